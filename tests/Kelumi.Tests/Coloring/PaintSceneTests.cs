/*
 * Scripted fingers drive the colouring scene, and the tests then read region pixels, zoom, tool
 * state and sounds. Each test gets its own GameHost, opens the scene first, and must step frames
 * between touches for the scene to see them. Helpers turn picture coordinates into screen points,
 * find a region by its owner's name and count its painted pixels. Touches sent by hand stay down
 * until they are lifted, so a pinch has to be followed by lifting both fingers before the next
 * gesture.
 */
using System.Numerics;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform.Scene;
using Tarvolen.Drawing;

namespace Kelumi.Tests.Coloring;

/// <summary>
/// The real colouring scene at 1920 × 1080 (canvas scale 1), driven by scripted touches. Pictures
/// are 1200 × 800 with the centre of the picture area at screen (920, 560); points are given in
/// the picture's own drawing coordinates (x right, y down, as the art is drawn).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PaintSceneTests : IDisposable
{
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up on each use, so it needs the paint scene to be open; Open has to come first.
    /// </summary>
    DrawingController Controller => game.Host.Loop.FindFirst<DrawingController>()!;

    void Open(int level = 1)
    {
        game.Start("paint");
        // ChangePicture takes a step, not a picture number: from picture 1, level 5 is a step of
        // 4.
        if (level != 1) Controller.ChangePicture(level - 1);
    }

    /// <summary>
    /// Moves the picture's centre (600, 400) to the screen point (920, 560) and turns y round,
    /// since screen y grows upwards. At(250, 620) gives (570, 340), left of and below the centre.
    /// </summary>
    static Vector2 At(float x, float y) => new(920 + x - 600, 560 + 400 - y);

    /// <summary>
    /// Single makes the test fail if the name is missing from the current picture or occurs twice.
    /// </summary>
    CanvasBase Region(string name) => Controller.Regions.Single(r => r.Owner.Name == name).CanvasBase!;

    /// <summary>
    /// Counts pixels with any alpha at all, so a faint edge of the spray counts as painted.
    /// </summary>
    static int Painted(CanvasBase c)
    {
        int n = 0;
        foreach (var p in c.Grid!.Colors) if (p.a > 0) n++;
        return n;
    }

    /// <summary>
    /// The pixels and the clip mask share one index, and a mask value of 0 means outside the shape.
    /// An unpainted region passes too, so callers need a separate check that paint exists.
    /// </summary>
    static void AllInsideShape(CanvasBase c)
    {
        var px = c.Grid!.Colors;
        var mask = c.Grid.ClipMask!;
        for (int i = 0; i < px.Length; i++)
            if (px[i].a > 0) Assert.True(mask[i] != 0, $"paint outside the shape at pixel {i}");
    }

    void Tap(string path) => game.Host.Tap(path);

    [Fact]
    public void The_scene_opens_on_picture_1_in_opaque_red_with_every_region_blank()
    {
        Open();
        Assert.Equal("level1", Controller.Picture!.Name);
        Assert.True(Controller.Regions.Count >= 8);
        Assert.Equal(new Platform.Color(1, 0, 0, 1), Controller.SelectedColor);
        foreach (var r in Controller.Regions)
        {
            Assert.Equal(new RgbaColor(255, 0, 0, 255), r.Canvas!.PaintColor);
            Assert.Equal(0, Painted(r.CanvasBase!));
        }
    }

    [Fact]
    public void The_spray_can_hisses_and_follows_the_finger_only_while_it_paints()
    {
        Open();
        var h = game.Host;
        var sfx = game.System.Sfx!;
        var can = game.Find("Canvas/Effects/SprayCan");
        h.TouchDown(At(250, 620), 0);
        h.Step();
        // The last move ends at x = 310, the point the can's position is compared with and where
        // the finger lifts.
        for (int k = 1; k <= 3; k++)
        {
            h.TouchMove(At(250 + 20 * k, 620), 0);
            h.Step();
        }
        Assert.True(sfx.IsSoundPlaying("spray"));
        Assert.True(can.ActiveSelf);
        // Up and right of the finger, so the finger does not hide the paint.
        Assert.True(can.Rect.WorldPosition.X > At(310, 620).X && can.Rect.WorldPosition.Y > At(310, 620).Y);
        h.TouchUp(At(310, 620), 0);
        h.Step();
        Assert.False(sfx.IsSoundPlaying("spray"));
        Assert.False(can.ActiveSelf);
    }

    [Fact]
    public void A_drag_from_one_region_into_others_paints_only_the_first_inside_its_shape()
    {
        Open();
        // From the left window across the wall and through the door.
        game.Host.Drag(At(300, 460), At(640, 470), frames: 12);
        var window = Region("window_left");
        Assert.True(Painted(window) > 1000);
        AllInsideShape(window);
        Assert.Equal(0, Painted(Region("wall")));
        Assert.Equal(0, Painted(Region("door")));
    }

    [Fact]
    public void A_touch_where_the_region_is_transparent_paints_the_region_beneath_it_instead()
    {
        // Picture 5 has overlapping regions, so a hit test by rectangle alone would paint the
        // scoop here.
        Open(5);
        // Inside the top scoop's square, outside its circle: the background is hit.
        game.Host.Drag(At(515, 105), At(530, 120), frames: 4);
        Assert.Equal(0, Painted(Region("scoop_top")));
        Assert.True(Painted(Region("background")) > 0);
    }

    [Fact]
    public void The_fill_tool_colours_exactly_the_region_under_a_tap_and_undo_takes_it_back()
    {
        Open();
        game.Host.Drag(At(250, 620), At(330, 630), frames: 6);
        var wall = Region("wall");
        // A copy, so the later comparison holds even if the texture's array is written in place.
        var strokePixels = (byte[])wall.Grid!.GetTexture().Pixels.Clone();
        Tap("Canvas/Palette/color5");
        Tap("Canvas/Fill");
        Assert.True(Controller.IsFillMode);
        var sfx = game.System.Sfx!;
        game.Host.Tap(At(600, 500));
        Assert.True(sfx.IsSoundPlaying("fill"));
        var door = Region("door");
        var px = door.Grid!.Colors;
        var mask = door.Grid.ClipMask!;
        var blue = RgbaColor.From(Controller.SelectedColor);
        // Checks both sides of the mask: each pixel inside has the full colour at alpha 255, and
        // each pixel outside is still untouched.
        for (int i = 0; i < px.Length; i++)
            Assert.Equal(mask[i] != 0 ? new RgbaColor(blue.r, blue.g, blue.b, 255) : default, px[i]);
        Assert.Equal(strokePixels, wall.Grid.GetTexture().Pixels);

        // Undo goes back newest first: the first tap removes the fill from the door, the second
        // the earlier stroke from the wall.
        Tap("Canvas/Undo");
        Assert.Equal(0, Painted(door));
        Tap("Canvas/Undo");
        Assert.Equal(0, Painted(wall));
    }

    [Fact]
    public void Glitter_mode_sprinkles_white_into_the_paint_and_flecks_round_the_nozzle()
    {
        Open();
        Tap("Canvas/Glitter");
        Assert.True(Controller.IsGlitter);
        game.Host.Drag(At(250, 620), At(450, 640), frames: 20);
        var wall = Region("wall");
        // The chosen colour is still pure red, whose green and blue are 0, so a fully white pixel
        // has to come from the glitter.
        Assert.Contains(wall.Grid!.Colors.ToArray(), p => p.a > 0 && p.r == 255 && p.g == 255 && p.b == 255);
        Assert.True(game.Host.Loop.FindFirst<ShineParticleController>()!.ShownTotal > 0);
    }

    [Fact]
    public void Reset_asks_first_then_clears_every_region_and_the_undo_list()
    {
        Open();
        game.Host.Drag(At(250, 620), At(330, 630), frames: 6);
        game.Host.Drag(At(600, 450), At(620, 520), frames: 6);
        // Reset only opens the panel; the clearing is checked after Yes. The history must be empty
        // as well, or Undo could bring back strokes from before the reset.
        Tap("Canvas/Reset");
        Assert.True(game.Find("Canvas/ResetPanel").ActiveSelf);
        Tap("Canvas/ResetPanel/Panel/Yes");
        Assert.False(game.Find("Canvas/ResetPanel").ActiveSelf);
        foreach (var r in Controller.Regions) Assert.Equal(0, Painted(r.CanvasBase!));
        Assert.Equal(0, Controller.History.Count);
    }

    /// <summary>Two fingers around <paramref name="mid"/>, apart by <paramref name="from"/>, spread to <paramref name="to"/>.</summary>
    void Pinch(Vector2 mid, float from, float to, int steps = 6, Vector2? moveMid = null)
    {
        var h = game.Host;
        // Each finger sits half the distance from the middle, so the starting gap is exactly the
        // requested one.
        var half = new Vector2(from / 2, 0);
        h.TouchDown(mid - half, 0);
        h.TouchDown(mid + half, 1);
        // Both fingers are seen at their starting gap before either moves, which gives the pinch
        // its base distance.
        h.Step();
        for (int k = 1; k <= steps; k++)
        {
            // The gap changes evenly: from 200 to 600 in 6 steps, step 3 is at 400. Both fingers
            // are still down when the method returns.
            float d = from + (to - from) * k / steps;
            var m = mid + (moveMid ?? Vector2.Zero) * k / steps;
            h.TouchMove(m - new Vector2(d / 2, 0), 0);
            h.TouchMove(m + new Vector2(d / 2, 0), 1);
            h.Step();
        }
    }

    /// <summary>
    /// The extra frame lets the lifted pinch settle before the next gesture begins.
    /// </summary>
    void LiftBoth()
    {
        game.Host.TouchUp(Vector2.Zero, 0);
        game.Host.TouchUp(Vector2.Zero, 1);
        game.Host.Step(2);
    }

    [Fact]
    public void A_pinch_zooms_about_the_point_under_the_fingers_and_stops_at_1x_and_8x()
    {
        Open();
        var area = Controller.m_canvasParent!;
        var mid = At(500, 380);
        // The local point under the fingers is taken before zooming; mapped back afterwards, it
        // should still be at mid.
        var under = area.ScreenToLocal(mid);
        Pinch(mid, 200, 600);
        // Spreading the fingers from 200 to 600 px triples the scale.
        Assert.Equal(3f, area.LocalScale.X, 3);
        var now = area.LocalToScreen(under);
        Assert.True(Vector2.Distance(mid, now) < 0.5f, $"the point moved to {now}");
        LiftBoth();

        // Painting the zoomed picture lands under the finger.
        var wall = Region("wall");
        game.Host.Drag(mid, mid + new Vector2(30, 0), frames: 4);
        var p = wall.ToLocal(mid + new Vector2(15, 0));
        // Local coordinates start at the grid's centre, so half the height and width are added to
        // get row and column. In a 100 by 80 grid, local (0, 0) is row 40, column 50, index 4050.
        Assert.True(wall.Grid!.Colors[((int)p.Y + wall.Grid.Height / 2) * wall.Grid.Width + (int)p.X + wall.Grid.Width / 2].a > 0);

        // The zoom continues from 3×: ten times the gap would give 30×, so the upper limit of 8×
        // must hold.
        Pinch(At(600, 400), 200, 2000, steps: 10);
        Assert.Equal(8f, area.LocalScale.X, 3);
        LiftBoth();
        // From 8×, shrinking the gap to 1/24 would give about 0.33×, so the lower limit of 1× must
        // hold.
        Pinch(At(600, 400), 1200, 50, steps: 10);
        Assert.Equal(1f, area.LocalScale.X, 3);
        // At 1× the picture sits where it started.
        Assert.True(area.AnchoredPosition.Length() < 0.01f);
    }

    [Fact]
    public void Two_fingers_on_one_spot_never_divide_by_zero()
    {
        Open();
        var area = Controller.m_canvasParent!;
        var p = At(600, 400);
        // The gap is 0 at the start and stays 0, so there is no ratio to zoom by and the scale
        // must not change.
        Pinch(p, 0, 0, steps: 3);
        Assert.Equal(Vector2.One, area.LocalScale);
        // Here the gap grows from 0, where a plain ratio to the starting gap would be infinite.
        // The scale must stay finite and within its limits.
        Pinch(p, 0, 300, steps: 3);
        Assert.True(float.IsFinite(area.LocalScale.X) && float.IsFinite(area.AnchoredPosition.X));
        Assert.InRange(area.LocalScale.X, 1f, 8f);
    }

    [Fact]
    public void A_stroke_cut_by_a_second_finger_ends_and_never_joins_the_old_point_to_the_next_stroke()
    {
        Open();
        var h = game.Host;
        var wall = Region("wall");
        h.TouchDown(At(200, 600), 0);
        h.Step();
        h.TouchMove(At(260, 600), 0);
        h.Step();
        int before = Painted(wall);
        Assert.True(before > 0);

        // A second finger: painting locks; the first finger goes on moving, then every finger lifts.
        h.TouchDown(At(900, 300), 1);
        h.Step();
        h.TouchMove(At(700, 600), 0);
        h.Step();
        Assert.Equal(before, Painted(wall));
        // Lifting only the second finger does not unlock painting: the first still moves without
        // leaving paint, and CanPaint stays false until it lifts too.
        h.TouchUp(At(900, 300), 1);
        h.Step();
        h.TouchMove(At(800, 620), 0);
        h.Step();
        Assert.Equal(before, Painted(wall));
        Assert.False(Controller.CanPaint);
        h.TouchUp(At(800, 620), 0);
        h.Step(2);

        // A new stroke far away paints there and nothing in between.
        h.Drag(At(900, 600), At(960, 600), frames: 4);
        Assert.True(Painted(wall) > before);
        var c = wall.Grid!;
        // These points lie on the straight line between the old stroke, which stopped at x = 260,
        // and the new one, which starts at x = 900. Paint at any of them would mean the strokes
        // were joined.
        foreach (var x in new[] { 450, 600, 750 })
        {
            var p = wall.ToLocal(At(x, 600));
            Assert.Equal(0, c.Colors[((int)p.Y + c.Height / 2) * c.Width + (int)p.X + c.Width / 2].a);
        }
    }

    [Fact]
    public void A_finger_that_lands_in_the_frame_after_a_pinch_lifts_paints()
    {
        Open();
        Pinch(At(600, 400), 200, 300);
        var h = game.Host;
        h.TouchUp(Vector2.Zero, 0);
        h.TouchUp(Vector2.Zero, 1);
        // Just one frame passes between the lift and the new touch, unlike LiftBoth, which steps
        // two. A painting lock that lasted a frame too long would swallow this stroke.
        h.Step();
        var p = At(250, 620);
        h.TouchDown(p, 2);
        h.Step();
        for (int k = 1; k <= 4; k++)
        {
            h.TouchMove(p + new Vector2(15 * k, 0), 2);
            h.Step();
        }
        h.TouchUp(p + new Vector2(60, 0), 2);
        h.Step();
        // The picture is still zoomed to 1.5×, so the sum over all regions is used instead of
        // naming the one under the finger.
        Assert.True(Controller.Regions.Sum(r => Painted(r.CanvasBase!)) > 0);
    }

    [Fact]
    public void Another_picture_replaces_the_last_and_back_leads_to_the_picture_selection()
    {
        Open();
        // The steps wrap round at both ends: one back from picture 1 is picture 8, and two on from
        // 8 is picture 2.
        Controller.ChangePicture(-1);
        Assert.Equal("level8", Controller.Picture!.Name);
        Controller.ChangePicture(2);
        Assert.Equal("level2", Controller.Picture!.Name);
        game.Host.Step(); // the pictures taken away go at the end of the frame
        Assert.Single(Controller.m_canvasParent!.Owner.Children);
        Tap("Canvas/Back");
        game.WaitForScene("PaintSelect");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void Every_region_is_at_least_60_px_across_and_every_button_big_and_clear_of_the_bottom(int width, int height)
    {
        game.Start("paint", width, height);
        var problems = new List<string>();
        // Sizes are given for a screen 720 px high and grow with the height: at 1080, k is 1.5, so
        // regions need 90 px and buttons 135 px.
        float k = height / 720f;
        for (int level = 1; level <= Controller.m_levelCount; level++)
        {
            if (level > 1) Controller.ChangePicture(1);
            Assert.True(Controller.Regions.Count >= 5, $"picture {level} has {Controller.Regions.Count} regions");
            foreach (var r in Controller.Regions)
            {
                var b = r.Owner.Rect.WorldBounds;
                if (MathF.Min(b.Width, b.Height) < 60f * k) problems.Add($"level{level}/{r.Owner.Name} is {b.Width:0}×{b.Height:0} px");
            }
        }
        var buttons = game.Host.Loop.FindAll<PaintToolButton>().Select(b => b.Owner)
            .Concat(game.Host.Loop.FindAll<ColorSelect>().Select(c => c.Owner)).Where(o => o.ActiveInHierarchy).ToList();
        Assert.True(buttons.Count >= 17);
        foreach (var o in buttons)
        {
            var b = o.Rect.WorldBounds;
            if (MathF.Min(b.Width, b.Height) < 90f * k) problems.Add($"{o.Path} is {b.Width:0}×{b.Height:0} px");
            // Y is the lower edge, as screen y grows upwards. At a height of 720 a button must
            // start at least 57.6 px up.
            if (b.Y < 0.08f * height) problems.Add($"{o.Path} reaches into the bottom 8 %");
        }
        // Problems are collected instead of asserted one by one, so a single run names every
        // region and button that is too small or too low.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Stands in for the screen capture: it answers at once, inside the request, with a small blank
    /// texture, and counts the requests so the test can prove that one tap takes one picture.
    /// </summary>
    sealed class FakeScreen : Platform.UI.IScreenCapture
    {
        public int Requests;

        public void RequestScreenCapture(Action<Platform.Assets.PixelTexture> onCaptured)
        {
            Requests++;
            onCaptured(new Platform.Assets.PixelTexture(8, 6));
        }
    }

    [Fact]
    public void The_camera_keeps_a_picture_of_the_screen_under_a_new_name_then_flashes()
    {
        var pictures = Path.Combine(game.Folder, "pictures");
        // The folder is set on the type and not on this game, so it would outlast the test; the
        // finally block clears it even when an assertion fails.
        Platform.Native.ScreenshotBridge.SetPicturesFolder(() => pictures);
        try
        {
            Open();
            var screen = new FakeScreen();
            game.Host.Loop.ScreenCapture = screen;
            var flash = game.Find("Canvas/PhotoFlash");
            Tap("Canvas/Photo");
            Assert.True(game.System.Sfx!.IsSoundPlaying("camera"));
            game.Host.Step();
            Assert.Equal(1, screen.Requests);
            var saved = Controller.LastPhotoPath!;
            Assert.StartsWith("kelumi_painting_", Path.GetFileName(saved));
            Assert.True(File.Exists(saved));
            Assert.True(flash.ActiveSelf);
            game.Host.RunSeconds(1f);
            Assert.False(flash.ActiveSelf);
        }
        finally
        {
            Platform.Native.ScreenshotBridge.SetPicturesFolder(null);
        }
    }
}
