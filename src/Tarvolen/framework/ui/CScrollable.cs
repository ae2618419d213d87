using System.Numerics;
using Platform.UI;

namespace Tarvolen.UI;

/// <summary>
/// Scrolls one rectangle along one axis between two bounds: it follows the finger while dragged,
/// then glides and slows down until it stops. It has no input of its own: its owner feeds it the
/// swipe and advances it once per frame.
/// </summary>
public class CScrollable
{
    readonly UiRect m_target;
    readonly int m_axisInt;
    readonly Vector2 m_limit;
    Vector2 m_velocity;
    Vector2 m_prevPos;
    readonly float m_decelerationRate = 0.0001f;
    bool m_scrolling;

    /// <param name="axis">0: x axis, 1: y axis.</param>
    /// <param name="limit">Lower and upper bound of the anchored position on that axis.</param>
    public CScrollable(UiRect target, int axis, Vector2 limit)
    {
        m_target = target ?? throw new ArgumentNullException(nameof(target));
        m_axisInt = axis == 1 ? 1 : 0;
        m_limit = limit;
        m_prevPos = target.AnchoredPosition;
    }

    public UiRect Target => m_target;
    public Vector2 Velocity => m_velocity;
    public bool IsScrolling => m_scrolling;
    public float DecelerationRate => m_decelerationRate;

    public void OnBeginScroll() => m_scrolling = true;

    public void OnEndScroll() => m_scrolling = false;

    /// <summary>Moves the target by a movement given in screen pixels, along the axis only, within the bounds.</summary>
    public void OnScroll(Vector2 delta)
    {
        float d = m_axisInt == 0 ? delta.X : delta.Y;
        if (!float.IsFinite(d)) return;
        var scale = m_target.Owner.Root.Rect.LocalScale;
        float s = m_axisInt == 0 ? scale.X : scale.Y;
        if (s != 0f && float.IsFinite(s)) d /= s;
        var p = m_target.AnchoredPosition;
        SetAxis(ref p, Limit(Axis(p) + d));
        m_target.AnchoredPosition = p;
    }

    /// <summary>Advances one frame. A frame without time changes nothing, so no velocity is made from it.</summary>
    public void UpdateScroll(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        var p = m_target.AnchoredPosition;
        if (m_scrolling)
        {
            float t = Math.Clamp(2f * dt, 0f, 1f);
            m_velocity += ((p - m_prevPos) / dt - m_velocity) * t;
        }
        else
        {
            float v = Axis(m_velocity) * MathF.Pow(m_decelerationRate, dt);
            if (MathF.Abs(v) < 1f || !float.IsFinite(v))
            {
                m_velocity = Vector2.Zero;
                SetAxis(ref p, Limit(Axis(p)));
            }
            else
            {
                SetAxis(ref m_velocity, v);
                SetAxis(ref p, Limit(Axis(p) + v * dt));
            }
            m_target.AnchoredPosition = p;
        }
        m_prevPos = p;
    }

    float Axis(Vector2 v) => m_axisInt == 0 ? v.X : v.Y;

    void SetAxis(ref Vector2 v, float value)
    {
        if (m_axisInt == 0) v.X = value;
        else v.Y = value;
    }

    float Limit(float value)
    {
        float lo = MathF.Min(m_limit.X, m_limit.Y), hi = MathF.Max(m_limit.X, m_limit.Y);
        return MathF.Min(MathF.Max(value, lo), hi);
    }
}
