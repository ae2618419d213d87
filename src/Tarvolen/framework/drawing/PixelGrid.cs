using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Assets;

namespace Tarvolen.Drawing;

/// <summary>Where a stamp started: its position and its start index in the grid.</summary>
public readonly record struct Pixel(Vec2Int Pos, int Index);

/// <summary>A value record of one painted move: the colour used and the local position.</summary>
public readonly record struct RenderCanvasEv(RgbaColor Color, Vector2 Pos);

/// <summary>
/// The pixels of a canvas: W × H RGBA colours, bottom row first, living directly in the texture
/// that shows them. Each stamp marks only the rows it touched, so the backend uploads those rows
/// and nothing else.
/// </summary>
public sealed class PixelGrid
{
    /// <summary>The grid's centre in the element's local space.</summary>
    public Vec2Int Pos;
    /// <summary>
    /// Kept for callers that look stamp origins up; left empty: recording one entry per distinct
    /// start pixel grows without bound during play and nothing reads it.
    /// </summary>
    public Dictionary<int, Pixel> Pixels = new();
    public Vec2Int Size;

    readonly Random m_rand;
    PixelTexture _texture;
    readonly Vec2Int _startPos;
    bool _isGlitter;
    byte[]? _clipMask;

    /// <param name="color">Not used: a grid always starts transparent.</param>
    public PixelGrid(Vec2Int size, Vec2Int mid, RgbaColor color)
    {
        Size = size;
        Pos = mid;
        m_rand = new Random(Guid.NewGuid().GetHashCode());
        _texture = new PixelTexture(Math.Max(1, size.X), Math.Max(1, size.Y));
        // Integer halving rounds toward zero.
        _startPos = new Vec2Int(mid.X - size.X / 2, mid.Y - size.Y / 2);
        // A new texture is already transparent black and marked whole for upload: it is not cleared
        // again, so memory no stroke reaches is never touched.
    }

    public int Width => Size.X;
    public int Height => Size.Y;
    public bool IsGlitter => _isGlitter;

    /// <summary>The pixels as colours (bottom row first); writes go straight to the texture.</summary>
    public Span<RgbaColor> Colors => MemoryMarshal.Cast<byte, RgbaColor>(_texture.Pixels.AsSpan());

    /// <summary>When set, the step that saves rows before they change (undo).</summary>
    public CanvasUndoStep? Recorder { get; set; }

    /// <summary>
    /// Pixels where the mask is 0 are never painted (W·H bytes, bottom row first); none paints
    /// everywhere. Keeps paint inside a region's shape in the pixels themselves, not only on screen.
    /// </summary>
    public byte[]? ClipMask
    {
        get => _clipMask;
        set
        {
            if (value != null && value.Length != Width * Height) throw new ArgumentException("clip mask does not match the grid size");
            _clipMask = value;
        }
    }

    /// <summary>Seeds the sparkle draws (tests and benchmarks need repeatable glitter).</summary>
    public void Seed(int seed) => _rand = new Random(seed);

    Random? _rand;
    Random Rand => _rand ?? m_rand;

    public void SetGlitter(bool isGlitter) => _isGlitter = isGlitter;

    /// <summary>Every pixel transparent black; no stamp origins.</summary>
    public void Clear()
    {
        Pixels = new Dictionary<int, Pixel>();
        Array.Clear(_texture.Pixels);
        _texture.MarkAllDirty();
    }

    /// <summary>Adopts a texture of the grid's size as the pixels (a stored drawing).</summary>
    public void SetTexture(PixelTexture newTexture)
    {
        if (newTexture.Width != Width || newTexture.Height != Height)
            throw new ArgumentException($"texture is {newTexture.Width}×{newTexture.Height}, the grid {Width}×{Height}");
        _texture = newTexture;
        _texture.MarkAllDirty();
    }

    /// <summary>The texture showing the pixels; changed rows are already marked for upload.</summary>
    public PixelTexture GetTexture() => _texture;

    /// <summary>
    /// Stamps <paramref name="pixels"/> (w × h, bottom row first) with its lower-left corner at
    /// <paramref name="pos"/>; the stamp's alpha shapes it, <paramref name="color"/> colours it, and
    /// a transparent colour erases. False when the stamp misses the grid.
    /// </summary>
    public bool Stamp(Vec2Int size, Vec2Int pos, ReadOnlySpan<RgbaColor> pixels, RgbaColor color)
    {
        int w = size.X, h = size.Y, W = Width, H = Height;
        int px = pos.X, py = pos.Y;
        // The stamp's position is taken as the centre of a w × h box; edges touching count.
        if (MathF.Abs(px - Pos.X) > (w + W) * 0.5f || MathF.Abs(py - Pos.Y) > (h + H) * 0.5f) return false;

        int i = (py - _startPos.Y) * W + (px - _startPos.X);
        if (h <= 0) return true;
        int total = W * H;
        if (i < 0 || i >= total) return true;

        // Rows this walk can reach, for undo and upload.
        int last = Math.Min(total - 1, i + (h - 1) * W + Math.Max(0, w - 1));
        int r0 = i / W, r1 = last / W;
        Recorder?.SaveRows(this, r0, r1);
        _texture.MarkDirty(0, r0, W, r1 - r0 + 1);

        // Row by row, bottom first. Each stamp row starts exactly one grid row above the last and
        // runs until the stamp's width or the grid's last column, whichever comes first; that
        // column is left transparent, so a stamp never wraps onto the next grid row.
        var grid = MemoryMarshal.Cast<byte, uint>(_texture.Pixels.AsSpan());
        var stamp = MemoryMarshal.Cast<RgbaColor, uint>(pixels);
        var mask = _clipMask;
        bool paint = color.a != 0, glitter = _isGlitter;
        uint rgb = color.Packed & 0x00FFFFFFu;
        const uint clearWhite = 0x00FFFFFFu;
        var rand = Rand;
        int gx0 = i % W;
        int n = Math.Min(w, W - gx0);
        bool reachesEdge = gx0 + w >= W;
        int rows = Math.Min(h, stamp.Length / Math.Max(1, w));
        for (int row = 0; row < rows; row++)
        {
            int start = i + row * W;
            if (start >= total) break;
            var src = stamp.Slice(row * w, n);
            var dst = grid.Slice(start, n);
            for (int k = 0; k < src.Length; k++)
            {
                uint sa = src[k] >> 24;
                if (sa == 0 || (mask != null && mask[start + k] == 0)) continue;
                uint ga = dst[k] >> 24;
                if (paint)
                {
                    uint na = ga == 0 ? sa : Math.Min(sa + ga, 255u);
                    dst[k] = (glitter && rand.Next(100) >= 91 ? 0x00FFFFFFu : rgb) | na << 24;
                }
                else
                {
                    uint e = Math.Min(255 - sa, 5u);
                    dst[k] = e == 0 || ga == 0 ? clearWhite : (dst[k] & 0x00FFFFFFu) | e << 24;
                }
            }
            if (reachesEdge) dst[n - 1] = clearWhite;
        }
        return true;
    }

    /// <summary>
    /// Colours every pixel inside the clip mask (the whole grid without one) at full alpha, with
    /// sparkles in glitter mode; a transparent colour empties them. False when nothing lies inside.
    /// </summary>
    public bool Fill(RgbaColor color)
    {
        var mask = _clipMask;
        int W = Width, H = Height;
        int r0 = 0, r1 = H - 1;
        if (mask != null)
        {
            r0 = -1;
            for (int k = 0; k < mask.Length; k++)
                if (mask[k] != 0) { r0 = k / W; break; }
            if (r0 < 0) return false;
            for (int k = mask.Length - 1; k >= 0; k--)
                if (mask[k] != 0) { r1 = k / W; break; }
        }
        Recorder?.SaveRows(this, r0, r1);
        _texture.MarkDirty(0, r0, W, r1 - r0 + 1);
        var grid = Colors;
        var rand = Rand;
        bool paint = color.a != 0;
        var solid = new RgbaColor(color.r, color.g, color.b, 255);
        for (int k = r0 * W, end = (r1 + 1) * W; k < end; k++)
        {
            if (mask != null && mask[k] == 0) continue;
            if (!paint) grid[k] = new RgbaColor(255, 255, 255, 0);
            else grid[k] = _isGlitter && rand.Next(100) >= 91 ? new RgbaColor(255, 255, 255, 255) : solid;
        }
        return true;
    }
}
