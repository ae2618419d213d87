/*
 * Plays the ice cream counter headlessly, from the lobby card to the finished cone and back, by
 * tapping tubs. EnterFromLobby plans the trip and arrives in the aisle, and ArriveIn swaps in the
 * recorder whose events the tests count. Checks compare the controller's scoops, the images shown
 * on the cone and the names saved by the persister, which must agree in stacking order. The last
 * test drives the tap steps and the save event directly instead of playing a whole trip.
 */
using Kelumi.Minigames.IceCream;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Pretend;

namespace Kelumi.Tests.Minigames;

/// <summary>
/// The ice cream counter played through the shipped lobby record and scenes with scripted taps:
/// from the lobby's list card into the aisle, scoops stacked by tapping tubs, and back to a ticked
/// lobby where Pimi holds the cone that was made.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class IceCreamCounterTests : IDisposable
{
    readonly GameHost game = new(shippedOnly: true);
    /// <summary>
    /// Set by ArriveIn and replaced at each arrival, so event counts refer to the latest scene
    /// only.
    /// </summary>
    EventRecorder rec = null!;

    public void Dispose() => game.Dispose();

    const string Screen = "Canvas/MainScreen";
    /// <summary>
    /// The order matters to the capacity test: it takes the first five, which makes blueberry, at
    /// index 4, the scoop too many.
    /// </summary>
    static readonly string[] Flavours = { "vanilla", "chocolate", "strawberry", "mint", "blueberry", "mango" };

    IceCreamController Controller => game.Find(Screen).GetComponent<IceCreamController>()!;
    KSMList List => game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!;
    SceneObject Tub(string flavour) => game.Find(Screen + "/Tub_" + flavour);
    /// <summary>
    /// Finds a card only while the lobby is loaded.
    /// </summary>
    KSMListContainer LobbyCard => AisleTrip.Card(game, "aisle6");

    void ArriveIn(string scene) => rec = AisleTrip.ArriveIn(game, scene);

    /// <summary>A trip listing the ice cream aisle with the given flavours, entered from the lobby by its list card.</summary>
    void EnterFromLobby(IReadOnlyList<string> listed, int seed)
    {
        AisleTrip.Plan(game, "icecream", listed, "aisle6", seed);
        AisleTrip.WalkInAndTapCard(game, "aisle6", "Arch_icecream/Blockericecream");
        // The scene of the ice cream aisle goes by the name Cookie.
        ArriveIn("Cookie");
        game.Host.Step(2);
    }

    /// <summary>
    /// Hidden images are places still empty, so they are filtered out before the sprite name is
    /// read.
    /// </summary>
    string[] ShownScoops() => Controller.m_scoopImages.Where(i => i.Owner.ActiveSelf).Select(i => i.Sprite!.Name).ToArray();

    /// <summary>
    /// The list length is 1 + seed % 3, so seeds 1, 2 and 3 give two, three and one flavours.
    /// </summary>
    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 20).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_trip_through_the_ice_cream_counter_keeps_the_cone_as_made_and_ticks_the_lobby(int seed)
    {
        var pick = new Random(seed);
        var order = Flavours.OrderBy(_ => pick.Next()).ToList();
        var listed = order.Take(1 + seed % 3).ToList();
        // At most three of the six shuffled flavours are listed, so the last one is never among
        // them.
        string unlisted = order[^1];
        EnterFromLobby(listed, seed);
        Assert.Equal(listed, List.Containers.Select(c => c.GetItemName()));
        // Tapping in another order than the list shows that the cone follows the taps. ToList
        // fixes the shuffle, which would otherwise be drawn anew at each use.
        var tapped = listed.OrderBy(_ => pick.Next()).ToList(); // the child's own order

        // A tub the list does not want shakes and adds nothing.
        game.Host.Tap(Tub(unlisted));
        // Only a few steps pass, so the tub is still tilted when its rotation is read below.
        game.Host.Step(3);
        Assert.Empty(Controller.Scoops);
        Assert.Contains(rec.Events, e => e.sender == "icecream" && e.id == "ev_wrong_" + unlisted);
        Assert.NotEqual(0f, Tub(unlisted).Rect.LocalRotation);

        for (int k = 0; k < tapped.Count; k++)
        {
            string f = tapped[k];
            game.Host.Tap(Tub(f));
            game.Host.Step(2);
            // After tap k the cone must hold the first k + 1 flavours tapped, both in the
            // controller's list and in the visible images.
            Assert.Equal(tapped.Take(k + 1), Controller.Scoops);
            Assert.Equal(tapped.Take(k + 1).Select(n => "icecream/scoop_" + n), ShownScoops());
            Assert.Equal(1, rec.Events.Count(e => e.sender == "icecream" && e.id == "ev_check_" + f));
            // A second tap on the same tub is its next step: the cone wiggles, no second scoop.
            game.Host.Tap(Tub(f));
            game.Host.Step(2);
            // The repeated tap is answered by the tub itself, with sender tub, and leaves the
            // scoop count alone.
            Assert.Equal(k + 1, Controller.Scoops.Count);
            Assert.Contains(rec.Events, e => e.sender == "tub" && e.id == "ev_again_" + f);
        }

        Assert.True(game.Host.RunUntil(() => game.Find(Screen + "/DoneButton").ActiveSelf, 120), "the aisle did not finish");
        Assert.Equal(tapped.Select(n => "icecream/scoop_" + n), game.Persister.ScoopName);
        // The whole cone is a single cart entry however many scoops it has; the scoops are kept in
        // ScoopName.
        Assert.Equal("icecreamimage", game.Persister.GetCartItems("icecream")!.Single().m_type);
        Assert.Equal("aisle6", game.Persister.GetCartItems("aisle")!.Single().m_imagesName.Single());
        Assert.Equal(0, rec.Events.Count(e => e.id == "ev_check_" + unlisted));

        game.Host.Tap(game.Find(Screen + "/DoneButton"));
        ArriveIn("Lobby");
        Assert.Equal(1, LobbyCard.DoneCount);
        Assert.True(game.Find(Screen + "/Bg/Arch_icecream/Blockericecream").ActiveSelf);
        // Pimi holds the cone with the scoops in the order they were stacked.
        var hand = game.Find(Screen + "/BunnyRight/Cart/IcecreamPlace");
        var cone = hand.GetComponentsInChildren<CartIcecreamImage>().Single();
        // The cart draws the same flavours from its own pictures, so the prefix is cartitems here
        // and icecream on the counter.
        Assert.Equal(tapped.Select(n => "cartitems/scoop_" + n),
            cone.m_scoopImages.Where(i => i.Owner.ActiveSelf).Select(i => i.Sprite?.Name));
    }

    /// <summary>
    /// Follows one scoop across two visits: the count on the list survives leaving, while ScoopName
    /// stays empty until the aisle is finished.
    /// </summary>
    [Fact]
    public void Leaving_half_way_keeps_the_scoops_counted_and_the_cone_is_built_again_on_return()
    {
        EnterFromLobby(new[] { "mint", "mango" }, seed: 5);
        game.Host.Tap(Tub("mango"));
        game.Host.Step(2);
        game.Host.Tap(game.Find(Screen + "/BackButton"));
        ArriveIn("Lobby");
        Assert.Equal(0, LobbyCard.DoneCount);
        Assert.False(game.Find(Screen + "/Bg/Arch_icecream/Blockericecream").ActiveSelf);
        Assert.Empty(game.Persister.ScoopName);

        game.Host.RunSeconds(4f);
        game.Host.Tap(LobbyCard.Owner);
        ArriveIn("Cookie");
        game.Host.Step(2);
        // The scoop is back before any tap of this visit, so it was rebuilt from the saved
        // progress.
        Assert.Equal(new[] { "mango" }, Controller.Scoops);
        game.Host.Tap(Tub("mango")); // counted already: refused
        game.Host.Step(2);
        Assert.Equal(new[] { "mango" }, Controller.Scoops);
        game.Host.Tap(Tub("mint"));
        Assert.True(game.Host.RunUntil(() => game.Find(Screen + "/DoneButton").ActiveSelf, 120), "the aisle did not finish");
        // The scoop from the first visit stays at the bottom and mint follows, although mint was
        // listed first.
        Assert.Equal(new[] { "icecream/scoop_mango", "icecream/scoop_mint" }, game.Persister.ScoopName);
    }

    [Fact]
    public void The_cone_takes_no_more_scoops_than_it_has_places()
    {
        // A list longer than the cone (more than the shipped record allows) fills the cone and stops there.
        EnterFromLobby(Flavours.Take(5).ToList(), seed: 2);
        // Five flavours are listed against four places, so the last tap meets a full cone while
        // its flavour is still wanted.
        Assert.Equal(4, Controller.Capacity);
        foreach (var f in Flavours.Take(5))
        {
            game.Host.Tap(Tub(f));
            game.Host.Step(2);
        }
        Assert.Equal(Flavours.Take(4), Controller.Scoops);
        // The fifth flavour must not be checked off, since it never got onto the cone; the
        // full-cone event answers instead.
        Assert.Equal(0, rec.Events.Count(e => e.id == "ev_check_" + Flavours[4]));
        Assert.Contains(rec.Events, e => e.sender == "icecream" && e.id == "ev_cone_full");
    }

    [Fact]
    public void Tap_steps_advance_once_per_matching_receiver_and_stop_at_the_last_step_and_saving_twice_appends_twice()
    {
        EnterFromLobby(new[] { "vanilla" }, seed: 1);
        // The chocolate tub is not on the list, so its steps can be rewired without touching the
        // trip.
        var steps = Tub("chocolate").GetComponent<IceCreamTapEvent>()!;
        var took = new BaseReceiverEv { m_type = EventScope.Sibling, m_eventId = "ev_step", m_senderId = "test" };
        // The same receiver stands in the array twice, so one event moves the step on by two, from
        // 0 to 2.
        steps.m_onEventAddIndex = new[] { took, took };
        steps.m_internalBroadcastFromListener = new[]
        {
            new BaseSenderEv("tub", "ev_step0"), new BaseSenderEv("tub", "ev_step1"), new BaseSenderEv("tub", "ev_step2"),
        };
        rec.Send("test", "ev_step");
        Assert.Equal(2, steps.Step);
        // Two more matches would lead to 4, but only three steps are defined, so it stays at index
        // 2.
        rec.Send("test", "ev_step");
        Assert.Equal(2, steps.Step);
        // At the last step each tap sends that step's event again, hence two counts of ev_step2.
        steps.OnTap(default);
        steps.OnTap(default);
        Assert.Equal(2, rec.Count("ev_step2"));

        game.Host.Tap(Tub("vanilla"));
        // Finishing the aisle saves the cone once; the test waits for that so that the event below
        // is surely the second save.
        Assert.True(game.Host.RunUntil(() => game.Persister.ScoopName.Count == 1, 120));
        Controller.BroadcastEvent(new BaseSenderEv("shop", "ev_aisle_save"));
        // A save appends to ScoopName and does not replace it, so one vanilla scoop appears twice.
        Assert.Equal(new[] { "icecream/scoop_vanilla", "icecream/scoop_vanilla" }, game.Persister.ScoopName);
    }
}
