using Kelumi.Minigames.Burger;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform.Scene;

namespace Kelumi.Tests.Minigames;

/// <summary>
/// The burger grill played through the shipped lobby record and scenes with scripted taps: listed
/// toppings take their list places whatever the order, others fill from the bottom below them, and
/// the finished burger's toppings reach the cart.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class BurgerGrillTests : IDisposable
{
    readonly GameHost game = new(shippedOnly: true);
    EventRecorder rec = null!;

    public void Dispose() => game.Dispose();

    const string Screen = "Canvas/MainScreen";
    static readonly string[] Toppings = { "cheese", "lettuce", "tomato", "patty", "onion", "pickle" };

    BurgerController Controller => game.Find(Screen).GetComponent<BurgerController>()!;
    KSMList List => game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!;
    SceneObject Tray(string t) => game.Find(Screen + "/Tray_" + t);
    SmokeController Smoke => game.Find(Screen + "/Grill").GetComponent<SmokeController>()!;

    void ArriveIn(string scene) => rec = AisleTrip.ArriveIn(game, scene);

    void EnterFromLobby(IReadOnlyList<string> listed, int seed)
    {
        AisleTrip.Plan(game, "burger", listed, "aisle1", seed);
        AisleTrip.WalkInAndTapCard(game, "aisle1", "Arch_burger/Blockerburger");
        ArriveIn("Burger");
        game.Host.Step(2);
    }

    void TapTray(string t)
    {
        game.Host.Tap(Tray(t));
        game.Host.Step(2);
    }

    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 20).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_trip_through_the_burger_grill_stacks_the_toppings_in_their_places_and_ticks_the_lobby(int seed)
    {
        var pick = new Random(seed);
        var order = Toppings.OrderBy(_ => pick.Next()).ToList();
        var listed = order.Take(1 + seed % 3).ToList();
        string extra = order[^1];
        EnterFromLobby(listed, seed);
        Assert.Equal(listed, List.Containers.Select(c => c.GetItemName()));

        // An extra topping goes to the lowest place, below every listed one, and counts for nothing.
        TapTray(extra);
        Assert.Equal(extra, Controller.Placed[^1]);
        Assert.Equal(0, rec.Events.Count(e => e.id == "ev_check_" + extra));
        Assert.True(Smoke.Started || game.Host.RunUntil(() => Smoke.Started, 30), "the grill does not smoke");

        var tapped = listed.OrderBy(_ => pick.Next()).ToList();
        foreach (var t in tapped)
        {
            TapTray(t);
            Assert.Equal(listed.IndexOf(t), Controller.Placed.ToList().IndexOf(t));
            Assert.Equal(1, rec.Events.Count(e => e.sender == "burger" && e.id == "ev_check_" + t));
            TapTray(t); // its place is taken: refused with a shake
            Assert.Single(Controller.Placed, p => p == t);
            Assert.Contains(rec.Events, e => e.id == "ev_refuse_" + t);
        }
        var expected = listed.Concat(Enumerable.Repeat("", Controller.Placed.Count - listed.Count - 1)).Append(extra);
        Assert.Equal(expected, Controller.Placed);

        Assert.True(game.Host.RunUntil(() => game.Find(Screen + "/DoneButton").ActiveSelf, 120), "the aisle did not finish");
        Assert.True(game.Find(Screen + "/Stack/BunTop").ActiveSelf);
        // One good for the cart: the burger as built, each place's picture top first, gaps kept.
        var built = expected.Select(t => t.Length > 0 ? "burger/" + t : "").ToArray();
        var good = game.Persister.GetCartItems("burger")!.Single();
        Assert.Equal(SaveBurger.CartKind, good.m_type);
        Assert.Equal(built, good.m_imagesName);
        Assert.Equal("aisle1", game.Persister.GetCartItems("aisle")!.Single().m_imagesName.Single());

        game.Host.Tap(game.Find(Screen + "/DoneButton"));
        ArriveIn("Lobby");
        Assert.Equal(1, AisleTrip.Card(game, "aisle1").DoneCount);
        AssertCartShows(built);
        game.Host.Loop.Scenes.LoadScene("Cashier");
        game.Host.Step(2); // one frame loads the scene, the next builds the cart
        AssertCartShows(built);
    }

    /// <summary>Every cart of the scene shows the one burger with these pictures in its places, top first.</summary>
    void AssertCartShows(string[] places)
    {
        var burgers = game.Host.Loop.FindAll<KSMCartItemLoad>(includeInactive: true).SelectMany(l => l.Built)
            .Select(o => o.GetComponentInChildren<CartBurgerImage>(includeInactive: true)).OfType<CartBurgerImage>().ToList();
        Assert.NotEmpty(burgers);
        foreach (var b in burgers)
            Assert.Equal(places, b.m_placeImages.Select(i => i.Owner.ActiveSelf ? i.Sprite!.Name : ""));
    }

    [Fact]
    public void Extras_never_take_a_listed_place_and_stop_when_the_places_below_the_list_are_full()
    {
        EnterFromLobby(new[] { "cheese", "patty" }, seed: 4);
        int places = Controller.FilledPlaces.Count;
        var extras = new[] { "onion", "pickle", "tomato" };
        foreach (var t in extras) TapTray(t);
        // Two listed places on top; the extras fill only the places below them.
        Assert.Equal(new[] { "", "" }, Controller.Placed.Take(2));
        Assert.Equal(places - 2, Controller.Placed.Skip(2).Count(p => p.Length > 0));
        Assert.Contains(rec.Events, e => e.id == "ev_refuse_tomato");
        TapTray("patty");
        TapTray("cheese");
        Assert.Equal(new[] { "cheese", "patty" }, Controller.Placed.Take(2));
        Assert.True(game.Host.RunUntil(() => game.Find(Screen + "/DoneButton").ActiveSelf, 120));
    }

    [Fact]
    public void A_burger_made_earlier_in_the_trip_stands_as_built_when_the_grill_opens_again_and_takes_nothing_more()
    {
        EnterFromLobby(new[] { "cheese" }, seed: 5);
        TapTray("onion");
        TapTray("cheese");
        Assert.True(game.Host.RunUntil(() => game.Find(Screen + "/DoneButton").ActiveSelf, 120), "the aisle did not finish");
        var built = Controller.Placed.ToArray();
        game.Host.Tap(game.Find(Screen + "/DoneButton"));
        ArriveIn("Lobby");

        game.Host.Loop.Scenes.LoadScene("Burger");
        ArriveIn("Burger");
        game.Host.Step(2);
        // The extra at the bottom and the listed cheese on top, nothing floating.
        Assert.Equal(built, Controller.Placed);
        Assert.Equal(built.Select(t => t.Length > 0), Controller.m_toppingImages.Select(i => i.Owner.ActiveSelf));
        TapTray("tomato");
        Assert.Contains(rec.Events, e => e.id == "ev_refuse_tomato");
        Assert.Equal(built, Controller.Placed);
        Assert.Single(game.Persister.GetCartItems("burger")!);
    }

    [Fact]
    public void A_topping_named_in_another_letter_case_counts_as_unlisted()
    {
        EnterFromLobby(new[] { "lettuce" }, seed: 9);
        Assert.Equal(0, Controller.CheckTopping("lettuce"));
        Assert.Equal(Controller.FilledPlaces.Count - 1, Controller.CheckTopping("Lettuce"));
    }

    [Fact]
    public void Smoke_shows_at_most_one_new_puff_per_interval_and_never_more_than_the_place_holds()
    {
        EnterFromLobby(new[] { "patty" }, seed: 3);
        TapTray("onion");
        var seen = Smoke.Puffs.Select(p => p.m_go!.ActiveSelf).ToArray();
        var appeared = new List<int>();
        int most = 0;
        for (int f = 0; f < 600; f++)
        {
            game.Host.Step();
            for (int k = 0; k < seen.Length; k++)
            {
                bool on = Smoke.Puffs[k].m_go!.ActiveSelf;
                if (on && !seen[k]) appeared.Add(f);
                seen[k] = on;
            }
            most = Math.Max(most, Smoke.Shown);
        }
        Assert.NotEmpty(appeared);
        // A new puff at most every half second (30 frames), and never more puffs than the place has.
        Assert.All(appeared.Zip(appeared.Skip(1)), p => Assert.True(p.Second - p.First >= 29, $"puffs at frames {p.First} and {p.Second}"));
        Assert.InRange(most, 1, Smoke.Puffs.Count);
    }
}
