/*
 * Checks that a MaskCache keeps byte masks as files in a data folder and gives them back on a
 * later run. Run makes a new cache over the same folder, so what a second cache finds can only
 * come from disk; tests call Flush after Store before they look at files or counts. Masks sit
 * inside larger arrays with a margin, which lets a comparison of whole arrays also catch bytes
 * written outside the mask.
 */
using Platform.Assets;
using Platform.IO;
using Platform.Tests.IO;

namespace Platform.Tests.Assets;

public sealed class MaskCacheTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    MaskCache Run(string? shipped = null) => new(new DataFiles(Path.Combine(folder.Path, "data"))) { ShippedFolder = shipped };

    /// <summary>
    /// Takes the folder and file name from MaskCache itself, so the tests do not depend on how a
    /// key becomes a name.
    /// </summary>
    string EntryPath(string key) => Path.Combine(folder.Path, "data", MaskCache.Folder, MaskCache.FileOf(key));

    /// <summary>A w × h mask from a rule, framed in a larger array (stride w + 3, offset 2) as a grid with a margin holds it.</summary>
    static (byte[] framed, int stride) Framed(int w, int h, Func<int, int, bool> inside)
    {
        // For w = 7 and h = 3 the stride is 10 and the array has 2 + 3 * 10 = 32 bytes; cell (0,
        // 1) lies at index 12.
        int stride = w + 3;
        var framed = new byte[2 + h * stride];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            if (inside(x, y)) framed[2 + y * stride + x] = 1;
        return (framed, stride);
    }

    /// <summary>
    /// Two cases share the width 7 and so the key "k-7", but they cannot meet, as each case runs
    /// with its own folder.
    /// </summary>
    public static TheoryData<string, int, int> Shapes => new()
    {
        { "empty", 7, 3 },
        { "full", 7, 3 },
        { "checker", 9, 4 },
        { "disc", 300, 200 },
        { "one column", 1, 5 },
        { "long runs", 1000, 2 },
    };

    /// <summary>
    /// The last arm serves "long runs": in the second row x = 3 to 996 is set, one run of 994 cells
    /// with clear cells on both sides.
    /// </summary>
    static bool Rule(string shape, int x, int y) => shape switch
    {
        "empty" => false,
        "full" or "one column" => true,
        "checker" => (x + y) % 2 == 0,
        "disc" => (x - 150) * (x - 150) + (y - 100) * (y - 100) < 90 * 90,
        _ => x >= 3 && x < 997 && y == 1,
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_stored_mask_reads_back_the_same_on_the_next_run_into_a_framed_target(string shape, int w, int h)
    {
        var (mask, stride) = Framed(w, h, (x, y) => Rule(shape, x, y));
        var first = Run();
        first.Store("k-" + w, w, h, mask.AsSpan(2), stride);
        first.Flush();
        Assert.Equal(1, first.Writes);

        var second = Run();
        var back = new byte[mask.Length];
        Assert.True(second.TryLoad("k-" + w, w, h, back.AsSpan(2), stride));
        // Compares the margins too: they are zero in the source, so a load that wrote mask cells
        // there would fail.
        Assert.Equal(mask, back);
        Assert.Equal(1, second.Hits);
    }

    /// <summary>
    /// The names select the arms of the switch below; "other size" is the one that reaches its
    /// default arm.
    /// </summary>
    public static TheoryData<string> Damages => new() { "garbage", "empty", "truncated", "bit flipped", "other size" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_entry_is_logged_removed_and_leaves_the_target_untouched(string damage)
    {
        var (mask, stride) = Framed(40, 30, (x, y) => x > y);
        var cache = Run();
        cache.Store("key", 40, 30, mask.AsSpan(2), stride);
        cache.Flush();
        var path = EntryPath("key");
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "garbage": File.WriteAllText(path, "not a mask at all, just some words"); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "truncated": File.WriteAllBytes(path, bytes[..^3]); break;
            // The file keeps its length, so a length check alone would not notice this damage.
            case "bit flipped": bytes[^2] ^= 0x04; File.WriteAllBytes(path, bytes); break;
            // A valid mask of another size under the key: not this mask.
            default: File.WriteAllBytes(path, MaskCache.Encode(30, 40, new byte[1200], 30)); break;
        }

        using var log = Log.Capture();
        var target = new byte[mask.Length];
        // 7 is a value the masks do not hold, so even a partial write of zeros or ones would show.
        Array.Fill(target, (byte)7);
        Assert.False(Run().TryLoad("key", 40, 30, target.AsSpan(2), stride));
        Assert.All(target, b => Assert.Equal(7, b));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("mask cache:"));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Masks_recorded_with_the_build_are_read_first_and_a_bad_one_falls_back_to_the_data_folder()
    {
        var shipped = Path.Combine(folder.Path, "shipped");
        Directory.CreateDirectory(shipped);
        var (mask, stride) = Framed(20, 10, (x, y) => x == y);
        // Written with Encode straight into the shipped folder, so a hit can only come from there:
        // the data folder has no entry.
        File.WriteAllBytes(Path.Combine(shipped, MaskCache.FileOf("built")), MaskCache.Encode(20, 10, mask.AsSpan(2), stride));

        var cache = Run(shipped);
        var back = new byte[mask.Length];
        Assert.True(cache.TryLoad("built", 20, 10, back.AsSpan(2), stride));
        Assert.Equal(mask, back);
        Assert.False(cache.TryLoad("other", 20, 10, back.AsSpan(2), stride));
        // Keys name files in the folder, never paths elsewhere.
        Assert.False(cache.TryLoad("../shipped/built", 20, 10, back.AsSpan(2), stride));

        File.WriteAllText(Path.Combine(shipped, MaskCache.FileOf("built")), "damaged");
        using var log = Log.Capture();
        // The data folder has no such mask either, so falling back ends in a plain miss.
        Assert.False(Run(shipped).TryLoad("built", 20, 10, back.AsSpan(2), stride));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("built-in"));
        // Unlike a damaged entry in the data folder, a damaged built-in file is reported but left
        // in place.
        Assert.True(File.Exists(Path.Combine(shipped, MaskCache.FileOf("built"))));
    }
}
