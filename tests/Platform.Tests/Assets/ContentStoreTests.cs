/*
 * Checks reading, listing and sprite loading of a ContentStore against real files and symbolic
 * links in temporary folders. The test runner makes a new instance for each test case, so the
 * constructor lays out a fresh content tree and Dispose clears it away. Tests add more files
 * through folder or store.Root before the call that needs them, and open Log.Capture ahead of the
 * calls whose messages, or silence, they check. A second class stacks one store on another and
 * checks which of the two answers for a path.
 */
using Platform.Assets;
using Platform.Tests.IO;

namespace Platform.Tests.Assets;

public sealed class ContentStoreTests : IDisposable
{
    /// <summary>
    /// Declares 40 by 20 but paints only the left half; the sprite test reads the declared size
    /// back as (40, 20).
    /// </summary>
    const string Square = "<svg xmlns='http://www.w3.org/2000/svg' width='40' height='20'><rect width='20' height='20' fill='#ff0000'/></svg>";

    /// <summary>
    /// Lies apart from the content tree, so links into it leave the root and secret.txt must not
    /// come back from any read.
    /// </summary>
    readonly TempFolder outside = new();
    readonly TempFolder folder = new();
    readonly ContentStore store;

    /// <summary>
    /// The store's root is the content folder inside folder, which puts sibling.txt one step above
    /// the root, where only a climbing path can reach it. notes.txt gives the listing something to
    /// filter out.
    /// </summary>
    public ContentStoreTests()
    {
        folder.Write("content/data/a.json", "{}");
        folder.Write("content/data/b.json", "{}");
        folder.Write("content/data/notes.txt", "x");
        folder.Write("content/art/box.svg", Square);
        outside.Write("secret.txt", "secret");
        // The link carries a .json name on purpose: if targets were not checked, it would appear
        // in the listing of data as data/out.json.
        Directory.CreateSymbolicLink(Path.Combine(folder.Path, "content/data/out.json"), Path.Combine(outside.Path, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(folder.Path, "content/outdir"), outside.Path);
        Directory.CreateSymbolicLink(Path.Combine(folder.Path, "content/indir"), Path.Combine(folder.Path, "content/data"));
        // A relative link whose target climbs out through "..".
        Directory.CreateSymbolicLink(Path.Combine(folder.Path, "content/up"), "../");
        folder.Write("sibling.txt", "sibling");
        store = new ContentStore(Path.Combine(folder.Path, "content"));
    }

    public void Dispose()
    {
        folder.Dispose();
        outside.Dispose();
    }

    /// <summary>
    /// A refused path gives null or false from all three calls instead of an exception, and at
    /// least one error is logged. For example data/../../sibling.txt goes down one folder and up
    /// two, so it ends beside the root on a file that does exist; a null there means refusal, not
    /// absence.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("../sibling.txt")]
    [InlineData("data/../../sibling.txt")]
    [InlineData("data\\a.json")]
    [InlineData("C:data/a.json")]
    [InlineData("data/a.json\0")]
    [InlineData("data/out.json")]       // file link to outside
    [InlineData("outdir/secret.txt")]   // folder link to outside
    [InlineData("up/sibling.txt")]      // relative link that climbs out
    public void Bad_paths_are_refused_logged_and_act_as_missing(string path)
    {
        using var log = Log.Capture();
        Assert.Null(store.ReadText(path));
        Assert.Null(store.ReadBytes(path));
        Assert.False(store.Exists(path));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("content path refused"));
    }

    /// <summary>
    /// What counts is where the path ends up, not how it is spelled: data/../data/a.json contains a
    /// climb but resolves to data/a.json. The empty log shows that no refusal was reported on the
    /// way.
    /// </summary>
    [Theory]
    [InlineData("data/a.json")]
    [InlineData("./data/a.json")]
    [InlineData("data/../data/a.json")]
    [InlineData("indir/a.json")]           // a link that stays inside
    [InlineData("up/content/data/a.json")] // climbs out through a link and back in: the real path is inside
    public void Paths_inside_the_root_are_read(string path)
    {
        using var log = Log.Capture();
        Assert.Equal("{}", store.ReadText(path));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Results are paths from the root, with the folder in front. Of the four entries in data,
    /// notes.txt falls to the extension and out.json to its target outside the root, which leaves
    /// two.
    /// </summary>
    [Fact]
    public void Listing_is_ordinal_filtered_by_extension_and_skips_links_out()
    {
        using var log = Log.Capture();
        Assert.Equal(new[] { "data/a.json", "data/b.json" }, store.List("data", ".json"));
        // A missing folder gives an empty list, not null or an exception. The parent folder in the
        // next check holds sibling.txt, so an empty list there cannot be due to the filter.
        Assert.Empty(store.List("missing", ".json"));
        Assert.Empty(store.List("../", ".txt"));
    }

    [Fact]
    public void Text_skips_a_byte_order_mark_and_refuses_invalid_utf8()
    {
        // EF BB BF is the UTF-8 byte order mark, so the text must come back as two characters, not
        // three.
        File.WriteAllBytes(Path.Combine(store.Root, "data/bom.txt"), new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i' });
        // The byte FF cannot occur in valid UTF-8. The whole text is refused with null, not
        // returned with replacement characters.
        File.WriteAllBytes(Path.Combine(store.Root, "data/bad.txt"), new byte[] { (byte)'h', 0xFF, 0xFE });
        using var log = Log.Capture();
        Assert.Equal("hi", store.ReadText("data/bom.txt"));
        Assert.Null(store.ReadText("data/bad.txt"));
        Assert.Single(log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Sprites are named by their path below art, without an extension, so box.svg and box.png
    /// compete for the name "box".
    /// </summary>
    [Fact]
    public void Sprites_are_shared_per_name_and_svg_wins_over_png()
    {
        // At 3 by 3 this differs from the svg's 40 by 20, so the size check below would also show
        // it if the png were chosen.
        File.WriteAllBytes(Path.Combine(store.Root, "art/box.png"), new PixelTexture(3, 3).EncodePng());
        var png = new PixelTexture(5, 4);
        png.Fill(Color.White);
        File.WriteAllBytes(Path.Combine(store.Root, "art/only.png"), png.EncodePng());

        var box = store.LoadSprite("box");
        Assert.IsType<VectorSprite>(box);
        Assert.Same(box, store.LoadSprite("box"));
        Assert.Equal((40f, 20f), (box!.Width, box.Height));

        var only = Assert.IsType<TextureSprite>(store.LoadSprite("only"));
        Assert.Equal((5f, 4f), (only.Width, only.Height));
        Assert.Equal(1f, only.AlphaAt(0.5f, 0.5f));
    }

    /// <summary>
    /// The list mixes picture names, a repeated name and texts that name no picture. The log must
    /// stay empty even for "../../sibling", although LoadSprite reports a refusal for that same
    /// text.
    /// </summary>
    [Fact]
    public async Task Pictures_read_ahead_are_the_ones_a_later_load_gets_and_other_texts_are_passed_over_quietly()
    {
        folder.Write("content/art/ui/star.svg", Square);
        using var log = Log.Capture();
        await store.LoadSpritesAhead(new[] { "box", "ui/star", "box", "@button", "Hello, world!", "../../sibling", "/etc/passwd", "a\\b", "ui//star", "" });
        var box = store.LoadSprite("box");
        Assert.IsType<VectorSprite>(box);
        Assert.Same(box, store.LoadSprite("box"));
        Assert.NotNull(store.LoadSprite("ui/star"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_missing_or_broken_sprite_is_logged_once_and_a_broken_svg_falls_back_to_png()
    {
        folder.Write("content/art/broken.svg", "<svg");
        folder.Write("content/art/junk.png", "not a png");
        File.WriteAllBytes(Path.Combine(store.Root, "art/fallback.png"), new PixelTexture(2, 2).EncodePng());
        folder.Write("content/art/fallback.svg", "<svg");
        using var log = Log.Capture();

        // Asked for twice because the check below allows one "not found" message for both calls:
        // the second failure has to stay quiet.
        Assert.Null(store.LoadSprite("nothing"));
        Assert.Null(store.LoadSprite("nothing"));
        Assert.Null(store.LoadSprite("broken"));
        Assert.Null(store.LoadSprite("junk"));
        Assert.Null(store.LoadSprite("../../sibling"));
        // The broken svg is still reported, but the png of the same name is returned instead of
        // null.
        Assert.IsType<TextureSprite>(store.LoadSprite("fallback"));

        var errors = log.Messages(LogLevel.Error).ToList();
        Assert.Single(errors, m => m.Contains("'nothing' not found"));
        Assert.Contains(errors, m => m.Contains("art/broken.svg"));
        Assert.Contains(errors, m => m.Contains("art/junk.png"));
        Assert.Contains(errors, m => m.StartsWith("content path refused"));
        Assert.Contains(errors, m => m.Contains("art/fallback.svg"));
    }

    [Fact]
    public void Release_drops_rasters_but_keeps_the_sprite()
    {
        double now = 100;
        // Replaces the store's clock with a variable. The lambda captures the variable itself, so
        // each later change to now is the time the store sees.
        store.Seconds = () => now;
        var box = (VectorSprite)store.LoadSprite("box")!;
        var first = box.GetPixels(1f);

        now += 1; // drawn recently: kept
        store.ReleaseUnused();
        Assert.Same(first, box.GetPixels(1f));

        // The raster was last used at 101, so this step takes it one second past the limit.
        now += ContentStore.UnusedAfterSeconds + 1;
        store.ReleaseUnused();
        Assert.Equal(0, box.CachedRasterCount);
        // Only the raster goes. The sprite object stays the shared one, so code that holds it can
        // go on, and GetPixels draws a new raster.
        Assert.Same(box, store.LoadSprite("box"));
        var again = box.GetPixels(1f);
        Assert.NotSame(first, again);

        // Release by name does not wait for the clock: the raster was drawn at this same moment
        // and still goes.
        store.Release("box");
        Assert.Equal(0, box.CachedRasterCount);
        store.Release("unknown"); // nothing to do
    }

    /// <summary>
    /// Ordinal order compares character codes, so "C" (67) comes before "a" (97). The name a has
    /// both an svg and a png but is listed once, as the svg, and readme.txt is passed over.
    /// </summary>
    [Fact]
    public void All_sprites_of_a_folder_load_once_per_name_in_ordinal_order()
    {
        folder.Write("content/art/prize_thumb/b.svg", Square);
        folder.Write("content/art/prize_thumb/a.svg", Square);
        File.WriteAllBytes(Path.Combine(store.Root, "art/prize_thumb/a.png"), new PixelTexture(2, 2).EncodePng());
        File.WriteAllBytes(Path.Combine(store.Root, "art/prize_thumb/C.png"), new PixelTexture(2, 2).EncodePng());
        folder.Write("content/art/prize_thumb/readme.txt", "not a picture");

        var all = store.LoadAllSprites("prize_thumb");

        Assert.Equal(new[] { "prize_thumb/C", "prize_thumb/a", "prize_thumb/b" }, all.Select(s => s.Name));
        Assert.IsType<VectorSprite>(all[1]);
        Assert.Same(all[2], store.LoadSprite("prize_thumb/b"));
        Assert.Empty(store.LoadAllSprites("none"));
    }
}

/// <summary>
/// Uses a store over the test folder with a second store over the real folder beneath it; the lower
/// one answers only for files the upper one lacks.
/// </summary>
public sealed class LayeredContentStoreTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void An_upper_store_wins_per_file_fills_in_from_below_and_lists_both_once_each()
    {
        folder.Write("real/data/a.json", "real a");
        folder.Write("real/data/b.json", "real b");
        folder.Write("real/templates/x/one.json", "{}");
        folder.Write("test/data/a.json", "test a");
        folder.Write("test/data/c.json", "test c");
        folder.Write("test/templates/y/two.json", "{}");
        var store = new ContentStore(Path.Combine(folder.Path, "test"), new ContentStore(Path.Combine(folder.Path, "real")));

        Assert.Equal("test a", store.ReadText("data/a.json"));
        Assert.Equal("real b", store.ReadText("data/b.json"));
        Assert.True(store.Exists("data/c.json") && store.Exists("data/b.json"));
        Assert.Null(store.ReadText("data/d.json"));
        // a.json exists in both layers but is listed once, and the merged list is again in ordinal
        // order.
        Assert.Equal(new[] { "data/a.json", "data/b.json", "data/c.json" }, store.List("data", ".json"));
        Assert.Equal(new[] { "templates/x", "templates/y" }, store.ListFolders("templates"));
        // A path that leaves the upper root is refused, not looked up below.
        using var log = Log.Capture();
        // Seen from the upper root this path points at a file that exists, so null shows that the
        // climb was refused.
        Assert.Null(store.ReadText("../real/data/a.json"));
    }
}
