/*
 * Shows promoted items from the persister's stored data in two views, an edge strip of icons and a
 * full-screen pop-up that takes one entry at a time. InitView comes first in both: it supplies the
 * stored data and sets up the hidden state, and the banner also works out there the positions its
 * later moves rely on. Show then starts a countdown or shows at once, and UpdateView has to be
 * called with the frame time to run the countdown and the slide or fade. Pictures come only from
 * the cache, so an entry without one is not drawn. The timers share one convention: a negative
 * value means idle.
 */
using System.Numerics;
using Platform.Scene;
using Platform.UI;

namespace CrossPromo;

public enum Position { top = 0, bottom = 1, left = 2, right = 3 }

/// <summary>
/// The strip of icons along one edge. It slides in (0.3 s, easing out) after a delay in the
/// scenes that list it and jumps out of sight elsewhere; icons share the strip with equal gaps.
/// </summary>
public sealed class CrossPromoBanner : Component, ICrossPromoView
{
    public const float m_viewThick = 100f;
    const float ShowTime = 0.3f;

    public Position m_position = Position.right;
    public List<BannerIcon> m_icons = new();
    public float m_scaleSize = 1f;
    public float m_offset = 10f;
    public bool m_isUsingBG = true;
    public UiRect? m_bg;
    public UiImage? m_bgImage;

    CrossPromoPersister? m_persister;
    CrossPromoManager? m_manager;
    /// <summary>
    /// Seconds left before showing, and seconds already spent sliding. Zero counts as running in
    /// both, so idle has to be negative.
    /// </summary>
    float m_timer = -1f, m_move = -1f;
    Vector2 m_showPos, m_hidePos;

    public bool IsVisible() => Owner.ActiveSelf;
    public bool IsShowPending => m_timer >= 0;

    /// <summary>
    /// Run this while the banner stands at its shown place: that position is read as the end of the
    /// slide, and the strip is then moved away from it.
    /// </summary>
    public void InitView(CrossPromoPersister persister, CrossPromoManager manager)
    {
        m_persister = persister;
        m_manager = manager;
        // A zero scale would shrink every size and margin to nothing, so it counts as unset.
        if (m_scaleSize == 0) m_scaleSize = 1;
        var r = Rect;
        m_showPos = r.AnchoredPosition;
        const float thick = m_viewThick;
        // The anchors stretch the strip along its edge, so its size delta is zero that way and the
        // thickness across. With the pivot on the edge, a shift of one thickness outwards clears
        // it: a top strip shown at (0, 0) hides at (0, 100).
        switch (m_position)
        {
            case Position.top:
                r.AnchorMin = new Vector2(0, 1); r.AnchorMax = new Vector2(1, 1); r.Pivot = new Vector2(0.5f, 1);
                r.SizeDelta = new Vector2(0, thick); m_hidePos = m_showPos + new Vector2(0, thick); break;
            case Position.bottom:
                r.AnchorMin = new Vector2(0, 0); r.AnchorMax = new Vector2(1, 0); r.Pivot = new Vector2(0.5f, 0);
                r.SizeDelta = new Vector2(0, thick); m_hidePos = m_showPos - new Vector2(0, thick); break;
            case Position.left:
                r.AnchorMin = new Vector2(0, 0); r.AnchorMax = new Vector2(0, 1); r.Pivot = new Vector2(0, 0.5f);
                r.SizeDelta = new Vector2(thick, 0); m_hidePos = m_showPos - new Vector2(thick, 0); break;
            default:
                r.AnchorMin = new Vector2(1, 0); r.AnchorMax = new Vector2(1, 1); r.Pivot = new Vector2(1, 0.5f);
                r.SizeDelta = new Vector2(thick, 0); m_hidePos = m_showPos + new Vector2(thick, 0); break;
        }
        r.AnchoredPosition = m_hidePos;
        foreach (var icon in m_icons) icon?.InitCrossPromoIcon(this, manager, m_scaleSize);
        m_bg?.Owner.SetActive(m_isUsingBG);
        if (m_isUsingBG && m_bg != null && m_icons.Count > 0 && m_icons[0] != null)
        {
            // Along the strip it fills it; across, it holds an icon and its margins, scaled like them.
            bool alongX = m_position is Position.top or Position.bottom;
            var icon = m_icons[0].Rect.LocalRect;
            // An icon 80 high in a top strip with offset 10 gives 80 + 20 = 100 at scale 1, and 50
            // at scale 0.5.
            float across = ((alongX ? icon.Height : icon.Width) + 2 * m_offset) * m_scaleSize;
            m_bg.AnchorMin = (alongX ? new Vector2(0, r.Pivot.Y) : new Vector2(r.Pivot.X, 0));
            m_bg.AnchorMax = alongX ? new Vector2(1, r.Pivot.Y) : new Vector2(r.Pivot.X, 1);
            m_bg.Pivot = r.Pivot;
            m_bg.AnchoredPosition = Vector2.Zero;
            m_bg.SizeDelta = alongX ? new Vector2(0, across) : new Vector2(across, 0);
        }
        Hide();
        RefreshIcons();
    }

    /// <summary>
    /// A countdown already running keeps its first delay; later calls do not restart it.
    /// </summary>
    public void Show(float delay)
    {
        if (m_timer >= 0) return;
        if (delay <= 0) ShowNow();
        else m_timer = delay;
    }

    /// <summary>
    /// Only starts the slide; UpdateView moves the strip. Slots that got no picture are inactive
    /// and do not start idling.
    /// </summary>
    void ShowNow()
    {
        m_timer = -1f;
        Owner.SetActive(true);
        m_move = 0f;
        foreach (var icon in m_icons) if (icon != null && icon.Owner.ActiveSelf) icon.StartIdle();
    }

    /// <summary>
    /// Cancels a pending show as well as a slide under way, and puts the strip back where the next
    /// slide starts.
    /// </summary>
    public void Hide()
    {
        m_timer = -1f;
        m_move = -1f;
        foreach (var icon in m_icons) icon?.StopIdle();
        Owner.SetActive(false);
        Rect.AnchoredPosition = m_hidePos;
    }

    public void OnIconPress() { }

    /// <summary>
    /// Needs calling while the banner is hidden too, because the countdown that shows it runs here.
    /// Only the icon updates depend on visibility.
    /// </summary>
    public void UpdateView(float dt)
    {
        if (m_timer >= 0)
        {
            m_timer -= dt;
            if (m_timer < 0) ShowNow();
        }
        if (m_move >= 0)
        {
            m_move = MathF.Min(ShowTime, m_move + dt);
            // Fast at first, then slowing: halfway through, at 0.15 s, t is 0.5 and eased is 0.75.
            float t = m_move / ShowTime, eased = 1 - (1 - t) * (1 - t);
            Rect.AnchoredPosition = Vector2.Lerp(m_hidePos, m_showPos, eased);
            if (m_move >= ShowTime) m_move = -1f;
        }
        if (!IsVisible()) return;
        foreach (var icon in m_icons) icon?.UpdateIcon(dt);
    }

    /// <summary>Fills the slots with the stored banners whose pictures are cached, then lays them out.</summary>
    public void RefreshIcons()
    {
        foreach (var icon in m_icons) icon?.Owner.SetActive(false);
        if (m_persister == null) return;
        int slot = 0;
        foreach (var b in m_persister.StoredData().banners)
        {
            if (slot >= m_icons.Count) break;
            var icon = m_icons[slot];
            // A banner whose picture is refused does not use up the slot; the next banner tries
            // the same one. The active icons therefore fill the list from its start without holes,
            // and slot ends as their number.
            if (icon == null || !icon.SetPicture(CrossPromoUtils.LoadTexture(CrossPromoUtils.GetFileName(b.img)), b.url)) continue;
            icon.Owner.SetActive(true);
            slot++;
        }
        Layout(slot);
    }

    /// <summary>Icons spread along the strip with equal gaps at both ends; one icon sits on a clear strip.</summary>
    void Layout(int n)
    {
        if (m_bgImage != null)
        {
            var c = m_bgImage.Color;
            m_bgImage.Color = new Platform.Color(c.R, c.G, c.B, n <= 1 ? 0f : 0.388f);
        }
        if (n == 0) return;
        bool alongX = m_position is Position.top or Position.bottom;
        var size = Rect.LocalRect;
        float length = alongX ? size.Width : size.Height;
        // The first icon's size stands for all of them. It exists here, since a count above zero
        // means slot 0 was filled.
        var first = m_icons[0].Rect;
        float s = (alongX ? first.LocalRect.Width : first.LocalRect.Height) * m_scaleSize;
        float h = (alongX ? first.LocalRect.Height : first.LocalRect.Width) * 0.5f * m_scaleSize;
        float o = m_offset * m_scaleSize, half = m_viewThick * 0.5f;
        // Three icons of 100 on a strip of 1280 leave gaps of (1280 - 300) / 4 = 245, which puts
        // their centres at -345, 0 and 345.
        float g = (length - s * n) / (n + 1);
        // The screen edge lies on the positive side for top and right, on the negative side
        // otherwise. With half-size 30 and offset 10 a top icon sits at 50 - 30 - 10 = 10, so its
        // outer side at 40 is 10 short of the edge at 50.
        float across = m_position switch
        {
            Position.top or Position.right => half - h - o,
            _ => o + h - half,
        };
        int k = 0;
        foreach (var icon in m_icons)
        {
            if (icon == null || !icon.Owner.ActiveSelf) continue;
            float along = -length / 2 + g + s / 2 + k * (s + g);
            // From the strip's centre: across the strip, the icon keeps the offset from the screen edge.
            icon.Rect.AnchoredPosition = alongX ? new Vector2(along, across) : new Vector2(across, -along);
            k++;
        }
    }
}

/// <summary>The full-screen pop-up with one large icon, in turn through the stored pop-ups.</summary>
public sealed class CrossPromoPopup : Component, ICrossPromoView
{
    const float FadeTime = 0.2f;

    public PopupIcon? m_icon;
    public float m_scaleSize = 1f;
    public UiRect? m_mainContent;
    public SceneObject? m_downloadNow;
    public SceneObject? m_unduhSekarang;
    public AlphaGroup? m_uiGroup;

    CrossPromoPersister? m_persister;
    float m_timer = -1f, m_fade = -1f;
    int m_indexPopup;

    public bool IsVisible() => Owner.ActiveSelf;
    public int Index => m_indexPopup;

    public void InitView(CrossPromoPersister persister, CrossPromoManager manager)
    {
        m_persister = persister;
        if (m_scaleSize == 0) m_scaleSize = 1;
        // The icon is given scale 1 because m_scaleSize goes on the main content instead.
        m_icon?.InitCrossPromoIcon(this, manager, 1f);
        if (m_mainContent != null) m_mainContent.LocalScale = new Vector2(m_scaleSize, m_scaleSize);
        Hide();
        m_indexPopup = 0;
        RefreshIcon();
    }

    /// <summary>
    /// Ignored while the pop-up is open or counting down, so a repeated call cannot restart the
    /// fade.
    /// </summary>
    public void Show(float delay)
    {
        if (m_timer >= 0 || IsVisible()) return;
        if (delay <= 0) ShowNow();
        else m_timer = delay;
    }

    void ShowNow()
    {
        m_timer = -1f;
        Owner.SetActive(true);
        Owner.SetAsLastSibling();
        m_fade = 0f;
    }

    public void Hide()
    {
        m_timer = -1f;
        m_fade = -1f;
        Owner.SetActive(false);
        // The next fade starts from clear; without this the old opacity would show until the first
        // update.
        if (m_uiGroup != null) m_uiGroup.Alpha = 0f;
    }

    public void OnClose() => Next();

    public void OnIconPress() => Next();

    /// <summary>
    /// Closing and pressing the icon both end here. The next entry is prepared while hidden and
    /// waits for another Show. With three entries the index runs 0, 1, 2, 0; an empty list keeps it
    /// at 0.
    /// </summary>
    void Next()
    {
        Hide();
        int count = m_persister?.StoredData().popups.Count ?? 0;
        m_indexPopup = count == 0 ? 0 : (m_indexPopup + 1) % count;
        RefreshIcon();
    }

    public void UpdateView(float dt)
    {
        if (m_timer >= 0)
        {
            m_timer -= dt;
            if (m_timer < 0) ShowNow();
        }
        if (m_fade >= 0 && m_uiGroup != null)
        {
            m_fade = MathF.Min(FadeTime, m_fade + dt);
            m_uiGroup.Alpha = m_fade / FadeTime;
            if (m_fade >= FadeTime) m_fade = -1f;
        }
    }

    /// <summary>Shows the current entry's cached picture; a shorter stored list never indexes past its end.</summary>
    public void RefreshIcon()
    {
        var popups = m_persister?.StoredData().popups;
        if (popups == null || popups.Count == 0 || m_icon == null) return;
        if (m_indexPopup >= popups.Count) m_indexPopup = 0;
        // Switched off first, so an entry without a cached picture does not leave the previous
        // entry's icon showing.
        m_icon.Owner.SetActive(false);
        var entry = popups[m_indexPopup];
        if (m_icon.SetPicture(CrossPromoUtils.LoadTexture(CrossPromoUtils.GetFileName(entry.img)), entry.url)) m_icon.Owner.SetActive(true);
    }

    public void SetLanguage(bool isLangInd)
    {
        m_unduhSekarang?.SetActive(isLangInd);
        m_downloadNow?.SetActive(!isLangInd);
    }
}

/// <summary>The pop-up's close button.</summary>
public sealed class CrossPromoClose : Component, Platform.Input.IPointerClickReceiver
{
    public CrossPromoPopup? m_popup;

    public void OnPointerClick(Platform.Input.PointerEvent e) => m_popup?.OnClose();
}
