using System.Numerics;
using Platform.Scene;
using Platform.UI;

namespace Platform.Input;

/// <summary>
/// Routes pointers to objects. The hit is the topmost graphic under the point that takes pointer
/// hits (later siblings and children above parents; canvases by sort order), inside every mask
/// above it and not under an alpha group that lets touches through. Each event kind then goes to
/// the nearest object at or above the hit that handles that kind: a handler of one kind does not
/// block the others (a button's click and its scroll view's drag both work). A non-interactable
/// group takes the hit but nothing below it hears it.
/// Down captures the press and click targets; crossing the drag threshold captures the drag
/// target, which then gets every drag and the end drag even when the pointer leaves it. On
/// release: up, then click (only when no drag began and the pointer is still over the click
/// target), then end drag. The press also captures the held-move target, which hears every movement
/// of the pointer, inside the drag threshold too.
/// </summary>
public sealed class PointerRouter
{
    readonly GameLoop loop;
    readonly Dictionary<int, PointerState> pointers = new();
    readonly List<Canvas> canvasOrder = new();

    internal PointerRouter(GameLoop loop) => this.loop = loop;

    /// <summary>Screen pixels a pointer must move from its press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Whether the pointer with this id is down.</summary>
    public bool IsDown(int id) => pointers.ContainsKey(id);

    sealed class PointerState
    {
        public readonly PointerEvent Event = new();
        public SceneObject? DownTarget, UpTarget, ClickTarget, DragTarget, MoveTarget;
        public bool Dragging;
        public Vector2 LastPosition;
        /// <summary>Where the drag target last heard of this pointer: the press, then each drag.</summary>
        public Vector2 ReportedPosition;
    }

    internal void Dispatch()
    {
        var events = loop.Input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case RawKind.Down: Press(e.Id, e.Position); break;
                case RawKind.Move: Move(e.Id, e.Position); break;
                case RawKind.Up: Release(e.Id, e.Position, false); break;
                case RawKind.Cancel: Release(e.Id, pointers.TryGetValue(e.Id, out var s) ? s.LastPosition : default, true); break;
            }
        }
    }

    void Press(int id, Vector2 pos)
    {
        if (pointers.ContainsKey(id)) Release(id, pointers[id].LastPosition, true);
        var st = new PointerState { LastPosition = pos, ReportedPosition = pos };
        pointers[id] = st;
        var hit = HitTest(pos, out bool interactable);
        var ev = st.Event;
        ev.PointerId = id;
        ev.Position = pos;
        ev.PressPosition = pos;
        ev.Delta = Vector2.Zero;
        ev.IsDragging = false;
        ev.Cancelled = false;
        ev.PressHit = hit;
        ev.CurrentHit = hit;
        if (hit == null || !interactable) return;
        st.DownTarget = FindHandler<IPointerDownReceiver>(hit);
        st.UpTarget = FindHandler<IPointerUpReceiver>(hit);
        st.ClickTarget = FindHandler<IPointerClickReceiver>(hit);
        st.DragTarget = FindHandler<IDragReceiver>(hit) ?? FindHandler<IBeginDragReceiver>(hit) ?? FindHandler<IEndDragReceiver>(hit);
        st.MoveTarget = FindHandler<IHeldMoveReceiver>(hit);
        Send<IPointerDownReceiver>(st.DownTarget, ev, static (h, e) => h.OnPointerDown(e));
    }

    void Move(int id, Vector2 pos)
    {
        if (!pointers.TryGetValue(id, out var st)) return;
        var ev = st.Event;
        if (pos == st.LastPosition) return;
        var previous = st.LastPosition;
        ev.Position = pos;
        st.LastPosition = pos;
        if (st.MoveTarget != null)
        {
            ev.Delta = pos - previous;
            Send<IHeldMoveReceiver>(st.MoveTarget, ev, static (h, e) => h.OnHeldMove(e));
        }
        if (st.DragTarget == null) return;
        // Moves within the threshold are not sent, but they are not lost either: the delta runs from
        // where the target last heard of the pointer, so the first drag carries everything since the press.
        ev.Delta = pos - st.ReportedPosition;
        if (!st.Dragging)
        {
            if (Vector2.Distance(pos, ev.PressPosition) < DragThreshold) return;
            st.Dragging = true;
            ev.IsDragging = true;
            Send<IBeginDragReceiver>(st.DragTarget, ev, static (h, e) => h.OnBeginDrag(e));
        }
        st.ReportedPosition = pos;
        Send<IDragReceiver>(st.DragTarget, ev, static (h, e) => h.OnDrag(e));
    }

    void Release(int id, Vector2 pos, bool cancelled)
    {
        if (!pointers.TryGetValue(id, out var st)) return;
        if (!cancelled && pos != st.LastPosition) Move(id, pos); // the last movement comes first
        pointers.Remove(id);
        var ev = st.Event;
        ev.Delta = pos - st.LastPosition;
        ev.Position = pos;
        var hitNow = cancelled ? null : HitTest(pos, out _);
        ev.CurrentHit = hitNow;
        ev.Cancelled = cancelled;
        Send<IPointerUpReceiver>(st.UpTarget, ev, static (h, e) => h.OnPointerUp(e));
        if (!st.Dragging && !cancelled && st.ClickTarget != null && hitNow != null
            && FindHandler<IPointerClickReceiver>(hitNow) == st.ClickTarget)
            Send<IPointerClickReceiver>(st.ClickTarget, ev, static (h, e) => h.OnPointerClick(e));
        if (st.Dragging)
            Send<IEndDragReceiver>(st.DragTarget, ev, static (h, e) => h.OnEndDrag(e));
    }

    static SceneObject? FindHandler<T>(SceneObject hit) where T : class
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    static void Send<T>(SceneObject? target, PointerEvent ev, Action<T, PointerEvent> call) where T : class
    {
        if (target == null || !target.ActiveInHierarchy) return;
        ev.Used = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].IsActiveAndEnabled)
            {
                call(h, ev);
                if (ev.Used) break;
            }
        }
    }

    // ---- hit test -----------------------------------------------------------------------------

    /// <summary>The topmost pointer-taking object at a screen point.</summary>
    public SceneObject? HitTest(Vector2 screen) => HitTest(screen, out _);

    public SceneObject? HitTest(Vector2 screen, out bool interactable)
    {
        interactable = true;
        canvasOrder.Clear();
        canvasOrder.AddRange(loop.Canvases);
        SortCanvases(canvasOrder);
        for (int i = canvasOrder.Count - 1; i >= 0; i--)
        {
            var c = canvasOrder[i];
            if (!c.IsActiveAndEnabled || c.Owner.Parent != null) continue;
            var hit = HitObject(c.Owner, screen, true, true, out interactable);
            if (hit != null) return hit;
        }
        interactable = false;
        return null;
    }

    internal static void SortCanvases(List<Canvas> canvases)
    {
        // Stable: equal sort orders keep the order they came to life in.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    static SceneObject? HitObject(SceneObject o, Vector2 screen, bool blocks, bool interactable, out bool hitInteractable)
    {
        hitInteractable = false;
        if (!o.ActiveInHierarchy) return null;
        var comps = o.Components;
        Graphic? graphic = null;
        bool masked = false;
        SoftMask? soft = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case AlphaGroup g:
                    if (g.IgnoreParentGroups) { blocks = g.BlocksPointer; interactable = g.Interactable; }
                    else { blocks &= g.BlocksPointer; interactable &= g.Interactable; }
                    break;
                case RectMask:
                    masked = true;
                    break;
                case SoftMask sm:
                    masked = true;
                    soft = sm;
                    break;
                case Graphic gr when graphic == null:
                    graphic = gr;
                    break;
            }
        }

        Vector2 local = default;
        bool haveLocal = false;
        if (masked || graphic != null)
        {
            local = o.Rect.ScreenToLocal(screen);
            haveLocal = true;
        }
        if (masked)
        {
            var r = o.Rect.LocalRect;
            if (!r.Contains(local)) return null;
            if (soft?.MaskSprite != null && r.Width > 0 && r.Height > 0
                && soft.MaskSprite.AlphaAt((local.X - r.X) / r.Width, (local.Y - r.Y) / r.Height) < soft.HitThreshold) return null;
        }

        var kids = o.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var hit = HitObject(kids[i], screen, blocks, interactable, out hitInteractable);
            if (hit != null) return hit;
        }

        if (graphic != null && graphic.ReceivesPointer && blocks && haveLocal)
        {
            var r = o.Rect.LocalRect;
            if (r.Contains(local) && graphic.HitLocal(local, r))
            {
                hitInteractable = interactable;
                return o;
            }
        }
        return null;
    }
}
