/*
 * Checks the small helpers that the rest of the code builds on: rounding and comparing numbers,
 * rectangle geometry, colours, containers, paths and timers. Each test makes its own values and
 * keeps no state for the others, so they can run in any order. Tests that depend on the canvas
 * size put a canvas into a GameLoop with a given screen size; the others use objects without a
 * parent or plain values.
 */
using System.Numerics;
using Platform.Scene;
using Platform.UI;

namespace Tarvolen.Tests.Framework;

public sealed class UtilityTests
{
    /// <summary>
    /// In hundredths the halves go to the even neighbour: 0.125 is 12.5 and becomes 12, 2.675 is
    /// 267.5 and becomes 268, 1.005 is 100.5 and becomes 100.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.145f, 0.14f)]
    [InlineData(2.675f, 2.68f)]
    [InlineData(1.005f, 1f)]
    [InlineData(-0.125f, -0.12f)]
    public void Round_keeps_two_decimals_with_halves_to_even(float value, float expected) =>
        Assert.Equal(expected, MathExtensions.Round(value));

    [Theory]
    [InlineData(5f, 10f, 0f, 10f)] // lower is tested first
    [InlineData(float.NaN, 0f, 1f, 0f)]
    [InlineData(2f, 0f, 1f, 1f)]
    [InlineData(0.5f, 0f, 1f, 0.5f)]
    public void Clamp_tests_lower_first_and_sends_nan_to_lower(float val, float lower, float upper, float expected)
    {
        Assert.Equal(expected, MathExtensions.Clamp(val, lower, upper));
        // NaN is left out because casting it to int gives no defined number.
        if (!float.IsNaN(val)) Assert.Equal((int)expected, MathExtensions.Clamp((int)val, (int)lower, (int)upper));
    }

    /// <summary>
    /// The tolerance grows with the values: next to 1 a gap of 0.0000005 is still equal, while next
    /// to 0 a far smaller gap of 1e-30 is not.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(0f, 1e-45f, true)] // denormals against zero
    [InlineData(0f, 1e-30f, false)]
    [InlineData(1f, 1.0000005f, true)]
    [InlineData(1f, 1.00001f, false)]
    public void Approximate_equality(float a, float b, bool expected) => Assert.Equal(expected, MathExtensions.Approximately(a, b));

    /// <summary>
    /// Only case is ignored; a trailing space still makes two ids different.
    /// </summary>
    [Theory]
    [InlineData("Tw_Show", "tw_show", true)]
    [InlineData("tw_show", "tw_show ", false)]
    [InlineData("tw_show", "tw_hide", false)]
    public void Ids_compare_ignoring_case(string a, string b, bool expected) => Assert.Equal(expected, a.IsEqual(b));

    /// <summary>
    /// The object has no parent to stretch against, so SizeDelta is its size. Without a pivot
    /// argument the default one stays.
    /// </summary>
    static UiRect Rect(Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject("r");
        o.Rect.SizeDelta = size;
        if (pivot != null) o.Rect.Pivot = pivot.Value;
        return o.Rect;
    }

    [Fact]
    public void Rectangle_helpers_scale_rotate_and_size()
    {
        var rt = Rect(new Vector2(300, 150));
        rt.SetScale(new Vector2(2, 3));
        // One NaN component rejects the whole vector: y stays 3 and does not become 1.
        rt.SetScale(new Vector2(float.NaN, 1));
        Assert.Equal(new Vector2(2, 3), rt.Scale());

        rt.LocalRotation = 2.5f;
        // Rotation reads as whole degrees with halves to even, so 2.5 gives 2 and 3.5 gives 4.
        Assert.Equal(2f, rt.Rotation());
        rt.LocalRotation = 3.5f;
        Assert.Equal(4f, rt.Rotation());

        // The larger side, 300, comes down to 100 and the other side by the same factor, 150 / 3 =
        // 50. A rectangle already within the limit, like the next one, is not enlarged.
        rt.SetMaxSize(100);
        Assert.Equal(new Vector2(100, 50), rt.Size);
        var small = Rect(new Vector2(80, 60));
        small.SetMaxSize(100);
        Assert.Equal(new Vector2(80, 60), small.Size);

        rt.Normalize();
        Assert.Equal((Vector2.Zero, Vector2.One, 0f), (rt.Pos(), rt.Scale(), rt.Rotation()));
    }

    [Theory]
    [InlineData(0.5f, -60f, 60f)]
    [InlineData(0f, -50f, 70f)]
    public void SetSize_keeps_the_pivot_in_place(float pivot, float left, float right)
    {
        var rt = Rect(new Vector2(100, 100), new Vector2(pivot));
        // Both cases start with edges at −50 and 50. The 20 extra units then go half to each side
        // with a centred pivot, and all to the right with pivot 0.
        rt.AnchoredPosition = new Vector2(pivot == 0 ? -50 : 0, 0);
        rt.SetWidth(120);
        var local = rt.LocalRect;
        Assert.Equal((left, right), (rt.AnchoredPosition.X + local.XMin, rt.AnchoredPosition.X + local.XMax));
        Assert.Equal(100f, rt.Height);
    }

    /// <summary>
    /// The first two numbers of a rectangle are its centre, so two of width 10 touch when their
    /// centres are exactly 5 + 5 = 10 apart.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, true)] // touching edges overlap
    [InlineData(10.01f, 0f, false)]
    [InlineData(0f, 10f, true)]
    public void Centre_style_rectangles_intersect_when_touching(float dx, float dy, bool expected) =>
        Assert.Equal(expected, RectExt.Intersects(new(0, 0, 10, 10), new(dx, dy, 10, 10)));

    [Fact]
    public void Root_relative_helpers_use_the_canvas_scale()
    {
        var loop = new GameLoop(960, 540);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>(); // 1920 × 1080 reference on a half-size screen: scale 0.5
        var group = new SceneObject("Group", canvas);
        group.Rect.AnchoredPosition = new Vector2(100, 10);
        var item = new SceneObject("Item", group);
        item.Rect.AnchoredPosition = new Vector2(5, 2);
        item.Rect.SizeDelta = new Vector2(40, 20);
        loop.AddRoot(canvas);

        // Half of the 1920 × 1080 reference size, not of the 960 × 540 screen.
        Assert.Equal(new Vector2(960, 540), item.Rect.CenterRootPoint());
        // Screen units are divided by the scale of 0.5, so (10, −4) becomes (20, −8).
        Assert.Equal(new Vector2(20, -8), item.Rect.GetScaledPos(new Vector2(10, -4)));
        var againstRoot = item.Rect.RectAgainstRoot();
        // The positions of group and item add up: 100 + 5 and 10 + 2.
        Assert.Equal((105f, 12f), (againstRoot.X, againstRoot.Y));
        Assert.False(item.Rect.IsOutOfWidth());
        item.Rect.SetX(841); // 100 + 841 + 20 > 960
        Assert.True(item.Rect.IsOutOfWidth());
        // The item is at y 12 from the root: 12 + 529 = 541 is past the half height of 540, while
        // 12 + 527 = 539 is not.
        Assert.True(item.Rect.IsOutOfHeight(new Vector2(0, 529)));
        Assert.False(item.Rect.IsOutOfHeight(new Vector2(0, 527)));
    }

    [Fact]
    public void Image_and_text_colours_take_partial_float_arrays()
    {
        var img = new SceneObject("i").AddComponent<UiImage>();
        // The array ends after green; blue comes out as 1, and alpha is whatever SetAlpha puts
        // there.
        img.SetColor(new[] { 0.1f, 0.2f });
        img.SetAlpha(0.5f);
        Assert.Equal(new Platform.Color(0.1f, 0.2f, 1f, 0.5f), img.Color);
        Assert.Equal(new[] { 0.1f, 0.2f, 1f, 0.5f }, img.Color.ToFloats());
        Assert.Equal(img.Color, img.Color.ToFloats().ToColor());
    }

    [Fact]
    public void Floored_integer_vector()
    {
        var v = new Vec2Int(-0.5f, 1.9f);
        // Flooring takes −0.5 to −1, where a plain cast would give 0.
        Assert.Equal((-1, 1), (v.X, v.Y));
        // Halving, unlike the constructor, rounds towards zero: −3 gives −1, not −2.
        Assert.Equal(-1, new Vec2Int(-3, 4).XHalf);
        Assert.Equal("3,-1", new Vec2Int(3, -1).ToString());
        Assert.Equal(new Vec2Int(3.7f, -0.2f), new Vec2Int(3, -1));
    }

    [Fact]
    public void Bounded_counter()
    {
        var c = new CapacityData(3);
        Assert.Equal(new[] { true, true, true, false }, new[] { c.Add(), c.Add(), c.Add(), c.Add() });
        Assert.True(c.IsFull());
        var copy = new CapacityData(new CapacityData(3, 2));
        copy.Remove();
        // Reset goes back to the count given at construction, which the copy took over: 2, then 1
        // after Remove, then 2 again.
        copy.Reset();
        Assert.Equal(2, copy.Cur);
        var empty = new CapacityData(2);
        // Removing from an empty counter is refused and leaves it at 0, so the count cannot go
        // negative.
        Assert.False(empty.Remove());
        Assert.Equal(0, empty.Cur);
    }

    [Fact]
    public void Path_follower_takes_one_over_speed_seconds_per_segment_whatever_its_length()
    {
        // At speed 0.5 a segment takes 2 s, or 20 steps of 0.1. The segments are 10 and 500 long,
        // yet both take the same time, about 40 steps in all.
        var path = new CPathwayable(new[] { Vector2.Zero, new Vector2(10, 0), new Vector2(10, 500) }, 0.5f);
        int steps = 0;
        while (path.Moving(0.1f) && steps < 100)
        {
            steps++;
            if (steps == 20) Assert.Equal(new Vector2(10, 0), path.Cur);
        }
        Assert.InRange(steps, 39, 41);
        Assert.Equal(new Vector2(10, 500), path.Cur);

        path.SetProgress(new Vector2(10, 400));
        Assert.Equal(1, path.CurrentIndex);
        // The point lies on the second segment, 400 of 500 along it, which is 0.8.
        Assert.Equal(0.8f, path.WayPoints[1].Progress, 5);

        // A zero step at the very start of a segment moves on to the next one.
        path.Reset();
        Assert.True(path.Moving(0f));
        Assert.Equal(1, path.CurrentIndex);
    }

    [Fact]
    public void Sequence_restarts_on_a_wrong_item()
    {
        var s = new CSequence<char>(new[] { 'A', 'B', 'C' });
        Assert.True(s.IsMatchPeek('A'));
        // A was matched, so B is expected. C is wrong and puts the sequence back to its start, so
        // all three items are waiting again and A matches next.
        Assert.False(s.IsMatchPeek('C'));
        Assert.Equal(3, s.Count());
        Assert.True(s.IsMatchPeek('A'));
        Assert.True(s.IsMatchPeek('B'));
        Assert.True(s.IsMatchPeek('C'));
        Assert.False(s.IsMatchPeek('A')); // nothing left to expect
    }

    [Fact]
    public void Double_queue_hands_items_across()
    {
        var q = new CDoubleQueue<string>(new[] { "a", "b" });
        Assert.Equal("a", q.DequeueFirst());
        // An item taken from the first queue goes into the second, and taking it from there puts
        // it at the back of the first, now b, a.
        Assert.Equal("a", q.DequeueSecond());
        Assert.Equal(new[] { "b", "a" }, new[] { q.DequeueFirst(), q.DequeueFirst() });
        Assert.Null(q.DequeueFirst());
        // The first queue is empty, so the count of 2 must include the items held in the second.
        Assert.Equal(2, q.Count());
    }

    [Fact]
    public void Iterate_children_descends_only_where_the_callback_says_so()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root);
        new SceneObject("a1", a);
        new SceneObject("b", root);
        var seen = new List<string>();
        // The return value decides whether the children of the visited object are visited too.
        // With true they come straight after their parent, before its next sibling.
        root.IterateChildren(c => { seen.Add(c.Name); return false; });
        Assert.Equal(new[] { "a", "b" }, seen);
        seen.Clear();
        root.IterateChildren(c => { seen.Add(c.Name); return true; });
        Assert.Equal(new[] { "a", "a1", "b" }, seen);
    }

    [Fact]
    public void Bezier_position_interpolates_the_control_points()
    {
        var path = new[] { Vector2.Zero, new Vector2(10, 20), new Vector2(20, 0) };
        // At 0.5 the weights are 0.25, 0.5 and 0.25: x is 5 + 5 and y is 10. Values outside 0 to 1
        // give the end points, and a null path gives zero.
        Assert.Equal(new Vector2(10, 10), BezierPath.GetPosition2D(path, 0.5f));
        Assert.Equal(new Vector2(20, 0), BezierPath.GetPosition2D(path, 3f));
        Assert.Equal(Vector2.Zero, BezierPath.GetPosition2D(path, -1f));
        Assert.Equal(Vector2.Zero, BezierPath.GetPosition2D(null, 0.5f));
    }

    [Fact]
    public void Timer_runs_while_it_has_not_passed_its_maximum()
    {
        var t = new Chrono.Timer(1f) { Multiplier = 2f };
        // 0.5 s times the multiplier 2 reaches the maximum of 1 exactly, which still counts as
        // running; only the next step passes it.
        Assert.True(t.UpdateTimer(0.5f));
        Assert.Equal(1f, t.GetPercentage());
        Assert.False(t.UpdateTimer(0.01f));
        t.Reset();
        Assert.Equal(0f, t.GetPercentage());
    }

    [Fact]
    public void Component_helpers_create_under_a_parent_and_leave_out_the_asking_component()
    {
        var root = new SceneObject("root");
        var image = ComponentExt.CreateComponent<UiImage>(root, "Icon");
        Assert.Same(root, image.Owner.Parent);
        Assert.Equal("Icon", image.Owner.Name);

        var own = root.AddComponent<UiImage>();
        var hidden = ComponentExt.CreateComponent<UiImage>(image.Owner, "Hidden");
        hidden.Owner.SetActive(false);
        // The search covers the children of the asking component's object at any depth, here image
        // and the hidden one below it, without own itself.
        Assert.Equal(new[] { image, hidden }, own.GetComponentsWithoutSelf<UiImage>(includeInactive: true));
        Assert.Equal(new[] { image }, own.GetComponentsWithoutSelf<UiImage>(includeInactive: false));

        image.SetVisible(false);
        Assert.False(image.Owner.ActiveSelf);
    }

    [Fact]
    public void Anchored_positions_from_the_root_centre()
    {
        var loop = new GameLoop(1920, 1080);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var item = new SceneObject("Item", canvas);
        item.Rect.SizeDelta = new Vector2(200, 100);
        loop.AddRoot(canvas);

        // One step right and down from the centre: the item's edge touches the canvas edge.
        Assert.Equal(new Vector2(860, -490), item.Rect.AnchoredPosFromRoot(new Vector2(1, -1), Vector2.Zero));
        // The result is the item's size times the given fraction: 200 × 0.25 and 100 × 0.25.
        Assert.Equal(new Vector2(50, 25), item.Rect.AnchorFromSize(new Vector2(0.25f)));
        Assert.Equal(10, new[] { 1, 2, 3, 4 }.Fold(0, (acc, x) => acc + x));
        Assert.Equal(new[] { "1", "2" }, new[] { 1, 2 }.Map(x => x.ToString()));
    }
}
