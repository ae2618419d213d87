using System.Numerics;
using Kelumi.Supermarket;
using Tarvolen;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.UI;

namespace Kelumi.Minigames.IceCream;

/// <summary>
/// Successive taps on one object as successive steps: each tap has the listener broadcast the
/// current step's event, and the step advances when one of the advancing events arrives. Taps after
/// the last step repeat the last step's event.
/// </summary>
public sealed class IceCreamTapEvent : PtdComponentActive
{
    public IceCreamTapEventListener? m_listener;
    public BaseReceiverEv[] m_onEventAddIndex = Array.Empty<BaseReceiverEv>();
    /// <summary>The listener broadcasts these from its own object.</summary>
    [ReachesOtherObject]
    public BaseSenderEv[] m_internalBroadcastFromListener = Array.Empty<BaseSenderEv>();

    int m_indexTapStart;
    CGestureHandler? m_tapHandler;
    OnTap? m_onTap;

    public int Step => m_indexTapStart;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_indexTapStart = 0;
        Owner?.InitGestureHandler();
        m_tapHandler = Owner?.Gestures;
        if (m_tapHandler == null) return;
        m_tapHandler.SetTappable();
        m_tapHandler.OnTapListeners += m_onTap ??= OnTap;
    }

    public void OnTap(Vector2 pos)
    {
        if (!IsActive || m_listener == null || !m_listener.IsActive) return;
        if (m_indexTapStart < 0 || m_indexTapStart >= m_internalBroadcastFromListener.Length) return;
        m_listener.InternalBroadcast(m_internalBroadcastFromListener[m_indexTapStart]);
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        foreach (var r in m_onEventAddIndex)
            if (r != null && r.Matches(ev, scope, false) && m_indexTapStart < m_internalBroadcastFromListener.Length - 1)
                m_indexTapStart++;
        return false;
    }
}

/// <summary>Broadcasts, from its own object, the events a tapped object hands it.</summary>
public sealed class IceCreamTapEventListener : PtdComponentActive
{
    public void InternalBroadcast(BaseSenderEv ev)
    {
        if (IsActive && ev != null) BroadcastEvent(ev);
    }
}

/// <summary>Appends the pictures of the scoops on the cone, bottom first, to the trip's ice cream.</summary>
public sealed class SaveScoop : KSMComponent
{
    public BaseReceiverEv m_onSaveScoop = new();
    public List<Platform.UI.UiImage> m_scoopImages = new();

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || !m_onSaveScoop.Matches(ev, scope, false)) return false;
        var persister = GamePersister;
        if (persister == null) return true;
        foreach (var img in m_scoopImages)
        {
            // An empty place of the cone holds no scoop.
            if (img?.Sprite == null || !img.Owner.ActiveSelf) continue;
            persister.m_scoopName.Add(img.Sprite.Name);
        }
        return true;
    }
}
