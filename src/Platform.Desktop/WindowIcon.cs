using Platform.Assets;

namespace Platform.Desktop;

/// <summary>The window icon, drawn in code: a red shopping bag with a smiling face on a sky-blue rounded tile.</summary>
public static class WindowIcon
{
    static readonly Color Sky = Hex(0xCFF3FF), Outline = Hex(0x3B2A4A), Red = Hex(0xFF5C5C), Yellow = Hex(0xFFD93D), White = Hex(0xFFFFFF);

    static Color Hex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    /// <summary>An RGBA icon of <paramref name="size"/> pixels a side (rows bottom first, as every pixel texture).</summary>
    public static PixelTexture Draw(int size = 64)
    {
        var t = new PixelTexture(size, size);
        const int ss = 4; // supersampling for smooth edges
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < ss; sy++)
            for (int sx = 0; sx < ss; sx++)
            {
                // u right, v down, 0..1 over the icon.
                float u = (x + (sx + 0.5f) / ss) / size, v = 1f - (y + (sy + 0.5f) / ss) / size;
                var c = Shade(u, v);
                r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
            }
            float n = ss * ss;
            var px = a > 0 ? new Color(r / a, g / a, b / a, a / n) : Color.Clear;
            t.Pixels[(y * size + x) * 4 + 0] = PixelTexture.ToByte(px.R);
            t.Pixels[(y * size + x) * 4 + 1] = PixelTexture.ToByte(px.G);
            t.Pixels[(y * size + x) * 4 + 2] = PixelTexture.ToByte(px.B);
            t.Pixels[(y * size + x) * 4 + 3] = PixelTexture.ToByte(px.A);
        }
        t.MarkAllDirty();
        return t;
    }

    static float RoundedBox(float u, float v, float x0, float y0, float x1, float y1, float radius)
    {
        float cx = Math.Clamp(u, x0 + radius, x1 - radius), cy = Math.Clamp(v, y0 + radius, y1 - radius);
        float dx = u - cx, dy = v - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - radius; // < 0 inside
    }

    static Color Shade(float u, float v)
    {
        if (RoundedBox(u, v, 0.02f, 0.02f, 0.98f, 0.98f, 0.22f) > 0) return Color.Clear;
        // Handle: a ring above the bag.
        float hx = u - 0.5f, hy = v - 0.36f;
        float ring = MathF.Abs(MathF.Sqrt(hx * hx + hy * hy) - 0.15f);
        float bag = RoundedBox(u, v, 0.2f, 0.34f, 0.8f, 0.86f, 0.1f);
        if (bag < 0)
        {
            if (bag > -0.045f) return Outline;
            // Face: two eyes and a smile.
            foreach (float ex in new[] { 0.39f, 0.61f })
            {
                float dx = u - ex, dy = v - 0.55f;
                if (dx * dx / 0.0016f + dy * dy / 0.0036f < 1f) return Outline;
            }
            float sx = u - 0.5f, sy = v - 0.62f;
            float sr = MathF.Sqrt(sx * sx + sy * sy);
            if (sy > 0.02f && MathF.Abs(sr - 0.11f) < 0.025f) return Outline;
            if (u < 0.34f && v < 0.5f && v > 0.42f && u > 0.28f) return White.WithAlpha(0.6f);
            return Red;
        }
        if (v < 0.36f && ring < 0.045f) return ring < 0.02f ? Yellow : Outline;
        return Sky;
    }
}
