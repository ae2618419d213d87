using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;

namespace Kelumi.Tests.Minigames;

/// <summary>The way into an aisle that the aisle playthroughs share: a trip listing it, the lobby, its list card.</summary>
static class AisleTrip
{
    public const string Screen = "Canvas/MainScreen";

    /// <summary>Starts a trip whose list for <paramref name="aisle"/> holds <paramref name="listed"/> and whose lobby lists <paramref name="lobbyEntry"/>.</summary>
    /// <param name="unknownToo">List names the aisle's record does not know too (an aisle must cope with them).</param>
    public static void Plan(GameHost game, string aisle, IEnumerable<string> listed, string lobbyEntry, int seed, bool unknownToo = false)
    {
        game.Start("Menu");
        game.Host.Loop.Random.Reseed(seed);
        var p = game.Persister;
        var record = game.System.GetAisleData(aisle)!;
        p.SetTotalPerItem(record.m_totalEachItem);
        foreach (var name in listed)
        {
            var item = record.m_items.SelectMany(c => c.item).SingleOrDefault(i => i.name == name);
            if (item == null && !unknownToo) throw new ArgumentException($"{aisle} has no item '{name}'");
            p.AddItemList(aisle, item ?? new Item(name), name);
        }
        // The shipped lobby draws among several aisles; this trip lists the one under test.
        var lobby = game.System.GetAisleData("aisle")!;
        p.AddItemList("aisle", lobby.m_items[0].item.Single(i => i.name == lobbyEntry), lobbyEntry);
    }

    /// <summary>Opens the lobby, lets Pimi walk in, checks that the aisle's barrier (a path below the hall) is open and taps its list card.</summary>
    public static void WalkInAndTapCard(GameHost game, string lobbyEntry, string barrier)
    {
        game.Host.Loop.Scenes.LoadScene("Lobby");
        game.Host.RunSeconds(0.2f);
        var popup = game.Find(Screen + "/TripPopup");
        if (popup.ActiveSelf) game.Host.Tap(popup);
        game.Host.RunSeconds(4f); // Pimi walks in
        Assert.False(game.Find(Screen + "/Bg/" + barrier).ActiveSelf, barrier + " is closed");
        game.Host.Tap(Card(game, lobbyEntry).Owner);
    }

    public static KSMListContainer Card(GameHost game, string lobbyEntry) =>
        game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!.Containers.Single(c => c.GetItemName() == lobbyEntry);

    /// <summary>Runs until the named scene is the active one, puts a recorder into it before it starts, and waits for it to open.</summary>
    public static EventRecorder ArriveIn(GameHost game, string scene)
    {
        Assert.True(game.Host.RunUntil(() => game.Host.Loop.Scenes.ActiveSceneName == scene, 600), "never reached " + scene);
        var rec = EventRecorder.AddTo(game.Find(Screen));
        game.WaitForScene(scene);
        return rec;
    }
}
