/*
 * Checks the lobby's aisles against the shipped content. One test compares three lists of entries
 * (the table here, the aisle record and the scene mapping) and then draws trips under many seeds
 * until each entry has turned up. The other takes one table row at a time, plans a trip with just
 * that aisle, walks in through its arch and comes back out with nothing taken.
 */
using Kelumi.Supermarket;
using Kelumi.Tests.Minigames;
using Kelumi.Tests.Supermarket;

namespace Kelumi.Tests.Trip;

/// <summary>Every aisle of the lobby on the shipped content: drawn into trips, open, entered and left again.</summary>
[Collection(EngineCollection.Name)]
public sealed class EveryAisleTests
{
    const string Screen = "Canvas/MainScreen";

    /// <summary>The lobby entries, their arches' names and scenes.</summary>
    public static TheoryData<string, string> Aisles => new()
    {
        { "aisle1", "burger" }, { "aisle2", "cake" }, { "aisle3", "sweet" }, { "aisle4", "toy" },
        { "aisle5", "cloth" }, { "aisle6", "icecream" }, { "aisle7", "fish" }, { "aisle8", "sushi" },
        { "aisle9", "fruit" }, { "aisle10", "houseware" }, { "aisle11", "makeup" }, { "aisle12", "juice" },
    };

    [Fact]
    public void The_lobby_lists_all_twelve_aisles_and_trips_draw_every_one_of_them()
    {
        // Kept outside the probe's block because the trips below, each in a game of its own, are
        // measured against it.
        KSMAisle record;
        using (var probe = new GameHost(shippedOnly: true))
        {
            probe.Start("Menu");
            record = probe.System.GetAisleData("aisle")!;
        }
        var listed = record.m_items.SelectMany(c => c.item).Select(i => i.name).ToList();
        // Both sides are sorted, so order does not matter, but a missing, extra or duplicated
        // entry fails.
        Assert.Equal(Aisles.Select(a => (string)a[0]).OrderBy(n => n), listed.OrderBy(n => n));
        Assert.Equal(KSMSceneAisleMapping.Mapping.Keys.OrderBy(n => n), listed.OrderBy(n => n));

        // Trips of experienced shoppers (longest lists) over a few seeds reach every aisle.
        var drawn = new HashSet<string>();
        // Stops as soon as all entries have been drawn; 40 seeds is the upper limit.
        for (int seed = 1; seed <= 40 && drawn.Count < listed.Count; seed++)
        {
            using var game = new GameHost(seed: seed, shippedOnly: true);
            game.Start("Menu");
            // Set before the lobby loads, since the length of the trip's list depends on it.
            game.Persister.GetSaveData().m_progress = 10;
            game.Host.Loop.Scenes.LoadScene("Lobby");
            game.Host.Step(3);
            var cards = game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!.Containers.Select(c => c.GetItemName()).ToList();
            Assert.Equal(record.m_maxTotalListItem, cards.Count);
            // No aisle may appear on two cards of the same trip.
            Assert.Equal(cards.Count, cards.Distinct().Count());
            drawn.UnionWith(cards);
        }
        // Equality works both ways: no listed aisle is left undrawn, and nothing unlisted was
        // drawn.
        Assert.Equal(listed.OrderBy(n => n), drawn.OrderBy(n => n));
    }

    [Theory]
    [MemberData(nameof(Aisles))]
    public void Each_aisle_opens_from_the_lobby_and_its_back_button_leads_back(string entry, string arch)
    {
        using var game = new GameHost(seed: 4, shippedOnly: true);
        game.Start("Menu");
        var lobby = game.System.GetAisleData("aisle")!;
        // The entry is looked up in the first category only, and Single throws if it is absent or
        // doubled there.
        game.Persister.AddItemList("aisle", lobby.m_items[0].item.Single(i => i.name == entry), entry);
        // For aisle1 the path becomes Arch_burger/Blockerburger.
        AisleTrip.WalkInAndTapCard(game, entry, $"Arch_{arch}/Blocker{arch}");
        string scene = KSMSceneAisleMapping.Mapping[entry];
        AisleTrip.ArriveIn(game, scene);
        game.Host.Step(2);

        game.Host.Tap(game.Find(Screen + "/BackButton"));
        AisleTrip.ArriveIn(game, "Lobby");
        game.Host.RunSeconds(1f);
        // Nothing was taken: the aisle is still listed, open and not ticked.
        Assert.Equal(0, AisleTrip.Card(game, entry).DoneCount);
        // An inactive blocker means the arch is open.
        Assert.False(game.Find($"{Screen}/Bg/Arch_{arch}/Blocker{arch}").ActiveSelf);
    }
}
