/*
 * Follows one tap on the lobby's home button through touch down, release and scene change,
 * checking that sound and press effect come before the menu opens.
 */
namespace Kelumi.Tests.Supermarket;

/// <summary>The lobby's way out: the shared back button, pointed at the menu.</summary>
[Collection(EngineCollection.Name)]
public sealed class LobbyButtonTests : IDisposable
{
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    const string Screen = "Canvas/MainScreen";

    [Fact]
    public void The_home_button_answers_the_tap_at_once_and_leads_back_to_the_menu()
    {
        game.Start("Menu");
        game.Host.Loop.Scenes.LoadScene("Lobby");
        game.Host.Step(3);
        // An open trip popup is closed first, so the touch below meets the lobby itself.
        if (game.Find(Screen + "/TripPopup").ActiveSelf)
        {
            game.Host.Tap(game.Find(Screen + "/TripPopup"));
            game.Host.Step();
        }
        var home = game.Find(Screen + "/HomeButton");
        var sfx = game.System.Sfx!;

        var at = Platform.Hosting.HeadlessHost.CentreOf(home);
        game.Host.TouchDown(at);
        game.Host.Step();
        Assert.True(sfx.IsSoundPlaying("tap"), "no sound when the finger lands");
        game.Host.TouchUp(at);
        game.Host.Step(2);
        // Checked two frames after the release: the button must still be visibly smaller by then,
        // even after a quick tap.
        Assert.True(home.Rect.LocalScale.X < 0.99f, $"no press visible: scale {home.Rect.LocalScale}");
        game.WaitForScene("Menu");
    }
}
