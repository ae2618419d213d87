/*
 * Checks touch components from the input down to the events they send. TouchTests runs whole
 * scenes in a PretendGame, drives them with taps and holds on the headless host, and reads the
 * events back from the static Journal, which must be cleared before each run because it outlives
 * the scenes and the test objects. ScrollAndStickTests builds its object trees by hand, starts
 * them with TestController, and then calls the components' update and event methods itself, so it
 * chooses each time step.
 */
using Platform.Hosting;
using Platform.Scene;
using Tarvolen.Pretend;
using Tarvolen.Tests.Engine;
using Tarvolen.Tests.Pretend;

namespace Tarvolen.Tests.Families;

[Collection(EngineCollection.Name)]
public sealed class TouchTests
{
    /// <summary>
    /// Entries have the form "sender:event". The list is static because the static scene builders
    /// subscribe to it, so entries from one test stay until the next clears them.
    /// </summary>
    static readonly List<string> Journal = new();

    static void Bell(SceneObject screen, int startIdx, bool delay = false)
    {
        var bell = Fam.Thing(screen, "bell", 0, 0, saveable: true);
        bell.With<PtdTappable>(t =>
        {
            // The index moves on before the event is sent: from start index 0 the taps send ding1,
            // ding2, ding0, ding1.
            t.m_startIdx = startIdx;
            t.m_tapData = new[] { "ding0", "ding1", "ding2" }.Select(e => new TapSenderEv { m_senderId = "bell", m_eventId = e }).ToArray();
            t.m_hasNextTapDelay = delay;
            // Set in both cases, but it only matters with delay on: with delay off, four taps in a
            // row are all expected to count.
            t.m_delayTapTime = 0.5f;
        });
        bell.Listen(Journal, "ding", EventScope.Internal);
    }

    [Fact]
    public void A_tap_cycle_continues_where_it_stopped_after_a_scene_change()
    {
        Journal.Clear();
        using var game = new PretendGame(("Play", s => Bell(s, 0)), ("Other", _ => { }));
        game.Start("Play");
        for (int i = 0; i < 4; i++) game.Host.Tap(game.Find("bell"));
        Assert.Equal(new[] { "bell:ding1", "bell:ding2", "bell:ding0", "bell:ding1" }, Journal);

        game.GoTo("Other");
        game.GoTo("Play");
        Journal.Clear();
        // The scene builder passes start index 0 again, so a bell that began afresh would send
        // ding1. Getting ding2 shows that the position reached before the scene change was carried
        // over.
        game.Host.Tap(game.Find("bell"));
        Assert.Equal(new[] { "bell:ding2" }, Journal);
    }

    [Theory]
    [InlineData(7, "bell:ding0")] // past the end: lowered to the last record, so the first tap sends record 0
    [InlineData(1, "bell:ding2")]
    public void The_first_tap_sends_the_record_after_the_start(int startIdx, string expected)
    {
        Journal.Clear();
        using var game = new PretendGame(("Play", s => Bell(s, startIdx)));
        game.Start("Play");
        game.Host.Tap(game.Find("bell"));
        Assert.Equal(new[] { expected }, Journal);
    }

    [Fact]
    public void A_tap_during_the_delay_is_ignored_entirely()
    {
        Journal.Clear();
        using var game = new PretendGame(("Play", s => Bell(s, 0, delay: true)));
        game.Start("Play");
        var bell = game.Find("bell");
        game.Host.Tap(bell);
        game.Host.Tap(bell);
        Assert.Equal(new[] { "bell:ding1" }, Journal);
        // The second tap must not move the index either. If it did, the tap after the delay would
        // send ding0 instead of ding2.
        Assert.Equal(1, bell.GetComponent<PtdTappable>()!.Index);
        // 0.6 s is just over the 0.5 s delay set in Bell.
        game.Host.RunSeconds(0.6f);
        game.Host.Tap(bell);
        Assert.Equal(new[] { "bell:ding1", "bell:ding2" }, Journal);
    }

    static void Button(SceneObject screen, bool additive)
    {
        var b = Fam.Thing(screen, "button", 0, 0);
        b.With<PtdPressable>(p =>
        {
            p.m_duration = 1f;
            p.m_isAdditive = additive;
            p.m_hasExceedEv = true;
            p.m_exceedDurationEv = new BaseSenderEv("button", "held");
            p.m_hasReleaseEv = true;
            p.m_releaseEv = new BaseSenderEv("button", "released");
        });
        // The count of 2 expected after a 2.5 s hold leaves no room for the release event, so the
        // Journal is to receive only the "held" ids.
        b.Listen(Journal, "held", EventScope.Internal);
    }

    static void Hold(PretendGame game, float seconds)
    {
        var at = HeadlessHost.CentreOf(game.Find("button"));
        game.Host.TouchDown(at);
        game.Host.RunSeconds(seconds);
        game.Host.TouchUp(at);
        // One more frame runs after the finger lifts, before the caller checks the Journal or
        // starts another hold.
        game.Host.Step();
    }

    [Fact]
    public void Holding_fires_after_each_full_duration_unless_additive_where_held_time_adds_up_once()
    {
        Journal.Clear();
        using (var game = new PretendGame(("Play", s => Button(s, additive: false))))
        {
            game.Start("Play");
            // 2.5 s holds two full durations of 1 s; the remaining 0.5 s sends nothing.
            Hold(game, 2.5f);
            Assert.Equal(2, Journal.Count);
            Journal.Clear();
            Hold(game, 0.6f);
            Hold(game, 0.6f);
            Assert.Empty(Journal); // holding must be continuous
        }
        // The first game's using block has closed by now, so the two scenes never run side by
        // side.
        using (var game = new PretendGame(("Play", s => Button(s, additive: true))))
        {
            game.Start("Play");
            Hold(game, 0.6f);
            Assert.Empty(Journal);
            // 0.6 + 0.6 = 1.2 s passes the 1 s duration, which gives the single event.
            Hold(game, 0.6f);
            Assert.Single(Journal);
            // The Journal is not cleared here: three more seconds must leave the count at one.
            Hold(game, 3f);
            Assert.Single(Journal);
        }
    }
}

public sealed class ScrollAndStickTests
{
    [Fact]
    public void A_cell_taken_out_of_its_list_stops_scrolling_it_until_it_is_back_under_its_parent()
    {
        var root = Fam.Canvas();
        var list = Fam.Thing(root, "list", 0, 0, 400);
        var scroll = list.With<PtdScrollable>(s => { s.m_axis = Tarvolen.UI.SwipeAxis.Horizontal; s.m_limit = new System.Numerics.Vector2(-500, 500); });
        var cell = Fam.Thing(list, "cell", 0, 0);
        TestController.Start(root);
        var cellObj = cell.Ptd();
        Assert.Same(list.Ptd(), cellObj.Parent);
        Assert.Single(scroll.Cells);

        cellObj.SetParent(null);
        // The scroll gets one update after each change of parent before the cell's state is read.
        // The cell keeps its entry in Cells; only IsAttached changes.
        scroll.UpdateComponent(0.016f);
        Assert.False(scroll.Cells[0].IsAttached);
        // A delegate with no subscribers is null, so this shows that the scroll has removed its
        // handler from the cell.
        Assert.Null(cellObj.Gestures!.OnSwipingListeners);
        cellObj.SetParent(list.Ptd());
        scroll.UpdateComponent(0.016f);
        Assert.True(scroll.Cells[0].IsAttached);
        Assert.NotNull(cellObj.Gestures!.OnSwipingListeners);
    }

    [Theory]
    [InlineData(true, 0f, 0.2f)]   // centred with no duration: 0.2 s
    [InlineData(false, 0.5f, 0.5f)]
    public void A_stick_moves_the_dropped_thing_into_the_hit_area_and_keeps_it_busy_meanwhile(bool centre, float duration, float expected)
    {
        var root = Fam.Canvas();
        var jar = Fam.Thing(root, "jar", 300, 0, 200);
        var mouth = new SceneObject("mouth", jar).At(0, 50);
        var sweet = Fam.Thing(root, "sweet", 250, 40, 40);
        var stick = sweet.With<PtdStickable>(s => s.m_stickEvs = new[]
        {
            new StickableEv { m_type = EventScope.Internal, m_eventId = "ev_hit", m_centerToParent = centre, m_duration = duration, m_offset = new System.Numerics.Vector2(0, 10) },
        });
        TestController.Start(root);
        var data = new OnCollideData
        {
            m_collider = null, m_colliderData = new ColliderData { m_id = "sweet", m_area = sweet.Rect },
            m_otherColliderData = new ColliderData { m_id = "mouth", m_area = mouth.Rect },
        };
        var collider = sweet.With<PtdCollider>();
        var jarCollider = jar.With<PtdCollider>();
        // The colliders are added after the start, so their owners are set by hand.
        collider.Owner = sweet.Ptd();
        jarCollider.Owner = jar.Ptd();
        data.m_collider = collider;
        data.m_otherCollider = jarCollider;

        Assert.False(stick.OnReceiveEvent(new BaseSenderEv("jar", "ev_plain"), EventScope.Internal));
        stick.OnReceiveEvent(new CollisionSenderEv(new BaseSenderEv("jar", "ev_hit"), data), EventScope.Internal);
        Assert.Same(jar.Ptd(), sweet.Ptd().Parent);
        Assert.True(sweet.Ptd().IsInAction);
        // The saved area is the id of the other side's hit area, not the id of the jar that owns
        // it.
        Assert.Equal("mouth", sweet.Ptd().ObjectData.TryGetString(SaveKeys.ColliderArea, out var area) ? area : "");
        int frames = 0;
        // The cap of 200 frames (2 s) keeps a stick that does not finish from hanging the test.
        while (stick.IsSticking && frames < 200) { stick.UpdateComponent(0.01f); frames++; }
        Assert.InRange(frames * 0.01f, expected - 0.02f, expected + 0.02f);
        Assert.False(sweet.Ptd().IsInAction);
        // The Ptd parent is the jar from the moment of the hit, while the scene parent ends up as
        // the mouth inside it.
        Assert.Same(mouth, sweet.Parent);
        if (centre) Assert.Equal(new System.Numerics.Vector2(0, 10), sweet.Rect.AnchoredPosition);
    }
}
