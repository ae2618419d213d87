using System.Numerics;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Minigames.Juice;

/// <summary>
/// The endless stream under one dispenser: two copies of the stream picture run down its
/// (clipped) rectangle one after the other, overlapping a little so no gap shows. The copies are
/// anchored and pivoted at the rectangle's top; at rest both wait above it.
/// </summary>
public sealed class SlushyFillController : Component
{
    public UiRect? m_texture1;
    public UiRect? m_texture2;

    public const float m_offset = 50f;
    public const float m_speed = 1000f;

    float m_containerHeight;
    float m_height;
    bool m_isTextureOne = true;

    public bool IsTextureOne => m_isTextureOne;

    public void InitFill()
    {
        m_height = m_texture1?.Height ?? 0f;
        m_containerHeight = Owner.Rect.Height;
        Reset();
    }

    public void Reset()
    {
        SetY(m_texture1, m_height);
        SetY(m_texture2, 2f * m_height - m_offset);
        m_isTextureOne = true;
    }

    public void UpdateFill(float dt)
    {
        var lead = m_isTextureOne ? m_texture1 : m_texture2;
        var other = m_isTextureOne ? m_texture2 : m_texture1;
        if (lead == null || other == null) return;
        float y = lead.AnchoredPosition.Y - m_speed * dt;
        if (y <= -m_containerHeight)
        {
            SetY(lead, other.AnchoredPosition.Y + m_height - m_offset);
            m_isTextureOne = !m_isTextureOne;
            return;
        }
        SetY(lead, y);
        SetY(other, y + m_height - m_offset);
    }

    static void SetY(UiRect? r, float y)
    {
        if (r != null) r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, y);
    }
}
