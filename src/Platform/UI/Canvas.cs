using System.Numerics;
using Platform.Scene;

namespace Platform.UI;

/// <summary>
/// A drawing surface for the UI tree below it. On a root object it drives the object's rectangle
/// (centred on the screen, sized screen ÷ factor, scaled by the factor of its <see cref="CanvasScaler"/>).
/// Canvases draw in ascending <see cref="SortOrder"/>, then in the order they came to life.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder;

    CanvasScaler? scaler;

    internal float ScaleFactor(Vector2 screen)
    {
        if (!HasOwner) return 1f;
        // Every rectangle walk ends here, so keep the scaler found and let it cache its factor.
        if (scaler == null || scaler.IsDestroyed || !scaler.HasOwner || scaler.Owner != Owner) scaler = Owner.GetComponent<CanvasScaler>();
        return scaler == null || !scaler.Enabled ? 1f : scaler.Factor(screen);
    }

    /// <summary>The current scale factor (canvas units → screen pixels).</summary>
    public float Factor => ScaleFactor(UiRect.ScreenSize(Owner));

    protected internal override void OnEnable() => Loop?.Canvases.Add(this);
    protected internal override void OnDisable() => Loop?.Canvases.Remove(this);
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode
{
    /// <summary>Blend between matching width and height by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The reference layout grows along one axis until the whole reference area fits.</summary>
    Expand,
    /// <summary>The reference layout shrinks along one axis until it fills the screen.</summary>
    Shrink,
}

/// <summary>Chooses the canvas scale factor from the screen size.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1920, 1080);
    public ScreenMatchMode MatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches width, 1 matches height.</summary>
    public float MatchWidthOrHeight = 1f;
    /// <summary>The factor in constant-pixel-size mode.</summary>
    public float ConstantScale = 1f;

    (Vector2 screen, CanvasScaleMode mode, Vector2 reference, ScreenMatchMode match, float blend, float constant, float factor) last;

    public float Factor(Vector2 screen)
    {
        var l = last;
        if (l.factor > 0 && l.screen == screen && l.mode == ScaleMode && l.reference == ReferenceResolution
            && l.match == MatchMode && l.blend == MatchWidthOrHeight && l.constant == ConstantScale) return l.factor;
        float f = Compute(screen);
        last = (screen, ScaleMode, ReferenceResolution, MatchMode, MatchWidthOrHeight, ConstantScale, f);
        return f;
    }

    float Compute(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScale > 0 ? ConstantScale : 1f;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float sx = screen.X / ReferenceResolution.X, sy = screen.Y / ReferenceResolution.Y;
        switch (MatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(sx, sy);
            case ScreenMatchMode.Shrink: return MathF.Max(sx, sy);
            default:
                float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                return MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), m));
        }
    }
}

/// <summary>
/// Multiplies the alpha of everything below it, and can stop the subtree from taking pointer
/// events (<see cref="BlocksPointer"/> off: touches pass through to what lies behind) or make it
/// non-interactable (touches are taken but nothing below hears them).
/// </summary>
public sealed class AlphaGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksPointer = true;
    public bool IgnoreParentGroups;
}

/// <summary>Clips the drawing and the pointer hits of the subtree below it to its rectangle.</summary>
public sealed class RectMask : Component
{
}

/// <summary>Clips the subtree by the alpha of a picture stretched over the object's rectangle.</summary>
public sealed class SoftMask : Component
{
    public Assets.Sprite? MaskSprite;
    /// <summary>Mask alpha below this counts as outside for pointer hits.</summary>
    public float HitThreshold = 0.5f;
}
