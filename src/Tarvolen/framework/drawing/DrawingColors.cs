using System.Runtime.InteropServices;
using Platform;

namespace Tarvolen.Drawing;

/// <summary>
/// An 8-bit RGBA colour. Its packed view has r in the lowest byte and a in the highest, so a pixel
/// array of bytes r, g, b, a reads as one of these per pixel.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct RgbaColor : IEquatable<RgbaColor>
{
    public byte r, g, b, a;

    public RgbaColor(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public readonly uint Packed => (uint)(r | g << 8 | b << 16 | a << 24);

    public static RgbaColor FromPacked(uint p) => new((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24));

    /// <summary>Each float component limited to [0, 1], times 255, rounded to nearest with halves to even.</summary>
    public static RgbaColor From(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static byte ToByte(float v) =>
        float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);

    public readonly Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public readonly bool Equals(RgbaColor o) => Packed == o.Packed;
    public override readonly bool Equals(object? obj) => obj is RgbaColor o && Equals(o);
    public override readonly int GetHashCode() => (int)Packed;
    public static bool operator ==(RgbaColor x, RgbaColor y) => x.Packed == y.Packed;
    public static bool operator !=(RgbaColor x, RgbaColor y) => x.Packed != y.Packed;
    public override readonly string ToString() => $"({r}, {g}, {b}, {a})";
}

/// <summary>The paint colour source of a canvas, read once per stamp.</summary>
public delegate RgbaColor GetColor();

/// <summary>Colour helpers of the drawing library.</summary>
public static class Ext
{
    public static RgbaColor TransparentWhite() => new(255, 255, 255, 0);
    public static RgbaColor White() => new(255, 255, 255, 255);
    public static RgbaColor Purple() => new(162, 155, 254, 255);
    public static RgbaColor Blue() => new(116, 185, 255, 255);
    public static RgbaColor Green() => new(129, 236, 236, 255);
    public static RgbaColor Red() => new(250, 177, 160, 255);
    public static RgbaColor Yellow() => new(255, 234, 167, 255);

    public static RgbaColor Rainbow(int idx) => idx switch { 0 => Blue(), 1 => Green(), 2 => Yellow(), _ => throw new ArgumentOutOfRangeException(nameof(idx)) };

    public static RgbaColor WithAlpha(RgbaColor color, byte a) => new(color.r, color.g, color.b, a);

    public static bool IsTransparent(RgbaColor c) => c.a == 0;

    public static bool LessThan(RgbaColor c, int number) => c.r < number && c.g < number && c.b < number;

    /// <summary>b − v, or b + v when b − v would be negative.</summary>
    public static byte Subtract(byte b, byte v) => b - v < 0 ? (byte)Math.Min(255, b + v) : (byte)(b - v);

    public static RgbaColor Lighten(RgbaColor color, byte alpha)
    {
        if (alpha > 250) return color;
        float f = Math.Clamp(alpha / 255f + 0.6f, 0.1f, 1f);
        static byte L(byte c, float f) => (byte)Math.Min(c / f, 255f);
        return new RgbaColor(L(color.r, f), L(color.g, f), L(color.b, f), color.a);
    }

    public static RgbaColor RandomizeAlpha(RgbaColor c, byte from, byte to, Random rand) =>
        WithAlpha(c, (byte)rand.Next(from, Math.Max(from + 1, (int)to)));
}

/// <summary>An endless walk back and forth through a list of colours, one small step per call.</summary>
public sealed class MultiColorLerper
{
    public Color[] paintColors = Array.Empty<Color>();
    float _t;
    float _counter = 0.01f;
    int _cur;

    public Color Lerp()
    {
        int n = paintColors.Length;
        if (n == 0) return Color.Clear;
        if (n == 1) return paintColors[0];
        _t += _counter;
        if (_t > 1f) { _cur++; _t = 0f; }
        else if (_t < 0f) { _cur--; _t = 1f; }
        if (_cur == n) { _cur = n - 1; _t = 1f; _counter = -_counter; }
        else if (_cur < 0) { _cur = 0; _t = 0f; _counter = -_counter; }
        int next = _cur == n - 1 ? _cur - 1 : _cur + 1;
        return Color.Lerp(paintColors[_cur], paintColors[next], Math.Clamp(_t, 0f, 1f));
    }
}
