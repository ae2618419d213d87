using SkiaSharp;

namespace Platform.Assets;

/// <summary>
/// An 8-bit RGBA picture held as a byte array, bottom row first (row 0 is the lowest on screen),
/// straight alpha. Writers mark what they changed so the backend uploads only the dirty region.
/// </summary>
public sealed class PixelTexture
{
    int dirtyX0 = int.MaxValue, dirtyY0 = int.MaxValue, dirtyX1 = -1, dirtyY1 = -1;

    public PixelTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        MarkAllDirty();
    }

    public PixelTexture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException("pixel array does not match the size");
        Width = width;
        Height = height;
        Pixels = rgba;
        MarkAllDirty();
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, bottom row first. Mark changes with <see cref="MarkDirty"/>.</summary>
    public byte[] Pixels { get; }

    /// <summary>Grows on every change; a backend compares it with what it uploaded.</summary>
    public int Version { get; private set; }

    public bool IsDirty => dirtyX1 >= 0;

    /// <summary>The changed region since the last <see cref="ClearDirty"/> (x, y, width, height), or empty.</summary>
    public (int X, int Y, int Width, int Height) DirtyRegion =>
        IsDirty ? (dirtyX0, dirtyY0, dirtyX1 - dirtyX0 + 1, dirtyY1 - dirtyY0 + 1) : (0, 0, 0, 0);

    public void MarkDirty(int x, int y, int w, int h)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width - 1, x + w - 1), y1 = Math.Min(Height - 1, y + h - 1);
        if (x1 < x0 || y1 < y0) return;
        dirtyX0 = Math.Min(dirtyX0, x0); dirtyY0 = Math.Min(dirtyY0, y0);
        dirtyX1 = Math.Max(dirtyX1, x1); dirtyY1 = Math.Max(dirtyY1, y1);
        Version++;
    }

    public void MarkAllDirty() => MarkDirty(0, 0, Width, Height);

    public void ClearDirty()
    {
        dirtyX0 = dirtyY0 = int.MaxValue;
        dirtyX1 = dirtyY1 = -1;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R); Pixels[i + 1] = ToByte(c.G); Pixels[i + 2] = ToByte(c.B); Pixels[i + 3] = ToByte(c.A);
        MarkDirty(x, y, 1, 1);
    }

    public void Fill(Color c)
    {
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
        }
        MarkAllDirty();
    }

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Bilinear sample at normalised (u right, v up), texel centres at (i + 0.5) / size, clamped at the edges.</summary>
    public Color SampleBilinear(float u, float v)
    {
        if (!float.IsFinite(u)) u = 0;
        if (!float.IsFinite(v)) v = 0;
        float fx = Math.Clamp(u * Width - 0.5f, 0f, Width - 1f);
        float fy = Math.Clamp(v * Height - 0.5f, 0f, Height - 1f);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, Width - 1), y1 = Math.Min(y0 + 1, Height - 1);
        float tx = fx - x0, ty = fy - y0;
        Span<float> acc = stackalloc float[4];
        for (int ch = 0; ch < 4; ch++)
        {
            float a = Pixels[(y0 * Width + x0) * 4 + ch], b = Pixels[(y0 * Width + x1) * 4 + ch];
            float c = Pixels[(y1 * Width + x0) * 4 + ch], d = Pixels[(y1 * Width + x1) * 4 + ch];
            float top = a + (b - a) * tx, bottom = c + (d - c) * tx;
            acc[ch] = (top + (bottom - top) * ty) / 255f;
        }
        return new Color(acc[0], acc[1], acc[2], acc[3]);
    }

    public PixelTexture Clone() => new(Width, Height, (byte[])Pixels.Clone());

    // ---- PNG ------------------------------------------------------------------------------------

    /// <summary>Encodes as PNG (straight alpha, first PNG row = top row).</summary>
    /// <param name="fast">
    /// Trade a somewhat larger file for several times less work (one row filter, lighter
    /// compression): for pictures stored while the child plays.
    /// </param>
    public byte[] EncodePng(bool fast = false)
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var dst = bitmap.GetPixelSpan();
        int row = Width * 4;
        for (int y = 0; y < Height; y++)
            Pixels.AsSpan((Height - 1 - y) * row, row).CopyTo(dst.Slice(y * row, row));
        using var pixmap = bitmap.PeekPixels();
        using var data = fast ? pixmap.Encode(FastPng) : pixmap.Encode(SKEncodedImageFormat.Png, 100);
        return data?.ToArray() ?? throw new InvalidOperationException($"a {Width}×{Height} picture could not be encoded as PNG");
    }

    static readonly SKPngEncoderOptions FastPng = new(SKPngEncoderFilterFlags.Sub, 3);

    /// <summary>Decoded pictures may be at most this many pixels on a side.</summary>
    public const int MaxDecodeSide = 4096;

    /// <summary>Decodes a PNG (or any picture SkiaSharp reads); none when the bytes are not a picture or too large.</summary>
    public static PixelTexture? DecodePng(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) return null;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (info.Width <= 0 || info.Height <= 0) return null;
        // The header is read before any pixel memory is taken: a small file can declare a huge picture.
        if (info.Width > MaxDecodeSide || info.Height > MaxDecodeSide)
        {
            Log.Error($"picture refused: {info.Width} x {info.Height} pixels is more than {MaxDecodeSide} on a side");
            return null;
        }
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput) return null;
        return FromTopDown(info.Width, info.Height, bitmap.GetPixelSpan());
    }

    /// <summary>Builds a texture from RGBA rows given top row first.</summary>
    public static PixelTexture FromTopDown(int width, int height, ReadOnlySpan<byte> rgbaTopDown)
    {
        var t = new PixelTexture(width, height);
        int row = width * 4;
        for (int y = 0; y < height; y++)
            rgbaTopDown.Slice(y * row, row).CopyTo(t.Pixels.AsSpan((height - 1 - y) * row, row));
        t.MarkAllDirty();
        return t;
    }
}
