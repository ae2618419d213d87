/*
 * Build assembles one canvas with its whole tree of children and returns just that root, which a
 * test adds to its game loop. Small helpers create the objects, and the textures are computed
 * pixel by pixel, apart from the icon, which WindowIcon draws. PaintSweep then alters one of those
 * textures on each update, so the picture depends on how many frames have run. RendererTests
 * samples fixed canvas coordinates and these colour fields, so moving or recolouring an object
 * means changing its check as well.
 */
using System.Numerics;
using Platform;
using Platform.Assets;
using Platform.Scene;
using Platform.UI;

namespace Platform.Desktop.Tests;

/// <summary>
/// A scene built in code that shows every kind of drawing the window does: stretched and tinted
/// pictures, a rotated and a mirrored picture, outlined text, a clipped panel, a soft-masked
/// circle, a raw image whose pixels change every frame, and a button.
/// </summary>
public static class RenderCheckScene
{
    public static readonly Color Sky = Hex("#CFF3FF"), Floor = Hex("#F2C7A0"), Teal = Hex("#3FC1C9"), Orange = Hex("#FF9F43"),
        Green = Hex("#6BCB77"), Purple = Hex("#9B72F2"), Yellow = Hex("#FFD93D"), Pink = Hex("#FF8FC7"), Plum = Hex("#3B2A4A");

    static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : Color.White;

    public static IReadOnlyList<SceneObject> Build()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        // Pixels converts coordinates on the assumption of this mode; another one would shift the
        // sampled points whenever the window is not 16:9.
        scaler.MatchMode = ScreenMatchMode.Expand;

        // One white texture serves every flat area; the colour comes from each image's tint.
        var white = new TextureSprite("white", Solid(4, 4, Color.White));
        Stretch(Image(canvas, "Background", white, Sky));
        var floor = Image(canvas, "Floor", white, Floor);
        floor.Rect.AnchorMin = new Vector2(0, 0);
        floor.Rect.AnchorMax = new Vector2(1, 0.25f);
        floor.Rect.SizeDelta = Vector2.Zero;

        var title = Text(canvas, "Title", "Kelumi Supermarket", 110, Yellow);
        title.Owner.Rect.AnchorMin = title.Owner.Rect.AnchorMax = new Vector2(0.5f, 1f);
        // With anchor and pivot both at the top centre, the title hangs from the upper edge: it
        // fills the band from 50 to 220 units below it, whatever the canvas height.
        title.Owner.Rect.Pivot = new Vector2(0.5f, 1f);
        title.Owner.Rect.AnchoredPosition = new Vector2(0, -50);
        title.Owner.Rect.SizeDelta = new Vector2(1500, 170);
        title.OutlineWidth = 7;

        var tilted = Text(canvas, "Tilted", "Apel merah\nRed apples", 44, Pink);
        tilted.Owner.Rect.AnchoredPosition = new Vector2(-250, -20);
        tilted.Owner.Rect.SizeDelta = new Vector2(300, 120);
        tilted.Owner.Rect.LocalRotation = 20;
        tilted.OutlineWidth = 3;

        var icon = new TextureSprite("icon", Platform.Desktop.WindowIcon.Draw(256), 300, 300);
        var left = Image(canvas, "Bag", icon, Color.White);
        left.Rect.AnchoredPosition = new Vector2(-620, 60);
        left.Rect.SizeDelta = new Vector2(300, 300);
        left.Rect.LocalRotation = 12;
        var right = Image(canvas, "BagMirrored", icon, Color.White);
        right.Rect.AnchoredPosition = new Vector2(620, 60);
        right.Rect.SizeDelta = new Vector2(300, 300);
        // The negative width scale flips the picture about its pivot, so the highlight lands right
        // of x = 620 instead of left of it.
        right.Rect.LocalScale = new Vector2(-1, 1);

        // A clipped panel: the purple bar is wider than the panel and must stop at its edges.
        var panel = Image(canvas, "ClipPanel", white, Green);
        panel.Rect.AnchoredPosition = new Vector2(-620, -300);
        panel.Rect.SizeDelta = new Vector2(320, 160);
        panel.AddComponent<RectMask>();
        var bar = Image(panel, "Bar", white, Purple);
        // Unclipped, the bar would run from x = -920 to -320; the panel ends at -780 and -460. It
        // is also lower than the panel, so green stays visible above and below it.
        bar.Rect.SizeDelta = new Vector2(600, 60);

        // A soft mask: a striped square seen through a round picture.
        var bubble = new SceneObject("Bubble", canvas);
        bubble.Rect.AnchoredPosition = new Vector2(0, 140);
        bubble.Rect.SizeDelta = new Vector2(260, 260);
        bubble.AddComponent<SoftMask>().MaskSprite = new TextureSprite("disc", Disc(128), 260, 260);
        var stripes = bubble.AddChild("Stripes");
        // Larger than the 260-unit bubble on every side, so the visible edge comes from the mask
        // and not from the stripes' own border.
        stripes.Rect.SizeDelta = new Vector2(400, 400);
        stripes.AddComponent<RawImage>().Texture = Stripes(64);

        // Pixels that change every frame, uploaded row by row.
        var paint = new SceneObject("Paint", canvas);
        paint.Rect.AnchoredPosition = new Vector2(620, -300);
        paint.Rect.SizeDelta = new Vector2(320, 160);
        var raw = paint.AddComponent<RawImage>();
        // Half the drawn size, so one texel covers 2 × 2 canvas units. PaintSweep reads this
        // texture on its first update and needs it set by then.
        raw.Texture = Solid(160, 80, Pink);
        paint.AddComponent<PaintSweep>();

        var button = Image(canvas, "Button", new TextureSprite("button", RoundedBox(240, 100, 36, 6), 480, 200), Teal);
        button.Rect.AnchoredPosition = new Vector2(0, -220);
        button.Rect.SizeDelta = new Vector2(480, 200);
        var label = Text(button, "Label", "Tap me!", 72, Color.White);
        Stretch(label.Owner);
        label.OutlineWidth = 4;

        return new[] { canvas };
    }

    static SceneObject AddChild(this SceneObject parent, string name) => new(name, parent);

    static SceneObject Image(SceneObject parent, string name, Sprite sprite, Color color)
    {
        var o = new SceneObject(name, parent);
        var img = o.AddComponent<UiImage>();
        img.Sprite = sprite;
        img.Color = color;
        return o;
    }

    static UiText Text(SceneObject parent, string name, string text, float size, Color color)
    {
        var o = new SceneObject(name, parent);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        return t;
    }

    /// <summary>
    /// Anchors on the parent's corners with no extra size make the object follow its parent at any
    /// window size.
    /// </summary>
    static void Stretch(SceneObject o)
    {
        o.Rect.AnchorMin = Vector2.Zero;
        o.Rect.AnchorMax = Vector2.One;
        o.Rect.SizeDelta = Vector2.Zero;
    }

    static PixelTexture Solid(int w, int h, Color c)
    {
        var t = new PixelTexture(w, h);
        t.Fill(c);
        return t;
    }

    static PixelTexture Disc(int size)
    {
        var t = new PixelTexture(size, size);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Measured from the pixel's centre. Alpha is the distance left to the rim, held to
            // 0..1, so the edge fades over one pixel: with size 128, d = 63.5 gives 0.5 and the
            // corners give 0.
            float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
            t.SetPixel(x, y, Color.White.WithAlpha(Math.Clamp(r - d, 0f, 1f)));
        }
        return t;
    }

    static PixelTexture Stripes(int size)
    {
        var t = new PixelTexture(size, size);
        // Integer division groups x + y in eights: sums 0 to 7 are yellow, 8 to 15 orange, which
        // makes diagonal bands.
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            t.SetPixel(x, y, ((x + y) / 8) % 2 == 0 ? Yellow : Orange);
        return t;
    }

    /// <summary>A white rounded box with a plum outline, to be tinted.</summary>
    static PixelTexture RoundedBox(int w, int h, float radius, float outline)
    {
        var t = new PixelTexture(w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            // The nearest point of the box shrunk by the radius: a corner's arc centre in the
            // corners, straight across from the pixel along the sides. The radius may not exceed
            // half of either side, or Math.Clamp throws because its minimum passes its maximum.
            float cx = Math.Clamp(px, radius, w - radius), cy = Math.Clamp(py, radius, h - radius);
            float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - radius; // < 0 inside
            float a = Math.Clamp(0.5f - d, 0f, 1f);
            // With outline 6, halfway up the left side, x = 5 has d = -5.5 and is plum, while x =
            // 6 has d = -6.5 and is white. The fading rim is plum too, so no white fringe shows
            // around the box.
            var c = d > -outline ? Plum : Color.White;
            t.SetPixel(x, y, c.WithAlpha(a));
        }
        return t;
    }

    /// <summary>Sweeps a band of colour across its raw image; only the rows it touches are marked.</summary>
    sealed class PaintSweep : Component
    {
        /// <summary>
        /// Counts updates and is not wrapped: the remainder by the width gives the column, the
        /// quotient the pass.
        /// </summary>
        int column;

        protected override void OnUpdate(float dt)
        {
            var t = GetComponent<RawImage>()!.Texture!;
            int x = column % t.Width;
            // Just the lower half is painted, since y points up. On a texture 160 wide, updates 0
            // to 159 lay down purple from left to right, and 160 to 319 turn it back to pink.
            for (int y = 0; y < t.Height / 2; y++) t.SetPixel(x, y, (column / t.Width) % 2 == 0 ? Purple : Pink);
            column++;
        }
    }
}
