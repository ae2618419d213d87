/*
 * Plays gallery scenes through a headless host with synthetic drags and taps, then checks the
 * resulting scene tree. A test calls Start, finds objects by their path, sends input through the
 * host and lets time pass with Step, RunSeconds or RunUntil before it asserts. xUnit builds a new
 * instance per test, so each test has its own SceneHost and host, and Dispose ends them. After a
 * scene change the tests look objects and the game controller up again instead of using the
 * references from the scene they left.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Content;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Serialization;
using Tarvolen.Tests.Engine;
using Tarvolen.Tests.Pretend;
using TestSupport;

namespace Tarvolen.Tests.Families;

/// <summary>Plays the gallery scenes of the content folder, headless, as a child would.</summary>
[Collection(EngineCollection.Name)]
public sealed class GalleryTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the SceneHost already exists when the
    /// constructor asks it for the host.
    /// </summary>
    readonly SceneHost scenes = new();
    readonly HeadlessHost host;

    public GalleryTests() => host = scenes.Create();

    /// <summary>
    /// Paths are relative to the main screen: "Layer/apple" looks up Canvas/MainScreen/Layer/apple.
    /// </summary>
    SceneObject At(string path) => host.Require("Canvas/MainScreen/" + path);

    void Start(string scene)
    {
        // Asserting here makes a scene that fails to start show up at once, not as a missing
        // object later on.
        Assert.True(host.Start(scene));
        host.Step(2);
    }

    [Fact]
    public void Drag_a_fruit_into_the_basket_and_another_onto_the_floor()
    {
        Start("GalleryDrag");
        var apple = At("Layer/apple");
        var pear = At("Layer/pear");
        host.Drag(HeadlessHost.CentreOf(apple), HeadlessHost.CentreOf(At("Basket")) + new Vector2(0, 40), 40);
        host.RunSeconds(0.5f);
        // Two different parents are checked: the logical one is the basket, while in the scene
        // tree the apple hangs under the basket's child "Mouth".
        Assert.Equal("Basket", apple.Ptd().Parent?.ObjectId);
        Assert.Equal("Mouth", apple.Parent!.Name);
        Assert.False(apple.Ptd().IsInAction);

        host.Drag(HeadlessHost.CentreOf(pear), new Vector2(400, 400), 40);
        var gravity = pear.GetComponent<PtdGravityable>()!;
        // The limit of 300 makes a pear that never lands fail the test instead of hanging it.
        Assert.True(host.RunUntil(() => !gravity.ShouldFall, 300));
        var floorTop = At("Floor").Rect.WorldBounds.YMax;
        // The pear may sink up to 60 units into the floor: with a floor top at 200, its lower edge
        // must lie between 140 and 200.
        Assert.InRange(pear.Rect.WorldBounds.YMin, floorTop - 60, floorTop);
        host.Step();
        Assert.Equal(pear.Parent!.ChildCount - 1, pear.GetSiblingIndex()); // the lowest thing is drawn in front
    }

    [Fact]
    public void A_fruit_in_the_basket_is_still_there_after_the_scene_is_left_and_entered_again()
    {
        Start("GalleryDrag");
        var apple = At("Layer/apple");
        host.Drag(HeadlessHost.CentreOf(apple), HeadlessHost.CentreOf(At("Basket")) + new Vector2(0, 40), 40);
        host.RunSeconds(0.5f);
        // Noted before leaving, as the position to compare with once the scene has been entered
        // again.
        var placed = apple.Rect.AnchoredPosition;
        var gc = host.Loop.FindFirst<PtdGameController>()!;
        gc.ToScene("GalleryCounter");
        Assert.True(host.RunUntil(() => host.Loop.Scenes.ActiveSceneName == "GalleryCounter", 300));
        host.Loop.FindFirst<PtdGameController>()!.ToScene("GalleryDrag");
        // The scene name alone would not show that the apple was put back, so the wait also asks
        // for it at its path under the basket.
        Assert.True(host.RunUntil(() => host.Loop.Scenes.ActiveSceneName == "GalleryDrag" && host.Loop.Find("Canvas/MainScreen/Basket/Mouth/apple") != null, 300));
        var back = host.Require("Canvas/MainScreen/Basket/Mouth/apple");
        Assert.Equal("Basket", back.Ptd().Parent?.ObjectId);
        // Truncate cuts towards zero, so 12.7 becomes 12 and -12.7 becomes -12; rounding down
        // would give -13 and fail for negative positions.
        Assert.Equal(new Vector2(MathF.Truncate(placed.X), MathF.Truncate(placed.Y)), back.Rect.AnchoredPosition); // saved in whole units
        Assert.Equal("Layer", At("Layer/pear").Parent!.Name);
    }

    [Fact]
    public void The_stack_starts_with_the_granted_scoops_and_a_tap_takes_the_bottom_one()
    {
        Start("GalleryStack");
        var stack = At("Stack").GetComponent<PtdStackCloner>()!;
        Assert.Equal(new[] { "strawberry", "mint", "lemon" }, stack.Stacking.Select(i => i.Sprite!.Name.Split('/')[^1]));
        // The tap lands on the second scoop, yet the strawberry at index 0 leaves: the touched
        // scoop does not decide which one is taken.
        host.Tap(HeadlessHost.CentreOf(stack.Stacking[1].Owner));
        Assert.Equal(new[] { "mint", "lemon" }, stack.Stacking.Select(i => i.Sprite!.Name.Split('/')[^1]));
        host.Tap(At("btn_strawberry"));
        Assert.Equal(3, stack.Stacking.Count);
        host.Tap(At("btn_lemon"));

        // Stacks are not saved: back in the scene it starts from the granted scoops with its full stock.
        host.Loop.FindFirst<PtdGameController>()!.ToScene("GalleryCounter");
        Assert.True(host.RunUntil(() => host.Loop.Scenes.ActiveSceneName == "GalleryCounter", 300));
        host.Loop.FindFirst<PtdGameController>()!.ToScene("GalleryStack");
        // While no cloner is found the null-conditional yields null, which is not equal to 3, so
        // the wait simply goes on.
        Assert.True(host.RunUntil(() => host.Loop.Scenes.ActiveSceneName == "GalleryStack" && host.Loop.FindFirst<PtdStackCloner>()?.Stacking.Count == 3, 300));
        stack = At("Stack").GetComponent<PtdStackCloner>()!;
        Assert.Equal(new[] { "strawberry", "mint", "lemon" }, stack.Stacking.Select(i => i.Sprite!.Name.Split('/')[^1]));
        Assert.Equal(5, stack.HiddenCount);
    }

    [Fact]
    public void The_counter_counts_taps_and_the_sequence_shows_the_next_card()
    {
        Start("GalleryCounter");
        for (int i = 0; i < 3; i++) host.Tap(At("btn_count"));
        Assert.Equal("3", At("counter/Number").GetComponent<UiText>()!.Text);
        var apple = At("sequence/card_apple");
        var pear = At("sequence/card_pear");
        Assert.True(apple.ActiveSelf && !pear.ActiveSelf);
        host.RunSeconds(0.5f);
        host.Tap(At("btn_next"));
        host.RunSeconds(0.5f);
        Assert.True(pear.ActiveSelf);
        Assert.False(apple.ActiveSelf);
    }

    [Fact]
    public void The_particle_gallery_runs_all_its_effects_and_the_conveyor_carries_its_crates()
    {
        Start("GalleryParticles");
        host.RunSeconds(1f);
        var effects = host.Loop.FindAll<PtdParticleController>(true);
        Assert.Equal(4, effects.Count);
        Assert.All(effects, e => Assert.True(e.IsAnimated));

        // Both scenes are started directly on one host, without ToScene between them, so the
        // engine's static instance is reset before the second start.
        TarvEngine.ResetInstance();
        Start("GalleryConveyor");
        var crate = At("Conveyor/crate0");
        float x = crate.Rect.AnchoredPosition.X;
        host.RunSeconds(1f);
        // After one second the crate must be more than 100 units further right, with its height
        // unchanged at -40 to two decimals.
        Assert.True(crate.Rect.AnchoredPosition.X > x + 100);
        Assert.Equal(-40, crate.Rect.AnchoredPosition.Y, 2);
    }

    public void Dispose() => scenes.Dispose();
}
