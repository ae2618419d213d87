/*
 * Sends synthetic touches through a headless host and checks which components hear presses,
 * clicks, drags and held moves. Touches made with TouchDown, TouchMove and TouchUp are delivered
 * by the next Step, while Tap and Drag are used without one. The receivers write the owner's name
 * and the event kind to a journal, which On<T> points at the list shared by the whole test. xUnit
 * creates a new PointerTests object for each test, so host, canvas and journal start out empty.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Hosting;
using Platform.Input;
using Platform.Scene;
using Platform.UI;

namespace Platform.Tests.Core;

/// <summary>
/// Takes clicks only, so a drag that begins on it has to find its handler further up the tree.
/// </summary>
public sealed class ClickOnly : Component, IPointerClickReceiver
{
    public List<string> Journal = new();
    public void OnPointerClick(PointerEvent e) => Journal.Add($"{Owner.Name}:click");
}

/// <summary>
/// Handles press, release, click and the three drag events, so one journal shows their relative
/// order. Held moves are not among them.
/// </summary>
public sealed class AllKinds : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver,
    IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    public List<string> Journal = new();
    void N(string k) => Journal.Add($"{Owner.Name}:{k}");
    public void OnPointerDown(PointerEvent e) => N("down");
    public void OnPointerUp(PointerEvent e) => N("up");
    public void OnPointerClick(PointerEvent e) => N("click");
    public void OnBeginDrag(PointerEvent e) => N("begin");
    public void OnDrag(PointerEvent e) => N("drag");
    public void OnEndDrag(PointerEvent e) => N("end");
}

/// <summary>
/// Stands in for a scrolling area: it wants drags but leaves presses and clicks to others.
/// </summary>
public sealed class DragOnly : Component, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    public List<string> Journal = new();
    void N(string k) => Journal.Add($"{Owner.Name}:{k}");
    public void OnBeginDrag(PointerEvent e) => N("begin");
    public void OnDrag(PointerEvent e) => N("drag");
    public void OnEndDrag(PointerEvent e) => N("end");
}

public class PointerTests
{
    readonly HeadlessHost host = new();
    readonly SceneObject canvas = Build.Canvas();
    readonly List<string> journal = new();

    /// <summary>
    /// The canvas must belong to the loop before touches can reach anything under it.
    /// </summary>
    public PointerTests() => host.Loop.AddRoot(canvas);

    /// <summary>
    /// Replaces the component's own list with the shared one. A type not named in the switch keeps
    /// its own list, so add a case here for each new receiver.
    /// </summary>
    T On<T>(SceneObject o) where T : Component, new()
    {
        var c = o.AddComponent<T>();
        switch (c)
        {
            case AllKinds a: a.Journal = journal; break;
            case ClickOnly k: k.Journal = journal; break;
            case DragOnly d: d.Journal = journal; break;
        }
        return c;
    }

    /// <summary>
    /// Turns an offset from the centre of a 1920 × 1080 screen into screen pixels: Screen(200, 0)
    /// is (1160, 540). With a canvas factor of 1, that is also the centre of an object whose
    /// anchored position is (200, 0).
    /// </summary>
    static Vector2 Screen(float x, float y) => new(960 + x, 540 + y);

    [Fact]
    public void Tap_sends_down_up_click_to_the_topmost_hit_and_a_drag_ends_without_click()
    {
        var back = Build.Image(canvas, "back", Vector2.Zero, new Vector2(400, 400));
        // Added after "back" under the same parent, so it lies on top where the two overlap.
        var front = Build.Image(canvas, "front", Vector2.Zero, new Vector2(200, 200));
        On<AllKinds>(back);
        On<AllKinds>(front);
        host.Tap(Screen(0, 0));
        Assert.Equal(new[] { "front:down", "front:up", "front:click" }, journal);

        journal.Clear();
        host.Drag(Screen(0, 0), Screen(600, 0), frames: 6);
        // Captured: the drag keeps going to "front" after the pointer has left it.
        Assert.Equal("front:down", journal[0]);
        Assert.Equal("front:begin", journal[1]);
        // Leaves out down and begin at the front and up and end at the back; everything between
        // must be a drag. With the tail fixed as up then end, there is no room for a click.
        Assert.All(journal.Skip(2).Take(journal.Count - 4), e => Assert.Equal("front:drag", e));
        Assert.Equal(new[] { "front:up", "front:end" }, journal.TakeLast(2));
    }

    [Fact]
    public void A_finger_held_on_a_drag_target_allocates_nothing_per_frame()
    {
        var target = Build.Image(canvas, "target", Vector2.Zero, new Vector2(200, 200));
        var drags = target.AddComponent<CountDrags>();
        var finger = Screen(0, 0);
        host.TouchDown(finger);
        // Handles the press before the baseline is read, so that only frames with the finger held
        // are measured.
        host.Step(3);
        // Counts this thread's allocations only, so other test threads do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            // Moves on every second frame, so both moving and resting fingers are covered. Thirty
            // moves of 3 pixels add up to 90, which stays within the target's half width of 100.
            if (i % 2 == 0) host.TouchMove(finger += new Vector2(3, 0));
            host.Step();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        host.TouchUp(finger);
        host.Step();
        // Guards against a zero that means no drag ever began: only the first few of the thirty
        // moves fall under the threshold.
        Assert.True(drags.Count > 20);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Counts instead of journaling, because building strings would itself allocate.
    /// </summary>
    sealed class CountDrags : Component, IBeginDragReceiver, IDragReceiver
    {
        public int Count;
        public void OnBeginDrag(PointerEvent e) { }
        public void OnDrag(PointerEvent e) => Count++;
    }

    [Fact]
    public void Each_kind_bubbles_to_its_nearest_handler_and_other_kinds_are_not_blocked()
    {
        // The tree is scroll, button, label, with the handlers on the outer two and the press
        // landing on the innermost.
        var scroll = Build.Image(canvas, "scroll", Vector2.Zero, new Vector2(800, 400));
        On<DragOnly>(scroll);
        var button = Build.Image(scroll, "button", Vector2.Zero, new Vector2(200, 200));
        On<ClickOnly>(button);
        var label = new SceneObject("label", button);
        label.AddComponent<UiText>().ReceivesPointer = true;

        host.Tap(Screen(0, 0)); // hit is the label; the click bubbles up to the button
        Assert.Equal(new[] { "button:click" }, journal);

        journal.Clear();
        // The button has no drag handler, so the scroll area gets the drag, and once a drag has
        // begun the button's click is dropped.
        host.Drag(Screen(0, 0), Screen(-200, 0), frames: 4);
        Assert.Equal("scroll:begin", journal[0]);
        Assert.Equal("scroll:end", journal[^1]);
        Assert.DoesNotContain("button:click", journal);
    }

    [Fact]
    public void Release_outside_the_click_target_is_not_a_click_and_small_moves_stay_a_tap()
    {
        var b = Build.Image(canvas, "b", Vector2.Zero, new Vector2(200, 200));
        On<AllKinds>(b);
        host.TouchDown(Screen(0, 0));
        host.Step();
        host.TouchMove(Screen(5, 3)); // under the drag threshold
        host.Step();
        host.TouchUp(Screen(5, 3));
        host.Step();
        Assert.Equal(new[] { "b:down", "b:up", "b:click" }, journal);

        var other = Build.Image(canvas, "other", new Vector2(500, 0), new Vector2(100, 100));
        var c = new SceneObject("c", canvas);
        // This receiver has no image to be hit, so it should never add an entry.
        c.AddComponent<ClickOnly>().Journal = journal;
        journal.Clear();
        var onlyClick = Build.Image(canvas, "onlyClick", new Vector2(-500, 0), new Vector2(100, 100));
        On<ClickOnly>(onlyClick);
        host.TouchDown(Screen(-500, 0));
        host.Step();
        host.Loop.Pointer.DragThreshold = 1000; // no drag: just leave the target
        // The finger travels from "onlyClick" at -500 to "other" at 500. Press and release hit
        // different objects, so neither counts as clicked.
        host.TouchMove(Screen(500, 0));
        host.TouchUp(Screen(500, 0));
        host.Step();
        Assert.Empty(journal);
    }

    /// <summary>
    /// Writes down the horizontal movement of each event, so a test can see how much was reported
    /// as well as when.
    /// </summary>
    sealed class HeldAndDragged : Component, IHeldMoveReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
    {
        public List<string> Journal = new();
        public void OnHeldMove(PointerEvent e) => Journal.Add($"held {e.Delta.X}");
        public void OnBeginDrag(PointerEvent e) => Journal.Add("begin");
        public void OnDrag(PointerEvent e) => Journal.Add($"drag {e.Delta.X}");
        public void OnEndDrag(PointerEvent e) => Journal.Add("end");
    }

    [Fact]
    public void A_held_move_is_heard_from_the_first_pixel_while_drags_keep_their_threshold_and_carry_over()
    {
        var piece = Build.Image(canvas, "piece", Vector2.Zero, new Vector2(200, 200));
        var heard = piece.AddComponent<HeldAndDragged>().Journal;
        Build.Image(piece, "label", Vector2.Zero, new Vector2(50, 50)); // pressed on a child: bubbles
        host.TouchDown(Screen(0, 0));
        host.Step();
        // The finger's positions give steps of 3, 3, 6 and 8, followed by 5 at the release.
        foreach (var x in new[] { 3, 6, 12, 20 })
        {
            host.TouchMove(Screen(x, 0));
            host.Step();
        }
        host.TouchUp(Screen(25, 0)); // the release's own movement first
        host.Step();
        // Held moves report each step at once. The drag begins at x = 12, and its first event
        // carries all 12 pixels, not just the last 6, so both series add up to 25. The release's 5
        // pixels arrive before the end event.
        Assert.Equal(new[] { "held 3", "held 3", "held 6", "begin", "drag 12", "held 8", "drag 8", "held 5", "drag 5", "end" }, heard);

        // A press elsewhere is not heard, nor a finger that only passes over the piece.
        heard.Clear();
        // The piece reaches from -100 to 100, so this press misses it; passing over it later must
        // not start anything.
        host.TouchDown(Screen(400, 0));
        host.Step();
        host.TouchMove(Screen(0, 0));
        host.Step();
        host.TouchUp(Screen(0, 0));
        host.Step();
        Assert.Empty(heard);
    }

    [Fact]
    public void Press_and_release_between_two_frames_is_still_one_tap()
    {
        var b = Build.Image(canvas, "b", Vector2.Zero, new Vector2(200, 200));
        On<AllKinds>(b);
        host.TouchDown(Screen(0, 0));
        host.TouchUp(Screen(0, 0));
        host.Step();
        Assert.Equal(new[] { "b:down", "b:up", "b:click" }, journal);
        // The events all went out in one step, but the polled touch is spread over frames: Began
        // now, Ended in the next, gone in the third. Code that polls once a frame therefore sees
        // both phases.
        Assert.Equal(TouchPhase.Began, host.Loop.Input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(TouchPhase.Ended, host.Loop.Input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(0, host.Loop.Input.TouchCount);
    }

    sealed class HalfSprite : Sprite
    {
        public HalfSprite() : base("half", 100, 100) { }
        // Opaque on the left half only.
        public override float AlphaAt(float u, float v) => u < 0.5f ? 1f : 0f;
        /// <summary>
        /// One pixel is enough, since the test depends on AlphaAt alone.
        /// </summary>
        public override PixelTexture GetPixels(float scale) => new(1, 1);
    }

    [Fact]
    public void Alpha_threshold_lets_touches_through_transparent_parts_while_an_invisible_image_still_takes_them()
    {
        var back = Build.Image(canvas, "back", Vector2.Zero, new Vector2(400, 400));
        On<ClickOnly>(back);
        var shape = Build.Image(canvas, "shape", Vector2.Zero, new Vector2(200, 200));
        On<ClickOnly>(shape);
        var img = shape.GetComponent<UiImage>()!;
        img.Sprite = new HalfSprite();
        img.AlphaHitThreshold = 0.5f;

        // The shape is 200 wide, so x = -50 gives u = 0.25 and alpha 1, a hit. At x = 50, u is
        // 0.75 and alpha 0, below the threshold, so the touch goes on to "back".
        host.Tap(Screen(-50, 0));
        host.Tap(Screen(50, 0));
        Assert.Equal(new[] { "shape:click", "back:click" }, journal);

        journal.Clear();
        // With a threshold of 0 the same transparent point is hit again, even though the image's
        // colour is now fully clear.
        img.AlphaHitThreshold = 0;
        img.Color = Color.Clear;
        host.Tap(Screen(50, 0));
        Assert.Equal(new[] { "shape:click" }, journal);
    }

    [Fact]
    public void Groups_let_touches_through_or_swallow_them_and_masks_clip_hits()
    {
        var back = Build.Image(canvas, "back", Vector2.Zero, new Vector2(600, 600));
        On<ClickOnly>(back);
        var panel = new SceneObject("panel", canvas);
        var group = panel.AddComponent<AlphaGroup>();
        var button = Build.Image(panel, "button", Vector2.Zero, new Vector2(200, 200));
        On<ClickOnly>(button);

        // The group takes everything beneath it out of hit testing, so the touch reaches the image
        // behind the panel.
        group.BlocksPointer = false;
        host.Tap(Screen(0, 0));
        Assert.Equal(new[] { "back:click" }, journal);

        journal.Clear();
        group.BlocksPointer = true;
        group.Interactable = false;
        host.Tap(Screen(0, 0));
        Assert.Empty(journal); // taken by the panel's button, heard by nobody

        journal.Clear();
        group.Interactable = true;
        // The mask covers x from 150 to 250, while the image inside it spans -50 to 450. A tap at
        // 0 is therefore on the image but clipped away.
        var mask = Build.Child(canvas, "mask", new Vector2(200, 0), new Vector2(100, 100));
        mask.AddComponent<RectMask>();
        var big = Build.Image(mask, "big", Vector2.Zero, new Vector2(500, 500));
        On<ClickOnly>(big);
        host.Tap(Screen(200, 0));   // inside the mask
        host.Tap(Screen(0, 0));     // over the big image but outside its mask: the button below gets it
        Assert.Equal(new[] { "big:click", "button:click" }, journal);
    }

    [Fact]
    public void Canvases_hit_by_sort_order()
    {
        var top = Build.Canvas("Top");
        top.GetComponent<Canvas>()!.SortOrder = 10;
        host.Loop.AddRoot(top);
        var cover = Build.Image(top, "cover", Vector2.Zero, new Vector2(300, 300));
        On<ClickOnly>(cover);
        var under = Build.Image(canvas, "under", Vector2.Zero, new Vector2(300, 300));
        On<ClickOnly>(under);
        host.Tap(Screen(0, 0));
        // Sorting must follow a change made at run time: the same tap now reaches the other
        // canvas, whose order was left at its default.
        top.GetComponent<Canvas>()!.SortOrder = -10;
        host.Tap(Screen(0, 0));
        Assert.Equal(new[] { "cover:click", "under:click" }, journal);
    }

    [Fact]
    public void Dispatcher_forwards_to_listeners()
    {
        var b = Build.Image(canvas, "b", Vector2.Zero, new Vector2(200, 200));
        var d = PointerDispatcher.On(b);
        // A second call returns the dispatcher already on the object, so listeners added in
        // different places share one component.
        Assert.Same(d, PointerDispatcher.On(b));
        Vector2 pressed = default;
        d.Down += e => pressed = e.Position;
        host.Tap(Screen(10, 20));
        // The event carries screen pixels, not a position local to the object.
        Assert.Equal(Screen(10, 20), pressed);
    }
}
