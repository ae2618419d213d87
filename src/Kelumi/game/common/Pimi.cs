/*
 * Two independent pieces of Pimi, both driven by events. The feet run on a timer that exists only
 * while Pimi walks, and each expiry swaps one pair of frames for the next. The ice cream has no
 * update of its own: it needs Init to hand over its rects, and then moves only when a facing event
 * arrives.
 */
using System.Numerics;
using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Audio;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Tween;
using Timer = Tarvolen.Chrono.Timer;

namespace Kelumi.Supermarket;

/// <summary>Pimi's walking feet: frame after frame every 0.12 s while walking.</summary>
public sealed class PimiFrontFootController : PtdComponentActive, IUpdateableComponent
{
    public BaseReceiverEv m_onActivateAnimation = new();
    public BaseReceiverEv m_onStopAnimation = new();
    public List<SceneObject> m_footRight = new();
    public List<SceneObject> m_footLeft = new();

    const float animationTime = 0.12f;
    /// <summary>
    /// Doubles as the walking flag: null means standing still.
    /// </summary>
    Timer? m_timer;
    int m_index, m_prevIndex = -1;

    public bool IsWalking => m_timer != null;

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        // Stop first: a start pattern such as "ev_swipe_" also matches the stop "ev_swipe_done",
        // and Pimi must not keep stepping once the walk is over.
        if (m_onStopAnimation.Matches(ev, scope, false))
        {
            m_timer = null;
            return true;
        }
        if (m_onActivateAnimation.Matches(ev, scope, false))
        {
            m_timer = new Timer(animationTime);
            m_index = 0;
            // No earlier frame to hide on the first step; Show ignores -1.
            m_prevIndex = -1;
            return true;
        }
        return false;
    }

    public void UpdateComponent(float dt)
    {
        // The first frame therefore appears 0.12 s after the start event, not at once.
        if (m_timer == null || m_timer.UpdateTimer(dt)) return;
        m_timer.Reset();
        Show(m_footRight, m_index, true);
        Show(m_footLeft, m_index, true);
        Show(m_footRight, m_prevIndex, false);
        Show(m_footLeft, m_prevIndex, false);
        m_prevIndex = m_index;
        m_index++;
        // The left list sets the length of the cycle for both feet: with three left frames the
        // index runs 0, 1, 2, 0, and a fourth right frame would not be reached.
        if (m_index >= m_footLeft.Count) m_index = 0;
    }

    static void Show(List<SceneObject> frames, int i, bool on)
    {
        if (i >= 0 && i < frames.Count) frames[i]?.SetActive(on);
    }
}

/// <summary>The ice cream in Pimi's hand, moved to the hand on the side Pimi faces.</summary>
public sealed class IceCreamLeftRight : PtdComponentActive
{
    public BaseReceiverEv m_faceRight = new();
    public BaseReceiverEv m_faceLeft = new();

    UiRect? m_iceCream, m_rightPlace, m_leftPlace;
    static readonly Vector2 HandOffset = new(-9, -68);

    public void Init(UiRect iceCream, UiRect rightPlace, UiRect leftPlace)
    {
        m_iceCream = iceCream;
        m_rightPlace = rightPlace;
        m_leftPlace = leftPlace;
    }

    public void InitPlacement()
    {
        // Sets only the offset and the right-hand tilt; the parent stays as it is, so the ice
        // cream should already hang under the right place.
        if (m_iceCream == null) return;
        m_iceCream.AnchoredPosition = HandOffset;
        m_iceCream.LocalRotation = -20f;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (m_iceCream == null) return false;
        if (m_faceRight.Matches(ev, scope, false)) return Place(m_rightPlace, -20f);
        if (m_faceLeft.Matches(ev, scope, false)) return Place(m_leftPlace, 20f);
        return false;
    }

    bool Place(UiRect? place, float rotation)
    {
        if (place == null || m_iceCream == null) return false;
        // The local pose is written again after the move, so the same offset applies under either
        // hand and only the sign of the tilt differs.
        m_iceCream.Owner.SetParent(place.Owner, false);
        m_iceCream.AnchoredPosition = HandOffset;
        m_iceCream.LocalRotation = rotation;
        return true;
    }
}
