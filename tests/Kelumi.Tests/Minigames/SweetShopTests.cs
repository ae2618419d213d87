using Kelumi.Minigames.Sweet;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Kelumi.Tests.Trip;
using Platform.Scene;

namespace Kelumi.Tests.Minigames;

/// <summary>
/// The sweet aisle played through the shipped lobby record and scenes with scripted taps and drags:
/// from the lobby's list card into the aisle, jars filled and judged, and back to a ticked lobby.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SweetShopTests : IDisposable
{
    readonly GameHost game = new(shippedOnly: true);
    readonly TripScript trip;
    EventRecorder rec => trip.Rec;

    public SweetShopTests() => trip = new TripScript(game);

    public void Dispose() => game.Dispose();

    const string Screen = TripScript.Screen;
    static readonly string[] Sweets = { "lollipop", "gummy", "jellybean", "chocolate", "marshmallow" };

    SweetController Controller => trip.Sweet;
    SweetScoop Scoop => trip.Scoop;
    JarManager Jars => trip.Jars;
    SweetCorrectAnimation Container => trip.Container;
    KSMList List => game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!;

    void ArriveIn(string scene) => trip.ArriveIn(scene);
    void ScoopFrom(string sweet) => trip.ScoopFrom(sweet);
    SweetJar FillJar(string sweet, bool byDrag) => trip.FillJar(sweet, byDrag);

    /// <summary>A trip whose sweet list holds the given sweets, entered from the lobby by its list card.</summary>
    void EnterFromLobby(IReadOnlyList<string> listed, int seed)
    {
        AisleTrip.Plan(game, "sweet", listed, "aisle3", seed);
        game.Host.Loop.Scenes.LoadScene("Lobby");
        trip.SettleInLobby();
        // The shipped lobby lists the sweet aisle and opens its barrier.
        Assert.Contains("aisle3", game.Persister.GetItemList("aisle")!.Select(i => i.name));
        Assert.False(game.Find(Screen + "/Bg/Arch_sweet/Blockersweet").ActiveSelf);
        trip.EnterAisle("aisle3", "Candy");
    }

    int Checks(string sweet) => rec.Events.Count(e => e.sender == "sweet" && e.id == "ev_check_" + sweet);

    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 20).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_trip_through_the_sweet_aisle_fills_the_listed_jars_rejects_the_others_and_ticks_the_lobby(int seed)
    {
        var pick = new Random(seed);
        var order = Sweets.OrderBy(_ => pick.Next()).ToList();
        var listed = order.Take(1 + seed % 2).ToList();
        string unlisted = order[^1];
        EnterFromLobby(listed, seed);
        Assert.Equal(listed, Controller.AssignedTarget);
        Assert.Equal(listed, List.Containers.Select(c => c.GetItemName()));
        Assert.False(Scoop.CanDrag); // parked until a box is chosen

        for (int k = 0; k < listed.Count; k++)
        {
            string sweet = listed[k];
            if (k == listed.Count - 1)
            {
                // Before the last listed jar, an unlisted sweet is shaken and thrown off the screen; nothing is counted.
                ScoopFrom(unlisted);
                var wrong = FillJar(unlisted, byDrag: false);
                Assert.True(game.Host.RunUntil(() => wrong.IsDestroyed, 400), "the wrong jar was not thrown away");
                Assert.Equal(0, Checks(unlisted));
                Assert.DoesNotContain(Jars.AvailableJar, j => j.Name == unlisted);
                Assert.DoesNotContain(unlisted, Controller.CompletedTarget);
            }
            var jar = trip.DeliverJar(sweet, byDrag: k % 2 == 0);
            Assert.Same(Container.Container!.Owner, jar.Owner.Parent);
            Assert.Equal(1, List.Containers.Single(c => c.GetItemName() == sweet).DoneCount);
            Assert.Contains(rec.Events, e => e.sender == "shop" && e.id == "ev_result_right_" + sweet);

            if (k < listed.Count - 1) Assert.False(game.Find(Screen + "/Fade").ActiveSelf);
        }

        // The finished state: the basket is shown over a dimmed scene, the scoop stops.
        Assert.True(game.Find(Screen + "/Fade").ActiveSelf);
        Assert.False(Scoop.CanDrag);
        Assert.Same(game.Find(Screen + "/FinishLayer"), Container.Owner.Parent);
        game.Host.RunSeconds(1f);
        Assert.NotNull(Container.PulsedTransform);
        var dim = game.Find(Screen + "/Fade").GetComponent<Platform.UI.UiImage>()!.Color;
        Assert.True(dim.A > 0.5f, $"the scene is not dimmed: {dim}");
        Assert.True(game.Find(Screen + "/DoneButton").ActiveSelf);
        var goods = game.Persister.GetCartItems("sweet")!;
        // Each jar is recorded by its cart picture (cartitems/jar_<sweet>).
        Assert.Equal(listed.Select(n => "jar_" + n), goods.Select(g => g.m_imagesName.Single()));
        Assert.All(goods, g => Assert.Equal("singleimage", g.m_type));
        Assert.Equal("aisle3", game.Persister.GetCartItems("aisle")!.Single().m_imagesName.Single());
        // The goods are stored once per visit.
        Controller.BroadcastEvent(new Tarvolen.Pretend.BaseSenderEv("shop", "ev_aisle_save"));
        Assert.Equal(listed.Count, game.Persister.GetCartItems("sweet")!.Count);
        Assert.Single(game.Persister.GetCartItems("aisle")!);

        // Back in the lobby the sweet entry is ticked and the cart holds the jars.
        game.Host.Tap(game.Find(Screen + "/DoneButton"));
        ArriveIn("Lobby");
        var card = trip.LobbyCard("aisle3");
        Assert.Equal(1, card.DoneCount);
        Assert.True(game.Find(Screen + "/Bg/Arch_sweet/Blockersweet").ActiveSelf);
        Assert.Equal(listed.Select(n => "jar_" + n), game.Persister.GetAllCartItems().Select(g => g.m_imagesName.Single()));
    }

    [Fact]
    public void The_back_button_leaves_at_any_time_and_the_trip_keeps_what_was_delivered_for_the_cart()
    {
        EnterFromLobby(new[] { "gummy", "chocolate" }, seed: 7);
        ScoopFrom("gummy");
        var jar = FillJar("gummy", byDrag: true);
        Assert.True(game.Host.RunUntil(() => Container.InPlace.Contains(jar.Owner), 300));
        game.Host.Step(2);
        ScoopFrom("chocolate"); // leave with a full scoop and a jar in the slot

        game.Host.Tap(game.Find(Screen + "/BackButton"));
        ArriveIn("Lobby");
        Assert.Equal(0, trip.LobbyCard("aisle3").DoneCount);
        Assert.Equal(new[] { "chocolate" }, game.Persister.GetItemList("sweet")!.Select(i => i.name));
        Assert.Null(game.Persister.GetCartItems("sweet"));

        // Back in the aisle: the same list, only the chocolate is still wanted.
        game.Host.RunSeconds(4f);
        trip.EnterAisle("aisle3", "Candy");
        Assert.Equal(new[] { "gummy", "chocolate" }, List.Containers.Select(c => c.GetItemName()));
        Assert.Equal(new[] { "chocolate" }, Controller.AssignedTarget);
        ScoopFrom("chocolate");
        jar = FillJar("chocolate", byDrag: false);
        Assert.True(game.Host.RunUntil(() => game.Find(Screen + "/DoneButton").ActiveSelf, 300), "the aisle did not finish");
        Assert.Equal(1, Checks("chocolate"));
        Assert.Equal("aisle3", game.Persister.GetCartItems("aisle")!.Single().m_imagesName.Single());
        // The jar delivered before leaving reaches the cart too.
        Assert.Equal(new[] { "jar_gummy", "jar_chocolate" }, game.Persister.GetCartItems("sweet")!.Select(g => g.m_imagesName.Single()));
    }

    [Fact]
    public void A_jar_whose_pieces_all_fell_out_takes_another_scoop()
    {
        EnterFromLobby(new[] { "lollipop" }, seed: 3);
        ScoopFrom("lollipop");
        var jar = Jars.CurrentJar!;
        var walls = jar.Owner.GetComponent<Platform.Physics.EdgeCollider>()!;
        walls.Enabled = false; // the whole handful bounces out and drops off the screen
        game.Host.Tap(jar.Owner);
        Assert.True(game.Host.RunUntil(() => Scoop.CanDrag && Scoop.PickedObject!.Count == 0, 600));
        game.Host.RunSeconds(2f);
        Assert.False(jar.isFull);
        Assert.Empty(jar.SweetsInside!);
        Assert.True(jar.canPutNewSweets);
        Assert.False(Jars.JarIsFull);

        walls.Enabled = true;
        ScoopFrom("lollipop");
        FillJar("lollipop", byDrag: true);
        Assert.True(game.Host.RunUntil(() => Checks("lollipop") == 1, 300));
    }
    // The scoop is the tool a child reaches for first: a tap on it that scoops or pours nothing
    // still answers, with a wobble in place.
    [Fact]
    public void A_tap_on_the_scoop_that_does_nothing_wobbles_it_with_a_sound_and_leaves_it_in_place()
    {
        EnterFromLobby(new[] { "gummy" }, seed: 5);
        void TapAndSeeWobble(string when)
        {
            var place = Scoop.Rect.WorldPosition;
            game.Host.Tap(Scoop.Owner);
            Assert.True(game.System.Sfx!.IsSoundPlaying("tap"), "no sound on tapping the scoop " + when);
            game.Host.Step(5);
            Assert.True(MathF.Abs(Scoop.Rect.LocalRotation % 360f) > 1f, "the scoop did not move " + when);
            game.Host.RunSeconds(1f);
            Assert.Equal(0f, Scoop.Rect.LocalRotation % 360f, 1);
            Assert.Equal(place, Scoop.Rect.WorldPosition);
        }
        TapAndSeeWobble("while parked");
        ScoopFrom("gummy");
        int before = Scoop.PickedObject!.Count;
        TapAndSeeWobble("while full");
        Assert.Equal(before, Scoop.PickedObject!.Count);
        // It still scoops and pours as before.
        FillJar("gummy", byDrag: true);
        Assert.True(game.Host.RunUntil(() => Checks("gummy") == 1, 300));
    }
}
