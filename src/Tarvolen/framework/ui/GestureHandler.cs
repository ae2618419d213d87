using System.Numerics;
using Platform.Input;
using Platform.Scene;

namespace Tarvolen.UI;

public enum SwipeAxis { Horizontal = 0, Vertical = 1 }

/// <summary>One swipe notification: the movement since the previous pointer event and the pointer's position, in screen pixels.</summary>
public readonly struct SwipeEventData
{
    public readonly Vector2 Delta;
    public readonly Vector2 Pos;

    public SwipeEventData(Vector2 delta, Vector2 pos)
    {
        Delta = delta;
        Pos = pos;
    }

    /// <summary>Horizontal when the x movement is the larger; a tie counts as vertical.</summary>
    public SwipeAxis Axis => MathF.Abs(Delta.X) > MathF.Abs(Delta.Y) ? SwipeAxis.Horizontal : SwipeAxis.Vertical;

    /// <summary>+1 right or down, −1 left or up, 0 when the deciding component is 0.</summary>
    public int Direction => MathF.Abs(Delta.X) > MathF.Abs(Delta.Y) ? MathF.Sign(Delta.X) : -MathF.Sign(Delta.Y);
}

public delegate void OnTap(Vector2 pos);
public delegate void OnStartSwipe(SwipeEventData ev);
public delegate void OnSwiping(SwipeEventData ev);
public delegate void OnEndSwipe(SwipeEventData ev);
public delegate void OnStartPress();
public delegate void OnPressing(float dt);
public delegate void OnEndPress(float totalPressTime);

public enum PointerEventKind { PointerDown, PointerUp, Click, BeginDrag, Drag, EndDrag }

public static class PointerEventExt
{
    /// <summary>Subscribes a callback to one kind of the dispatcher's events, at most once however often it is called.</summary>
    public static void AddPointerEventListener(this PointerDispatcher dispatcher, PointerEventKind kind, Action<PointerEvent> callback)
    {
        switch (kind)
        {
            case PointerEventKind.PointerDown: dispatcher.Down -= callback; dispatcher.Down += callback; break;
            case PointerEventKind.PointerUp: dispatcher.Up -= callback; dispatcher.Up += callback; break;
            case PointerEventKind.Click: dispatcher.Click -= callback; dispatcher.Click += callback; break;
            case PointerEventKind.BeginDrag: dispatcher.BeginDrag -= callback; dispatcher.BeginDrag += callback; break;
            case PointerEventKind.Drag: dispatcher.Drag -= callback; dispatcher.Drag += callback; break;
            case PointerEventKind.EndDrag: dispatcher.EndDrag -= callback; dispatcher.EndDrag += callback; break;
        }
    }
}

/// <summary>
/// Turns one object's pointer events into taps, presses and swipes. The owner enables the gestures
/// it wants (<see cref="SetTappable"/>, <see cref="SetDraggable"/>, <see cref="SetPressable"/>) and
/// calls <see cref="UpdateHandler"/> every frame. A swipe starts once the pointer is more than
/// 5 pixels from where the drag began; moves are reported only after a start, and a click while a
/// swipe is under way is not a tap. The start carries the movement since the press, and every report
/// the movement since the previous one, so deltas add up to the finger's path.
/// </summary>
public sealed class CGestureHandler
{
    readonly PointerDispatcher m_dispatcher;
    bool m_isSwiping;
    bool m_isSwipeStarted;
    bool m_onDown;
    float m_pressTime;
    Vector2 m_beginSwipePos;
    Vector2 m_unreportedDelta;
    const float m_swipDistanceTreshold = 5f;

    readonly Action<PointerEvent> onClick, onBeginDrag, onDrag, onEndDrag, onDown, onUp, onTapDown;

    public OnTap? OnTapListeners { get; set; }
    /// <summary>A finger landed on a tappable object: the moment to answer with sound and look; the tap itself comes on release.</summary>
    public OnTap? OnTapDownListeners { get; set; }
    public OnStartSwipe? OnStartSwipeListeners { get; set; }
    public OnSwiping? OnSwipingListeners { get; set; }
    public OnEndSwipe? OnEndSwipeListeners { get; set; }
    public OnStartPress? OnStartPressListeners { get; set; }
    public OnPressing? OnPressingListeners { get; set; }
    public OnEndPress? OnEndPressListeners { get; set; }

    public CGestureHandler(SceneObject obj)
    {
        m_dispatcher = PointerDispatcher.On(obj);
        // Bound once so that repeated Set... calls find and replace the same subscription.
        onClick = OnClick;
        onBeginDrag = OnBeginDrag;
        onDrag = OnDrag;
        onEndDrag = OnEndDrag;
        onDown = OnPointerDown;
        onUp = OnPointerUp;
        onTapDown = e => OnTapDownListeners?.Invoke(e.Position);
    }

    public bool IsSwiping => m_isSwiping;
    public bool IsSwipeStarted => m_isSwipeStarted;
    public bool IsDown => m_onDown;
    public float PressTime => m_pressTime;

    public void SetTappable()
    {
        m_dispatcher.AddPointerEventListener(PointerEventKind.Click, onClick);
        m_dispatcher.AddPointerEventListener(PointerEventKind.PointerDown, onTapDown);
    }

    public void SetDraggable()
    {
        m_dispatcher.AddPointerEventListener(PointerEventKind.BeginDrag, onBeginDrag);
        m_dispatcher.AddPointerEventListener(PointerEventKind.Drag, onDrag);
        m_dispatcher.AddPointerEventListener(PointerEventKind.EndDrag, onEndDrag);
    }

    public void SetPressable()
    {
        m_dispatcher.AddPointerEventListener(PointerEventKind.PointerUp, onUp);
        m_dispatcher.AddPointerEventListener(PointerEventKind.PointerDown, onDown);
    }

    /// <summary>Advances a running press by the frame's delta time.</summary>
    public void UpdateHandler(float dt)
    {
        if (!m_onDown) return;
        m_pressTime += dt;
        OnPressingListeners?.Invoke(dt);
    }

    void OnClick(PointerEvent e)
    {
        if (m_isSwipeStarted || m_isSwiping) return;
        OnTapListeners?.Invoke(e.Position);
    }

    void OnBeginDrag(PointerEvent e)
    {
        // The drag began where the finger went down: the platform announces it only once the finger
        // has travelled its own threshold, and measuring from there would swallow that much again.
        if (OnStartSwipeListeners != null) m_beginSwipePos = e.PressPosition;
        m_unreportedDelta = Vector2.Zero;
    }

    void OnDrag(PointerEvent e)
    {
        // Movement inside the threshold is not reported, but it is carried into the next report, so a
        // subscriber that adds up the deltas stays with the finger.
        m_unreportedDelta += e.Delta;
        float distance = Vector2.Distance(e.Position, m_beginSwipePos);
        if (OnStartSwipeListeners != null && !m_isSwipeStarted && distance > m_swipDistanceTreshold)
        {
            m_isSwipeStarted = true;
            OnStartSwipeListeners(new SwipeEventData(TakeUnreported(), e.Position));
        }
        else if (OnSwipingListeners != null && m_isSwipeStarted && distance > m_swipDistanceTreshold)
        {
            m_isSwiping = true;
            OnSwipingListeners(new SwipeEventData(TakeUnreported(), e.Position));
        }
    }

    Vector2 TakeUnreported()
    {
        var d = m_unreportedDelta;
        m_unreportedDelta = Vector2.Zero;
        return d;
    }

    void OnEndDrag(PointerEvent e)
    {
        if (OnEndSwipeListeners != null && m_isSwipeStarted)
            OnEndSwipeListeners(new SwipeEventData(e.Delta, e.Position));
        m_isSwipeStarted = false;
        m_isSwiping = false;
        m_beginSwipePos = Vector2.Zero;
        m_unreportedDelta = Vector2.Zero;
    }

    void OnPointerDown(PointerEvent e)
    {
        m_onDown = true;
        OnStartPressListeners?.Invoke();
    }

    void OnPointerUp(PointerEvent e)
    {
        m_onDown = false;
        OnEndPressListeners?.Invoke(m_pressTime);
        m_pressTime = 0f;
    }
}
