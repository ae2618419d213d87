using System.Numerics;
using Platform.Hosting;
using Platform.Scene;

namespace Kelumi.Tests.Supermarket;

/// <summary>Every tappable thing in the lobby answers a tap at once: a sound in the frame of the tap, a movement drawn from the next.</summary>
[Collection(EngineCollection.Name)]
public sealed class LobbyTapTests : IDisposable
{
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    const string Screen = "Canvas/MainScreen";
    const string Bg = Screen + "/Bg";

    /// <summary>What is tapped, what moves, the sound it makes. The test content lists aisles 3 and 7, so the burger aisle is closed.</summary>
    public static TheoryData<string, string, string> Taps => new()
    {
        { Bg + "/Arch_burger", Bg + "/Arch_burger/Blockerburger", "boing" }, // the arch of a closed aisle, above its barrier
        { Bg + "/Arch_burger/Blockerburger", Bg + "/Arch_burger/Blockerburger", "boing" },
        { Bg + "/CashierCat", Bg + "/CashierCat", "mole_laugh" },
        { Bg + "/Cashier", Bg + "/Cashier", "tap" },
        { Screen + "/BunnyRight/Body/PimiTap", Screen + "/BunnyRight/Body", "popup" },
        { Screen + "/BunnyRight/Cart/CartTap", Screen + "/BunnyRight/Cart", "drop" },
        { Screen + "/ListPanel/ListTitle", Screen + "/ListPanel", "tick" }, // the board around the entries
        { Screen + "/HomeButton", Screen + "/HomeButton", "tap" },
        { Bg + "/Arch_sweet", Bg + "/Arch_sweet", "pop" }, // an open aisle
        { Screen + "/HintBubble", Screen + "/HintBubble", "hint" },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_moves_something_and_sounds_in_the_same_frame(string tapped, string moving, string sound)
    {
        game.Start("Menu");
        // A first trip draws one of the two aisles; from progress 1 on both are listed, whatever the seed.
        game.Persister.GetSaveData().m_progress = 1;
        game.Host.Loop.Scenes.LoadScene("Lobby");
        game.Host.Step(3);
        if (game.Find(Screen + "/TripPopup").ActiveSelf) game.Host.Tap(game.Find(Screen + "/TripPopup"));
        game.Host.RunSeconds(5f); // the intro pan is over
        var target = game.Find(tapped);
        BringIntoView(target);
        var mover = game.Find(moving);
        var before = Pose(mover);
        var sfx = game.System.Sfx!;
        int Playing() => sfx.Sources.Count(s => s.IsPlaying() && s.GetAudioName() == sound);
        int playing = Playing();

        game.Host.Tap(target); // the release is in the tap's last frame
        Assert.True(Playing() > playing, $"no '{sound}' on tapping {tapped}");
        game.Host.Step(); // a tween started in a frame shows from the next one
        Assert.True(!before.SequenceEqual(Pose(mover)), $"nothing of {moving} moved on tapping {tapped}");
    }

    /// <summary>Pans the hall so that an object on it is in the middle of the screen.</summary>
    void BringIntoView(SceneObject o)
    {
        var screenX = HeadlessHost.CentreOf(o).X;
        if (screenX is > 200 and < 1720) return;
        var bg = game.Find(Bg).Rect;
        float scale = bg.LocalToScreen(new Vector2(1, 0)).X - bg.LocalToScreen(Vector2.Zero).X;
        var shift = new Vector2((960 - screenX) / scale, 0);
        bg.AnchoredPosition += shift;
        game.Find(Screen + "/Fg").Rect.AnchoredPosition += shift;
        game.Host.Step();
    }

    static List<(Vector2, float, Vector2)> Pose(SceneObject o)
    {
        var all = new List<(Vector2, float, Vector2)>();
        void Walk(SceneObject x)
        {
            all.Add((x.Rect.LocalScale, x.Rect.LocalRotation, x.Rect.AnchoredPosition));
            foreach (var k in x.Children) Walk(k);
        }
        Walk(o);
        return all;
    }
}
