using System.Numerics;
using Platform.Assets;
using Platform.Input;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Drawing;

namespace Kelumi.Supermarket;

/// <summary>One region's canvas wrapper: the colour it paints with and the stroke calls.</summary>
public sealed class DrawingCanvas : Component
{
    /// <summary>The canvas on the same object (found there when not set).</summary>
    public CanvasBase? canvas;

    DrawingController? m_controller;
    RgbaColor m_color = new(255, 0, 0, 255);

    public CanvasBase? Canvas => canvas;
    public RgbaColor PaintColor => m_color;

    public void InitDrawingCanvas(DrawingController gc)
    {
        m_controller = gc;
        canvas ??= Owner.GetComponent<CanvasBase>() ?? Owner.AddComponent<CanvasBase>();
        canvas.InitCanvas(gc.BrushTexture, gc.EraserTexture, 0.2f);
        canvas.GetPaintColor = () => m_color;
        canvas.History = gc.History;
    }

    public void SetDragOffset(Vector2 dragOffset) => canvas?.SetDragOffset(dragOffset);

    public void UpdateDrawingCanvas(float dt) { }

    public void OnBeginDrag(PointerEvent e)
    {
        m_controller?.OnBeginDrag(e.Position);
        canvas?.OnStartSwipe(e.Position);
    }

    public void OnDrag(PointerEvent e)
    {
        m_controller?.OnDrag(e.Position);
        canvas?.OnSwiping(e.Position);
    }

    public void OnEndDrag(PointerEvent e)
    {
        m_controller?.EndPaint();
        canvas?.OnEndSwipe(e.Position);
    }

    public void OnPointerDown(PointerEvent e) { }

    /// <summary>The colour from floats, each limited to [0, 1] and rounded half to even.</summary>
    public void SetColor(Platform.Color newColor) => m_color = RgbaColor.From(newColor);

    /// <summary>An opaque-enough colour from three bytes: it paints (alpha 1) with the given r, g, b.</summary>
    public void SetColor(byte r, byte g, byte b) => m_color = new RgbaColor(r, g, b, 1);

    public void SetGlitter(bool isGlitter) => canvas?.SetGlitter(isGlitter);

    public SceneObject? GetCanvasDrawArea() => canvas?.GetDrawArea();
}

/// <summary>
/// A region of a colouring picture, on the region's shaped image: touches count only where the
/// picture's alpha is at least 0.1, a stroke stays with the region it began in, and its paint is
/// kept inside the shape. The second child's image lights up while the region is touched.
/// </summary>
public sealed class DrawingMask : Component, IPointerDownReceiver, IPointerUpReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    /// <summary>Alpha of the region's picture from which a touch counts as inside.</summary>
    public const float HitAlpha = 0.1f;

    public DrawingCanvas? m_drawingCanvas;

    DrawingController? m_controller;
    UiImage? m_selectedIndicator;
    UiImage? m_img;
    bool m_active;
    bool m_stroking;

    public bool IsActive => m_active;
    public DrawingCanvas? Canvas => m_drawingCanvas;
    public CanvasBase? CanvasBase => m_drawingCanvas?.Canvas;

    public void InitDrawingMask(DrawingController controller)
    {
        m_controller = controller;
        m_img = Owner.GetComponent<UiImage>();
        if (m_img != null) m_img.AlphaHitThreshold = HitAlpha;
        m_active = true;
        if (m_drawingCanvas == null && Owner.ChildCount > 0) m_drawingCanvas = Owner.GetChild(0).GetComponent<DrawingCanvas>();
        m_drawingCanvas?.InitDrawingCanvas(controller);
        // Paint is kept inside the shape in the pixels themselves (so a fill, an undo or a stored
        // picture hold exactly the region), which is why the draw area needs no soft mask on
        // screen: its hard edge lies under the region's outline.
        var canvas = m_drawingCanvas?.Canvas;
        if (canvas?.Grid != null && m_img?.Sprite != null)
            canvas.Grid.ClipMask = RegionShape.ClipMask(m_img.Sprite, canvas.Grid.Width, canvas.Grid.Height, CanvasBase.Margin);
        m_drawingCanvas?.SetDragOffset(Vector2.Zero);
        if (Owner.ChildCount > 1) m_selectedIndicator = Owner.GetChild(1).GetComponent<UiImage>();
        if (m_selectedIndicator != null) m_selectedIndicator.ReceivesPointer = false;
        SetIndicatorAlpha(0f);
    }

    bool Live => m_active && m_controller != null && m_controller.CanPaint;

    public void OnPointerDown(PointerEvent e)
    {
        if (!Live) return;
        SetIndicatorAlpha(0.5f);
        if (m_controller!.IsFillMode)
        {
            m_controller.FillRegion(this);
            return;
        }
        // A touch paints at once (a dab), and the stroke goes on from here when the finger moves.
        m_stroking = true;
        m_drawingCanvas?.OnBeginDrag(e);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (!Live) return;
        if (!m_stroking && !m_controller!.IsFillMode)
        {
            m_stroking = true;
            m_drawingCanvas?.OnBeginDrag(e);
        }
        else if (m_stroking) m_drawingCanvas?.OnDrag(e);
        SetIndicatorAlpha(0f);
    }

    public void OnDrag(PointerEvent e)
    {
        if (!Live || !m_stroking) return;
        m_drawingCanvas?.OnDrag(e);
    }

    public void OnEndDrag(PointerEvent e) => EndStroke(e);

    public void OnPointerUp(PointerEvent e)
    {
        SetIndicatorAlpha(0f);
        EndStroke(e);
    }

    void EndStroke(PointerEvent e)
    {
        if (!m_stroking) return;
        m_stroking = false;
        if (m_controller != null && m_controller.IsPlayLock()) return;
        m_drawingCanvas?.OnEndDrag(e);
        m_controller?.OnRegionPainted(this);
    }

    /// <summary>Ends a stroke cut short (a second finger came): no end position is painted.</summary>
    public void Interrupt()
    {
        m_stroking = false;
        m_drawingCanvas?.Canvas?.EndStroke();
    }

    public void UpdateDrawingMask(float dt) { }

    public void SetActive(bool isActive) => m_active = isActive;

    public void SetIndicatorAlpha(float alpha)
    {
        if (m_selectedIndicator != null) m_selectedIndicator.Color = m_selectedIndicator.Color.WithAlpha(alpha);
    }
}

/// <summary>Which pixels of a region's grid lie inside its shape.</summary>
public static class RegionShape
{
    /// <summary>
    /// W × H bytes (bottom row first), 1 where the region's picture has alpha of at least 0.1:
    /// the picture rasterised once at its native size, framed by the grid's margin.
    /// </summary>
    public static byte[] ClipMask(Sprite sprite, int gridW, int gridH, int margin)
    {
        var mask = new byte[gridW * gridH];
        int w = gridW - 2 * margin, h = gridH - 2 * margin;
        if (w <= 0 || h <= 0) return mask;
        PixelTexture? raster = null;
        try { raster = sprite.GetPixels(1f); }
        catch (Exception) { raster = null; }
        if (raster != null && raster.Width == w && raster.Height == h)
        {
            var px = raster.Pixels;
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (px[(y * w + x) * 4 + 3] * 10 >= 255) mask[(y + margin) * gridW + x + margin] = 1;
            return mask;
        }
        // Another size: sample the picture's own hit alpha at every pixel centre.
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            if (sprite.AlphaAt((x + 0.5f) / w, (y + 0.5f) / h) >= DrawingMask.HitAlpha) mask[(y + margin) * gridW + x + margin] = 1;
        return mask;
    }
}
