/*
 * Plays the juice aisle on a headless game host with scripted taps and checks the live
 * controllers, the saved trip state and the recorded events after each stage. Tests enter through
 * EnterFromLobby, or through the same steps written out when a drink must be saved first. The
 * helpers then tap dispensers and toppings and let game time run. Layers are read from the
 * controller while the glass is filling and from the persister once it is full. Each ArriveIn
 * replaces the recorder, which is null before the first one, so events must be checked before
 * moving on to another scene.
 */
using System.Numerics;
using Kelumi.Minigames;
using Kelumi.Minigames.Juice;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Tests.Minigames;

/// <summary>
/// The juice and slushy bar played through the shipped lobby record and scenes with scripted taps:
/// layers poured from the dispensers, five toppings from the shelf, and the drink as it was made
/// in the trip state, in the lobby's cart and at the cashier.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class JuiceBarTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each seed gets its own host
    /// and trip state, and Dispose ends both with the case.
    /// </summary>
    readonly GameHost game = new(shippedOnly: true);
    EventRecorder rec = null!;

    public void Dispose() => game.Dispose();

    const string Screen = "Canvas/MainScreen";
    /// <summary>
    /// The order matters: the helpers take a number counted from 1 and look up entry n - 1, and the
    /// controller reports the same number as a string. Dispenser(3), for example, is strawberry and
    /// shows up as layer type "3".
    /// </summary>
    static readonly string[] Flavours = { "orange", "grape", "strawberry", "blue", "lime", "lemon" };
    /// <summary>
    /// Also numbered from 1, in the order of the shelf: ToppingButton(4) is mint and
    /// ToppingButton(6) is sprinkles.
    /// </summary>
    static readonly string[] Toppings = { "cherry", "cream", "lemon", "mint", "gummy", "sprinkles" };
    static readonly string[] Drinks = { "orange_juice", "grape_juice", "strawberry_slushy", "blue_slushy" };

    /// <summary>
    /// Looked up again on each use, because the same path leads to a different object once another
    /// scene is loaded.
    /// </summary>
    JuiceController Juice => game.Find(Screen).GetComponent<JuiceController>()!;
    SlushyToppingController Topper => game.Find(Screen).GetComponent<SlushyToppingController>()!;
    SceneObject Dispenser(int n) => game.Find(Screen + "/Machine/Tanks/Dispenser_" + Flavours[n - 1]);
    SceneObject ToppingButton(int n) => game.Find(Screen + "/Machine/Shelf/Topping_" + Toppings[n - 1]);
    SceneObject Done => game.Find(Screen + "/DoneButton");

    void ArriveIn(string scene) => rec = AisleTrip.ArriveIn(game, scene);

    void EnterFromLobby(IReadOnlyList<string> listed, int seed)
    {
        AisleTrip.Plan(game, "juice", listed, "aisle12", seed);
        AisleTrip.WalkInAndTapCard(game, "aisle12", "Arch_juice/Blockerjuice");
        ArriveIn("Vending");
        game.Host.Step(2);
    }

    void Tap(SceneObject o)
    {
        game.Host.Tap(o);
        game.Host.Step(1);
    }

    /// <summary>Pours flavour n for the given seconds (counted from the tap) and stops it with a second tap.</summary>
    void PourFor(int n, float seconds)
    {
        Tap(Dispenser(n));
        game.Host.RunSeconds(seconds);
        // The glass may fill during the wait, which hides the dispensers, so the stopping tap is
        // given only while there is still a pour to stop.
        if (!Juice.IsDone) Tap(Dispenser(n));
    }

    void PourUntilFull(int n)
    {
        Tap(Dispenser(n));
        // The limit turns a pour that never fills into a failed test with a message instead of an
        // endless run.
        Assert.True(game.Host.RunUntil(() => Juice.IsDone, 60 * 10), "the glass never filled");
        game.Host.Step(2);
    }

    static string Layer(int n) => "juice/layer_" + Flavours[n - 1];

    /// <summary>The drink as a cart picture builder shows it: layer pictures bottom first with their tops, and the toppings.</summary>
    static (string[] layers, float[] tops, string[] toppings) Shown(CartSlushyImage b)
    {
        // Each newer layer sits at a lower sibling index so that it is drawn behind the older
        // ones. Reversing the children therefore puts the bottom layer first, the order in which
        // the persister keeps them. Inactive children are not part of the drink and are skipped.
        var layers = b.m_template!.Parent!.Children.Where(l => l.ActiveSelf).Reverse().ToArray();
        return (layers.Select(l => l.GetComponent<UiImage>()!.Sprite!.Name).ToArray(),
            layers.Select(l => l.Rect.AnchoredPosition.Y).ToArray(),
            b.m_toppings.Where(t => t.Owner.ActiveSelf).Select(t => t.Sprite!.Name).ToArray());
    }

    void AssertShown(string[] layers, float[] tops, string[] toppings)
    {
        var built = BuiltSlushies();
        // Without this check the loop below would pass without testing anything if no cart had
        // built a slushy.
        Assert.NotEmpty(built);
        foreach (var b in built)
        {
            var (l, y, t) = Shown(b);
            Assert.Equal(layers, l);
            Assert.Equal(tops, y);
            Assert.Equal(toppings, t);
        }
    }

    /// <summary>The slushies the scene's cart loaders built, one per cart (the loaders' own patterns are left out).</summary>
    List<CartSlushyImage> BuiltSlushies() =>
        game.Host.Loop.FindAll<KSMCartItemLoad>(includeInactive: true)
            .SelectMany(l => l.Built).Select(o => o.GetComponentInChildren<CartSlushyImage>(includeInactive: true)).OfType<CartSlushyImage>().ToList();

    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 20).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_trip_through_the_juice_bar_keeps_the_drink_as_made_for_the_cart_and_the_cashier_and_ticks_the_lobby(int seed)
    {
        // All choices come from this one generator in a fixed order, so a failing seed can be
        // replayed. Adding or moving a draw changes every later choice for that seed.
        var pick = new Random(seed);
        // An odd seed lists two drinks and an even one lists one. ToList is needed because the
        // shuffle is lazy and would draw a new order each time it was read.
        var listed = Drinks.OrderBy(_ => pick.Next()).Take(1 + seed % 2).ToList();
        EnterFromLobby(listed, seed);
        Assert.Equal(listed, game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!.Containers.Select(c => c.GetItemName()));

        // The child's own drink: one to four layers of different flavours, then five toppings (repeats allowed).
        var poured = Enumerable.Range(1, 6).OrderBy(_ => pick.Next()).Take(1 + pick.Next(4)).ToList();
        // These pours cannot fill the glass. There are at most three, each of at most 1.7 seconds
        // including the delay before the flow, so about 5 seconds against the 7 that a full glass
        // needs. The last flavour therefore always gets a layer of its own.
        foreach (int n in poured.Take(poured.Count - 1)) PourFor(n, 0.8f + pick.Next(10) / 10f);
        PourUntilFull(poured[^1]);
        // A full glass swaps the tanks for the shelf, and the topping taps below depend on that.
        Assert.True(game.Find(Screen + "/Machine/Shelf").ActiveSelf);
        Assert.False(game.Find(Screen + "/Machine/Tanks").ActiveSelf);
        var chosen = Enumerable.Range(0, 5).Select(_ => 1 + pick.Next(6)).ToList();
        foreach (int t in chosen) Tap(ToppingButton(t));

        var layers = poured.Select(Layer).ToArray();
        var toppings = chosen.Select(t => "juice/topping_" + Toppings[t - 1]).ToArray();
        var kept = game.Persister.GetJuiceContent();
        Assert.Equal(layers, kept.Select(l => l.m_type));
        var tops = kept.Select(l => l.m_y).ToArray();
        // The last layer must end exactly at the brim, height 0, and the tops below it must
        // already be in rising order, since sorting them changes nothing.
        Assert.Equal(0f, tops[^1]);
        Assert.Equal(tops.OrderBy(y => y), tops);
        Assert.All(tops, y => Assert.InRange(y, JuiceController.m_bottomY, JuiceController.m_topY));
        Assert.Equal(toppings, game.Persister.JuiceTopping);

        Assert.True(game.Host.RunUntil(() => Done.ActiveSelf, 120), "the aisle did not finish");
        // The flavours were drawn without regard to the list, yet each listed drink is ticked
        // exactly once: any finished drink satisfies the whole list.
        foreach (var d in listed) Assert.Equal(1, rec.Events.Count(e => e.sender == "juice" && e.id == "ev_check_" + d));
        // Single also proves that two listed drinks still put only one drink in the cart.
        Assert.Equal("slushyimage", game.Persister.GetCartItems("juice")!.Single().m_type);
        Assert.Equal("aisle12", game.Persister.GetCartItems("aisle")!.Single().m_imagesName.Single());

        // The cart has its own pictures under another folder, with the same flavour and topping
        // names. The heights are compared with the aisle's values unchanged.
        var cartLayers = poured.Select(n => "cartitems/layer_" + Flavours[n - 1]).ToArray();
        var cartToppings = chosen.Select(t => "cartitems/topping_" + Toppings[t - 1]).ToArray();
        Tap(Done);
        ArriveIn("Lobby");
        Assert.Equal(1, AisleTrip.Card(game, "aisle12").DoneCount);
        Assert.True(game.Find(Screen + "/Bg/Arch_juice/Blockerjuice").ActiveSelf);
        AssertShown(cartLayers, tops, cartToppings);

        // Loaded directly, without walking there through the lobby, so the cashier's cart has to
        // be rebuilt from the saved trip.
        game.Host.Loop.Scenes.LoadScene("Cashier");
        game.Host.Step(2); // one frame loads the scene, the next builds the cart
        AssertShown(cartLayers, tops, cartToppings);
    }

    [Fact]
    public void Pouring_a_flavour_again_continues_its_layer_another_starts_a_new_one_and_a_stop_before_the_flow_records_nothing()
    {
        EnterFromLobby(new[] { "orange_juice" }, seed: 3);
        PourFor(1, 1f);
        float first = Juice.LiquidTop;
        // The surface rises from -350 to 0 in seven seconds, which is 50 units a second. One
        // second from the tap includes the delay before the flow, leaving 0.6 to 0.8 seconds of
        // rising, so the top lies between -320 and -310.
        Assert.InRange(first, -350f + 50f * 0.6f, -350f + 50f * 0.8f);
        Assert.False(Juice.IsPouring);
        PourFor(1, 1f); // same flavour: the same layer rises on
        Assert.Equal(new[] { "1" }, Juice.LayerTypes);
        Assert.Single(Juice.Layers);
        Assert.Equal(Juice.LiquidTop, Juice.LayerTops[0]);

        // Stopped within the delay: nothing rose and nothing is recorded.
        float before = Juice.LiquidTop;
        Tap(Dispenser(2));
        game.Host.RunSeconds(0.2f);
        Tap(Dispenser(2));
        Assert.Equal(before, Juice.LiquidTop);
        Assert.Equal(new[] { "1" }, Juice.LayerTypes);

        // Another flavour while one pours: the running layer is kept and a new one starts on top.
        Tap(Dispenser(1));
        // Long enough to outlast the delay, so that flavour 1 really rises before the next tap. A
        // shorter wait would test the case above again.
        game.Host.RunSeconds(0.6f);
        Tap(Dispenser(3));
        game.Host.RunSeconds(0.6f);
        Tap(Dispenser(3));
        Assert.Equal(new[] { "1", "3" }, Juice.LayerTypes);
        Assert.Equal(2, Juice.Layers.Count);
        Assert.True(Juice.LayerTops[0] < Juice.LayerTops[1]);
        // The new layer is drawn behind the older one, which covers it below its own top.
        Assert.Equal(0, Juice.Layers[1].Owner.GetSiblingIndex());
        // Layers reach the persister only when the glass is full, so a half-filled one leaves
        // nothing there.
        Assert.Empty(game.Persister.GetJuiceContent());
    }

    [Fact]
    public void A_stream_runs_as_two_overlapping_copies_and_goes_back_into_its_nozzle_when_stopped()
    {
        EnterFromLobby(new[] { "blue_slushy" }, seed: 5);
        var stream = game.Find(Screen + "/Machine/Stream4");
        var copies = new[] { stream.Find("Copy1")!.Rect, stream.Find("Copy2")!.Rect };
        // At rest the copies stand at h and 2h - offset, so they are h - offset apart and overlap
        // by the offset. With a height of 100 and an offset of 10, say, they would rest at 100 and
        // 190, 90 apart.
        float h = copies[0].Height, gap = h - SlushyFillController.m_offset;
        Assert.Equal(new[] { h, 2 * h - SlushyFillController.m_offset }, copies.Select(c => c.AnchoredPosition.Y));

        Tap(Dispenser(4));
        bool switched = false;
        // Stepped one frame at a time so that the distance is also checked in the frame where a
        // copy jumps back to the top.
        for (int f = 0; f < 120; f++)
        {
            game.Host.Step();
            float apart = MathF.Abs(copies[0].AnchoredPosition.Y - copies[1].AnchoredPosition.Y);
            Assert.InRange(apart, gap - 0.01f, gap + 0.01f);
            // Whichever copy is lower is at most one container height below the top: the stream never shows a gap.
            Assert.True(MathF.Min(copies[0].AnchoredPosition.Y, copies[1].AnchoredPosition.Y) > -stream.Rect.Height - h);
            // Remembers any frame in which the flag was off, since it may be on again by the time
            // the loop ends.
            switched |= !stream.GetComponent<SlushyFillController>()!.IsTextureOne;
        }
        Assert.True(switched, "the copies never took turns");
        Tap(Dispenser(4));
        Assert.Equal(new[] { h, 2 * h - SlushyFillController.m_offset }, copies.Select(c => c.AnchoredPosition.Y));
    }

    [Fact]
    public void The_glass_is_full_after_seven_seconds_of_rising_and_then_ignores_the_dispensers()
    {
        EnterFromLobby(new[] { "grape_juice" }, seed: 4);
        Tap(Dispenser(2));
        // Together with the 0.2 seconds below, this brackets the filling time: not full 6.9
        // seconds after the delay, full at 7.1.
        game.Host.RunSeconds(JuiceController.m_fillDelay + 6.9f);
        Assert.False(Juice.IsDone);
        game.Host.RunSeconds(0.2f);
        Assert.True(Juice.IsDone);
        Assert.Equal(1, rec.Count("ev_glass_full"));
        Assert.Equal(new[] { ("juice/layer_grape", 0f) }, game.Persister.GetJuiceContent().Select(l => (l.m_type, l.m_y)));

        // Once full, the machine gives no more (the dispensers are hidden, and a pour asked for in code is refused).
        Juice.Pour("4");
        game.Host.RunSeconds(1f);
        Assert.Single(Juice.Layers);
        Assert.Single(game.Persister.GetJuiceContent());
    }

    [Fact]
    public void A_glass_takes_no_more_layers_than_the_cart_shows_but_the_top_flavour_pours_on()
    {
        EnterFromLobby(new[] { "blue_slushy" }, seed: 6);
        // Six pours of half a second take three seconds at most, so the glass runs out of layers
        // well before it runs out of room.
        for (int n = 1; n <= 6; n++) PourFor(n, 0.5f);
        Assert.Equal(Juice.m_maxLayers, Juice.Layers.Count);
        // Only six flavours exist, so the seventh layer is the first flavour again: refused, and
        // the top flavour pouring meanwhile pours on.
        Tap(Dispenser(6));
        Tap(Dispenser(1));
        Assert.Equal(1, rec.Count("ev_layers_full"));
        // Tapping another dispenser normally switches the pour to it. A refused tap must leave
        // both the selection and the flow as they were.
        Assert.Equal("6", Juice.SelectedType);
        Assert.True(Juice.IsPouring);
        Assert.True(game.Host.RunUntil(() => Juice.IsDone, 60 * 10), "the glass never filled");
        Assert.Equal(6, game.Persister.GetJuiceContent().Count);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void Going_back_keeps_the_drink_only_once_it_has_all_its_toppings(int toppings, bool kept)
    {
        EnterFromLobby(new[] { "strawberry_slushy" }, seed: 7);
        PourUntilFull(3);
        for (int k = 0; k < toppings; k++) Tap(ToppingButton(1 + k));
        Assert.Equal(toppings, Topper.Count);
        Tap(game.Find(Screen + "/BackButton"));
        ArriveIn("Lobby");
        // The layer was saved as soon as the glass was full and each topping as it was tapped, so
        // a count of zero means that leaving with four toppings clears both.
        Assert.Equal(kept ? 1 : 0, game.Persister.GetJuiceContent().Count);
        Assert.Equal(kept ? 5 : 0, game.Persister.JuiceTopping.Count);
    }

    [Fact]
    public void A_kept_drink_is_poured_back_as_it_was_and_is_not_kept_a_second_time()
    {
        AisleTrip.Plan(game, "juice", new[] { "grape_juice" }, "aisle12", seed: 2);
        // The drink must be saved before the aisle loads, because the scene restores it while
        // setting up. That is why the steps of EnterFromLobby are written out here.
        game.Persister.SaveJuiceContent(new[] { "juice/layer_lime", "juice/layer_grape" }, new[] { -120f, 0f });
        game.Persister.JuiceTopping.AddRange(new[] { "juice/topping_mint", "juice/topping_cherry" });
        AisleTrip.WalkInAndTapCard(game, "aisle12", "Arch_juice/Blockerjuice");
        ArriveIn("Vending");
        game.Host.Step(2);

        Assert.Equal(new[] { "juice/layer_lime", "juice/layer_grape" }, Juice.Layers.Select(l => l.Sprite!.Name));
        Assert.Equal(new[] { -120f, 0f }, Juice.Layers.Select(l => l.Rect.AnchoredPosition.Y));
        Assert.True(Juice.IsDone);
        Assert.Equal(new[] { "juice/topping_mint", "juice/topping_cherry" },
            Topper.m_targetImages.Where(i => i.Owner.ActiveSelf).Select(i => i.Sprite!.Name));
        // Called directly because the tanks are hidden. The restored glass counts as full, so the
        // pour is refused and the saved layers stay at two.
        Juice.Pour("1");
        game.Host.RunSeconds(1f);
        Assert.Equal(2, game.Persister.GetJuiceContent().Count);
        // The toppings go on from where they were.
        Assert.True(game.Find(Screen + "/Machine/Shelf").ActiveSelf);
        Tap(ToppingButton(4));
        Assert.Equal(new[] { "juice/topping_mint", "juice/topping_cherry", "juice/topping_mint" }, game.Persister.JuiceTopping);
        Assert.Equal(3, Topper.Count);
    }

    [Theory]
    [InlineData("orange_juice", 1)]
    [InlineData("grape_juice", 2)]
    [InlineData("strawberry_slushy", 3)]
    [InlineData("blue_slushy", 4)]
    public void The_finger_shows_the_listed_drinks_dispenser_after_a_wait_then_the_toppings_until_the_glass_has_them_all(string drink, int dispenser)
    {
        EnterFromLobby(new[] { drink }, seed: 9);
        var hint = game.Find(Screen).GetComponent<JuiceHint>()!;
        var finger = game.Find(Screen + "/Finger");
        Assert.False(finger.ActiveSelf);
        game.Host.RunSeconds(hint.m_delay + 0.1f);
        Assert.True(finger.ActiveSelf);
        Assert.Same(Dispenser(dispenser), game.Find(Screen).GetComponent<IdleHint>()!.ShownSource);
        // Showing the finger must allocate nothing on this thread over 60 frames. Keep assertions
        // and other allocating calls out of the measured stretch, as they would be counted too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Grape is poured whichever drink is listed, as any full glass moves the hint on to the
        // toppings.
        PourUntilFull(2);
        Assert.False(finger.ActiveSelf);
        game.Host.RunSeconds(hint.m_delay + 0.1f);
        Assert.True(finger.ActiveSelf);
        Assert.True(Vector2.Distance(finger.Rect.WorldPosition, ToppingButton(1).Rect.WorldPosition) < 200f);
        // One topping is not the end: the finger comes back to the shelf until the last place is filled.
        Tap(ToppingButton(3));
        Assert.False(finger.ActiveSelf);
        game.Host.RunSeconds(hint.m_delay + 0.1f);
        Assert.True(finger.ActiveSelf, "no finger after the first of five toppings");
        Assert.Same(ToppingButton(1), game.Find(Screen).GetComponent<IdleHint>()!.ShownSource);
        // One topping is on the drink already, so Capacity - 1 more fill the last place, after
        // which the hint has no step left.
        for (int k = 0; k < Topper.Capacity - 1; k++) Tap(ToppingButton(2));
        Assert.Equal(-1, hint.Step);
    }

    [Fact]
    public void Toppings_past_the_last_place_are_ignored()
    {
        EnterFromLobby(new[] { "orange_juice" }, seed: 8);
        PourUntilFull(1);
        for (int k = 0; k < 5; k++) Tap(ToppingButton(6));
        Assert.Equal(1, rec.Count("ev_done_topping"));
        // The shelf stays in view, but a further topping goes nowhere.
        Tap(ToppingButton(2));
        // Sends the event straight to the controller, so the refusal is shown to be the
        // controller's own and not just the button's.
        Topper.OnReceiveEvent(new Tarvolen.Pretend.BaseSenderEv("topping2", "ev_topping"), Tarvolen.Pretend.EventScope.Sibling);
        game.Host.Step(2);
        Assert.Equal(5, game.Persister.JuiceTopping.Count);
        Assert.All(game.Persister.JuiceTopping, t => Assert.Equal("juice/topping_sprinkles", t));
        Assert.Equal(1, rec.Count("ev_done_topping"));
    }
}
