/*
 * Plays the fish counter by moving a simulated finger and stepping frames, then reads scene
 * objects, recorded events and the saved cart. Each test enters through the lobby with
 * EnterFromLobby, which also replaces the shared event recorder, and most go on to CatchWith to
 * steer the net onto a named creature. The catch is resolved over later frames, so tests must keep
 * running the host before they judge whether a creature is free or delivered.
 */
using System.Numerics;
using Kelumi.Minigames.Fish;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform.Hosting;
using Platform.Physics;
using Platform.Scene;

namespace Kelumi.Tests.Minigames;

/// <summary>
/// The fish counter played through the shipped lobby record and scenes with a scripted net: listed
/// fish go to the bucket and tick the list, others are let go, the crab cuts the net every other
/// catch, and the lobby ticks the aisle.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FishCounterTests : IDisposable
{
    readonly GameHost game = new(shippedOnly: true);
    /// <summary>
    /// Null until ArriveIn has run, and replaced at each arrival, so counts taken from it start
    /// afresh with the scene.
    /// </summary>
    EventRecorder rec = null!;

    public void Dispose() => game.Dispose();

    const string Screen = "Canvas/MainScreen";
    static readonly string[] Fish = { "clownfish", "bluefish", "pufferfish", "squid", "shrimp" };

    FishController Controller => game.Find(Screen).GetComponent<FishController>()!;
    FishNetController Net => Controller.m_fishNet!;
    /// <summary>
    /// Single makes a missing or doubled creature name fail here instead of giving the wrong
    /// creature.
    /// </summary>
    SceneObject Creature(string name) => Controller.m_fishGenerator!.Fishes.Single(f => f.Name == name);
    CrabMovement Crab => Creature("crab").GetComponent<CrabMovement>()!;
    /// <summary>
    /// Valid in the lobby, while Controller and the members built on it need the Fish scene; both
    /// scenes use the same screen path.
    /// </summary>
    KSMListContainer LobbyCard => game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!.Containers.Single(c => c.GetItemName() == "aisle7");

    void ArriveIn(string scene) => rec = AisleTrip.ArriveIn(game, scene);

    void EnterFromLobby(int seed, params string[] listed)
    {
        // The trip has to be planned before the card is tapped, and the recorder is taken after
        // the scene change because it belongs to the scene arrived in.
        AisleTrip.Plan(game, "fish", listed, "aisle7", seed);
        AisleTrip.WalkInAndTapCard(game, "aisle7", "Arch_fish/Blockerfish");
        ArriveIn("Fish");
        game.Host.Step(2);
    }

    /// <summary>The net's catching area, in screen pixels.</summary>
    Vector2 NetMouth() => Net.Owner.GetComponent<BoxCollider>()!.Bounds.Center;

    /// <summary>Takes the net, keeps its mouth on the creature for a moment and lets go; answers the catch.</summary>
    List<string> CatchWith(string name)
    {
        var target = Creature(name);
        var finger = HeadlessHost.CentreOf(Net.Owner);
        game.Host.TouchDown(finger);
        game.Host.Step();
        // The creature keeps swimming, so the aim is corrected after each frame, for at most 30
        // frames. Other creatures may drift into the net on the way.
        for (int i = 0; i < 30 && !Net.FishesInArea.Contains(target); i++)
        {
            // Moves the finger by the gap between mouth and creature, since the mouth need not be
            // under the finger. With the mouth at (400, 300) and the fish at (430, 280), the
            // finger shifts by (30, -20).
            finger += target.Rect.WorldPosition - NetMouth();
            game.Host.TouchMove(finger);
            game.Host.Step();
        }
        Assert.True(Net.FishesInArea.Contains(target), $"{name} not in the net: hold {Net.Hold} broken {Net.Broken} fish {target.Rect.WorldPosition} box {target.GetComponent<BoxCollider>()!.Bounds} mouth {NetMouth()} net {Net.Owner.Rect.WorldPosition} finger {finger} hit {game.Host.Loop.Pointer.HitTest(finger)?.Path} screen {game.Host.Loop.ScreenWidth}x{game.Host.Loop.ScreenHeight}");
        game.Host.TouchUp(finger);
        game.Host.Step();
        // Copied to names one frame after the release, because the net's own list empties later.
        // It can hold bystanders besides the creature asked for.
        return Net.FishesInArea.Select(f => f.Name).ToList();
    }

    int Checks(string fish) => rec.Events.Count(e => e.sender == "fish" && e.id == "ev_check_" + fish);

    /// <summary>
    /// Both conditions count: a creature that is back under the generator but still marked captured
    /// is not free yet.
    /// </summary>
    bool Free(string name) => Creature(name).Parent == Controller.m_fishGenerator!.Owner && !Creature(name).GetComponent<FishMovementController>()!.captured;

    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 20).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_trip_to_the_fish_counter_buckets_the_listed_fish_lets_the_others_go_and_ticks_the_lobby(int seed)
    {
        var pick = new Random(seed);
        var order = Fish.OrderBy(_ => pick.Next()).ToList();
        // Odd seeds list two fish and even seeds one. The last of the five in the shuffled order
        // is therefore never among them.
        var listed = order.Take(1 + seed % 2).ToArray();
        string unlisted = order[^1];
        EnterFromLobby(seed, listed);
        Assert.Equal(listed, Controller.AssignedTarget);

        // A wrong fish is held, then let go after the pause; nothing is checked.
        var caught = CatchWith(unlisted);
        Assert.False(Free(unlisted));
        game.Host.RunSeconds(2.5f);
        Assert.True(Free(unlisted), "the unlisted fish was not let go");
        game.Host.RunUntil(() => !Net.Recovering, 300);
        Assert.Equal(0, Checks(unlisted));
        // Bystanders of this first catch are checked too, but listed ones are left out, since they
        // may rightly have been delivered.
        Assert.All(caught.Where(f => !listed.Contains(f)), f => Assert.Equal(0, Checks(f)));

        var log = new List<string> { "first catch " + string.Join(",", caught) };
        // Catch by catch until every listed fish is in the bucket; a catch may hold more than one creature.
        for (int attempt = 0; attempt < 10 && listed.Any(f => Checks(f) == 0); attempt++)
        {
            // Counts from before the catch, so that the result can be judged as a difference.
            var before = listed.ToDictionary(f => f, Checks);
            string want = listed.First(f => Checks(f) == 0);
            log.Add($"attempt {attempt} want {want} broken {Net.Broken} frame {game.Host.Loop.FrameCount}");
            caught = CatchWith(want);
            log.Add($"caught {string.Join(",", caught)} crabReady {Crab.cutReady} frame {game.Host.Loop.FrameCount}");
            // Read before the host runs on, because the cut itself changes cutReady.
            bool cut = caught.Contains("crab") && Crab.cutReady;
            // The net must be empty, recovered and without a creature still hanging under its
            // parent before the next catch can begin.
            Assert.True(game.Host.RunUntil(() => Net.FishesInArea.Count == 0 && !Net.Recovering && Net.parent!.Owner.Children.Count == 0, 600), "the net never emptied");
            game.Host.RunSeconds(1f);
            // An uncut catch adds exactly one check for each listed fish in it. A cut catch, or a
            // fish that was not in the net, must leave the count as it was.
            foreach (var f in listed)
                Assert.True(before[f] + (!cut && caught.Contains(f) ? 1 : 0) == Checks(f), $"{f}: caught {string.Join(",", caught)} cut {cut} checks {Checks(f)} parent {Creature(f).Parent?.Path} captured {Creature(f).GetComponent<FishMovementController>()!.captured} net {Net.FishesInArea.Count} {string.Join(" | ", log)} ev {string.Join(",", rec.Events.Where(e => e.sender is "fish" or "shop").Select(e => e.id + "@" + e.frame))}");
            foreach (var f in caught.Where(f => !listed.Contains(f))) Assert.True(Free(f), f + " was not let go");
        }
        // Exactly one check is demanded, so a fish reported twice fails here as well.
        var delivered = listed.Where(f => Checks(f) == 1).ToList();
        Assert.Equal(listed.Length, delivered.Count);
        Assert.Equal(listed.Length, Controller.CapturedNumber);
        var bucket = Controller.m_fishCaptured!.Container!;
        Assert.All(listed, f => Assert.Same(bucket.SwimArea!.Owner, Creature(f).Parent));

        Assert.True(game.Host.RunUntil(() => game.Find(Screen + "/DoneButton").ActiveSelf, 120), "the aisle did not complete");
        Assert.True(game.Find(Screen + "/Fade").ActiveSelf);
        Assert.Same(game.Find(Screen + "/FinishLayer"), bucket.Owner.Parent);
        // Both sides are sorted because fish may be delivered in another order than listed.
        Assert.Equal(listed.OrderBy(n => n), game.Persister.GetCartItems("fish")!.Select(g => g.m_imagesName.Single()).OrderBy(n => n));
        Assert.Equal("aisle7", game.Persister.GetCartItems("aisle")!.Single().m_imagesName.Single());

        game.Host.Tap(game.Find(Screen + "/DoneButton"));
        ArriveIn("Lobby");
        Assert.Equal(1, LobbyCard.DoneCount);
    }

    [Fact]
    public void The_crab_cuts_the_net_on_its_first_catch_and_not_on_the_next()
    {
        EnterFromLobby(3, "squid");
        Assert.True(Crab.cutReady);
        var caught = CatchWith("crab");
        game.Host.RunSeconds(1.1f);
        Assert.True(Net.Broken);
        Assert.True(game.Host.RunUntil(() => !Net.Broken, 300));
        game.Host.RunSeconds(1f);
        // The whole catch must escape, including the listed squid if it was swept up, which is why
        // no event from "fish" is allowed below.
        Assert.All(caught, f => Assert.True(Free(f), f + " did not escape"));
        Assert.Equal(0, rec.Events.Count(e => e.sender == "fish"));
        Assert.True(Vector2.Distance(Net.DefaultPosition, Net.Owner.Rect.WorldPosition) < 1f);
        Assert.False(Crab.cutReady);

        CatchWith("crab");
        game.Host.RunSeconds(1.1f);
        Assert.False(Net.Broken);
        game.Host.RunSeconds(2f);
        Assert.True(Free("crab"));
        // The uncut second catch makes the crab ready again, which gives the alternation of cut
        // and no cut.
        Assert.True(Crab.cutReady);
    }

    [Fact]
    public void The_crab_walks_the_pond_bottom_in_its_parents_space()
    {
        EnterFromLobby(4, "squid");
        var crab = Creature("crab");
        var move = Crab;
        var area = move.AreaRegion!;
        bool InBand()
        {
            // The walking band on screen: the bottom strip of the swim area, the crab's footprint inside it.
            var a = area.WorldPosition;
            var size = area.Size * area.LossyScale;
            var box = crab.GetComponent<BoxCollider>()!.Bounds;
            // The band's middle is measured up from the area's bottom edge, then raised by half
            // the crab's height. With a height of 600, bottomAreaMod 0.2, bottomCenterMod 0.5 and
            // a crab 40 high, the band is 120 and the middle lies 300 - 60 - 20 = 220 below the
            // area's centre.
            float band = size.Y * move.bottomAreaMod, mid = a.Y - (size.Y / 2 - band * move.bottomCenterMod) + box.Height / 2;
            var p = crab.Rect.WorldPosition;
            return MathF.Abs(p.X - a.X) <= (size.X - box.Width) / 2 + 1 && MathF.Abs(p.Y - mid) <= band / 2 + 1;
        }
        var seen = new List<Vector2>();
        for (int i = 0; i < 60 * 8; i++)
        {
            game.Host.Step();
            Assert.True(InBand(), $"the crab left its band at {crab.Rect.WorldPosition} (frame {i})");
            seen.Add(crab.Rect.WorldPosition);
        }
        Assert.True(seen.Max(p => p.X) - seen.Min(p => p.X) > 50, "the crab did not walk");

        // Moving its parent carries the crab along, mid-walk or at rest.
        var pond = crab.Parent!.Rect;
        var before = crab.Rect.WorldPosition;
        var parentBefore = pond.WorldPosition;
        pond.AnchoredPosition += new Vector2(160, 60);
        var shift = pond.WorldPosition - parentBefore;
        game.Host.Step();
        // The crab may also walk during the one frame stepped, so it can be off by one stride,
        // scaled from its parent's space to the world, plus half a unit of tolerance.
        float oneStep = move.MovementSpeed * game.Host.FrameSeconds * MathF.Abs(pond.LossyScale.X) + 0.5f;
        Assert.True(Vector2.Distance(crab.Rect.WorldPosition, before + shift) <= oneStep,
            $"the crab at {crab.Rect.WorldPosition} did not move with its parent (expected about {before + shift})");

        // Its next walks still end in the band of the swim area, which stayed where it was.
        game.Host.RunSeconds(12f);
        // The band is tested once the crab rests, as the shift may have carried it outside and it
        // needs time to walk back.
        Assert.True(game.Host.RunUntil(() => move.reachDestination, 600));
        Assert.True(InBand(), $"the crab rests at {crab.Rect.WorldPosition}, outside its band (area {area.WorldPosition} {area.Size * area.LossyScale}, pond {pond.WorldPosition})");
    }

    [Fact]
    public void An_empty_catch_resets_the_net_and_presses_are_ignored_while_it_holds_a_catch()
    {
        EnterFromLobby(7, "clownfish");
        var at = HeadlessHost.CentreOf(Net.Owner);
        game.Host.Tap(at + new Vector2(0, 120));
        Assert.Empty(Net.FishesInArea);
        CatchWith("bluefish");
        var held = Net.Owner.Rect.WorldPosition;
        // The drag starts on the net itself, so it would carry the net 200 to the left if the
        // press were accepted.
        game.Host.Drag(HeadlessHost.CentreOf(Net.Owner), HeadlessHost.CentreOf(Net.Owner) + new Vector2(-200, 0), 5);
        Assert.True(Vector2.Distance(held, Net.Owner.Rect.WorldPosition) < 1f, "the net moved while holding a catch");
        game.Host.RunSeconds(2.5f);
        Assert.True(Free("bluefish"));
    }

    [Fact]
    public void The_net_dragged_towards_the_bottom_edge_stops_above_the_wrists_strip_of_the_screen()
    {
        EnterFromLobby(6, "squid");
        game.Host.Drag(HeadlessHost.CentreOf(Net.Owner), new Vector2(960, 5), 8);
        var r = Net.Owner.Rect;
        // The net's lower edge on screen, not its centre, is what must stay above the strip.
        float bottom = r.LocalToScreen(new Vector2(0, r.LocalRect.Y)).Y;
        // Between 86.4 and 216 pixels: the lower limit shows that the net was stopped, the upper
        // one that it really was dragged down.
        Assert.InRange(bottom, 0.08f * 1080, 0.2f * 1080);
    }
}
