/*
 * Checks how PrizePersister loads, repairs and saves the prize collection, using real files in a
 * temporary folder. The constructor points the static SaveFiles.Folder at a folder of its own, and
 * Start then builds a persister and loads it through Init. Entry, File and All build the exact
 * text expected on disk, so the tests can compare the stored text as well as the state in memory.
 * Prize numbers in these helpers run from 1 to 14, while IsObtained and SetObtain take indexes
 * from 0 to 13.
 */
using Platform.Scene;
using Tarvolen.Serialization;

namespace Kelumi.Tests.Prizes;

[Collection(EngineCollection.Name)]
public sealed class PrizePersisterTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "ksm-prize-" + Guid.NewGuid().ToString("N"));
    readonly JsonDataSerializer serializer = new();

    public PrizePersisterTests() => SaveFiles.Folder = folder;

    public void Dispose()
    {
        // The constructor only sets the path, so the folder may not exist yet, and
        // Directory.Delete would throw on a missing one.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    PrizePersister Start()
    {
        var p = new SceneObject("persister").AddComponent<PrizePersister>();
        p.Init(serializer);
        return p;
    }

    static string FilePath => SaveFiles.PathOf(PrizePersister.filename);

    /// <summary>
    /// Directory.GetFiles throws when the folder is missing, so call this after a save or a
    /// CreateDirectory.
    /// </summary>
    string[] AsideFiles() => Directory.GetFiles(folder, PrizePersister.filename + ".corrupt-*");

    /// <summary>
    /// Whole files are compared as text, so field order and spacing must match what the serializer
    /// writes.
    /// </summary>
    static string Entry(int n, bool won) => $"{{\"spriteName\":\"prize{n}thumb\",\"obtain\":{(won ? "true" : "false")}}}";

    /// <summary>A stored file of the given entries (prize numbers 1..14, negative = won) and count.</summary>
    static string File(int count, params int[] entries) =>
        "{\"m_data\":[" + string.Join(",", entries.Select(e => Entry(Math.Abs(e), e < 0))) + "],\"m_gachaCount\":" + count + "}";

    /// <summary>
    /// All(2, 5) gives 1, -2, 3, 4, -5, 6 and so on to 14, in prize order.
    /// </summary>
    static int[] All(params int[] won) => Enumerable.Range(1, 14).Select(n => won.Contains(n) ? -n : n).ToArray();

    [Fact]
    public void A_missing_file_gives_fourteen_unwon_prizes_in_order_saved_at_once()
    {
        var p = Start();
        Assert.Equal(PrizePersister.PrizeSpriteList, p.PrizeList.Select(d => d.spriteName));
        Assert.All(p.PrizeList, d => Assert.False(d.obtain));
        Assert.Equal(0, p.GachaCount);
        Assert.Equal(File(0, All()), System.IO.File.ReadAllText(FilePath));
        Assert.Empty(AsideFiles());
    }

    [Fact]
    public void A_sound_file_is_read_as_it_is_and_not_moved()
    {
        var text = File(3, All(2, 5, 11));
        Directory.CreateDirectory(folder);
        System.IO.File.WriteAllText(FilePath, text);
        var p = Start();
        Assert.Equal(3, p.GachaCount);
        Assert.True(p.IsObtained(1) && p.IsObtained(4) && p.IsObtained(10));
        Assert.Empty(AsideFiles());
        Assert.Equal(text, System.IO.File.ReadAllText(FilePath));
    }

    /// <summary>
    /// In the duplicate case the list has the right length of 14, but prize 5 is missing and prize
    /// 3 appears both unwon and won; one won copy is enough, so the result is { 3 }. In the short
    /// list, prizes 13 and 14 come back as unwon.
    /// </summary>
    public static TheoryData<string, string, int[]> Damaged => new()
    {
        // case, stored text, prize numbers won after the repair (the count equals their number)
        { "short list", File(2, -1, 2, 3, -4, 5, 6, 7, 8, 9, 10, 11, 12), new[] { 1, 4 } },
        { "long list with an unknown prize", File(2, All(3).Append(-99).ToArray()), new[] { 3 } },
        { "a duplicate in place of a prize", File(1, 1, 2, 3, -3, 4, 6, 7, 8, 9, 10, 11, 12, 13, 14), new[] { 3 } },
        { "same prizes out of order", File(1, All(7).Reverse().ToArray()), new[] { 7 } },
        { "count says full, two won", File(14, All(6, 9)), new[] { 6, 9 } },
        { "all won, count zero", File(0, All(Enumerable.Range(1, 14).ToArray())), Enumerable.Range(1, 14).ToArray() },
        { "count below zero", File(-3, All(2)), new[] { 2 } },
        { "no list", "{\"m_gachaCount\":14}", Array.Empty<int>() },
        { "not json", "{\"m_data\":[{\"spriteName\":", Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_kept_aside_and_repaired_to_what_can_be_read(string name, string stored, int[] won)
    {
        Directory.CreateDirectory(folder);
        System.IO.File.WriteAllText(FilePath, stored);
        var p = Start();

        Assert.True(AsideFiles().Length == 1, name);
        Assert.Equal(stored, System.IO.File.ReadAllText(AsideFiles()[0]));
        Assert.Equal(PrizePersister.PrizeSpriteList, p.PrizeList.Select(d => d.spriteName));
        Assert.Equal(won, Enumerable.Range(1, 14).Where(n => p.IsObtained(n - 1)).ToArray());
        Assert.Equal(won.Length, p.GachaCount);
        Assert.Equal(won.Length == 14, p.ReachMaxGacha);
        // The repaired collection is what is on disk now, and reads back as sound.
        Assert.Equal(File(won.Length, All(won)), System.IO.File.ReadAllText(FilePath));
        Start();
        Assert.Single(AsideFiles());
    }

    [Fact]
    public void Winning_saves_at_once_and_a_prize_won_twice_counts_once()
    {
        var p = Start();
        // Index 10 is prize 11, hence All(11) below.
        p.SetObtain(10);
        p.SetObtain(10);
        Assert.Equal(1, p.GachaCount);
        Assert.Equal(File(1, All(11)), System.IO.File.ReadAllText(FilePath));
        // 14 and -1 lie just outside the index range and must change nothing, so the count stays
        // at 1.
        p.SetObtain(14);
        p.SetObtain(-1);
        Assert.Equal(1, p.GachaCount);
    }
}
