/*
 * Drives canvases with tap and swipe calls and checks the pixels left in their grids. Rig sets up
 * a loop with a root canvas, and its Add hangs a painting element below it with square brushes, so
 * the pixels a stamp covers can be counted by hand. Those canvases ask Rig.Color for their paint
 * through a callback, so a test changes colour between strokes by setting that field, and a fully
 * transparent colour selects the eraser. At and Pixel find the grid pixel to check, while Snapshot
 * keeps the whole grid for exact comparison.
 */
using System.Numerics;
using Platform;
using Platform.Assets;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Drawing;

namespace Tarvolen.Tests.Drawing;

/// <summary>
/// A canvas element of 600 × 400 units in the middle of a 1920 × 1080 screen at scale 1: screen
/// pixels are canvas units, the element's centre is (960, 540), its grid 650 × 450 pixels.
/// </summary>
public sealed class CanvasTests
{
    static readonly Vector2 Centre = new(960, 540);
    /// <summary>
    /// The element's size plus the margin of 25 on both sides: 600 + 50 and 400 + 50.
    /// </summary>
    const int W = 650, H = 450;

    /// <summary>
    /// A white square with the same alpha in every pixel, stored as four bytes per pixel in the
    /// order red, green, blue, alpha.
    /// </summary>
    static PixelTexture Square(int size, byte alpha)
    {
        var t = new PixelTexture(size, size);
        for (int i = 0; i < size * size; i++)
        {
            t.Pixels[i * 4] = t.Pixels[i * 4 + 1] = t.Pixels[i * 4 + 2] = 255;
            t.Pixels[i * 4 + 3] = alpha;
        }
        return t;
    }

    sealed class Rig
    {
        public readonly GameLoop Loop = new(1920, 1080);
        public readonly SceneObject Root = new("Canvas");
        /// <summary>
        /// Read each time a canvas asks for its paint, so a change also reaches canvases that were
        /// added earlier.
        /// </summary>
        public RgbaColor Color = new(255, 0, 0, 255);

        public Rig()
        {
            Root.AddComponent<Canvas>();
            Root.AddComponent<CanvasScaler>();
            Loop.AddRoot(Root);
        }

        /// <summary>
        /// The size must be set before InitCanvas, which makes the grid from it, and the grid must
        /// exist before it can be seeded.
        /// </summary>
        public CanvasBase Add(Vector2 pos, Vector2 size, int brush = 8, byte alpha = 255, int eraser = 8)
        {
            var o = new SceneObject("Element", Root);
            o.Rect.SizeDelta = size;
            o.Rect.AnchoredPosition = pos;
            var c = o.AddComponent<CanvasBase>();
            c.InitCanvas(Square(brush, alpha), Square(eraser, 255), 0.2f);
            c.GetPaintColor = () => Color;
            // A fixed seed makes the grid's random choices, such as glitter, the same in every
            // run.
            c.Grid!.Seed(7);
            return c;
        }
    }

    /// <summary>
    /// Pixels lie row after row, so (1, 1) in a grid 650 wide is at index 651.
    /// </summary>
    static RgbaColor At(CanvasBase c, int x, int y) => c.Grid!.Colors[y * c.Grid.Width + x];

    /// <summary>The grid pixel under a screen point of a centred canvas.</summary>
    static (int x, int y) Pixel(Vector2 screen) => ((int)(screen.X - Centre.X) + W / 2, (int)(screen.Y - Centre.Y) + H / 2);

    /// <summary>
    /// Cloned, because the texture's array goes on changing with later strokes.
    /// </summary>
    static byte[] Snapshot(CanvasBase c) => (byte[])c.Grid!.GetTexture().Pixels.Clone();

    [Fact]
    public void Set_up_makes_a_grid_with_a_25_unit_margin_and_a_DrawArea_beneath_the_children_shown_once_painted()
    {
        var rig = new Rig();
        var el = new SceneObject("Element", rig.Root);
        el.Rect.SizeDelta = new Vector2(600, 400);
        // A child that exists before set-up, so that DrawArea at index 0 shows it was put in front
        // of this one and not just added last.
        new SceneObject("Marker", el);
        var c = el.AddComponent<CanvasBase>();
        c.InitCanvas(Square(8, 255), Square(8, 255), 0.2f);
        Assert.Equal((W, H), (c.Grid!.Width, c.Grid.Height));
        Assert.Equal("DrawArea", el.GetChild(0).Name);
        Assert.Equal(new Vector2(W, H), el.GetChild(0).Rect.Size);
        Assert.Same(c.Grid.GetTexture(), c.DrawArea!.Texture);
        Assert.False(c.DrawArea.ReceivesPointer);
        // Drawn only while it holds paint.
        Assert.Equal(0f, c.DrawArea.Color.A);
        c.GetPaintColor = () => new RgbaColor(255, 0, 0, 255);
        Assert.True(c.OnTap(Centre));
        Assert.Equal(1f, c.DrawArea.Color.A);
        c.Clear();
        Assert.Equal(0f, c.DrawArea.Color.A);
    }

    [Fact]
    public void Stamps_add_alpha_take_the_newest_colour_and_never_wrap_past_the_last_column()
    {
        var rig = new Rig();
        var c = rig.Add(Vector2.Zero, new Vector2(600, 400), brush: 8, alpha: 128);
        Assert.True(c.OnTap(Centre));
        var (x, y) = Pixel(Centre);
        Assert.Equal(new RgbaColor(255, 0, 0, 128), At(c, x, y));
        rig.Color = new RgbaColor(0, 0, 255, 255);
        // The second stamp brings alpha to 128 + 128, which is held at 255, and its blue replaces
        // the red without mixing.
        Assert.True(c.OnTap(Centre));
        Assert.Equal(new RgbaColor(0, 0, 255, 255), At(c, x, y));

        // A stamp reaching the grid's right edge: its last column is cleared, the next row's start untouched.
        var edge = new Vector2(Centre.X + W / 2 - 2, Centre.Y);
        // The tap falls on column 325 + 323 = 648, so an 8-pixel brush would cover 644 to 651,
        // beyond the last column, 649.
        Assert.True(c.OnTap(edge));
        var (_, ey) = Pixel(edge);
        Assert.Equal(new RgbaColor(255, 255, 255, 0), At(c, W - 1, ey));
        Assert.True(At(c, W - 2, ey).a > 0);
        // With rows stored end to end, a stamp running past column 649 would land in column 0 of
        // the next row.
        for (int row = 0; row < H; row++) Assert.Equal(0, At(c, 0, row).a);
    }

    [Fact]
    public void The_eraser_restores_transparency_where_it_covers_fully()
    {
        var rig = new Rig();
        var c = rig.Add(Vector2.Zero, new Vector2(600, 400), brush: 8, eraser: 8);
        c.OnTap(Centre);
        // Alpha 0 makes the next tap use the eraser texture in place of the brush.
        rig.Color = new RgbaColor(0, 0, 0, 0);
        c.OnTap(Centre);
        var (x, y) = Pixel(Centre);
        // An 8-pixel stamp reaches from 4 pixels before its centre to 3 after it. Erased pixels
        // are white with alpha 0, not all zero.
        for (int dy = -4; dy < 4; dy++)
        for (int dx = -4; dx < 4; dx++)
            Assert.Equal(new RgbaColor(255, 255, 255, 0), At(c, x + dx, y + dy));
    }

    [Fact]
    public void Moves_under_4_pixels_are_ignored_and_a_20_pixel_move_fills_in_5_stamps()
    {
        var rig = new Rig();
        // A 20-unit brush: five fill-in stamps 4 units apart already overlap, so the usual step holds.
        var c = rig.Add(Vector2.Zero, new Vector2(600, 400), brush: 20);
        int stamps = 0;
        // Raised once for each stamp, fill-in stamps included.
        c.OnPainting += _ => stamps++;
        c.OnStartSwipe(Centre);
        Assert.True(c.OnSwiping(Centre + new Vector2(10, 0)));
        Assert.True(c.OnSwiping(Centre + new Vector2(20, 0)));
        // Only the stamps of the moves below are to be counted.
        stamps = 0;
        Assert.False(c.OnSwiping(Centre + new Vector2(23, 0)));
        Assert.Equal(0, stamps);
        // Measured from the last painted point, not from the ignored one.
        Assert.True(c.OnSwiping(Centre + new Vector2(40, 0)));
        // From 20 to 40 is 20 pixels: five fill-in stamps and one for the move itself. Measured
        // from the ignored point at 23 it would be only 17.
        Assert.Equal(6, stamps);
    }

    [Fact]
    public void A_fast_stroke_leaves_no_gap_between_samples_far_apart()
    {
        var rig = new Rig();
        var c = rig.Add(Vector2.Zero, new Vector2(600, 400), brush: 8);
        var a = Centre + new Vector2(-250, 0);
        // From the touch on: its first move joins on to the dab it made.
        c.OnStartSwipe(a);
        Assert.True(c.OnSwiping(a + new Vector2(40, 0)));
        // A move of 460 pixels. Five fill-in stamps would lie about 90 apart and leave holes with
        // a brush 8 wide, so the number has to grow with the distance.
        Assert.True(c.OnSwiping(a + new Vector2(500, 0)));
        var (x0, y) = Pixel(a);
        for (int x = x0; x <= x0 + 500; x++) Assert.True(At(c, x, y).a > 0, $"gap at x {x}");
    }

    [Fact]
    public void Undo_restores_the_exact_pixels_before_each_of_the_last_10_strokes_across_canvases()
    {
        var rig = new Rig();
        var history = new CanvasHistory(10);
        // With alpha 100 overlapping stamps build up, so an undo cannot just clear a stroke; it
        // has to bring back the earlier values.
        var left = rig.Add(new Vector2(-400, 0), new Vector2(600, 400), brush: 12, alpha: 100);
        var right = rig.Add(new Vector2(400, 0), new Vector2(600, 400), brush: 12, alpha: 100);
        left.History = right.History = history;
        var before = new List<(byte[], byte[])>();
        for (int k = 0; k < 12; k++)
        {
            // Both canvases are kept before every stroke, because an undo must also leave the
            // other canvas as it was.
            before.Add((Snapshot(left), Snapshot(right)));
            // Strokes 2, 5, 8 and 11 go to the right canvas, the others to the left, so the shared
            // history has to remember which one each belongs to.
            var c = k % 3 == 2 ? right : left;
            var start = new Vector2(k % 3 == 2 ? 1360 : 560, 400 + k * 20);
            rig.Color = new RgbaColor((byte)(20 * k), 80, 200, 255);
            c.OnStartSwipe(start);
            c.OnSwiping(start + new Vector2(30, 5));
            c.OnSwiping(start + new Vector2(120, 40));
            c.OnEndSwipe(start + new Vector2(120, 40));
        }
        Assert.Equal(10, history.Count);
        // before[k] is the state before stroke k. Undoing goes from 11 down to 2; strokes 0 and 1
        // have dropped out of the history of ten and stay painted.
        for (int k = 11; k >= 2; k--)
        {
            Assert.NotNull(history.Undo());
            Assert.Equal(before[k].Item1, Snapshot(left));
            Assert.Equal(before[k].Item2, Snapshot(right));
        }
        // With nothing left to undo the answer is null and the pixels stay as they are.
        Assert.Null(history.Undo());
        Assert.Equal(before[2].Item1, Snapshot(left));
    }

    [Fact]
    public void Glitter_scatters_white_sparkles_through_about_9_in_100_painted_pixels()
    {
        var rig = new Rig();
        var c = rig.Add(Vector2.Zero, new Vector2(600, 400), brush: 40);
        c.OnTap(Centre);
        Assert.DoesNotContain(c.Grid!.Colors.ToArray(), p => p == new RgbaColor(255, 255, 255, 255));
        c.Clear();
        c.SetGlitter(true);
        c.OnTap(Centre);
        var painted = c.Grid.Colors.ToArray().Where(p => p.a > 0).ToList();
        int white = painted.Count(p => p.r == 255 && p.g == 255 && p.b == 255);
        // One stamp of the brush covers 40 × 40 pixels. The range below then means 96 to 192 white
        // ones, around an expected 144.
        Assert.Equal(1600, painted.Count);
        Assert.InRange(white / (float)painted.Count, 0.06f, 0.12f);
    }

    [Fact]
    public void Fill_colours_exactly_the_clip_mask_and_paint_never_leaves_it()
    {
        var rig = new Rig();
        var c = rig.Add(Vector2.Zero, new Vector2(600, 400), brush: 20);
        // One byte per grid pixel, where non-zero allows paint: here columns 100 to 299 of rows
        // 100 to 199.
        var mask = new byte[W * H];
        for (int y = 100; y < 200; y++)
        for (int x = 100; x < 300; x++) mask[y * W + x] = 1;
        c.Grid!.ClipMask = mask;
        // A stamp straddling the mask's edge paints only its inside part.
        var edge = Centre + new Vector2(100 - W / 2, 150 - H / 2);
        // The tap lands on grid pixel (100, 150), the mask's left edge. The stamp covers columns
        // 90 to 109, so 101 and 98 both lie under it and only the mask tells them apart.
        c.OnTap(edge);
        Assert.True(At(c, 101, 150).a > 0);
        Assert.Equal(0, At(c, 98, 150).a);

        // The fill covers the whole mask whatever was painted before; pixels outside still have
        // all four channels at zero.
        Assert.True(c.FillAll());
        var px = c.Grid.Colors;
        for (int i = 0; i < W * H; i++)
            Assert.Equal(mask[i] != 0 ? new RgbaColor(255, 0, 0, 255) : default, px[i]);
    }

    [Fact]
    public void A_stored_picture_that_is_missing_not_a_PNG_or_of_another_size_is_skipped_with_one_log_line()
    {
        var rig = new Rig();
        var c = rig.Add(Vector2.Zero, new Vector2(600, 400));
        c.OnTap(Centre);
        var kept = Snapshot(c);
        var wrongSize = new PixelTexture(10, 10).EncodePng();
        foreach (var bytes in new[] { null, "not a picture"u8.ToArray(), wrongSize })
        {
            // A new capture for each case, so the single line belongs to this picture alone.
            using var log = Log.Capture();
            Assert.False(c.TryLoadPicture(bytes, "roof"));
            Assert.Single(log.Lines);
            Assert.Contains("roof", log.Lines[0].Message);
            Assert.Equal(kept, Snapshot(c));
        }
        var good = new PixelTexture(W, H);
        good.SetPixel(5, 6, new Color(0, 1, 0, 1));
        Assert.True(c.TryLoadPicture(good.EncodePng(), "roof"));
        Assert.Equal(new RgbaColor(0, 255, 0, 255), At(c, 5, 6));
        // Loading replaces the whole painting, so the dab made at the centre is gone.
        Assert.Equal(0, At(c, Pixel(Centre).x, Pixel(Centre).y).a);
    }

    [Fact]
    public void A_tracing_canvas_is_done_once_its_point_is_painted_over_and_not_after_erasing()
    {
        var rig = new Rig();
        var el = new SceneObject("Element", rig.Root);
        el.Rect.SizeDelta = new Vector2(600, 400);
        var group = new SceneObject("Points", el);
        new SceneObject("P", group).Rect.AnchoredPosition = new Vector2(100, 100);
        var c = el.AddComponent<TracingCanvas>();
        // The tracing canvas takes its targets from the children of this group, here one point at
        // (100, 100) from the centre.
        c.pointGroup = group;
        c.InitCanvas(Square(8, 255), Square(8, 255), 0.2f);
        c.GetPaintColor = () => rig.Color;
        int done = 0;
        c.OnDone += () => done++;

        var p = Centre + new Vector2(100, 100);
        // The stroke passes 39 units away from the point and only the lift is on it, yet this has
        // to count as done.
        c.OnStartSwipe(p + new Vector2(-60, -39));
        c.OnSwiping(p + new Vector2(0, -39));
        c.OnEndSwipe(p);
        Assert.Equal(1, done);

        // Erasing at the same point must not report it done a second time, so the count stays at
        // 1.
        rig.Color = default;
        c.OnStartSwipe(p + new Vector2(-30, 0));
        c.OnSwiping(p + new Vector2(-10, 0));
        c.OnEndSwipe(p);
        Assert.Equal(1, done);
    }
}
