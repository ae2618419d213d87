using Platform.Assets;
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

    readonly Dictionary<PixelTexture, Upload> uploads = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(Sprite, int), SpritePixels> sprites = new();
    readonly List<PixelTexture> dropTextures = new();
    readonly List<(Sprite, int)> dropSprites = new();
    byte[] scratch = Array.Empty<byte>();
    long frame;

    /// <summary>Frames an entry may go undrawn before it is released.</summary>
    public int KeepFrames { get; set; } = 600;

    /// <summary>Scale steps per doubling: rasterising at 2^(step/8) keeps within 9 % of the drawn size.</summary>
    public const int StepsPerOctave = 8;

    /// <summary>The largest side of a rasterised sprite, in pixels.</summary>
    public const int MaxSide = 4096;

    public int UploadCount => uploads.Count;
    public int SpriteCount => sprites.Count;
    /// <summary>Rows sent to the GPU since start (for checks that unchanged pictures stay put).</summary>
    public long RowsUploaded { get; private set; }

    /// <summary>The scale step that covers <paramref name="scale"/> (rounded up: slight down-sampling stays crisp).</summary>
    public static int ScaleStep(float scale)
    {
        if (!float.IsFinite(scale) || scale <= 0f) return 0;
        return (int)MathF.Ceiling(MathF.Log2(scale) * StepsPerOctave - 0.01f);
    }

    public static float StepScale(int step) => MathF.Pow(2f, step / (float)StepsPerOctave);

    /// <summary>The texture of a sprite drawn at <paramref name="scale"/> screen pixels per canvas unit.</summary>
    public Texture2D ForSprite(Sprite sprite, float scale)
    {
        int step = ScaleStep(scale);
        // Never rasterise beyond the largest texture side.
        float longest = MathF.Max(sprite.Width, sprite.Height);
        if (longest > 0)
            while (step > -64 && longest * StepScale(step) > MaxSide) step--;
        // A scale one or two steps off (a pulse, a small tween) reuses what is there.
        SpritePixels? entry = null;
        if (!sprites.TryGetValue((sprite, step), out entry))
        {
            foreach (int d in stackalloc int[] { 1, -1, 2 })
                if (sprites.TryGetValue((sprite, step + d), out entry)) break;
        }
        if (entry == null)
        {
            PixelTexture px;
            try { px = sprite.GetPixels(StepScale(step)); }
            catch (Exception e)
            {
                Log.Error($"sprite '{sprite.Name}' could not be rasterised: {e.Message}");
                px = Missing;
            }
            entry = new SpritePixels { Pixels = px };
            sprites[(sprite, step)] = entry;
        }
        entry.LastUsed = frame;
        return ForPixels(entry.Pixels);
    }

    static PixelTexture? missing;
    static PixelTexture Missing => missing ??= new PixelTexture(1, 1);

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
        var bytes = Premultiply(px, 0, px.Height);
        Texture2D tex;
        fixed (byte* p = bytes)
        {
            var img = new Image { Data = p, Width = px.Width, Height = px.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        RowsUploaded += px.Height;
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
        if (scratch.Length < n) scratch = new byte[Math.Max(n, scratch.Length * 2)];
        PremultiplyInto(px.Pixels.AsSpan(y * px.Width * 4, n), scratch);
        return scratch;
    }

    internal static void PremultiplyInto(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            if (a == 255)
            {
                dst[i] = src[i]; dst[i + 1] = src[i + 1]; dst[i + 2] = src[i + 2]; dst[i + 3] = 255;
            }
            else
            {
                dst[i] = (byte)((src[i] * a + 127) / 255);
                dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
                dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
                dst[i + 3] = (byte)a;
            }
        }
    }

    /// <summary>Ends a frame; every second or so, releases what was not drawn for <see cref="KeepFrames"/>.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        long limit = frame - KeepFrames;
        foreach (var (key, s) in sprites)
            if (s.LastUsed < limit) dropSprites.Add(key);
        foreach (var key in dropSprites) sprites.Remove(key);
        dropSprites.Clear();
        foreach (var (px, up) in uploads)
            if (up.LastUsed < limit) dropTextures.Add(px);
        foreach (var px in dropTextures)
        {
            Raylib.UnloadTexture(uploads[px].Texture);
            uploads.Remove(px);
        }
        dropTextures.Clear();
    }

    public void Dispose()
    {
        foreach (var up in uploads.Values) Raylib.UnloadTexture(up.Texture);
        uploads.Clear();
        sprites.Clear();
    }
}
