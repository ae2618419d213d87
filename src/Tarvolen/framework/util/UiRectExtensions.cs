using System.Numerics;
using Platform;
using Platform.UI;

namespace Tarvolen;

/// <summary>
/// Placement helpers over on-screen rectangles, in canvas units. Positions are anchored
/// positions; the root rectangle is the root canvas, whose scale converts screen pixels to
/// canvas units. (Width, height and SetSize are the rectangle's own members.)
/// </summary>
public static class UiRectExtensions
{
    public static float X(this UiRect rt) => rt.AnchoredPosition.X;
    public static float Y(this UiRect rt) => rt.AnchoredPosition.Y;
    public static Vector2 Pos(this UiRect rt) => rt.AnchoredPosition;

    public static void SetX(this UiRect rt, float x) => rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
    public static void SetY(this UiRect rt, float y) => rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y);
    public static void SetPos(this UiRect rt, Vector2 pos) => rt.AnchoredPosition = pos;
    public static void SetPos(this UiRect rt, IReadOnlyList<float> pos) => rt.AnchoredPosition = new Vector2(pos[0], pos[1]);
    public static void AddPosX(this UiRect rt, float delta) => rt.SetX(rt.X() + delta);
    public static void AddPos(this UiRect rt, Vector2 offset) => rt.AnchoredPosition += offset;

    public static float HalfWidth(this UiRect rt) => rt.Width * 0.5f;
    public static float HalfHeight(this UiRect rt) => rt.Height * 0.5f;

    /// <summary>(width, height), each rounded to two decimals when asked.</summary>
    public static Vector2 GetSize(this UiRect rt, bool shouldRound)
    {
        var s = rt.Size;
        return shouldRound ? new Vector2(MathExtensions.Round(s.X), MathExtensions.Round(s.Y)) : s;
    }

    public static void SetWidth(this UiRect rt, float newSize) => rt.SetSize(new Vector2(newSize, rt.Height));
    public static void SetHeight(this UiRect rt, float newSize) => rt.SetSize(new Vector2(rt.Width, newSize));

    /// <summary>Shrinks (never enlarges) so that the larger side is at most <paramref name="maxSize"/>.</summary>
    public static void SetMaxSize(this UiRect rt, float maxSize)
    {
        float w = rt.Width, h = rt.Height, m = MathF.Max(w, h);
        if (maxSize < m) rt.SetSize(new Vector2(w * maxSize / m, h * maxSize / m));
    }

    public static Vector2 Scale(this UiRect rt) => rt.LocalScale;

    /// <summary>Sets the local scale; ignored when either component is NaN.</summary>
    public static void SetScale(this UiRect rt, Vector2 scale)
    {
        if (float.IsNaN(scale.X) || float.IsNaN(scale.Y)) return;
        rt.LocalScale = scale;
    }

    public static void SetScale(this UiRect rt, IReadOnlyList<float> scale) => rt.SetScale(new Vector2(scale[0], scale[1]));

    /// <summary>The world rotation in degrees, rounded to a whole degree (halves to even).</summary>
    public static float Rotation(this UiRect rt) => MathF.Round(rt.WorldRotation, MidpointRounding.ToEven);

    public static void SetRotation(this UiRect rt, float angle) => rt.WorldRotation = angle;
    public static void SetRotation(this UiRect rt, IReadOnlyList<float> angle) => rt.WorldRotation = angle[0];

    public static UiRect Normalize(this UiRect rt)
    {
        rt.AnchoredPosition = Vector2.Zero;
        rt.SetScale(Vector2.One);
        rt.SetRotation(0f);
        return rt;
    }

    /// <summary>Centre-style rectangle: anchored x, anchored y, width, height.</summary>
    public static RectF Rect(this UiRect rt) => new(rt.X(), rt.Y(), rt.Width, rt.Height);

    public static RectF RectWorldPos(this UiRect rt)
    {
        var w = rt.WorldPosition;
        return new RectF(w.X, w.Y, rt.Width, rt.Height);
    }

    /// <summary>The anchored positions summed up to (not including) the root rectangle.</summary>
    public static RectF RectAgainstRoot(this UiRect rt)
    {
        var pos = Vector2.Zero;
        for (var o = rt.Owner; o.Parent != null; o = o.Parent) pos += o.Rect.AnchoredPosition;
        return new RectF(pos.X, pos.Y, rt.Width, rt.Height);
    }

    public static bool Intersects(UiRect rt1, UiRect rt2) => RectExt.Intersects(rt1.Rect(), rt2.Rect());

    static UiRect RootRect(UiRect rt) => rt.Owner.Root.Rect;

    /// <summary>A screen movement in canvas units.</summary>
    public static Vector2 GetScaledPos(this UiRect rt, Vector2 screenPos) => screenPos / RootRect(rt).LocalScale;

    /// <summary>Moves the rectangle by a screen movement.</summary>
    public static void SetScaledPos(this UiRect rt, Vector2 screenPos) => rt.AddPos(rt.GetScaledPos(screenPos));

    /// <summary>Half the canvas size in canvas units.</summary>
    public static Vector2 CenterRootPoint(this UiRect rt)
    {
        var root = RootRect(rt);
        return root.AnchoredPosition / root.LocalScale;
    }

    public static Vector2 AnchoredPosFromRoot(this UiRect rt, Vector2 anchorMultiplier, Vector2 offset) =>
        offset + anchorMultiplier * (rt.CenterRootPoint() - rt.Size / 2f);

    public static Vector2 AnchorFromSize(this UiRect rt, Vector2 anchor) => new(anchor.X * rt.Width, anchor.Y * rt.Height);

    public static bool IsOutOfHeight(this UiRect rt, Vector2 offsetPos)
    {
        var root = RootRect(rt);
        float limit = root.AnchoredPosition.Y / root.LocalScale.Y;
        return limit < rt.Height / 2f + MathF.Abs(offsetPos.Y + rt.Y());
    }

    public static bool IsOutOfWidth(this UiRect rt)
    {
        var root = RootRect(rt);
        float limit = root.AnchoredPosition.X / root.LocalScale.X;
        float sum = 0f;
        for (var o = rt.Owner.Parent; o != null && o.Parent != null; o = o.Parent) sum += o.Rect.AnchoredPosition.X;
        return limit < rt.Width / 2f + MathF.Abs(sum + rt.X());
    }
}

public static class RectExt
{
    /// <summary>Overlap of two centre-style rectangles; touching edges overlap.</summary>
    public static bool Intersects(RectF r1, RectF r2) =>
        r1.X - r1.Width / 2 <= r2.X + r2.Width / 2 && r1.X + r1.Width / 2 >= r2.X - r2.Width / 2
        && r1.Y + r1.Height / 2 >= r2.Y - r2.Height / 2 && r1.Y - r1.Height / 2 <= r2.Y + r2.Height / 2;
}

public static class ImageExtensions
{
    public static void SetAlpha(this UiImage image, float alpha) => image.Color = image.Color.WithAlpha(alpha);
    public static float Alpha(this UiImage image) => image.Color.A;
    public static void SetColor(this UiImage image, IReadOnlyList<float> rgba) => image.Color = image.Color.WithFloats(rgba);
    public static void SetColor(this UiImage image, Color color) => image.Color = color;
    public static void SetPos(this UiImage image, Vector2 pos) => image.Rect.AnchoredPosition = pos;

    /// <summary>The picture's own size, shrunk so that its larger side is at most <paramref name="maxSize"/>.</summary>
    public static void SetMaxSize(this UiImage image, float maxSize)
    {
        image.SetNativeSize();
        image.Rect.SetMaxSize(maxSize);
    }
}

public static class TextExt
{
    public static void SetAlpha(this UiText text, float alpha) => text.Color = text.Color.WithAlpha(alpha);
    public static float Alpha(this UiText text) => text.Color.A;
    public static void SetColor(this UiText text, IReadOnlyList<float> rgba) => text.Color = text.Color.WithFloats(rgba);
}
