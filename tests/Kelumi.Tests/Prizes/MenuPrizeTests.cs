using Kelumi.Tests.Supermarket;
using Tarvolen.Core;
using Tarvolen.Serialization;

namespace Kelumi.Tests.Prizes;

/// <summary>The menu's activity buttons: shown once their prize is won; an activity not in the build shows "coming soon".</summary>
[Collection(EngineCollection.Name)]
public sealed class MenuPrizeTests : IDisposable
{
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    PrizePersister Prizes => game.Scenes.System<GamePersisters>()!.GetPersister<PrizePersister>()!;

    /// <summary>Prize 10 opens whack-a-mole, prize 11 colouring; a scene not (yet) in the build shows a coming-soon picture.</summary>
    [Theory]
    [InlineData(10, "Canvas/WackaMoleButton", "Canvas/PaintButton", "WackaMole")]
    [InlineData(11, "Canvas/PaintButton", "Canvas/WackaMoleButton", "paint")]
    public void A_won_activity_prize_shows_its_button_which_leads_to_its_scene_or_a_coming_soon_picture(int prize, string shown, string hidden, string scene)
    {
        game.Start("Menu");
        Prizes.SetObtain(prize);
        game.Start("Menu"); // a restart reads the saved collection
        Assert.True(game.Find(shown).ActiveSelf);
        Assert.False(game.Find(hidden).ActiveSelf);

        var soon = game.Find("Canvas/ComingSoon");
        Assert.False(soon.ActiveSelf);
        game.Host.Tap(shown);
        game.Host.Step();
        if (game.Host.Loop.Scenes.GetBuildIndex(scene) >= 0)
        {
            game.WaitForScene(scene);
            return;
        }
        // The activity is not in this build: the child stays in the menu with the picture.
        Assert.True(soon.ActiveSelf);
        Assert.Equal("Menu", game.Host.Loop.Scenes.ActiveSceneName);
        Assert.Null(game.Host.Loop.Scenes.PendingScene);
        game.Host.Tap("Canvas/ComingSoon/Close");
        Assert.False(soon.ActiveSelf);
        // Still free to play afterwards.
        game.Host.Tap("Canvas/PlayButton");
        game.WaitForScene("Lobby");
    }
}
