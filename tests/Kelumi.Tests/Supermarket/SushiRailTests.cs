/*
 * Checks the sushi rail on a small hand-built rail whose positions can be worked out on paper, and
 * again in the shipped lobby scene. Build hosts a single scene, fills the rail's public fields,
 * initialises it and returns it with its dish parent and samples. The first test then calls
 * UpdateComponent itself with chosen times, while the second lets the whole game run and works
 * with world-space boxes.
 */
using System.Numerics;
using Kelumi.Supermarket;
using Platform.Hosting;
using Platform.Scene;

namespace Kelumi.Tests.Supermarket;

[Collection(EngineCollection.Name)]
public class SushiRailTests
{
    /// <summary>
    /// A rectangular rail 200 wide and 160 high, seen at a slant of 0.8: 200 by 200 once heights are
    /// scaled, 800 round. It starts at the top right corner and closes along the top edge, so the
    /// placing route from (0, top) is the rail itself.
    /// </summary>
    static (SushiLobbyController rail, SceneObject dishes, SceneObject[] samples) Build()
    {
        // The scene callback below assigns these three, so they are null until the host has loaded
        // the scene.
        SushiLobbyController rail = null!;
        SceneObject dishes = null!;
        SceneObject[] samples = null!;
        var provider = new CodeSceneProvider().Add("S", () =>
        {
            var root = new SceneObject("Rail");
            dishes = new SceneObject("Dishes", root);
            samples = new[] { new SceneObject("Salmon", root), new SceneObject("Egg", root) };
            var points = new[] { new Vector2(100, 80), new Vector2(100, -80), new Vector2(-100, -80), new Vector2(-100, 80) }
                .Select((p, i) =>
                {
                    var o = new SceneObject("P" + i, root);
                    o.Rect.AnchoredPosition = p;
                    return o.Rect;
                }).ToList();
            rail = root.AddComponent<SushiLobbyController>();
            rail.sushiSamples = samples.ToList();
            rail.paths = points;
            rail.sushiParent = dishes.Rect;
            // 800 scaled units shared by 8 dishes puts neighbours 100 apart.
            rail.numberSushi = 8;
            return new[] { root };
        });
        var host = new HeadlessHost(provider, new[] { "S" });
        Assert.True(host.Start("S"));
        host.Step();
        // By now the callback has set the corners, samples, dish parent and count that placing the
        // dishes depends on.
        rail.InitComponent(null, null!);
        return (rail, dishes, samples);
    }

    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void Dishes_are_spaced_evenly_round_the_rail_move_on_past_corners_and_lower_ones_are_drawn_in_front()
    {
        var (rail, dishes, samples) = Build();
        Assert.Equal(8, rail.Sushi.Count);
        Assert.Equal(8, dishes.ChildCount);
        Assert.All(samples, s => Assert.False(s.ActiveSelf));
        Assert.All(rail.Sushi, s => Assert.True(s.Owner.ActiveSelf && s.LocalScale == Vector2.One));
        // Steps of 100 scaled units from (0, 80). Along the top that is 100 across, but down a
        // side it is only 80 local units, so dish 2 lands at (100, 0) and dish 3 at (100, -80).
        var expected = new[] { (0, 80), (100, 80), (100, 0), (100, -80), (0, -80), (-100, -80), (-100, 0), (-100, 80) };
        for (int i = 0; i < 8; i++) Near(new Vector2(expected[i].Item1, expected[i].Item2), rail.Sushi[i].LocalPosition);
        // The index of the corner each dish is heading for. A dish exactly on a corner already
        // aims at the next: dish 1 on corner 0 has target 1, and dish 7 on corner 3 wraps to 0.
        Assert.Equal(new[] { 0, 1, 1, 2, 2, 3, 3, 0 }, Enumerable.Range(0, 8).Select(rail.TargetOf));
        // The samples take turns.
        var names = rail.Sushi.Select(s => s.Owner.Name).ToList();
        for (int i = 1; i < 8; i++) Assert.NotEqual(names[i - 1], names[i]);

        // 20 a second: 50 (scaled) in 2.5 s, then 100 more that turn the first corner.
        var first = rail.Sushi[0];
        rail.UpdateComponent(2.5f);
        Near(new Vector2(50, 80), first.LocalPosition);
        // 50 of the 100 units reach the corner; the other 50 run down the side as 50 × 0.8 = 40
        // local units, so y ends at 40.
        rail.UpdateComponent(5f);
        Near(new Vector2(100, 40), first.LocalPosition);
        Assert.Equal(1, rail.TargetOf(0));

        // Equal heights pass, because dishes on the same horizontal edge share one.
        var ys = dishes.Children.Select(c => c.Rect.LocalPosition.Y).ToList();
        for (int i = 1; i < ys.Count; i++) Assert.True(ys[i - 1] >= ys[i], "sibling order runs from the highest dish to the lowest: " + string.Join(", ", ys));
    }

    [Fact]
    public void The_shipped_lobby_runs_its_sushi_rail_in_the_sushi_aisle_entrance()
    {
        using var game = new GameHost(shippedOnly: true);
        game.Start("Lobby");
        game.Host.RunSeconds(0.5f);
        var rail = game.Host.Loop.FindFirst<SushiLobbyController>()!;
        Assert.Equal(7, rail.Sushi.Count);
        // Positions in the rail's own space: the hall pans under it.
        var before = rail.Sushi.Select(s => s.LocalPosition).ToList();
        game.Host.RunSeconds(1f);
        // Read after the run, so that this box and the dish positions below belong to the same
        // moment.
        var railBox = rail.Host.Rect.WorldBounds;
        var arch = game.Find("Canvas/MainScreen/Bg/Arch_sushi").Rect.WorldBounds;
        Assert.True(arch.Contains(railBox.Center), "the rail is not in the sushi aisle's entrance");
        for (int i = 0; i < before.Count; i++)
        {
            var now = rail.Sushi[i].WorldPosition;
            Assert.True(Vector2.Distance(before[i], now) > 5f, $"dish {i} stands still");
            Assert.True(railBox.Contains(now), $"dish {i} at {now} left the rail {railBox}" + string.Join(" ", rail.Sushi.Select(d => d.LocalPosition)) + " pts " + string.Join(" ", rail.paths.Select(q => q.LocalPosition)) + " scale " + rail.Host.Rect.LossyScale);
        }
    }
}
