using System.Numerics;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform.Assets;
using Platform.IO;
using Tarvolen.Drawing;

namespace Kelumi.Tests.Coloring;

/// <summary>
/// The colouring regions' clip masks, read from the masks recorded with the build or kept in the
/// data folder, are the masks made from each region's picture rasterised whole at its native size.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RegionMaskTests : IDisposable
{
    readonly string scratch = Path.Combine(Path.GetTempPath(), "ksm-masks-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { if (Directory.Exists(scratch)) Directory.Delete(scratch, true); } catch (IOException) { }
    }

    static DrawingController Controller(GameHost game) => game.Host.Loop.FindFirst<DrawingController>()!;

    /// <summary>The mask as the scene made it from the region picture's full-size raster, before masks were kept.</summary>
    static byte[] Reference(DrawingMask region)
    {
        var grid = region.CanvasBase!.Grid!;
        int m = CanvasBase.Margin, w = grid.Width - 2 * m, h = grid.Height - 2 * m;
        var px = region.Owner.GetComponent<Platform.UI.UiImage>()!.Sprite!.GetPixels(1f);
        Assert.Equal((w, h), (px.Width, px.Height));
        var mask = new byte[grid.Width * grid.Height];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            if (px.Pixels[(y * w + x) * 4 + 3] * 10 >= 255) mask[(y + m) * grid.Width + x + m] = 1;
        return mask;
    }

    [Fact]
    public void Every_region_of_every_picture_reads_its_recorded_mask_and_it_is_the_one_made_from_its_picture()
    {
        var recorded = Path.Combine(scratch, "recorded");
        using var game = new GameHost(shippedOnly: true);
        Assert.Equal(0, RegionShape.RecordAll(game.Scenes.Store, recorded, out int made, out _));
        var cache = new MaskCache(new DataFiles(Path.Combine(scratch, "data"))) { ShippedFolder = recorded };
        game.Scenes.Store.Masks = cache;
        game.Start("paint");
        var c = Controller(game);
        int regions = 0;
        for (int level = 1; level <= c.m_levelCount; level++)
        {
            if (level > 1) c.ChangePicture(1);
            Assert.Equal("level" + level, c.Picture!.Name);
            foreach (var r in c.Regions)
            {
                Assert.True(Reference(r).AsSpan().SequenceEqual(r.CanvasBase!.Grid!.ClipMask), $"{r.Owner.Name} of level {level}");
                regions++;
            }
        }
        // The build recorded each region's mask at the size the scene asks for: none is made again.
        Assert.True(made > 0 && made <= regions);
        cache.Flush();
        Assert.Equal((regions, 0), (cache.Hits, cache.Writes));
        Assert.Equal(0, RegionShape.RecordAll(game.Scenes.Store, recorded, out made, out int kept));
        Assert.Equal((0, regions), (made, kept));
    }

    /// <summary>A stroke and a fill on the first picture of a fresh game, the region pixels afterwards.</summary>
    static byte[][] Paint(MaskCache? masks)
    {
        using var game = new GameHost(shippedOnly: true);
        game.Scenes.Store.Masks = masks;
        game.Start("paint");
        var c = Controller(game);
        static Vector2 At(float x, float y) => new(920 + x - 600, 560 + 400 - y);
        game.Host.Drag(At(300, 460), At(640, 470), frames: 12);
        c.ToggleFill();
        game.Host.Tap(At(600, 500));
        return c.Regions.Select(r => (byte[])r.CanvasBase!.Grid!.GetTexture().Pixels.Clone()).ToArray();
    }

    [Fact]
    public void Masks_kept_in_the_data_folder_paint_the_same_and_a_damaged_one_is_made_again()
    {
        var expected = Paint(null);
        Assert.Contains(expected, px => px.Any(b => b != 0));

        var data = new DataFiles(Path.Combine(scratch, "data"));
        var first = new MaskCache(data);
        Assert.Equal(expected, Paint(first));
        first.Flush();
        Assert.True(first.Writes > 0);

        var entries = Directory.GetFiles(Path.Combine(scratch, "data", MaskCache.Folder));
        Assert.Equal(first.Writes, entries.Length);
        File.WriteAllText(entries[0], "damaged");
        using var log = Platform.Log.Capture();
        var second = new MaskCache(data);
        Assert.Equal(expected, Paint(second));
        second.Flush();
        Assert.Equal((entries.Length - 1, 1), (second.Hits, second.Writes));
        Assert.Contains(log.Messages(Platform.LogLevel.Warning), m => m.StartsWith("mask cache:"));
        Assert.NotEqual("damaged", File.ReadAllText(entries[0]));
    }
}
