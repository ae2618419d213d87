/*
 * Demo objects react to taps, drags and events through these components, which share the owner's
 * IsInAction flag and its ObjectData. A tap broadcasts an event; lamps, counters and navigators
 * compare incoming events with their receiver lists and return true only when one matches. Lamps
 * and counters store each new state under a key ending in their ComponentId, and OnLoaded reads it
 * back. InitComponent resets that state, so it has to run before OnLoaded or the restored value is
 * lost.
 */
using System.Globalization;
using System.Numerics;
using Platform.Input;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Core;
using Tarvolen.UI;

namespace Tarvolen.Pretend.Demo;

// Tiny components for the pretend demo scenes. The real component families live in components/.

/// <summary>A tap on the object sends an event; the object squashes briefly so the tap is felt.</summary>
public sealed class PtdDemoTap : PtdComponentActive, IUpdateableComponent
{
    public BaseSenderEv m_onTapEv = new();
    public float m_squash = 0.12f;

    const float Duration = 0.18f;
    /// <summary>
    /// Starting at Duration means no squash is running, so UpdateComponent leaves the scale alone
    /// until the first tap.
    /// </summary>
    float m_time = Duration;
    Vector2 m_scale = Vector2.One;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        // The resting scale is taken once, and every squash is computed from it, so quick repeated
        // taps cannot add up.
        m_scale = Host.Rect.LocalScale;
        if (Owner == null) return;
        Owner.InitGestureHandler();
        Owner.Gestures!.SetTappable();
        Owner.Gestures.OnTapListeners += _ => Tap();
    }

    public void Tap()
    {
        // A tap is ignored while the owner is in action, for example while PtdDemoDrag is moving
        // it.
        if (!IsActive || Owner == null || Owner.IsInAction) return;
        m_time = 0f;
        BroadcastEvent(m_onTapEv);
    }

    public void UpdateComponent(float dt)
    {
        if (m_time >= Duration) return;
        m_time = MathF.Min(Duration, m_time + dt);
        // Half a sine wave, so the squash starts and ends at the resting scale. With m_squash
        // 0.12, halfway at 0.09 s gives s = 0.88: the height shrinks to 0.88 and the width grows
        // to 1.12. Clamping m_time to Duration makes the last step land on the resting scale.
        float s = 1f - m_squash * MathF.Sin(MathF.PI * m_time / Duration);
        Host.Rect.LocalScale = new Vector2(m_scale.X * (2f - s), m_scale.Y * s);
    }
}

/// <summary>A lamp that an event switches on and off; it reports each change and remembers its state.</summary>
public sealed class PtdDemoLamp : PtdComponentActive
{
    public BaseReceiverEv[] m_toggleEvs = Array.Empty<BaseReceiverEv>();
    public SceneObject? m_glow;
    public BaseSenderEv m_onLitEv = new();
    public BaseSenderEv m_onDarkEv = new();

    const string Key = "demo_lit";
    bool m_lit;

    public bool IsLit => m_lit;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        Show(false);
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_toggleEvs.FirstMatch(ev, scope) is { } r)
        {
            Show(!m_lit);
            Owner?.ObjectData.InsertPair(new KVData(Key + ComponentId, m_lit ? 1 : 0));
            BroadcastEvent(m_lit ? m_onLitEv : m_onDarkEv);
            return true;
        }
        return false;
    }

    public override void OnLoaded()
    {
        base.OnLoaded();
        // Restoring goes through Show alone, so loading a lit lamp broadcasts nothing. Without a
        // stored value the lamp stays dark from InitComponent.
        if (Owner != null && Owner.ObjectData.TryGetInt(Key + ComponentId, out int v)) Show(v == 1);
    }

    void Show(bool lit)
    {
        m_lit = lit;
        m_glow?.SetActive(lit);
    }
}

/// <summary>Counts events up or down and shows the count; the count is remembered.</summary>
public sealed class PtdDemoCounter : PtdComponentActive
{
    public BaseReceiverEv[] m_upEvs = Array.Empty<BaseReceiverEv>();
    public BaseReceiverEv[] m_downEvs = Array.Empty<BaseReceiverEv>();
    public UiText? m_label;

    const string Key = "demo_count";
    int m_count;

    public int Count => m_count;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        Set(0);
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        // The up list is tested first, so an event that matches both lists counts up.
        int delta = Array.Exists(m_upEvs, r => r.Matches(ev, scope, false)) ? 1
            : Array.Exists(m_downEvs, r => r.Matches(ev, scope, false)) ? -1 : 0;
        if (delta == 0) return false;
        // The count stops at zero. A down event at 0 leaves 0, but is still stored and reported as
        // handled.
        Set(Math.Max(0, m_count + delta));
        Owner?.ObjectData.InsertPair(new KVData(Key + ComponentId, m_count));
        return true;
    }

    public override void OnLoaded()
    {
        base.OnLoaded();
        if (Owner != null && Owner.ObjectData.TryGetInt(Key + ComponentId, out int v)) Set(Math.Max(0, v));
    }

    void Set(int count)
    {
        m_count = count;
        if (m_label != null) m_label.Text = count.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Lets the child drag the object around; the controllers hear when the drag begins and ends.</summary>
public sealed class PtdDemoDrag : PtdComponentActive
{
    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        var d = PointerDispatcher.On(Host);
        d.BeginDrag += _ => Begin();
        d.Drag += e => Move(e.Delta);
        d.EndDrag += _ => End();
    }

    void Begin()
    {
        if (!IsActive || Owner == null) return;
        // Move and End test this flag instead of IsActive, so a drag already under way can still
        // finish if the component is switched off meanwhile.
        Owner.IsInAction = true;
        m_gameController?.BeginComponentInteraction(Owner);
    }

    void Move(Vector2 screenDelta)
    {
        if (Owner == null || !Owner.IsInAction) return;
        var scale = Host.Root.Rect.LocalScale;
        var rect = Owner.RootTransform;
        // Screen pixels are divided by the root's scale to keep the object under the finger: 30 px
        // at scale 1.5 moves it 20 units. An axis with scale 0 does not move, which avoids a
        // division by zero.
        rect.AnchoredPosition += new Vector2(scale.X != 0 ? screenDelta.X / scale.X : 0, scale.Y != 0 ? screenDelta.Y / scale.Y : 0);
    }

    void End()
    {
        if (Owner == null || !Owner.IsInAction) return;
        Owner.IsInAction = false;
        m_gameController?.ProcessComponentInteraction(Owner);
    }
}

/// <summary>Leaves for another scene when it hears one of its events.</summary>
public sealed class PtdDemoNavigator : PtdComponentActive
{
    public BaseReceiverEv[] m_goEvs = Array.Empty<BaseReceiverEv>();
    [SceneName] public string m_sceneId = "";

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        // With no scene id the event is left unhandled and the game controller is not called.
        if (!IsActive || m_sceneId.Length == 0) return false;
        if (!Array.Exists(m_goEvs, r => r.Matches(ev, scope, false))) return false;
        m_gameController?.ToScene(m_sceneId);
        return true;
    }
}
