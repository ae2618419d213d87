using System.Numerics;
using Kelumi.Minigames;
using Kelumi.Minigames.Cake;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Tests.Minigames;

/// <summary>
/// The cake counter played through the shipped lobby record and scenes with scripted taps and a
/// finger drag: a cake picked, cream piped along the rim, toppings added, a ribbon tied, and back
/// to a ticked lobby whose cart shows the cake as it was made.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CakeCounterTests : IDisposable
{
    readonly GameHost game = new(shippedOnly: true);
    EventRecorder rec = null!;

    public void Dispose() => game.Dispose();

    const string Screen = AisleTrip.Screen;
    static readonly string[] Cakes = { "cake_chocolate", "cake_strawberry", "cake_vanilla" };
    static readonly string[] Creams = { "cream_white", "cream_pink", "cream_chocolate" };
    static readonly string[] Toppings = { "cherry", "strawberry", "candle", "star", "heart", "flower" };

    CakeController Controller => game.Find(Screen).GetComponent<CakeController>()!;
    KSMList List => game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!;
    SceneObject CakeTool(string c) => game.Find(Screen + "/CakeShelf/Cake_" + c);
    SceneObject Bag(string c) => game.Find(Screen + "/CreamBags/Bag_" + c);
    SceneObject Bowl(string t) => game.Find(Screen + "/ToppingBowls/Bowl_" + t);
    SceneObject Ribbon(int n) => game.Find(Screen + "/Ribbons/Ribbon_" + n);
    SceneObject Done => game.Find(Screen + "/DoneButton");

    void EnterFromLobby(IReadOnlyList<string> listed, int seed)
    {
        AisleTrip.Plan(game, "cake", listed, "aisle2", seed);
        AisleTrip.WalkInAndTapCard(game, "aisle2", "Arch_cake/Blockercake");
        rec = AisleTrip.ArriveIn(game, "Cake");
        game.Host.Step(2);
    }

    void Tap(SceneObject o)
    {
        game.Host.Tap(o);
        game.Host.Step(2);
    }

    /// <summary>A finger across the cake's rim, from beyond its first cream place to beyond its last.</summary>
    void PipeAcross()
    {
        var places = Controller.m_creamImages;
        var from = HeadlessHost.CentreOf(places[0].Owner) - new System.Numerics.Vector2(60, 0);
        var to = HeadlessHost.CentreOf(places[^1].Owner) + new System.Numerics.Vector2(60, 0);
        game.Host.Drag(from, to, 24);
        game.Host.Step(2);
    }

    /// <summary>Refused kindly: the tool shakes, nothing is counted, and the listed one (if any) hops to be seen.</summary>
    void AssertRefused(SceneObject tool, string name, SceneObject? listed = null)
    {
        Assert.Contains(rec.Events, e => e.sender == "cake" && e.id == "ev_wrong_" + name);
        Assert.NotEqual(0f, tool.Rect.LocalRotation);
        Assert.Equal(0, rec.Count("ev_check_" + name));
        if (listed != null) Assert.NotEqual(1f, listed.Rect.LocalScale.X);
    }

    /// <summary>What each place of a cake shows: the picture's name below the cart folder, or "" when hidden.</summary>
    static string[] Shown(UiImage? cake, IEnumerable<UiImage> places, UiImage? ribbon) =>
        places.Prepend(cake!).Append(ribbon!)
            .Select(i => i.Owner.ActiveSelf && i.Sprite != null ? i.Sprite.Name.Substring(KSMCartItem.PictureFolder.Length) : "")
            .ToArray();

    [Fact]
    public void Left_alone_at_each_step_the_child_sees_the_finger_show_the_next_one()
    {
        EnterFromLobby(new[] { "star" }, 3);
        var hint = game.Find(Screen).GetComponent<IdleHint>()!;
        void Shows(SceneObject source, SceneObject? target, string step)
        {
            Assert.True(game.Host.RunUntil(() => hint.IsShown, (int)((hint.m_delay + 1f) * 60)), "no finger at " + step);
            Assert.Same(source, hint.ShownSource);
            Assert.Same(target, hint.ShownTarget);
        }

        Shows(CakeTool(Cakes[0]), null, "the cake");
        Tap(CakeTool(Cakes[1]));
        Shows(Controller.m_nozzle!.Owner, Controller.m_creamImages[^1].Owner, "the cream");
        PipeAcross();
        Shows(Bowl("star").Find("Item")!, Controller.m_cakeImage!.Owner, "the listed topping");
        Tap(Bowl("star"));
        Shows(Ribbon(1), null, "the ribbons");
        Tap(Ribbon(1));
        Assert.True(game.Host.RunUntil(() => Done.ActiveSelf, 120));
        Shows(Done, null, "the cart button");
    }

    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 12).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_trip_through_the_cake_counter_takes_the_listed_things_and_the_cart_shows_the_cake_as_made(int seed)
    {
        var pick = new Random(seed);
        string cake = Cakes[pick.Next(Cakes.Length)], cream = Creams[pick.Next(Creams.Length)], topping = Toppings[pick.Next(Toppings.Length)];
        // One, two or all three steps name what to use.
        var listed = new[] { cake, cream, topping }.OrderBy(_ => pick.Next()).Take(1 + seed % 3).ToList();
        EnterFromLobby(listed, seed);
        Assert.Equal(listed, List.Containers.Select(c => c.GetItemName()));
        Assert.Equal(CakeController.Step.Cake, Controller.CurrentStep);

        // The cake: while the list names one, any other is refused kindly.
        if (listed.Contains(cake))
        {
            string other = Cakes.First(c => c != cake);
            Tap(CakeTool(other));
            AssertRefused(CakeTool(other), other, CakeTool(cake));
            Assert.Equal("", Controller.Cake);
        }
        Tap(CakeTool(cake));
        Assert.Equal(cake, Controller.Cake);
        Assert.Equal(listed.Contains(cake) ? 1 : 0, rec.Count("ev_check_" + cake));
        Assert.False(game.Find(Screen + "/CakeShelf").ActiveSelf);
        Assert.True(game.Find(Screen + "/CreamBags").ActiveSelf);
        // The bag waits over the first cream place for the finger.
        var nozzle = Controller.m_nozzle!;
        Assert.True(nozzle.Owner.ActiveSelf);
        // (the cake still bounces from landing, so its places are a few pixels off for a moment)
        Assert.InRange(nozzle.Rect.WorldPosition.X - HeadlessHost.CentreOf(Controller.m_creamImages[0].Owner).X, -15f, 15f);

        // The cream: choose the bag, then pipe the whole rim with one stroke of the finger.
        if (listed.Contains(cream))
        {
            string other = Creams.First(c => c != cream);
            Tap(Bag(other));
            AssertRefused(Bag(other), other, Bag(cream));
            Assert.Equal(cream, Controller.Cream); // the listed cream is ready in the hand
        }
        Tap(Bag(cream));
        Assert.True(Bag(cream).Find("Glow")!.ActiveSelf);
        Assert.All(Creams.Where(c => c != cream), c => Assert.False(Bag(c).Find("Glow")!.ActiveSelf));
        PipeAcross();
        Assert.All(Controller.Creams, c => Assert.Equal(cream, c));
        Assert.Equal(listed.Contains(cream) ? 1 : 0, rec.Count("ev_check_" + cream));
        Assert.Equal(CakeController.Step.Toppings, Controller.CurrentStep);
        Assert.False(game.Find(Screen + "/Turntable/PipeArea").ActiveSelf);
        Assert.False(nozzle.Owner.ActiveSelf);

        // The toppings: the listed one first (others wait), then one more of the child's own.
        var placed = new List<string>();
        if (listed.Contains(topping))
        {
            string other = Toppings.First(t => t != topping);
            Tap(Bowl(other));
            AssertRefused(Bowl(other), other, Bowl(topping));
            Assert.False(game.Find(Screen + "/Ribbons").ActiveSelf);
        }
        Tap(Bowl(topping));
        placed.Add(topping);
        Assert.Equal(listed.Contains(topping) ? 1 : 0, rec.Count("ev_check_" + topping));
        string extra = Toppings[(Array.IndexOf(Toppings, topping) + 1 + seed) % Toppings.Length];
        Tap(Bowl(extra));
        placed.Add(extra);
        Assert.Equal(placed.Concat(new[] { "", "", "" }), Controller.Toppings);

        // Every listed thing is on the cake: the ribbons come out and one is tied.
        Assert.True(game.Find(Screen + "/Ribbons").ActiveSelf, "the ribbons did not come out");
        Assert.NotEqual(1f, Ribbon(4).Rect.LocalScale.X); // they hop as they come out
        Assert.Empty(game.Persister.GetItemList("cake")!);
        int ribbon = 1 + seed % 4;
        Tap(Ribbon(ribbon));
        Assert.Equal("cake-ribbon" + "ABCD"[ribbon - 1], game.Persister.RibbonName);
        Assert.True(game.Host.RunUntil(() => Done.ActiveSelf, 120), "the aisle did not finish");
        var made = Shown(Controller.m_cakeImage, Controller.m_creamImages.Concat(Controller.m_toppingImages), Controller.m_ribbonImage);
        var counterSize = Controller.m_cakeImage!.Owner.Parent!.Rect.SizeDelta;
        var record = game.Persister.GetCartItems("cake")!.Single();
        Assert.Equal("cakeimage", record.m_type);
        Assert.Equal(made.Take(made.Length - 1), record.m_imagesName);
        Assert.Equal("aisle2", game.Persister.GetCartItems("aisle")!.Single().m_imagesName.Single());

        // Back in the lobby the aisle is ticked and closed, and the cart holds the same cake.
        Tap(Done);
        rec = AisleTrip.ArriveIn(game, "Lobby");
        Assert.Equal(1, AisleTrip.Card(game, "aisle2").DoneCount);
        Assert.True(game.Find(Screen + "/Bg/Arch_cake/Blockercake").ActiveSelf);
        var inCart = game.Find(Screen + "/BunnyRight/Cart/ItemPlace").GetComponentsInChildren<CartCakeImage>().Single();
        Assert.Equal(made, Shown(inCart.m_image, inCart.m_creams.Concat(inCart.m_toppings), inCart.m_ribbon));
        // Same layout, a quarter of the size: each place sits where it sat on the counter.
        var cartView = inCart.m_image!.Owner.Parent!;
        Assert.Equal(counterSize, cartView.Rect.SizeDelta);
        Assert.Equal(0.25f, inCart.Owner.Rect.LocalScale.X * cartView.Rect.LocalScale.X, 3);
    }

    [Fact]
    public void Leaving_half_way_keeps_what_was_counted_and_the_cake_is_built_again_on_return()
    {
        EnterFromLobby(new[] { "cake_vanilla", "cream_pink", "heart" }, seed: 7);
        Tap(CakeTool("cake_vanilla"));
        PipeAcross();
        Tap(Bowl("heart"));
        // Left before the ribbon: nothing goes to the cart, the list keeps its ticks.
        Tap(game.Find(Screen + "/BackButton"));
        rec = AisleTrip.ArriveIn(game, "Lobby");
        Assert.Null(game.Persister.GetCartItems("cake"));
        Assert.Equal(0, AisleTrip.Card(game, "aisle2").DoneCount);
        game.Host.RunSeconds(4f);
        game.Host.Tap(AisleTrip.Card(game, "aisle2").Owner);
        rec = AisleTrip.ArriveIn(game, "Cake");
        game.Host.Step(2);

        Assert.Equal("cake_vanilla", Controller.Cake);
        Assert.All(Controller.Creams, c => Assert.Equal("cream_pink", c));
        Assert.Equal(new[] { "heart", "", "", "", "" }, Controller.Toppings);
        Assert.True(game.Find(Screen + "/ToppingBowls").ActiveSelf);
        Assert.False(game.Find(Screen + "/CakeShelf").ActiveSelf);
        Assert.False(game.Find(Screen + "/CreamBags").ActiveSelf);
        Assert.True(game.Find(Screen + "/Ribbons").ActiveSelf);
        Tap(Ribbon(2));
        Assert.True(game.Host.RunUntil(() => Done.ActiveSelf, 120), "the aisle did not finish");
        Assert.Equal("cake/cream_pink", game.Persister.GetCartItems("cake")!.Single().m_imagesName[1]);
    }

    [Fact]
    public void Cakes_toppings_and_ribbons_can_be_carried_to_the_cake_as_well_as_tapped()
    {
        EnterFromLobby(new[] { "cake_strawberry", "candle" }, seed: 5);
        var stand = game.Find(Screen + "/Turntable");
        var shelfPlace = CakeTool("cake_vanilla").Rect.AnchoredPosition;
        // Dropped short of the cake, it flies back and nothing happens.
        game.Host.Drag(HeadlessHost.CentreOf(CakeTool("cake_vanilla")), HeadlessHost.CentreOf(CakeTool("cake_vanilla")) + new System.Numerics.Vector2(0, 200), 12);
        game.Host.RunSeconds(0.5f);
        Assert.Equal("", Controller.Cake);
        Assert.Equal(shelfPlace, CakeTool("cake_vanilla").Rect.AnchoredPosition);
        Assert.Equal("CakeShelf", CakeTool("cake_vanilla").Parent!.Name);
        // A wrong one dropped on the cake is refused like a wrong tap.
        game.Host.Drag(CakeTool("cake_vanilla"), stand, 12);
        game.Host.Step(2);
        AssertRefused(CakeTool("cake_vanilla"), "cake_vanilla", CakeTool("cake_strawberry"));
        game.Host.Drag(CakeTool("cake_strawberry"), stand, 12);
        game.Host.Step(2);
        Assert.Equal("cake_strawberry", Controller.Cake);
        Assert.Equal(1, rec.Count("ev_check_cake_strawberry"));

        PipeAcross();
        game.Host.Drag(Bowl("candle"), stand, 12);
        game.Host.Step(2);
        Assert.Equal("candle", Controller.Toppings[0]);
        game.Host.RunSeconds(0.5f);
        Assert.Equal("ToppingBowls", Bowl("candle").Parent!.Name);
        game.Host.Drag(Ribbon(3), stand, 12);
        Assert.True(game.Host.RunUntil(() => Done.ActiveSelf, 120), "the aisle did not finish");
        Assert.Equal("cake-ribbonC", game.Persister.RibbonName);
    }

    /// <summary>Carries a topping from its bowl towards a point of the topping places' space; returns where (in that space) it was let go.</summary>
    Vector2 DropTopping(string topping, Vector2 towards)
    {
        var item = Bowl(topping).Find("Item")!;
        var parent = Controller.m_toppingImages[0].Owner.Parent!;
        var from = item.Rect.WorldPosition;
        var to = parent.Rect.LocalToScreen(towards);
        game.Host.TouchDown(from);
        game.Host.Step();
        for (int i = 1; i <= 16; i++)
        {
            game.Host.TouchMove(Vector2.Lerp(from, to, i / 16f));
            game.Host.Step();
        }
        var letGo = parent.Rect.ScreenToLocal(item.Rect.WorldPosition);
        game.Host.TouchUp(to);
        game.Host.Step(2);
        return letGo;
    }

    static void AssertNear(IReadOnlyList<Vector2> expected, IEnumerable<Vector2> actual)
    {
        var a = actual.ToList();
        Assert.Equal(expected.Count, a.Count);
        for (int i = 0; i < a.Count; i++) Assert.True(Vector2.Distance(expected[i], a[i]) < 0.05f, $"place {i}: {a[i]}, not {expected[i]}");
    }

    static bool OnTop(CakeController c, Vector2 p)
    {
        var d = (p - c.m_topCentre) / c.m_topRadius;
        return d.LengthSquared() <= 1.0001f;
    }

    [Fact]
    public void Toppings_carried_onto_the_cake_stay_where_they_were_let_go_and_the_cart_and_a_return_show_them_there()
    {
        EnterFromLobby(new[] { "cake_chocolate", "star" }, seed: 6);
        Tap(CakeTool("cake_chocolate"));
        PipeAcross();
        var places = Controller.m_toppingImages;
        // Two points on the top, neither an authored place.
        var left = DropTopping("star", new Vector2(-120f, 78f));
        var right = DropTopping("heart", new Vector2(50f, 92f));
        Assert.Equal(new[] { "star", "heart", "", "", "" }, Controller.Toppings);
        Assert.True(OnTop(Controller, left) && OnTop(Controller, right), $"let go at {left} and {right}");
        Assert.True(Vector2.Distance(left, places[0].Rect.AnchoredPosition) < 1f, $"star let go at {left}, put at {places[0].Rect.AnchoredPosition}");
        Assert.True(Vector2.Distance(right, places[1].Rect.AnchoredPosition) < 1f, $"heart let go at {right}, put at {places[1].Rect.AnchoredPosition}");
        // Let go right on the star: beside it, still on the top. Let go beyond the rim: pulled onto the top.
        var onStar = DropTopping("cherry", new Vector2(-120f, 78f));
        Assert.True(Vector2.Distance(onStar, left) < Controller.m_toppingGap / 2f, $"cherry let go at {onStar}, not on the star");
        var cherry = places[2].Rect.AnchoredPosition;
        Assert.True(Vector2.Distance(cherry, places[0].Rect.AnchoredPosition) >= Controller.m_toppingGap - 0.5f, $"cherry at {cherry} covers the star");
        Assert.True(OnTop(Controller, cherry), $"cherry at {cherry} is off the top");
        DropTopping("flower", new Vector2(215f, -150f));
        Assert.True(OnTop(Controller, places[3].Rect.AnchoredPosition), $"flower at {places[3].Rect.AnchoredPosition} is off the top");
        // The nearer (lower) toppings are drawn over the ones behind them.
        Assert.True(places[0].Owner.GetSiblingIndex() > places[1].Owner.GetSiblingIndex(), "the star is hidden behind the heart");
        var made = places.Take(4).Select(p => p.Rect.AnchoredPosition).ToArray();

        Tap(Ribbon(1));
        Assert.True(game.Host.RunUntil(() => Done.ActiveSelf, 120), "the aisle did not finish");
        var record = game.Persister.GetCartItems("cake")!.Single();
        int first = 1 + Controller.m_creamImages.Count;
        AssertNear(made, record.m_imagePositions.Skip(first).Take(4));
        Assert.False(KSMPersister.HasPosition(record.m_imagePositions[first + 4]));

        // The cart shows them where they were put.
        Tap(Done);
        rec = AisleTrip.ArriveIn(game, "Lobby");
        var inCart = game.Find(Screen + "/BunnyRight/Cart/ItemPlace").GetComponentsInChildren<CartCakeImage>().Single();
        AssertNear(made, inCart.m_toppings.Take(4).Select(t => t.Rect.AnchoredPosition));

        // Opened again, the counter shows the finished cake as made and offers nothing more to put on it.
        game.Host.Loop.Scenes.LoadScene("Cake");
        rec = AisleTrip.ArriveIn(game, "Cake");
        game.Host.Step(2);
        Assert.Equal(CakeController.Step.Done, Controller.CurrentStep);
        Assert.Equal(new[] { "star", "heart", "cherry", "flower", "" }, Controller.Toppings);
        AssertNear(made, Controller.m_toppingImages.Take(4).Select(t => t.Rect.AnchoredPosition));
        Assert.True(Controller.m_ribbonImage!.Owner.ActiveSelf);
        Assert.False(game.Find(Screen + "/ToppingBowls").ActiveSelf);
        Assert.False(game.Find(Screen + "/Ribbons").ActiveSelf);
        Assert.Single(game.Persister.GetCartItems("cake")!);
    }

    [Fact]
    public void A_half_made_cake_left_and_opened_again_has_its_toppings_where_they_were_put()
    {
        EnterFromLobby(new[] { "cake_chocolate", "cream_white", "star", "heart" }, seed: 8);
        Tap(CakeTool("cake_chocolate"));
        PipeAcross();
        DropTopping("star", new Vector2(-120f, 78f)); // carried to a spot of its own
        Tap(Bowl("heart"));                            // tapped: the next free place
        var places = Controller.m_toppingImages;
        var put = places.Take(2).Select(p => p.Rect.AnchoredPosition).ToArray();

        Tap(game.Find(Screen + "/BackButton"));
        rec = AisleTrip.ArriveIn(game, "Lobby");
        game.Host.RunSeconds(4f);
        game.Host.Tap(AisleTrip.Card(game, "aisle2").Owner);
        rec = AisleTrip.ArriveIn(game, "Cake");
        game.Host.Step(2);

        Assert.Equal(new[] { "star", "heart", "", "", "" }, Controller.Toppings);
        AssertNear(put, Controller.m_toppingImages.Take(2).Select(t => t.Rect.AnchoredPosition));
        // Finished now, the cart has them there too.
        Tap(Ribbon(1));
        Assert.True(game.Host.RunUntil(() => Done.ActiveSelf, 120), "the aisle did not finish");
        var record = game.Persister.GetCartItems("cake")!.Single();
        AssertNear(put, record.m_imagePositions.Skip(1 + Controller.m_creamImages.Count).Take(2));
    }

    [Fact]
    public void The_cake_takes_no_more_toppings_than_it_has_places_and_ribbons_wait_for_a_topping()
    {
        EnterFromLobby(new[] { "cake_chocolate" }, seed: 3);
        Tap(CakeTool("cake_chocolate"));
        PipeAcross();
        Assert.False(game.Find(Screen + "/Ribbons").ActiveSelf);
        foreach (var t in Toppings) Tap(Bowl(t));
        Assert.Equal(Toppings.Take(5), Controller.Toppings);
        AssertRefused(Bowl(Toppings[5]), Toppings[5]);
        Assert.True(game.Find(Screen + "/Ribbons").ActiveSelf);
    }
}
