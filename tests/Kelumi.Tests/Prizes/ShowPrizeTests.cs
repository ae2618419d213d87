using System.Numerics;
using Kelumi.Tests.Supermarket;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Serialization;
using Tarvolen.Tween;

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

    public ShowPrizeTests() => game.CodeScenes["PrizeLobby"] = Build;

    public void Dispose() => game.Dispose();

    PrizePersister Prizes => TarvEngine.Instance!.GetSystem<GamePersisters>()!.GetPersister<PrizePersister>()!;

    const string Presentation = "Canvas/MainScreen/PrizePresentation";

    IReadOnlyList<SceneObject> Build()
    {
        var engine = GameHost.Real.LoadTemplate("engine");
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.MatchMode = ScreenMatchMode.Expand;
        var gc = new SceneObject("GameController", canvas);
        var screen = Stretch(new SceneObject("MainScreen", canvas));
        gc.AddComponent<PtdGameController>().m_mainScreen = screen;
        screen.AddComponent<PtdObject>();
        bg = new SceneObject("Bg", screen);
        bg.Rect.SizeDelta = new Vector2(6000, 1080);
        bg.AddComponent<PtdObject>();
        var fg = new SceneObject("Fg", screen);
        fg.Rect.SizeDelta = new Vector2(6000, 1080);
        fg.AddComponent<PtdObject>();
        shelf = GameHost.Real.LoadTemplate("prizes/prize_shelf");
        shelf.SetParent(bg, false);
        shelf.Rect.AnchoredPosition = new Vector2(1800, 250);
        var show = GameHost.Real.LoadTemplate("prizes/prize_presentation");
        show.SetParent(screen, false);
        var ctl = show.Find("Controller")!.GetComponent<ShowPrizeSceneController>()!;
        ctl.m_prizeShelf = shelf;
        ctl.m_tweenBGMove!.m_tweenData.m_otherTarget = bg;
        ctl.m_tweenFGMove!.m_tweenData.m_otherTarget = fg;
        var recorder = new SceneObject("Recorder", screen);
        recorder.AddComponent<PtdObject>();
        rec = recorder.AddComponent<EventRecorder>();
        canvas.AddComponent<SceneStarter>().m_sceneControllerObjs = new SceneObject?[] { gc, ctl.Owner };
        return new[] { engine, canvas };
    }

    static SceneObject Stretch(SceneObject o)
    {
        o.Rect.AnchorMin = Vector2.Zero;
        o.Rect.AnchorMax = Vector2.One;
        o.Rect.SizeDelta = Vector2.Zero;
        return o;
    }

    void Load()
    {
        game.Host.Loop.Scenes.LoadScene("PrizeLobby");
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
