/*
 * Components that turn incoming events into visible or audible effects: showing objects, running
 * tweens and animations, playing sounds, changing text, leaving the scene or stamping pictures.
 * InitComponent fetches what a component needs, such as the sound manager or animator, before
 * events arrive. OnReceiveEvent passes the event to the base class even while the component is
 * inactive, then stops if IsActive is false. Otherwise it acts on one matching record from its
 * configured list and returns true, or returns false when none matches. Several components
 * broadcast an event of their own afterwards, which lets effects be chained.
 */
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Animation;
using Tarvolen.Audio;
using Tarvolen.Core;

namespace Tarvolen.Pretend;

[Serializable]
public class AudioEv : BaseReceiverEv
{
    public SfxData[] m_sfxs = Array.Empty<SfxData>();
}

/// <summary>
/// The sounds play on the triggering event whether the tween is started, stopped or has an empty
/// id. m_onDoneTweenEv is a template: PtdAudioVisual sends a copy with "$" replaced in its event
/// id.
/// </summary>
[Serializable]
public class AudioVisualEv : BaseReceiverEv
{
    public TweenableData m_tween = new();
    public SfxData[] m_sfxs = Array.Empty<SfxData>();
    public TweenSenderEv m_onDoneTweenEv = new();
}

[Serializable]
public class NavigatorSceneEv : BaseReceiverEv
{
    [SceneName] public string m_sceneId = "";
    public SfxData[] m_sfxs = Array.Empty<SfxData>();
}

/// <summary>Shows or hides an object (its own by default) on events.</summary>
public class PtdActivator : PtdComponentActive
{
    public VisibilityEv[] m_visibilityEv = Array.Empty<VisibilityEv>();

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        // The target is m_otherObject if set, else the root object of the owner, else the object
        // hosting this component.
        if (m_visibilityEv.FirstMatch(ev, scope) is { } v)
        {
            (v.m_otherObject ?? Owner?.RootTransform.Owner ?? Host).SetActive(v.m_flag);
            return true;
        }
        return false;
    }
}

/// <summary>Switches its object between shown and hidden on events.</summary>
public class PtdToggleActive : PtdComponentActive
{
    public BaseReceiverEv[] m_toggleEvs = Array.Empty<BaseReceiverEv>();

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_toggleEvs.FirstMatch(ev, scope) is { } t)
        {
            // Flips the object's own ActiveSelf flag, so the result depends on its state at that
            // moment and not on how often the event came before.
            var o = Owner?.RootTransform.Owner ?? Host;
            o.SetActive(!o.ActiveSelf);
            return true;
        }
        return false;
    }
}

/// <summary>Plays or stops the object's tweens on events and reports when the played ones end.</summary>
public class PtdVisual : PtdComponentActive
{
    public VisualEv[] m_visualEvs = Array.Empty<VisualEv>();

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || Owner == null) return false;
        if (m_visualEvs.FirstMatch(ev, scope) is { } v)
        {
            // Collects the tweens to start so that one call plays them together with one
            // completion callback. Stop entries act at once, and each broadcasts the done event
            // itself. For stop A, play B and play C with C already running, the event goes out for
            // A immediately and again from the callback of B; C is left alone.
            var ids = new List<string>();
            foreach (var d in v.m_data)
            {
                if (d == null || string.IsNullOrEmpty(d.m_tweenId)) continue;
                if (d.m_shouldStop)
                {
                    Owner.Tweener.StopTween(d.m_tweenId);
                    BroadcastEvent(v.m_onDoneTweenEv);
                }
                else if (!Owner.Tweener.IsTweenPlaying(d.m_tweenId)) ids.Add(d.m_tweenId);
            }
            var done = v.m_onDoneTweenEv;
            // With nothing to start there is no callback, so a record whose tweens are all running
            // already sends no done event, yet the event still counts as handled.
            if (ids.Count > 0) Owner.Tweener.PlayExistingTween(ids, () => BroadcastEvent(done));
            return true;
        }
        return false;
    }
}

/// <summary>Plays sounds on events.</summary>
public class PtdAudio : PtdComponentActive
{
    public AudioEv[] m_audioEvs = Array.Empty<AudioEv>();

    SfxManager? m_sfxManager;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_sfxManager = PtdResources.Sfx(sceneStarter);
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_audioEvs.FirstMatch(ev, scope) is { } a)
        {
            m_sfxManager?.PlaySound(a.m_sfxs);
            return true;
        }
        return false;
    }
}

/// <summary>
/// A tween and sounds per event; "$" in an id stands for the object's name in lower case, so one
/// record list serves many objects. The last tween played is saved and shown finished after a scene change.
/// </summary>
public class PtdAudioVisual : PtdComponentActive
{
    public AudioVisualEv[] m_audioVisualEvs = Array.Empty<AudioVisualEv>();
    [TweenId] public string[] m_onStartTweenIds = Array.Empty<string>();

    SfxManager? m_sfxManager;

    /// <summary>
    /// Read from the root object at each use and lowered, so the ids built from it are in lower
    /// case.
    /// </summary>
    string OwnName => (Owner?.RootTransform.Owner.Name ?? Host.Name).ToLowerInvariant();

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_sfxManager = PtdResources.Sfx(sceneStarter);
        if (m_onStartTweenIds.Length > 0) Owner?.Tweener.PlayExistingTween(m_onStartTweenIds, null);
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || Owner == null) return false;
        var name = OwnName;
        foreach (var r in m_audioVisualEvs)
        {
            if (r == null) continue;
            // Rewrites the record itself, so the name is fixed the first time the loop reaches it;
            // for an object called Duck, "tap_$" becomes "tap_duck". A later rename of the object
            // does not change this id, while the done event below is built anew from its template
            // each time.
            if (r.m_eventId.Contains('$')) r.m_eventId = r.m_eventId.Replace("$", name);
            if (!r.Matches(ev, scope, false)) continue;
            var done = new BaseSenderEv(r.m_onDoneTweenEv.m_senderId, r.m_onDoneTweenEv.m_eventId.Replace("$", name));
            var id = r.m_tween?.m_tweenId ?? "";
            if (id.Length > 0)
            {
                if (r.m_tween!.m_shouldStop)
                {
                    Owner.Tweener.StopTween(id);
                    BroadcastEvent(done);
                }
                else
                {
                    // ComponentId in the key keeps several of these components on one object
                    // apart. InsertPair overwrites the earlier value, so only the latest tween is
                    // remembered. It is stored before playing, so a tween interrupted by a scene
                    // change is restored too.
                    Owner.ObjectData.InsertPair(new KVData(SaveKeys.LastPlayedTween + ComponentId, id));
                    Owner.Tweener.PlayExistingTween(id, () => BroadcastEvent(done));
                }
            }
            m_sfxManager?.PlaySound(r.m_sfxs);
            return true;
        }
        return false;
    }

    public override void OnLoaded()
    {
        base.OnLoaded();
        // Nothing is replayed when no tween was saved. The tween has to be started before
        // FastForward can bring it to its end, and it is started without a callback, so restoring
        // does not broadcast the done event again.
        if (Owner == null || !Owner.ObjectData.TryGetString(SaveKeys.LastPlayedTween + ComponentId, out var id) || id.Length == 0) return;
        Owner.Tweener.PlayExistingTween(id);
        Owner.Tweener.FastForward();
    }
}

/// <summary>
/// Crossfade time for going from the clip of the enclosing AnimationProperty to m_nextAnimName.
/// Play compares both names exactly, including letter case.
/// </summary>
[Serializable]
public class AnimationTransitionTime
{
    public string m_nextAnimName = "";
    public float m_transitionTime;
}

/// <summary>
/// Settings for one clip. m_intervalToDefaultAnim is the crossfade time back to the default
/// animation and is used only when m_isOneTimeAnim is set; m_transition applies to either kind.
/// </summary>
[Serializable]
public class AnimationProperty
{
    public string m_animName = "";
    public bool m_isOneTimeAnim;
    public float m_intervalToDefaultAnim;
    public List<AnimationTransitionTime> m_transition = new();
}

[Serializable]
public class PlayAnim
{
    public BaseReceiverEv m_onPlay = new();
    public string m_animName = "";
}

/// <summary>Plays named animation states on events and reports their starts and the ends of one-time ones.</summary>
[SendsEvents(Endings = new[] { "_start", "_complete" })] // a clip name first
public class PtdAnimationEvent : PtdComponentActive
{
    public const float DefaultCrossFade = 0.1f;

    public string m_defaultAnim = "";
    public List<AnimationProperty> m_animationProperties = new();
    public List<PlayAnim> m_onPlayAnimation = new();
    public List<BaseReceiverEv> m_onStop = new();

    Animator? m_animator;
    AnimEvents? m_animEvents;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_animator = GetComponent<Animator>();
        // Reuses an AnimEvents already on the object and adds one only when there is none. Without
        // an animator it stays uninitialised and reports no clips.
        m_animEvents = GetComponent<AnimEvents>() ?? Host.AddComponent<AnimEvents>();
        if (m_animator != null) m_animEvents.InitAnimEvents(m_animator);
    }

    string SenderName => Owner?.RootTransform.Owner.Name ?? Host.Name;

    public override void OnStartGame()
    {
        // The subscriptions need the AnimEvents from InitComponent; if that has not run, nothing
        // is reported. Starts are broadcast for every clip, while OnComplete filters the ends.
        if (m_animEvents == null) return;
        m_animEvents.OnAnimStart += clip => BroadcastEvent(new BaseSenderEv(SenderName, clip + "_start"));
        m_animEvents.OnAnimComplete += OnComplete;
    }

    void OnComplete(string clip)
    {
        // Clips without a one-time entry end silently and are left to run. For a one-time clip
        // "Wave" the component sends "Wave_complete" under the object's name, then fades to the
        // default animation.
        var prop = m_animationProperties.FirstOrDefault(p => p != null && p.m_isOneTimeAnim && StringExt.IsEqual(p.m_animName, clip));
        if (prop == null || m_animator == null) return;
        m_animator.Restart();
        BroadcastEvent(new BaseSenderEv(SenderName, clip + "_complete"));
        m_animator.CrossFade(m_defaultAnim, prop.m_intervalToDefaultAnim);
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        // Play records are tried before stop records, so an event matching both only plays.
        foreach (var p in m_onPlayAnimation)
        {
            if (p?.m_onPlay == null || !p.m_onPlay.Matches(ev, scope, false)) continue;
            Play(p.m_animName);
            return true;
        }
        if (m_onStop.FirstMatch(ev, scope) is { } s)
        {
            Stop();
            return true;
        }
        return false;
    }

    public void Play(string anim)
    {
        if (m_animator == null) return;
        m_animator.Enabled = true;
        var playing = m_animator.GetCurrentClipName(0);
        // The fade time depends on the clip now playing on layer 0. If "idle" is playing and its
        // entry lists "wave" with 0.3, Play("wave") fades over 0.3; with no such entry it uses
        // 0.1.
        float time = DefaultCrossFade;
        var prop = m_animationProperties.FirstOrDefault(p => p != null && p.m_animName == playing);
        var transition = prop?.m_transition.FirstOrDefault(t => t != null && t.m_nextAnimName == anim);
        if (transition != null) time = transition.m_transitionTime;
        m_animator.CrossFade(anim, time);
    }

    public void Stop()
    {
        if (m_animator == null) return;
        m_animator.Restart();
        m_animator.CrossFade(m_defaultAnim, DefaultCrossFade);
    }
}

/// <summary>Changes a label's text on events.</summary>
public class PtdTextable : PtdComponentActive
{
    public TextEv[] m_textEvs = Array.Empty<TextEv>();
    public UiText? m_text;
    public bool m_hasShowEv;
    public BaseSenderEv m_onShowEv = new();

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_textEvs.FirstMatch(ev, scope) is { } t)
        {
            // Without a label the text step is skipped, but the show event is still sent and the
            // event counts as handled.
            if (m_text != null) m_text.Text = t.m_text;
            if (m_hasShowEv) BroadcastEvent(m_onShowEv);
            return true;
        }
        return false;
    }
}

/// <summary>Leaves the scene for another one on events, saving it first.</summary>
public class PtdNavigatorScene : PtdComponentActive
{
    public NavigatorSceneEv[] m_navSceneEvs = Array.Empty<NavigatorSceneEv>();

    SfxManager? m_sfxManager;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_sfxManager = PtdResources.Sfx(sceneStarter);
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_navSceneEvs.FirstMatch(ev, scope) is { } n)
        {
            // The sounds are started before the scene change is requested.
            if (n.m_sfxs.Length > 0) m_sfxManager?.PlaySound(n.m_sfxs);
            m_gameController?.ToScene(n.m_sceneId);
            return true;
        }
        return false;
    }
}

/// <summary>Stamps a picture wherever the child taps; a flush event clears the stamps.</summary>
public class PtdRenderer : PtdComponentActive
{
    public UiImage? m_reference;
    public UiRect? m_parentArea;
    public RendererEv[] m_flushEvs = Array.Empty<RendererEv>();
    public bool m_hasRenderedEv;
    public BaseSenderEv m_onRenderedEv = new();

    /// <summary>
    /// Pool of hidden stamps ready for reuse. Once InitComponent has run, each stamp is in either
    /// this stack or m_showings, and moves between them on a tap or a flush.
    /// </summary>
    readonly Stack<UiImage> m_renderers = new();
    readonly Stack<UiImage> m_showings = new();

    public int ShownCount => m_showings.Count;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_renderers.Clear();
        m_showings.Clear();
        if (m_reference != null)
        {
            // The reference picture is hidden and becomes the first stamp in the pool, so the
            // first tap shows the reference itself and not a copy.
            m_reference.Owner.SetActive(false);
            m_renderers.Push(m_reference);
        }
        // The handler is set up before Gestures is read. Without an owner or gestures no tap is
        // heard.
        Owner?.InitGestureHandler();
        var g = Owner?.Gestures;
        if (g == null) return;
        g.SetTappable();
        g.OnTapListeners += OnTap;
    }

    public void OnTap(Vector2 pos)
    {
        if (!IsActive || m_reference == null) return;
        // Copies are made only when the pool is empty. Two taps show the reference and one copy;
        // after a flush, three more taps reuse both and make one new copy.
        var img = m_renderers.Count > 0 ? m_renderers.Pop() : PtdResources.Copy(m_reference, "renderer");
        img.Rect.WorldPosition = pos;
        if (m_parentArea != null) img.Owner.SetParent(m_parentArea.Owner, true);
        // Set after SetParent, so the stamp ends at scale one whatever the new parent did to it.
        img.Rect.LocalScale = Vector2.One;
        img.Owner.SetActive(true);
        m_showings.Push(img);
        if (m_hasRenderedEv) BroadcastEvent(m_onRenderedEv);
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_flushEvs.FirstMatch(ev, scope) is { } f)
        {
            // Stamps are hidden and returned to the pool, not destroyed. Popping the newest first
            // puts the oldest back on top, so the next taps reuse them in their earlier order.
            while (m_showings.Count > 0)
            {
                var img = m_showings.Pop();
                img.Owner.SetActive(false);
                m_renderers.Push(img);
            }
            return true;
        }
        return false;
    }
}
