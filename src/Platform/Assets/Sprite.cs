namespace Platform.Assets;

/// <summary>A shared, read-only asset loaded from content (pictures, clips, records, templates).</summary>
public interface IAsset
{
    /// <summary>The content path it was loaded from (without extension), or a made-up name.</summary>
    string Name { get; }
}

/// <summary>
/// A picture with a native size in canvas units (the size it is drawn at on the 1920 × 1080
/// reference canvas). Vector pictures are rasterised at the scale the screen needs and cached.
/// </summary>
public abstract class Sprite : IAsset
{
    protected Sprite(string name, float width, float height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public float Width { get; }
    public float Height { get; }

    /// <summary>Alpha (0..1) at a normalised point, u right and v up, for pointer hit tests.</summary>
    public abstract float AlphaAt(float u, float v);

    /// <summary>
    /// Pixels for drawing at <paramref name="scale"/> screen pixels per canvas unit. Implementations
    /// cache by a rounded scale so a resize does not rasterise every frame.
    /// </summary>
    public abstract PixelTexture GetPixels(float scale);

    /// <summary>
    /// One colour all over (a cover, a dimming screen): drawn at any size from its native raster,
    /// since a larger one adds no detail.
    /// </summary>
    public virtual bool IsUniform => false;

    public override string ToString() => $"sprite {Name} ({Width}×{Height})";
}

/// <summary>A sprite over a fixed pixel picture (PNG content or a texture made at run time).</summary>
public sealed class TextureSprite : Sprite
{
    readonly PixelTexture texture;

    public TextureSprite(string name, PixelTexture texture, float width, float height) : base(name, width, height)
    {
        this.texture = texture;
    }

    public TextureSprite(string name, PixelTexture texture) : this(name, texture, texture.Width, texture.Height) { }

    public PixelTexture Texture => texture;

    public override float AlphaAt(float u, float v) => texture.SampleBilinear(u, v).A;

    public override PixelTexture GetPixels(float scale) => texture;
}
