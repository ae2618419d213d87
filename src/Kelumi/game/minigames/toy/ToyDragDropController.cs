using System.Numerics;
using Platform.Input;
using Platform.Physics;
using Platform.Scene;
using Tarvolen.Pretend;

namespace Kelumi.Minigames.Toy;

public delegate void ToyDragDropDelegate(SceneObject toy);

/// <summary>
/// Lets a toy be picked up and moved with a finger. Letting go after a drag, or lifting the finger
/// from a toy that was only touched, both count as putting the toy down.
/// </summary>
public sealed class ToyDragDropController : PtdComponentActive, IPointerDownReceiver, IHeldMoveReceiver, IEndDragReceiver, IPointerUpReceiver
{
    public static event ToyDragDropDelegate? ToyOnBeginDrag;
    public static event ToyDragDropDelegate? ToyOnEndDrag;

    /// <summary>Pointer position minus toy position when the finger went down.</summary>
    public Vector2 difference;
    /// <summary>A held toy is drawn this much larger, so the finger that lands on it sees it picked up.</summary>
    public float heldScale = 1.1f;

    bool held;

    public void OnPointerDown(PointerEvent e)
    {
        if (!Enabled) return;
        held = true;
        difference = e.Position - Rect.WorldPosition;
        Rect.LocalScale = new Vector2(heldScale, heldScale);
        ToyOnBeginDrag?.Invoke(Host);
    }

    /// <summary>The picked-up toy follows the finger from its first movement, out of the physics while it is carried.</summary>
    public void OnHeldMove(PointerEvent e)
    {
        if (!Enabled || !held) return;
        var body = Host.GetComponent<PhysicsBody>();
        if (body != null) body.Simulated = false;
        Rect.WorldPosition = e.Position - difference;
    }

    public void OnEndDrag(PointerEvent e) => LetGo();

    public void OnPointerUp(PointerEvent e) => LetGo();

    void LetGo()
    {
        if (!held) return;
        held = false;
        Rect.LocalScale = Vector2.One;
        var body = Host.GetComponent<PhysicsBody>();
        if (body != null) body.Simulated = true;
        ToyOnEndDrag?.Invoke(Host);
    }
}
