using System.Numerics;
using Platform.Assets;
using Platform.Scene;
using Platform.UI;

namespace Platform.Desktop.Tests;

/// <summary>Needs a display in this process (bash test.sh runs the tests under Xvfb).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: run the tests under xvfb-run (bash test.sh does) to draw in this process";
    }
}

/// <summary>The renderer inside this process, so its texture uploads can be watched.</summary>
[Collection("window in this process")]
public class RendererTests
{
    static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    [DisplayFact]
    public void Only_changed_rows_are_uploaded_and_the_screen_shows_them()
    {
        var loop = new GameLoop(320, 180);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var pic = new SceneObject("Picture", canvas);
        pic.Rect.AnchorMin = Vector2.Zero;
        pic.Rect.AnchorMax = Vector2.One;
        pic.Rect.SizeDelta = Vector2.Zero;
        var tex = new PixelTexture(64, 36);
        tex.Fill(Red);
        pic.AddComponent<RawImage>().Texture = tex;
        var gone = new SceneObject("Gone", canvas);
        gone.AddComponent<UiImage>().Sprite = new TextureSprite("dot", new PixelTexture(2, 2));
        loop.AddRoot(canvas);

        using var host = new DesktopHost(loop, new DesktopOptions
            { Width = 320, Height = 180, Audio = false, TargetFps = 0, DataFolder = Path.GetTempPath() });
        var cache = host.Renderer.Textures;
        cache.KeepFrames = 5;
        host.RunFrame();
        long rows = cache.RowsUploaded;
        Assert.Equal(2, cache.UploadCount);

        host.RunFrame();
        Assert.Equal(rows, cache.RowsUploaded); // nothing changed, nothing sent

        for (int y = 10; y < 13; y++) tex.SetPixel(20, y, Blue);
        tex.SetPixel(40, 11, Blue);
        PixelTexture? shot = null;
        host.RequestScreenCapture(s => shot = s);
        host.RunFrame();
        Assert.Equal(rows + 3, cache.RowsUploaded);
        Assert.False(tex.IsDirty);

        // 64 × 36 texels over 320 × 180 pixels: texel (20, 11) covers pixels 100..104 × 55..59 (y up).
        Assert.NotNull(shot);
        Assert.Equal((320, 180), (shot!.Width, shot.Height));
        Assert.Equal(new Color(0, 0, 1), shot.GetPixel(102, 57));
        Assert.Equal(new Color(1, 0, 0), shot.GetPixel(102, 80));
        Assert.Equal(1f, shot.GetPixel(0, 0).A);

        // A picture no longer drawn is released after a while; the one still drawn stays.
        gone.SetActive(false);
        for (int i = 0; i < 70; i++) host.RunFrame();
        Assert.Equal(1, cache.UploadCount);
    }
}
