/*
 * Plays the demo scenes from the content folder through taps and drags, as a player would, and
 * checks that lamps, the star count and the ball's position outlast a scene change and a restart.
 * Run starts the game and can be called again for a second run over the same saves. The helpers
 * look nodes up by path on each use, so they stay valid when scenes are replaced.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Content;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI;
using SceneTransition;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Pretend.Demo;
using Tarvolen.Serialization;
using Tarvolen.Tests.Engine;
using TestSupport;

namespace Tarvolen.Tests.PretendDemo;

/// <summary>Plays the pretend demo scenes from the content folder, headless.</summary>
[Collection(EngineCollection.Name)]
public sealed class PretendDemoSceneTests : IDisposable
{
    readonly SceneHost scenes = new();
    HeadlessHost host = null!;

    /// <summary>A new run of the game over the same save folder.</summary>
    void Run()
    {
        host = scenes.Start("PretendDemo", frames: 2);
    }

    bool Lit(string lamp) => host.Require($"Canvas/MainScreen/lamps/{lamp}").GetComponent<PtdDemoLamp>()!.IsLit;
    string Stars => host.Require("Canvas/MainScreen/stars/Label").GetComponent<UiText>()!.Text;
    SceneObject Ball => host.Require("Canvas/MainScreen/ball");

    void GoThroughDoor(string to)
    {
        // The tap only starts the change, so the helper then waits for up to 300 frames. The
        // controller lookup allows for null, because there may be none while scenes are being
        // swapped.
        host.Tap("Canvas/MainScreen/door");
        // The curtains close, the scene loads behind them, and they open once it is ready.
        Assert.True(host.RunUntil(() => host.Loop.Scenes.ActiveSceneName == to
            && host.Loop.FindFirst<PtdGameController>()?.SceneManager is { IsChanging: false }, 300));
    }

    [Fact]
    public void Taps_switch_lamps_the_star_counts_them_and_everything_survives_the_hall_and_a_restart()
    {
        Run();
        host.Tap("Canvas/MainScreen/btn_red");
        host.Tap("Canvas/MainScreen/btn_blue");
        // Two taps switch the yellow lamp on and off again, so it ends dark and the star counts 2
        // lit lamps, red and blue.
        host.Tap("Canvas/MainScreen/btn_yellow");
        host.Tap("Canvas/MainScreen/btn_yellow");
        Assert.True(Lit("lamp_red") && Lit("lamp_blue") && !Lit("lamp_yellow"));
        Assert.Equal("2", Stars);
        Assert.True(host.Require("Canvas/MainScreen/lamps/lamp_red/Glow").ActiveSelf);

        var start = Ball.Rect.AnchoredPosition;
        host.Drag(HeadlessHost.CentreOf(Ball), HeadlessHost.CentreOf(Ball) + new Vector2(-300, 120), 12);
        var moved = Ball.Rect.AnchoredPosition;
        // A tolerance of 2 units is allowed, as the drag arrives through pointer positions rather
        // than a direct assignment.
        Assert.True(Vector2.Distance(start + new Vector2(-300, 120), moved) < 2f);

        GoThroughDoor("PretendDemoHall");
        GoThroughDoor("PretendDemo");
        Assert.True(Lit("lamp_red") && Lit("lamp_blue") && !Lit("lamp_yellow"));
        Assert.Equal("2", Stars);
        // Saving cuts coordinates to whole numbers, so the expected position is cast to int in the
        // same way.
        Assert.Equal(new Vector2((int)moved.X, (int)moved.Y), Ball.Rect.AnchoredPosition);

        Run(); // a new run of the game reads the file written when the scene was left
        Assert.True(Lit("lamp_red") && Lit("lamp_blue") && !Lit("lamp_yellow"));
        Assert.Equal("2", Stars);
        Assert.Equal(new Vector2((int)moved.X, (int)moved.Y), Ball.Rect.AnchoredPosition);
        Assert.True(host.Require("Canvas/MainScreen/lamps/lamp_blue/Glow").ActiveSelf);
    }

    public void Dispose() => scenes.Dispose();
}
