/*
 * Runs whole pretend scenes headless and checks the controller's start-up order, its saving across
 * scenes and restarts, and how falling, layering and collisions affect each other. A test hands
 * builder functions to PretendGame, starts a scene, drives it with key presses, scene changes,
 * frame steps or direct controller calls, and then reads positions, pending tasks, the log or a
 * journal. The nested Faller, Floor and Box components give the objects gravity, ground and
 * collision areas, with counters for the asserts. Objects must be looked up again after a scene
 * change or restart, because the builders make new ones.
 */
using System.Numerics;
using Platform;
using Platform.Input;
using Platform.Scene;
using Tarvolen.Pretend;
using Tarvolen.Tests.Engine;
using static Tarvolen.Tests.Pretend.Tree;

namespace Tarvolen.Tests.Pretend;

/// <summary>
/// xUnit does not run tests of one collection side by side. That matters here because PretendGame
/// replaces the static SaveFiles.Data and resets the shared engine instance.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PretendGameControllerTests
{
    [Fact]
    public void Start_up_runs_each_pass_over_every_object_and_a_duplicate_id_is_logged_and_left_out()
    {
        // One list is shared by all spies, so the order of its entries shows whether a pass
        // finishes over the objects before the next pass begins.
        var journal = new List<string>();
        void Fill(SceneObject screen)
        {
            // The third entry repeats the id "a" exactly, which is the duplicate the controller
            // has to leave out.
            foreach (var (name, saveable) in new[] { ("a", true), ("b", false), ("a", true) })
            {
                var o = Obj(screen, name, saveable: saveable);
                // The sibling index tells the two "a" objects apart. The screen already holds its
                // Layer child at index 0, so the tags become a1, b2 and a3.
                o.AddComponent(new LifeSpy { Journal = journal, Tag = name + o.GetSiblingIndex() });
                o.AddComponent(new LayerSpy { Journal = journal });
            }
        }
        using var log = Log.Capture();
        using var game = new PretendGame(("Play", Fill));
        game.Start("Play");

        // a1 and b2 are registered; the second "a" (index 3) was set up and woken, nothing more.
        var expected = new[]
        {
            "a1:awake", "b2:awake", "a3:awake",
            "a1:init", "b2:init",
            "a1:loaded",
            "a1:start", "b2:start",
        };
        // Start also steps one frame, so sort, update and fixed entries may already be in the
        // journal. They are filtered out, and the first eight of the remaining entries must match
        // exactly.
        Assert.Equal(expected, journal.Where(j => !j.EndsWith(":sort") && !j.EndsWith("update") && !j.EndsWith("fixed")).Take(expected.Length));
        // IndexOf would give -1 for a missing entry, but the check above has already proved that
        // b2:start is there. Sorting any earlier would order objects that have not started.
        int lastStart = journal.IndexOf("b2:start");
        Assert.All(journal.Select((j, i) => (j, i)).Where(x => x.j.EndsWith(":sort")), x => Assert.True(x.i > lastStart));
        Assert.Contains("ptd object with game object name = a already exists", log.Messages(LogLevel.Error));
        Assert.Equal(new[] { "a", "b" }, game.Controller.Objects.Select(o => o.ObjectId));
        Assert.DoesNotContain("a3:update", journal);

        // Start-up entries are dropped so that the checks below see only the two frames stepped
        // next.
        journal.Clear();
        game.Host.Step(2);
        // Two frames can log each object more than once, so only the first round is compared; it
        // must follow the order of registration.
        Assert.Equal(new[] { "a1:update", "b2:update" }, journal.Where(j => j.EndsWith("update")).Take(2));
        Assert.Equal(new[] { "a1:fixed", "b2:fixed" }, journal.Where(j => j.EndsWith("fixed")).Take(2));
        Assert.DoesNotContain(journal, j => j.StartsWith("a3:"));
    }

    [Fact]
    public void First_run_writes_the_default_file_and_an_empty_scene_saves_an_empty_record()
    {
        using var log = Log.Capture();
        using var game = new PretendGame(("Empty", _ => { }));
        game.Start("Empty");
        // The file is read before any save key is pressed, so start-up itself must have written
        // it. The full text is compared, which pins the field names, their order and the default
        // values.
        Assert.Equal(
            "{\"m_soundVolume\":1,\"m_bgmVolume\":1,\"m_sceneData\":[],\"m_records\":{\"id\":\"rec\",\"kv\":[]},\"m_processedRecords\":{\"id\":\"processed_rec\",\"kv\":[]}}",
            game.SaveText);
        Assert.Single(log.Messages(LogLevel.Info), m => m == "ptd data doesnt exist, create new");

        // Saving adds a record even for a scene without saveable objects, and the scene name
        // "Empty" is stored in lower case as its id.
        game.Host.PressKey(Key.S);
        Assert.Contains("\"m_sceneData\":[{\"m_sceneId\":\"empty\",\"m_saveables\":[]}]", game.SaveText);
    }

    /// <summary>
    /// The kite is not saveable, so the exact record compared later lists the ball alone.
    /// </summary>
    static void Toys(SceneObject screen)
    {
        Obj(screen, "ball", saveable: true).At(10, 20);
        Obj(screen, "kite", saveable: false).At(0, 0);
    }

    static void Shelf(SceneObject screen) => Obj(screen, "jar", saveable: true).At(1, 1);

    [Fact]
    public void State_survives_S_key_scene_changes_and_a_restart_and_each_scene_keeps_one_record()
    {
        using var log = Log.Capture();
        using var game = new PretendGame(("Toys", Toys), ("Shelf", Shelf));
        game.Start("Toys");
        game.Find("ball").Rect.AnchoredPosition = new Vector2(-12.7f, 40.2f);
        // The second press must overwrite the first record. If it appended instead, the count of
        // scene records or of saveables checked further down would grow.
        game.Host.PressKey(Key.S);
        game.Host.PressKey(Key.S);
        // Coordinates are stored as whole numbers cut toward zero, so -12.7 becomes -12 and 40.2
        // becomes 40.
        Assert.Contains("{\"m_sceneId\":\"toys\",\"m_saveables\":[{\"id\":\"ball\",\"kv\":[{\"k\":\"x\",\"v\":\"-12\"},{\"k\":\"y\",\"v\":\"40\"},{\"k\":\"parent\",\"v\":\"\"}]}]}", game.SaveText);

        game.GoTo("Shelf");
        Assert.Equal("shelf", game.Controller.ScreenId);
        // No S press follows this move, so finding the jar at (7, 8) again later shows that
        // leaving a scene stores it as well.
        game.Find("jar").Rect.AnchoredPosition = new Vector2(7, 8);
        game.GoTo("Toys");
        Assert.Equal(new Vector2(-12, 40), game.Find("ball").Rect.AnchoredPosition);
        game.GoTo("Shelf");
        Assert.Equal(new Vector2(7, 8), game.Find("jar").Rect.AnchoredPosition);

        var data = game.Controller.Persister!.Data;
        // Records keep the order in which the scenes were first stored, and going back and forth
        // adds no second record for either.
        Assert.Equal(new[] { "toys", "shelf" }, data.m_sceneData.Select(s => s.m_sceneId));
        Assert.All(data.m_sceneData, s => Assert.Single(s.m_saveables));

        // Restart builds a new engine over the same folder, so the position checked next has to
        // come from the file.
        game.Restart();
        game.Start("Toys");
        Assert.Equal(new Vector2(-12, 40), game.Find("ball").Rect.AnchoredPosition);
        Assert.Equal(2, game.Controller.Persister!.Data.m_sceneData.Count);
        Assert.Empty(log.Messages(LogLevel.Error)); // every change went through the transition cover
    }

    [Fact]
    public void A_scene_this_build_lacks_is_not_left_for_and_is_reported_once()
    {
        using var log = Log.Capture();
        using var game = new PretendGame(("Toys", Toys), ("Shelf", Shelf));
        game.Start("Toys");
        // The scene is asked for three times with 30 frames between, so one warning per request
        // would leave three messages where Assert.Single accepts one.
        for (int i = 0; i < 3; i++)
        {
            game.Controller.ToScene("AisleStillToCome");
            game.Host.Step(30);
        }
        Assert.Equal("Toys", game.Host.Loop.Scenes.ActiveSceneName);
        Assert.False(game.Controller.SceneManager!.IsChanging);
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("AisleStillToCome"));
        game.GoTo("Shelf"); // and a scene it has still opens
    }

    [Fact]
    public void Objects_whose_ids_differ_only_in_case_share_a_record_with_a_warning()
    {
        void Fill(SceneObject screen)
        {
            Obj(screen, "Apple", saveable: true).At(5, 5);
            Obj(screen, "apple", saveable: true).At(9, 9);
        }
        using var log = Log.Capture();
        using var game = new PretendGame(("Fruit", Fill));
        game.Start("Fruit");
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("Apple") && m.Contains("apple") && m.Contains("letter case"));
        var objs = game.Controller.SaveableObjects;
        // Ids that differ only in case both stay registered, unlike the exact duplicate in the
        // start-up test.
        Assert.Equal(2, objs.Count);

        game.Host.PressKey(Key.S);
        game.Restart();
        game.Start("Fruit");
        var again = game.Controller.SaveableObjects;
        // After a reload both objects must hold the very same record instance, so a value written
        // through one is seen by the other.
        Assert.Same(again[0].ObjectData, again[1].ObjectData);
    }

    /// <summary>Falls a fixed step per frame and lands after being grounded for one frame.</summary>
    sealed class Faller : PtdComponentBase, IGravityable
    {
        bool fall, landed;
        public int Falls;
        public Platform.UI.UiRect GroundedArea => Host.Rect;
        public RectF GroundBound => Host.Rect.WorldBounds;
        /// <summary>
        /// Ending a fall also clears the landed flag, so the next fall starts as not yet landed.
        /// Setting it to true leaves the flag alone.
        /// </summary>
        public bool ShouldFall { get => fall; set { fall = value; if (!value) landed = false; } }
        public bool BeganLanded { get => landed; set => landed = value; }
        /// <summary>
        /// Each call lowers the object by 100 whatever dt is, so tests can count frames instead of
        /// time.
        /// </summary>
        public void OnFalling(float dt) { Falls++; Owner!.RootTransform.AnchoredPosition -= new Vector2(0, 100); }
        public bool HasGrounded(float dt) => true;
    }

    sealed class Floor : PtdComponentBase, IGroundable
    {
        public float Top;
        /// <summary>
        /// Only the height is compared, so this floor catches an object at any x once its Y is at
        /// or below Top.
        /// </summary>
        public bool IsGrounded(IGravityable g) => g.Owner!.RootTransform.AnchoredPosition.Y <= Top;
    }

    [Fact]
    public void A_dropped_object_falls_until_a_ground_catches_it_then_goes_back_into_the_layer_group()
    {
        void Fill(SceneObject screen)
        {
            var toy = Obj(screen, "toy").At(0, 250);
            toy.AddComponent<Faller>();
            toy.AddComponent(new LayerSpy());
            Obj(toy, "sticker").AddComponent(new LayerSpy());
            Obj(screen, "floor").AddComponent(new Floor { Top = 0 });
        }
        using var game = new PretendGame(("Room", Fill));
        game.Start("Room");
        var toy = game.Find("toy").Ptd();
        var layer = game.Host.Loop.Find("Canvas/MainScreen/Layer")!;
        Assert.Same(layer, toy.Owner.Parent);
        Assert.Same(toy.Owner, game.Find("sticker").Parent); // a layerable with a pretend parent stays put

        // The three calls follow a real drag: begin the interaction, move the object out of its
        // layer, then process the drop, which starts the fall.
        game.Controller.BeginComponentInteraction(toy);
        toy.Owner.SetParent(game.Host.Loop.Find("Canvas")!, true); // a drag lifts it out
        game.Controller.ProcessComponentInteraction(toy);
        Assert.True(toy.IsInAction);
        // From a Y of 250, three falls of 100 lead through 150 and 50 to -50, the first height at
        // or below the floor's top of 0. The object still counts as in action at that point.
        game.Host.Step(3);
        Assert.Equal(3, toy.ComponentSystem.GetComponent<Faller>()!.Falls);
        Assert.True(toy.IsInAction);
        // HasGrounded answers true at once, so a single further frame is enough to end the action.
        game.Host.Step();
        Assert.False(toy.IsInAction);
        game.Host.Step();
        Assert.Same(layer, toy.Owner.Parent);
    }

    /// <summary>A collider whose only area is its own rectangle; it accepts collisions when told to.</summary>
    sealed class Box : PtdComponentActive, ICollider
    {
        public bool Accept;
        public int Hits;
        List<ColliderData>? areas;
        /// <summary>
        /// The list is built on first use, because a Box can be constructed before AddComponent
        /// gives it a host, and it is then kept so that callers get the same ColliderData each
        /// time.
        /// </summary>
        public List<ColliderData> Colliders => areas ??= new() { new ColliderData { m_id = Host.Name, m_area = Host.Rect } };
        public bool ShouldCollide(OnCollideData d)
        {
            // Refused collisions are not counted, so Hits on the basket is the number of accepted
            // drops.
            if (Accept) Hits++;
            return Accept;
        }
    }

    [Fact]
    public void Drops_of_an_object_without_a_collider_leave_no_pending_checks()
    {
        void Fill(SceneObject screen)
        {
            // Picture and basket are both 100 wide and only 30 apart, so they overlap. A missing
            // hit is therefore due to the picture having no collider, not to distance.
            Obj(screen, "picture").At(0, 250).Rect.SizeDelta = new Vector2(100, 100);
            var basket = Obj(screen, "basket").At(30, 250);
            basket.Rect.SizeDelta = new Vector2(100, 100);
            basket.AddComponent(new Box { Accept = true });
        }
        using var game = new PretendGame(("Room", Fill));
        game.Start("Room");
        var picture = game.Find("picture").Ptd();
        var collisions = game.Controller.Controllers.OfType<PtdCollisionController>().Single();
        // Repeating the drop makes a leak visible, since each drop that left a check behind would
        // add to Tasks.
        for (int i = 0; i < 50; i++) game.Controller.ProcessComponentInteraction(picture);
        game.Host.Step();
        Assert.Empty(collisions.Tasks);
        Assert.Equal(0, game.Find("basket").GetComponent<Box>()!.Hits);
    }

    [Theory]
    [InlineData(true)]   // the drop lands in the basket: the fall stops in the frame of the hit
    [InlineData(false)]  // nothing catches it: it lands, and its collision check is dropped
    public void Collision_and_landing_cancel_each_others_pending_work(bool overBasket)
    {
        void Fill(SceneObject screen)
        {
            var toy = Obj(screen, "toy").At(0, 250);
            toy.Rect.SizeDelta = new Vector2(100, 100);
            toy.AddComponent<Faller>();
            toy.AddComponent<Box>();
            // At x 30 the basket overlaps the toy, which is 100 wide; at 900 it is far out of
            // reach.
            var basket = Obj(screen, "basket").At(overBasket ? 30 : 900, 250);
            basket.Rect.SizeDelta = new Vector2(100, 100);
            basket.AddComponent(new Box { Accept = true });
            Obj(screen, "floor").AddComponent(new Floor { Top = 0 });
        }
        using var game = new PretendGame(("Room", Fill));
        game.Start("Room");
        var toy = game.Find("toy").Ptd();
        var collisions = game.Controller.Controllers.OfType<PtdCollisionController>().Single();
        var ground = game.Controller.Controllers.OfType<PtdGroundController>().Single();

        // The drag ends while the object is still busy, so the collision check waits a frame.
        game.Controller.ProcessComponentInteraction(toy);
        Assert.Single(collisions.Tasks);
        Assert.True(toy.IsInAction);
        game.Host.Step();

        var faller = toy.ComponentSystem.GetComponent<Faller>()!;
        var basketBox = game.Find("basket").GetComponent<Box>()!;
        if (overBasket)
        {
            // The falling toy is still in action, which holds the collision check back. Clearing
            // the flag by hand lets the check run in the next frame, while the fall is still
            // pending.
            toy.IsInAction = false;
            game.Host.Step();
            Assert.Equal(1, basketBox.Hits);
            Assert.Empty(collisions.Tasks);
            // An accepted hit has to end the fall on both sides: the flag on the component and the
            // entry in the ground controller's list.
            Assert.False(faller.ShouldFall);
            Assert.Empty(ground.Fallings);
            Assert.Equal(1, faller.Falls); // only the frame before the hit
        }
        else
        {
            // With the frame stepped above this makes five: three bring the toy from 250 to -50,
            // and the rest give it time to land.
            game.Host.Step(4);
            Assert.False(toy.IsInAction);
            Assert.Empty(collisions.Tasks);
            Assert.Equal(0, basketBox.Hits);
        }
    }
}
