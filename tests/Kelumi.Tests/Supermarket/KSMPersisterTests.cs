/*
 * Pins down how KSMPersister loads, repairs, saves and resets its state, and how
 * Utils.GenerateMoney splits an amount into notes. Each persister test points the shared
 * SaveFiles.Folder at a temporary folder of its own, so a second Start() in one test acts as a
 * restart over the same file. Progress, language and the rate flag survive such a restart; lists,
 * cart, total price and the new-game flag do not. The money tests work on plain arrays and touch
 * no file.
 */
using System.Numerics;
using Kelumi.Minigames;
using Kelumi.Supermarket;
using Platform;
using Platform.Scene;
using Tarvolen.Serialization;

namespace Kelumi.Tests.Supermarket;

/// <summary>
/// SaveFiles.Folder is static, so these tests must not run beside others that set it; xUnit runs
/// the tests of one collection one after another.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class KSMPersisterTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "ksm-persister-" + Guid.NewGuid().ToString("N"));
    readonly JsonDataSerializer serializer = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so each gets an empty folder, and it has to be
    /// set before Start() reads from it.
    /// </summary>
    public KSMPersisterTests() => SaveFiles.Folder = folder;

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>
    /// Init reads the save file, or writes the default one if there is none, so a file a test wants
    /// loaded must be on disk before this call.
    /// </summary>
    KSMPersister Start()
    {
        var p = new SceneObject("persister").AddComponent<KSMPersister>();
        p.Init(serializer);
        return p;
    }

    static string FilePath => SaveFiles.PathOf("zeruradezazovuzad.txt");

    [Fact]
    public void A_fresh_folder_gets_the_default_file_at_once_and_a_restart_keeps_saved_values_but_no_trip()
    {
        var p = Start();
        // Nothing has called Save yet, so this text comes from Init alone. The exact comparison
        // also fixes the field names and their order in the save format.
        Assert.Equal("{\"m_progress\":0,\"m_isLangIN\":true,\"m_isRateClicked\":false}", File.ReadAllText(FilePath));

        p.GetSaveData().m_progress = 3;
        p.GetSaveData().m_isLangIN = false;
        p.AddItemList("aisle", new Item("aisle3"), "aisle3");
        p.AddCartItem("sweet", new[] { new CartItemData("jar") }, false);
        p.SetTotalPrice(35);
        p.SetNewGame(false);
        p.Save(serializer);

        // The new persister shares only the file with the old one: what it returns was either read
        // from disk or is a starting value.
        var again = Start();
        Assert.Equal(3, again.GetSaveData().m_progress);
        Assert.False(again.GetSaveData().m_isLangIN);
        Assert.Null(again.GetItemList("aisle"));
        Assert.Empty(again.GetAllCartItems());
        Assert.Equal(0, again.GetTotalPrice());
        Assert.True(again.GetNewGame());
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_defaults_are_used()
    {
        Directory.CreateDirectory(folder);
        // The JSON breaks off after the colon, so it can't be parsed.
        File.WriteAllText(FilePath, "{\"m_progress\":");
        var p = Start();
        Assert.Equal(0, p.GetSaveData().m_progress);
        Assert.True(p.GetSaveData().m_isLangIN);
        Assert.Single(Directory.GetFiles(folder, "zeruradezazovuzad.txt.corrupt-*"));
    }

    [Theory]
    [InlineData(2147483647, KSMPersister.MaxProgress)]
    [InlineData(-5, 0)]
    [InlineData(12, 12)]
    public void Saved_progress_is_kept_in_a_range_where_the_next_list_can_be_sized(int stored, int expected)
    {
        // The file is written before Start(), so the limit is applied while loading and not by a
        // setter.
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, "{\"m_progress\":" + stored + "}");
        using var log = Log.Capture();
        var p = Start();
        Assert.Equal(expected, p.GetSaveData().m_progress);
        // The next list is sized from progress + 1. With 2147483647 that sum would wrap round to a
        // negative number, which is why loading caps it at MaxProgress.
        Assert.True(KSMListRandom.GetTotalItemInList(1, 8, p.GetSaveData().m_progress + 1, 1) > 0);
    }

    [Fact]
    public void Lists_and_counts_follow_the_trip_rules()
    {
        var p = Start();
        p.SetTotalPerItem(2);
        p.AddItemList("toy", new Item("robot"), "robot");
        // A repeated name is kept as a second entry, not merged into the first.
        p.AddItemList("toy", new Item("robot"), "robot");
        Assert.Equal(2, p.GetItemList("toy")!.Count);
        Assert.Equal(2, p.GetLastItemList("toy")!.Count);
        // SetTotalPerItem(2) makes two pieces the wanted number, and none has been counted yet.
        Assert.False(p.IsItemCountReached("toy", "robot"));
        p.AddCount("toy", "robot");
        p.AddCount("toy", "robot");
        Assert.True(p.IsItemCountReached("toy", "robot"));
        p.AddCount("toy", "robot");
        Assert.False(p.IsItemCountReached("toy", "robot")); // above the wanted number is not "reached"

        // Unregistered keys change nothing.
        p.AddCount("toy", "ball");
        // Neither the unknown item "ball" nor the unknown list "fish" is created by counting it;
        // both still read as not reached or 0.
        p.AddCount("fish", "robot");
        Assert.False(p.IsItemCountReached("fish", "robot"));
        Assert.Equal(0, p.GetCount("toy", "ball"));

        p.RemoveListItem("toy", "robot");
        Assert.Single(p.GetItemList("toy")!);
        // Removing takes one of the two robots from the current list only. The last list keeps
        // both until ClearItemList, which drops both lists and the counts.
        Assert.Equal(2, p.GetLastItemList("toy")!.Count);
        p.ClearItemList("toy");
        Assert.Null(p.GetItemList("toy"));
        Assert.Null(p.GetLastItemList("toy"));
        Assert.Equal(0, p.GetCount("toy", "robot"));
    }

    [Fact]
    public void The_still_wanted_walk_keeps_list_order_and_skips_items_whose_pieces_are_all_in()
    {
        var p = Start();
        p.SetTotalPerItem(2);
        foreach (var n in new[] { "star", "cherry", "heart" }) p.AddItemList("cake", new Item(n), n);
        p.AddCount("cake", "star");
        p.AddCount("cake", "star");
        p.AddCount("cake", "heart"); // one of two: still wanted
        var wanted = new List<string>();
        foreach (var item in p.StillWanted("cake")) wanted.Add(item.name);
        // With two pieces wanted, star has 2 and drops out, cherry has 0 and heart has 1, so those
        // two remain in the order they were added.
        Assert.Equal(new[] { "cherry", "heart" }, wanted);
        Assert.False(p.StillWants("cake", "star"));
        Assert.True(p.StillWants("cake", "heart"));
        Assert.False(p.StillWants("cake", "candle"));
        // No list, or no persister: nothing is wanted.
        Assert.False(p.StillWanted("toy").GetEnumerator().MoveNext());
        // The call on null works because StillWanted is an extension method, so callers need no
        // null check of their own.
        Assert.False(((KSMPersister?)null).StillWanted("cake").GetEnumerator().MoveNext());
    }

    [Fact]
    public void Cart_entries_keep_their_first_list_only_flag_and_their_order()
    {
        var p = Start();
        p.AddCartItem("fruit", new[] { new CartItemData("fruit") }, false);
        p.AddCartItem("aisle", new[] { new CartItemData("list") }, true);
        // The flag of the first call holds for the whole "aisle" entry: "late" passes false, yet
        // it stays out of GetAllCartItems along with "list". GetCartItems still returns both.
        p.AddCartItem("aisle", new[] { new CartItemData("late") }, false);
        p.AddCartItem("sweet", new[] { new CartItemData("jar"), new CartItemData("jar2") }, false);
        Assert.Equal(new[] { "fruit", "jar", "jar2" }, p.GetAllCartItems().Select(c => c.m_type));
        Assert.Equal(2, p.GetCartItems("aisle")!.Count);
        Assert.Null(p.GetCartItems("toy"));
    }

    [Fact]
    public void A_flush_forgets_positions_and_scene_details_but_keeps_the_speeds()
    {
        var p = Start();
        p.CarPos = new Vector2(10, 20);
        p.CarSpeed = 70;
        p.HeliPos = new Vector2(5, 6);
        p.HeliSpeed = -100;
        p.RibbonName = "red";
        p.ScoopName.Add("mint");
        p.SaveJuiceContent(new[] { "orange" }, new[] { 12.5f });
        p.CakeToppings.Add(new CakeToppingData("star", new Vector2(-120, 78)));
        p.FlushTemporaryObjects();
        // A forgotten position is tested through HasPosition, since the vector alone doesn't tell
        // a caller whether it is set.
        Assert.False(KSMPersister.HasPosition(p.CarPos));
        Assert.False(KSMPersister.HasPosition(p.HeliPos));
        Assert.Equal(70, p.CarSpeed);
        Assert.Equal(-100, p.HeliSpeed);
        Assert.Equal("", p.RibbonName);
        Assert.Empty(p.ScoopName);
        Assert.Equal(0, p.GetJuiceContentCount());
        Assert.Empty(p.CakeToppings);
    }
}

/// <summary>
/// Covers the note split: which notes are used, how many of each, and how much of the target they
/// cover.
/// </summary>
public class GenerateMoneyTests
{
    /// <summary>
    /// Each row holds the notes, the target, the expected count per note and the covered total. The
    /// split starts at the largest note: 140 takes two 50s, leaving 40, then two 20s. For 17 it
    /// takes a 10 and a 5, and the last 2 stay uncovered, so the total is 15.
    /// </summary>
    public static TheoryData<int[], int, int[], int> Splits => new()
    {
        { new[] { 5, 10, 20, 50 }, 85, new[] { 1, 1, 1, 1 }, 85 },
        { new[] { 5, 10, 20, 50 }, 0, new[] { 0, 0, 0, 0 }, 0 },
        { new[] { 5, 10, 20, 50 }, 140, new[] { 0, 0, 2, 2 }, 140 },
        { new[] { 5 }, 35, new[] { 7 }, 35 },
        // A remainder below the smallest note stops the split instead of indexing before the first note.
        { new[] { 5, 10 }, 3, new[] { 0, 0 }, 0 },
        { new[] { 5, 10 }, 17, new[] { 1, 1 }, 15 },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void Splits_greedily_in_note_order(int[] notes, int target, int[] counts, int total)
    {
        var map = Utils.GenerateMoney(notes, target, out int covered);
        // The keys keep the order of the input and include notes with a count of 0, although the
        // split runs from the largest note down.
        Assert.Equal(notes, map.Keys);
        Assert.Equal(counts, map.Values);
        Assert.Equal(total, covered);
    }

    [Fact]
    public void No_notes_or_a_worthless_note_return_without_looping()
    {
        Assert.Empty(Utils.GenerateMoney(Array.Empty<int>(), 20, out int t1));
        Assert.Empty(Utils.GenerateMoney(null, 20, out _));
        Assert.Equal(0, t1);
        // Taking away a note of 0 would never lower the remainder, so it must be passed over; it
        // still gets its entry, with count 0.
        var map = Utils.GenerateMoney(new[] { 0 }, 20, out int t2);
        Assert.Equal(0, map[0]);
        Assert.Equal(0, t2);
    }
}
