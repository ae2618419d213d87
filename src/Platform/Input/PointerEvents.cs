using System.Numerics;
using Platform.Scene;

namespace Platform.Input;

/// <summary>One pointer notification: where the pointer is, how far it moved since its previous event.</summary>
public sealed class PointerEvent
{
    public int PointerId { get; internal set; }
    /// <summary>Screen pixels, y up.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>
    /// Movement since the previous event of this pointer that its handlers heard: the first drag carries
    /// everything since the press; a held move, the movement since the previous move.
    /// </summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public bool IsDragging { get; internal set; }
    /// <summary>The object first hit when the pointer went down.</summary>
    public SceneObject? PressHit { get; internal set; }
    /// <summary>The object under the pointer now (may be none).</summary>
    public SceneObject? CurrentHit { get; internal set; }
    /// <summary>The touch ended without a release of the finger (the window lost it): not a tap anywhere.</summary>
    public bool Cancelled { get; internal set; }
    /// <summary>Set by a handler to stop later handlers of the same object seeing this event.</summary>
    public bool Used { get; set; }
}

public interface IPointerDownReceiver { void OnPointerDown(PointerEvent e); }
public interface IPointerUpReceiver { void OnPointerUp(PointerEvent e); }
public interface IPointerClickReceiver { void OnPointerClick(PointerEvent e); }
public interface IBeginDragReceiver { void OnBeginDrag(PointerEvent e); }
public interface IDragReceiver { void OnDrag(PointerEvent e); }
public interface IEndDragReceiver { void OnEndDrag(PointerEvent e); }

/// <summary>
/// Every movement of a pointer pressed on the object, from the first pixel after the press: for a thing
/// the finger takes hold of at the press, which must follow the finger before the drag threshold is
/// crossed. Comes before the begin drag and drag of the same movement.
/// </summary>
public interface IHeldMoveReceiver { void OnHeldMove(PointerEvent e); }

/// <summary>
/// The pointer-event dispatcher of an object: hears all six kinds and forwards them to listeners
/// that code subscribes. Being on an object makes that object the handler of all six kinds.
/// </summary>
public sealed class PointerDispatcher : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver,
    IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    public event Action<PointerEvent>? Down, Up, Click, BeginDrag, Drag, EndDrag;

    public void OnPointerDown(PointerEvent e) => Down?.Invoke(e);
    public void OnPointerUp(PointerEvent e) => Up?.Invoke(e);
    public void OnPointerClick(PointerEvent e) => Click?.Invoke(e);
    public void OnBeginDrag(PointerEvent e) => BeginDrag?.Invoke(e);
    public void OnDrag(PointerEvent e) => Drag?.Invoke(e);
    public void OnEndDrag(PointerEvent e) => EndDrag?.Invoke(e);

    /// <summary>The object's dispatcher, added when it has none.</summary>
    public static PointerDispatcher On(SceneObject o) => o.GetComponent<PointerDispatcher>() ?? o.AddComponent<PointerDispatcher>();
}
