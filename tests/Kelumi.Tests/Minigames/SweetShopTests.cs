using Kelumi.Minigames.Sweet;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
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
    EventRecorder rec = null!;

    public void Dispose() => game.Dispose();

    const string Screen = "Canvas/MainScreen";
    static readonly string[] Sweets = { "lollipop", "gummy", "jellybean", "chocolate", "marshmallow" };

    SweetController Controller => game.Find(Screen).GetComponent<SweetController>()!;
    SweetScoop Scoop => game.Find(Screen + "/Scoop").GetComponent<SweetScoop>()!;
    JarManager Jars => game.Find(Screen + "/JarSlot").GetComponent<JarManager>()!;
    SweetCorrectAnimation Container => Controller.m_sweetCorrectAnimation!;
    KSMList List => game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!;
    SceneObject Box(string sweet) => Controller.SweetBoxes.Single(b => b.SweetsName == sweet).Owner;

    void ArriveIn(string scene) => rec = AisleTrip.ArriveIn(game, scene);

    /// <summary>A trip whose sweet list holds the given sweets, entered from the lobby by its list card.</summary>
    void EnterFromLobby(IReadOnlyList<string> listed, int seed)
    {
        AisleTrip.Plan(game, "sweet", listed, "aisle3", seed);
        AisleTrip.WalkInAndTapCard(game, "aisle3", "Arch_sweet/Blockersweet");
        ArriveIn("Candy");
        game.Host.Step(2);
    }

    /// <summary>Taps a box and waits until the scoop rests full beside it.</summary>
    void ScoopFrom(string sweet)
    {
        game.Host.Tap(Box(sweet));
        Assert.True(game.Host.RunUntil(() => Scoop.CanDrag && !Scoop.Picking && Scoop.PickedObject?.Count > 0
            && Jars.CurrentJar?.Owner.Name == sweet, 300),
            $"the scoop did not fill with {sweet}: canDrag {Scoop.CanDrag} picking {Scoop.Picking} held {Scoop.PickedObject?.Count} jar {Jars.CurrentJar?.Owner.Name} revealed {Jars.RevealedJar?.Name} full {Jars.JarIsFull} drop {Jars.dropToJar}");
        Assert.InRange(Scoop.PickedObject!.Count, 15, 19);
        Assert.All(Scoop.PickedObject!, piece => Assert.Equal(Jars.CurrentJar!.Owner.Layer, piece.Layer));
    }

    /// <summary>Pours by dragging the scoop onto the jar (or by tapping the jar), scooping again until the lid is on.</summary>
    SweetJar FillJar(string sweet, bool byDrag)
    {
        var jar = Jars.CurrentJar!;
        for (int round = 0; round < 4 && !jar.isFull; round++)
        {
            if (Scoop.PickedObject!.Count == 0) ScoopFrom(sweet);
            if (byDrag) game.Host.Drag(Scoop.Owner, jar.Owner, 12);
            else game.Host.Tap(jar.Owner);
            Assert.True(game.Host.RunUntil(() => jar.isFull || (Scoop.CanDrag && Scoop.PickedObject!.Count == 0 && !Scoop.Picking), 600),
                "the pour did not end");
            game.Host.RunUntil(() => jar.isFull, 180); // the pile settles
        }
        Assert.True(jar.isFull, $"the {sweet} jar never filled");
        Assert.True(jar.Lid!.Owner.ActiveSelf);
        return jar;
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
            ScoopFrom(sweet);
            var jar = FillJar(sweet, byDrag: k % 2 == 0);
            Assert.True(game.Host.RunUntil(() => Container.InPlace.Contains(jar.Owner) && Checks(sweet) == 1, 300), "the jar did not reach the container");
            game.Host.Step(2);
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
        var card = game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!.Containers.Single(c => c.GetItemName() == "aisle3");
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
        Assert.Equal(0, game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!.Containers.Single(c => c.GetItemName() == "aisle3").DoneCount);
        Assert.Equal(new[] { "chocolate" }, game.Persister.GetItemList("sweet")!.Select(i => i.name));
        Assert.Null(game.Persister.GetCartItems("sweet"));

        // Back in the aisle: the same list, only the chocolate is still wanted.
        game.Host.RunSeconds(4f);
        game.Host.Tap(game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!.Containers.Single(c => c.GetItemName() == "aisle3").Owner);
        ArriveIn("Candy");
        game.Host.Step(2);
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
}
