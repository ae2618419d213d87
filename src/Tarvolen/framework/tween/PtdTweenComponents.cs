/*
 * Components that act on tweened objects: one resets tweens when a matching event arrives, the
 * others copy or invert a target's value on each update. The reset controller works with two
 * chainers. Its own plays the reset id once at set-up and is advanced by UpdateComponent, while
 * event-driven resets run on the owner's chainer, whose completion callback broadcasts the matched
 * entry's event. The followers do their work in UpdateComponent and also call it with 0 at the end
 * of InitComponent, so they hold the target's value as soon as set-up is over.
 */
using Platform.UI;
using Tarvolen.Audio;
using Tarvolen.Core;
using Tarvolen.Tween;

namespace Tarvolen.Pretend;

/// <summary>A sender record sent when a tween reset has ended.</summary>
[Serializable]
public class OnStoppedSenderEv : BaseSenderEv
{
    public OnStoppedSenderEv() { }
    public OnStoppedSenderEv(BaseSenderEv other) : base(other) { }
}

/// <summary>
/// Resets an object's tweens on events: stops what plays, plays the reset tweens and reports when
/// they end. While a listed priority tween plays, events are left alone.
/// </summary>
public class PtdTweensController : PtdComponentActive, IUpdateableComponent
{
    [Serializable]
    public class TweensStopEvent : BaseReceiverEv
    {
        public OnStoppedSenderEv m_onStoppedEv = new();
    }

    public TweensStopEvent[] m_tweensStopEvs = Array.Empty<TweensStopEvent>();
    [TweenId] public string m_tweenReset = "";
    public bool m_StopSounds;
    public string[] m_soundsToStop = Array.Empty<string>();
    [TweenId] public string[] m_tweensPriority = Array.Empty<string>();

    /// <summary>
    /// Empty until InitComponent replaces it with one that holds the tweens of Host and its
    /// children; updating it before then does nothing.
    /// </summary>
    CTweenChainer m_tweener = new(TweenerType.Simultaneous);
    OnStoppedSenderEv? m_afterResetEv;
    SfxManager? m_sfxManager;
    /// <summary>
    /// True from the accepted event until the reset's callback runs; the play at set-up leaves it
    /// false, so an event can start a reset meanwhile.
    /// </summary>
    bool m_isReseting;

    public bool IsReseting => m_isReseting;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_sfxManager = PtdResources.Sfx(sceneStarter);
        // Add runs Setup on the tweens it finds, and a TweenComponent then drops its earlier built
        // tween, so the reset id is played only afterwards.
        m_tweener = new CTweenChainer(TweenerType.Simultaneous).Add(Host, true);
        m_isReseting = false;
        m_tweener.PlayExistingTween(m_tweenReset, () => { });
    }

    public void UpdateComponent(float dt) => m_tweener.Update(dt);

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || Owner == null) return false;
        // Tested before matching, so an event that arrives during a priority tween is dropped, not
        // queued, and m_afterResetEv stays as it was.
        if (Owner.Tweener.IsTweensPlaying(m_tweensPriority)) return false;
        if (m_tweensStopEvs.FirstMatch(ev, scope) is { } s)
        {
            // Stored even while a reset runs, so the latest match wins: if entry A starts the
            // reset and B matches before it ends, only B's event is broadcast.
            m_afterResetEv = s.m_onStoppedEv;
            if (m_isReseting) return true;
            if (m_StopSounds && m_sfxManager != null)
                foreach (var name in m_soundsToStop) m_sfxManager.StopAudioByName(name);
            m_isReseting = true;
            // Must come before the play, which skips tweens that are still playing; stopping runs
            // no chunk callbacks.
            Owner.Tweener.Stop();
            Owner.Tweener.PlayExistingTween(m_tweenReset, () =>
            {
                // Cleared before the broadcast, so an event sent in response can start a new
                // reset.
                m_isReseting = false;
                if (m_afterResetEv != null) BroadcastEvent(m_afterResetEv);
            });
            return true;
        }
        return false;
    }
}

/// <summary>Copies another object's world position onto its own, at set-up and every frame.</summary>
public class PtdPositionMimic : PtdComponentActive, IUpdateableComponent
{
    public UiRect? m_mimicTarget;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        UpdateComponent(0);
    }

    public void UpdateComponent(float dt)
    {
        if (m_mimicTarget != null) Host.Rect.WorldPosition = m_mimicTarget.WorldPosition;
    }
}

/// <summary>Copies another object's world rotation onto its own, at set-up and every frame.</summary>
public class PtdRotationMimic : PtdComponentActive, IUpdateableComponent
{
    public UiRect? m_mimicTarget;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        UpdateComponent(0);
    }

    public void UpdateComponent(float dt)
    {
        if (m_mimicTarget != null) Host.Rect.WorldRotation = m_mimicTarget.WorldRotation;
    }
}

/// <summary>Shows the opposite of another image's alpha: visible while the other is hidden.</summary>
public class PtdReverseAlpha : PtdComponentActive, IUpdateableComponent
{
    public UiImage? m_alphaTarget;
    public UiImage? m_image;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        // An image assigned beforehand is kept; if none is found here either, UpdateComponent
        // leaves everything untouched.
        m_image ??= GetComponent<UiImage>();
        UpdateComponent(0);
    }

    public void UpdateComponent(float dt)
    {
        // A target alpha of 0.25 gives 0.75 here.
        if (m_alphaTarget != null && m_image != null) m_image.SetAlpha(1f - m_alphaTarget.Alpha());
    }
}

/// <summary>Shows the opposite of another alpha group's alpha.</summary>
public class PtdReverseUiGroupAlpha : PtdComponentActive, IUpdateableComponent
{
    public AlphaGroup? m_alphaTarget;
    public AlphaGroup? m_group;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_group ??= GetComponent<AlphaGroup>();
        UpdateComponent(0);
    }

    public void UpdateComponent(float dt)
    {
        if (m_alphaTarget != null && m_group != null) m_group.Alpha = 1f - m_alphaTarget.Alpha;
    }
}
