using System.Numerics;
using Platform.Assets;
using Platform.Scene;
using Platform.UI;
using Raylib_cs;
using static Platform.Desktop.Tests.Pixels;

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

    static DesktopHost Open(GameLoop loop, int w, int h) => new(loop, new DesktopOptions
        { Width = w, Height = h, Audio = false, TargetFps = 0, Data = new IO.DataFiles(Path.GetTempPath()) });

    static PixelTexture Frame(DesktopHost host)
    {
        PixelTexture? shot = null;
        host.Loop.ScreenCapture!.RequestScreenCapture(s => shot = s); // as game code asks for it
        host.RunFrame();
        return shot ?? throw new InvalidOperationException("no capture");
    }

    /// <summary>Clips, soft masks, mirroring, changing raw pixels and outlined text, at two window sizes.</summary>
    [DisplayFact]
    public void Draws_every_kind_of_command_and_follows_the_window_size()
    {
        GlThread.Run(() =>
        {
            var loop = new GameLoop(1280, 720);
            foreach (var root in RenderCheckScene.Build()) loop.AddRoot(root);
            using var host = Open(loop, 1280, 720);
            for (int i = 0; i < 29; i++) host.RunFrame();
            var big = Frame(host);
            if (Environment.GetEnvironmentVariable("KELUMI_KEEP_SHOTS") is { Length: > 0 } keep) File.WriteAllBytes(keep, big.EncodePng());
            Check(big);

            Raylib.SetWindowSize(960, 540);
            for (int i = 0; i < 30 && loop.ScreenWidth != 960; i++) host.RunFrame();
            Assert.Equal((960, 540), (loop.ScreenWidth, loop.ScreenHeight));
            var small = Frame(host);
            Assert.Equal((960, 540), (small.Width, small.Height));
            Check(small, paint: false);
        });
    }

    static void Check(PixelTexture shot, bool paint = true)
    {
        AssertColour(shot, -900, 500, RenderCheckScene.Sky, "sky");
        AssertColour(shot, -900, -500, RenderCheckScene.Floor, "floor");
        AssertColour(shot, -200, -220, RenderCheckScene.Teal, "tinted button");
        // The clipped panel: the bar shows inside it and stops at its edge.
        AssertColour(shot, -620, -300, RenderCheckScene.Purple, "bar inside the clip");
        AssertColour(shot, -620, -240, RenderCheckScene.Green, "panel above the bar");
        AssertColour(shot, -870, -300, RenderCheckScene.Floor, "bar outside the clip");
        // The soft mask: stripes inside the disc, nothing in the square's corner outside it.
        AssertColour(shot, -165, 305, RenderCheckScene.Sky, "stripes outside the round mask");
        var (bx, by) = At(shot, 0, 140);
        var inside = shot.GetPixel(bx, by);
        Assert.True(inside.R > 0.9f && inside.B < 0.4f, $"stripes inside the mask: {inside}");
        // The mirrored bag has its highlight on the right.
        var (hx, hy) = At(shot, 677, 72);
        var (rx, ry) = At(shot, 563, 72);
        Assert.True(shot.GetPixel(hx, hy).G > shot.GetPixel(rx, ry).G + 0.2f, "mirrored highlight on the right");
        // The title: yellow glyphs with a plum outline.
        var (_, top) = HalfCanvas(shot);
        var lo = At(shot, -750, top - 220);
        var hi = At(shot, 750, top - 50);
        int area = (hi.x - lo.x) * (hi.y - lo.y);
        Assert.InRange(CountNear(shot, lo, hi, RenderCheckScene.Yellow), area / 20, area / 2);
        Assert.InRange(CountNear(shot, lo, hi, RenderCheckScene.Plum), area / 40, area / 2);
        if (!paint) return;
        // The raw image after 30 frames: the first ~30 columns of its bottom half are repainted.
        AssertColour(shot, 470, -360, RenderCheckScene.Purple, "painted columns");
        AssertColour(shot, 720, -360, RenderCheckScene.Pink, "unpainted columns");
        AssertColour(shot, 470, -240, RenderCheckScene.Pink, "unpainted top rows");
    }

    [DisplayFact]
    public void Only_changed_rows_are_uploaded_and_the_screen_shows_them()
    {
        GlThread.Run(() =>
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

            using var host = Open(loop, 320, 180);
            var cache = host.Renderer.Textures;
            cache.KeepFrames = 5;
            host.RunFrame();
            long rows = cache.RowsUploaded;
            Assert.Equal((1, 1), (cache.UploadCount, cache.AtlasCount)); // the raw image alone, the small sprite on a shared page

            host.RunFrame();
            Assert.Equal(rows, cache.RowsUploaded); // nothing changed, nothing sent

            for (int y = 10; y < 13; y++) tex.SetPixel(20, y, Blue);
            tex.SetPixel(40, 11, Blue);
            var shot = Frame(host);
            Assert.Equal(rows + 3, cache.RowsUploaded);
            Assert.False(tex.IsDirty);

            // 64 × 36 texels over 320 × 180 pixels: texel (20, 11) covers pixels 100..104 × 55..59 (y up).
                    Assert.Equal((320, 180), (shot.Width, shot.Height));
            Assert.Equal(new Color(0, 0, 1), shot.GetPixel(102, 57));
            Assert.Equal(new Color(1, 0, 0), shot.GetPixel(102, 80));
            Assert.Equal(1f, shot.GetPixel(0, 0).A);

            // A picture no longer drawn is released after a while; the one still drawn stays.
            gone.SetActive(false);
            for (int i = 0; i < 70; i++) host.RunFrame();
            Assert.Equal((1, 0), (cache.UploadCount, cache.AtlasCount));
        });
    }

    static VectorSprite Svg(string name, string body, int w, int h) =>
        VectorSprite.FromSvg(name, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\">{body}</svg>", out _)!;

    /// <summary>
    /// Vector pictures keep no pixels once on the GPU, large or small; a one-colour picture
    /// stretched over the screen goes up at its own size, not the screen's.
    /// </summary>
    [DisplayFact]
    public void Vector_pictures_live_on_the_gpu_alone_and_a_one_colour_cover_stays_small()
    {
        GlThread.Run(() =>
        {
            var loop = new GameLoop(320, 180);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var cover = Svg("cover", "<rect width='16' height='16' fill='#0000FF'/>", 16, 16);
            var halves = Svg("halves", "<rect width='300' height='90' fill='#FF0000'/><rect y='90' width='300' height='90' fill='#0000FF'/>", 300, 180);
            var dot = Svg("dot", "<rect width='20' height='20' fill='#FF0000'/>", 20, 20);
            Assert.True(cover.IsUniform);
            Assert.False(halves.IsUniform);
            foreach (var (name, sprite, x, w, h) in new[] { ("cover", cover, 0f, 320f, 180f), ("halves", halves, -10f, 280f, 180f), ("dot", dot, 150f, 20f, 20f) })
            {
                var o = new SceneObject(name, canvas);
                o.Rect.AnchoredPosition = new Vector2(x, 0);
                o.Rect.SizeDelta = new Vector2(w, h);
                o.AddComponent<UiImage>().Sprite = sprite;
            }
            loop.AddRoot(canvas);
            using var host = Open(loop, 320, 180);
            var cache = host.Renderer.Textures;
            var shot = Frame(host);
            Assert.Equal(0, cache.SpritePixelBytes);
            Assert.Equal(0, cover.CachedRasterCount + halves.CachedRasterCount + dot.CachedRasterCount);
            // The halves at their drawn size; the cover, at 16 × 16, shares the page with the dot.
            Assert.Equal((long)TextureCache.PageSize * TextureCache.PageSize * 4 + 300 * 180 * 4, cache.GpuBytes);
            Assert.Equal(1, cache.PageCount);
            // Red over blue (y up), the cover's blue at the left edge, the dot red.
            Assert.Equal(new Color(0, 0, 1), shot.GetPixel(150, 40));
            Assert.Equal(new Color(1, 0, 0), shot.GetPixel(150, 140));
            Assert.Equal(new Color(0, 0, 1), shot.GetPixel(2, 90));
            Assert.Equal(new Color(1, 0, 0), shot.GetPixel(310, 90));
        });
    }

    /// <summary>
    /// A first frame full of new pictures has them rasterised on worker threads (a few at a time,
    /// while its text is laid out); the screen is exactly what rasterising each as it is drawn gives.
    /// </summary>
    [DisplayFact]
    public void Pictures_rasterised_ahead_on_workers_draw_the_same_pixels()
    {
        PixelTexture FirstFrame(bool ahead, out int madeAhead)
        {
            PixelTexture shot = null!;
            int made = 0;
            GlThread.Run(() =>
            {
                var loop = new GameLoop(640, 360);
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<Canvas>();
                var ring = "<circle cx='50' cy='50' r='40' fill='none' stroke='#3355ff' stroke-width='9'/>";
                var shade = "<defs><linearGradient id='g'><stop offset='0' stop-color='#ff0000'/><stop offset='1' stop-color='#ffff00' stop-opacity='0.3'/></linearGradient></defs>"
                    + "<ellipse cx='150' cy='60' rx='140' ry='50' fill='url(#g)'/>";
                var star = "<path d='M50 5 L61 39 L97 39 L68 60 L79 95 L50 74 L21 95 L32 60 L3 39 L39 39 Z' fill='#22aa44' fill-opacity='0.8'/>";
                var pictures = new[]
                {
                    (Svg("bg", shade, 300, 120), -100f, 60f, 620f, 250f),
                    (Svg("ring", ring, 100, 100), -220f, -80f, 90f, 90f),
                    (Svg("star", star, 100, 100), 180f, -60f, 150f, 150f),
                    (Svg("star2", star, 100, 100), 0f, -100f, 37f, 37f),
                };
                foreach (var (sprite, x, y, w, h) in pictures)
                {
                    var o = new SceneObject(sprite.Name, canvas);
                    o.Rect.AnchoredPosition = new Vector2(x, y);
                    o.Rect.SizeDelta = new Vector2(w, h);
                    o.AddComponent<UiImage>().Sprite = sprite;
                }
                var masked = new SceneObject("masked", canvas);
                masked.Rect.AnchoredPosition = new Vector2(40, 20);
                masked.Rect.SizeDelta = new Vector2(120, 120);
                masked.AddComponent<SoftMask>().MaskSprite = Svg("disc", "<circle cx='50' cy='50' r='50'/>", 100, 100);
                var inside = new SceneObject("inside", masked);
                inside.Rect.SizeDelta = new Vector2(160, 160);
                inside.AddComponent<UiImage>().Sprite = Svg("ring2", ring, 100, 100);
                var label = new SceneObject("label", canvas);
                label.Rect.AnchoredPosition = new Vector2(0, 140);
                label.Rect.SizeDelta = new Vector2(400, 60);
                var text = label.AddComponent<UiText>();
                text.Text = "Ayo belanja! Let's shop!";
                text.FontSize = 36;
                loop.AddRoot(canvas);
                using var host = Open(loop, 640, 360);
                host.Renderer.Textures.RasteriseAhead = ahead;
                shot = Frame(host);
                made = host.Renderer.Textures.RasterisedAhead;
            });
            madeAhead = made;
            return shot;
        }

        var one = FirstFrame(ahead: false, out var none);
        var many = FirstFrame(ahead: true, out var made);
        Assert.Equal(0, none);
        Assert.Equal(6, made);
        Assert.Equal((one.Width, one.Height), (many.Width, many.Height));
        Assert.True(one.Pixels.AsSpan().SequenceEqual(many.Pixels), "the frames differ");
        // Not two empty frames: the gradient and the soft edges give many colours.
        Assert.True(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(many.Pixels).ToArray().Distinct().Count() > 200);
    }

    /// <summary>
    /// A scene change releases, after the new scene's first frame, the textures only the old scene
    /// drew (a big one of its own and a small one on a shared page), and collects the load's
    /// garbage; what both scenes draw stays put.
    /// </summary>
    [DisplayFact]
    public void Textures_of_a_scene_are_released_once_the_next_scene_has_drawn_its_first_frame()
    {
        GlThread.Run(() =>
        {
            var shared = Svg("shared", "<rect width='20' height='20' fill='#FF0000'/>", 20, 20);
            var big = Svg("big", "<rect width='300' height='180' fill='#0000FF'/>", 300, 180);
            var small = Svg("small", "<rect width='20' height='20' fill='#00FF00'/>", 20, 20);
            IReadOnlyList<SceneObject> Scene(params VectorSprite[] sprites)
            {
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<Canvas>();
                foreach (var sprite in sprites)
                {
                    var o = new SceneObject(sprite.Name, canvas);
                    o.Rect.SizeDelta = new Vector2(sprite.Width, sprite.Height);
                    o.AddComponent<UiImage>().Sprite = sprite;
                }
                return [canvas];
            }
            var loop = new GameLoop(320, 180);
            loop.Scenes.Provider = new CodeSceneProvider().Add("A", () => Scene(big, small, shared)).Add("B", () => Scene(shared));
            loop.Scenes.SetBuildList(["A", "B"]);
            using var host = Open(loop, 320, 180);
            var cache = host.Renderer.Textures;
            Assert.True(loop.Scenes.LoadNow("A"));
            Frame(host);
            Frame(host);
            Assert.Equal(3, cache.SpriteCount);
            Assert.True(loop.Scenes.LoadScene("B"));
            int fullCollections = GC.CollectionCount(GC.MaxGeneration);
            var shot = Frame(host); // the load happens in this frame, which draws B
            Assert.True(GC.CollectionCount(GC.MaxGeneration) > fullCollections, "the load's garbage is collected after its first frame");
            Assert.Equal(1, cache.SpriteCount);
            Assert.Equal((long)TextureCache.PageSize * TextureCache.PageSize * 4, cache.GpuBytes);
            Assert.Equal(new Color(1, 0, 0), shot.GetPixel(160, 90));
            Assert.Equal(new Color(1, 0, 0), Frame(host).GetPixel(160, 90));
            Assert.Equal(1, cache.SpriteCount);
        });
    }

    [DisplayFact]
    public void Pictures_sharing_an_atlas_page_never_bleed_into_each_other()
    {
        GlThread.Run(() =>
        {
            var loop = new GameLoop(320, 180);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var red = Solid(8, 8, Red);
            var blue = Solid(8, 8, Blue);
            // The blue one is drawn first so it sits beside the red one on the page; only the red one is big on screen.
            foreach (var (name, px, x, size) in new[] { ("b", blue, -150f, 4f), ("r", red, 0f, 160f) })
            {
                var o = new SceneObject(name, canvas);
                o.Rect.AnchoredPosition = new Vector2(x, 0);
                o.Rect.SizeDelta = new Vector2(size, size);
                o.AddComponent<UiImage>().Sprite = new TextureSprite(name, px);
            }
            loop.AddRoot(canvas);
            using var host = Open(loop, 320, 180);
            var shot = Frame(host);
            Assert.Equal(2, host.Renderer.Textures.AtlasCount);
            Assert.Equal(1, host.Renderer.Textures.PageCount);
            // The red square spans x 80..239, y 10..169: its outermost pixels stay pure red.
            foreach (var (x, y) in new[] { (80, 90), (239, 90), (160, 10), (160, 169), (80, 10), (239, 169) })
                Assert.Equal(new Color(1, 0, 0), shot.GetPixel(x, y));
        });
    }

    sealed class Broken : Component
    {
        protected override void OnUpdate(float dt) => throw new InvalidOperationException("broken on purpose");
    }

    [DisplayFact]
    public void A_frame_that_throws_still_shows_the_scene_and_logs_the_fault_once()
    {
        GlThread.Run(() =>
        {
            var loop = new GameLoop(320, 180);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var pic = new SceneObject("Picture", canvas);
            pic.Rect.SizeDelta = new Vector2(100, 100);
            pic.AddComponent<UiImage>().Sprite = new TextureSprite("red", Solid(4, 4, Red));
            pic.AddComponent<Broken>();
            loop.AddRoot(canvas);
            using var log = Log.Capture();
            using var host = Open(loop, 320, 180);
            for (int i = 0; i < 10; i++) host.RunFrame();
            var shot = Frame(host);
            Assert.Equal(Red, shot.GetPixel(160, 90));
            Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("broken on purpose"));
        });
    }

    static PixelTexture Solid(int w, int h, Color c)
    {
        var t = new PixelTexture(w, h);
        t.Fill(c);
        return t;
    }
}
