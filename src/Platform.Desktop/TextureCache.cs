using Platform.Assets;
using Platform;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// GPU copies of pixel textures. A texture is uploaded once and again only when its pixels changed
/// (its version moved): then only the dirty rows go up. Pixels go up with premultiplied alpha so
/// bilinear filtering never darkens the edges of a picture. Sprites are rasterised per (sprite,
/// scale step); entries nobody drew for a while are released.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    sealed class Upload
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    sealed class SpritePixels
    {
        public PixelTexture Pixels = null!;
        public long LastUsed;
    }

    /// <summary>
    /// A vector picture on the GPU: its raster is uploaded and let go (it never changes, and a
    /// picture can be rasterised again), so the pixels live only in texture memory.
    /// </summary>
    sealed class VectorEntry
    {
        public Texture2D Texture;
        public RectF Uv = new(0, 0, 1, 1);
        /// <summary>The shared page it sits on, or none for a texture of its own.</summary>
        public AtlasPage? Page;
        public int Width, Height;
        public long LastUsed;
    }

    readonly Dictionary<PixelTexture, Upload> uploads = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(Sprite, int), VectorEntry> vectors = new();
    // Soft masks sample a whole texture over 0..1, so they never share a page.
    readonly Dictionary<(Sprite, int), VectorEntry> vectorMasks = new();
    readonly List<(Sprite, int)> dropVectors = new();
    readonly Dictionary<(Sprite, int), SpritePixels> sprites = new();
    readonly List<PixelTexture> dropTextures = new();
    readonly List<(Sprite, int)> dropSprites = new();
    byte[] scratch = Array.Empty<byte>();
    long frame;
    readonly RasterAhead ahead = new((sprite, step) => RasteriseNative((VectorSprite)sprite, step));

    /// <summary>
    /// Notes a vector picture the frame is about to draw; those not on the GPU yet are rasterised on
    /// worker threads once <see cref="StartPlanned"/> is called.
    /// </summary>
    public void PlanSprite(Sprite sprite, float scale, bool mask)
    {
        if (!RasteriseAhead || sprite is not VectorSprite vector) return;
        int step = StepFor(sprite, scale);
        if (Near(mask ? vectorMasks : vectors, sprite, step) != null || ahead.Covers(sprite, step, mask)
            || FirstFrameAhead.Covers(sprite, step, mask)) return;
        var (w, h) = vector.PixelSizeFor(StepScale(step));
        ahead.Add(sprite, step, mask, (long)w * h * 4);
    }

    /// <summary>Off: every picture is rasterised on the render thread as it is drawn (for comparisons).</summary>
    public bool RasteriseAhead { get; set; } = true;

    /// <summary>Rasters made on worker threads since start.</summary>
    public int RasterisedAhead => ahead.Made;

    /// <summary>Vector rasters made while this is on, in the order they were made (the first frame's, for <see cref="FirstFrameAhead"/>).</summary>
    public List<FirstFrameAhead.Entry>? Recorded { get; set; }

    /// <summary>Starts rasterising the planned pictures; how many there are.</summary>
    public int StartPlanned()
    {
        ahead.Start();
        return ahead.Count;
    }

    /// <summary>Frames an entry may go undrawn before it is released.</summary>
    public int KeepFrames { get; set; } = 600;

    /// <summary>Scale steps per doubling: rasterising at 2^(step/8) keeps within 9 % of the drawn size.</summary>
    public const int StepsPerOctave = 8;

    /// <summary>The largest side of a rasterised sprite, in pixels.</summary>
    public const int MaxSide = 4096;

    public int UploadCount => uploads.Count;

    /// <summary>Bytes held by the GPU for whole textures and atlas pages (for the memory log).</summary>
    public long GpuBytes
    {
        get
        {
            long n = (long)pages.Count * PageSize * PageSize * 4;
            foreach (var px in uploads.Keys) n += (long)px.Width * px.Height * 4;
            foreach (var e in vectors.Values) if (e.Page == null) n += (long)e.Width * e.Height * 4;
            foreach (var e in vectorMasks.Values) n += (long)e.Width * e.Height * 4;
            return n;
        }
    }


    /// <summary>Bytes of the pixel arrays the cache keeps for sprites.</summary>
    public long SpritePixelBytes
    {
        get
        {
            long n = 0;
            foreach (var e in sprites.Values) n += e.Pixels.Pixels.Length;
            return n;
        }
    }
    public int SpriteCount => sprites.Count + vectors.Count + vectorMasks.Count;
    /// <summary>Rows sent to the GPU since start (for checks that unchanged pictures stay put).</summary>
    public long RowsUploaded { get; private set; }

    /// <summary>The scale step that covers <paramref name="scale"/> (rounded up: slight down-sampling stays crisp).</summary>
    public static int ScaleStep(float scale)
    {
        if (!float.IsFinite(scale) || scale <= 0f) return 0;
        return (int)MathF.Ceiling(MathF.Log2(scale) * StepsPerOctave - 0.01f);
    }

    public static float StepScale(int step) => MathF.Pow(2f, step / (float)StepsPerOctave);

    /// <summary>
    /// The texture of a sprite drawn at <paramref name="scale"/> screen pixels per canvas unit, and the
    /// part of it that holds the picture (small pictures share atlas pages, so runs of them draw in
    /// one call).
    /// </summary>
    public Texture2D ForSprite(Sprite sprite, float scale, out RectF uv)
    {
        if (sprite is VectorSprite vector)
        {
            var v = VectorFor(vector, scale, vectors, shared: true);
            uv = v.Uv;
            return v.Texture;
        }
        var px = SpritePixelsFor(sprite, scale);
        if (px.Width <= AtlasMaxSide && px.Height <= AtlasMaxSide && TryAtlas(px, out var tex, out uv)) return tex;
        uv = new RectF(0, 0, 1, 1);
        return ForPixels(px);
    }

    /// <summary>A sprite's own whole texture (soft masks sample it over 0..1).</summary>
    public Texture2D ForSprite(Sprite sprite, float scale) =>
        sprite is VectorSprite vector ? VectorFor(vector, scale, vectorMasks, shared: false).Texture : ForPixels(SpritePixelsFor(sprite, scale));

    static int StepFor(Sprite sprite, float scale)
    {
        if (sprite.IsUniform) return 0;
        int step = ScaleStep(scale);
        // Never rasterise beyond the largest texture side.
        float longest = MathF.Max(sprite.Width, sprite.Height);
        if (longest > 0)
            while (step > -64 && longest * StepScale(step) > MaxSide) step--;
        return step;
    }

    /// <summary>An entry for the step or, since a scale one or two steps off (a pulse, a small tween) reuses what is there, a neighbour's.</summary>
    static T? Near<T>(Dictionary<(Sprite, int), T> entries, Sprite sprite, int step) where T : class
    {
        if (entries.TryGetValue((sprite, step), out var entry)) return entry;
        foreach (int d in stackalloc int[] { 1, -1, 2 })
            if (entries.TryGetValue((sprite, step + d), out entry)) return entry;
        return null;
    }

    /// <summary>A vector picture's raster is made fresh (not kept by the picture); any other sprite hands out its own pixels.</summary>
    static PixelTexture Rasterise(Sprite sprite, int step)
    {
        try { return sprite is VectorSprite v ? v.RenderPixels(StepScale(step)) : sprite.GetPixels(StepScale(step)); }
        catch (Exception e)
        {
            Log.Error($"sprite '{sprite.Name}' could not be rasterised: {e.Message}");
            return Missing;
        }
    }

    /// <summary>A vector picture's raster made fresh for its upload, outside the managed heap; none when it cannot be drawn.</summary>
    internal static NativeRaster? RasteriseNative(VectorSprite sprite, int step)
    {
        try { return sprite.RenderNative(StepScale(step)); }
        catch (Exception e)
        {
            Log.Error($"sprite '{sprite.Name}' could not be rasterised: {e.Message}");
            return null;
        }
    }

    PixelTexture SpritePixelsFor(Sprite sprite, float scale)
    {
        int step = StepFor(sprite, scale);
        var entry = Near(sprites, sprite, step);
        if (entry == null)
        {
            entry = new SpritePixels { Pixels = Rasterise(sprite, step) };
            sprites[(sprite, step)] = entry;
        }
        entry.LastUsed = frame;
        return entry.Pixels;
    }

    VectorEntry VectorFor(VectorSprite sprite, float scale, Dictionary<(Sprite, int), VectorEntry> entries, bool shared)
    {
        int step = StepFor(sprite, scale);
        var entry = Near(entries, sprite, step);
        if (entry == null)
        {
            using var raster = ahead.Take(sprite, step, mask: !shared) ?? FirstFrameAhead.Take(sprite, step, mask: !shared) ?? RasteriseNative(sprite, step);
            Recorded?.Add(new FirstFrameAhead.Entry(sprite.Name, step, !shared));
            entry = raster == null ? NewVectorEntry(Missing.Pixels.ToArray(), 1, 1, shared) : NewVectorEntry(raster.Pixels, raster.Width, raster.Height, shared);
            entries[(sprite, step)] = entry;
        }
        entry.LastUsed = frame;
        return entry;
    }

    /// <summary>A vector picture's straight-alpha pixels on the GPU, premultiplied where they lie (they are this upload's alone).</summary>
    VectorEntry NewVectorEntry(Span<byte> pixels, int w, int h, bool shared)
    {
        var entry = new VectorEntry { Width = w, Height = h };
        PremultiplyInto(pixels, pixels);
        if (shared && w <= AtlasMaxSide && h <= AtlasMaxSide && TryPlace(w, h, out var page, out int x, out int y))
        {
            UploadPadded(page, x, y, pixels, w, h);
            page.Live++;
            entry.Page = page;
            entry.Texture = page.Texture;
            entry.Uv = UvOf(x, y, w, h);
        }
        else
            fixed (byte* p = pixels) entry.Texture = Create(p, w, h);
        return entry;
    }

    // ---- atlas ------------------------------------------------------------------------------

    /// <summary>Pictures up to this side share atlas pages.</summary>
    public const int AtlasMaxSide = 256;
    /// <summary>
    /// A page's side. A page costs its whole size from the start (4 MiB; software rendering keeps it
    /// in main memory), so pages are no larger than a busy scene's small pictures need: a scene
    /// with more gets a second page rather than every scene paying for a big one.
    /// </summary>
    public const int PageSize = 1024;
    /// <summary>Edge pixels repeated around each picture, so filtering at its border never reads a neighbour.</summary>
    const int Pad = 2;
    const int MaxPages = 24;

    sealed class AtlasPage
    {
        public Texture2D Texture;
        public int ShelfY, ShelfHeight, CursorX, Live;
        public bool Full;

        public bool TryPlace(int w, int h, out int x, out int y)
        {
            x = y = 0;
            if (Full) return false;
            if (CursorX + w > PageSize)
            {
                ShelfY += ShelfHeight;
                CursorX = 0;
                ShelfHeight = 0;
            }
            if (ShelfY + h > PageSize) { Full = true; return false; }
            x = CursorX;
            y = ShelfY;
            CursorX += w;
            ShelfHeight = Math.Max(ShelfHeight, h);
            return true;
        }

        public void Reset()
        {
            ShelfY = ShelfHeight = CursorX = 0;
            Full = false;
        }
    }

    sealed class AtlasEntry
    {
        public AtlasPage Page = null!;
        public int X, Y; // the picture's first pixel inside the page (padding around it)
        public int Version;
        public long LastUsed;
        public RectF Uv;
    }

    readonly List<AtlasPage> pages = new();
    readonly Dictionary<PixelTexture, AtlasEntry> atlas = new(ReferenceEqualityComparer.Instance);
    readonly List<PixelTexture> dropAtlas = new();
    byte[] padded = Array.Empty<byte>();

    public int AtlasCount => atlas.Count;
    public int PageCount => pages.Count;

    bool TryAtlas(PixelTexture px, out Texture2D texture, out RectF uv)
    {
        if (!atlas.TryGetValue(px, out var e))
        {
            if (!TryPlace(px.Width, px.Height, out var page, out int x, out int y)) { texture = default; uv = default; return false; }
            e = new AtlasEntry { Page = page, X = x, Y = y, Version = px.Version, Uv = UvOf(x, y, px.Width, px.Height) };
            page.Live++;
            atlas[px] = e;
            UploadPadded(page, x, y, px);
        }
        else if (e.Version != px.Version)
        {
            UploadPadded(e.Page, e.X, e.Y, px);
            e.Version = px.Version;
        }
        e.LastUsed = frame;
        texture = e.Page.Texture;
        uv = e.Uv;
        return true;
    }

    /// <summary>Room for the picture and its padding on a page; (x, y) is where its first pixel goes.</summary>
    bool TryPlace(int width, int height, out AtlasPage page, out int x, out int y)
    {
        int w = width + 2 * Pad, h = height + 2 * Pad;
        foreach (var p in pages)
            if (p.TryPlace(w, h, out x, out y)) { page = p; x += Pad; y += Pad; return true; }
        page = null!;
        x = y = 0;
        if (pages.Count >= MaxPages) return false;
        page = NewPage();
        if (!page.TryPlace(w, h, out x, out y)) return false;
        x += Pad;
        y += Pad;
        return true;
    }

    static RectF UvOf(int x, int y, int width, int height) =>
        new(x / (float)PageSize, y / (float)PageSize, width / (float)PageSize, height / (float)PageSize);

    AtlasPage NewPage()
    {
        var img = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(0, 0, 0, 0));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var page = new AtlasPage { Texture = tex };
        pages.Add(page);
        return page;
    }

    /// <summary>The picture premultiplied with its edge pixels repeated <see cref="Pad"/> deep, into its page.</summary>
    void UploadPadded(AtlasPage page, int atX, int atY, PixelTexture px)
    {
        UploadPadded(page, atX, atY, Premultiply(px, 0, px.Height), px.Width, px.Height);
        px.ClearDirty();
    }

    /// <summary>Premultiplied w × h pixels with their edge pixels repeated <see cref="Pad"/> deep, into a page.</summary>
    void UploadPadded(AtlasPage page, int atX, int atY, ReadOnlySpan<byte> core, int w, int h)
    {
        int pw = w + 2 * Pad, ph = h + 2 * Pad;
        int n = pw * ph * 4;
        if (padded.Length < n) padded = new byte[Math.Max(n, padded.Length * 2)];
        for (int y = 0; y < ph; y++)
        {
            int sy = Math.Clamp(y - Pad, 0, h - 1);
            var src = core.Slice(sy * w * 4, w * 4);
            var dst = padded.AsSpan(y * pw * 4, pw * 4);
            src.CopyTo(dst.Slice(Pad * 4));
            for (int i = 0; i < Pad; i++)
            {
                src[..4].CopyTo(dst.Slice(i * 4));
                src.Slice((w - 1) * 4, 4).CopyTo(dst.Slice((Pad + w + i) * 4));
            }
        }
        fixed (byte* p = padded)
            Raylib.UpdateTextureRec(page.Texture, new Rectangle(atX - Pad, atY - Pad, pw, ph), p);
        RowsUploaded += h;
    }

    // Made at once: worker threads rasterising ahead may hand it out.
    static readonly PixelTexture Missing = new(1, 1);

    /// <summary>The texture of a pixel array, uploading what changed since the last call.</summary>
    public Texture2D ForPixels(PixelTexture px)
    {
        if (!uploads.TryGetValue(px, out var up))
        {
            up = new Upload { Texture = Create(px), Version = px.Version };
            uploads[px] = up;
            px.ClearDirty();
        }
        else if (up.Version != px.Version)
        {
            if (px.IsDirty)
            {
                var (_, y, _, h) = px.DirtyRegion;
                UploadRows(up.Texture, px, y, h);
            }
            else UploadRows(up.Texture, px, 0, px.Height);
            up.Version = px.Version;
            px.ClearDirty();
        }
        up.LastUsed = frame;
        return up.Texture;
    }

    Texture2D Create(PixelTexture px)
    {
        fixed (byte* p = Premultiply(px, 0, px.Height)) return Create(p, px.Width, px.Height);
    }

    /// <summary>A texture of its own for premultiplied w × h pixels.</summary>
    Texture2D Create(byte* premultiplied, int w, int h)
    {
        var img = new Image { Data = premultiplied, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        RowsUploaded += h;
        return tex;
    }

    void UploadRows(Texture2D tex, PixelTexture px, int y, int h)
    {
        if (h <= 0) return;
        var bytes = Premultiply(px, y, h);
        fixed (byte* p = bytes)
            Raylib.UpdateTextureRec(tex, new Rectangle(0, y, px.Width, h), p);
        RowsUploaded += h;
    }

    /// <summary>Rows [y, y + h) with premultiplied colour, in a reused buffer.</summary>
    byte[] Premultiply(PixelTexture px, int y, int h)
    {
        int n = px.Width * h * 4;
        // Exactly as large as needed: doubling would keep up to twice the largest picture for good.
        if (scratch.Length < n) scratch = new byte[n];
        PremultiplyInto(px.Pixels.AsSpan(y * px.Width * 4, n), scratch);
        return scratch;
    }

    internal static void PremultiplyInto(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        // Whole pixels at a time: painted canvases are mostly empty or opaque, which copy as they are.
        var s = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(src[..(src.Length & ~3)]);
        var d = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(dst);
        for (int i = 0; i < s.Length; i++)
        {
            uint p = s[i];
            uint a = p >> 24;
            if (a == 255) d[i] = p;
            else if (a == 0) d[i] = 0;
            else
            {
                uint r = ((p & 0xFF) * a + 127) / 255;
                uint g = (((p >> 8) & 0xFF) * a + 127) / 255;
                uint b = (((p >> 16) & 0xFF) * a + 127) / 255;
                d[i] = r | g << 8 | b << 16 | a << 24;
            }
        }
    }

    /// <summary>Ends a frame; every second or so, releases what was not drawn for <see cref="KeepFrames"/>.</summary>
    public void EndFrame()
    {
        ahead.EndFrame();
        frame++;
        if (frame % 60 == 0) ReleaseDrawnBefore(frame - KeepFrames);
    }

    /// <summary>
    /// Releases everything the last frame did not draw. After a new scene's first frame, that is
    /// what only the scenes before it showed: it would otherwise hold memory for a while longer.
    /// </summary>
    public void ReleaseAllButLastFrame() => ReleaseDrawnBefore(frame - 1);

    void ReleaseDrawnBefore(long limit)
    {
        foreach (var (key, s) in sprites)
            if (s.LastUsed < limit) dropSprites.Add(key);
        foreach (var key in dropSprites) sprites.Remove(key);
        dropSprites.Clear();
        DropUnused(vectors, limit);
        DropUnused(vectorMasks, limit);
        foreach (var (px, up) in uploads)
            if (up.LastUsed < limit) dropTextures.Add(px);
        foreach (var px in dropTextures)
        {
            Raylib.UnloadTexture(uploads[px].Texture);
            uploads.Remove(px);
        }
        dropTextures.Clear();
        foreach (var (px, e) in atlas)
            if (e.LastUsed < limit) dropAtlas.Add(px);
        foreach (var px in dropAtlas)
        {
            Vacate(atlas[px].Page);
            atlas.Remove(px);
        }
        dropAtlas.Clear();
    }

    void DropUnused(Dictionary<(Sprite, int), VectorEntry> entries, long limit)
    {
        foreach (var (key, e) in entries)
            if (e.LastUsed < limit) dropVectors.Add(key);
        foreach (var key in dropVectors)
        {
            Release(entries[key]);
            entries.Remove(key);
        }
        dropVectors.Clear();
    }

    void Release(VectorEntry e)
    {
        if (e.Page == null) Raylib.UnloadTexture(e.Texture);
        else Vacate(e.Page);
    }

    /// <summary>One picture fewer on a page; a page whose pictures are all gone is filled again from the start.</summary>
    static void Vacate(AtlasPage page)
    {
        if (--page.Live == 0) page.Reset();
    }

    public void Dispose()
    {
        foreach (var e in vectors.Values) if (e.Page == null) Raylib.UnloadTexture(e.Texture);
        foreach (var e in vectorMasks.Values) Raylib.UnloadTexture(e.Texture);
        vectors.Clear();
        vectorMasks.Clear();
        foreach (var up in uploads.Values) Raylib.UnloadTexture(up.Texture);
        uploads.Clear();
        foreach (var p in pages) Raylib.UnloadTexture(p.Texture);
        pages.Clear();
        atlas.Clear();
        sprites.Clear();
    }
}
