using System.Numerics;
using Platform.Input;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Audio;

namespace Kelumi.Supermarket;

/// <summary>The palette: one button per colour, made from a template button.</summary>
public sealed class ColorCollection : Component
{
    /// <summary>The colours, components 0..1; a transparent one is the eraser.</summary>
    public List<Platform.Color> m_data = new();
    /// <summary>A palette button carrying a <see cref="ColorSelect"/>; copies go under its parent, laid out by <see cref="m_columns"/>.</summary>
    public SceneObject? m_template;
    public int m_columns = 2;
    public Vector2 m_spacing = new(150, 150);

    readonly List<ColorSelect> m_buttons = new();

    public IReadOnlyList<ColorSelect> Buttons => m_buttons;

    public void InitColorCollection(DrawingController controller)
    {
        m_buttons.Clear();
        if (m_template == null) return;
        var parent = m_template.Parent;
        var origin = m_template.Rect.AnchoredPosition;
        for (int i = 0; i < m_data.Count; i++)
        {
            var copy = SceneObject.Instantiate(m_template, parent);
            copy.Name = "color" + i;
            copy.Rect.LocalScale = Vector2.One;
            int cols = Math.Max(1, m_columns);
            copy.Rect.AnchoredPosition = origin + new Vector2(i % cols * m_spacing.X, -(i / cols) * m_spacing.Y);
            var select = copy.GetComponent<ColorSelect>() ?? copy.AddComponent<ColorSelect>();
            select.Init(controller, m_data[i], i);
            m_buttons.Add(select);
        }
        m_template.Destroy();
        m_template = null;
    }
}

/// <summary>
/// A palette button: a touch selects its colour at once, with its sound. Its own selection
/// buttons (the eraser among them) share it.
/// </summary>
public sealed class ColorSelect : Component, IPointerDownReceiver
{
    /// <summary>The picture tinted with the colour (the object's own image when not set).</summary>
    public UiImage? m_image;
    /// <summary>Set in content for a button of its own (the eraser); palette copies get theirs from the palette.</summary>
    public Platform.Color m_color;
    public SfxData m_sfx = new("pop");
    /// <summary>Shown while this colour is selected.</summary>
    public SceneObject? m_selectedMark;
    public DrawingController? m_controller;

    int m_index;

    public Platform.Color Color => m_color;
    public int Index => m_index;

    public void Init(DrawingController controller, Platform.Color color, int index)
    {
        m_controller = controller;
        m_color = color;
        m_index = index;
        m_image ??= Owner.GetComponent<UiImage>();
        if (m_image != null && color.A > 0) m_image.Color = color;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!IsActiveAndEnabled || m_controller == null) return;
        m_controller.SelectSpray(m_color);
        m_controller.PlayButtonSfx(m_sfx);
    }

    public void SetSelected(bool selected)
    {
        if (m_selectedMark != null) m_selectedMark.SetActive(selected);
        else Rect.LocalScale = selected ? new Vector2(1.15f, 1.15f) : Vector2.One;
    }
}

public enum PaintAction
{
    Back = 0,
    Undo = 1,
    Fill = 2,
    Glitter = 3,
    ResetAsk = 4,
    ResetYes = 5,
    ResetNo = 6,
    NextPicture = 7,
    PreviousPicture = 8,
    Photo = 9,
}

/// <summary>
/// A button of the colouring screens: it dips and sounds the moment a finger lands on it; what it
/// does comes with the release.
/// </summary>
public abstract class PaintPressButton : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver
{
    public float m_pressScale = 0.9f;

    Vector2 m_baseScale = Vector2.One;
    bool m_pressed;

    /// <summary>Every button answers its press with this.</summary>
    public const string PressSfx = "pop";

    protected abstract void PlayPress(SfxData sfx);

    protected abstract void OnClicked();

    public void OnPointerDown(PointerEvent e)
    {
        if (!m_pressed) m_baseScale = Rect.LocalScale;
        m_pressed = true;
        Rect.LocalScale = m_baseScale * m_pressScale;
        // The press is heard at once; what the button then does may add its own sound.
        PlayPress(new SfxData(PressSfx));
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (m_pressed) Rect.LocalScale = m_baseScale;
        m_pressed = false;
    }

    public void OnPointerClick(PointerEvent e) => OnClicked();
}

public sealed class PaintToolButton : PaintPressButton
{
    public DrawingController? m_controller;
    public PaintAction m_action;

    protected override void PlayPress(SfxData sfx) => m_controller?.PlayButtonSfx(sfx);

    protected override void OnClicked()
    {
        var c = m_controller;
        if (c == null) return;
        switch (m_action)
        {
            case PaintAction.Back: c.Back(); break;
            case PaintAction.Undo: c.Undo(); break;
            case PaintAction.Fill: c.ToggleFill(); break;
            case PaintAction.Glitter: c.SetGlitter(); break;
            case PaintAction.ResetAsk: c.ToggleResetPanel(true); break;
            case PaintAction.ResetYes: c.Reset(); break;
            case PaintAction.ResetNo: c.ToggleResetPanel(false); break;
            case PaintAction.NextPicture: c.ChangePicture(1); break;
            case PaintAction.PreviousPicture: c.ChangePicture(-1); break;
            case PaintAction.Photo: c.TakePhoto(); break;
        }
    }
}
