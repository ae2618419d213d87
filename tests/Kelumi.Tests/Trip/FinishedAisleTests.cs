using System.Numerics;
using Kelumi.Minigames.Cake;
using Kelumi.Supermarket;
using Kelumi.Tests.Minigames;
using Kelumi.Tests.Supermarket;
using Platform.Hosting;
using Tarvolen.Pretend;

namespace Kelumi.Tests.Trip;

/// <summary>
/// Every aisle on the shipped content once its list is done: the lobby keeps it closed (its ticked
/// card no longer walks in), and an aisle opened again anyway shows itself finished (every list
/// picture ticked, the done button out) and leads back without storing anything twice. An aisle
/// left in the moment between its last piece and its completion completes when it is entered again.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FinishedAisleTests
{
    const string Screen = AisleTrip.Screen;

    /// <summary>Lobby entry, arch name, aisle record.</summary>
    public static TheoryData<string, string, string> Aisles => new()
    {
        { "aisle1", "burger", "burger" }, { "aisle2", "cake", "cake" }, { "aisle3", "sweet", "sweet" }, { "aisle4", "toy", "toy" },
        { "aisle5", "cloth", "cloth" }, { "aisle6", "icecream", "icecream" }, { "aisle7", "fish", "fish" }, { "aisle8", "sushi", "sushi" },
        { "aisle9", "fruit", "fruit" }, { "aisle10", "houseware", "houseware" }, { "aisle11", "makeup", "makeup" }, { "aisle12", "juice", "juice" },
    };

    static string Scene(string entry) => KSMSceneAisleMapping.Mapping[entry];

    /// <summary>A trip listing the aisle's first item; in the aisle from the lobby.</summary>
    static (KSMShop shop, string item) Enter(GameHost game, string entry, string arch, string record)
    {
        game.Start("Menu");
        string item = game.System.GetAisleData(record)!.m_items.SelectMany(c => c.item).First().name;
        AisleTrip.Plan(game, record, new[] { item }, entry, seed: 4);
        AisleTrip.WalkInAndTapCard(game, entry, $"Arch_{arch}/Blocker{arch}");
        AisleTrip.ArriveIn(game, Scene(entry));
        game.Host.Step(2);
        return (game.Find(Screen).GetComponentsInChildren<KSMShop>().Single(), item);
    }

    /// <summary>Puts the listed pieces in the way the aisle's own pieces report them (the cake is made by hand: its counter completes itself).</summary>
    static void PutListedIn(GameHost game, KSMShop shop, string item)
    {
        if (game.Host.Loop.Scenes.ActiveSceneName == "Cake")
        {
            var cake = game.Find(Screen).GetComponent<CakeController>()!;
            game.Host.Tap(game.Find(Screen + "/CakeShelf/Cake_" + item));
            game.Host.Step(2);
            var rim = cake.m_creamImages;
            game.Host.Drag(HeadlessHost.CentreOf(rim[0].Owner) - new Vector2(60, 0), HeadlessHost.CentreOf(rim[^1].Owner) + new Vector2(60, 0), 24);
            game.Host.Step(2);
            game.Host.Tap(game.Find(Screen + "/ToppingBowls/Bowl_star"));
            game.Host.Step(2);
            game.Host.Tap(game.Find(Screen + "/Ribbons/Ribbon_2"));
            return;
        }
        var check = shop.m_onCheckListEvs[0];
        for (int i = 0; i < game.Persister.GetTotalPerItem(); i++)
            shop.OnReceiveEvent(new BaseSenderEv(check.m_senderId, check.m_eventId + item), check.m_type);
    }

    static int Stored(GameHost game, string aisle) => game.Persister.GetCartItems(aisle)?.Count ?? -1;

    [Theory]
    [MemberData(nameof(Aisles))]
    public void A_finished_aisle_stays_closed_and_opened_again_shows_itself_done_and_leads_back(string entry, string arch, string record)
    {
        using var game = new GameHost(seed: 4, shippedOnly: true);
        var (shop, item) = Enter(game, entry, arch, record);
        PutListedIn(game, shop, item);
        var done = game.Find(Screen + "/DoneButton");
        Assert.True(game.Host.RunUntil(() => done.ActiveSelf, 240), "the aisle did not complete");
        string aisle = game.System.GetAisleData(record)!.m_aisleName;
        int goods = Stored(game, aisle), ticks = Stored(game, "aisle");
        Assert.True(goods > 0, "no goods stored");

        game.Host.Tap(done);
        AisleTrip.ArriveIn(game, "Lobby");
        game.Host.RunSeconds(4f);
        var card = AisleTrip.Card(game, entry);
        Assert.Equal(1, card.DoneCount);
        Assert.True(game.Find($"{Screen}/Bg/Arch_{arch}/Blocker{arch}").ActiveSelf, "the finished aisle's barrier is open");
        // Its ticked card is no way back in; a tap on it only shows the tick again.
        game.Host.Tap(card.Owner);
        Assert.True(game.System.Sfx!.IsSoundPlaying("list_checked"), "the tap on the ticked card went unanswered");
        game.Host.RunSeconds(2f);
        Assert.Equal("Lobby", game.Host.Loop.Scenes.ActiveSceneName);

        // Opened again all the same: finished, every picture ticked, the done button out.
        game.Host.Loop.Scenes.LoadScene(Scene(entry));
        AisleTrip.ArriveIn(game, Scene(entry));
        game.Host.RunSeconds(1f);
        shop = game.Find(Screen).GetComponentsInChildren<KSMShop>().Single();
        Assert.True(shop.OpenedFinished);
        var list = game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!;
        Assert.All(list.Containers.SelectMany(c => c.Images), i => Assert.True(i.IsTicked, "a list picture is not ticked"));
        done = game.Find(Screen + "/DoneButton");
        Assert.True(done.ActiveInHierarchy, "no done button");
        Assert.True(game.Find(Screen + "/BackButton").ActiveInHierarchy, "no back button");

        // It leads back, and nothing is stored a second time.
        game.Host.Tap(done);
        AisleTrip.ArriveIn(game, "Lobby");
        game.Host.RunSeconds(1f);
        Assert.Equal(goods, Stored(game, aisle));
        Assert.Equal(ticks, Stored(game, "aisle"));
        Assert.Equal(1, AisleTrip.Card(game, entry).DoneCount);
    }

    [Theory]
    [InlineData("aisle1", "burger", "burger")]
    [InlineData("aisle3", "sweet", "sweet")]
    [InlineData("aisle4", "toy", "toy")]
    [InlineData("aisle5", "cloth", "cloth")]
    [InlineData("aisle6", "icecream", "icecream")]
    [InlineData("aisle7", "fish", "fish")]
    [InlineData("aisle8", "sushi", "sushi")]
    [InlineData("aisle9", "fruit", "fruit")]
    [InlineData("aisle10", "houseware", "houseware")]
    [InlineData("aisle11", "makeup", "makeup")]
    [InlineData("aisle12", "juice", "juice")]
    public void An_aisle_left_between_its_last_piece_and_its_completion_completes_when_entered_again(string entry, string arch, string record)
    {
        using var game = new GameHost(seed: 4, shippedOnly: true);
        var (shop, item) = Enter(game, entry, arch, record);
        string aisle = game.System.GetAisleData(record)!.m_aisleName;
        PutListedIn(game, shop, item);
        game.Host.Tap(game.Find(Screen + "/BackButton"));
        AisleTrip.ArriveIn(game, "Lobby");
        // Nothing got stored: the lobby still lists it as to do.
        Assert.Equal(-1, Stored(game, aisle));
        game.Host.RunSeconds(4f);
        Assert.Equal(0, AisleTrip.Card(game, entry).DoneCount);

        game.Host.Tap(AisleTrip.Card(game, entry).Owner);
        AisleTrip.ArriveIn(game, Scene(entry));
        var done = game.Find(Screen + "/DoneButton");
        Assert.True(game.Host.RunUntil(() => done.ActiveSelf, 120), "the aisle never completed");
        Assert.True(Stored(game, aisle) > 0, "its goods were lost");
        game.Host.Tap(done);
        AisleTrip.ArriveIn(game, "Lobby");
        game.Host.RunSeconds(1f);
        Assert.Equal(1, AisleTrip.Card(game, entry).DoneCount);
    }
}
