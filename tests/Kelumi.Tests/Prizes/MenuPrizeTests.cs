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

    [Theory]
    [InlineData(10, "Canvas/WackaMoleButton", "WackaMole")]
    [InlineData(11, "Canvas/PaintButton", "PaintSelect")]
    public void A_won_activity_prize_opens_its_scene(int prize, string button, string scene)
    {
        game.Start("Menu");
        Prizes.SetObtain(prize);
        game.Start("Menu");
        Assert.True(game.Find(button).ActiveSelf);
        game.Host.Tap(button);
        game.WaitForScene(scene);
    }

    [Theory]
    [InlineData(10, "Canvas/WackaMoleButton", "Canvas/PaintButton", "WackaMole")]
    [InlineData(11, "Canvas/PaintButton", "Canvas/WackaMoleButton", "PaintSelect")]
    public void A_won_activity_prize_shows_its_button_and_a_missing_scene_shows_coming_soon(int prize, string shown, string hidden, string scene)
    {
        game.Start("Menu");
        Prizes.SetObtain(prize);
        game.Start("Menu"); // a restart reads the saved collection
        Assert.True(game.Find(shown).ActiveSelf);
        Assert.False(game.Find(hidden).ActiveSelf);

        // A build without the activity's scene.
        var scenes = game.Host.Loop.Scenes;
        scenes.SetBuildList(scenes.BuildList.Where(s => s != scene).ToList());
        var soon = game.Find("Canvas/ComingSoon");
        Assert.False(soon.ActiveSelf);
        game.Host.Tap(shown);
        game.Host.Step();
        // The activity's scene is not in this build list, so the child stays in the menu with the picture.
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
