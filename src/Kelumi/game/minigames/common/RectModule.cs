using Platform;
using Platform.UI;

namespace Kelumi.Minigames;

/// <summary>Rectangle tests in screen pixels for things that are dragged onto each other.</summary>
public static class RectModule
{
    /// <summary>The rectangle's bottom-left corner on screen, sized by its own size times its world scale.</summary>
    public static RectF WorldRect(UiRect r)
    {
        var local = r.LocalRect;
        var corner = r.LocalToScreen(new System.Numerics.Vector2(local.X, local.Y));
        var s = r.LossyScale;
        return new RectF(corner.X, corner.Y, r.Width * MathF.Abs(s.X), r.Height * MathF.Abs(s.Y));
    }

    /// <summary>Strict overlap of the two world rectangles: rectangles that only touch do not overlap.</summary>
    public static bool isOverlaps(UiRect a, UiRect b)
    {
        var ra = WorldRect(a);
        var rb = WorldRect(b);
        return ra.X + ra.Width > rb.X && rb.X + rb.Width > ra.X && ra.Y + ra.Height > rb.Y && rb.Y + rb.Height > ra.Y;
    }
}
