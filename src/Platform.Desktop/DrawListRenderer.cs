/*
 * Turns the command list built from a game loop into raylib quads, once per frame. Render first
 * plans the pictures and text the commands need, then walks the commands in order; pictures go
 * through Quad, glyphs through DrawLines, and both end in Emit. Clip and mask commands push and
 * pop two stacks whose top entry is the state in force, and a batch flush inside a mask means
 * binding that mask's texture again. LayoutFor caches text layouts across frames and EndFrame
 * drops the stale ones.
 */
using System.Numerics;
using Platform.Scene;
using Platform.UI;
using Raylib_cs;
using PColor = Platform.Color;

namespace Platform.Desktop;

/// <summary>
/// Draws a loop's draw list with raylib. Every picture is a textured quad through its four
/// transformed corners, so rotation, scale, mirroring and pivot all come from the command's
/// matrix; the platform's y-up screen is flipped to raylib's y-down. Textures hold premultiplied
/// alpha and blend as such. Clips are scissor rectangles (nested ones intersect); soft masks run a
/// shader that multiplies by the mask picture's alpha at each pixel.
/// </summary>
internal sealed unsafe class DrawListRenderer : IDisposable
{
    const int RlQuads = 0x0007;

    sealed class TextEntry
    {
        public readonly TextLayout Layout = new();
        public string Text = "";
        public float FontSize, Width, Height, Scale;
        public TextAlign Align;
        public bool Wrap, Shrink;
        public FontWeight Weight;
        public long LastUsed;
    }

    /// <summary>
    /// Edges in raylib's y-down pixels, rounded outwards so partly covered pixels stay visible: on
    /// a screen 600 high, a clip from y 100 to 200.5 gives Y0 = floor(399.5) = 399 and Y1 = 500.
    /// </summary>
    struct Scissor { public int X0, Y0, X1, Y1; }

    /// <summary>
    /// U and V turn a framebuffer pixel into mask coordinates: u is the dot product of U and (x, y,
    /// 1), and v that of V.
    /// </summary>
    struct MaskState
    {
        public Texture2D Texture;
        public Vector3 U, V;
    }

    readonly DrawList list = new();
    readonly Dictionary<UiText, TextEntry> texts = new(ReferenceEqualityComparer.Instance);
    readonly List<UiText> dropTexts = new();
    readonly List<Scissor> clips = new();
    readonly List<MaskState> masks = new();
    Shader maskShader;
    int locMaskTex = -1, locMaskU = -1, locMaskV = -1;
    Matrix3x2 flip;
    float screenW, screenH;
    long frame;

    public DrawListRenderer()
    {
        Fonts = new FontLibrary();
        maskShader = Raylib.LoadShaderFromMemory((string)null!, MaskFragment);
        // raylib hands back its default shader when compiling fails, so that id counts as failure
        // too. An Id of 0 then tells the mask methods to do without the shader, and keeps Dispose
        // from unloading the default one.
        if (maskShader.Id == 0 || maskShader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("soft mask shader did not compile; soft masks draw unmasked");
            maskShader = default;
        }
        else
        {
            locMaskTex = Raylib.GetShaderLocation(maskShader, "maskTexture");
            locMaskU = Raylib.GetShaderLocation(maskShader, "maskU");
            locMaskV = Raylib.GetShaderLocation(maskShader, "maskV");
        }
    }

    public TextureCache Textures { get; } = new();
    internal FontLibrary Fonts { get; }
    public int LastCommandCount { get; private set; }

    /// <summary>
    /// Colours are premultiplied, so all four channels are scaled by the mask's alpha. The step
    /// product is 1 within 0..1 on both axes and 0 elsewhere, which hides what lies outside the
    /// mask rectangle.
    /// </summary>
    const string MaskFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D maskTexture;
        uniform vec3 maskU;
        uniform vec3 maskV;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 p = vec3(gl_FragCoord.xy, 1.0);
            vec2 uv = vec2(dot(maskU, p), dot(maskV, p));
            float inside = step(0.0, uv.x) * step(uv.x, 1.0) * step(0.0, uv.y) * step(uv.y, 1.0);
            finalColor = c * (texture(maskTexture, uv).a * inside);
        }
        """;

    /// <summary>Draws the loop's canvases (between the host's BeginDrawing and EndDrawing).</summary>
    public void Render(GameLoop loop)
    {
        screenW = loop.ScreenWidth;
        screenH = loop.ScreenHeight;
        // Maps y to screenH - y: at height 600, 100 becomes 500. Vectors multiply from the left,
        // so in c.Transform * flip the command's own matrix acts first.
        flip = new Matrix3x2(1, 0, 0, -1, 0, screenH);
        list.Build(loop);
        LastCommandCount = list.Count;
        var cmds = list.Commands;
        PrepareAhead(cmds);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            // Caught per command, so one failing picture or text is logged and the rest of the
            // frame still draws.
            try
            {
                switch (c.Kind)
                {
                    case DrawKind.Sprite: DrawSprite(in c); break;
                    case DrawKind.Texture: DrawTexture(in c); break;
                    case DrawKind.Text: DrawText(in c); break;
                    case DrawKind.ClipBegin: PushClip(c.Clip); break;
                    case DrawKind.ClipEnd: PopClip(); break;
                    case DrawKind.SoftMaskBegin: PushMask(in c); break;
                    case DrawKind.SoftMaskEnd: PopMask(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"drawing {c.Kind} of {c.Source?.Path} failed: {e.Message}");
            }
        }
        // A list always balances its begins and ends; this only guards the next frame.
        while (masks.Count > 0) PopMask();
        while (clips.Count > 0) PopClip();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        EndFrame();
    }

    /// <summary>
    /// Every 120th frame also drops layouts unused for more than 600 frames: at frame 1200, those
    /// last used before frame 600.
    /// </summary>
    void EndFrame()
    {
        frame++;
        Textures.EndFrame();
        Fonts.EndFrame();
        if (frame % 120 != 0) return;
        foreach (var (t, e) in texts)
            if (e.LastUsed < frame - 600) dropTexts.Add(t);
        foreach (var t in dropTexts) texts.Remove(t);
        dropTexts.Clear();
    }

    /// <summary>
    /// Pictures the frame draws for the first time are rasterised on worker threads; meanwhile the
    /// frame's text is laid out here (loading its fonts), so the two overlap.
    /// </summary>
    void PrepareAhead(ReadOnlySpan<DrawCommand> cmds)
    {
        // The zero-size and invertibility tests and the scale functions match those in DrawSprite
        // and PushMask, so drawing later asks for what was planned here.
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            try
            {
                if (c.Kind == DrawKind.Sprite && c.Sprite != null && c.Rect.Width != 0 && c.Rect.Height != 0)
                    Textures.PlanSprite(c.Sprite, SpriteScale(in c), mask: false);
                else if (c.Kind == DrawKind.SoftMaskBegin && c.Sprite != null && maskShader.Id != 0 && c.Rect.Width != 0 && c.Rect.Height != 0
                    && Matrix3x2.Invert(c.Transform, out _))
                    Textures.PlanSprite(c.Sprite, MaxAxisScale(in c), mask: true);
            }
            catch (Exception e) { Log.Error($"planning {c.Kind} of {c.Source?.Path} failed: {e.Message}"); }
        }
        if (Textures.StartPlanned() < 2) return;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            if (c.Kind != DrawKind.Text || c.Text == null) continue;
            float scale = MaxAxisScale(in c);
            if (scale <= 0 || !float.IsFinite(scale)) continue;
            // The returned font is not used here; the call gets it loaded at the size left after
            // shrinking, which DrawText requests again, and LayoutFor leaves its entry in the
            // cache.
            try { Fonts.Get(c.Text.Weight, LayoutFor(c.Text, c.Rect, scale).Layout.Size * scale); }
            catch (Exception e) { Log.Error($"laying out text of {c.Source?.Path} failed: {e.Message}"); }
        }
    }

    // ---- pictures -------------------------------------------------------------------------

    static float AxisScale(float a, float b) => MathF.Sqrt(a * a + b * b);

    /// <summary>
    /// The matrix rows are the images of the unit x and y vectors, so their lengths are the scales
    /// whatever the rotation: a 2 by 3 scale turned by 30 degrees still gives 3.
    /// </summary>
    static float MaxAxisScale(in DrawCommand c) =>
        MathF.Max(AxisScale(c.Transform.M11, c.Transform.M12), AxisScale(c.Transform.M21, c.Transform.M22));

    /// <summary>Screen pixels per unit of the sprite's own size.</summary>
    static float SpriteScale(in DrawCommand c)
    {
        var sprite = c.Sprite!;
        var r = c.Rect;
        // The axis stretched more decides: a 100 by 50 sprite in a 200 by 50 rectangle under scale
        // 1.5 needs max(3, 1.5) = 3. Abs allows for rectangles with negative sizes; a sprite
        // without a size falls back to the matrix alone.
        float sx = AxisScale(c.Transform.M11, c.Transform.M12), sy = AxisScale(c.Transform.M21, c.Transform.M22);
        return sprite.Width > 0 && sprite.Height > 0
            ? MathF.Max(sx * MathF.Abs(r.Width) / sprite.Width, sy * MathF.Abs(r.Height) / sprite.Height)
            : MathF.Max(sx, sy);
    }

    void DrawSprite(in DrawCommand c)
    {
        var sprite = c.Sprite!;
        var r = c.Rect;
        if (r.Width == 0 || r.Height == 0) return;
        var tex = Textures.ForSprite(sprite, SpriteScale(in c), out var uv);
        Quad(tex.Id, c.Transform * flip, r, uv, Premultiplied(c.Color));
    }

    void DrawTexture(in DrawCommand c)
    {
        if (c.Rect.Width == 0 || c.Rect.Height == 0) return;
        var tex = Textures.ForPixels(c.Texture!);
        Quad(tex.Id, c.Transform * flip, c.Rect, c.Uv, Premultiplied(c.Color));
    }

    static Raylib_cs.Color Premultiplied(PColor c)
    {
        // Alpha is clamped before it multiplies the colour, and each product again, since a
        // channel may exceed 1. R 1 and G 0.5 at alpha 0.5 give bytes 128 and 64, with 128 for
        // alpha.
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Raylib_cs.Color(
            (byte)Math.Clamp((int)MathF.Round(c.R * a * 255f), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.G * a * 255f), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.B * a * 255f), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255));
    }

    /// <summary>A local rectangle through <paramref name="m"/> (local → raylib pixels), textured by uv (texture rows bottom first).</summary>
    void Quad(uint texture, Matrix3x2 m, RectF r, RectF uv, Raylib_cs.Color color)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var cc = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        float u0 = uv.X, u1 = uv.X + uv.Width, v0 = uv.Y, v1 = uv.Y + uv.Height;
        Emit(texture, color, a, new Vector2(u0, v0), b, new Vector2(u0, v1), cc, new Vector2(u1, v1), d, new Vector2(u1, v0));
    }

    void Emit(uint texture, Raylib_cs.Color color, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3)
    {
        // Must come before Begin: the check flushes a batch with no room for four more vertices
        // and then returns true, and a flush drops the mask binding.
        if (Rlgl.CheckRenderBatchLimit(4)) RebindMask();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(t0.X, t0.Y); Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.TexCoord2f(t1.X, t1.Y); Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.TexCoord2f(t2.X, t2.Y); Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.TexCoord2f(t3.X, t3.Y); Rlgl.Vertex2f(p3.X, p3.Y);
        Rlgl.End();
    }

    // ---- text ---------------------------------------------------------------------------

    static readonly Vector2[] OutlineDirs = MakeDirs(8);
    static readonly Vector2[] WideOutlineDirs = MakeDirs(16);

    /// <summary>
    /// Unit vectors spread evenly round the circle, used as offsets for outline copies; n = 8 gives
    /// one every 45 degrees.
    /// </summary>
    static Vector2[] MakeDirs(int n)
    {
        var d = new Vector2[n];
        for (int i = 0; i < n; i++) d[i] = new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return d;
    }

    void DrawText(in DrawCommand c)
    {
        var ui = c.Text!;
        var r = c.Rect;
        float scale = MaxAxisScale(in c);
        if (scale <= 0 || !float.IsFinite(scale)) return;
        var entry = LayoutFor(ui, r, scale);
        var font = Fonts.Get(ui.Weight, entry.Layout.Size * scale);

        var m = c.Transform * flip;
        // Text space: x right, y down from the rectangle's top-left corner.
        var textToScreen = new Matrix3x2(1, 0, 0, -1, r.XMin, r.YMax) * m;
        bool axisAligned = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f;

        // Recovers the fade applied on top of the text's own alpha, so the outline fades along:
        // 0.4 against 0.8 gives 0.5. A text whose own alpha is 0 gets 0, which hides its outline
        // too.
        float groupAlpha = ui.Color.A > 0 ? c.Color.A / ui.Color.A : 0f;
        if (ui.OutlineWidth > 0 && ui.OutlineColor.A > 0)
        {
            var oc = ui.OutlineColor;
            oc.A *= groupAlpha;
            var color = Premultiplied(oc);
            // The outline is the text drawn again at each offset, beneath the fill. Wider outlines
            // need more copies to look closed: width 2 at scale 2 is 4 screen pixels and takes the
            // sixteen directions.
            var dirs = ui.OutlineWidth * scale > 3f ? WideOutlineDirs : OutlineDirs;
            foreach (var d in dirs)
                DrawLines(ui.Text, entry.Layout, font, textToScreen, d * ui.OutlineWidth, axisAligned, color);
        }
        DrawLines(ui.Text, entry.Layout, font, textToScreen, Vector2.Zero, axisAligned, Premultiplied(c.Color));
    }

    TextEntry LayoutFor(UiText ui, RectF r, float scale)
    {
        if (!texts.TryGetValue(ui, out var e))
        {
            e = new TextEntry();
            texts[ui] = e;
        }
        e.LastUsed = frame;
        // Laid out again only when something that moves the glyphs changed.
        if (!ReferenceEquals(e.Text, ui.Text) || e.FontSize != ui.FontSize || e.Width != r.Width || e.Height != r.Height
            || e.Align != ui.Alignment || e.Wrap != ui.Wrap || e.Shrink != ui.ShrinkToFit || e.Weight != ui.Weight
            || FontLibrary.PixelStep(e.Scale * ui.FontSize) != FontLibrary.PixelStep(scale * ui.FontSize))
        {
            // Scale is stored only with a new layout, so a slowly changing scale is compared with
            // the one last laid out and causes work only when its pixel step changes.
            e.Text = ui.Text; e.FontSize = ui.FontSize; e.Width = r.Width; e.Height = r.Height; e.Scale = scale;
            e.Align = ui.Alignment; e.Wrap = ui.Wrap; e.Shrink = ui.ShrinkToFit; e.Weight = ui.Weight;
            // Shrinking can settle on a smaller size than requested, which may call for another
            // font. The second pass then measures with that font, with shrinking off so the size
            // stays put and the advances match the glyphs drawn.
            var measure = Fonts.Get(ui.Weight, ui.FontSize * scale);
            e.Layout.Layout(ui.Text, ui.FontSize, r.Width, r.Height, ui.Alignment, ui.Wrap, ui.ShrinkToFit, measure);
            var final = Fonts.Get(ui.Weight, e.Layout.Size * scale);
            if (!ReferenceEquals(final, measure))
                e.Layout.Layout(ui.Text, e.Layout.Size, r.Width, r.Height, ui.Alignment, ui.Wrap, false, final);
        }
        return e;
    }

    void DrawLines(string text, TextLayout layout, FontLibrary.LoadedFont lf, Matrix3x2 toScreen, Vector2 offset, bool snap,
        Raylib_cs.Color color)
    {
        var font = lf.Font;
        if (font.GlyphCount <= 0) return;
        // Text units per font pixel: layout size 20 with a font loaded at 40 gives 0.5. Max keeps
        // a base size of 0 from dividing by zero.
        float k = layout.Size / MathF.Max(1f, font.BaseSize);
        float pad = font.GlyphPadding;
        float tw = font.Texture.Width, th = font.Texture.Height;
        foreach (var line in layout.Lines)
        {
            float x = line.X + offset.X, y = line.Y + offset.Y;
            var shift = Vector2.Zero;
            if (snap)
            {
                // Whole-pixel line starts keep glyphs loaded at screen size sharp.
                var o = Vector2.Transform(new Vector2(x, y), toScreen);
                // One shift in screen pixels serves the whole line, so the spacing between its
                // glyphs is untouched; a start at 100.3 shifts by -0.3.
                shift = new Vector2(MathF.Round(o.X) - o.X, MathF.Round(o.Y) - o.Y);
            }
            for (int i = line.Start; i < line.Start + line.Length; i++)
            {
                char ch = text[i];
                int gi = lf.GlyphIndex(ch);
                var rec = font.Recs[gi];
                var g = font.Glyphs[gi];
                if (ch != ' ' && ch != '\t' && rec.Width > 0)
                {
                    // The padding widens the quad and the atlas rectangle alike, so soft glyph
                    // edges are not cut off: a glyph 10 wide with padding 4 at k 0.5 gives w = 9.
                    float x0 = x + (g.OffsetX - pad) * k, y0 = y + (g.OffsetY - pad) * k;
                    float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
                    float s0 = (rec.X - pad) / tw, t0 = (rec.Y - pad) / th;
                    float s1 = (rec.X + rec.Width + pad) / tw, t1 = (rec.Y + rec.Height + pad) / th;
                    var p0 = Vector2.Transform(new Vector2(x0, y0), toScreen) + shift;
                    var p1 = Vector2.Transform(new Vector2(x0, y0 + h), toScreen) + shift;
                    var p2 = Vector2.Transform(new Vector2(x0 + w, y0 + h), toScreen) + shift;
                    var p3 = Vector2.Transform(new Vector2(x0 + w, y0), toScreen) + shift;
                    Emit(font.Texture.Id, color, p0, new Vector2(s0, t0), p1, new Vector2(s0, t1), p2, new Vector2(s1, t1), p3, new Vector2(s1, t0));
                }
                x += lf.Advance(ch) * k;
            }
        }
    }

    // ---- clips and masks ----------------------------------------------------------------

    void PushClip(RectF clip)
    {
        // Screen y-up → raylib's top-left pixels.
        var s = new Scissor
        {
            X0 = (int)MathF.Floor(clip.XMin),
            X1 = (int)MathF.Ceiling(clip.XMax),
            Y0 = (int)MathF.Floor(screenH - clip.YMax),
            Y1 = (int)MathF.Ceiling(screenH - clip.YMin),
        };
        if (clips.Count > 0)
        {
            var o = clips[^1];
            s.X0 = Math.Max(s.X0, o.X0); s.Y0 = Math.Max(s.Y0, o.Y0);
            s.X1 = Math.Min(s.X1, o.X1); s.Y1 = Math.Min(s.Y1, o.Y1);
        }
        // Clips that do not meet would give a negative size, so they collapse to an empty one:
        // 0..100 with 150..200 leaves X0 = 150 and X1 = 100, raised to 150.
        s.X1 = Math.Max(s.X0, s.X1);
        s.Y1 = Math.Max(s.Y0, s.Y1);
        // Each entry already holds the intersection with those below it, so PopClip need only
        // apply the new top.
        clips.Add(s);
        ApplyClip();
    }

    void PopClip()
    {
        if (clips.Count == 0) return;
        clips.RemoveAt(clips.Count - 1);
        ApplyClip();
    }

    void ApplyClip()
    {
        if (clips.Count == 0) Raylib.EndScissorMode();
        else
        {
            var s = clips[^1];
            Raylib.BeginScissorMode(s.X0, s.Y0, s.X1 - s.X0, s.Y1 - s.Y0);
        }
        // Changing the scissor flushes the batch, which loses the mask's texture binding.
        RebindMask();
    }

    void PushMask(in DrawCommand c)
    {
        // Without the shader an empty entry still goes on the stack, so that each SoftMaskEnd pops
        // the entry of its own begin.
        if (maskShader.Id == 0) { masks.Add(default); return; }
        var r = c.Rect;
        if (!Matrix3x2.Invert(c.Transform, out var toLocal) || r.Width == 0 || r.Height == 0)
        {
            // A mask without area has no usable inverse mapping. Zero U and V send every pixel to
            // uv (0, 0) of the one-pixel Blank, so its alpha alone decides what shows.
            masks.Add(new MaskState { Texture = Textures.ForPixels(Blank), U = Vector3.Zero, V = Vector3.Zero });
            ApplyMask();
            return;
        }
        var tex = Textures.ForSprite(c.Sprite!, MaxAxisScale(in c));
        // Framebuffer pixel (y up) → screen pixel → local → 0..1 over the mask rectangle.
        float fx = screenW / Math.Max(1, Raylib.GetRenderWidth()), fy = screenH / Math.Max(1, Raylib.GetRenderHeight());
        // With the screen 800 and the framebuffer 1600 wide, pixel x 300 becomes 150; under an
        // identity transform and a rectangle from 100 with width 200, u is (150 - 100) / 200 =
        // 0.25. Both spaces run y-up, so flip is not involved.
        var uv = Matrix3x2.CreateScale(fx, fy) * toLocal * Matrix3x2.CreateTranslation(-r.XMin, -r.YMin)
                 * Matrix3x2.CreateScale(1f / r.Width, 1f / r.Height);
        masks.Add(new MaskState { Texture = tex, U = new Vector3(uv.M11, uv.M21, uv.M31), V = new Vector3(uv.M12, uv.M22, uv.M32) });
        ApplyMask();
    }

    static Assets.PixelTexture? blank;
    static Assets.PixelTexture Blank => blank ??= new Assets.PixelTexture(1, 1);

    void PopMask()
    {
        if (masks.Count == 0) return;
        masks.RemoveAt(masks.Count - 1);
        if (maskShader.Id == 0) return;
        if (masks.Count > 0) ApplyMask();
        else
        {
            // Quads still queued belong to the popped mask and must be drawn before its shader is
            // left.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
        }
    }

    void ApplyMask()
    {
        // Flushes first, since uniforms are read when the batch is drawn: quads queued under the
        // previous mask would otherwise take the new values. The texture is set after this,
        // because the flush drops its binding.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(maskShader);
        var m = masks[^1];
        Raylib.SetShaderValue(maskShader, locMaskU, m.U, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(maskShader, locMaskV, m.V, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueTexture(maskShader, locMaskTex, m.Texture);
    }

    /// <summary>raylib forgets extra texture bindings after every batch flush: bind the mask again.</summary>
    void RebindMask()
    {
        if (masks.Count == 0 || maskShader.Id == 0) return;
        Raylib.SetShaderValueTexture(maskShader, locMaskTex, masks[^1].Texture);
    }

    public void Dispose()
    {
        Textures.Dispose();
        Fonts.Dispose();
        if (maskShader.Id != 0) Raylib.UnloadShader(maskShader);
    }
}
