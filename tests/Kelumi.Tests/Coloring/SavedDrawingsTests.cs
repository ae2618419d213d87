/*
 * Drives the colouring scene with simulated drags, then reads back both canvas pixels and files
 * below the host's data folder, to check that paintings, resets and the chosen picture carry over
 * a restart. A second Start on the same host is that restart: the folder stays, so the second run
 * loads what the first one stored. Controller and regions are looked up again on each use, because
 * a reference taken before the restart would belong to the earlier scene. The last two tests check
 * thumbnail sizes and resampling without starting a scene.
 */
using System.Numerics;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform;
using Platform.Assets;
using Tarvolen.Drawing;

namespace Kelumi.Tests.Coloring;

/// <summary>A painting kept between visits and restarts, in the real colouring scene.</summary>
[Collection(EngineCollection.Name)]
public sealed class SavedDrawingsTests : IDisposable
{
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    DrawingController Controller => game.Host.Loop.FindFirst<DrawingController>()!;
    /// <summary>
    /// Single throws when a region name is missing or occurs twice, so a renamed region fails here
    /// and not in a later count.
    /// </summary>
    CanvasBase Region(string name) => Controller.Regions.Single(r => r.Owner.Name == name).CanvasBase!;
    /// <summary>
    /// Shifts x by 320 and flips y around 960, so a larger y argument gives a smaller result:
    /// At(300, 460) is (620, 500).
    /// </summary>
    static Vector2 At(float x, float y) => new(920 + x - 600, 560 + 400 - y);
    string Data(string relative) => Path.Combine(game.Folder, relative);

    static int Painted(CanvasBase c)
    {
        int n = 0;
        foreach (var p in c.Grid!.Colors) if (p.a > 0) n++;
        return n;
    }

    [Fact]
    public void The_first_visit_stores_a_blank_original_per_region_and_loads_nothing()
    {
        game.Start("paint");
        Controller.ChangePicture(1); // picture 2
        // Written on a worker: the scene does not wait for them.
        SaveTextureController.FlushOriginals();
        var regions = Controller.Regions.Select(r => r.Owner.Name).ToArray();
        var files = Directory.GetFiles(Data("paint/original/level2")).Select(Path.GetFileName).Order().ToArray();
        // Directory.GetFiles promises no order, so both sides are sorted before they are compared.
        Assert.Equal(regions.Select(r => r + ".png").Order(), files);
        var png = PixelTexture.DecodePng(File.ReadAllBytes(Data($"paint/original/level2/{regions[0]}.png")))!;
        // Pixels holds four bytes per pixel with alpha last, so indexes 3, 7, 11 and so on must be
        // 0.
        Assert.All(png.Pixels.Where((_, i) => i % 4 == 3), a => Assert.Equal(0, a));
        Assert.All(Controller.Regions, r => Assert.Equal(0, Painted(r.CanvasBase!)));
    }

    [Fact]
    public void A_painting_is_there_after_leaving_and_a_restart_and_further_strokes_add_to_it()
    {
        game.Start("paint");
        game.Host.Drag(At(300, 460), At(640, 470), frames: 12);
        int painted = Painted(Region("window_left"));
        Assert.True(painted > 1000);
        // Stored at the end of the stroke: a window closed now keeps it.
        Assert.True(File.Exists(Data("paint/progress/level1/window_left.png")));
        Assert.True(File.Exists(Data("paint/progress_thumbnail/level1/window_left.png")));

        game.Start("paint"); // a restart over the same data folder
        // Exact equality: storing and loading may neither lose nor add a painted pixel.
        Assert.Equal(painted, Painted(Region("window_left")));
        game.Host.Drag(At(300, 560), At(360, 560), frames: 6);
        // A new stroke may cover pixels that are already painted, so the count is only required
        // not to fall.
        Assert.True(Painted(Region("window_left")) >= painted);

        // Reset and the kept picture is blank again.
        Controller.Reset();
        game.Start("paint");
        Assert.Equal(0, Painted(Region("window_left")));
    }

    [Fact]
    public void The_picture_chosen_last_opens_again_and_a_fresh_save_opens_picture_1()
    {
        game.Start("paint");
        Assert.Equal("level1", Controller.Picture!.Name);
        Controller.ChangePicture(2);
        game.Start("paint");
        Assert.Equal("level3", Controller.Picture!.Name);
        // ChangePicture takes an index from 0, while the save holds the number from 1: index 2 is
        // stored as 3 and opens level3.
        Assert.Contains("\"m_lastSelectedLevel\":3", File.ReadAllText(Data(DrawingLevelPersister.FileName)));
    }

    [Fact]
    public void A_damaged_stored_region_is_kept_aside_and_only_that_region_starts_blank()
    {
        game.Start("paint");
        game.Host.Drag(At(300, 460), At(640, 470), frames: 12);
        game.Host.Drag(At(600, 400), At(620, 420), frames: 4); // the door
        int door = Painted(Region("door"));
        // Three bytes are shorter than a PNG signature, so decoding must fail. They are written
        // after the strokes have stored their files and before the restart reads them.
        File.WriteAllBytes(Data("paint/progress/level1/window_left.png"), new byte[] { 1, 2, 3 });
        using var log = Log.Capture();
        game.Start("paint");
        Assert.Equal(0, Painted(Region("window_left")));
        Assert.Equal(door, Painted(Region("door")));
        Assert.NotEmpty(Directory.GetFiles(Data("paint/progress/level1"), "window_left.png.corrupt-*"));
    }

    [Theory]
    [InlineData(650, 325)]
    [InlineData(450, 225)]
    [InlineData(651, 326)]
    [InlineData(451, 226)]
    public void Thumbnails_are_half_size_rounded_half_to_even(int size, int thumb)
    {
        // 651 × 0.5 is 325.5 and becomes 326, and 451 × 0.5 is 225.5 and becomes 226; cutting off
        // the fraction would give 325 and 225.
        Assert.Equal(thumb, SaveTextureController.ThumbSize(size, 0.5f));
    }

    [Theory]
    [InlineData(650, 450, 325, 225)]
    [InlineData(651, 451, 326, 226)]
    [InlineData(3, 2, 7, 5)]
    public void A_resized_picture_samples_each_target_pixel_at_its_lower_left_corner(int w, int h, int tw, int th)
    {
        // The fixed seed gives the same source pixels on each run, so a failure can be repeated.
        var rand = new Random(7);
        var source = new PixelTexture(w, h);
        rand.NextBytes(source.Pixels);
        var resized = DrawingSaveTexture.Resize(source, tw, th);
        var expected = new PixelTexture(tw, th);
        // No half-pixel offset is added: with tw = 7, x runs from 0/7 to 6/7 and never reaches 1.
        // The cast comes before the division, since integer division would give 0 for every x.
        for (int y = 0; y < th; y++)
            for (int x = 0; x < tw; x++)
                expected.SetPixel(x, y, source.SampleBilinear((float)x / tw, (float)y / th));
        Assert.Equal(expected.Pixels, resized.Pixels);
    }
}
