using System.Numerics;
using Kelumi.Minigames.Toy;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform.Hosting;
using Platform.Scene;

namespace Kelumi.Tests.Minigames;

/// <summary>
/// The toy shelf played through the shipped lobby record and scenes with scripted drags: from the
/// lobby's list card to the heap, wrong toys left where they are dropped, the listed one shown and
/// ticked, and back to a ticked lobby.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ToyShelfTests : IDisposable
{
    readonly GameHost game = new(shippedOnly: true);
    EventRecorder rec = null!;

    public void Dispose() => game.Dispose();

    const string Screen = "Canvas/MainScreen";
    static readonly string[] Toys = { "robot", "ball", "teddy", "car", "duck", "rocket", "drum", "blocks" };

    ToyController Controller => game.Find(Screen).GetComponent<ToyController>()!;
    ToyGenerator Heap => Controller.m_toyGenerator!;
    ToyCorrectAnimation Show => Controller.m_toyCorrectAnimation!;
    KSMList List => game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!;
    SceneObject Toy(string name) => Heap.Find(name)!;

    void ArriveIn(string scene) => rec = AisleTrip.ArriveIn(game, scene);

    /// <summary>A trip whose toy list holds the given entries (none: the shelf draws its own), entered from the lobby's list card.</summary>
    void EnterFromLobby(int seed, params string[] listed)
    {
        AisleTrip.Plan(game, "toy", listed, "aisle4", seed, unknownToo: true);
        AisleTrip.WalkInAndTapCard(game, "aisle4", "Arch_toy/Blockertoy");
        ArriveIn("Toy");
        game.Host.Step(2);
    }

    KSMListContainer LobbyCard => game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!.Containers.Single(c => c.GetItemName() == "aisle4");

    /// <summary>A screen point where the toy, not one lying over it, takes the finger.</summary>
    Vector2 GrabPoint(SceneObject toy) =>
        TryGrabPoint(toy) ?? throw new Xunit.Sdk.XunitException($"{toy.Name} is covered everywhere");

    Vector2? TryGrabPoint(SceneObject toy)
    {
        var r = toy.Rect.LocalRect;
        for (int i = 0; i <= 8; i++)
            for (int j = 0; j <= 8; j++)
            {
                var local = new Vector2(r.X + r.Width * (0.5f + ((i + 4) % 9 - 4) / 10f), r.Y + r.Height * (0.5f + ((j + 4) % 9 - 4) / 10f));
                var screen = toy.Rect.LocalToScreen(local);
                if (game.Host.Loop.Pointer.HitTest(screen) == toy) return screen;
            }
        return null;
    }

    /// <summary>Moves the toys lying over this one off it, as a child digs in the heap.</summary>
    void Uncover(SceneObject toy)
    {
        for (int n = 0; n < Toys.Length && TryGrabPoint(toy) == null; n++)
        {
            var over = game.Host.Loop.Pointer.HitTest(HeadlessHost.CentreOf(toy));
            if (over == null || over == toy || !Heap.AllToys.Contains(over)) break;
            var from = GrabPoint(over);
            var away = new Vector2(from.X < HeadlessHost.CentreOf(toy).X ? -260 : 260, 0);
            game.Host.Drag(from, from + away, 8);
        }
    }

    /// <summary>Drags a toy by a visible point by the given screen offset; answers the toy's move.</summary>
    Vector2 DragBy(SceneObject toy, Vector2 offset)
    {
        var before = toy.Rect.WorldPosition;
        var from = GrabPoint(toy);
        game.Host.Drag(from, from + offset, 8);
        return toy.Rect.WorldPosition - before;
    }

    int Checks(string toy) => rec.Events.Count(e => e.sender == "toy" && e.id == "ev_check_" + toy);

    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 20).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_trip_to_the_toy_shelf_finds_the_listed_toy_leaves_the_others_and_ticks_the_lobby(int seed)
    {
        EnterFromLobby(seed);
        // The shelf's own list: one toy of the catalogue, drawn from the scene's seed.
        string wanted = game.Persister.GetItemList("toy")!.Single().name;
        Assert.Equal(wanted, Controller.AssignedTarget);
        Assert.Equal(new[] { wanted }, List.Containers.Select(c => c.GetItemName()));
        Assert.Equal(Toys, Heap.AllToys.Select(t => t.Name).OrderBy(n => Array.IndexOf(Toys, n)));

        // Two wrong toys: each goes to the front when picked up, stays where it is dropped and can be moved again.
        var pick = new Random(seed);
        // Toys the child can see: one buried under the heap is dug out by moving others first.
        var wrong = Toys.Where(t => t != wanted).OrderBy(_ => pick.Next()).Where(t => TryGrabPoint(Toy(t)) != null).Take(2).ToList();
        foreach (var name in wrong)
        {
            var toy = Toy(name);
            // The finger landing on it lifts it at once, in front of the heap.
            game.Host.TouchDown(GrabPoint(toy));
            game.Host.Step();
            Assert.Same(toy, toy.Parent!.Children[^1]);
            Assert.True(toy.Rect.LocalScale.X > 1.05f);
            game.Host.TouchUp(HeadlessHost.CentreOf(toy));
            game.Host.Step();
            Assert.Equal(1f, toy.Rect.LocalScale.X);
            var moved = DragBy(toy, new Vector2(0, 60));
            Assert.True(Vector2.Distance(moved, new Vector2(0, 60)) < 1f, $"{name} moved by {moved}");
            Assert.Same(toy, toy.Parent!.Children[^1]);
            Assert.True(Vector2.Distance(DragBy(toy, new Vector2(-40, 0)), new Vector2(-40, 0)) < 1f);
            Assert.Same(Heap.parent!.Owner, toy.Parent);
        }
        game.Host.RunSeconds(1f);
        Assert.DoesNotContain(rec.Events, e => e.sender == "toy");
        Assert.False(game.Find(Screen + "/Fade").ActiveSelf);
        Assert.Equal(0, List.Containers.Single().DoneCount);

        // The listed toy, let go anywhere: shown above the dimmed shelf, checked half a second later.
        var found = Toy(wanted);
        Uncover(found);
        DragBy(found, new Vector2(-30, -30));
        Assert.Same(game.Find(Screen + "/FinishLayer"), found.Parent);
        Assert.True(game.Find(Screen + "/Fade").ActiveSelf);
        game.Host.RunSeconds(0.4f);
        Assert.Equal(0, Checks(wanted));
        game.Host.RunSeconds(0.2f);
        Assert.Equal(1, Checks(wanted));
        Assert.Contains(rec.Events, e => e.sender == "shop" && e.id == "ev_result_right_" + wanted);
        Assert.Equal(1, List.Containers.Single().DoneCount);
        Assert.True(game.Host.RunUntil(() => game.Find(Screen + "/DoneButton").ActiveSelf, 120), "the aisle did not complete");
        Assert.NotNull(Show.PulsedTransform);
        Assert.InRange(found.Rect.LocalScale.X, 1.29f, 1.44f);

        // It cannot be picked up again, and dropping it again sends nothing.
        var at = found.Rect.WorldPosition;
        game.Host.Drag(HeadlessHost.CentreOf(found), HeadlessHost.CentreOf(found) + new Vector2(200, 0), 8);
        Assert.True(Vector2.Distance(at, found.Rect.WorldPosition) < 1f);
        game.Host.RunSeconds(1f);
        Assert.Equal(1, Checks(wanted));

        Assert.Equal(wanted, game.Persister.GetCartItems("toy")!.Single().m_imagesName.Single());
        Assert.Equal("aisle4", game.Persister.GetCartItems("aisle")!.Single().m_imagesName.Single());

        game.Host.Tap(game.Find(Screen + "/DoneButton"));
        ArriveIn("Lobby");
        Assert.Equal(1, LobbyCard.DoneCount);
        Assert.True(game.Find(Screen + "/Bg/Arch_toy/Blockertoy").ActiveSelf);
        Assert.Equal(new[] { wanted }, game.Persister.GetAllCartItems().Select(g => g.m_imagesName.Single()));
    }

    [Fact]
    public void Only_the_first_listed_toy_is_looked_for_and_its_check_keeps_the_names_letter_case()
    {
        EnterFromLobby(4, "duck", "car");
        Assert.Equal("duck", Controller.AssignedTarget);
        DragBy(Toy("car"), new Vector2(50, 0));
        game.Host.RunSeconds(1f);
        Assert.DoesNotContain(rec.Events, e => e.sender == "toy");

        // A toy named with capitals is checked under the same spelling.
        Toy("duck").Name = "Duck";
        Controller.AssignedTarget = "Duck";
        DragBy(Toy("Duck"), new Vector2(50, 0));
        game.Host.RunSeconds(0.6f);
        Assert.Equal(1, rec.Events.Count(e => e.sender == "toy" && e.id == "ev_check_Duck"));
    }

    [Fact]
    public void A_listed_toy_the_shelf_does_not_hold_is_skipped_and_the_aisle_completes_on_the_next()
    {
        EnterFromLobby(5, "kite", "ball");
        Assert.Equal("ball", Controller.AssignedTarget);
        Assert.Equal(new[] { "ball" }, game.Persister.GetItemList("toy")!.Select(i => i.name));
        DragBy(Toy("ball"), new Vector2(0, 80));
        Assert.True(game.Host.RunUntil(() => game.Find(Screen + "/DoneButton").ActiveSelf, 120), "the aisle did not complete");
        Assert.Equal("ball", game.Persister.GetCartItems("toy")!.Single().m_imagesName.Single());
    }

    [Fact]
    public void With_no_toy_left_on_the_list_the_shelf_is_free_play()
    {
        EnterFromLobby(6, "ball");
        DragBy(Toy("ball"), new Vector2(0, 80));
        Assert.True(game.Host.RunUntil(() => game.Find(Screen + "/DoneButton").ActiveSelf, 120));

        // Back in again: the list is used up, every toy still moves and nothing is checked or dimmed.
        game.Host.Tap(game.Find(Screen + "/BackButton"));
        ArriveIn("Lobby");
        game.Host.Loop.Scenes.LoadScene("Toy");
        ArriveIn("Toy");
        game.Host.Step(2);
        Assert.Empty(game.Persister.GetItemList("toy")!);
        Assert.Equal("", Controller.AssignedTarget);
        foreach (var name in Toys)
            Assert.True(Vector2.Distance(DragBy(Toy(name), new Vector2(30, 30)), new Vector2(30, 30)) < 1f, name);
        game.Host.RunSeconds(1f);
        Assert.DoesNotContain(rec.Events, e => e.sender == "toy");
        Assert.False(game.Find(Screen + "/Fade").ActiveSelf);
    }
}
