using System.Numerics;
using Platform;
using Platform.Scene;

namespace Tarvolen;

public static class MathExtensions
{
    // Draws made outside any loop (a tool, a test without a host) still come from a seeded source.
    static readonly RandomSource Unowned = new(0);

    /// <summary>
    /// The random source a draw goes through: the one given, else that of the loop being stepped
    /// (tween segments and other helpers without an owner), so one seed decides every draw of a run.
    /// </summary>
    public static RandomSource Random(RandomSource? source = null) => source ?? GameLoop.Current?.Random ?? Unowned;

    /// <summary>A new generator seeded by a draw from <see cref="Random"/>; every call makes another one.</summary>
    public static System.Random GetRandom(RandomSource? source = null) => new(Random(source).Next());

    /// <summary>Lower is tested first, so a lower above upper wins.</summary>
    public static int Clamp(int val, int lower, int upper) => val < lower ? lower : val <= upper ? val : upper;

    /// <summary>As <see cref="Clamp(int,int,int)"/>; NaN sorts below every number and gives lower.</summary>
    public static float Clamp(float val, float lower, float upper) =>
        val.CompareTo(lower) < 0 ? lower : val.CompareTo(upper) <= 0 ? val : upper;

    public static T Clamp<T>(T val, T lower, T upper) where T : IComparable<T> =>
        val.CompareTo(lower) < 0 ? lower : val.CompareTo(upper) <= 0 ? val : upper;

    /// <summary>Two decimals, halves to even, multiplied in single precision (0.125 → 0.12, 2.675 → 2.68).</summary>
    public static float Round(float f)
    {
        float scaled = f * 100f;
        return MathF.Round(scaled, MidpointRounding.ToEven) / 100f;
    }

    static readonly float ApproxFloor = 8f * float.Epsilon;

    /// <summary>a ≈ b: |a − b| &lt; max(0.000001·max(|a|, |b|), 8·ε), ε the smallest positive float.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), ApproxFloor);
}

public static class ListExt
{
    public static TAcc Fold<T, TAcc>(this IEnumerable<T> l, TAcc initialValue, Func<TAcc, T, TAcc> reducer)
    {
        var acc = initialValue;
        foreach (var item in l) acc = reducer(acc, item);
        return acc;
    }

    public static List<TOut> Map<T, TOut>(this IEnumerable<T> list, Func<T, TOut> mapper)
    {
        var result = new List<TOut>();
        foreach (var item in list) result.Add(mapper(item));
        return result;
    }
}

public static class ColorExt
{
    /// <summary>[r, g, b, a].</summary>
    public static float[] ToFloats(this Color col) => new[] { col.R, col.G, col.B, col.A };

    /// <summary>Starts from <paramref name="baseColor"/>; entries 0..3 replace r, g, b, a, a shorter array keeps the rest.</summary>
    public static Color WithFloats(this Color baseColor, IReadOnlyList<float> rgba)
    {
        var c = baseColor;
        if (rgba.Count > 0) c.R = rgba[0];
        if (rgba.Count > 1) c.G = rgba[1];
        if (rgba.Count > 2) c.B = rgba[2];
        if (rgba.Count > 3) c.A = rgba[3];
        return c;
    }
}

public static class FloatExt
{
    public static Color ToColor(this float[] f) => new(f[0], f[1], f[2], f[3]);
    public static Vector2 ToVector2(this float[] self) => new(self[0], self[1]);
}

public static class Vector2Ext
{
    public static float[] ToFloats(this Vector2 self) => new[] { self.X, self.Y };

    /// <summary>Per axis: below min gives min, else above max gives max.</summary>
    public static Vector2 ClampVec2(this Vector2 v, Vector2 min, Vector2 max) =>
        new(v.X < min.X ? min.X : v.X > max.X ? max.X : v.X, v.Y < min.Y ? min.Y : v.Y > max.Y ? max.Y : v.Y);

    /// <summary>The point of the parent rectangle's local space that lies under a screen point.</summary>
    public static Vector2 ScreenToLocalPos(this Vector2 screenPos, Platform.UI.UiRect parent) => parent.ScreenToLocal(screenPos);
}

public static class Vector3Ext
{
    public static Vector2 ToVector2(this Vector3 v) => new(v.X, v.Y);
}
