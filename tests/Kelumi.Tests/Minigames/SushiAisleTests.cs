using System.Numerics;
using Kelumi.Minigames.Sushi;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform;
using Platform.Animation;
using Platform.Hosting;
using Platform.Scene;

namespace Kelumi.Tests.Minigames;

/// <summary>
/// The sushi rail played through the shipped lobby record and scenes with scripted fingers: listed
/// sushi are taken onto the tray in two columns, other plates go back to the belt, and the full
/// tray completes the aisle and ticks the lobby.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SushiAisleTests : IDisposable
{
    GameHost game = new(shippedOnly: true);
    EventRecorder rec = null!;

    public void Dispose() => game.Dispose();

    const string Screen = "Canvas/MainScreen";
    static readonly string[] Sushi = { "salmon", "tuna", "egg", "cucumber", "shrimp" };

    SushiController Controller => game.Find(Screen).GetComponent<SushiController>()!;
    SushiItems Items => Controller.m_sushiItem!;
    SceneObject Stack => Controller.dropParent!.Owner;
    KSMList List => game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!;

    void EnterFromLobby(int seed, params string[] listed)
    {
        AisleTrip.Plan(game, "sushi", listed, "aisle8", seed);
        AisleTrip.WalkInAndTapCard(game, "aisle8", "Arch_sushi/Blockersushi");
        rec = AisleTrip.ArriveIn(game, "Food");
        game.Host.Step(2);
    }

    SceneObject PlateOf(string name) => PlateWhere(n => n == name, name);

    SceneObject PlateOtherThan(IEnumerable<string> names) => PlateWhere(n => !names.Contains(n), "unlisted");

    /// <summary>A plate on the belt whose sushi fits, well inside the screen; waits for one to come along.</summary>
    SceneObject PlateWhere(Func<string, bool> fits, string what)
    {
        SceneObject? found = null;
        bool Visible()
        {
            found = Items.sushiList.FirstOrDefault(p => p != null && fits(p.GetComponent<SushiObject>()!.sushiName)
                && HeadlessHost.CentreOf(p).X is > 300 and < 1650 && !Items.returnedObject.Contains(p));
            return found != null;
        }
        Assert.True(game.Host.RunUntil(Visible, 60 * 120), $"no {what} plate came along the belt");
        return found!;
    }


    int Checks(string name) => rec.Events.Count(e => e.sender == "sushi" && e.id == "ev_check_" + name);

    /// <summary>Players playing the clip or set to start it (one asked for after the sound update starts in the next frame).</summary>
    int Playing(string clip) => game.System.Sfx!.Sources.Count(s => s.IsInUse && s.GetAudioName() == clip);

    /// <summary>Taps the plate and waits for it to land on the tray.</summary>
    void TapAndLand(SceneObject plate)
    {
        game.Host.Tap(plate);
        Assert.True(game.Host.RunUntil(() => plate.Parent == Stack, 120), "the taken sushi never reached the tray");
    }

    void AssertBackOnBelt(SceneObject plate)
    {
        Assert.True(game.Host.RunUntil(() => plate.Parent == Items.Owner && !Items.returnedObject.Contains(plate), 120), "the plate did not go back");
        Assert.True(Items.sushiList.Contains(plate), "the plate lost its place");
        game.Host.Step();
        Assert.True(Vector2.Distance(Items.sushiSlot[Items.sushiList.IndexOf(plate)], plate.Rect.LocalPosition) < 0.5f, "the plate is not at its place");
    }

    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 20).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_trip_to_the_sushi_rail_stacks_the_listed_sushi_on_the_tray_sends_the_others_back_and_ticks_the_lobby(int seed)
    {
        var pick = new Random(seed);
        var listed = Sushi.OrderBy(_ => pick.Next()).Take(1 + seed % 3).ToArray();
        EnterFromLobby(seed, listed);
        Assert.Equal(listed, Controller.AssignedTarget);
        Assert.Equal(listed, List.Containers.Select(c => c.GetItemName()));

        // An unlisted plate tapped: it sounds, goes back to its place and counts for nothing.
        var other = PlateOtherThan(listed);
        int moves = Playing("obj_move");
        game.Host.Tap(other);
        Assert.True(Playing("obj_move") > moves, "no sound on tapping a plate");
        AssertBackOnBelt(other);

        // Dragged and let go, it is sent back with the wrong sound.
        other = PlateOtherThan(listed);
        int wrong = Playing("list_wrong");
        var from = HeadlessHost.CentreOf(other);
        game.Host.Drag(from, from + new Vector2(-150, -300), 8);
        Assert.True(Playing("list_wrong") > wrong, "no wrong sound for a dragged plate sent back");
        AssertBackOnBelt(other);
        Assert.All(Sushi, s => Assert.Equal(0, Checks(s)));

        for (int i = 0; i < listed.Length; i++)
        {
            game.Host.RunUntil(() => Playing("laundrybag") == 0, 120); // the last landing's sound is over
            var plate = PlateOf(listed[i]);
            int bags = Playing("laundrybag");
            TapAndLand(plate);
            Assert.True(Playing("laundrybag") > bags, "no sound as the sushi landed");
            Assert.Equal(1, Checks(listed[i]));
            Assert.Equal(i + 1, rec.Count("ev_sushi_to_cart"));
            Assert.False(plate.GetComponent<Platform.UI.Graphic>()!.ReceivesPointer, "a sushi on the tray still takes touches");
        }

        // Two columns, bottom up; an odd last one in the middle. Plates keep the tray's scale.
        var stack = Controller.dropParent!;
        float w = stack.Width / 2f, h = stack.Height;
        var expected = listed.Length switch
        {
            1 => new[] { new Vector2(0, 0) },
            2 => new[] { new Vector2(-w, 0), new Vector2(w, 0) },
            _ => new[] { new Vector2(-w, 0), new Vector2(w, 0), new Vector2(0, h) },
        };
        Assert.Equal(listed, Controller.Picked.Select(p => p.GetComponent<SushiObject>()!.sushiName));
        for (int i = 0; i < listed.Length; i++)
        {
            var r = Controller.Picked[i].Rect;
            Assert.True(Vector2.Distance(expected[i], r.LocalPosition) < 0.5f, $"piece {i} at {r.LocalPosition}, expected {expected[i]}");
            Assert.True(Vector2.Distance(Vector2.One, r.LocalScale) < 0.01f, $"piece {i} scaled {r.LocalScale} on the tray");
        }

        // A listed sushi already on the tray is like any other plate now.
        var again = PlateOf(listed[0]);
        game.Host.Tap(again);
        AssertBackOnBelt(again);
        Assert.Equal(1, Checks(listed[0]));

        Assert.True(game.Host.RunUntil(() => game.Find(Screen + "/DoneButton").ActiveSelf, 120), "the aisle did not complete");
        Assert.True(game.Find(Screen + "/Fade").ActiveSelf);
        Assert.True(game.Find(Screen + "/Mascot").GetComponent<Animator>()!.GetBool("end"));
        Assert.Equal(listed.OrderBy(n => n), game.Persister.GetCartItems("sushi")!.Select(g => g.m_imagesName.Single()).OrderBy(n => n));
        Assert.Equal("aisle8", game.Persister.GetCartItems("aisle")!.Single().m_imagesName.Single());

        game.Host.Tap(game.Find(Screen + "/DoneButton"));
        AisleTrip.ArriveIn(game, "Lobby");
        Assert.Equal(1, AisleTrip.Card(game, "aisle8").DoneCount);
    }

    [Fact]
    public void Pieces_of_each_are_honoured_across_visits_and_a_record_asking_too_many_is_limited_to_what_the_tray_holds()
    {
        // This record asks three pieces of each listed sushi.
        game.Dispose();
        game = new GameHost(overlay: "tests/Kelumi.Tests/SushiContent");
        EnterFromLobby(4, "tuna");
        Assert.Equal(new[] { "tuna", "tuna", "tuna" }, Controller.AssignedTarget);
        Assert.Equal(3, List.Containers.Single().Images.Count);

        TapAndLand(PlateOf("tuna"));
        Assert.Equal(1, Checks("tuna"));

        // Out and back in: the piece is on the tray from the start and two more are wanted.
        game.Host.Tap(game.Find(Screen + "/BackButton"));
        AisleTrip.ArriveIn(game, "Lobby");
        game.Host.RunSeconds(1f);
        game.Host.Tap(AisleTrip.Card(game, "aisle8").Owner);
        rec = AisleTrip.ArriveIn(game, "Food");
        Assert.Equal(new[] { "tuna" }, Controller.CompletedTarget);
        Assert.Same(Stack, Controller.Picked.Single().Parent);
        Assert.Contains(Items.IndexOf("tuna"), Items.currentSearchIndex);

        TapAndLand(PlateOf("tuna"));
        Assert.Contains(Items.IndexOf("tuna"), Items.currentSearchIndex);
        TapAndLand(PlateOf("tuna"));
        Assert.Empty(Items.currentSearchIndex);
        Assert.True(game.Host.RunUntil(() => game.Find(Screen + "/DoneButton").ActiveSelf, 120), "the aisle did not complete on its last piece");
        Assert.Equal(2, Checks("tuna")); // on this visit
        Assert.Equal(Enumerable.Repeat("tuna", 3), game.Persister.GetCartItems("sushi")!.Select(g => g.m_imagesName.Single()));

        // Three of each of three sushi would need 9 places; the tray holds 8.
        using var log = Log.Capture();
        game.Persister.ClearItemList("sushi");
        game.Persister.GetSaveData().m_progress = 5;
        game.Host.Loop.Scenes.LoadScene("Food");
        game.Host.Step(3); // loaded at the end of the frame, set up in its first one
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("aisle sushi: 3 pieces") && m.Contains("2 of each"));
        Assert.Equal(3, List.Containers.Count);
        Assert.All(List.Containers, c => Assert.Equal(2, c.Images.Count));
        Assert.Equal(6, Controller.AssignedTarget.Count);
    }

    [Fact]
    public void A_listed_sushi_the_belt_never_carries_is_taken_off_the_list_and_the_aisle_completes_on_the_others()
    {
        using var log = Log.Capture();
        AisleTrip.Plan(game, "sushi", new[] { "ramen", "egg" }, "aisle8", 3, unknownToo: true);
        AisleTrip.WalkInAndTapCard(game, "aisle8", "Arch_sushi/Blockersushi");
        rec = AisleTrip.ArriveIn(game, "Food");
        Assert.Equal(new[] { "egg" }, Controller.AssignedTarget);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("'ramen'"));
        TapAndLand(PlateOf("egg"));
        Assert.True(game.Host.RunUntil(() => game.Find(Screen + "/DoneButton").ActiveSelf, 120), "the aisle did not complete");
    }

    [Fact]
    public void A_tap_on_the_mascot_squeezes_it_and_it_laughs_in_the_same_frame()
    {
        EnterFromLobby(9, "cucumber");
        var mascot = game.Find(Screen + "/Mascot");
        int laughs = Playing("mole_laugh");
        game.Host.Tap(mascot);
        Assert.True(Playing("mole_laugh") > laughs);
        game.Host.Step();
        Assert.NotEqual(Vector2.One, mascot.Rect.LocalScale);
    }

    [Fact]
    public void A_held_plate_whose_place_leaves_the_belt_is_put_away_when_let_go_unless_it_is_wanted()
    {
        EnterFromLobby(7, "egg");
        var rail = Controller.m_sushiRail!;
        foreach (var (name, wanted) in new[] { ("salmon", false), ("egg", true) })
        {
            var plate = PlateOf(name);
            var at = HeadlessHost.CentreOf(plate);
            game.Host.TouchDown(at);
            game.Host.Step();
            Assert.Same(Items.draggedParent, plate.Parent);
            Assert.True(plate.Rect.LocalScale.X > 1f, "a pressed plate shows no answer");
            // Hold on until the belt has carried the plate's place off on the left.
            Assert.True(game.Host.RunUntil(() => !Items.sushiList.Contains(plate), 60 * 30), "the place never left the belt");
            Assert.Contains(Items.wastedSushi, w => w.Owner == plate);
            game.Host.TouchUp(at);
            game.Host.Step();
            if (wanted)
            {
                Assert.True(game.Host.RunUntil(() => plate.Parent == Stack, 120), "a wanted sushi held off the belt was lost");
                Assert.True(plate.ActiveSelf);
                Assert.Equal(1, Checks("egg"));
            }
            else
            {
                Assert.False(plate.ActiveSelf, "the plate flew back to a place that is gone");
                Assert.Empty(Items.wastedSushi);
                Assert.DoesNotContain(plate, Items.returnedObject);
            }
        }
        Assert.True(rail.ConveyerList.Count > 0);
    }

    [Fact]
    public void Listed_sushi_come_three_times_as_often_as_another_kind_until_taken()
    {
        EnterFromLobby(11, "shrimp");
        var rail = Controller.m_sushiRail!;
        Dictionary<string, int> Draw(int plates)
        {
            var counts = Sushi.ToDictionary(s => s, _ => 0);
            rail.Moved = Items.betweenSushi; // one place leaves per step
            for (int i = 0; i < plates; i++)
            {
                Items.MoveSushi(rail);
                var p = Items.sushiList[^1]!;
                counts[p.GetComponent<SushiObject>()!.sushiName]++;
            }
            return counts;
        }
        var wanted = Draw(1400);
        // 3 chances of 7 against 1 of 7 for each other kind.
        Assert.InRange(wanted["shrimp"], 1400 * 3 / 7 - 80, 1400 * 3 / 7 + 80);
        Assert.All(Sushi.Where(s => s != "shrimp"), s => Assert.InRange(wanted[s], 200 - 50, 200 + 50));
        // Pooling: the belt reuses its plates instead of making new ones.
        Assert.True(Items.Owner.ChildCount < 40, $"{Items.Owner.ChildCount} plates under the belt");

        TapAndLand(PlateOf("shrimp"));
        var after = Draw(1000);
        Assert.All(Sushi, s => Assert.InRange(after[s], 200 - 50, 200 + 50));
    }
}
