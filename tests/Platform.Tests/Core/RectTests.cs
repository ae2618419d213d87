/*
 * Checks the arithmetic of UI rectangles: canvas scaling, anchors and offsets, pivots, conversion
 * between screen and local points, reparenting and sibling order. The tests build small trees and
 * read the results straight after a change, without stepping the loop, so a rectangle must be up
 * to date whenever it is read. Positions and sizes are compared through Near, because scaling and
 * rotation leave small float errors.
 */
using System.Numerics;
using Platform.Scene;
using Platform.UI;

namespace Platform.Tests.Core;

public class RectTests
{
    const float Eps = 1e-3f;

    /// <summary>
    /// Compares by distance, so both axes share one tolerance of 0.001. A NaN coordinate fails too,
    /// as its distance is not less than anything.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Root_canvas_is_centred_on_the_screen_and_scaled_by_the_scaler()
    {
        var loop = new GameLoop(1280, 720);
        var canvas = Build.Canvas();
        loop.AddRoot(canvas);
        Assert.Equal(new Vector2(640, 360), canvas.Rect.WorldPosition);
        Assert.Equal(720f / 1080f, canvas.Rect.LocalScale.X, 5);
        // Size is in canvas units: 1280 × 720 pixels divided by the factor 2/3 gives 1920 × 1080.
        Near(new Vector2(1920, 1080), canvas.Rect.Size);

        // An ultra-wide screen: matching height keeps 1080 units tall; expand fits the whole reference area.
        loop.SetScreenSize(2560, 1080);
        Near(new Vector2(2560, 1080), canvas.Rect.Size);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        // Matching the width makes the factor 2560 / 1920 = 1.333, which leaves 1080 / 1.333 = 810
        // units of height.
        scaler.MatchWidthOrHeight = 0f;
        Near(new Vector2(1920, 810), canvas.Rect.Size);
        // Expand takes the smaller of the two ratios. Here that is min(1.333, 1) = 1; on the 1280
        // × 1024 screen below it is min(0.667, 0.948) = 0.667, and 1024 / 0.667 = 1536.
        scaler.MatchMode = ScreenMatchMode.Expand;
        Near(new Vector2(2560, 1080), canvas.Rect.Size);
        loop.SetScreenSize(1280, 1024);
        Near(new Vector2(1920, 1536), canvas.Rect.Size);
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_and_offsets_edit_the_edges()
    {
        var loop = new GameLoop(1920, 1080);
        var canvas = Build.Canvas();
        loop.AddRoot(canvas);
        var panel = new SceneObject("panel", canvas);
        panel.Rect.AnchorMin = new Vector2(0, 0);
        // The anchors span the full width and the lower half, 1920 × 540. Insets of 20 at each
        // side and 10 at top and bottom leave 1880 × 520.
        panel.Rect.AnchorMax = new Vector2(1, 0.5f);
        panel.Rect.OffsetMin = new Vector2(20, 10);
        panel.Rect.OffsetMax = new Vector2(-20, -10);
        Near(new Vector2(1880, 520), panel.Rect.Size);
        var corners = new Vector2[4];
        panel.Rect.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right.
        Near(new Vector2(20, 10), corners[0]);
        Near(new Vector2(1900, 530), corners[2]);

        loop.SetScreenSize(3840, 2160); // factor 2: same canvas units, doubled pixels
        panel.Rect.GetWorldCorners(corners);
        Near(new Vector2(40, 20), corners[0]);
        Near(new Vector2(20, 10), panel.Rect.OffsetMin);
    }

    [Fact]
    public void Changing_the_size_keeps_the_pivot_in_place()
    {
        var loop = new GameLoop();
        var canvas = Build.Canvas();
        loop.AddRoot(canvas);
        var box = Build.Child(canvas, "box", new Vector2(100, 50), new Vector2(200, 100));
        // Set before the position is recorded, so the comparison below covers the size change
        // alone. With the pivot at the upper left, the box grows to the right and downwards.
        box.Rect.Pivot = new Vector2(0, 1);
        var before = box.Rect.WorldPosition;
        box.Rect.SizeDelta = new Vector2(400, 300);
        Near(before, box.Rect.WorldPosition);
        var corners = new Vector2[4];
        box.Rect.GetWorldCorners(corners);
        Near(before, corners[1]); // upper-left corner is the pivot
    }

    [Fact]
    public void Screen_and_local_points_convert_through_nested_scales_rotations_and_mirrors()
    {
        var loop = new GameLoop(1280, 720);
        var canvas = Build.Canvas();
        loop.AddRoot(canvas);
        var a = Build.Child(canvas, "a", new Vector2(200, -100), new Vector2(300, 300));
        a.Rect.LocalScale = new Vector2(2, 0.5f);
        a.Rect.LocalRotation = 30;
        var b = Build.Child(a, "b", new Vector2(40, 40), new Vector2(50, 50));
        // Rotation beneath a parent with unequal scales skews the combined transform, and the
        // negative x scale mirrors it. The way back must therefore invert the whole matrix, not
        // just an angle and a scale.
        b.Rect.LocalScale = new Vector2(-1.5f, 1.5f);
        b.Rect.LocalRotation = -45;
        foreach (var local in new[] { Vector2.Zero, new Vector2(10, -7), new Vector2(-25, 25) })
        {
            var screen = b.Rect.LocalToScreen(local);
            Near(local, b.Rect.ScreenToLocal(screen));
        }
        // b's pivot on screen: canvas centre + factor × (a's offset + a's transform of b's offset).
        float f = 720f / 1080f;
        // System.Numerics applies the left matrix first, so the offset is scaled to (80, 20) and
        // then turned by 30 degrees to about (59.3, 57.3).
        var inA = Vector2.Transform(new Vector2(40, 40), Matrix3x2.CreateScale(2, 0.5f) * Matrix3x2.CreateRotation(MathF.PI / 6));
        Near(new Vector2(640, 360) + f * (new Vector2(200, -100) + inA), b.Rect.WorldPosition);
        // The angle was set to -45 and reads back as 315.
        Assert.Equal(315f, b.Rect.LocalRotation, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_placement_or_local_values(bool worldStays)
    {
        var loop = new GameLoop(1920, 1080);
        var canvas = Build.Canvas();
        loop.AddRoot(canvas);
        var from = Build.Child(canvas, "from", new Vector2(-300, 100), new Vector2(100, 100));
        from.Rect.LocalScale = new Vector2(1.5f, 1.5f);
        from.Rect.LocalRotation = 20;
        var to = Build.Child(canvas, "to", new Vector2(250, -200), new Vector2(100, 100));
        // Both parents scale x and y by the same amount apart from the mirroring, so no skew
        // arises and the item's own scale and rotation can reproduce its old placement.
        to.Rect.LocalScale = new Vector2(-0.5f, 0.5f);
        to.Rect.LocalRotation = 75;
        var item = Build.Child(from, "item", new Vector2(30, -10), new Vector2(40, 40));
        item.Rect.LocalRotation = 10;

        var corners = new Vector2[4];
        item.Rect.GetWorldCorners(corners);
        // Copied because the same array is filled again after the move.
        var worldBefore = corners.ToArray();
        var local = (item.Rect.AnchoredPosition, item.Rect.LocalScale, item.Rect.LocalRotation);

        Assert.True(item.SetParent(to, worldStays));
        Assert.Same(to, item.Parent);
        item.Rect.GetWorldCorners(corners);
        if (worldStays)
            for (int i = 0; i < 4; i++) Near(worldBefore[i], corners[i]);
        else
            Assert.Equal(local, (item.Rect.AnchoredPosition, item.Rect.LocalScale, item.Rect.LocalRotation));
    }

    [Fact]
    public void SetParent_refuses_cycles_and_sibling_moves_reorder()
    {
        var loop = new GameLoop();
        var root = new SceneObject("root", loop);
        var a = new SceneObject("a", root);
        var b = new SceneObject("b", root);
        var c = new SceneObject("c", root);
        var deep = new SceneObject("deep", a);
        using (var log = Log.Capture())
        {
            // An object may go neither under its own descendant nor under itself. Each refusal
            // returns false, logs one error and leaves the parent as it was.
            Assert.False(a.SetParent(deep));
            Assert.False(a.SetParent(a));
            Assert.Equal(2, log.Messages(LogLevel.Error).Count());
        }
        Assert.Same(root, a.Parent);
        // From a, b, c this gives c, a, b, and moving a to the end then gives c, b, a.
        c.SetAsFirstSibling();
        a.SetAsLastSibling();
        Assert.Equal(new[] { "c", "b", "a" }, root.Children.Select(x => x.Name));
        // An index past the end is clamped to the last place instead of throwing.
        b.SetSiblingIndex(99);
        Assert.Equal(new[] { "c", "a", "b" }, root.Children.Select(x => x.Name));
        Assert.Equal(1, a.GetSiblingIndex());
    }

    [Fact]
    public void Rect_is_computed_from_the_parent_while_inactive_and_rotation_reads_0_to_360()
    {
        var loop = new GameLoop();
        var canvas = Build.Canvas();
        loop.AddRoot(canvas);
        var hidden = new SceneObject("hidden", canvas);
        hidden.SetActive(false);
        hidden.Rect.AnchorMin = Vector2.Zero;
        hidden.Rect.AnchorMax = Vector2.One;
        // With anchors stretched over the whole parent, a zero SizeDelta means exactly the
        // parent's size.
        hidden.Rect.SizeDelta = Vector2.Zero;
        Near(new Vector2(1920, 1080), hidden.Rect.Size);
        hidden.Rect.LocalRotation = -90;
        Assert.Equal(270f, hidden.Rect.LocalRotation);
        // Two full turns wrap to 0, not 360, so the upper bound is excluded.
        hidden.Rect.LocalRotation = 720;
        Assert.Equal(0f, hidden.Rect.LocalRotation);
    }
}
