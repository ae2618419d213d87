using System.Numerics;
using Platform.Input;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Supermarket;

/// <summary>Size and borders of the zoomable area: unzoomed (screen_*) and zoomed (m_*), in its parent's units.</summary>
public sealed class ColoringCanvasSizeData
{
    public float screen_w, screen_h, screen_halfw, screen_halfh;
    public float m_w, m_h, m_halfw, m_halfh;
    public float m_left, m_right, m_top, m_bottom;
    public UiRect? m_mainCanvas;

    public ColoringCanvasSizeData(float x, float y, float w, float h, UiRect? mainCanvas)
    {
        screen_w = m_w = w;
        screen_h = m_h = h;
        screen_halfw = m_halfw = w / 2f;
        screen_halfh = m_halfh = h / 2f;
        m_mainCanvas = mainCanvas;
        ResetBorder(x, y);
    }

    public void Resize(float w, float h)
    {
        m_w = w;
        m_h = h;
        m_halfw = w / 2f;
        m_halfh = h / 2f;
    }

    public void Resize(float x, float y, float w, float h)
    {
        Resize(w, h);
        ResetBorder(x, y);
    }

    public void ResetBorder(float x, float y)
    {
        m_left = x - m_halfw;
        m_right = x + m_halfw;
        m_top = y + m_halfh;
        m_bottom = y - m_halfh;
    }
}

/// <summary>
/// Two fingers zoom the picture between 1× and 8× around the point between them and pan it with
/// their midpoint; while two fingers are down painting is locked, until every finger is up.
/// </summary>
public sealed class DrawingCanvasZoomController : Component
{
    public const float m_maxScale = 8f;
    /// <summary>Finger distances below this (screen pixels) give no scale yet: they would divide by almost zero.</summary>
    public const float MinFingerDistance = 1f;

    DrawingController? m_controller;
    UiRect? m_mainCanvas;
    Vector2 m_initialScale = Vector2.One;
    Vector2 m_anchoredPos = new(0.5f, 0.5f);
    float m_initialFingersDistance;
    bool m_ignore;
    bool m_lockScreen;
    // The picture point under the fingers' midpoint when the gesture began (area local, from its centre).
    Vector2 m_pinchLocal;
    bool m_hasBaseline;

    public Vector2 PinchPoint => m_anchoredPos;
    public bool IsIgnoring => m_ignore;

    public void InitZoomController(DrawingController controller)
    {
        m_controller = controller;
        m_mainCanvas = controller.m_canvasParent;
        m_ignore = m_lockScreen = false;
    }

    public void UpdateZoomController(float dt)
    {
        var input = Loop?.Input;
        if (input == null || m_controller == null || m_mainCanvas == null) return;
        int n = input.TouchCount;
        // Fingers still on the glass from before this frame. A touch that ended is listed for one
        // more frame, and a new one may begin in that same frame: the pinch is over all the same.
        int held = 0;
        for (int i = 0; i < n; i++)
        {
            var phase = input.GetTouch(i).Phase;
            if (phase == TouchPhase.Moved || phase == TouchPhase.Stationary) held++;
        }
        if (n != 2 || m_ignore)
        {
            if (held == 0)
            {
                m_controller.IsPinch(false);
                m_lockScreen = false;
                m_controller.SetLockScreen(false);
                m_ignore = false;
                m_hasBaseline = false;
            }
            else if (n == 1) m_controller.IsPinch(false);
            return;
        }
        if (!m_lockScreen)
        {
            m_lockScreen = true;
            m_controller.SetLockScreen(true);
        }
        var t0 = input.GetTouch(0);
        var t1 = input.GetTouch(1);
        var size = m_controller.GetMainCanvasSize();
        if (size == null) return;
        if (t0.Phase == TouchPhase.Began || t1.Phase == TouchPhase.Began)
        {
            var l0 = Local(t0.Position);
            var l1 = Local(t1.Position);
            if (l0.Y > size.screen_halfh || l0.Y < -size.screen_halfh || l1.Y > size.screen_halfh || l1.Y < -size.screen_halfh)
            {
                m_ignore = true;
                return;
            }
            m_anchoredPos = (new Vector2(size.screen_halfw, size.screen_halfh) + (l0 + l1) * 0.5f)
                            / new Vector2(size.screen_w, size.screen_h);
            Baseline(t0.Position, t1.Position);
        }
        else if (t0.Phase == TouchPhase.Moved || t1.Phase == TouchPhase.Moved)
        {
            if (!m_hasBaseline) Baseline(t0.Position, t1.Position);
            else Pinch(t0.Position, t1.Position, size);
        }
        m_controller.IsPinch(true);
    }

    /// <summary>
    /// Remembers the fingers' distance, the scale and the picture point under their midpoint. Two
    /// fingers on one spot give no distance to divide by: the baseline waits until they part.
    /// </summary>
    void Baseline(Vector2 a, Vector2 b)
    {
        float d = Vector2.Distance(a, b);
        m_hasBaseline = d >= MinFingerDistance && float.IsFinite(d);
        if (!m_hasBaseline) return;
        m_initialFingersDistance = d;
        m_initialScale = m_mainCanvas!.LocalScale;
        m_pinchLocal = Local((a + b) * 0.5f);
    }

    void Pinch(Vector2 a, Vector2 b, ColoringCanvasSizeData size)
    {
        var area = m_mainCanvas!;
        float f = Vector2.Distance(a, b) / m_initialFingersDistance;
        float sx = m_initialScale.X * f;
        Vector2 scale;
        if (!(sx >= 1f)) scale = Vector2.One;
        else if (sx > m_maxScale) scale = new Vector2(m_maxScale, m_maxScale);
        else scale = new Vector2(sx, m_initialScale.Y * f);
        area.LocalScale = scale;

        // The remembered picture point goes under the fingers' midpoint: zoom about it, pan with it.
        var parent = area.Owner.Parent?.Rect;
        var mid = (a + b) * 0.5f;
        if (parent != null)
        {
            var p = parent.ScreenToLocal(mid) - parent.LocalRect.Center;
            area.AnchoredPosition = p - scale * m_pinchLocal;
        }
        var pos = area.AnchoredPosition;
        size.Resize(pos.X, pos.Y, scale.X * size.screen_w, scale.Y * size.screen_h);
        m_controller!.OnScale(scale);
    }

    Vector2 Local(Vector2 screen) => m_mainCanvas!.ScreenToLocal(screen) - m_mainCanvas.LocalRect.Center;

    /// <summary>Moves the pivot without moving the picture.</summary>
    public void SetPivot(Vector2 targetPivot)
    {
        if (m_mainCanvas == null || m_controller?.GetMainCanvasSize() is not { } size) return;
        var old = m_mainCanvas.Pivot;
        m_mainCanvas.Pivot = targetPivot;
        m_mainCanvas.AnchoredPosition -= (old - targetPivot) * new Vector2(size.m_w, size.m_h);
    }

    public void ResetPivot() => SetPivot(new Vector2(0.5f, 0.5f));
}

/// <summary>Keeps the zoomed picture covering its area: no gap opens between its edge and the area's.</summary>
public sealed class DrawingCanvasMoveController : Component
{
    DrawingController? m_controller;

    public void InitMoveController(DrawingController controller) => m_controller = controller;

    public void UpdateGestureController(float dt) { }

    public void SetScale(Vector2 scale)
    {
        var area = m_controller?.m_canvasParent;
        if (area == null) return;
        var p = area.AnchoredPosition;
        Move(p.X, p.Y);
    }

    void Move(float x, float y)
    {
        var size = m_controller!.GetMainCanvasSize();
        var area = m_controller.m_canvasParent!;
        if (size == null) return;
        float hx = size.screen_halfw, hy = size.screen_halfh;
        float x1 = x - size.m_halfw > -hx ? x - ((x - size.m_halfw) + hx) : x;
        float x2 = x + size.m_halfw < hx ? x1 + (hx - (x + size.m_halfw)) : x1;
        float y1 = y - size.m_halfh > -hy ? y - ((y - size.m_halfh) + hy) : y;
        float y2 = y + size.m_halfh < hy ? y1 + (hy - (y + size.m_halfh)) : y1;
        area.AnchoredPosition = new Vector2(x2, y2);
        size.ResetBorder(x2, y2);
    }
}
