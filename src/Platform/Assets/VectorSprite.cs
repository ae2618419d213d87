using SkiaSharp;
using Svg.Skia;

namespace Platform.Assets;

/// <summary>
/// A sprite over a parsed SVG picture. Its native size is the picture's width and height (or its
/// view box). Rasters are made on demand at the screen scale, rounded to steps of 1/16 so that a
/// window resize reuses them, and the last couple are kept.
/// </summary>
public sealed class VectorSprite : Sprite, IDisposable
{
    /// <summary>The longest side, in pixels, of any raster.</summary>
    public const int MaxPixelSize = 4096;

    /// <summary>The longest side, in pixels, of the alpha mask used for hit tests.</summary>
    public const int MaskSize = 256;

    const int ScaleSteps = 16;
    const int KeptRasters = 2;

    readonly object gate = new();
    // The parsed document that owns the picture; none for a picture read back from the picture cache.
    // Typed loosely on purpose: a sprite read back from a recorded picture must not make the
    // runtime load the SVG libraries (several MiB) just to lay out this class or call its constructor.
    readonly IDisposable? svg;
    readonly SKPicture picture;
    readonly SKRect bounds;
    readonly List<Raster> rasters = new(KeptRasters);
    long useCounter;
    byte[]? mask;
    int maskWidth, maskHeight;

    sealed class Raster
    {
        public int Steps;
        public required PixelTexture Texture;
        public double LastUse;
        public long UseOrder;
    }

    VectorSprite(string name, IDisposable? svg, SKPicture picture, SKRect bounds) : base(name, bounds.Width, bounds.Height)
    {
        this.svg = svg;
        this.picture = picture;
        this.bounds = bounds;
    }

    /// <summary>Monotonic seconds for the last-use stamps (the content store shares its clock).</summary>
    internal Func<double> Seconds = () => Environment.TickCount64 / 1000.0;

    /// <summary>
    /// Names the SVG the picture came from (its content hash and the drawing library's version),
    /// for caches of what is made from it; none for a picture made another way.
    /// </summary>
    public string? ContentKey { get; internal set; }

    /// <summary>How many rasters are cached now (for tests and diagnostics).</summary>
    public int CachedRasterCount
    {
        get { lock (gate) return rasters.Count; }
    }

    /// <summary>Parses SVG text; none, with the reason, when it is not a picture with a size.</summary>
    public static VectorSprite? FromSvg(string name, string svgText, out string error) =>
        FromSvg(name, System.Text.Encoding.UTF8.GetBytes(svgText), out error);

    /// <summary>A sprite over a recorded picture (from the picture cache); none when it has no size.</summary>
    public static VectorSprite? FromPicture(string name, SKPicture picture)
    {
        var b = picture.CullRect;
        if (!(b.Width > 0 && b.Height > 0 && float.IsFinite(b.Width) && float.IsFinite(b.Height))) return null;
        return new VectorSprite(name, null, picture, b);
    }

    /// <summary>The recorded picture (for the picture cache).</summary>
    internal SKPicture Picture => picture;

    public static VectorSprite? FromSvg(string name, byte[] svgBytes, out string error)
    {
        error = "";
        var svg = new SKSvg();
        try
        {
            using var stream = new MemoryStream(svgBytes, writable: false);
            var picture = svg.Load(stream);
            if (picture == null)
            {
                error = "no picture in the SVG";
                svg.Dispose();
                return null;
            }
            var b = picture.CullRect;
            if (!(b.Width > 0 && b.Height > 0 && float.IsFinite(b.Width) && float.IsFinite(b.Height)))
            {
                error = $"the picture has no size ({b.Width} × {b.Height})";
                svg.Dispose();
                return null;
            }
            // The parsed document (element tree, scene graph, the drawing library's paints and
            // paths) takes many times the memory of the recorded picture, which is all that is drawn.
            if (Detach(picture) is { } own)
            {
                svg.Dispose();
                return new VectorSprite(name, null, own, b);
            }
            return new VectorSprite(name, svg, picture, b);
        }
        catch (Exception e)
        {
            svg.Dispose();
            error = e.Message;
            return null;
        }
    }

    /// <summary>A copy of a picture that does not depend on the document it was parsed from; none if it does not copy.</summary>
    static SKPicture? Detach(SKPicture picture)
    {
        using var data = picture.Serialize();
        if (data == null || data.Size == 0) return null;
        var copy = SKPicture.Deserialize(data);
        if (copy != null && copy.CullRect == picture.CullRect) return copy;
        copy?.Dispose();
        return null;
    }

    /// <summary>Whether the parsed SVG document is still held (only when its picture could not be copied).</summary>
    internal bool HoldsDocument => svg != null;

    /// <summary>The scale actually used for a requested one: a multiple of 1/16, at least 1/16.</summary>
    public static float QuantizeScale(float scale) => ScaleStepsOf(scale) / (float)ScaleSteps;

    static int ScaleStepsOf(float scale)
    {
        if (!float.IsFinite(scale) || scale <= 0) return 1;
        return (int)Math.Clamp(MathF.Round(scale * ScaleSteps), 1, 1 << 20);
    }

    /// <summary>The raster size for a scale: the native size times the rounded scale, capped at <see cref="MaxPixelSize"/>.</summary>
    public (int Width, int Height) PixelSizeFor(float scale) => SizeFor(QuantizeScale(scale));

    (int, int) SizeFor(float q)
    {
        double w = Width * (double)q, h = Height * (double)q;
        double longest = Math.Max(w, h);
        if (longest > MaxPixelSize)
        {
            w *= MaxPixelSize / longest;
            h *= MaxPixelSize / longest;
        }
        return (Math.Clamp((int)Math.Round(w), 1, MaxPixelSize), Math.Clamp((int)Math.Round(h), 1, MaxPixelSize));
    }

    /// <summary>RGBA8, straight alpha, bottom row first; the same object back while it stays cached.</summary>
    public override PixelTexture GetPixels(float scale)
    {
        int steps = ScaleStepsOf(scale);
        lock (gate)
        {
            var now = Seconds();
            foreach (var r in rasters)
            {
                if (r.Steps != steps) continue;
                r.LastUse = now;
                r.UseOrder = ++useCounter;
                return r.Texture;
            }
            var (w, h) = SizeFor(steps / (float)ScaleSteps);
            var texture = Rasterise(w, h);
            if (rasters.Count >= KeptRasters)
            {
                int oldest = 0;
                for (int i = 1; i < rasters.Count; i++)
                    if (rasters[i].UseOrder < rasters[oldest].UseOrder) oldest = i;
                rasters.RemoveAt(oldest);
            }
            rasters.Add(new Raster { Steps = steps, Texture = texture, LastUse = now, UseOrder = ++useCounter });
            return texture;
        }
    }

    /// <summary>
    /// A new raster for a scale, as <see cref="GetPixels"/> would make it, that is not kept: the
    /// caller owns it (and may overwrite it), for uploading it and letting it go.
    /// </summary>
    public PixelTexture RenderPixels(float scale)
    {
        var (w, h) = SizeFor(QuantizeScale(scale));
        return Rasterise(w, h);
    }

    /// <summary>
    /// As <see cref="RenderPixels"/>, outside the managed heap (freed by its Dispose), so a
    /// scene's pictures leave no garbage behind once they are uploaded.
    /// </summary>
    public unsafe NativeRaster RenderNative(float scale)
    {
        var (w, h) = SizeFor(QuantizeScale(scale));
        var raster = new NativeRaster(w, h);
        try
        {
            RenderInto(w, h, raster.Data);
            FlipRows(raster.Pixels, w * 4);
            return raster;
        }
        catch
        {
            raster.Dispose();
            throw;
        }
    }

    // 0 not checked yet, 1 one colour, 2 not: read on every draw, so it is checked once and then read without the lock.
    int uniform;

    /// <summary>Checked once on a raster of at most 64 pixels a side: every pixel the same.</summary>
    public override bool IsUniform
    {
        get
        {
            int known = Volatile.Read(ref uniform);
            if (known != 0) return known == 1;
            lock (gate)
            {
                if (uniform != 0) return uniform == 1;
                float longest = Math.Max(Width, Height);
                float scale = longest > 64 ? 64 / longest : 1f;
                int w = Math.Max(1, (int)MathF.Round(Width * scale)), h = Math.Max(1, (int)MathF.Round(Height * scale));
                var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(RenderTopDown(w, h));
                bool same = true;
                for (int i = 1; i < px.Length && same; i++) same = px[i] == px[0];
                Volatile.Write(ref uniform, same ? 1 : 2);
                return same;
            }
        }
    }

    /// <summary>Alpha (0..1) at (u right, v up) from a small mask; 0 outside the picture.</summary>
    public override float AlphaAt(float u, float v)
    {
        if (!(u >= 0f && u <= 1f && v >= 0f && v <= 1f)) return 0f;
        byte[] m;
        int mw, mh;
        lock (gate)
        {
            if (mask == null) BuildMask();
            m = mask!;
            mw = maskWidth;
            mh = maskHeight;
        }
        // The mask is stored top row first; texel centres at (i + 0.5) / size.
        float fx = Math.Clamp(u * mw - 0.5f, 0f, mw - 1f);
        float fy = Math.Clamp((1f - v) * mh - 0.5f, 0f, mh - 1f);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, mw - 1), y1 = Math.Min(y0 + 1, mh - 1);
        float tx = fx - x0, ty = fy - y0;
        float a = m[y0 * mw + x0], b = m[y0 * mw + x1], c = m[y1 * mw + x0], d = m[y1 * mw + x1];
        float top = a + (b - a) * tx, bottom = c + (d - c) * tx;
        return (top + (bottom - top) * ty) / 255f;
    }

    void BuildMask()
    {
        float longest = Math.Max(Width, Height);
        int mw = Math.Max(1, (int)MathF.Round(Width / longest * MaskSize));
        int mh = Math.Max(1, (int)MathF.Round(Height / longest * MaskSize));
        // Rendered outside the managed heap: a tappable picture's mask leaves no large garbage.
        using var raster = new NativeRaster(mw, mh);
        unsafe { RenderInto(mw, mh, raster.Data); }
        var rgba = raster.Pixels;
        var m = new byte[mw * mh];
        for (int i = 0; i < m.Length; i++) m[i] = rgba[i * 4 + 3];
        mask = m;
        maskWidth = mw;
        maskHeight = mh;
    }

    /// <summary>Drops every cached raster (the parsed picture and the hit-test mask stay).</summary>
    public void Release() => ReleaseRasters(double.PositiveInfinity);

    /// <summary>Drops rasters last used before <paramref name="usedBefore"/> (monotonic seconds).</summary>
    internal void ReleaseRasters(double usedBefore)
    {
        lock (gate) rasters.RemoveAll(r => r.LastUse < usedBefore);
    }

    PixelTexture Rasterise(int w, int h)
    {
        var pixels = RenderTopDown(w, h);
        FlipRows(pixels, w * 4);
        return new PixelTexture(w, h, pixels);
    }

    /// <summary>Reverses the order of the rows in place (top row first to bottom row first).</summary>
    static void FlipRows(Span<byte> pixels, int row)
    {
        Span<byte> tmp = row <= 16384 ? stackalloc byte[row] : new byte[row];
        for (int top = 0, bottom = pixels.Length / row - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.Slice(top * row, row);
            var b = pixels.Slice(bottom * row, row);
            a.CopyTo(tmp);
            b.CopyTo(a);
            tmp.CopyTo(b);
        }
    }

    /// <summary>Draws the picture stretched to w × h and reads it back as straight-alpha RGBA, top row first.</summary>
    unsafe byte[] RenderTopDown(int w, int h)
    {
        var pixels = new byte[w * h * 4];
        fixed (byte* p = pixels) RenderInto(w, h, p);
        return pixels;
    }

    /// <summary>Draws the picture stretched to w × h into <paramref name="dst"/> (w × h × 4 bytes) as straight-alpha RGBA, top row first.</summary>
    unsafe void RenderInto(int w, int h, byte* dst)
    {
        var drawInfo = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(drawInfo) ?? throw new InvalidOperationException($"no {w}×{h} drawing surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(w / bounds.Width, h / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        var readInfo = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (!surface.ReadPixels(readInfo, (IntPtr)dst, w * 4, 0, 0))
            throw new InvalidOperationException("could not read the rasterised picture back");
    }

    public void Dispose()
    {
        if (svg != null) svg.Dispose();
        else picture.Dispose();
    }
}
