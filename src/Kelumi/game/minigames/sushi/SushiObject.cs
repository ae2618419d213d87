using System.Numerics;
using Platform;
using Platform.Assets;
using Platform.Input;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Minigames.Sushi;

public delegate void SushiObjectDelegate(SceneObject plate);

/// <summary>
/// One plate on the belt: pressed it is held (and may be dragged), let go it is judged by the
/// controller. Its root image is the touch area, larger than the dish it carries, so a moving
/// plate is easy to catch.
/// </summary>
public sealed class SushiObject : Component, IPointerDownReceiver, IHeldMoveReceiver, IBeginDragReceiver, IPointerUpReceiver
{
    /// <summary>A finger went down on a plate.</summary>
    public static event SushiObjectDelegate? OnHold;
    /// <summary>The finger holding a plate went up.</summary>
    public static event SushiObjectDelegate? OnRelease;

    /// <summary>Dish pictures; one is chosen at random for every new plate.</summary>
    public Sprite[] plateVariant = Array.Empty<Sprite>();
    /// <summary>The dish picture; the plate's own image when not set.</summary>
    public UiImage? plateImage;
    /// <summary>A held plate is drawn this much larger, so the finger that lands on it sees it picked up.</summary>
    public float heldScale = 1.12f;

    [NonSerialized] public bool isHold;
    [NonSerialized] public string sushiName = "";
    /// <summary>Plate position minus finger position when the finger went down.</summary>
    [NonSerialized] public Vector2 intervalDrag;

    bool m_isDragged;
    SushiController? m_controller;

    public bool IsDragged => m_isDragged;
    /// <summary>Which template of the catalogue this plate was made from (its pool).</summary>
    internal int TemplateIndex { get; set; } = -1;

    /// <summary>Readies a plate that has just come onto the belt.</summary>
    public void Init(SushiController? controller, RandomSource random)
    {
        m_controller = controller;
        plateImage ??= GetComponent<UiImage>();
        isHold = false;
        m_isDragged = false;
        Rect.LocalScale = Vector2.One;
        if (plateImage != null && plateVariant.Length > 0)
            plateImage.Sprite = plateVariant[random.Range(0, plateVariant.Length)];
    }

    /// <summary>An accepted plate (and its pictures) takes no more touches.</summary>
    public void StopTouches()
    {
        foreach (var g in Owner.GetComponentsInChildren<Graphic>(includeInactive: true)) g.ReceivesPointer = false;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (isHold) return;
        isHold = true;
        m_isDragged = false;
        intervalDrag = Rect.WorldPosition - e.Position;
        Rect.LocalScale = new Vector2(heldScale, heldScale);
        OnHold?.Invoke(Owner);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (!isHold) return;
        m_isDragged = true;
        m_controller?.PlaySound("obj_move");
    }

    /// <summary>The held plate follows the finger from its first movement, before a drag is told apart from a press.</summary>
    public void OnHeldMove(PointerEvent e)
    {
        if (!isHold) return;
        Rect.WorldPosition = e.Position + intervalDrag;
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!isHold) return;
        OnRelease?.Invoke(Owner);
        isHold = false;
        if (!m_isDragged) m_controller?.PlaySound("obj_move");
        m_isDragged = false;
    }
}
