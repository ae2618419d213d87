/*
 * Turns positions in canvas units into screenshot pixels and compares colours there, so one set of
 * coordinates serves several window sizes. At scales an offset from the centre by Factor, and the
 * assertion and counting helpers judge a pixel by Distance.
 */
using Platform.Assets;

namespace Platform.Desktop.Tests;

/// <summary>Reading screenshots by the layout's canvas units (1920 × 1080 reference, expanded, centre origin, y up).</summary>
internal static class Pixels
{
    public static float Factor(PixelTexture shot) => MathF.Min(shot.Width / 1920f, shot.Height / 1080f);

    /// <summary>Half the canvas size in canvas units (the canvas grows along one axis to fit the window).</summary>
    public static (float x, float y) HalfCanvas(PixelTexture shot) => (shot.Width / Factor(shot) / 2, shot.Height / Factor(shot) / 2);

    /// <summary>
    /// At 1280 × 720 the factor is 2/3, so (-620, -300) becomes (640 - 413.3, 360 - 200), pixel
    /// (227, 160).
    /// </summary>
    public static (int x, int y) At(PixelTexture shot, float cx, float cy)
    {
        float f = Factor(shot);
        return ((int)MathF.Round(shot.Width / 2f + cx * f), (int)MathF.Round(shot.Height / 2f + cy * f));
    }

    public static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : throw new ArgumentException(s);

    /// <summary>
    /// The largest difference of a single channel decides; alpha is ignored.
    /// </summary>
    public static float Distance(Color a, Color b) =>
        MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    public static void AssertColour(PixelTexture shot, float cx, float cy, Color expected, string what)
    {
        var (x, y) = At(shot, cx, cy);
        var c = shot.GetPixel(x, y);
        Assert.True(Distance(c, expected) < 0.06f, $"{what} at ({x}, {y}) is {c}, expected {expected}");
    }

    /// <summary>
    /// Both corners are inclusive, and a max below min on either axis counts nothing.
    /// </summary>
    public static int CountNear(PixelTexture shot, (int x, int y) min, (int x, int y) max, Color target)
    {
        int n = 0;
        for (int y = min.y; y <= max.y; y++)
        for (int x = min.x; x <= max.x; x++)
            if (Distance(shot.GetPixel(x, y), target) < 0.08f) n++;
        return n;
    }
}
