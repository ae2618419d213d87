/*
 * Checks dragging, dropping, falling, landing and the choice of collision candidates. The first
 * class plays whole scenes in a pretend game: its builders clear the static journal, fill the
 * screen and attach listeners, then the tests move a simulated finger frame by frame and compare
 * positions, parents and journal entries. The gravity class has no game loop and calls the falling
 * and landing methods itself, one call standing for a frame of 1/60 s. The last class prepares a
 * collision task on a scaled canvas and reads its candidate list.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Pretend;
using Tarvolen.Tests.Engine;
using Tarvolen.Tests.Pretend;

namespace Tarvolen.Tests.Families;

[Collection(EngineCollection.Name)]
public sealed class DragAndGravityTests
{
    static readonly List<string> Journal = new();

    /// <summary>A fruit that can be dragged, falls and collides; a basket that takes it; a floor.</summary>
    static void FruitScene(SceneObject screen)
    {
        Journal.Clear();
        // Fruit and pear share this parent so that their sibling indexes, and with them the
        // drawing order, can be compared.
        var layer = screen.Find("Layer")!;
        var fruit = Fam.Thing(layer, "fruit", -400, 200);
        fruit.With<PtdDraggable>(d => { d.m_hasBeginEv = true; d.m_beginEv = new BaseSenderEv("fruit", "ev_begin"); });
        fruit.With<PtdCollider>(c => c.m_colliders.Add(new ColliderData { m_id = "fruit", m_area = fruit.Rect }));
        fruit.With<PtdGravityable>();
        fruit.With<PtdLayerable>();
        fruit.Listen(Journal, "ev_into", EventScope.Internal);
        // A second listener under its own tag, so the start of the drag appears as
        // "fruitbegin:ev_begin", apart from the collision entries.
        fruit.Listen(Journal, "ev_begin", EventScope.Internal, "fruitbegin");

        var basket = Fam.Thing(screen, "basket", 400, -100, 200);
        basket.With<PtdCollider>(c =>
        {
            c.m_colliders.Add(new ColliderData { m_id = "basket", m_area = basket.Rect });
            // The trigger sits on the basket and names the fruit's collider first; the event it
            // sends is heard by both objects.
            c.m_collisionTriggers = new[] { new CollisionData { m_colliderId = "fruit", m_otherColliderId = "basket", m_senderEv = new BaseSenderEv("basket", "ev_into") } };
        });
        basket.Listen(Journal, "ev_into", EventScope.Internal);

        // Added after the fruit, so it starts with the higher sibling index and is drawn in front.
        var pear = Fam.Thing(layer, "pear", 0, -300);
        pear.With<PtdLayerable>();

        // The floor is 40 high and centred at -460, so its top edge is at -440.
        var floor = Tree.Obj(screen, "floor").At(0, -460);
        floor.Rect.SizeDelta = new Vector2(1920, 40);
        floor.With<PtdGroundable>();
    }

    /// <summary>
    /// Single throws unless the game holds exactly one ground controller.
    /// </summary>
    static PtdGroundController Ground(PretendGame g) => g.Controller.Controllers.OfType<PtdGroundController>().Single();

    [Fact]
    public void A_drop_into_the_basket_is_heard_by_both_and_cancels_the_fall_in_that_frame()
    {
        using var game = new PretendGame(("Play", FruitScene));
        game.Start("Play");
        var fruit = game.Find("fruit");
        var basket = game.Find("basket");

        // The release frame runs the collision check before any fall step.
        game.Host.Drag(fruit, basket, frames: 40);
        var dropped = fruit.Rect.WorldPosition;
        // Three more frames would show a fall if one had been left pending after the hit.
        game.Host.Step(3);
        Assert.Equal(new[] { "fruitbegin:ev_begin", "fruit:ev_into", "basket:ev_into" }, Journal);
        Assert.Empty(Ground(game).Fallings);
        Assert.False(fruit.GetComponent<PtdGravityable>()!.ShouldFall);
        Assert.Equal(dropped, fruit.Rect.WorldPosition);
        // The object must not stay marked as busy after the drop, because a busy object refuses
        // the next drag.
        Assert.False(fruit.Ptd().IsInAction);
    }

    [Fact]
    public void A_busy_object_is_not_dragged()
    {
        using var game = new PretendGame(("Play", FruitScene));
        game.Start("Play");
        var fruit = game.Find("fruit");
        // Set by hand in place of a running action; the drag below must then neither move the
        // fruit nor send its begin event.
        fruit.Ptd().IsInAction = true;
        var before = fruit.Rect.WorldPosition;

        game.Host.Drag(fruit, game.Find("basket"));

        Assert.Equal(before, fruit.Rect.WorldPosition);
        Assert.Empty(Journal);
    }

    [Fact]
    public void A_miss_falls_to_the_floor_lands_and_the_lower_thing_is_drawn_in_front()
    {
        using var game = new PretendGame(("Play", FruitScene));
        game.Start("Play");
        var fruit = game.Find("fruit");
        var pear = game.Find("pear");
        var layer = fruit.Parent!;
        Assert.True(pear.GetSiblingIndex() > fruit.GetSiblingIndex());

        // Dropped lower than the pear, left of the basket: it falls onto the floor.
        game.Host.Drag(HeadlessHost.CentreOf(fruit), new Vector2(960 - 600, 540 - 200), frames: 40);
        Assert.Contains(fruit.GetComponent<PtdGravityable>()!, Ground(game).Fallings);
        var gravity = fruit.GetComponent<PtdGravityable>()!;
        Assert.True(game.Host.RunUntil(() => !gravity.ShouldFall, 300));

        // It bounced (it hit the floor faster than 900) and came to rest where it first touched.
        var floorTop = -460f + 20f;
        // Subtracting 50 gives the bottom edge. It may rest up to 25 below the floor's top, since
        // one frame at speed 1200 moves 20 units and can overshoot.
        Assert.InRange(fruit.Rect.AnchoredPosition.Y - 50, floorTop - 25, floorTop);
        Assert.False(fruit.Ptd().IsInAction);
        // One more frame is run before the order is checked, so that the drawing order can follow
        // the landing.
        game.Host.Step();
        Assert.Same(layer, fruit.Parent);
        Assert.True(fruit.GetSiblingIndex() > pear.GetSiblingIndex(), "the fruit, now lower, is drawn in front");
        Assert.DoesNotContain("fruit:ev_into", Journal);
    }
    /// <summary>
    /// Lets the scene be passed by name as a builder: optional parameters do not count when a
    /// method is converted to a one-argument delegate.
    /// </summary>
    static void ShelfScene(SceneObject screen) => ShelfScene(screen, false);

    static void ShelfScene(SceneObject screen, bool snapBackOnSuccess, bool attachAfter = false)
    {
        Journal.Clear();
        var shelf = Fam.Thing(screen, "shelf", -500, 0, 300);
        // The place is relative to the shelf, so the apple starts at (-480, 30) on the canvas and
        // is home again when its anchored position reads (20, 30).
        var apple = Fam.Thing(shelf, "apple", 20, 30);
        var basket = Fam.Thing(screen, "basket", 400, 0, 200);
        apple.With<PtdDragDrop>(d =>
        {
            d.m_dropTarget = basket.Rect;
            // Half a second is about 30 frames, so the waits of up to 60 frames below leave room
            // to spare.
            d.m_snapBackDuration = 0.5f;
            d.m_hasSuccessDropEv = true;
            d.m_successDropEv = new BaseSenderEv("apple", "ev_dropped");
            d.m_hasSnapBackDoneEv = true;
            d.m_snapBackDoneEv = new BaseSenderEv("apple", "ev_back");
            d.m_snapBackOnSuccess = snapBackOnSuccess;
            d.m_attachParentAfterSnapBackDone = attachAfter;
        });
        apple.Listen(Journal, "ev_", EventScope.Internal);
    }

    [Theory]
    [InlineData(1920, 1080)] // canvas at scale 1
    [InlineData(1280, 720)]  // canvas at scale 1.5: screen moves become canvas units
    public void A_dragged_piece_follows_the_finger_from_the_first_move_and_keeps_its_grab_offset(int refW, int refH)
    {
        using var game = new PretendGame(("Play", s =>
        {
            ShelfScene(s);
            // The screen's parent carries the canvas scaler. With a 1280 × 720 reference the scale
            // is 1.5, so a finger move of 300 pixels must move the piece by 200 canvas units.
            s.Parent!.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(refW, refH);
        }));
        game.Start("Play");
        var apple = game.Find("apple");
        var grab = new Vector2(30, -20); // pressed off the piece's centre
        var finger = HeadlessHost.CentreOf(apple) + grab;
        game.Host.TouchDown(finger);
        // The press gets a frame of its own, so the first large move arrives as a move and not as
        // part of the press.
        game.Host.Step();

        // A fast flick: a few large moves, one per frame. The first one starts the drag.
        foreach (var step in new[] { new Vector2(260, 90), new Vector2(300, 40), new Vector2(280, -60) })
        {
            finger += step;
            game.Host.TouchMove(finger);
            game.Host.Step();
            // The point first grabbed must lie under the finger after every move, the first
            // included; a piece that jumped to centre itself on the finger would be off by (30,
            // -20).
            var under = HeadlessHost.CentreOf(apple) + grab;
            Assert.True(Vector2.Distance(under, finger) < 0.5f, $"piece at {under}, finger at {finger}");
        }
        game.Host.TouchUp(finger);
        game.Host.Step();
    }

    [Fact]
    public void Small_moves_that_start_a_drag_are_not_lost()
    {
        using var game = new PretendGame(("Play", ShelfScene));
        game.Start("Play");
        var apple = game.Find("apple");
        var start = HeadlessHost.CentreOf(apple);
        var finger = start;
        game.Host.TouchDown(finger);
        game.Host.Step();
        // Three-pixel steps: the drag begins only some steps in, and the piece must have made them all;
        // a wobble back towards the press point is followed too.
        foreach (var step in new[] { 3, 3, 3, 3, 3, 3, -4, -4, 5, 5, 5 })
        {
            // The steps add up to (25, 11): 18 forward, 8 back, 15 forward, and 1 up each time.
            finger += new Vector2(step, 1);
            game.Host.TouchMove(finger);
            game.Host.Step();
        }
        // Compared once at the end, because the piece may still lag during the first steps, before
        // the drag has begun.
        Assert.True(Vector2.Distance(HeadlessHost.CentreOf(apple), finger) < 0.5f,
            $"piece at {HeadlessHost.CentreOf(apple)}, finger at {finger}");
        game.Host.TouchUp(finger);
        game.Host.Step();
    }

    [Fact]
    public void A_scrolling_list_follows_the_finger_from_the_first_move()
    {
        PtdScrollable? scroll = null;
        using var game = new PretendGame(("Play", s =>
        {
            var list = Fam.Thing(s, "list", 0, 0, 600);
            // The moves add up to 280, well within the limit of 2000 either way, so the limit does
            // not hold the list back.
            scroll = list.With<PtdScrollable>(l => { l.m_axis = Tarvolen.UI.SwipeAxis.Horizontal; l.m_limit = new Vector2(-2000, 2000); });
            Fam.Thing(list, "cell", 0, 0);
        }));
        game.Start("Play");
        var list = game.Find("list");
        // The finger goes down on the cell, a child of the list, so this also checks that a press
        // on the content scrolls its parent.
        var finger = HeadlessHost.CentreOf(game.Find("cell"));
        game.Host.TouchDown(finger);
        game.Host.Step();
        foreach (var dx in new[] { 90f, 120f, 70f })
        {
            finger.X += dx;
            game.Host.TouchMove(finger);
            game.Host.Step();
            Assert.Equal(finger.X, HeadlessHost.CentreOf(game.Find("cell")).X, 0.5f);
        }
        game.Host.TouchUp(finger);
        game.Host.Step();
    }

    [Fact]
    public void A_miss_snaps_back_into_the_origin_parent_and_a_hit_stays_where_it_was_dropped()
    {
        using var game = new PretendGame(("Play", ShelfScene));
        game.Start("Play");
        var apple = game.Find("apple");
        var shelf = game.Find("shelf");
        var drag = apple.GetComponent<PtdDragDrop>()!;

        game.Host.Drag(HeadlessHost.CentreOf(apple), new Vector2(960, 900), frames: 20);
        // Without the attach-after flag the apple is back under the shelf while it is still flying
        // home, and it stays busy until it arrives.
        Assert.Same(shelf, apple.Parent);
        Assert.Same(shelf.Ptd(), apple.Ptd().Parent);
        Assert.True(apple.Ptd().IsInAction);
        // These 20 frames pass within the 30 of the snap-back, so the apple is still busy when the
        // finger goes down.
        game.Host.Drag(HeadlessHost.CentreOf(apple), new Vector2(960, 100), frames: 20);
        Assert.Same(shelf, apple.Parent); // a drag during the snap-back never started
        Assert.True(game.Host.RunUntil(() => !drag.IsSnappingBack, 60));
        Assert.Equal(new Vector2(20, 30), apple.Rect.AnchoredPosition);
        Assert.False(apple.Ptd().IsInAction);
        // One entry shows that the refused second drag did not cause another snap-back.
        Assert.Equal(new[] { "apple:ev_back" }, Journal);

        Journal.Clear();
        game.Host.Drag(HeadlessHost.CentreOf(apple), HeadlessHost.CentreOf(game.Find("basket")), frames: 40);
        var dropped = apple.Rect.WorldPosition;
        // Twice the snap-back time, so an unwanted return after the hit would have moved the apple
        // by now.
        game.Host.RunSeconds(1);
        Assert.Equal(new[] { "apple:ev_dropped" }, Journal);
        Assert.Equal(dropped, apple.Rect.WorldPosition);
        // After a hit without a snap-back, the apple no longer belongs to the shelf.
        Assert.Null(apple.Ptd().Parent);
    }

    [Fact]
    public void A_hit_that_snaps_back_returns_into_the_origin_parent_at_its_place()
    {
        using var game = new PretendGame(("Play", s => ShelfScene(s, snapBackOnSuccess: true)));
        game.Start("Play");
        var apple = game.Find("apple");
        var shelf = game.Find("shelf");
        var drag = apple.GetComponent<PtdDragDrop>()!;

        game.Host.Drag(HeadlessHost.CentreOf(apple), HeadlessHost.CentreOf(game.Find("basket")), frames: 40);
        Assert.True(game.Host.RunUntil(() => !drag.IsSnappingBack, 60));
        // The drop is reported first and the return second, so a hit that flies home sends both
        // events.
        Assert.Equal(new[] { "apple:ev_dropped", "apple:ev_back" }, Journal);
        Assert.Same(shelf, apple.Parent);
        Assert.Same(shelf.Ptd(), apple.Ptd().Parent);
        Assert.Equal(new Vector2(20, 30), apple.Rect.AnchoredPosition);
        Assert.False(apple.Ptd().IsInAction);
    }

    [Fact]
    public void A_miss_that_attaches_after_the_snap_back_flies_home_on_screen_and_only_then_rejoins_its_parent()
    {
        using var game = new PretendGame(("Play", s => ShelfScene(s, false, attachAfter: true)));
        game.Start("Play");
        var apple = game.Find("apple");
        var shelf = game.Find("shelf");
        var drag = apple.GetComponent<PtdDragDrop>()!;
        // Taken in world units before the drag, because the apple flies home outside its parent
        // and its anchored position means something else there.
        var home = apple.Rect.WorldPosition;

        game.Host.Drag(HeadlessHost.CentreOf(apple), new Vector2(960, 900), frames: 20);
        Assert.True(drag.IsSnappingBack);
        Assert.NotSame(shelf, apple.Parent);
        Assert.Null(apple.Ptd().Parent);
        Assert.True(game.Host.RunUntil(() => !drag.IsSnappingBack, 60));
        Assert.Same(shelf, apple.Parent);
        Assert.Same(shelf.Ptd(), apple.Ptd().Parent);
        // A small tolerance allows for rounding when the apple changes parent and its position is
        // converted.
        Assert.True(Vector2.Distance(home, apple.Rect.WorldPosition) < 0.01f);
        Assert.Equal(new[] { "apple:ev_back" }, Journal);
    }

    [Theory]
    [InlineData(400, 0, 0, 0, 0)]        // centred and larger than the limit: unchanged
    [InlineData(400, 300, -300, 100, -100)] // dragged too far right and down: its left and top edges come back
    [InlineData(100, 0, 0, 50, -50)]     // smaller than the limit: the later rules win, right and bottom
    public void The_inner_limit_keeps_the_picture_over_the_limit_area(float size, float x, float y, float ex, float ey)
    {
        var root = Fam.Canvas();
        var picture = Fam.Thing(root, "picture", x, y, size);
        var limit = Fam.Thing(root, "limit", 999, 999, 200); // only its size counts
        // The limit's half size is 100. In the second case the left edge stands at 300 - 200 = 100
        // and must go back to -100, which puts the centre at 100. In the third, the left rule
        // gives -50, then the right rule moves the right edge to 100 and leaves the centre at 50.
        PtdDraggable.ApplyInnerLimit(picture.Rect, limit.Rect);
        Assert.Equal(new Vector2(ex, ey), picture.Rect.AnchoredPosition);
    }
}

/// <summary>The gravityable driven directly, on a canvas 1920 × 1080 at scale 1 (half height 540, half width 960).</summary>
public sealed class GravityTests
{
    /// <summary>
    /// Puts the thing in a holder at parentX, so its own x and its place on the canvas can differ,
    /// and sets it falling without a ground controller.
    /// </summary>
    static (PtdGravityable g, SceneObject o) Thing(float x, float y, float parentX = 0)
    {
        var canvas = Fam.Canvas();
        var holder = new SceneObject("holder", canvas).At(parentX, 0);
        var o = Fam.Thing(holder, "thing", x, y);
        var g = o.With<PtdGravityable>();
        TestController.Start(canvas);
        g.ShouldFall = true;
        return (g, o);
    }

    const float Dt = 1f / 60f;

    /// <summary>
    /// Calls the landing step until it reports rest and returns the number of calls, or -1 after
    /// max calls, so a landing that does not settle fails the test instead of hanging it.
    /// </summary>
    static int SettleFrames(PtdGravityable g, int max = 1000)
    {
        for (int i = 1; i <= max; i++)
            if (g.HasGrounded(Dt)) return i;
        return -1;
    }

    [Fact]
    public void Gravity_adds_60_per_call_and_a_slow_landing_counts_at_once()
    {
        var (g, o) = Thing(0, 0);
        g.OnFalling(Dt);
        // The speed starts at 120 and becomes 180 before the move, which is why the thing drops
        // 180 / 60 = 3 units and not 2.
        Assert.Equal(180, g.Speed);
        Assert.Equal(-3f, o.Rect.AnchoredPosition.Y, 3);
        // Setting this decides from the current speed and place how the landing goes on; 180 is
        // too slow for a bounce.
        g.BeganLanded = true;
        Assert.False(g.IsBouncing);
        Assert.True(g.HasGrounded(Dt));
        // Ending the fall puts the speed and the landing flag back, ready for the next one.
        g.ShouldFall = false;
        Assert.Equal(PtdGravityable.m_initialSpeed, g.Speed);
        Assert.False(g.BeganLanded);
    }

    [Fact]
    public void A_fast_landing_bounces_up_at_a_third_of_the_speed_and_settles_where_it_landed()
    {
        var (g, o) = Thing(0, 0);
        for (int i = 0; i < 14; i++) g.OnFalling(Dt); // 120 + 14 × 60 = 960
        float landedAt = o.Rect.AnchoredPosition.Y;
        g.BeganLanded = true;
        Assert.True(g.IsBouncing);
        // Negative speed points up: 960 / 3 = 320.
        Assert.Equal(-320, g.Speed);

        Assert.False(g.HasGrounded(Dt));
        Assert.True(o.Rect.AnchoredPosition.Y > landedAt, "it goes up first");
        int frames = SettleFrames(g);
        Assert.True(frames > 5);
        // Compared without a tolerance: the thing has to end exactly at the recorded height, not
        // near it.
        Assert.Equal(landedAt, o.Rect.AnchoredPosition.Y);
    }

    [Fact]
    public void A_landing_below_the_screen_springs_back_to_rest_10_above_the_bottom()
    {
        var (g, o) = Thing(0, -600);
        // No falling step has run, so the speed is still the initial 120 when the landing begins.
        g.BeganLanded = true;
        // Rest height: bottom edge at −540 + 10, so the centre at −480; speed min(−7 × 120, −500).
        Assert.Equal(-840, g.Speed);
        Assert.True(SettleFrames(g) > 1);
        Assert.Equal(-480, o.Rect.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(950, 0, -1)]      // past the right edge: slides left
    [InlineData(-950, 0, 1)]      // past the left edge: slides right
    [InlineData(50, -1000, 1)]    // own x right of centre but the parent puts it past the left edge
    public void A_thing_past_a_side_slides_back_in_at_350_per_second_before_it_counts_as_landed(float x, float parentX, int direction)
    {
        var (g, o) = Thing(x, 0, parentX);
        g.BeganLanded = true;
        Assert.False(g.HasGrounded(Dt));
        // One frame slides 350 / 60, about 5.83 units, so the first case goes from 950 to about
        // 944.17.
        Assert.Equal(x + direction * 350f * Dt, o.Rect.AnchoredPosition.X, 3);
        Assert.True(SettleFrames(g) > 0);
        // The side is judged by the place on the canvas: 50 inside a holder at -1000 is -950, past
        // the left edge.
        float summed = o.Rect.AnchoredPosition.X + parentX;
        // A thing 100 wide is fully inside at 960 - 50 = 910, and the last slide step can carry it
        // less than one step further in.
        Assert.InRange(MathF.Abs(summed), 910 - 350 * Dt, 910);
    }
}

/// <summary>The candidates of a drop, on a root canvas drawn at half size (a small window).</summary>
public sealed class CollisionCandidateTests
{
    [Fact]
    public void Near_and_far_candidates_are_told_apart_in_canvas_units_whatever_the_window_size()
    {
        var root = Fam.Canvas();
        var fruit = Fam.Thing(root, "fruit", 0, 0);
        var near = Fam.Thing(root, "near", 0, -50);  // 50 canvas units away: tried first
        var far = Fam.Thing(root, "far", 0, -150);   // 150 canvas units away: tried last
        // Both things are 100 wide, so they overlap sideways only when their centres are less than
        // 100 apart.
        var right = Fam.Thing(root, "right", 260, 0); // no horizontal overlap: never tried
        // The fruit's own collider is in the array too, yet it must not turn up among its own
        // candidates.
        var colliders = new[] { fruit, near, far, right }.Select(o => o.With<PtdCollider>(c => c.m_colliders.Add(new ColliderData { m_id = o.Name, m_area = o.Rect }))).ToArray();
        TestController.Start(root);
        var scaler = root.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        // At half size the far thing is 75 pixels away on screen but still 150 canvas units, so a
        // distance taken in pixels would make it look nearer than it is.
        scaler.ConstantScale = 0.5f;
        Assert.Equal(0.5f, root.Rect.LocalScale.X);

        var task = CollisionTask.Prepare(fruit.Ptd(), colliders);
        // Compares the whole sequence, so a wrong order, an extra candidate or a missing one
        // fails.
        Assert.Equal(new[] { "near", "far" }, task.Candidates.Select(c => c.Owner!.Owner.Name));
    }
}
