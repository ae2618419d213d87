/*
 * Turns the UI tree into a flat array of drawing steps that a renderer can play from first to
 * last. Build sorts a copy of the loop's canvases and starts Visit at each live root canvas; Visit
 * carries matrix, size, pivot and alpha down the tree, and Emit turns an object's graphic into one
 * step. Clip and soft mask steps come in begin and end pairs around the children, so they nest
 * like brackets. The list and its steps hold good until the next Build, which overwrites the same
 * array.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Input;
using Platform.Scene;

namespace Platform.UI;

public enum DrawKind : byte
{
    /// <summary>A sprite over <see cref="DrawCommand.Rect"/>.</summary>
    Sprite,
    /// <summary>A texture over <see cref="DrawCommand.Rect"/> through <see cref="DrawCommand.Uv"/>.</summary>
    Texture,
    /// <summary>A text laid out in <see cref="DrawCommand.Rect"/>.</summary>
    Text,
    /// <summary>Start clipping to <see cref="DrawCommand.Clip"/> (screen pixels, y up), intersected with any outer clip.</summary>
    ClipBegin,
    ClipEnd,
    /// <summary>Start masking by the alpha of <see cref="DrawCommand.Sprite"/> over <see cref="DrawCommand.Rect"/>.</summary>
    SoftMaskBegin,
    SoftMaskEnd,
}

/// <summary>One drawing step. Transform maps the local rectangle to screen pixels (y up).</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Matrix3x2 Transform;
    public RectF Rect;
    /// <summary>Tint with the alpha of every group above already multiplied in.</summary>
    public Color Color;
    /// <summary>
    /// The picture itself in a Sprite step, the mask in a SoftMaskBegin step.
    /// </summary>
    public Sprite? Sprite;
    public PixelTexture? Texture;
    public RectF Uv;
    public UiText? Text;
    /// <summary>
    /// Set only by ClipBegin; Rect there holds the unrotated local rectangle that this box was
    /// computed from.
    /// </summary>
    public RectF Clip;
    public SceneObject? Source;
}

/// <summary>
/// Flattens the live canvases into drawing steps in drawing order: canvases by sort order, then
/// pre-order (an object before its children, children in sibling order). Reuses its array, so
/// a running scene does not allocate per frame.
/// </summary>
public sealed class DrawList
{
    DrawCommand[] items = new DrawCommand[256];
    readonly List<Canvas> canvases = new();

    public int Count { get; private set; }

    /// <summary>
    /// The index must be below Count: slots past it may still hold steps of an earlier, longer
    /// build.
    /// </summary>
    public ref readonly DrawCommand this[int index] => ref items[index];

    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, Count);

    public void Build(GameLoop loop)
    {
        Count = 0;
        canvases.Clear();
        canvases.AddRange(loop.Canvases);
        PointerRouter.SortCanvases(canvases);
        foreach (var c in canvases)
        {
            // A canvas with a parent starts no walk of its own, since the walk from its root
            // reaches it; starting here too would draw its subtree twice.
            if (!c.IsActiveAndEnabled || c.Owner.Parent != null) continue;
            Visit(c.Owner, Matrix3x2.Identity, Vector2.Zero, Vector2.Zero, 1f);
        }
    }

    /// <summary>
    /// Fill the returned reference before the next Add: growing moves the steps to a new array, and
    /// later writes would land in the old one. The slot is cleared first because it may hold a step
    /// from an earlier build.
    /// </summary>
    ref DrawCommand Add(DrawKind kind)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var cmd = ref items[Count++];
        cmd = default;
        cmd.Kind = kind;
        return ref cmd;
    }

    void Visit(SceneObject o, Matrix3x2 parentMatrix, Vector2 parentSize, Vector2 parentPivot, float alpha)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = o.Rect;
        var m = rect.LocalMatrixWithin(parentSize, parentPivot, out var size) * parentMatrix;
        var pivot = rect.Pivot;
        // Local space has its origin at the pivot: size 200 × 100 with pivot (0.5, 0.5) gives x
        // from -100 to 100 and y from -50 to 50.
        var local = new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

        Graphic? graphic = null;
        bool clip = false;
        SoftMask? soft = null;
        var comps = o.Components;
        // The scan finishes before anything is emitted, so a group also fades the graphic on its
        // own object, whatever the component order. Inherited alpha 0.5 and a group of 0.5 give
        // 0.25, or 0.5 when the group ignores its parents. The first enabled graphic wins, but the
        // last enabled soft mask.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case AlphaGroup g:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case RectMask:
                    clip = true;
                    break;
                case SoftMask sm:
                    soft = sm;
                    break;
                case Graphic gr when graphic == null:
                    graphic = gr;
                    break;
            }
        }
        if (alpha <= 0f) return; // nothing below can show

        if (graphic != null) Emit(graphic, m, local, alpha, o);

        // The object's own graphic is already emitted, so its masks affect only its children, and
        // a leaf needs no mask steps.
        if (o.ChildCount == 0) return;
        if (clip)
        {
            ref var cb = ref Add(DrawKind.ClipBegin);
            cb.Transform = m;
            cb.Rect = local;
            cb.Clip = Bounds(m, local);
            cb.Source = o;
        }
        if (soft?.MaskSprite != null)
        {
            ref var sb = ref Add(DrawKind.SoftMaskBegin);
            sb.Transform = m;
            sb.Rect = local;
            sb.Sprite = soft.MaskSprite;
            sb.Source = o;
        }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i], m, size, pivot, alpha);
        // Ends run in reverse order of the begins, under the same conditions, to keep the pairs
        // matched.
        if (soft?.MaskSprite != null) Add(DrawKind.SoftMaskEnd).Source = o;
        if (clip) Add(DrawKind.ClipEnd).Source = o;
    }

    void Emit(Graphic g, Matrix3x2 m, RectF local, float alpha, SceneObject o)
    {
        var color = g.Color;
        color.A *= alpha;
        // Only this graphic is skipped; Visit still goes on to the children.
        if (color.A <= 0f) return;
        switch (g)
        {
            case UiImage img when img.Sprite != null:
            {
                ref var cmd = ref Add(DrawKind.Sprite);
                cmd.Transform = m;
                // With PreserveAspect, a square sprite in a 200 × 100 rectangle is drawn 100 ×
                // 100, 50 units in from the left.
                cmd.Rect = img.DrawRect(local);
                cmd.Color = color;
                cmd.Sprite = img.Sprite;
                cmd.Source = o;
                break;
            }
            case RawImage raw when raw.Texture != null:
            {
                ref var cmd = ref Add(DrawKind.Texture);
                cmd.Transform = m;
                cmd.Rect = local;
                cmd.Color = color;
                cmd.Texture = raw.Texture;
                cmd.Uv = raw.UvRect;
                cmd.Source = o;
                break;
            }
            case UiText text when text.Text.Length > 0:
            {
                ref var cmd = ref Add(DrawKind.Text);
                cmd.Transform = m;
                cmd.Rect = local;
                cmd.Color = color;
                cmd.Text = text;
                cmd.Source = o;
                break;
            }
        }
    }

    /// <summary>
    /// Transforms all four corners, as rotation or mirroring can make any of them the extreme. A
    /// 100 × 100 square turned by 45° yields a box about 141 wide, larger than the square itself.
    /// </summary>
    static RectF Bounds(Matrix3x2 m, RectF r)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
