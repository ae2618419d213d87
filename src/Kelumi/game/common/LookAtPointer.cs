using System.Numerics;
using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Audio;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Tween;
using Timer = Tarvolen.Chrono.Timer;

namespace Kelumi.Supermarket;

/// <summary>
/// Eyes that follow the finger within a circle around their socket. Positions are kept in the
/// parent's space, so the eyes stay in their sockets while the panorama under them pans.
/// </summary>
public sealed class LookAtPointer : PtdComponentActive, IUpdateableComponent
{
    public List<BaseReceiverEv> m_activatedEvs = new();
    public List<BaseReceiverEv> m_deactivatedEvs = new();
    public UiRect? parent;
    public float m_radius = 10f;
    public float m_speed = 8f;

    Vector2 m_home;
    Vector2 m_target;
    bool m_following;
    bool m_pressed;
    bool m_started;
    float m_wait;

    public Vector2 Home => m_home;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_home = m_target = Host.Rect.LocalPosition;
        m_wait = 0f;
        m_started = m_following = m_pressed = false;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (m_activatedEvs.AnyMatch(ev, scope))
        {
            m_following = m_started;
            return true;
        }
        if (m_deactivatedEvs.AnyMatch(ev, scope))
        {
            m_following = false;
            m_pressed = false;
            // Home is also where they aim: a finger lifted while they were off must not pull them away later.
            if (m_started) Host.Rect.LocalPosition = m_target = m_home;
            return true;
        }
        return false;
    }

    public void UpdateComponent(float dt)
    {
        if (!m_started)
        {
            // Let the layout settle: the home position is taken again after 0.2 s, following starts at 0.7 s.
            float before = m_wait;
            m_wait += dt;
            if (before < 0.2f && m_wait >= 0.2f) m_home = m_target = Host.Rect.LocalPosition;
            if (m_wait >= 0.7f) m_started = m_following = true;
            return;
        }
        if (!m_following || !IsActive) return;
        var input = Loop?.Input;
        var space = Host.Parent?.Rect;
        if (input != null && input.TouchCount > 0 && space != null)
        {
            var t = input.GetTouch(0);
            // Only a finger that moves is followed; one resting on the screen is not.
            if (t.Phase == Platform.Input.TouchPhase.Moved) m_pressed = true;
            if (t.Phase == Platform.Input.TouchPhase.Ended || t.Phase == Platform.Input.TouchPhase.Canceled)
            {
                m_pressed = false;
                m_target = m_home;
            }
            else if (m_pressed)
            {
                var centre = parent?.LocalPosition ?? m_home;
                var p = space.ScreenToLocal(t.Position);
                var d = p - centre;
                m_target = d.Length() > m_radius ? centre + Vector2.Normalize(d) * m_radius : p;
            }
        }
        var pos = Host.Rect.LocalPosition;
        float k = Math.Clamp(m_speed * dt, 0f, 1f);
        var next = pos * (1 - k) + m_target * k;
        if (!Approximately(next.X, pos.X) || !Approximately(next.Y, pos.Y)) Host.Rect.LocalPosition = next;
    }

    static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
