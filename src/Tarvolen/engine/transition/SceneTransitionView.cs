using System.Numerics;
using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Tween;

namespace SceneTransition;

/// <summary>
/// The full-screen cover: two doors that slide in from the sides and out again, or a black layer
/// that fades in and out. Closing uses the authored tweens "tw_show" ("tw_show_intro" the first
/// time, "tw_show_black" for the black layer); the doors' opening is built here, the black layer's
/// is the authored "tw_hide_black".
/// </summary>
public sealed class SceneTransitionView : Component
{
    public UiRect? m_left;
    public UiRect? m_right;
    public SceneObject? m_blackScreen;

    UiRect? m_rect;
    CTweenChainer m_tweensShow = new();
    CTweenChainer m_tweensHide = new();
    SceneTransitionManager? m_controller;
    bool m_isFirstTime;
    bool m_hidingBlack;

    const float DoorGap = 10f;

    public bool IsFirstTime => m_isFirstTime;

    public void InitSceneTransitionView(SceneTransitionManager controller)
    {
        m_controller = controller;
        m_rect = Rect;
        FitDoors();
        m_tweensShow = new CTweenChainer(TweenerType.Simultaneous);
        m_tweensHide = new CTweenChainer(TweenerType.Simultaneous);
        foreach (var chainer in new[] { m_tweensShow, m_tweensHide })
            foreach (var part in new[] { m_right?.Owner, m_left?.Owner, m_blackScreen })
                if (part != null) chainer.Add(part, includeChildren: true);
        m_isFirstTime = true;
    }

    /// <summary>Each door half the view's width, both just outside the screen (the window may have been resized).</summary>
    public void FitDoors()
    {
        if (m_rect == null) return;
        float half = m_rect.Width / 2f;
        if (m_left != null)
        {
            m_left.SetSizeWithCurrentAnchors(0, half);
            m_left.SetX(-DoorGap - m_left.Width);
        }
        if (m_right != null)
        {
            m_right.SetSizeWithCurrentAnchors(0, half);
            m_right.SetX(m_right.Width + DoorGap);
        }
    }

    public void UpdateSceneTransitionView(float dt)
    {
        m_tweensShow.Update(dt);
        m_tweensHide.Update(dt);
    }

    public void Show()
    {
        string id = m_controller != null && m_controller.IsBlackScreen() ? "tw_show_black" : m_isFirstTime ? "tw_show_intro" : "tw_show";
        if (m_tweensShow.PlayExistingTween(id, OnShowTweenDone)) return;
        if (m_tweensShow.IsTweenPlaying(id)) return; // the running close will report
        Log.Error("scene transition cover has no tween " + id + "; changing without it");
        OnShowTweenDone();
    }

    void OnShowTweenDone() => m_controller?.OnShowDone();

    public void Hide()
    {
        if (m_controller != null && m_controller.IsBlackScreen())
        {
            m_hidingBlack = true;
            if (m_blackScreen != null) m_tweensHide.Add(m_blackScreen, includeChildren: true);
            if (!m_tweensHide.PlayExistingTween("tw_hide_black", OnHideTweenDone))
            {
                Log.Error("scene transition cover has no tween tw_hide_black; opening without it");
                OnHideTweenDone();
            }
            return;
        }

        m_hidingBlack = false;
        float duration = 0.2f, delay = 0f;
        if (m_isFirstTime)
        {
            duration = 0.4f;
            delay = 0.5f;
            m_isFirstTime = false;
        }
        if (m_left != null) m_tweensHide.Add(OpenDoor(m_left, -DoorGap - m_left.Width, duration, delay));
        if (m_right != null) m_tweensHide.Add(OpenDoor(m_right, m_right.Width + DoorGap, duration, delay));
        if (!m_tweensHide.PlayExistingTween("tw_hide", OnHideTweenDone)) OnHideTweenDone();
    }

    static ITween OpenDoor(UiRect door, float x, float duration, float delay) =>
        new CTweenMove("tw_hide", TargetType.UiRect, door.Owner,
            new[] { new MoveData(new Vector2(x, door.Y()), duration, TweenType.To, Easing.Linear, delay) });

    void OnHideTweenDone()
    {
        m_tweensHide = new CTweenChainer();
        m_hidingBlack = false;
        m_controller?.OnHideDone();
    }

    /// <summary>
    /// Abandons an opening under way without reporting it: the doors stop where they are and the
    /// next close takes them from there.
    /// </summary>
    public void CancelHide()
    {
        m_tweensHide.Stop();
        m_tweensHide = new CTweenChainer();
        m_hidingBlack = false;
    }

    public bool IsHidingBlack => m_hidingBlack;
}
