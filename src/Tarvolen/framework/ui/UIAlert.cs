using System.Numerics;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Audio;
using Tarvolen.Core;

namespace Tarvolen.UI;

/// <summary>
/// A yes/no question in a box. Showing it clears it (texts, callbacks, buttons), so a caller shows
/// it first and binds its answers after: <c>alert.Show(true).BindYes(Reset).BindNo(null)</c>. Each
/// answer is given once and hides the box. Its buttons answer the finger as it lands (a press and a
/// sound); the answer itself comes with the release.
/// </summary>
public sealed class UIAlert : Component
{
    public UiText? m_title;
    public UiText? m_desc;
    public SceneObject? m_buttonYes;
    public SceneObject? m_buttonNo;
    /// <summary>What the question is about, as a picture (no reading needed); shown only while it has one.</summary>
    public UiImage? m_picture;
    public string m_pressSfx = "pop";
    public float m_pressScale = 0.9f;

    Action? m_callbackYes;
    Action? m_callbackNo;
    CGestureHandler? m_yesHandler, m_noHandler;
    bool m_initialised;
    Platform.Assets.Sprite? m_defaultPicture;

    public bool IsShown => Owner.ActiveSelf;
    public bool HasYes => m_buttonYes != null && m_buttonYes.ActiveSelf;
    public bool HasNo => m_buttonNo != null && m_buttonNo.ActiveSelf;

    protected override void OnCreate()
    {
        if (!m_initialised) InitAlert();
    }

    /// <summary>Hooks the buttons up and hides the alert.</summary>
    public void InitAlert()
    {
        EnsureHooked();
        Show(false);
    }

    // Also run by the first Show, so an alert placed inactive and shown by code is not hidden
    // again by its own creation.
    void EnsureHooked()
    {
        if (m_initialised) return;
        m_initialised = true;
        m_defaultPicture = m_picture?.Sprite;
        m_yesHandler ??= Hook(m_buttonYes, OnYesDown, OnYesTap);
        m_noHandler ??= Hook(m_buttonNo, OnNoDown, OnNoTap);
    }

    static CGestureHandler? Hook(SceneObject? button, OnTap down, OnTap tap)
    {
        if (button == null) return null;
        var h = new CGestureHandler(button);
        h.SetTappable();
        h.OnTapDownListeners = down;
        h.OnTapListeners = tap;
        return h;
    }

    public UIAlert Show(bool flag)
    {
        EnsureHooked();
        SetTitle("");
        SetDescription("");
        m_callbackYes = null;
        m_callbackNo = null;
        SetButton(m_buttonYes, false);
        SetButton(m_buttonNo, false);
        SetPicture(m_defaultPicture);
        Owner.SetActive(flag);
        return this;
    }

    public UIAlert SetPicture(Platform.Assets.Sprite? sprite)
    {
        if (m_picture == null) return this;
        m_picture.Sprite = sprite;
        m_picture.Owner.SetActive(sprite != null);
        return this;
    }

    public UIAlert SetTitle(string txt)
    {
        if (m_title != null) m_title.Text = txt ?? "";
        return this;
    }

    public UIAlert SetDescription(string txt)
    {
        if (m_desc != null) m_desc.Text = txt ?? "";
        return this;
    }

    public UIAlert BindYes(Action? callback)
    {
        SetButton(m_buttonYes, true);
        m_callbackYes = callback;
        return this;
    }

    public UIAlert BindNo(Action? callback)
    {
        SetButton(m_buttonNo, true);
        m_callbackNo = callback;
        return this;
    }

    public void OnYes()
    {
        var cb = m_callbackYes;
        m_callbackYes = null;
        // Hidden before the answer runs, so an answer that shows the alert again keeps it shown.
        Hide();
        cb?.Invoke();
    }

    public void OnNo()
    {
        var cb = m_callbackNo;
        m_callbackNo = null;
        Hide();
        cb?.Invoke();
    }

    void Hide()
    {
        m_callbackYes = null;
        m_callbackNo = null;
        SetButton(m_buttonYes, false);
        SetButton(m_buttonNo, false);
        Owner.SetActive(false);
    }

    void SetButton(SceneObject? button, bool on)
    {
        if (button == null) return;
        button.Rect.LocalScale = Vector2.One;
        button.SetActive(on);
    }

    void OnYesDown(Vector2 pos) => Press(m_buttonYes);
    void OnNoDown(Vector2 pos) => Press(m_buttonNo);
    void OnYesTap(Vector2 pos) => OnYes();
    void OnNoTap(Vector2 pos) => OnNo();

    void Press(SceneObject? button)
    {
        if (button == null) return;
        button.Rect.LocalScale = new Vector2(m_pressScale, m_pressScale);
        if (m_pressSfx.Length > 0) TarvEngine.Of(Loop)?.GetSystem<AudioSystem>()?.SfxManager?.PlaySound(m_pressSfx);
    }
}
