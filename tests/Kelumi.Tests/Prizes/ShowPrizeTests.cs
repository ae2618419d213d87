using System.Numerics;
using Kelumi.Tests.Supermarket;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Serialization;

namespace Kelumi.Tests.Prizes;

/// <summary>
/// The lobby's prize shelf and presentation templates in a small panorama built the way the lobby
/// places them: the shelf inside the background, the presentation last on the main screen.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ShowPrizeTests : IDisposable
{
    readonly GameHost game = new();
    EventRecorder rec = null!;
    SceneObject bg = null!, shelf = null!;

    public void Dispose() => game.Dispose();

    PrizePersister Prizes => game.Scenes.System<GamePersisters>()!.GetPersister<PrizePersister>()!;

    const string Presentation = "Canvas/MainScreen/PrizePresentation";

    void Load()
    {
        game.Host.Loop.Scenes.LoadScene("PrizeLobby");
        game.Host.Step();
        rec = EventRecorder.AddTo(game.Find("Canvas/MainScreen"));
        shelf = game.Find("Canvas/MainScreen/Bg/PrizeShelf");
        bg = game.Find("Canvas/MainScreen/Bg");
        game.Host.Step(2);
    }

    SceneObject Prize(int n) => shelf.Find("Prize" + n) ?? game.Find($"{Presentation}/PopupLayer/Prize{n}");

    [Fact]
    public void A_new_prize_is_presented_once_and_then_stays_in_its_place_with_the_earlier_ones()
    {
        game.Start("Menu");
        Prizes.SetObtain(1);
        Prizes.SetObtain(3);
        Prizes.m_lastPrize = 3;
        Load();

        // Earlier prizes are in place at once; the new one waits for its presentation behind the blocker.
        Assert.True(Prize(2).ActiveSelf);
        Assert.False(Prize(4).ActiveSelf);
        Assert.Equal(1, rec.Count("ev_received_2"));
        Assert.Equal(0, rec.Count("ev_received_4"));
        Assert.True(game.Find(Presentation + "/Blocker").ActiveSelf);
        Assert.Equal(-1, Prizes.m_lastPrize);
        var home = Prize(4).Rect.AnchoredPosition;

        // The camera pans until the prize's place is in the middle, then the pop-up shows it.
        Assert.True(game.Host.RunUntil(() => rec.Count("ev_4") == 1, 300), "the prize was never shown");
        Assert.Equal(-(1800 + home.X), bg.Rect.AnchoredPosition.X, 1f);
        var layer = game.Find(Presentation + "/PopupLayer");
        Assert.Same(layer, Prize(4).Parent);
        Assert.True(Prize(4).ActiveSelf);
        Assert.Equal(1f, layer.GetComponent<AlphaGroup>()!.Alpha, 3);
        Assert.True(Prize(4).Rect.LocalScale.X > 2f);

        game.Host.Tap(Presentation + "/PopupLayer/Ok");
        Assert.True(game.Host.RunUntil(() => rec.Count("ev_hide_prize_layer_done4") == 1, 120), "the pop-up never closed");
        game.Host.Step();
        Assert.Same(shelf, Prize(4).Parent);
        Assert.Equal(home, Prize(4).Rect.AnchoredPosition);
        Assert.Equal(Vector2.One, Prize(4).Rect.LocalScale);
        Assert.True(Prize(4).ActiveSelf);
        Assert.False(layer.ActiveSelf);
        Assert.False(game.Find(Presentation + "/Blocker").ActiveSelf);

        // The next visit presents nothing and shows both prizes in place.
        Load();
        game.Host.RunSeconds(2f);
        Assert.True(Prize(2).ActiveSelf && Prize(4).ActiveSelf);
        Assert.Equal(0, rec.Count("ev_4"));
        Assert.Null(game.Host.Loop.Find(Presentation + "/Broadcaster"));
        Assert.False(game.Find(Presentation + "/Blocker").ActiveSelf);
    }
}
