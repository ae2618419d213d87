using System.Numerics;
using Platform.Scene;
using Platform.UI;

namespace Tarvolen.UI;

/// <summary>Screen pixels to canvas units: divided by the root rectangle's scale on each axis.</summary>
public static class CanvasUnits
{
    public static Vector2 FromScreen(Vector2 screenDelta, UiRect root)
    {
        var s = root.LocalScale;
        float x = s.X != 0f && float.IsFinite(s.X) ? screenDelta.X / s.X : screenDelta.X;
        float y = s.Y != 0f && float.IsFinite(s.Y) ? screenDelta.Y / s.Y : screenDelta.Y;
        return new Vector2(x, y);
    }
}

/// <summary>
/// A strip wider than its frame that a finger drags sideways: it stays within the frame
/// (<see cref="m_reference"/>) at every window width and starts at its left end.
/// </summary>
public sealed class UIScrollable : Component
{
    public UiRect? m_reference;

    UiRect? m_uiRect;
    UiRect? m_rootTransform;
    CGestureHandler? m_swipeHandler;
    float m_rootWidth = float.NaN;
    float m_left, m_right;
    Vector2 m_delta;

    public float Left => m_left;
    public float Right => m_right;

    protected override void OnStart()
    {
        m_uiRect = Rect;
        m_rootTransform = Owner.Root.Rect;
        m_swipeHandler = new CGestureHandler(Owner);
        m_swipeHandler.SetDraggable();
        m_swipeHandler.OnStartSwipeListeners = OnSwipe;
        m_swipeHandler.OnSwipingListeners = OnSwipe;
    }

    protected override void OnUpdate(float dt) => UpdateBounds();

    /// <summary>Recomputes the bounds when the root's width has changed (the window was resized).</summary>
    public void UpdateBounds()
    {
        if (m_uiRect == null || m_rootTransform == null || m_reference == null) return;
        float w = m_rootTransform.Width;
        if (MathExtensions.Approximately(w, m_rootWidth)) return;
        m_rootWidth = w;
        float h = MathF.Abs(m_reference.Width - w) / 2f, rx = m_reference.AnchoredPosition.X;
        m_left = h - rx;
        m_right = h + rx;
        m_uiRect.SetX(m_left);
    }

    void OnSwipe(SwipeEventData ev) => Move(ev.Delta);

    /// <summary>Moves by a movement in screen pixels, within the bounds.</summary>
    public void Move(Vector2 screenDelta)
    {
        if (m_uiRect == null || m_rootTransform == null) return;
        m_delta = CanvasUnits.FromScreen(screenDelta, m_rootTransform);
        if (!float.IsFinite(m_delta.X)) return;
        float x = m_uiRect.X() + m_delta.X;
        m_uiRect.SetX(MathF.Min(MathF.Max(x, -m_right), m_left));
    }
}

/// <summary>An element a finger moves freely; the one being moved is drawn above its siblings.</summary>
public sealed class UIDraggable : Component
{
    CGestureHandler? m_gestureHandler;
    UiRect? m_uiRect;

    protected override void OnStart()
    {
        m_uiRect = Rect;
        m_gestureHandler = new CGestureHandler(Owner);
        m_gestureHandler.SetDraggable();
        m_gestureHandler.OnStartSwipeListeners = OnStartSwipe;
        m_gestureHandler.OnSwipingListeners = OnSwiping;
    }

    void OnStartSwipe(SwipeEventData ev)
    {
        Owner.SetAsLastSibling();
        OnSwiping(ev); // the start carries the finger's travel so far
    }

    void OnSwiping(SwipeEventData ev)
    {
        if (m_uiRect == null) return;
        var d = CanvasUnits.FromScreen(ev.Delta, Owner.Root.Rect);
        if (float.IsFinite(d.X) && float.IsFinite(d.Y)) m_uiRect.AnchoredPosition += d;
    }
}

/// <summary>Clips what lies below its object to its rectangle.</summary>
public sealed class UIMask : Component
{
    protected override void OnStart()
    {
        if (Owner.GetComponent<RectMask>() == null) Owner.AddComponent<RectMask>();
    }
}
