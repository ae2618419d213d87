using Platform.Assets;
using Platform.IO;
using Platform.Tests.IO;

namespace Platform.Tests.Assets;

public sealed class PictureCacheTests : IDisposable
{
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

    string[] Entries() => Directory.Exists(Path.Combine(folder.Path, "data", PictureCache.Folder))
        ? Directory.GetFiles(Path.Combine(folder.Path, "data", PictureCache.Folder))
        : Array.Empty<string>();

    [Fact]
    public void The_second_run_reads_the_picture_back_and_draws_it_the_same()
    {
        var (first, firstCache) = Run();
        var parsed = first.LoadSprite("box")!.GetPixels(2f);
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
        Assert.Equal(expected, ContentHash.XxHash64(System.Text.Encoding.ASCII.GetBytes(text), seed));
        Assert.Matches("^[0-9a-f]{32}$", ContentHash.Hex(System.Text.Encoding.ASCII.GetBytes(text)));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    public void A_damaged_entry_is_removed_logged_and_the_svg_parsed_again(string damage)
    {
        var (first, _) = Run();
        var parsed = first.LoadSprite("box")!.GetPixels(1f);
        File.WriteAllText(Entries().Single(), damage);

        using var log = Log.Capture();
        var (second, cache) = Run();
        var again = second.LoadSprite("box")!;
        Assert.Equal(parsed.Pixels, again.GetPixels(1f).Pixels);
        Assert.Equal((0, 1), (cache.Hits, cache.Writes));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("picture cache:"));
        // Rewritten whole: the run after reads it back.
        var (third, thirdCache) = Run();
        Assert.NotNull(third.LoadSprite("box"));
        Assert.Equal(1, thirdCache.Hits);
    }
}
