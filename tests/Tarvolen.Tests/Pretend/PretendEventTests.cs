/*
 * Checks how pretend objects match, route and answer events, and how they gather the components
 * below them. Two tables test the text comparison and the receiver rule alone; the other tests
 * build a tree with Obj, pass its roots to TestController.Start and let a Probe broadcast. Each
 * Probe writes what it heard to a shared journal, so the order of entries shows the order of
 * delivery. Objects and their components must be in place before Start, because it sets up and
 * registers what it finds at that moment.
 */
using Platform;
using Platform.Scene;
using Tarvolen.Pretend;
using static Tarvolen.Tests.Pretend.Tree;

namespace Tarvolen.Tests.Pretend;

public class PretendEventTests
{
    // Pattern comparison: the sender's value on the left, the configured pattern on the right.
    [Theory]
    [InlineData("ev_done", "ev_done", ComparisonType.Match, true)]
    [InlineData("EV_DONE", "ev_done", ComparisonType.Match, true)]
    [InlineData("ev_done", "ev_don", ComparisonType.Match, false)]
    [InlineData("", "", ComparisonType.Match, true)]
    [InlineData("ev_done", "", ComparisonType.Match, false)]
    [InlineData("ev_done", "_do", ComparisonType.Contain, true)]
    [InlineData("ev_done", "_DO", ComparisonType.Contain, false)]
    [InlineData("ev_done", "", ComparisonType.Contain, true)]
    [InlineData("ev_done", "ev_", ComparisonType.StartsWith, true)]
    [InlineData("ev_done", "EV_", ComparisonType.StartsWith, false)]
    [InlineData("ev_done", "", ComparisonType.StartsWith, true)]
    [InlineData("ev_done", "done", ComparisonType.EndsWith, true)]
    [InlineData("ev_done", "DONE", ComparisonType.EndsWith, false)]
    [InlineData("ev_done", "", ComparisonType.EndsWith, true)]
    [InlineData("ev_done", "EV_DONE", ComparisonType.NotEqual, false)]
    [InlineData("ev_done", "ev_other", ComparisonType.NotEqual, true)]
    [InlineData("ev_done", "ev_done", (ComparisonType)9, false)]
    public void Comparison_by_type_and_letter_case(string lhs, string rhs, ComparisonType type, bool expected) =>
        Assert.Equal(expected, StringExt.Matches(lhs, rhs, type));

    // Receiver matching: one scope only; the sender id is compared outside Internal only, by its own comparison.
    [Theory]
    [InlineData(EventScope.Global, EventScope.Global, ComparisonType.Match, "tapper", "tapper", true)]
    [InlineData(EventScope.Global, EventScope.Internal, ComparisonType.Match, "tapper", "tapper", false)]
    [InlineData(EventScope.Global, EventScope.Sibling, ComparisonType.Match, "tapper", "tapper", false)]
    [InlineData(EventScope.Global, EventScope.Global, ComparisonType.Match, "TAPPER", "tapper", true)]
    [InlineData(EventScope.Global, EventScope.Global, ComparisonType.Match, "other", "tapper", false)]
    [InlineData(EventScope.Internal, EventScope.Internal, ComparisonType.Match, "whoever", "tapper", true)]
    [InlineData(EventScope.Internal, EventScope.Global, ComparisonType.Match, "tapper", "tapper", false)]
    [InlineData(EventScope.Sibling, EventScope.Sibling, ComparisonType.Match, "tapper", "tapper", true)]
    [InlineData(EventScope.Sibling, EventScope.Sibling, ComparisonType.Match, "", "tapper", false)]
    [InlineData(EventScope.Sibling, EventScope.Sibling, ComparisonType.StartsWith, "tapper_2", "tapper", true)]
    [InlineData(EventScope.Sibling, EventScope.Sibling, ComparisonType.StartsWith, "Tapper_2", "tapper", false)]
    [InlineData(EventScope.Global, EventScope.Global, ComparisonType.Contain, "", "", true)]
    [InlineData(EventScope.Global, EventScope.Global, ComparisonType.Contain, "big_TAPPER", "tapper", false)]
    [InlineData(EventScope.Global, EventScope.Global, ComparisonType.EndsWith, "big_tapper", "tapper", true)]
    [InlineData(EventScope.Global, EventScope.Global, ComparisonType.NotEqual, "TAPPER", "tapper", false)]
    [InlineData(EventScope.Global, EventScope.Global, ComparisonType.NotEqual, "", "tapper", true)]
    [InlineData(EventScope.Global, EventScope.Global, ComparisonType.Match, "", "", true)]
    public void Receiver_matches_scope_sender_and_event(EventScope receiverScope, EventScope delivered, ComparisonType senderCmp,
        string senderId, string pattern, bool expected)
    {
        // The event pattern differs from the sent id only in letter case, and Match ignores case,
        // so a false result in a row comes from the scope or the sender, not from the event.
        var r = new BaseReceiverEv
        {
            m_type = receiverScope, m_eventId = "EV_Done", m_compareEvType = ComparisonType.Match,
            m_senderId = pattern, m_compareSenderType = senderCmp,
        };
        Assert.Equal(expected, r.Matches(new BaseSenderEv(senderId, "ev_done"), delivered, false));
        // With the last argument true, neither scope nor sender matters: an unknown sender and
        // Internal delivery are accepted in every row, whatever scope the receiver has.
        Assert.True(r.Matches(new BaseSenderEv("nobody", "ev_done"), EventScope.Internal, true));
        // A different event id must fail even in the rows where scope and sender fit.
        Assert.False(r.Matches(new BaseSenderEv(senderId, "ev_donE2"), delivered, false));
    }

    // root R holds A and B (through a plain object for A); A holds G; B holds C.
    static (Dictionary<string, SceneObject> o, TestController gc) ThreeLevels(List<string> journal)
    {
        // The plain object carries no PtdObject, so A must still find R as its parent although it
        // is not a direct child in the scene.
        var r = Obj(null, "R");
        var plain = Obj(r, "plain", pretend: false);
        var a = Obj(plain, "A");
        var b = Obj(r, "B");
        var g = Obj(a, "G");
        var c = Obj(b, "C");
        var all = new Dictionary<string, SceneObject> { ["R"] = r, ["A"] = a, ["B"] = b, ["G"] = g, ["C"] = c };
        foreach (var (name, o) in all)
        {
            // One probe per scope on each object, so the tag in the journal, such as "A/Sibling",
            // names the scope under which the event arrived.
            foreach (var scope in new[] { EventScope.Internal, EventScope.Sibling, EventScope.Global })
            {
                var p = new Probe { Journal = journal, Tag = $"{name}/{scope}", m_receivers = new[] { Hear("ev_x", scope, "s", sender: ComparisonType.Match) } };
                o.AddComponent(p);
            }
        }
        return (all, TestController.Start(r));
    }

    /// <summary>
    /// Columns are sender, receiver and expected scope. The relation is not symmetric: A to G is
    /// Global while G to A is Sibling, so both directions need a row.
    /// </summary>
    public static TheoryData<string, string, EventScope> Relations => new()
    {
        { "A", "A", EventScope.Internal },
        { "R", "A", EventScope.Sibling },  // parent to child
        { "A", "R", EventScope.Sibling },  // child to parent
        { "A", "B", EventScope.Sibling },  // fellow children
        // The rule looks at the sender's parent first: a child hears its parent as a sibling only
        // when that parent is top-level. A (under R) sending to its child G is therefore Global.
        { "A", "G", EventScope.Global },
        { "G", "A", EventScope.Sibling },
        { "R", "G", EventScope.Global },   // grandparent
        { "G", "R", EventScope.Global },   // grandchild
        { "G", "B", EventScope.Global },   // uncle
        { "G", "C", EventScope.Global },   // cousins
    };

    [Theory]
    [MemberData(nameof(Relations))]
    public void Scope_follows_the_sibling_rule_over_three_levels(string sender, string receiver, EventScope expected)
    {
        var journal = new List<string>();
        var (o, gc) = ThreeLevels(journal);
        // Takes the first of the three probes on the object. The sender id "S" and the event
        // "EV_X" differ in case from the receivers' patterns, which Match allows; the journal
        // keeps the id as it was sent.
        var p = o[sender].GetComponent<Probe>()!;
        p.BroadcastEvent(new BaseSenderEv("S", "EV_X"));
        Assert.Contains($"{receiver}/{expected}:EV_X", journal);
        // A receiver hears one scope only.
        Assert.Single(journal, j => j.StartsWith(receiver + "/"));
        // The receiver comes first in ScopeOf and the sender second; swapping them would change
        // the result for pairs such as A and G.
        Assert.Equal(expected, PtdEventRouter.ScopeOf(o[receiver].Ptd(), o[sender].Ptd()));
        Assert.Equal(o["A"].Ptd(), o["G"].Ptd().Parent);
        Assert.Equal(o["R"].Ptd(), o["A"].Ptd().Parent);
    }

    [Fact]
    public void Nested_broadcast_reaches_every_object_before_the_outer_one_goes_on()
    {
        var journal = new List<string>();
        var x = Obj(null, "X");
        var y = Obj(null, "Y");
        var z = Obj(null, "Z");
        foreach (var (o, tag) in new[] { (x, "X"), (y, "Y"), (z, "Z") })
            o.AddComponent(new Probe { Journal = journal, Tag = tag, m_receivers = new[] { Hear("a"), Hear("b") } });
        // Replaces the receivers given in the loop, so that Y reacts only to "a" from x, X only to
        // "b" from y, and Z to both events.
        y.GetComponent<Probe>()!.m_receivers = new[] { Hear("a", senderId: "x") };
        y.GetComponent<Probe>()!.m_then = new BaseSenderEv("y", "b");
        x.GetComponent<Probe>()!.m_receivers = new[] { Hear("b", senderId: "y") };
        z.GetComponent<Probe>()!.m_receivers = new[] { Hear("a"), Hear("b") };
        TestController.Start(x, y, z);

        x.GetComponent<Probe>()!.BroadcastEvent(new BaseSenderEv("x", "a"));

        // Y hears "a" and at once sends "b", which reaches X and Z while the delivery of "a" is
        // still waiting. Only then does the outer event go on to Z, so "Z:b" stands before "Z:a".
        Assert.Equal(new[] { "Y:a", "X:b", "Z:b", "Z:a" }, journal);
    }

    [Fact]
    public void Event_cycle_is_cut_with_one_log_line_and_later_events_still_flow()
    {
        var journal = new List<string>();
        var a = Obj(null, "A");
        var b = Obj(null, "B");
        // Each probe answers the other: "ping" makes B send "pong", and "pong" makes A send
        // "ping". Every answer is sent inside the delivery before it, so the depth grows by one
        // each time.
        a.AddComponent(new Probe { Journal = journal, Tag = "A", m_receivers = new[] { Hear("pong") }, m_then = new BaseSenderEv("a", "ping") });
        b.AddComponent(new Probe { Journal = journal, Tag = "B", m_receivers = new[] { Hear("ping") }, m_then = new BaseSenderEv("b", "pong") });
        var gc = TestController.Start(a, b);

        using var log = Log.Capture();
        a.GetComponent<Probe>()!.BroadcastEvent(new BaseSenderEv("a", "ping"));

        // Each nested broadcast adds one entry, so the journal length equals the number of levels
        // that were let through before the cut.
        Assert.Equal(PtdEventRouter.MaxDepth, journal.Count);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("cycle"));
        // The depth must be back at zero after the cut; a remainder would bring later broadcasts
        // closer to the limit.
        Assert.Equal(0, gc.Router.Depth);

        journal.Clear();
        // Takes away B's answer so that the same event no longer starts a cycle and leaves exactly
        // one entry.
        b.GetComponent<Probe>()!.m_then = null;
        a.GetComponent<Probe>()!.BroadcastEvent(new BaseSenderEv("a", "ping"));
        Assert.Equal(new[] { "B:ping" }, journal);
    }

    [Fact]
    public void Record_without_ids_is_never_delivered_but_an_empty_sender_id_is()
    {
        var journal = new List<string>();
        var a = Obj(null, "A");
        var b = Obj(null, "B");
        // The first receiver would accept a record with both ids empty, so the empty journal below
        // shows that such a record is dropped before matching rather than failing to match.
        b.AddComponent(new Probe { Journal = journal, Tag = "B", m_receivers = new[] { Hear("", senderId: ""), Hear("go", senderId: "") } });
        a.AddComponent(new Probe());
        TestController.Start(a, b);
        var sender = a.GetComponent<Probe>()!;

        sender.BroadcastEvent(new BaseSenderEv("", ""));
        Assert.Empty(journal);
        // Only the event id is given here, and that is enough for delivery.
        sender.BroadcastEvent(new BaseSenderEv("go"));
        Assert.Equal(new[] { "B:go" }, journal);
    }

    [Fact]
    public void Inactive_component_is_switched_on_and_acts_in_one_delivery_and_its_activity_survives_save_and_load()
    {
        // Builds the same object twice, once to save and once to load. Both need the same
        // component order, because the saved state is found through the component id.
        SceneObject Build(List<string> journal)
        {
            var root = Obj(null, "lamp", saveable: true);
            // Takes id 0, so the inactive probe gets id 1 and its state is saved under "active1".
            root.AddComponent(new Probe()); // id 0
            root.AddComponent(new Probe
            {
                Journal = journal, Tag = "lamp", m_isInactive = true,
                m_activateEvs = new[] { new ActivatorEv { m_type = EventScope.Global, m_eventId = "ev_on", m_compareSenderType = ComparisonType.Contain, m_flag = true } },
                m_receivers = new[] { Hear("ev_on") },
            }); // id 1
            return root;
        }
        var journal = new List<string>();
        var lamp = Build(journal);
        var sw = Obj(null, "switch");
        sw.AddComponent(new Probe());
        TestController.Start(lamp, sw);
        var probe = lamp.GetComponents<Probe>()[1];
        Assert.False(probe.IsActive);

        // One event does two things: the base call in Probe.OnReceiveEvent handles the activation
        // first, and the check of IsActive after it then lets the same event through to the
        // receivers.
        sw.GetComponent<Probe>()!.BroadcastEvent(new BaseSenderEv("switch", "ev_on"));

        Assert.True(probe.IsActive);
        Assert.Equal(new[] { "lamp:ev_on" }, journal);
        var saved = lamp.Ptd().OnSave();
        Assert.True(saved.TryGetString("active1", out var v) && v == "1");

        // The journal of the second object is not read; only its activity before and after loading
        // counts.
        var again = Build(new List<string>());
        TestController.Start(again);
        Assert.False(again.GetComponents<Probe>()[1].IsActive);
        again.Ptd().OnLoad(saved);
        Assert.True(again.GetComponents<Probe>()[1].IsActive);
        // Loading must also leave the first probe active, so the state of one component does not
        // spill over to the other.
        Assert.True(again.GetComponents<Probe>()[0].IsActive);
    }

    [Fact]
    public void Components_and_tweens_below_join_after_the_own_ones_without_awake_and_a_nested_object_keeps_its_own()
    {
        var journal = new List<string>();
        var root = Obj(null, "root");
        root.AddComponent(new LifeSpy { Journal = journal, Tag = "own" });
        // Without a PtdObject of its own, this object hands its components and tweens to the
        // nearest pretend object above it, which is root.
        var plain = Obj(root, "plain", pretend: false);
        plain.AddComponent(new LifeSpy { Journal = journal, Tag = "below" });
        var nested = Obj(plain, "nested");
        nested.AddComponent(new LifeSpy { Journal = journal, Tag = "nested" });
        // Sits under nested, so its component must belong to nested and not to root, although root
        // is set up first.
        Obj(nested, "deep", pretend: false).AddComponent(new LifeSpy { Journal = journal, Tag = "deep" });
        var tOwn = root.AddComponent<Tarvolen.Tween.TweenMove>();
        var tBelow = plain.AddComponent<Tarvolen.Tween.TweenScale>();
        var tNested = nested.AddComponent<Tarvolen.Tween.TweenFade>();

        TestController.Start(root);

        var r = root.Ptd();
        // Own components come before those from below, and the ids follow that order. Placing a
        // component elsewhere in the tree can therefore change its id, and with it the key of its
        // saved state.
        Assert.Equal(new[] { "own", "below" }, r.ComponentSystem.Components.Cast<LifeSpy>().Select(c => c.Tag));
        Assert.Equal(new[] { "0", "1" }, r.ComponentSystem.Components.Select(c => c.ComponentId));
        // Only components on the pretend object itself are awakened; "below" and "deep" joined
        // from plain children and get no such call.
        Assert.Equal(new[] { "own:awake", "nested:awake" }, journal.Where(j => j.EndsWith(":awake")));
        Assert.Same(r, nested.Ptd().Parent);
        Assert.Same(nested.Ptd(), nested.GetChild(0).GetComponent<LifeSpy>()!.Owner);
        // Counts "own" and "below", as LifeSpy can be updated; those under nested are left out.
        Assert.Equal(2, r.UpdateableComps.Count);
        Assert.Equal(new Tarvolen.Tween.ITween[] { tOwn, tBelow }, r.Tweener.Tweens);
        Assert.Equal(new Tarvolen.Tween.ITween[] { tNested }, nested.Ptd().Tweener.Tweens);
    }
}
