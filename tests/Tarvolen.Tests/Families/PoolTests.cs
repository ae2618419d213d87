/*
 * Checks components that hand out, copy, stack, destroy, respawn and load things on a screen. Most
 * tests play a scene in a PretendGame, whose static builder, Scene or BinScene, creates the
 * objects anew each time the scene is entered. Events go in through Send or by dragging and
 * tapping on the host, and results are read from the components or from the shared Journal.
 * Because scenes are rebuilt, objects and components must be looked up again after a scene change.
 */
using System.Numerics;
using Platform;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Pretend;
using Tarvolen.Tests.Engine;
using Tarvolen.Tests.Pretend;

namespace Tarvolen.Tests.Families;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// RecordTests, which names the same collection.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PoolTests
{
    /// <summary>
    /// Static because the static scene builders write to it. Both builders clear it, so after a
    /// scene is entered it holds only what was heard since, as entries like shelf:ev_out_p0.
    /// </summary>
    static readonly List<string> Journal = new();

    /// <summary>
    /// The id of such an event carries the picture name: mint from the menu shows
    /// gallery/scoops/mint. Undo events use the sender name undoer instead of menu, so they stay
    /// apart from these.
    /// </summary>
    static BaseReceiverEv FromMenu() => new() { m_type = EventScope.Global, m_senderId = "menu", m_eventId = "", m_compareEvType = ComparisonType.Contain };

    static void Scene(SceneObject screen)
    {
        Journal.Clear();
        // The shelf is the only object here marked saveable, and the pool is what the test expects
        // to find unchanged after leaving the scene and coming back.
        var shelf = Tree.Obj(screen, "shelf", saveable: true);
        var items = new[] { "p0", "p1", "p2" }.Select((n, i) => Fam.Thing(screen, n, -600 + 150 * i, 300)).ToArray();
        shelf.With<PtdPoolable>(p =>
        {
            p.m_poolEvs = new[] { new PoolableEv { m_type = EventScope.Global, m_eventId = "ev_release", m_compareSenderType = ComparisonType.Contain } };
            // Each item announces its release under its own id, which lets the journal show the
            // order in which items were handed out.
            p.m_items = items.Select(o => new PoolItemData { m_item = o.Ptd(), m_onReleaseEv = new BaseSenderEv("shelf", "ev_out_" + o.Name) }).ToArray();
            p.m_hasRunOutEv = true;
            p.m_runOutEv = new PoolableSenderEv(new BaseSenderEv("shelf", "ev_empty"));
        });
        shelf.Listen(Journal, "ev_", EventScope.Internal);

        var board = Fam.Thing(screen, "board", 0, 0, 400);
        var pic = new SceneObject("pic", board);
        pic.AddComponent<UiImage>();
        var undo = new BaseReceiverEv { m_type = EventScope.Global, m_eventId = "ev_undo", m_compareSenderType = ComparisonType.Contain };
        board.With<PtdCloneable>(c =>
        {
            c.m_reference = pic.GetComponent<UiImage>();
            c.m_cloneArea = board.Rect;
            c.m_spriteFolders = new[] { "gallery/scoops" };
            // Also the size of the stock: shown and hidden clones together come to three in the
            // checks below.
            c.m_maxCount = 3;
            c.m_maxSize = 150;
            c.m_cloneEvs = new[] { FromMenu() };
            // The same record stands here twice, so a single undo event is matched twice and takes
            // back two clones.
            c.m_undoEvs = new[] { undo, undo };
            c.m_hasUndoneEv = true;
            c.m_undoneEv = new BaseSenderEv("board", "ev_undone");
        });
        board.Listen(Journal, "ev_", EventScope.Internal);

        var cone = Fam.Thing(screen, "cone", 500, -200, 200);
        var cream = new SceneObject("cream", cone);
        cream.AddComponent<UiImage>();
        cone.With<PtdStackCloner>(s =>
        {
            s.m_creamRef = cream.GetComponent<UiImage>();
            s.m_spriteFolder = "gallery/scoops";
            s.m_cloneEvs = new[] { FromMenu() };
            s.m_creamContainer = cone.Rect;
            s.m_maxItem = 4;
        });
        Tree.Obj(screen, "menu");
    }

    /// <summary>
    /// The menu object is the one that broadcasts, whatever name is passed as sender. That name
    /// goes only into the event, where receivers compare it.
    /// </summary>
    static void Send(PretendGame g, string sender, string id) =>
        g.Controller.BroadcastEvent(g.Find("menu").Ptd(), new BaseSenderEv(sender, id));

    [Fact]
    public void A_pool_hands_out_in_order_runs_out_and_shows_the_same_items_again_after_a_scene_change()
    {
        using var game = new PretendGame(("Play", Scene), ("Other", _ => { }));
        game.Start("Play");
        // Finds the items by name on each call, so it also works on the rebuilt scene.
        bool[] Out() => new[] { "p0", "p1", "p2" }.Select(n => game.Find(n).ActiveSelf).ToArray();
        Assert.Equal(new[] { false, false, false }, Out());
        Send(game, "menu", "ev_release");
        Send(game, "menu", "ev_release");
        Assert.Equal(new[] { true, true, false }, Out());

        game.GoTo("Other");
        game.GoTo("Play");
        Assert.Equal(new[] { true, true, false }, Out());

        // A destroyed item comes back and is the next one handed out.
        Journal.Clear();
        // Only marks the item. The pool takes it back during the next step, which is why the host
        // is stepped before looking.
        game.Find("p0").Ptd().IsDestroyed = true;
        game.Host.Step();
        Assert.Equal(new[] { false, true, false }, Out());
        // p1 is still out, so the first request gets the returned p0, the second p2, and the third
        // finds nothing left and sends the run-out event.
        Send(game, "menu", "ev_release");
        Send(game, "menu", "ev_release");
        Send(game, "menu", "ev_release");
        Assert.Equal(new[] { "shelf:ev_out_p0", "shelf:ev_out_p2", "shelf:ev_empty" }, Journal);
    }

    [Fact]
    public void Clones_show_named_pictures_from_a_fixed_stock_and_undo_takes_back_the_latest()
    {
        using var game = new PretendGame(("Play", Scene), ("Other", _ => { }));
        game.Start("Play");
        var clones = game.Find("board").GetComponent<PtdCloneable>()!;
        // The fourth name finds the stock of three used up and adds nothing. Shown lists the
        // newest clone first, hence the reversed order below.
        foreach (var n in new[] { "lemon", "mint", "strawberry", "lemon" }) Send(game, "menu", n);
        Assert.Equal(3, clones.ShownCount);
        Assert.Equal(new[] { "gallery/scoops/strawberry", "gallery/scoops/mint", "gallery/scoops/lemon" }, clones.Shown.Select(i => i.Sprite!.Name));
        // The longer side is scaled to the maximum size of 150, whatever the shape of the picture.
        Assert.All(clones.Shown, i => Assert.Equal(150, MathF.Max(i.Rect.Width, i.Rect.Height), 2));

        Journal.Clear();
        Send(game, "undoer", "ev_undo"); // two matching undo records: two clones go
        Assert.Equal(1, clones.ShownCount);
        Send(game, "undoer", "ev_undo"); // one left: one goes, the second record finds nothing
        Send(game, "undoer", "ev_undo"); // nothing shown: ignored
        // One event for each clone taken back: two from the first undo, one from the second and
        // none from the third.
        Assert.Equal(new[] { "board:ev_undone", "board:ev_undone", "board:ev_undone" }, Journal);
        Assert.Equal(3, clones.HiddenCount);

        // Puts one clone on show before leaving, so that the empty board afterwards is a real
        // change.
        Send(game, "menu", "mint");
        game.GoTo("Other");
        game.GoTo("Play");
        clones = game.Find("board").GetComponent<PtdCloneable>()!;
        Assert.Equal((0, 3), (clones.ShownCount, clones.HiddenCount)); // clones start empty in every scene
    }

    [Fact]
    public void Tapping_a_stack_takes_away_its_bottom_layer_and_the_rest_slide_down_in_a_fifth_of_a_second()
    {
        using var game = new PretendGame(("Play", Scene));
        game.Start("Play");
        var stack = game.Find("cone").GetComponent<PtdStackCloner>()!;
        // There is no picture called nothing, so four events give only three layers.
        foreach (var n in new[] { "mint", "lemon", "nothing", "strawberry" }) Send(game, "menu", n);
        game.Host.RunSeconds(0.3f);
        Assert.Equal(3, stack.Stacking.Count);
        var start = new Vector2(500, -200);
        Assert.Equal(start, stack.Stacking[0].Rect.AnchoredPosition);
        var second = stack.Stacking[1];
        var top = stack.Stacking[2];
        // Vector2 is a value type, so this is a copy that does not move along with the layer.
        var topBefore = top.Rect.AnchoredPosition;

        game.Host.Tap(HeadlessHost.CentreOf(game.Find("cone")) + new Vector2(0, 80));
        Assert.Equal(2, stack.Stacking.Count);
        Assert.Same(second, stack.Stacking[0]);
        // Exactly the length of the slide, so the second layer must have arrived at the bottom
        // position by now.
        game.Host.RunSeconds(0.2f);
        Assert.Equal(start, second.Rect.AnchoredPosition);
        Assert.True(top.Rect.AnchoredPosition.Y < topBefore.Y);
        // The stock is four layers; two remain in the stack after the tap, and the other two are
        // hidden.
        Assert.Equal(2, stack.HiddenCount);
    }

    /// <summary>
    /// Sets up a chain of events: the can's collider meets the bin's, the bin sends ev_bin
    /// internally, the destroyer on the same object takes it, and ev_gone follows once the can is
    /// gone. Only ev_gone is written to the journal, so its first entry marks the end of the
    /// shrinking.
    /// </summary>
    static void BinScene(SceneObject screen)
    {
        Journal.Clear();
        var can = Fam.Thing(screen, "can", -400, 0);
        can.With<PtdDraggable>();
        can.With<PtdCollider>(c => c.m_colliders.Add(new ColliderData { m_id = "can", m_area = can.Rect }));
        can.With<PtdRespawnable>(r => r.m_respawnTime = 0.6f);
        var bin = Fam.Thing(screen, "bin", 400, 0, 200);
        bin.With<PtdCollider>(c =>
        {
            c.m_colliders.Add(new ColliderData { m_id = "bin", m_area = bin.Rect });
            c.m_collisionTriggers = new[] { new CollisionData { m_colliderId = "can", m_otherColliderId = "bin", m_senderEv = new BaseSenderEv("bin", "ev_bin") } };
        });
        bin.With<PtdDestroyer>(d => d.m_destroyEvs = new[] { new DestroyerEv { m_type = EventScope.Internal, m_eventId = "ev_bin", m_onDestroyedEv = new BaseSenderEv("bin", "ev_gone") } });
        bin.Listen(Journal, "ev_gone", EventScope.Internal);
    }

    [Fact]
    public void A_thing_dropped_on_a_destroyer_shrinks_into_it_and_respawns_where_it_came_from_with_a_late_bounce()
    {
        using var game = new PretendGame(("Play", BinScene));
        game.Start("Play");
        var can = game.Find("can");
        // Taken before the drag, because the can is moved under the bin while it shrinks.
        var screen = can.Parent!;
        game.Host.Drag(can, game.Find("bin"), frames: 40);
        Assert.True(can.Ptd().IsInAction);
        Assert.Equal("bin", can.Parent!.Name);

        Assert.True(game.Host.RunUntil(() => Journal.Count > 0, 40));
        Assert.True(can.Ptd().IsDestroyed);
        Assert.InRange(can.Rect.LocalScale.X, 0, 0.001f);

        // Back under its parent at once, scale 0 until the respawn time has passed, then a bounce to 1.
        game.Host.Step(2);
        Assert.Same(screen, can.Parent);
        Assert.Equal(new Vector2(-400, 0), can.Rect.AnchoredPosition);
        // Together with the two steps before it this stays below the respawn time of 0.6 s, so the
        // scale must still be exactly zero.
        game.Host.RunSeconds(0.5f);
        Assert.Equal(0, can.Rect.LocalScale.X);
        Assert.True(can.Ptd().IsDestroyed);
        // The destroyed mark is lifted only after the bounce, as the scale is already back at one
        // when it goes.
        Assert.True(game.Host.RunUntil(() => !can.Ptd().IsDestroyed, 60));
        Assert.Equal(Vector2.One, can.Rect.LocalScale);
    }

    [Fact]
    public void A_picture_name_from_an_event_cannot_reach_outside_the_content_folder()
    {
        var root = Fam.Canvas();
        var o = Fam.Thing(root, "label", 0, 0);
        var img = o.GetComponent<UiImage>()!;
        var loader = o.With<PtdResourceLoadable>(r =>
        {
            // The text after the prefix ev_show_ is taken as a picture name inside this folder, so
            // ev_show_apple loads gallery/apple.
            r.m_folderName = "gallery";
            r.m_onShouldLoadSpriteEv = new[] { new BaseReceiverEv { m_type = EventScope.Global, m_eventId = "ev_show_", m_compareEvType = ComparisonType.StartsWith, m_compareSenderType = ComparisonType.Contain } };
            r.m_nativeSizeRatio = 0.5f;
        });
        TestController.Start(root);
        using var log = Log.Capture();
        // A name that climbs out of the folder is refused: the event still counts as handled, but
        // an error is logged and the image stays empty.
        Assert.True(loader.OnReceiveEvent(new BaseSenderEv("x", "ev_show_../../../etc/passwd"), EventScope.Global));
        Assert.Null(img.Sprite);
        Assert.NotEmpty(log.Messages(LogLevel.Error));

        Assert.True(loader.OnReceiveEvent(new BaseSenderEv("x", "ev_show_apple"), EventScope.Global));
        Assert.Equal("gallery/apple", img.Sprite!.Name);
        // With a ratio of 0.5 this is half the picture's own size of 140 × 150.
        Assert.Equal(new Vector2(70, 75), img.Rect.Size);
    }
}
