/*
 * Checks how CGestureHandler turns pointer input on one pad into taps, swipes and presses. The
 * tests switch on the gestures they need, subscribe to the handler, and then move fingers through
 * the headless host, where each Step runs one frame. Most of them write what they receive to
 * heard, so both the order and the position of events can be compared. The last test needs no
 * input and checks only how a swipe's axis and direction follow from its delta.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI;
using Tarvolen.UI;

namespace Tarvolen.Tests.Framework;

public sealed class GestureTests
{
    readonly HeadlessHost host = new();
    readonly CGestureHandler handler;
    readonly List<string> heard = new();

    // A 400 × 400 image centred on a 1920 × 1080 screen.
    static readonly Vector2 Centre = new(960, 540);

    /// <summary>
    /// xUnit creates a new instance for each test, so the host, the handler and the heard list
    /// start fresh each time. The pad spans x 760 to 1160, which keeps the small moves and the
    /// second finger below on it.
    /// </summary>
    public GestureTests()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var pad = new SceneObject("Pad", canvas);
        pad.Rect.SizeDelta = new Vector2(400, 400);
        pad.AddComponent<UiImage>();
        host.Loop.AddRoot(canvas);
        handler = new CGestureHandler(pad);
    }

    void ListenToAll()
    {
        handler.SetTappable();
        handler.SetDraggable();
        handler.SetPressable();
        // Each position entry holds only X, because the fingers here move only sideways. The first
        // word names the kind, which lets tests filter by prefix.
        handler.OnTapListeners += p => heard.Add($"tap {p.X}");
        handler.OnStartSwipeListeners += e => heard.Add($"start {e.Pos.X}");
        handler.OnSwipingListeners += e => heard.Add($"move {e.Pos.X}");
        handler.OnEndSwipeListeners += e => heard.Add($"end {e.Pos.X}");
        handler.OnStartPressListeners += () => heard.Add("down");
        handler.OnEndPressListeners += t => heard.Add("up");
    }

    /// <summary>
    /// x is measured from the centre, not from the finger's last place: MoveTo(12) and then
    /// MoveTo(18) is a move of 6.
    /// </summary>
    void MoveTo(float x, int id = 0)
    {
        host.TouchMove(Centre + new Vector2(x, 0), id);
        host.Step();
    }

    [Fact]
    public void A_swipe_starts_past_five_pixels_from_the_press_and_its_deltas_add_up_to_the_fingers_path()
    {
        ListenToAll();
        var moves = new List<(string kind, float dx)>();
        // A second pair of subscriptions collects the deltas, which heard does not record.
        handler.OnStartSwipeListeners += e => moves.Add(("start", e.Delta.X));
        handler.OnSwipingListeners += e => moves.Add(("move", e.Delta.X));
        // The platform begins a drag 10 px from the press; the swipe counts from the press itself.
        host.TouchDown(Centre);
        host.Step();
        MoveTo(4);
        MoveTo(8);
        host.TouchUp(Centre + new Vector2(8, 0));
        host.Step();
        Assert.Equal(new[] { "down", "up", "tap 968" }, heard); // a wobble under the platform's threshold is a tap

        heard.Clear();
        host.TouchDown(Centre);
        host.Step();
        MoveTo(4);  // within the platform's threshold: nothing yet
        MoveTo(12); // drag begins, 12 px from the press: start, no move
        MoveTo(18); // move
        MoveTo(3);  // back within 5 px of the press: silent
        MoveTo(30); // move, carrying the silent movement too
        host.TouchUp(Centre + new Vector2(30, 0));
        host.Step();
        Assert.Equal(new[] { "down", "start 972", "move 978", "move 990", "up", "end 990" }, heard);
        // The last delta is 30 − 18 = 12, measured from the last reported move and not from the
        // silent one at 3. The sum 12 + 6 + 12 is the finger's final offset of 30.
        Assert.Equal(new[] { ("start", 12f), ("move", 6f), ("move", 12f) }, moves);
    }

    [Fact]
    public void Only_started_swipes_report_moves_and_ends()
    {
        // Nobody listens for the start here. The 200 px drag is far past the threshold, yet it
        // must report nothing: without a start listener the swipe does not count as started.
        handler.SetDraggable();
        handler.OnSwipingListeners += e => heard.Add("move");
        handler.OnEndSwipeListeners += e => heard.Add("end");
        host.Drag(Centre, Centre + new Vector2(200, 0), frames: 10);
        Assert.Empty(heard);
    }

    [Fact]
    public void A_click_while_a_swipe_is_under_way_is_not_a_tap()
    {
        ListenToAll();
        host.TouchDown(Centre);
        host.Step();
        MoveTo(12);
        MoveTo(30);
        Assert.True(handler.IsSwipeStarted);

        // A second finger taps the pad during the swipe.
        host.Tap(Centre + new Vector2(-100, 0), id: 1);
        Assert.DoesNotContain(heard, h => h.StartsWith("tap"));

        // Lifting the first finger ends the swipe, after which taps count again.
        host.TouchUp(Centre + new Vector2(30, 0));
        host.Step();
        host.Tap(Centre);
        Assert.Equal("tap 960", heard.Last(h => h.StartsWith("tap")));
    }

    [Fact]
    public void Repeated_set_up_keeps_one_subscription_per_event()
    {
        ListenToAll();
        handler.SetTappable();
        handler.SetDraggable();
        handler.SetPressable();
        host.Tap(Centre);
        host.Drag(Centre, Centre + new Vector2(60, 0), frames: 6);
        Assert.Equal(1, heard.Count(h => h.StartsWith("tap")));
        Assert.Equal(1, heard.Count(h => h.StartsWith("start")));
        Assert.Equal(1, heard.Count(h => h.StartsWith("end")));
        // The drag reports each move at a different X, so a repeated entry would mean that a
        // handler was subscribed twice.
        Assert.Equal(heard.Count(h => h.StartsWith("move")), heard.Distinct().Count(h => h.StartsWith("move")));
        // One press comes from the tap and one from the drag.
        Assert.Equal(2, heard.Count(h => h == "down"));
    }

    [Fact]
    public void A_press_reports_every_frame_held_and_its_total_time()
    {
        handler.SetPressable();
        int pressing = 0;
        float total = -1;
        handler.OnPressingListeners += dt => pressing++;
        handler.OnEndPressListeners += t => total = t;

        handler.UpdateHandler(0.1f); // not down: nothing
        host.TouchDown(Centre);
        host.Step();
        // Held time comes only from these calls, 5 × 0.1 = 0.5 s; the host's own steps add nothing
        // to the total.
        for (int i = 0; i < 5; i++) handler.UpdateHandler(0.1f);
        host.TouchUp(Centre);
        host.Step();
        // The finger is up, so this update must not be counted as a sixth.
        handler.UpdateHandler(0.1f);

        Assert.Equal(5, pressing);
        Assert.Equal(0.5f, total, 5);
    }

    [Theory]
    [InlineData(3, 1, SwipeAxis.Horizontal, 1)]
    [InlineData(-3, 1, SwipeAxis.Horizontal, -1)]
    [InlineData(1, 3, SwipeAxis.Vertical, -1)] // up is −1
    [InlineData(1, -3, SwipeAxis.Vertical, 1)]
    [InlineData(2, 2, SwipeAxis.Vertical, -1)] // a tie is vertical
    [InlineData(0, 0, SwipeAxis.Vertical, 0)]
    public void Swipe_axis_and_direction(float dx, float dy, SwipeAxis axis, int direction)
    {
        // The larger absolute component picks the axis. The direction is the sign of x when
        // horizontal and the reversed sign of y when vertical, so (1, −3) gives 1 and no movement
        // gives 0.
        var ev = new SwipeEventData(new Vector2(dx, dy), Vector2.Zero);
        Assert.Equal((axis, direction), (ev.Axis, ev.Direction));
    }
}
