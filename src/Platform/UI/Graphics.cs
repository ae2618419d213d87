using System.Numerics;
using Platform.Assets;
using Platform.Scene;

namespace Platform.UI;

/// <summary>Something drawn in the rectangle of its object, which may take pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>When off, pointer hits pass through this graphic.</summary>
    public bool ReceivesPointer = true;

    /// <summary>Whether a point in local space hits this graphic (the rectangle already contains it).</summary>
    public virtual bool HitLocal(Vector2 local, RectF rect) => true;
}

/// <summary>A picture, tinted, stretched over the rectangle (or fitted when <see cref="PreserveAspect"/>).</summary>
public sealed class UiImage : Graphic
{
    public Sprite? Sprite;
    public bool PreserveAspect;
    /// <summary>Hits need at least this sprite alpha; 0 takes every hit in the rectangle, even where the picture is transparent.</summary>
    public float AlphaHitThreshold;

    /// <summary>Sizes the rectangle to the sprite's size in canvas units.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        Rect.SetSize(new Vector2(Sprite.Width, Sprite.Height));
    }

    /// <summary>Where the picture is drawn inside the local rectangle.</summary>
    public RectF DrawRect(RectF rect)
    {
        if (!PreserveAspect || Sprite == null || Sprite.Width <= 0 || Sprite.Height <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float aspect = Sprite.Width / Sprite.Height;
        float w = rect.Width, h = rect.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new RectF(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
    }

    public override bool HitLocal(Vector2 local, RectF rect)
    {
        if (AlphaHitThreshold <= 0f || Sprite == null) return true;
        var r = DrawRect(rect);
        if (!r.Contains(local) || r.Width <= 0 || r.Height <= 0) return false;
        float u = (local.X - r.X) / r.Width, v = (local.Y - r.Y) / r.Height;
        return Sprite.AlphaAt(u, v) >= AlphaHitThreshold;
    }
}

/// <summary>A texture stretched over the rectangle, through a UV window.</summary>
public sealed class RawImage : Graphic
{
    public PixelTexture? Texture;
    /// <summary>The part of the texture shown, in 0..1 (y up).</summary>
    public RectF UvRect = new(0, 0, 1, 1);
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontWeight { Regular, Bold }

/// <summary>A text laid out in the rectangle. Texts take no pointer hits unless switched on.</summary>
public sealed class UiText : Graphic
{
    public string Text = "";
    public float FontSize = 48f;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public FontWeight Weight = FontWeight.Bold;
    /// <summary>Wrap at word boundaries to the rectangle's width.</summary>
    public bool Wrap = true;
    /// <summary>Shrink the font (down to half) until the text fits the rectangle.</summary>
    public bool ShrinkToFit = true;
    /// <summary>Outline drawn around the glyphs, in canvas units (0 = none).</summary>
    public float OutlineWidth;
    public Color OutlineColor = new(0x3B / 255f, 0x2A / 255f, 0x4A / 255f, 1f);

    public UiText() => ReceivesPointer = false;
}
