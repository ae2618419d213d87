/*
 * Steps the lobby scene and checks its aquarium from outside. One test follows the three fish for
 * 1,260 frames, testing each against the tank's rectangle and collecting evidence of swimming and
 * of changed drawing order, which it judges after the loop.
 */
using System.Numerics;
using Kelumi.Minigames.Fish;
using Kelumi.Tests.Supermarket;
using Platform.Scene;

namespace Kelumi.Tests.Minigames;

[Collection(EngineCollection.Name)]
public sealed class FishAquariumTests : IDisposable
{
    readonly GameHost game = new(seed: 5, shippedOnly: true);

    public void Dispose() => game.Dispose();

    FishLobbyController Tank => game.Host.Loop.FindAll<FishLobbyController>().Single();

    static bool Inside(SceneObject area, Vector2 p, float slack)
    {
        var c = area.Rect.WorldPosition;
        // Half extents in world units; the Abs calls below keep the test valid when a mirrored
        // scale makes them negative.
        var half = area.Rect.Size * area.Rect.LossyScale / 2f;
        return MathF.Abs(p.X - c.X) <= MathF.Abs(half.X) + slack && MathF.Abs(p.Y - c.Y) <= MathF.Abs(half.Y) + slack;
    }

    [Fact]
    public void The_lobby_aquarium_fish_swim_inside_the_tank_and_change_who_is_in_front()
    {
        game.Start("Lobby");
        var tank = Tank;
        Assert.Equal(3, tank.Fish.Count);
        var area = tank.Fish[0].Owner.Parent!;
        var orders = new HashSet<string>();
        var moved = new HashSet<FishMovementController>();
        var start = tank.Fish.ToDictionary(f => f, f => f.Owner.Rect.LocalPosition);
        for (int frame = 0; frame < 60 * 21; frame++)
        {
            game.Host.Step();
            foreach (var f in tank.Fish)
            {
                Assert.True(Inside(area, f.Owner.Rect.WorldPosition, 2f), $"{f.Owner.Name} left the tank at frame {frame}: {f.Owner.Rect.WorldPosition} area {area.Rect.WorldPosition}");
                // Reaching 20 units from the start once is enough, even if the fish later returns.
                if (Vector2.Distance(start[f], f.Owner.Rect.LocalPosition) > 20f) moved.Add(f);
            }
            // Sibling indices in a fixed fish order, such as "0,2,1"; a second distinct string
            // proves a swap.
            orders.Add(string.Join(",", tank.FishObjects.Select(o => o.GetSiblingIndex())));
        }
        Assert.Equal(3, moved.Count);
        Assert.True(orders.Count > 1, "the fish never changed places in front");
    }
}
