using System.Numerics;
using Platform.Assets;
using Platform.Scene;
using Platform.UI;

namespace Tarvolen.Drawing;

/// <summary>
/// A tracing canvas (the library's own drawing canvas; named apart from the colouring game's
/// region canvas so that content can name either by its simple name): markers below <see cref="pointGroup"/> must all be painted over (within 40
/// units, not erased since); the stroke that ends with every marker done reports <see cref="OnDone"/>.
/// </summary>
public class TracingCanvas : CanvasBase
{
    public Action? OnDone;
    /// <summary>The rectangle that parents the checkpoint markers (positions in this element's local space).</summary>
    public SceneObject? pointGroup;

    readonly List<UiRect> _checkPoints = new();
    Checkpoint _checker = new(Array.Empty<Vector2>());
    Component? _mask;

    public IReadOnlyList<Vector2> DotWorldPoints
    {
        get
        {
            var list = new List<Vector2>(_checkPoints.Count);
            foreach (var r in _checkPoints) list.Add(r.WorldPosition);
            return list;
        }
    }

    public Checkpoint Checker => _checker;

    public override void InitCanvas(PixelTexture textureBrush, PixelTexture eraser, float distBetweenPoint)
    {
        base.InitCanvas(textureBrush, eraser, distBetweenPoint);
        _mask = (Component?)Owner.GetComponent<SoftMask>() ?? Owner.GetComponent<RectMask>();
        _checkPoints.Clear();
        if (pointGroup != null)
        {
            Collect(pointGroup, _checkPoints);
        }
        var positions = new Vector2[_checkPoints.Count];
        for (int i = 0; i < positions.Length; i++) positions[i] = _checkPoints[i].AnchoredPosition;
        _checker = new Checkpoint(positions);
        OnRenderCanvas += ev => _checker.Check(ev.Pos, ev.Color.a != 0);
        OnEndedPainting += _ => { if (_checker.Done) OnDone?.Invoke(); };
        OnActive += on => { if (_mask != null) _mask.Enabled = on; };
    }

    static void Collect(SceneObject o, List<UiRect> into)
    {
        foreach (var c in o.Children)
        {
            into.Add(c.Rect);
            Collect(c, into);
        }
    }

    /// <summary>Stops painting and reports done.</summary>
    public void SetDone()
    {
        Disabled = true;
        if (Img != null) Img.ReceivesPointer = false;
        OnDone?.Invoke();
    }

    public override void Reactivate()
    {
        base.Reactivate();
        if (_mask != null) _mask.Enabled = true;
    }

    public override void UpdateCanvas() { }
}

/// <summary>Points that a tracing stroke must pass over.</summary>
public sealed class Checkpoint
{
    public sealed class Point
    {
        public bool Done;
        internal readonly Vector2 _pos;

        public Point(Vector2 pos) => _pos = pos;

        /// <summary>Within 40 units painting marks the point done and erasing undoes it; farther away it stays as it is.</summary>
        public bool CheckDone(Vector2 dragPos, bool shouldDone)
        {
            if (!(Vector2.Distance(_pos, dragPos) < 40f)) return Done;
            Done = shouldDone;
            return shouldDone;
        }
    }

    readonly List<Point> _points = new();

    public Checkpoint(IEnumerable<Vector2> points)
    {
        foreach (var p in points) _points.Add(new Point(p));
    }

    public bool Done { get; private set; }

    public IReadOnlyList<Point> Points => _points;

    /// <summary>Every point checks the position (no early stop); done when all are.</summary>
    public bool Check(Vector2 pos, bool shouldDone)
    {
        Done = true;
        foreach (var p in _points)
            if (!p.CheckDone(pos, shouldDone)) Done = false;
        return Done;
    }
}
