using System.Numerics;
using Kelumi.Minigames.Cake;
using Kelumi.Minigames.Fish;
using Kelumi.Minigames.Fruit;
using Kelumi.Minigames.Sushi;
using Kelumi.Minigames.Toy;
using Kelumi.Tests.Supermarket;
using Kelumi.Tests.Trip;
using Platform.Hosting;
using Platform.Scene;

namespace Kelumi.Tests.Minigames;

/// <summary>
/// The pieces a finger takes hold of at the press and carries itself (not through the shared drag),
/// on the shipped content: each moves with the finger's very first small movement, inside the drag
/// threshold, and a fast flick of a few large moves leaves it under the finger where it was taken.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class HeldPieceTests : IDisposable
{
    readonly GameHost game = new(shippedOnly: true);

    public void Dispose() => game.Dispose();

    const string Screen = AisleTrip.Screen;

    public static TheoryData<string> Pieces => new() { "scoop", "toy", "plate", "fruit", "net", "nozzle" };

    void Enter(string aisle, string entry, string arch, string scene, params string[] listed)
    {
        AisleTrip.Plan(game, aisle, listed, entry, seed: 5, unknownToo: true);
        AisleTrip.WalkInAndTapCard(game, entry, $"Arch_{arch}/Blocker{arch}");
        AisleTrip.ArriveIn(game, scene);
        game.Host.Step(2);
    }

    /// <summary>Enters the piece's aisle and readies it: the piece, where the finger takes it, and which way it is carried.</summary>
    (SceneObject piece, Vector2 press, Vector2? way) Ready(string piece)
    {
        switch (piece)
        {
            case "scoop":
            {
                Enter("sweet", "aisle3", "sweet", "Candy", "gummy");
                var trip = new TripScript(game);
                trip.ScoopFrom("gummy");
                return (trip.Scoop.Owner, HeadlessHost.CentreOf(trip.Scoop.Owner), null);
            }
            case "toy":
            {
                Enter("toy", "aisle4", "toy", "Toy");
                var heap = game.Find(Screen).GetComponent<ToyController>()!.m_toyGenerator!;
                // A toy lying on top where it is pressed, off its centre.
                foreach (var toy in heap.AllToys)
                {
                    var at = toy.Rect.LocalToScreen(toy.Rect.LocalRect.Center + toy.Rect.LocalRect.Size * 0.15f);
                    if (game.Host.Loop.Pointer.HitTest(at) == toy) return (toy, at, null);
                }
                throw new Xunit.Sdk.XunitException("every toy is covered");
            }
            case "plate":
            {
                Enter("sushi", "aisle8", "sushi", "Food", "egg");
                var items = game.Find(Screen).GetComponent<SushiController>()!.m_sushiItem!;
                SceneObject? plate = null;
                Assert.True(game.Host.RunUntil(() => (plate = items.sushiList.FirstOrDefault(p => p != null
                    && HeadlessHost.CentreOf(p).X is > 600 and < 1300)) != null, 600), "no plate came along");
                return (plate!, HeadlessHost.CentreOf(plate!) + new Vector2(20, 10), new Vector2(0, 1));
            }
            case "fruit":
            {
                Enter("fruit", "aisle9", "fruit", "Fruit", "apple");
                var fruit = game.Find(Screen + "/Piece");
                Assert.True(game.Host.RunUntil(() => fruit.GetComponent<FruitCrate>()!.IsReady, 120), "no piece came to the crate");
                return (fruit, HeadlessHost.CentreOf(fruit), null);
            }
            case "net":
            {
                Enter("fish", "aisle7", "fish", "Fish", "clownfish");
                var net = game.Find(Screen).GetComponent<FishController>()!.m_fishNet!.Owner;
                return (net, HeadlessHost.CentreOf(net), null);
            }
            case "nozzle":
            {
                Enter("cake", "aisle2", "cake", "Cake", "star");
                game.Host.Tap(game.Find(Screen + "/CakeShelf/Cake_cake_vanilla"));
                game.Host.Step(2);
                var cake = game.Find(Screen).GetComponent<CakeController>()!;
                // Across the rim, as a child pipes the cream.
                return (cake.m_nozzle!.Owner, HeadlessHost.CentreOf(cake.m_creamImages[0].Owner) - new Vector2(60, 0), new Vector2(1, 0));
            }
        }
        throw new ArgumentException(piece);
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void A_held_piece_moves_with_the_first_small_move_and_a_flick_ends_with_it_under_the_finger(string name)
    {
        var (piece, press, way) = Ready(name);
        var dir = way ?? Vector2.Normalize(new Vector2(game.Host.Loop.ScreenWidth, game.Host.Loop.ScreenHeight) / 2f - press);
        game.Host.TouchDown(press);
        game.Host.Step();
        // Where the piece sits against the finger once taken (the net and the nozzle come to the finger).
        var grip = piece.Rect.WorldPosition - press;
        var finger = press;
        int step = 0;
        // Three small moves inside the platform's drag threshold, then a flick of three large ones.
        foreach (float px in new[] { 3f, 3f, 3f, 110f, 140f, 120f })
        {
            finger += dir * px;
            game.Host.TouchMove(finger);
            game.Host.Step();
            step++;
            var at = piece.Rect.WorldPosition - grip;
            Assert.True(Vector2.Distance(at, finger) < 0.5f, $"{name}, move {step}: piece at {at}, finger at {finger}");
        }
        game.Host.TouchUp(finger);
        game.Host.Step();
    }
}
