/*
 * Plays one small scene, with a door, a stamp pad, a scene exit and a listener, and checks how
 * broadcast events and taps set off tweens, stamps and navigation. The tests send events in the
 * name of the listener object "ear", let the host run some frames, then read the journal or the
 * objects' positions. The door's two records both name the tween "open", which sits on the door
 * but moves its child panel, so progress is read from the panel.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Pretend;
using Tarvolen.Tests.Engine;
using Tarvolen.Tests.Pretend;
using Tarvolen.Tween;

namespace Tarvolen.Tests.Families;

[Collection(EngineCollection.Name)]
public sealed class ActivationTests
{
    /// <summary>
    /// Static because the static scene builder writes to it. The builder clears it, so going back
    /// to "Play" also empties it.
    /// </summary>
    static readonly List<string> Journal = new();

    /// <summary>
    /// Adds a linear move to (x, 0) that lasts 0.5 s, and returns it so the caller can point it at
    /// another object.
    /// </summary>
    static TweenMove Slide(SceneObject o, string id, float x)
    {
        var t = o.AddComponent<TweenMove>();
        t.m_tweenData.m_id = id;
        t.m_moveData = new[] { new MoveData(new Vector2(x, 0), 0.5f, TweenType.To, Easing.Linear, 0f) };
        return t;
    }

    static void DoorScene(SceneObject screen)
    {
        Journal.Clear();
        var door = Fam.Thing(screen, "FrontDoor", 0, 0, saveable: true);
        var panel = new SceneObject("panel", door);
        Slide(door, "open", 300).m_tweenData.m_otherTarget = panel;
        door.With<PtdAudioVisual>(a => a.m_audioVisualEvs = new[]
        {
            new AudioVisualEv
            {
                m_type = EventScope.Global, m_eventId = "ev_open_$", m_compareSenderType = ComparisonType.Contain,
                m_tween = new TweenableData { m_tweenId = "open" },
                m_onDoneTweenEv = new TweenSenderEv(new BaseSenderEv("door", "ev_opened_$")),
            },
        });
        // This record shares the tween id with the one above but reports its end under another
        // event, so the journal tells which record finished.
        door.With<PtdVisual>(v => v.m_visualEvs = new[]
        {
            new VisualEv
            {
                m_type = EventScope.Global, m_eventId = "ev_nudge", m_compareSenderType = ComparisonType.Contain,
                m_data = new[] { new TweenableData { m_tweenId = "open" } },
                m_onDoneTweenEv = new TweenSenderEv(new BaseSenderEv("door", "ev_nudged")),
            },
        });
        var stamp = Fam.Thing(screen, "pad", 0, -300, 400);
        var star = new SceneObject("star", stamp);
        star.AddComponent<UiImage>();
        stamp.With<PtdRenderer>(r =>
        {
            // The star is the stock: the first stamp shows this very object, and further ones are
            // copies of it.
            r.m_reference = star.GetComponent<UiImage>();
            r.m_parentArea = stamp.Rect;
            r.m_flushEvs = new[] { new RendererEv { m_type = EventScope.Global, m_eventId = "ev_clear", m_compareSenderType = ComparisonType.Contain } };
        });
        var exit = Tree.Obj(screen, "exit");
        exit.With<PtdNavigatorScene>(n => n.m_navSceneEvs = new[] { new NavigatorSceneEv { m_type = EventScope.Global, m_eventId = "ev_leave", m_compareSenderType = ComparisonType.Contain, m_sceneId = "Other" } });
        var listener = Tree.Obj(screen, "ear");
        listener.Listen(Journal, "ev_");
    }

    static void Send(PretendGame g, string id) => g.Controller.BroadcastEvent(g.Find("ear").Ptd(), new BaseSenderEv("ear", id));

    [Fact]
    public void A_dollar_stands_for_the_objects_name_and_the_last_tween_shows_finished_after_a_scene_change()
    {
        using var game = new PretendGame(("Play", DoorScene), ("Other", _ => { }));
        game.Start("Play");
        Send(game, "ev_open_FrontDoor");
        // Shorter than the 0.5 s of the tween, so one set off by the first event would still be
        // under way here.
        game.Host.RunSeconds(0.2f);
        Send(game, "ev_open_frontdoor");
        // The trigger's "$" has been replaced in the record itself, and by the object's name in
        // lower case.
        Assert.Equal("ev_open_frontdoor", game.Find("FrontDoor").GetComponent<PtdAudioVisual>()!.m_audioVisualEvs[0].m_eventId);
        Assert.True(game.Host.RunUntil(() => Journal.Contains("ear:ev_opened_frontdoor"), 60));
        // The done event keeps its "$" in the record although it was heard as
        // "ev_opened_frontdoor": here the name is filled in on sending.
        Assert.Equal("ev_opened_$", game.Find("FrontDoor").GetComponent<PtdAudioVisual>()!.m_audioVisualEvs[0].m_onDoneTweenEv.m_eventId);

        // Leave through the navigator: back in the scene, the door's panel shows "open" finished at once.
        Send(game, "ev_leave");
        Assert.True(game.Host.RunUntil(() => game.Host.Loop.Scenes.ActiveSceneName == "Other", 300));
        game.GoTo("Play");
        // 300 is the end of the slide, and no event was sent after the return to move the panel
        // there.
        Assert.Equal(new Vector2(300, 0), game.Find("FrontDoor").Find("panel")!.Rect.AnchoredPosition);
    }

    [Fact]
    public void A_visual_record_does_not_restart_a_tween_that_is_still_playing()
    {
        using var game = new PretendGame(("Play", DoorScene));
        game.Start("Play");
        var door = game.Find("FrontDoor").Find("panel")!;
        Send(game, "ev_nudge");
        // Half of the 0.5 s slide, so the panel is near 150 of its 300 units when the second nudge
        // arrives.
        game.Host.RunSeconds(0.25f);
        var halfway = door.Rect.AnchoredPosition.X;
        Send(game, "ev_nudge");
        game.Host.Step();
        // A tween put back to its start would now stand near 0, below the halfway mark.
        Assert.True(door.Rect.AnchoredPosition.X > halfway);
        game.Host.RunSeconds(0.5f);
        // Two nudges give one done event, so the ignored one does not report an end of its own.
        Assert.Single(Journal, j => j == "ear:ev_nudged");
    }

    [Fact]
    public void Stamps_beyond_the_stock_are_new_copies_named_renderer_and_a_flush_hides_them_all()
    {
        using var game = new PretendGame(("Play", DoorScene));
        game.Start("Play");
        var pad = game.Find("pad");
        var centre = HeadlessHost.CentreOf(pad);
        // The taps land 0, 40 and 80 to the right of the centre, inside the 400 wide pad.
        for (int i = 0; i < 3; i++) game.Host.Tap(centre + new Vector2(40 * i, 0));
        var renderer = pad.GetComponent<PtdRenderer>()!;
        Assert.Equal(3, renderer.ShownCount);
        // Three stamps are shown but two bear this name, because the first is the star itself.
        Assert.Equal(2, pad.Children.Count(c => c.Name == "renderer"));
        Assert.Equal(centre + new Vector2(80, 0), pad.Children.Last(c => c.ActiveSelf).Rect.WorldPosition);

        Send(game, "ev_clear");
        Assert.Equal(0, renderer.ShownCount);
        Assert.All(pad.Children, c => Assert.False(c.ActiveSelf));
        // With all three stamps hidden, this tap must show one of them again, so the child count
        // stays at 3.
        game.Host.Tap(centre);
        Assert.Equal(3, pad.ChildCount); // a hidden stamp is reused
    }
}
