/*
 * Checks two visible traits of the lobby: Pimi's feet move only during a swipe, and the hall
 * background covers the full screen height in four screen shapes. Both tests load the real lobby
 * from the menu and read the state of the scene's objects.
 */
using System.Numerics;

namespace Kelumi.Tests.Supermarket;

/// <summary>How the lobby looks: Pimi steps only while the hall moves, and the hall fills every screen shape.</summary>
[Collection(EngineCollection.Name)]
public sealed class LobbyLookTests : IDisposable
{
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Pimis_feet_stop_when_a_swipe_ends()
    {
        game.Start("Menu");
        game.Host.Loop.Scenes.LoadScene("Lobby");
        game.Host.Step(3);
        if (game.Find("Canvas/MainScreen/TripPopup").ActiveSelf) game.Host.Tap(game.Find("Canvas/MainScreen/TripPopup"));
        game.Host.RunSeconds(5f);
        var pimi = game.Find("Canvas/MainScreen/BunnyRight");
        var feet = pimi.GetComponents<Kelumi.Supermarket.PimiFrontFootController>();
        var p = new Vector2(1000, 1000); // the sky: a swipe on the hall
        game.Host.TouchDown(p);
        game.Host.Step();
        // Ten moves of 30 px to the left, one per frame, keep the hall moving while the feet are
        // checked.
        for (int i = 0; i < 10; i++) { p.X -= 30; game.Host.TouchMove(p); game.Host.Step(); }
        Assert.Contains(feet, f => f.IsWalking);
        game.Host.TouchUp(p);
        game.Host.Step();

        Assert.DoesNotContain(feet, f => f.IsWalking);
        // Writes each foot picture as 1 if shown and 0 if hidden, so two moments can be compared
        // as strings. An unchanged pattern after a second means that no step animation is still
        // running.
        string Frames() => string.Concat(pimi.Children.Where(c => c.Name.StartsWith("Foot")).Select(c => c.ActiveSelf ? '1' : '0'));
        var still = Frames();
        game.Host.RunSeconds(1f);
        Assert.Equal(still, Frames());
    }

    [Theory]
    [InlineData(1024, 768)]   // 4:3
    [InlineData(1280, 800)]   // 16:10
    [InlineData(1280, 720)]   // 16:9
    [InlineData(2560, 1080)]  // 21:9
    public void The_hall_fills_the_screen_from_4_3_to_21_9(int width, int height)
    {
        game.Start("Menu", width, height);
        game.Host.Loop.Scenes.LoadScene("Lobby");
        game.Host.Step(3);
        var bg = game.Find("Canvas/MainScreen/Bg").Rect;
        var r = bg.LocalRect;
        // The two edges may come out in either order, so the check below uses their minimum and
        // maximum.
        float a = bg.LocalToScreen(new Vector2(r.X, r.Y)).Y, b = bg.LocalToScreen(new Vector2(r.X, r.Y + r.Height)).Y;
        Assert.True(MathF.Min(a, b) <= 0 && MathF.Max(a, b) >= height, $"the hall spans {MathF.Min(a, b):0}..{MathF.Max(a, b):0} of {height} px");
    }
}
