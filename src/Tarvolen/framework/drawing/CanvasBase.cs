using System.Numerics;
using Platform;
using Platform.Assets;
using Platform.Content;
using Platform.Scene;
using Platform.UI;

namespace Tarvolen.Drawing;

/// <summary>
/// Lets a finger paint on a UI element. The element gets a child "DrawArea" that shows the pixels
/// of a <see cref="PixelGrid"/> (one pixel per local unit, with a 25-unit margin on every side);
/// each touch position becomes a stamp of the brush (or of the eraser, when the paint colour is
/// transparent), and fast moves are filled in with extra stamps along the way.
/// </summary>
public class CanvasBase : Component
{
    public GetColor? GetPaintColor;
    public Action? OnStartPainting;
    /// <summary>End of a stroke, with the final screen position plus the drag offset.</summary>
    public Action<Vector2>? OnEndedPainting;
    /// <summary>Every paint request, with its screen position.</summary>
    public Action<Vector2>? OnPainting;
    public Action<RenderCanvasEv>? OnRenderCanvas;
    public Action<bool>? OnActive;

    /// <summary>Margin of the grid around the element, on every side.</summary>
    public const int Margin = 25;

    Vector2 _dragOffset;
    RawImage? _drawArea;
    PixelTexture? _brush, _eraser;
    UiImage? _img;
    UiRect? _rt;
    Canvas? _canvas;
    PixelGrid? _drawAreaPixels;
    RgbaColor[] _brushPixels = Array.Empty<RgbaColor>();
    RgbaColor[] _eraserPixels = Array.Empty<RgbaColor>();
    bool _firstPaint;
    bool _dragging;
    Vector2 _lastDragPos;
    readonly float _drawLineThreshold = 8f;
    readonly float _renderThreshold = 4f;
    RgbaColor _lastPaintColor;
    bool _disabled;
    float _distBetweenPoint = 0.2f;
    // The touch that started this stroke painted: its first move joins on to it, so a quick
    // flick leaves no gap between the first dab and the rest of the stroke.
    bool _joinFromStart;

    public UiImage? Img => _img;
    public UiRect Rt => _rt ?? Rect;
    public RawImage? DrawArea => _drawArea;
    public PixelGrid? Grid => _drawAreaPixels;

    /// <summary>Shared by the canvases whose strokes one undo button takes back.</summary>
    public CanvasHistory? History { get; set; }

    public bool IsDragging => _dragging;
    public RgbaColor LastPaintColor => _lastPaintColor;

    public bool Disabled
    {
        get => _disabled;
        set
        {
            _disabled = value;
            if (_img != null) _img.ReceivesPointer = !value;
        }
    }

    public bool Active
    {
        get => Owner.ActiveSelf;
        set
        {
            if (_drawArea != null) _drawArea.Enabled = value;
            if (_img != null)
            {
                _img.Enabled = value;
                if (value) _img.Color = _img.Color.WithAlpha(0f);
            }
            if (_canvas != null) _canvas.Enabled = value;
            Owner.SetActive(value);
            OnActive?.Invoke(value);
        }
    }

    public virtual void Reactivate()
    {
        if (_drawArea != null) _drawArea.Enabled = true;
        if (_img != null)
        {
            _img.Enabled = true;
            _img.ReceivesPointer = true;
        }
        if (_canvas != null) _canvas.Enabled = true;
        _disabled = false;
    }

    /// <summary>Set-up; must run before anything else.</summary>
    public virtual void InitCanvas(PixelTexture textureBrush, PixelTexture eraser, float distBetweenPoint)
    {
        _distBetweenPoint = distBetweenPoint > 0 ? distBetweenPoint : 0.2f;
        _img = Owner.GetComponent<UiImage>();
        _rt = Rect;
        _canvas = Owner.GetComponent<Canvas>();
        _dragOffset = Vector2.Zero;

        var gridSize = GridSizeOf(_rt.Size);

        var existing = Owner.Find("DrawArea");
        var area = existing ?? new SceneObject("DrawArea", Owner);
        area.Rect.AnchorMin = area.Rect.AnchorMax = area.Rect.Pivot = new Vector2(0.5f, 0.5f);
        area.Rect.AnchoredPosition = Vector2.Zero;
        area.Rect.SizeDelta = new Vector2(gridSize.X, gridSize.Y);
        area.Rect.LocalScale = Vector2.One;
        area.Rect.LocalRotation = 0;
        area.SetAsFirstSibling();
        area.SetActive(true);
        _drawArea = area.GetComponent<RawImage>() ?? area.AddComponent<RawImage>();
        _drawArea.ReceivesPointer = false;

        _brush = textureBrush;
        _eraser = eraser;
        _brushPixels = ReadPixels(textureBrush);
        _eraserPixels = ReadPixels(eraser);

        _drawAreaPixels = new PixelGrid(gridSize, new Vec2Int(0, 0), new RgbaColor(0, 0, 0, 0));
        // Sparkles draw from the loop's generator when there is one, so a seeded run repeats.
        if (Loop != null) _drawAreaPixels.Seed(Loop.Random.Next());
        _firstPaint = false;
        _dragging = false;
        WriteTexture(painted: false);
    }

    /// <summary>The grid's size for an element of this size: the element and the margin all round, at least 1 × 1.</summary>
    public static Vec2Int GridSizeOf(Vector2 elementSize)
    {
        var size = elementSize + new Vector2(2 * Margin, 2 * Margin);
        return new Vec2Int(MathF.Max(1, size.X), MathF.Max(1, size.Y));
    }

    static RgbaColor[] ReadPixels(PixelTexture t)
    {
        var px = new RgbaColor[t.Width * t.Height];
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, RgbaColor>(t.Pixels.AsSpan()).CopyTo(px);
        return px;
    }

    void WriteTexture(bool painted = true)
    {
        if (_drawArea == null || _drawAreaPixels == null) return;
        _drawArea.Texture = _drawAreaPixels.GetTexture();
        // A canvas that holds no paint is not drawn at all (an empty full-size texture still costs a fill).
        _drawArea.Color = _drawArea.Color.WithAlpha(painted ? 1f : 0f);
    }

    /// <summary>A screen point in the element's local space, measured from the element's centre.</summary>
    public Vector2 ToLocal(Vector2 screenPos) => Rt.ScreenToLocal(screenPos) - Rt.LocalRect.Center;

    bool Paint(Vector2 screenPos)
    {
        if (_drawAreaPixels == null || _brush == null || _eraser == null) return false;
        var local = ToLocal(screenPos);
        var c = GetPaintColor?.Invoke() ?? new RgbaColor(0, 0, 0, 0);
        _lastPaintColor = c;
        bool erase = c.a == 0;
        var tex = erase ? _eraser : _brush;
        int w = tex.Width, h = tex.Height;
        OnPainting?.Invoke(screenPos);
        return _drawAreaPixels.Stamp(new Vec2Int(w, h), new Vec2Int(local.X - w / 2, local.Y - h / 2),
            erase ? _eraserPixels : _brushPixels, c);
    }

    /// <summary>One stamp at the screen point; true when it landed on the grid.</summary>
    public bool OnTap(Vector2 screenPos)
    {
        if (_disabled) return false;
        return Render(screenPos);
    }

    /// <summary>Paints one stamp; on success the texture shows it.</summary>
    public bool Render(Vector2 screenPos)
    {
        bool r = Paint(screenPos);
        if (r) WriteTexture();
        return r;
    }

    /// <summary>
    /// Starts a stroke with one stamp at the touch point. A stroke left open (its end never came,
    /// say because a second finger took over) is closed first, so the new stroke never joins the
    /// old point to this one.
    /// </summary>
    public virtual void OnStartSwipe(Vector2 screenPos)
    {
        if (_disabled) return;
        _dragging = false;
        History?.Begin(_drawAreaPixels!);
        var p = screenPos + _dragOffset;
        _lastDragPos = p;
        _joinFromStart = OnTap(p);
    }

    /// <summary>A stroke move; true when the texture was rewritten.</summary>
    public virtual bool OnSwiping(Vector2 screenPos)
    {
        if (_disabled || _drawAreaPixels == null) return false;
        var p = screenPos + _dragOffset;
        if (!Rt.ContainsScreenPoint(p)) return false;
        float d = Vector2.Distance(_lastDragPos, p);
        if (d < _renderThreshold) return false;
        if (((_firstPaint && _dragging) || _joinFromStart) && d > _drawLineThreshold) FillIn(p, _lastDragPos);
        _joinFromStart = false;
        bool r = Paint(p);
        _lastDragPos = p;
        if (!_dragging)
        {
            _dragging = true;
            OnStartPainting?.Invoke();
        }
        if (!r) return false;
        WriteTexture();
        _firstPaint = true;
        OnRenderCanvas?.Invoke(new RenderCanvasEv(_lastPaintColor, ToLocal(p)));
        return true;
    }

    /// <summary>
    /// Stamps back along the move at fractions of <c>_distBetweenPoint</c>, and closer where the
    /// move is long enough that those would leave gaps between stamps (at most a quarter of the
    /// brush apart).
    /// </summary>
    void FillIn(Vector2 p, Vector2 last)
    {
        int steps = (int)MathF.Round(1f / _distBetweenPoint);
        float local = (ToLocal(p) - ToLocal(last)).Length();
        float spacing = MathF.Max(1f, (_brush?.Width ?? 4) / 4f);
        if (float.IsFinite(local)) steps = Math.Max(steps, Math.Min(4096, (int)MathF.Ceiling(local / spacing)));
        if (steps <= (int)MathF.Round(1f / _distBetweenPoint))
        {
            // The usual step: 0.2, 0.4 … 1 of the way back to the previous point.
            float s = 0f;
            do
            {
                s += _distBetweenPoint;
                Paint(p + (last - p) * Math.Clamp(s, 0f, 1f));
            } while (s < 1f);
            return;
        }
        for (int k = 1; k <= steps; k++) Paint(p + (last - p) * ((float)k / steps));
    }

    public virtual void OnEndSwipe(Vector2 screenPos)
    {
        if (_disabled) return;
        EndStroke();
        OnEndedPainting?.Invoke(screenPos + _dragOffset);
        ReleaseUnusedAssets();
    }

    /// <summary>Ends a stroke without a final position (painting was locked mid-stroke).</summary>
    public void EndStroke()
    {
        _dragging = false;
        _joinFromStart = false;
        if (_drawAreaPixels?.Recorder != null) History?.End();
    }

    /// <summary>Colours the whole clip region with the paint colour, as one undoable step.</summary>
    public bool FillAll()
    {
        if (_disabled || _drawAreaPixels == null) return false;
        var c = GetPaintColor?.Invoke() ?? new RgbaColor(0, 0, 0, 0);
        _lastPaintColor = c;
        History?.Begin(_drawAreaPixels);
        bool r = _drawAreaPixels.Fill(c);
        History?.End();
        if (r) WriteTexture();
        return r;
    }

    public void SetDragOffset(Vector2 dragOffset) => _dragOffset = dragOffset;

    public void SetGlitter(bool isGlitter) => _drawAreaPixels?.SetGlitter(isGlitter);

    public void Clear()
    {
        _drawAreaPixels?.Clear();
        WriteTexture(painted: false);
        _firstPaint = false;
        _dragging = false;
        ReleaseUnusedAssets();
    }

    /// <summary>The grid adopts a readable texture of its size as its pixels (a stored drawing).</summary>
    public void ForceSetTexture(PixelTexture newTexture)
    {
        _drawAreaPixels?.SetTexture(newTexture);
        WriteTexture();
    }

    /// <summary>
    /// Adopts a stored PNG picture of this canvas. A missing file, bytes that are not a PNG, or a
    /// picture of another size than the grid is skipped with one log line; the canvas keeps its pixels.
    /// </summary>
    public bool TryLoadPicture(byte[]? png, string name) => TryLoadPicture(png, name, DecodeIfPng(png));

    /// <summary>
    /// As <see cref="TryLoadPicture(byte[], string)"/>, with the bytes already decoded by
    /// <see cref="DecodeIfPng"/> (which may run on any thread).
    /// </summary>
    public bool TryLoadPicture(byte[]? png, string name, PixelTexture? decoded)
    {
        if (_drawAreaPixels == null) return false;
        if (png == null || png.Length == 0)
        {
            Log.Info($"region picture {name} is missing; the region starts blank");
            return false;
        }
        if (!IsPng(png))
        {
            Log.Error($"region picture {name} is not a PNG; skipped");
            return false;
        }
        var t = decoded;
        if (t == null)
        {
            Log.Error($"region picture {name} could not be read; skipped");
            return false;
        }
        if (t.Width != _drawAreaPixels.Width || t.Height != _drawAreaPixels.Height)
        {
            Log.Error($"region picture {name} is {t.Width}×{t.Height}, its region {_drawAreaPixels.Width}×{_drawAreaPixels.Height}; skipped");
            return false;
        }
        ForceSetTexture(t);
        return true;
    }

    /// <summary>The picture in stored bytes, when they are a PNG that decodes; touches no canvas, so it may run on a worker.</summary>
    public static PixelTexture? DecodeIfPng(byte[]? png) => png is { Length: > 0 } && IsPng(png) ? PixelTexture.DecodePng(png) : null;

    static bool IsPng(byte[] b) =>
        b.Length >= 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47 && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;

    public SceneObject? GetDrawArea() => _drawArea?.Owner;

    public virtual void UpdateCanvas() { }

    void ReleaseUnusedAssets() =>
        (Loop?.Scenes.Provider as ContentSceneProvider)?.Loader.Store.ReleaseUnused();
}
