/*
 * Moves and turns UI rectangles, either along a fixed path or at the request of events. PtdMovable
 * walks its host's children along points frame by frame, one MovableUnit per child. The gesture
 * side works through event ids: PtdSlideMover appends a signed pixel distance to its configured
 * id, and PtdPositionMoverReceiver or PtdRotationMoverReceiver reads a number back with
 * MoverSuffix as a speed or an angle. The position receiver stores the speed when the event
 * arrives and applies it later in UpdateComponent, whereas a rotation is applied at once.
 */
using System.Globalization;
using System.Numerics;
using Platform.UI;
using Tarvolen.Core;
using Tarvolen.UI;

namespace Tarvolen.Pretend;

/// <summary>One child carried along a conveyor's path.</summary>
public sealed class MovableUnit
{
    public UiRect m_uiRect;
    public CPathwayable m_pathway;
    public bool m_shouldLoop;
    bool m_stopped;

    public MovableUnit(UiRect rect, IReadOnlyList<Vector2> points, float speed, bool loop)
    {
        m_uiRect = rect;
        m_shouldLoop = loop;
        m_pathway = new CPathwayable(points, speed);
        // Units are made anew whenever the child count changes, so the path is given the child's
        // present position here.
        m_pathway.SetProgress(rect.AnchoredPosition);
    }

    public bool IsStopped => m_stopped;

    public void Move(float dt)
    {
        if (m_stopped) return;
        if (m_pathway.Moving(dt))
        {
            m_uiRect.AnchoredPosition = m_pathway.Cur;
            return;
        }
        // Moving has returned false, the end of the path, yet Cur is still written so that the
        // child rests on the path's last value.
        m_uiRect.AnchoredPosition = m_pathway.Cur;
        // A looping child starts again at the first point; it shows there on the next frame.
        if (m_shouldLoop) m_pathway.Reset();
        else m_stopped = true;
    }
}

/// <summary>
/// A conveyor: carries the direct children of its object along a path of points, every segment
/// taking 1 / speed seconds whatever its length. Children added or removed rebuild the set.
/// </summary>
public class PtdMovable : PtdComponentBase, IUpdateableComponent
{
    public UiRect[] m_pointReferences = Array.Empty<UiRect>();
    public float m_speed = 0.3f;
    public bool m_shouldLoop;

    Vector2[] m_points = Array.Empty<Vector2>();
    readonly List<MovableUnit> m_children = new();
    int m_childCount;

    public IReadOnlyList<MovableUnit> Units => m_children;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        // Positions are read once, so moving a reference later does not bend the path; null
        // entries are skipped.
        m_points = m_pointReferences.Where(r => r != null).Select(r => r.AnchoredPosition).ToArray();
    }

    public void UpdateComponent(float dt)
    {
        var children = Host.Children;
        // m_childCount starts at 0, so the first update with children builds the units. A rebuild
        // replaces them all, which clears their stopped state, and that frame moves nothing. With
        // fewer than two points no unit is made and the children stay where they are.
        if (children.Count != m_childCount)
        {
            m_childCount = children.Count;
            m_children.Clear();
            if (m_points.Length >= 2)
                for (int i = 0; i < children.Count; i++)
                    m_children.Add(new MovableUnit(children[i].Rect, m_points, m_speed, m_shouldLoop));
            return;
        }
        for (int i = 0; i < m_children.Count; i++) m_children[i].Move(dt);
    }
}

/// <summary>Reads the speed a mover event carries after the receiver's own pattern.</summary>
public static class MoverSuffix
{
    /// <summary>
    /// The decimal integer after the first <c>pattern.Length</c> characters of the received id; 0 when
    /// that is not an integer, and also when the id is shorter than the pattern.
    /// </summary>
    public static int Read(string receivedId, string pattern)
    {
        receivedId ??= "";
        // Just the length of the pattern counts here; whether the id begins with it is left to the
        // caller's Matches. For pattern "move", "move25" gives 25, "move-25" gives -25, and
        // "move2.5" or a number too big for an int gives 0.
        int n = (pattern ?? "").Length;
        if (receivedId.Length < n) return 0;
        return int.TryParse(receivedId.AsSpan(n), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int k) ? k : 0;
    }
}

/// <summary>Moves a rectangle while move events say so, at the speed their ids carry, within optional limits.</summary>
public class PtdPositionMoverReceiver : PtdComponentActive, IUpdateableComponent
{
    public BaseReceiverEv m_moveLeftEv = new();
    public BaseReceiverEv m_moveRightEv = new();
    public BaseReceiverEv m_moveUpEv = new();
    public BaseReceiverEv m_moveDownEv = new();
    public BaseReceiverEv m_moveDone = new();
    public bool m_usingConstantSpeed;
    public Vector2 m_constantSpeed;
    public float m_moveRatio;
    public float m_maxSpeed;
    public UiRect? m_objectToMove;
    public Vector2 m_xMoveLimit;
    public Vector2 m_yMoveLimit;
    public bool m_isOtherObjectToMove;
    public UiRect? m_otherObjectToMove;
    public float m_otherObjectSpeedRatio;

    float m_movementHor, m_movementVer;
    /// <summary>
    /// While set, the movement values are whole steps for one update rather than speeds per second;
    /// UpdateComponent clears it together with them.
    /// </summary>
    bool m_oneFrameSpeed;

    public float MovementHor => m_movementHor;
    public float MovementVer => m_movementVer;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_objectToMove ??= Host.Rect;
        // A ratio left at 0 would turn a carried number into no movement.
        if (m_moveRatio == 0) m_moveRatio = 1;
        m_movementHor = m_movementVer = 0;
    }

    public void SetMovementHor(float movementHor, bool oneFrameSpeed) { m_movementHor = movementHor; m_oneFrameSpeed = oneFrameSpeed; }
    public void SetMovementHor(float movementHor) => m_movementHor = movementHor;
    public void SetMovementVer(float movementVer, bool oneFrameSpeed) { m_movementVer = movementVer; m_oneFrameSpeed = oneFrameSpeed; }
    public void SetMovementVer(float movementVer) => m_movementVer = movementVer;
    public void SetOneFrameSpeed(bool oneFrameSpeed) => m_oneFrameSpeed = oneFrameSpeed;

    public float GetMovementValue(string evSender, string evToCheck, bool isVerticalMove)
    {
        // The constant is used as it stands, sign included and without the ratio.
        if (m_usingConstantSpeed) return isVerticalMove ? m_constantSpeed.Y : m_constantSpeed.X;
        int k = MoverSuffix.Read(evSender, evToCheck);
        // The sign is dropped because the matched event already gives the direction: a left id
        // ending in -40 with ratio 0.5 gives 20, which OnReceiveEvent stores as -20. Without Abs,
        // a left slide from PtdSlideMover would move the object right.
        return k == 0 ? 0 : MathF.Abs(m_moveRatio * k);
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        // The axes are tested separately, so one event can set both; left wins over right and down
        // over up. Unless the constant speed is in use, an id without a number stores 0 and stops
        // that axis.
        if (m_moveLeftEv.Matches(ev, scope, false)) m_movementHor = -GetMovementValue(ev.m_eventId, m_moveLeftEv.m_eventId, false);
        else if (m_moveRightEv.Matches(ev, scope, false)) m_movementHor = GetMovementValue(ev.m_eventId, m_moveRightEv.m_eventId, false);
        if (m_moveDownEv.Matches(ev, scope, false)) m_movementVer = -GetMovementValue(ev.m_eventId, m_moveDownEv.m_eventId, true);
        else if (m_moveUpEv.Matches(ev, scope, false)) m_movementVer = GetMovementValue(ev.m_eventId, m_moveUpEv.m_eventId, true);
        // Setting a speed does not make the result true; that takes the done event, which clears
        // both axes.
        if (!m_moveDone.Matches(ev, scope, false)) return false;
        m_movementHor = m_movementVer = 0;
        return true;
    }

    public float GetSpeed(float movementValue, float dt)
    {
        float v = m_oneFrameSpeed ? movementValue : movementValue * dt;
        // The cap applies to the step of one update, not to the speed per second: a value of 600
        // at dt 0.02 is a step of 12, cut to 10 by a maximum of 10. Zero or less means no cap.
        return m_maxSpeed > 0 ? Math.Clamp(v, -m_maxSpeed, m_maxSpeed) : v;
    }

    public void UpdateComponent(float dt)
    {
        var rt = m_objectToMove ?? Host.Rect;
        var p = rt.AnchoredPosition;
        float dx = Limit(p.X, GetSpeed(m_movementHor, dt), m_xMoveLimit);
        float dy = Limit(p.Y, GetSpeed(m_movementVer, dt), m_yMoveLimit);
        rt.AnchoredPosition = new Vector2(p.X + dx, p.Y + dy);
        // The second object follows the step left after the limits, so it halts when the first one
        // does.
        if (m_isOtherObjectToMove && m_otherObjectToMove != null)
            m_otherObjectToMove.AnchoredPosition += new Vector2(dx, dy) * m_otherObjectSpeedRatio;
        if (!m_oneFrameSpeed) return;
        m_oneFrameSpeed = false;
        m_movementHor = m_movementVer = 0;
    }

    /// <summary>A limit with a zero component is no limit.</summary>
    static float Limit(float v, float d, Vector2 limit)
    {
        if (limit.X == 0 || limit.Y == 0) return d;
        // X is the lower bound and Y the upper. With (-100, 100), a step of 10 from 95 shrinks to
        // 5, and a rectangle already at 120 is brought back by -20 even when it has no speed.
        if (v + d >= limit.Y) return limit.Y - v;
        if (v + d <= limit.X) return limit.X - v;
        return d;
    }
}

/// <summary>Sets an absolute rotation from the angle a rotate event carries; reset puts it back to 0.</summary>
public class PtdRotationMoverReceiver : PtdComponentActive
{
    public BaseReceiverEv m_rotateLeftEv = new();
    public BaseReceiverEv m_rotateRightEv = new();
    public BaseReceiverEv m_rotationResetEv = new();
    public UiRect? m_objectToRotate;
    public int m_maxRotation;
    public float m_rotationRatio;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_objectToRotate ??= Host.Rect;
        if (m_rotationRatio == 0) m_rotationRatio = 1;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        var rt = m_objectToRotate ?? Host.Rect;
        if (m_rotateLeftEv.Matches(ev, scope, false)) { Rotate(rt, ev, m_rotateLeftEv, 1); return true; }
        if (m_rotateRightEv.Matches(ev, scope, false)) { Rotate(rt, ev, m_rotateRightEv, -1); return true; }
        if (!m_rotationResetEv.Matches(ev, scope, false)) return false;
        rt.LocalRotation = 0;
        return true;
    }

    void Rotate(UiRect rt, BaseSenderEv ev, BaseReceiverEv pattern, int sign)
    {
        int k = MoverSuffix.Read(ev.m_eventId, pattern.m_eventId);
        // A missing number and a carried 0 look the same, so neither turns the object, though the
        // event still counts as handled; going back to 0 takes the reset event.
        if (k == 0) return;
        float angle = MathF.Abs(m_rotationRatio * k);
        if (m_maxRotation > 0 && angle > m_maxRotation) angle = m_maxRotation;
        // Replaces the former angle instead of adding to it: an id ending in 90 with ratio 0.5 and
        // maximum 30 gives 45, cut to 30, or -30 for the right event.
        rt.LocalRotation = sign * angle;
    }
}

/// <summary>Turns a press into begin and end events.</summary>
public class PtdPressMover : PtdComponentActive
{
    public BaseSenderEv m_onPressBeginEv = new();
    public BaseSenderEv m_onPressEndEv = new();

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        Owner?.InitGestureHandler();
        var g = Owner?.Gestures;
        if (g == null) return;
        g.SetPressable();
        // IsActive is read when the press happens, so deactivating between press and release drops
        // the end event.
        g.OnStartPressListeners += () => { if (IsActive) BroadcastEvent(m_onPressBeginEv); };
        g.OnEndPressListeners += _ => { if (IsActive) BroadcastEvent(m_onPressEndEv); };
    }
}

/// <summary>Turns a slide of the finger into move events whose ids carry the distance from the start, in screen pixels.</summary>
public class PtdSlideMover : PtdComponentActive
{
    public BaseSenderEv m_onSlideStartEv = new();
    [SentAsPrefix] public BaseSenderEv m_onSlideRightEv = new();
    [SentAsPrefix] public BaseSenderEv m_onSlideLeftEv = new();
    [SentAsPrefix] public BaseSenderEv m_onSlideUpEv = new();
    [SentAsPrefix] public BaseSenderEv m_onSlideDownEv = new();
    public BaseSenderEv m_onSlideEndEv = new();

    Vector2 m_beginPos;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        Owner?.InitGestureHandler();
        var g = Owner?.Gestures;
        if (g == null) return;
        g.SetDraggable();
        g.OnStartSwipeListeners += OnStartSlide;
        g.OnSwipingListeners += OnSlide;
        g.OnEndSwipeListeners += OnEndSlide;
    }

    public void OnStartSlide(SwipeEventData data)
    {
        if (!IsActive) return;
        // Distances in OnSlide count from this point rather than from the last call, so the number
        // sent grows the farther the finger goes.
        m_beginPos = data.Pos;
        BroadcastEvent(m_onSlideStartEv);
    }

    public void OnSlide(SwipeEventData data)
    {
        if (!IsActive) return;
        // Truncation towards zero drops movement under one pixel. A diagonal slide sends two
        // events, horizontal first.
        int dx = (int)MathF.Truncate(data.Pos.X - m_beginPos.X);
        if (dx != 0) SendDistance(dx > 0 ? m_onSlideRightEv : m_onSlideLeftEv, dx);
        int dy = (int)MathF.Truncate(data.Pos.Y - m_beginPos.Y);
        if (dy != 0) SendDistance(dy > 0 ? m_onSlideUpEv : m_onSlideDownEv, dy);
    }

    void SendDistance(BaseSenderEv rec, int d)
    {
        // With an empty event id the distance would go out as a bare number, so an unconfigured
        // direction sends nothing.
        if (string.IsNullOrEmpty(rec.m_senderId) || string.IsNullOrEmpty(rec.m_eventId)) return;
        // A new event leaves the configured id unchanged for the next call. The sign stays in:
        // "slide" with -35 becomes "slide-35".
        BroadcastEvent(new BaseSenderEv(rec.m_senderId, rec.m_eventId + d.ToString(CultureInfo.InvariantCulture)));
    }

    public void OnEndSlide(SwipeEventData data)
    {
        if (IsActive) BroadcastEvent(m_onSlideEndEv);
    }
}
