/*
 * Checks that a PictureCache records parsed svg pictures on disk, and that a recording draws the
 * same pixels as the parse. Run pairs a new ContentStore with a new cache over the same folders,
 * so a hit in a later pair comes from files alone. The tests go through LoadSprite, which uses the
 * cache set as Pictures, and then read Hits and Writes to see which way was taken, calling Flush
 * first where a write is expected. Recordings that come with the build are made by RecordAll and
 * found through ShippedFolder.
 */
using Platform.Assets;
using Platform.IO;
using Platform.Tests.IO;

namespace Platform.Tests.Assets;

public sealed class PictureCacheTests : IDisposable
{
    /// <summary>
    /// The half transparent circle brings curves and blending into the pixel comparisons. Tests
    /// derive other pictures by replacing "#ff0000" or "rect", so each of these must go on
    /// occurring in the text.
    /// </summary>
    const string Halves = "<svg xmlns='http://www.w3.org/2000/svg' width='40' height='20'><rect width='20' height='20' fill='#ff0000'/><circle cx='30' cy='10' r='8' fill='#0000ff' opacity='0.5'/></svg>";

    readonly TempFolder folder = new();

    public PictureCacheTests() => folder.Write("content/art/box.svg", Halves);

    public void Dispose() => folder.Dispose();

    /// <summary>A new store over the same content and data folder, as a new run of the game has.</summary>
    (ContentStore store, PictureCache cache) Run()
    {
        var cache = new PictureCache(new DataFiles(Path.Combine(folder.Path, "data")));
        return (new ContentStore(Path.Combine(folder.Path, "content")) { Pictures = cache }, cache);
    }

    /// <summary>
    /// The folder may not exist before the first write, and GetFiles would throw then, so a missing
    /// folder counts as no entries.
    /// </summary>
    string[] Entries() => Directory.Exists(Path.Combine(folder.Path, "data", PictureCache.Folder))
        ? Directory.GetFiles(Path.Combine(folder.Path, "data", PictureCache.Folder))
        : Array.Empty<string>();

    [Fact]
    public void The_second_run_reads_the_picture_back_and_draws_it_the_same()
    {
        var (first, firstCache) = Run();
        var parsed = first.LoadSprite("box")!.GetPixels(2f);
        firstCache.Flush();
        // The first run misses and writes one entry; the second run below turns this round to one
        // hit and no write.
        Assert.Equal((0, 1), (firstCache.Hits, firstCache.Writes));
        Assert.Single(Entries());

        var (second, secondCache) = Run();
        var recorded = second.LoadSprite("box")!;
        Assert.Equal((1, 0), (secondCache.Hits, secondCache.Writes));
        Assert.Equal((40f, 20f), (recorded.Width, recorded.Height));
        Assert.Equal(parsed.Pixels, recorded.GetPixels(2f).Pixels);

        // Changed art is a new entry: the old one is not used for it.
        folder.Write("content/art/box.svg", Halves.Replace("#ff0000", "#00ff00"));
        var (third, thirdCache) = Run();
        Assert.NotEqual(parsed.Pixels, third.LoadSprite("box")!.GetPixels(2f).Pixels);
        thirdCache.Flush();
        // The name is still "box" but the lookup misses, so entries follow the content of the svg
        // and not its name.
        Assert.Equal((0, 1), (thirdCache.Hits, thirdCache.Writes));
    }

    /// <summary>Entries are named by XXH64 (checked against published values, short input and a whole stripe).</summary>
    [Theory]
    [InlineData("", 0UL, 0xEF46DB3751D8E999UL)]
    [InlineData("a", 0UL, 0xD24EC4F1A98C6E5BUL)]
    [InlineData("abc", 0UL, 0x44BC2CF5AD770999UL)]
    [InlineData("Nobody inspects the spammish repetition", 0UL, 0xFBCEA83C8A378BF1UL)]
    public void Content_hash_is_xxh64(string text, ulong seed, ulong expected)
    {
        // The 39-byte sentence fills one 32-byte stripe and leaves 7 bytes over, so it covers both
        // the stripe and the tail.
        Assert.Equal(expected, ContentHash.XxHash64(System.Text.Encoding.ASCII.GetBytes(text), seed));
        // 32 hex digits are 128 bits, twice the width of a single XXH64 value.
        Assert.Matches("^[0-9a-f]{32}$", ContentHash.Hex(System.Text.Encoding.ASCII.GetBytes(text)));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    public void A_damaged_entry_is_removed_logged_and_the_svg_parsed_again(string damage)
    {
        var (first, firstCache) = Run();
        var parsed = first.LoadSprite("box")!.GetPixels(1f);
        firstCache.Flush();
        // Single also makes sure that the first run left exactly one entry to damage.
        File.WriteAllText(Entries().Single(), damage);

        using var log = Log.Capture();
        var (second, cache) = Run();
        var again = second.LoadSprite("box")!;
        Assert.Equal(parsed.Pixels, again.GetPixels(1f).Pixels);
        cache.Flush();
        // An entry that exists but cannot be read counts as a miss, and the picture parsed in its
        // place is written again.
        Assert.Equal((0, 1), (cache.Hits, cache.Writes));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("picture cache:"));
        // Rewritten whole: the run after reads it back.
        var (third, thirdCache) = Run();
        Assert.NotNull(third.LoadSprite("box"));
        Assert.Equal(1, thirdCache.Hits);
    }

    [Fact]
    public void Pictures_recorded_with_the_build_are_read_on_a_first_run_and_a_bad_one_is_parsed_instead()
    {
        // Puts a round shape where the square was, so this picture has other content and needs a
        // recording of its own.
        folder.Write("content/art/sub/round.svg", Halves.Replace("rect", "ellipse rx='10' ry='10' cx='10' cy='10'"));
        folder.Write("content/art/sub/same.svg", Halves); // the same picture twice is recorded once
        var shipped = Path.Combine(folder.Path, "shipped");
        Directory.CreateDirectory(shipped);
        // A leftover that belongs to no svg; the count of two files below holds only if RecordAll
        // deletes it.
        File.WriteAllText(Path.Combine(shipped, "gone.skp"), "of art no longer there");
        var content = new ContentStore(Path.Combine(folder.Path, "content"));
        Assert.Equal(0, PictureCache.RecordAll(content, shipped, out int made, out int kept));
        // There are three svg files, but same.svg equals box.svg: two recordings are made and the
        // third file finds one already there.
        Assert.Equal((2, 1), (made, kept));
        Assert.Equal(2, Directory.GetFiles(shipped, "*.skp").Length);
        Assert.Equal(0, PictureCache.RecordAll(content, shipped, out made, out kept));
        // With the art unchanged a second pass makes nothing, and all three files count as kept.
        Assert.Equal((0, 3), (made, kept));

        // A first run: nothing in the data folder, both pictures read back, nothing written.
        var parsed = new ContentStore(Path.Combine(folder.Path, "content")).LoadSprite("sub/round")!.GetPixels(2f);
        var cache = new PictureCache(new DataFiles(Path.Combine(folder.Path, "data"))) { ShippedFolder = shipped };
        var store = new ContentStore(Path.Combine(folder.Path, "content")) { Pictures = cache };
        Assert.Equal(parsed.Pixels, store.LoadSprite("sub/round")!.GetPixels(2f).Pixels);
        Assert.NotNull(store.LoadSprite("box"));
        Assert.Equal((2, 0), (cache.Hits, cache.Writes));
        Assert.Empty(Entries());

        // A damaged built-in picture is parsed (and kept in the data folder); the built-in file stays.
        var bad = Directory.GetFiles(shipped, "*.skp")[0];
        File.WriteAllText(bad, "damaged");
        using var log = Log.Capture();
        cache = new PictureCache(new DataFiles(Path.Combine(folder.Path, "data"))) { ShippedFolder = shipped };
        store = new ContentStore(Path.Combine(folder.Path, "content")) { Pictures = cache };
        Assert.NotNull(store.LoadSprite("box"));
        Assert.NotNull(store.LoadSprite("sub/round"));
        cache.Flush();
        Assert.Equal((1, 1), (cache.Hits, cache.Writes));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("built-in"));
        Assert.True(File.Exists(bad));
    }
}
