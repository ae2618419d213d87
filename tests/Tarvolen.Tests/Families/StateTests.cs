/*
 * Checks components whose result depends on what happened before: counters, sequences, selection
 * lists, layouts and recorded numbers. StateTests builds a canvas for each test, starts it through
 * TestController where events are needed, and otherwise calls the object directly or steps it by
 * hand. RecordTests plays a whole PretendGame instead, because recorded numbers have to outlast
 * scene changes and restarts.
 */
using System.Numerics;
using Platform.Scene;
using Tarvolen.Pretend;
using Tarvolen.Tests.Engine;
using Tarvolen.Tests.Pretend;
using Tarvolen.Tween;

namespace Tarvolen.Tests.Families;

public sealed class StateTests
{
    /// <summary>
    /// The sender name test must match m_senderId in the records below, or the events are ignored.
    /// </summary>
    static BaseSenderEv Ev(string id) => new("test", id);

    [Fact]
    public void A_counter_reports_each_count_and_every_count_from_its_maximum_on()
    {
        var root = Fam.Canvas();
        var heard = new List<string>();
        var o = Fam.Thing(root, "counter", 0, 0);
        o.With<PtdCounter>(c =>
        {
            c.m_deltaEvs = new[]
            {
                new CounterDeltaEv { m_type = EventScope.Global, m_eventId = "ev_add", m_senderId = "test", m_delta = 1 },
                new CounterDeltaEv { m_type = EventScope.Global, m_eventId = "ev_clear", m_senderId = "test", m_resetFirst = true },
            };
            c.m_hasCountEv = true;
            c.m_onCountedEv = new BaseSenderEv("counter", "ev_count");
            c.m_hasMaxEv = true;
            c.m_maxCounter = 3;
            c.m_onExceedMaxEv = new BaseSenderEv("counter", "ev_full");
            c.m_hasReachZeroEv = true;
            c.m_onReachZeroEv = new BaseSenderEv("counter", "ev_empty");
        });
        o.Listen(heard, "ev_", EventScope.Internal);
        var other = Tree.Obj(root, "other");
        var gc = TestController.Start(root);
        var sender = other.Ptd();
        // Four additions against a maximum of 3: the counts 3 and 4 each send ev_full before their
        // own count event, whose id ends in the number. The clearing event then brings the count
        // to 0, again with ev_empty ahead of ev_count0.
        for (int i = 0; i < 4; i++) gc.BroadcastEvent(sender, Ev("ev_add"));
        gc.BroadcastEvent(sender, Ev("ev_clear"));
        Assert.Equal(new[]
        {
            "counter:ev_count1", "counter:ev_count2", "counter:ev_full", "counter:ev_count3",
            "counter:ev_full", "counter:ev_count4", "counter:ev_empty", "counter:ev_count0",
        }, heard);
    }

    /// <summary>
    /// A card whose tween shrinks it to nothing in 0.1 s. The tween id must equal m_doneTweenId of
    /// the sequence, which is how the sequence recognises the end of a card's tween.
    /// </summary>
    static SceneObject Card(SceneObject parent, string name)
    {
        var o = Tree.Obj(parent, name);
        o.With<TweenScale>(t =>
        {
            t.m_tweenData = new TweenCommonData { m_id = "tw_done" };
            t.m_scaleData = new[] { new ScaleData(Vector2.Zero, 0.1f, Easing.Linear, 0f) };
        });
        return o;
    }

    [Fact]
    public void A_sequence_past_its_end_sends_the_last_record_hides_the_last_card_and_shows_it_again_on_the_way_back()
    {
        var root = Fam.Canvas();
        var heard = new List<string>();
        var cards = new[] { Card(root, "c0"), Card(root, "c1"), Card(root, "c2") };
        var seq = Tree.Obj(root, "seq");
        var s = seq.With<PtdSequential>(p =>
        {
            p.m_sequences = cards.Select(c => c.Ptd()).ToArray();
            p.m_doneTweenId = "tw_done";
            p.m_nextEvs = new[] { new SequentialEv { m_type = EventScope.Global, m_eventId = "ev_next", m_senderId = "test" } };
            p.m_prevEvs = new[] { new SequentialEv { m_type = EventScope.Global, m_eventId = "ev_prev", m_senderId = "test" } };
            p.m_hasLastEv = true;
            p.m_onLastEv = new BaseSenderEv("seq", "ev_last");
        });
        seq.Listen(heard, "ev_last", EventScope.Internal);
        var gc = TestController.Start(root);
        void Frames(int n) { for (int i = 0; i < n; i++) foreach (var o in gc.Objects) o.UpdateObject(1f / 60f); }
        // Twenty frames are a third of a second, well beyond the 0.1 s tween, so each check sees
        // the cards at rest.
        void Send(string id) { gc.BroadcastEvent(cards[0].Ptd(), Ev(id)); Frames(20); }
        bool[] Shown() => cards.Select(c => c.ActiveSelf).ToArray();

        Assert.Equal(new[] { true, false, false }, Shown());
        Send("ev_next");
        Send("ev_next");
        Assert.Equal(new[] { false, false, true }, Shown());
        // The last card is already showing, so this step runs past the end: it sends the last
        // event and hides the card.
        Send("ev_next");
        Assert.Equal(new[] { "seq:ev_last" }, heard);
        Assert.Equal(new[] { false, false, false }, Shown());
        Send("ev_next"); // nothing further past the end
        Assert.Single(heard);

        Send("ev_prev");
        Assert.Equal(new[] { false, false, true }, Shown());
        // Coming back from past the end lands on the last card, index 2, and not on the one before
        // it.
        Assert.Equal(2, s.Index);
        Send("ev_prev");
        Assert.Equal(new[] { false, true, false }, Shown());
    }

    [Fact]
    public void A_select_list_stays_inside_its_ids()
    {
        var list = new SelectArrayEv
        {
            m_ids = new[] { "red", "green", "blue" },
            m_selectEvs = new[] { new SelectableEv { m_eventId = "ev_more", m_delta = 2 }, new SelectableEv { m_eventId = "ev_less", m_delta = -5 } },
        };
        // Two steps of 2 would pass the end of three ids, so the selection stops at blue. The step
        // of -5 then stops at red instead of wrapping round.
        Assert.True(list.Matches(Ev("ev_more"), EventScope.Internal, false));
        Assert.True(list.Matches(Ev("ev_more"), EventScope.Internal, false));
        Assert.Equal("blue", list.GetSelected());
        Assert.True(list.Matches(Ev("ev_less"), EventScope.Internal, false));
        Assert.Equal("red", list.GetSelected());
        // Case does not matter when selecting, and the id is returned as it was authored. An
        // unknown id, such as purple below, leaves the selection alone.
        list.SetSelected("GREEN");
        Assert.Equal("green", list.GetSelected());
        list.SetSelected("purple");
        Assert.Equal("green", list.GetSelected());
    }

    [Fact]
    public void A_row_centres_its_children_and_a_stack_piles_them_from_its_start()
    {
        var root = Fam.Canvas();
        var row = Tree.Obj(root, "row");
        var a = row.With<PtdAllignable>(r => r.m_duration = 0.1f);
        foreach (var x in new[] { 300f, -50f, 10f }) new SceneObject("k" + x, row).At(x, 77);
        var stack = Tree.Obj(root, "stack");
        var st = stack.With<PtdStackable>(s => { s.m_axis = Tarvolen.UI.SwipeAxis.Vertical; s.m_startPos = new Vector2(0, -100); s.m_spacing = -10; s.m_duration = 0.2f; });
        foreach (var i in new[] { 0, 1, 2 }) new SceneObject("s" + i, stack).Rect.SizeDelta = new Vector2(100, 50 + 10 * i);

        a.UpdateComponent(0.016f);
        st.UpdateComponent(0.016f);
        // Fifteen more steps make 0.24 s, longer than either duration, so both layouts have
        // reached their final places.
        for (int i = 0; i < 15; i++) { a.UpdateComponent(0.016f); st.UpdateComponent(0.016f); }

        // Children are placed by their x and not by their order in the list: -50 goes to the left
        // end, 10 to the centre and 300 to the right end, each 110 apart.
        Assert.Equal(new[] { 110f, -110f, 0f }, row.Children.Select(c => c.Rect.AnchoredPosition.X));
        Assert.All(row.Children, c => Assert.Equal(50f, c.Rect.AnchoredPosition.Y));
        // Each child starts after the height of the one before plus the spacing of -10: -100 + 50
        // - 10 = -60, then -60 + 60 - 10 = -10.
        Assert.Equal(new[] { -100f, -60f, -10f }, stack.Children.Select(c => c.Rect.AnchoredPosition.Y));
    }
}

[Collection(EngineCollection.Name)]
public sealed class RecordTests
{
    /// <summary>
    /// Cleared by the test and not by the scene builder, because the test also checks what is
    /// reported while a scene is being entered.
    /// </summary>
    static readonly List<string> Journal = new();

    static void Scene(SceneObject screen)
    {
        var o = Tree.Obj(screen, "memory");
        o.With<PtdRecordNumber>(r => r.m_recordEvs = new[] { new RecordEv { m_type = EventScope.Global, m_eventId = "ev_apple", m_compareSenderType = ComparisonType.Contain, m_recordIds = new[] { "apples" } } });
        // Both trackers watch the same record with the same threshold and differ only in whether
        // they may repeat and in the event they send.
        TrackNumberEv Track(bool repeat) => new() { m_recordId = "apples", m_threshold = 2, m_isRepeatable = repeat, m_onDoneEv = new BaseSenderEv("memory", repeat ? "ev_again" : "ev_once") };
        o.With<PtdTrackNumber>(t => { t.m_trackEvs = new[] { Track(false) }; t.m_shouldTrackEvs = new[] { Tree.Hear("ev_check") }; });
        o.With<PtdTrackNumber>(t => { t.m_trackEvs = new[] { Track(true) }; t.m_shouldTrackEvs = new[] { Tree.Hear("ev_check") }; });
        o.Listen(Journal, "ev_", EventScope.Internal);
        Tree.Obj(screen, "picker");
    }

    [Fact]
    public void A_one_shot_tracker_reports_once_across_restarts_and_a_repeatable_one_every_time()
    {
        Journal.Clear();
        using var game = new PretendGame(("Play", Scene));
        game.Start("Play");
        void Send(string id) => game.Controller.BroadcastEvent(game.Find("picker").Ptd(), new BaseSenderEv("picker", id));
        Send("ev_apple");
        Send("ev_check");
        // One apple is below the threshold of 2, so the check stays silent for both trackers.
        Assert.DoesNotContain(Journal, j => j.Contains("once") || j.Contains("again"));
        Send("ev_apple");
        Send("ev_check");
        Send("ev_check");
        // The first check past the threshold reports from both trackers, the second only from the
        // repeatable one. The check events are heard too and are filtered out here.
        Assert.Equal(new[] { "memory:ev_once", "memory:ev_again", "memory:ev_again" }, Journal.Where(j => !j.EndsWith("ev_check")));

        Journal.Clear();
        game.GoTo("Play");
        // Entering the scene makes the trackers look at the record without an ev_check. The count
        // is still there, and the one-shot tracker remembers that it has reported.
        Assert.Equal(new[] { "memory:ev_again" }, Journal);
        Journal.Clear();
        // The same has to hold after a restart, so both the number and the one-shot mark must
        // survive it.
        game.Restart();
        game.Start("Play");
        Assert.Equal(new[] { "memory:ev_again" }, Journal);
    }
}
