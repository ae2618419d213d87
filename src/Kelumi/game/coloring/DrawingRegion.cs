using System.Globalization;
using System.Numerics;
using Platform;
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
        m_drawingCanvas?.SetDragOffset(Vector2.Zero);
        if (Owner.ChildCount > 1) m_selectedIndicator = Owner.GetChild(1).GetComponent<UiImage>();
        if (m_selectedIndicator != null) m_selectedIndicator.ReceivesPointer = false;
        SetIndicatorAlpha(0f);
    }

    /// <summary>
    /// Keeps paint inside the shape in the pixels themselves (so a fill, an undo or a stored
    /// picture hold exactly the region), which is why the draw area needs no soft mask on screen:
    /// its hard edge lies under the region's outline. After <see cref="InitDrawingMask"/>; reads
    /// only this region's picture and writes only its grid, so regions may do it side by side.
    /// With <paramref name="cachedOnly"/> nothing is made: false when the mask was not kept.
    /// </summary>
    public bool InitClipMask(MaskCache? cache, bool cachedOnly = false)
    {
        var grid = m_drawingCanvas?.Canvas?.Grid;
        if (grid == null || m_img?.Sprite == null) return true;
        var mask = RegionShape.ClipMask(m_img.Sprite, grid.Width, grid.Height, CanvasBase.Margin, cache, cachedOnly);
        if (mask == null) return false;
        grid.ClipMask = mask;
        return true;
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
    /// the picture rasterised once at its native size, framed by the grid's margin. Read from the
    /// cache when it holds this picture's mask at this size, and kept there once made. With
    /// <paramref name="cachedOnly"/>, none unless it was kept.
    /// </summary>
    public static byte[]? ClipMask(Sprite sprite, int gridW, int gridH, int margin, MaskCache? cache = null, bool cachedOnly = false)
    {
        var mask = new byte[gridW * gridH];
        int w = gridW - 2 * margin, h = gridH - 2 * margin;
        if (w <= 0 || h <= 0) return mask;
        var inner = mask.AsSpan(margin * gridW + margin);
        var key = cache == null ? null : KeyOf(sprite, w, h);
        if (key != null && cache!.TryLoad(key, w, h, inner, gridW)) return mask;
        if (cachedOnly) return null;
        Make(sprite, w, h, inner, gridW);
        if (key != null) cache!.Store(key, w, h, inner, gridW);
        return mask;
    }

    // Names how a mask is made (inside from alpha 0.1, of the native-size raster): change it when that
    // changes, so masks kept by an older game are not taken for new ones.
    const string MaskKind = "-clip10-";

    /// <summary>The cache's name for a picture's mask at a size; none for a picture without a content key.</summary>
    public static string? KeyOf(Sprite sprite, int w, int h) =>
        sprite is VectorSprite { ContentKey: { } key } ? key + MaskKind + w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture) : null;

    /// <summary>Sets to 1 the pixels inside the shape (row y at y × stride, bottom row first) of a w × h mask.</summary>
    public static void Make(Sprite sprite, int w, int h, Span<byte> mask, int stride)
    {
        // A vector picture is drawn at its native size into memory that is freed at once: the full-size
        // raster is needed only here, so it is not kept beside the picture.
        if (sprite is VectorSprite v && v.PixelSizeFor(1f) == (w, h))
        {
            NativeRaster? raster = null;
            try { raster = v.RenderNative(1f); }
            catch (Exception) { raster = null; }
            if (raster != null)
            {
                using (raster) Threshold(raster.Pixels, w, h, mask, stride);
                return;
            }
        }
        else if (sprite is not VectorSprite)
        {
            PixelTexture? texture = null;
            try { texture = sprite.GetPixels(1f); }
            catch (Exception) { texture = null; }
            if (texture != null && texture.Width == w && texture.Height == h)
            {
                Threshold(texture.Pixels, w, h, mask, stride);
                return;
            }
        }
        // Another size: sample the picture's own hit alpha at every pixel centre.
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            if (sprite.AlphaAt((x + 0.5f) / w, (y + 0.5f) / h) >= DrawingMask.HitAlpha) mask[y * stride + x] = 1;
    }

    /// <summary>
    /// Records into <paramref name="folder"/> the clip mask of every region of every colouring
    /// picture, at the size its grid will have, as the cache names them; masks already there are
    /// kept and masks of shapes the content no longer has are removed. Returns the number of
    /// regions whose mask could not be recorded.
    /// </summary>
    public static int RecordAll(ContentStore content, string folder, out int made, out int kept)
    {
        made = kept = 0;
        int failed = 0;
        Directory.CreateDirectory(folder);
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        var loader = new Platform.Content.ContentLoader(content);
        for (int level = 1; content.Exists("templates/" + DrawingController.PictureTemplate(level) + ".json"); level++)
        {
            var picture = loader.TryLoadTemplate(DrawingController.PictureTemplate(level));
            if (picture == null) { failed++; continue; }
            foreach (var region in picture.GetComponentsInChildren<DrawingMask>(true))
            {
                var sprite = region.Owner.GetComponent<UiImage>()?.Sprite;
                var canvas = region.m_drawingCanvas?.Owner ?? (region.Owner.ChildCount > 0 ? region.Owner.GetChild(0) : null);
                if (sprite == null || canvas == null) continue;
                var grid = CanvasBase.GridSizeOf(canvas.Rect.Size);
                int w = grid.X - 2 * CanvasBase.Margin, h = grid.Y - 2 * CanvasBase.Margin;
                if (w <= 0 || h <= 0) continue;
                if (KeyOf(sprite, w, h) is not { } key)
                {
                    Log.Error($"mask recording: region {region.Owner.Name} of {DrawingController.PictureTemplate(level)} has no vector picture");
                    failed++;
                    continue;
                }
                var name = MaskCache.FileOf(key);
                var file = Path.Combine(folder, name);
                if (!wanted.Add(name) || File.Exists(file)) { kept++; continue; }
                var mask = new byte[w * h];
                Make(sprite, w, h, mask, w);
                File.WriteAllBytes(file, MaskCache.Encode(w, h, mask, w));
                made++;
            }
            picture.Destroy();
        }
        foreach (var old in Directory.EnumerateFiles(folder, "*" + MaskCache.Extension))
            if (!wanted.Contains(Path.GetFileName(old))) File.Delete(old);
        return failed;
    }

    static void Threshold(ReadOnlySpan<byte> rgba, int w, int h, Span<byte> mask, int stride)
    {
        for (int y = 0; y < h; y++)
        {
            var row = rgba.Slice(y * w * 4, w * 4);
            var dst = mask.Slice(y * stride, w);
            for (int x = 0; x < w; x++)
                if (row[x * 4 + 3] * 10 >= 255) dst[x] = 1;
        }
    }
}
