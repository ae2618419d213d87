/*
 * Checks scrolling of the lobby list with four entries, by arrows and by finger, and that a short
 * list shows no arrows. EnterWithFourEntries fills the list in the save state before the lobby
 * loads, then waits until the list has settled. Span and LastShowsWhole turn the layout into
 * screen heights, so "whole" is judged by what the player would see and not by scroll values
 * alone.
 */
using System.Numerics;
using Kelumi.Supermarket;
using Platform.Scene;

namespace Kelumi.Tests.Supermarket;

/// <summary>The lobby list with four entries: a finger and the arrows scroll it until the last entry shows whole.</summary>
[Collection(EngineCollection.Name)]
public sealed class LobbyListScrollTests : IDisposable
{
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    const string Panel = "Canvas/MainScreen/ListPanel";

    KSMList EnterWithFourEntries()
    {
        game.Start("Menu");
        // Added while still in the menu, so the lobby finds a list on loading and uses these four
        // entries.
        foreach (var name in new[] { "aisle3", "aisle7", "aisle1", "aisle9" })
            game.Persister.AddItemList("aisle", new Item { name = name }, name);
        game.Host.Loop.Scenes.LoadScene("Lobby");
        game.Host.Step(3);
        if (game.Find("Canvas/MainScreen/TripPopup").ActiveSelf) game.Host.Tap(game.Find("Canvas/MainScreen/TripPopup"));
        // Gives the lobby's opening movement time to end, so that the scroll position read
        // afterwards is a resting one.
        game.Host.RunSeconds(5f);
        var list = game.Find(Panel).GetComponent<KSMList>()!;
        Assert.Equal(4, list.Containers.Count);
        Assert.True(list.IsAbleToScroll());
        return list;
    }

    /// <summary>Bottom and top of an object on the screen (y up).</summary>
    static (float bottom, float top) Span(SceneObject o)
    {
        var r = o.Rect.LocalRect;
        // Both edges are converted to screen coordinates, then sorted, so the result holds
        // whichever way the conversion orders them.
        float a = o.Rect.LocalToScreen(new Vector2(r.X, r.Y)).Y, b = o.Rect.LocalToScreen(new Vector2(r.X, r.Y + r.Height)).Y;
        return (MathF.Min(a, b), MathF.Max(a, b));
    }

    bool LastShowsWhole(KSMList list)
    {
        var card = Span(list.Containers[^1].Owner);
        var area = Span(game.Find(Panel + "/Viewport"));
        // Half a pixel of slack on each side absorbs rounding in the layout.
        return card.bottom >= area.bottom - 0.5f && card.top <= area.top + 0.5f;
    }

    [Fact]
    public void The_arrows_step_one_entry_with_a_sound_and_reach_the_last_entry_whole()
    {
        var list = EnterWithFourEntries();
        var up = game.Find(Panel + "/ListArrowUp");
        var down = game.Find(Panel + "/ListArrowDown");
        Assert.True(up.ActiveInHierarchy && down.ActiveInHierarchy);
        Assert.False(LastShowsWhole(list));
        var sfx = game.System.Sfx!;
        float y0 = list.ScrollPosition;

        // Other "button_move" players may already be sounding, so the test looks for a rise in
        // their number.
        int before = sfx.Sources.Count(s => s.IsPlaying() && s.GetAudioName() == "button_move");
        game.Host.Tap(down);
        Assert.True(sfx.Sources.Count(s => s.IsPlaying() && s.GetAudioName() == "button_move") > before, "no sound on the arrow");
        game.Host.RunSeconds(0.5f);
        // One tap moves the list by 240 units; the half second before lets the movement finish.
        Assert.Equal(y0 + 170 + 70, list.ScrollPosition, 1);

        // With the first tap this makes five, or up to 1200 units asked for, and the list must
        // stop exactly at its end.
        for (int i = 0; i < 4; i++) { game.Host.Tap(down); game.Host.RunSeconds(0.5f); }
        Assert.Equal(list.ScrollRange.max, list.ScrollPosition, 1);
        Assert.True(LastShowsWhole(list), "the last entry is still cut off at the end of the list");

        // Five taps back are enough to reach the start, where the list must stop again.
        for (int i = 0; i < 5; i++) { game.Host.Tap(up); game.Host.RunSeconds(0.5f); }
        Assert.Equal(y0, list.ScrollPosition, 1);
    }

    [Fact]
    public void A_finger_drags_the_list_within_its_ends_and_a_short_list_shows_no_arrows()
    {
        var list = EnterWithFourEntries();
        var viewport = game.Find(Panel + "/Viewport");
        var centre = Platform.Hosting.HeadlessHost.CentreOf(viewport);
        float y0 = list.ScrollPosition;

        game.Host.TouchDown(centre);
        game.Host.Step();
        // The finger moves 40 px per frame, 800 px in all, in small steps so that the list sees a
        // drag and not a jump.
        for (int i = 1; i <= 20; i++) { game.Host.TouchMove(centre + new Vector2(0, 40 * i)); game.Host.Step(); }
        game.Host.TouchUp(centre + new Vector2(0, 800));
        game.Host.RunSeconds(1f);
        Assert.Equal(list.ScrollRange.max, list.ScrollPosition, 1); // dragged far: stops at the end
        Assert.True(LastShowsWhole(list));
        Assert.Equal(y0, list.ScrollRange.start, 1);

        // The first host is closed before another starts. The class's own Dispose runs again after
        // the test, so GameHost has to accept a second call.
        game.Dispose();
        var shortGame = new GameHost();
        try
        {
            shortGame.Start("Menu");
            shortGame.Host.Loop.Scenes.LoadScene("Lobby");
            shortGame.Host.Step(3);
            // This game has a new save folder and no added entries, so its list is too short to
            // scroll.
            Assert.False(shortGame.Find(Panel + "/ListArrowUp").ActiveInHierarchy);
            Assert.False(shortGame.Find(Panel + "/ListArrowDown").ActiveInHierarchy);
        }
        finally { shortGame.Dispose(); }
    }
}
