using System.Numerics;
using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Tween;
using Tarvolen.UI;
using Timer = Tarvolen.Chrono.Timer;

namespace Kelumi.Supermarket;

/// <summary>What a list view reports to the scene that owns it.</summary>
public interface IShopListController
{
    /// <summary>Where (world position) a celebration for a ticked picture should appear.</summary>
    void SetParticlePlace(Vector2 pos);
}

/// <summary>Loads the scene's aisle record, draws the trip's list for it once, and shows it.</summary>
public sealed class KSMListController : Component, ISceneController
{
    public KSMList? m_listView;
    public string m_aisleId = "";
    public bool m_keepPrevListData = true;
    public bool m_isTappable;
    /// <summary>The most pieces (entries × pieces of each) the aisle can show; 0 for no limit.</summary>
    public int m_maxPieces;

    KSMSystem? m_system;
    KSMAisle? m_aisleData;
    KSMPersister? m_ksmmsPersister;

    public KSMAisle? AisleData => m_aisleData;

    public void InitSceneController(ISceneStarter sceneStarter)
    {
        m_system = sceneStarter.Engine.GetSystem<KSMSystem>();
        m_ksmmsPersister = m_system?.Persister;
        if (m_system == null || m_ksmmsPersister == null) return;
        m_system.InitAisleData(m_aisleId);
        m_aisleData = m_system.GetAisleData();
        if (m_aisleData == null) return;
        _ = new KSMListRandom(m_aisleData, m_ksmmsPersister, !m_keepPrevListData, MathExtensions.Random(Loop?.Random));
        LimitPieces();
        m_listView?.InitList(m_ksmmsPersister.GetLastItemList(m_aisleData.m_aisleName) ?? new List<Item>(),
            m_ksmmsPersister.GetTotalPerItem(), m_isTappable);
    }

    /// <summary>
    /// Keeps the aisle finishable: every entry wants at least one piece, and no more pieces in all
    /// than the aisle can show.
    /// </summary>
    void LimitPieces()
    {
        var p = m_ksmmsPersister!;
        int each = p.GetTotalPerItem();
        int entries = p.GetLastItemList(m_aisleData!.m_aisleName)?.Count ?? 0;
        int limited = Math.Max(1, each);
        if (m_maxPieces > 0 && entries > 0 && entries * limited > m_maxPieces) limited = Math.Max(1, m_maxPieces / entries);
        if (limited == each) return;
        Log.Error($"aisle {m_aisleData.m_aisleName}: {each} pieces of each of {entries} entries asked, {m_maxPieces} fit; {limited} of each wanted");
        p.SetTotalPerItem(limited);
    }

    public void StartSceneController(ISceneStarter sceneStarter) { }
    public void UpdateSceneController(float dt) { }
    public void FixedUpdateSceneController(float dt) { }
}

/// <summary>Draws an aisle's list into the trip state when the trip has none for it yet.</summary>
public sealed class KSMListRandom
{
    readonly RandomSource m_rand;
    readonly KSMAisle m_aisleData;
    readonly KSMPersister m_ksmmsPersister;

    /// <summary>Draws with <paramref name="random"/>, the scene's random source.</summary>
    public KSMListRandom(KSMAisle aisleData, KSMPersister persister, bool resetPrevData, RandomSource random)
    {
        m_rand = random;
        m_aisleData = aisleData;
        m_ksmmsPersister = persister;
        persister.SetTotalPerItem(aisleData.m_totalEachItem);
        if (resetPrevData) persister.ClearItemList(aisleData.m_aisleName);
        if (aisleData.m_minTotalListItem > 0 && aisleData.m_maxTotalListItem > 0 && persister.GetItemList(aisleData.m_aisleName) == null)
        {
            if (aisleData.m_isLobbyItem) RandomItemLobby();
            else RandomItem();
        }
    }

    /// <summary>The list length for the saved progress: one more entry per completed trip, up to the maximum.</summary>
    public static int GetTotalItemInList(int lo, int hi, int progress, int min)
    {
        if ((lo == 0 && hi == 0) || hi < lo) return min;
        if (lo == hi) return lo;
        if (progress >= 1) return Math.Min(progress + 1, hi);
        return min;
    }

    int GetTotalItemInList(int min) =>
        GetTotalItemInList(m_aisleData.m_minTotalListItem, m_aisleData.m_maxTotalListItem, m_ksmmsPersister.GetSaveData().m_progress, min);

    void RandomItemLobby()
    {
        if (m_aisleData.m_items.Count == 0) return;
        var candidates = Enumerable.Range(0, m_aisleData.m_items[0].item.Count).ToList();
        int n = Math.Min(GetTotalItemInList(1), candidates.Count);
        for (int k = 0; k < n; k++)
        {
            int pick = m_rand.Range(0, candidates.Count);
            AddItemToList(0, candidates[pick]);
            candidates.RemoveAt(pick);
        }
    }

    void RandomItem()
    {
        var cats = m_aisleData.m_items;
        if (cats.Count == 0) return;
        int length = GetTotalItemInList(1);
        if (cats.Count > 1)
        {
            var candidates = Enumerable.Range(0, cats.Count).Where(c => cats[c].item.Count > 0).ToList();
            int n = Math.Min(length, candidates.Count);
            for (int k = 0; k < n; k++)
            {
                int pick = m_rand.Range(0, candidates.Count);
                int c = candidates[pick];
                AddItemToList(c, m_rand.Range(0, cats[c].item.Count));
                candidates.RemoveAt(pick);
            }
            return;
        }
        var items = Enumerable.Range(0, cats[0].item.Count).ToList();
        int m = Math.Min(length, items.Count);
        for (int k = 0; k < m; k++)
        {
            int pick = m_rand.Range(0, items.Count);
            AddItemToList(0, items[pick]);
            items.RemoveAt(pick);
        }
    }

    void AddItemToList(int indexCategory, int indexItem)
    {
        var item = m_aisleData.m_items[indexCategory].item[indexItem];
        m_ksmmsPersister.AddItemList(m_aisleData.m_aisleName, item, item.name);
    }
}

/// <summary>
/// The list view: a column of cards, one per wanted item, each with a picture per wanted piece.
/// More than three cards, or any that do not fit the list area, scroll by dragging it.
/// </summary>
[PlaysTweens("tw_start", On = nameof(m_scrollRect))]
public sealed class KSMList : Component
{
    public KSMListContainer? m_template;
    /// <summary>The list area that takes the drags.</summary>
    public UiRect? m_scrollArea;
    /// <summary>The cards' parent, moved to scroll.</summary>
    public UiRect? m_scrollRect;
    /// <summary>Buttons that scroll by one card; shown only while the list scrolls.</summary>
    public SceneObject? m_arrowUp;
    public SceneObject? m_arrowDown;

    readonly List<KSMListContainer> m_containers = new();
    IShopListController? m_controller;
    CTweenChainer m_tweenerStart = new();
    CTweenChainer m_tweenerItemDone = new();
    CScrollable? m_scroller;
    CGestureHandler? m_gestures;
    bool m_isAbleToScroll;
    bool m_touchable = true;
    const float m_ySpace = 70f;

    public IReadOnlyList<KSMListContainer> Containers => m_containers;

    public void InitList(IReadOnlyList<Item> itemsList, int totalEachItem, bool isTappable)
    {
        m_tweenerStart = new CTweenChainer();
        m_tweenerItemDone = new CTweenChainer();
        if (m_template == null) return;
        m_template.Owner.SetActive(itemsList.Count > 0);
        var parent = m_template.Owner.Parent;
        var start = m_template.Rect.AnchoredPosition;
        float y = start.Y;
        // Copies are made from the untouched template: initialising a card changes its tap id and pictures.
        var cards = new List<KSMListContainer> { m_template };
        for (int k = 1; k < itemsList.Count; k++)
            cards.Add(SceneObject.Instantiate(m_template.Owner, parent, false).GetComponent<KSMListContainer>()!);
        for (int k = 0; k < itemsList.Count; k++)
        {
            var card = cards[k];
            card.Owner.Name = "Container" + (k + 1);
            card.Owner.SetActive(true);
            card.InitContainer(this, start.X, y, totalEachItem, itemsList[k].sprite, itemsList[k].name, k, isTappable);
            m_containers.Add(card);
            y = y - card.Rect.Height - m_ySpace;
        }
    }

    public void SetController(IShopListController controller)
    {
        m_controller = controller;
        SetScrollable();
    }

    public void SetScrollable()
    {
        if (m_scrollRect != null) m_tweenerStart.Add(m_scrollRect.Owner, false);
        m_touchable = false;
        // Far enough for the last card's bottom edge to come fully into the list area.
        float overflow = 0f;
        if (m_containers.Count > 0 && m_scrollRect != null)
        {
            var last = m_containers[^1];
            float lastBottom = -(last.Rect.AnchoredPosition.Y - last.Rect.Height * last.Rect.Pivot.Y);
            float areaHalf = (m_scrollArea?.Height ?? m_scrollRect.Height) / 2f;
            overflow = lastBottom - areaHalf + EdgeMargin;
        }
        // Cards large enough for a small finger fit only two to the board: a third that does not
        // fit scrolls too, or the child could never see it.
        bool scrolls = m_scrollRect != null && (m_containers.Count > 3 || overflow > 0f);
        m_arrowUp?.SetActive(scrolls);
        m_arrowDown?.SetActive(scrolls);
        if (scrolls && m_scrollRect != null)
        {
            m_scrollStart = m_scrollRect.AnchoredPosition.Y;
            m_scrollMax = m_scrollStart + Math.Max(0f, overflow);
            m_scroller = new CScrollable(m_scrollRect, 1, new Vector2(m_scrollStart, m_scrollMax));
            m_isAbleToScroll = true;
            if (m_scrollArea != null && m_gestures == null)
            {
                // The list area catches drags only while there is something to scroll; otherwise a
                // tap there falls through to the board below.
                if (m_scrollArea.Owner.GetComponent<Platform.UI.Graphic>() is { } area) area.ReceivesPointer = true;
                m_gestures = new CGestureHandler(m_scrollArea.Owner);
                m_gestures.SetDraggable();
                m_gestures.OnStartSwipeListeners += d => { if (m_touchable) { m_scroller?.OnBeginScroll(); m_scroller?.OnScroll(d.Delta); } };
                m_gestures.OnSwipingListeners += d => { if (m_touchable) m_scroller?.OnScroll(d.Delta); };
                m_gestures.OnEndSwipeListeners += _ => m_scroller?.OnEndScroll();
            }
            if (!m_tweenerStart.PlayExistingTween("tw_start", () => m_touchable = true)) m_touchable = true;
            return;
        }
        // A short list does not scroll, and its opening tween does not play.
        m_touchable = true;
    }

    public bool IsAbleToScroll() => m_isAbleToScroll;

    const float EdgeMargin = 12f;

    /// <summary>Scrolls by one card: +1 towards the later entries, -1 back; nothing while the list is still or moving.</summary>
    public void ScrollStep(int direction)
    {
        if (!m_isAbleToScroll || !m_touchable || m_scrollRect == null || m_containers.Count == 0 || direction == 0) return;
        m_scroller?.OnEndScroll();
        float step = m_containers[0].Rect.Height + m_ySpace;
        float target = Math.Clamp(m_scrollRect.AnchoredPosition.Y + Math.Sign(direction) * step, m_scrollStart, m_scrollMax);
        if (MathF.Abs(target - m_scrollRect.AnchoredPosition.Y) < 0.5f) return;
        m_touchable = false;
        var move = new CTweenMove("tw_scrollstep", TargetType.UiRect, m_scrollRect.Owner,
            new[] { new MoveData(new Vector2(m_scrollRect.AnchoredPosition.X, target), 0.25f, TweenType.To, Easing.OutQuad, 0f) });
        m_tweenerItemDone.Add(move);
        m_tweenerItemDone.PlayExistingTween("tw_scrollstep", () =>
        {
            m_touchable = true;
            m_tweenerItemDone = new CTweenChainer();
        });
    }

    public float ScrollPosition => m_scrollRect?.AnchoredPosition.Y ?? 0f;
    public (float start, float max) ScrollRange => (m_scrollStart, m_scrollMax);

    public void OnItemDone(string itemName)
    {
        foreach (var c in m_containers)
            if (string.Equals(c.GetItemName(), itemName, StringComparison.OrdinalIgnoreCase)) c.OnItemDone();
    }

    /// <summary>Ticks the card of <paramref name="itemName"/> until <paramref name="count"/> of its pictures are ticked; ticked ones stay.</summary>
    public void ShowDone(string itemName, int count)
    {
        foreach (var c in m_containers)
            if (string.Equals(c.GetItemName(), itemName, StringComparison.OrdinalIgnoreCase))
                while (c.DoneCount < Math.Min(count, c.Images.Count)) c.OnItemDone();
    }

    public void AutoScroll(string itemName, float scrollSpeed, Action? onScrollDone)
    {
        int i = m_containers.FindIndex(c => string.Equals(c.GetItemName(), itemName, StringComparison.OrdinalIgnoreCase));
        if (i >= 0) AutoScroll(i, scrollSpeed, onScrollDone);
    }

    public void AutoScroll(float scrollSpeed) => AutoScroll(0, scrollSpeed, null);

    public void AutoScroll(int containerIndex, float scrollSpeed, Action? onScrollDone)
    {
        if (!m_isAbleToScroll || m_scrollRect == null || containerIndex < 0 || containerIndex >= m_containers.Count) return;
        m_touchable = false;
        float offset = MathF.Abs(m_containers[containerIndex].Rect.AnchoredPosition.Y - m_containers[0].Rect.AnchoredPosition.Y);
        float target = Math.Clamp(m_scrollStart + offset, m_scrollStart, m_scrollMax);
        var move = new CTweenMove("tw_autoscroll", TargetType.UiRect, m_scrollRect.Owner,
            new[] { new MoveData(new Vector2(m_scrollRect.AnchoredPosition.X, target), Math.Max(0.01f, scrollSpeed), TweenType.To, Easing.InQuad, 0f) });
        m_tweenerItemDone.Add(move);
        m_tweenerItemDone.PlayExistingTween("tw_autoscroll", () =>
        {
            m_touchable = true;
            m_tweenerItemDone = new CTweenChainer();
            onScrollDone?.Invoke();
        });
    }

    float m_scrollStart, m_scrollMax;

    public void UpdateList(float dt)
    {
        m_tweenerStart.Update(dt);
        m_tweenerItemDone.Update(dt);
        m_gestures?.UpdateHandler(dt);
        m_scroller?.UpdateScroll(dt);
        foreach (var c in m_containers) c.UpdateContainer(dt);
    }

    public List<KSMListContainer> GetContainer() => m_containers;

    public Vector2? GetContainerPos(string itemName)
    {
        foreach (var c in m_containers)
            if (string.Equals(c.GetItemName(), itemName, StringComparison.OrdinalIgnoreCase)) return c.Rect.WorldPosition;
        return null;
    }

    public void SetParticlePlace(float x, float y) => m_controller?.SetParticlePlace(new Vector2(x, y));

}

/// <summary>A list arrow: its tap event scrolls the list one card (the tap's sound and press come from its own PtdTappable and PtdVisual).</summary>
public sealed class KSMListArrow : KSMComponent
{
    public KSMList? m_list;
    /// <summary>+1 shows later entries (the arrow pointing down), -1 earlier ones.</summary>
    public int m_direction = 1;
    public BaseReceiverEv m_onTap = new();

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || !m_onTap.Matches(ev, scope, false)) return false;
        m_list?.ScrollStep(m_direction);
        return true;
    }
}

/// <summary>One card of the list: the item's pictures, ticked one by one. A tap on a ticked card shows its tick again.</summary>
public sealed class KSMListContainer : Component, Platform.Input.IPointerClickReceiver
{
    public KSMListImage? m_template;
    public UiRect? m_bgRect;

    readonly List<KSMListImage> m_images = new();
    KSMList? m_controller;
    int m_indexImageDone;
    string m_itemName = "";

    public int DoneCount => m_indexImageDone;
    public IReadOnlyList<KSMListImage> Images => m_images;

    public void InitContainer(KSMList controller, float x, float y, int totalEachItem, Platform.Assets.Sprite? itemSprite,
        string itemName, int index, bool isTappable)
    {
        m_controller = controller;
        m_itemName = itemName ?? "";
        Rect.LocalScale = Vector2.One;
        Rect.AnchoredPosition = new Vector2(x, y);
        m_indexImageDone = 0;
        if (m_bgRect != null && index % 2 == 1) m_bgRect.LocalRotation = -3f;
        int n = Math.Max(1, totalEachItem);
        if (m_template != null)
        {
            var parent = m_template.Owner.Parent;
            float step = n > 1 ? 110f * 1f : 0f;
            var pictures = new List<KSMListImage> { m_template };
            for (int i = 1; i < n; i++)
                pictures.Add(SceneObject.Instantiate(m_template.Owner, parent, false).GetComponent<KSMListImage>()!);
            for (int i = 0; i < n; i++)
            {
                var img = pictures[i];
                img.InitImage(this, itemSprite, 100f / n);
                var p = m_template.Rect.AnchoredPosition;
                // Pictures side by side, centred on the template's place.
                img.Rect.AnchoredPosition = new Vector2(p.X + (i - (n - 1) / 2f) * (step / n * 1.5f), p.Y);
                m_images.Add(img);
            }
        }
        SetTappable(isTappable);
    }

    public void OnItemDone()
    {
        if (m_indexImageDone < m_images.Count)
        {
            var img = m_images[m_indexImageDone];
            img.OnDone();
            var w = img.Rect.WorldPosition;
            SetParticlePlace(w.X, w.Y);
        }
        m_indexImageDone++;
        SetTappable(false);
    }

    public void SetTappable(bool isActive)
    {
        var tap = Owner.GetComponent<PtdTappable>();
        if (tap == null) return;
        if (isActive && tap.m_tapData.Length > 0 && !tap.m_tapData[0].m_eventId.EndsWith(m_itemName, StringComparison.Ordinal))
            tap.m_tapData[0].m_eventId += m_itemName;
        // The tappable's own initialisation may come after this (the lobby ticks its cards while
        // the scene's components are still being set up) and starts it from m_isInactive: without
        // this a ticked card would take taps again and walk into a finished aisle.
        tap.m_isInactive = !isActive;
        tap.IsActive = isActive;
    }

    public void UpdateContainer(float dt)
    {
        foreach (var i in m_images) i.UpdateImage(dt);
    }

    /// <summary>
    /// A card that takes the child nowhere (every card of an aisle, a ticked one in the lobby)
    /// still answers a tap: a ticked card pops its last tick again with the ticking sound, so
    /// the child sees that this one is done; a card still to find bounces its pictures.
    /// </summary>
    public void OnPointerClick(Platform.Input.PointerEvent e)
    {
        if (m_images.Count == 0) return;
        if (Owner.GetComponent<PtdTappable>() is { IsActive: true }) return;
        var sfx = TarvEngine.Instance?.GetSystem<KSMSystem>()?.Sfx;
        if (m_indexImageDone == 0)
        {
            foreach (var i in m_images) i.Bounce();
            sfx?.PlaySound("tick");
            return;
        }
        m_images[Math.Min(m_indexImageDone, m_images.Count) - 1].OnDone();
        sfx?.PlaySound("list_checked");
    }

    public UiRect GetRect() => Rect;
    public string GetItemName() => m_itemName;
    public void SetParticlePlace(float x, float y) => m_controller?.SetParticlePlace(x, y);
}

/// <summary>One picture of a card, with its tick mark (the child "Check").</summary>
public sealed class KSMListImage : Component
{
    public UiImage? m_image;

    KSMListContainer? m_controller;
    CTweenChainer m_tweener = new();
    SceneObject? m_checkMark;

    public bool IsTicked => m_checkMark?.ActiveSelf ?? false;

    public void InitImage(KSMListContainer controller, Platform.Assets.Sprite? itemSprite, float maxSize)
    {
        m_controller = controller;
        m_image ??= Owner.GetComponent<UiImage>();
        Rect.LocalScale = Vector2.One;
        if (m_image != null)
        {
            m_image.Sprite = itemSprite;
            m_image.SetNativeSize();
            var size = Rect.Size;
            float larger = MathF.Max(size.X, size.Y);
            if (larger > maxSize && larger > 0) Rect.SetSize(size * (maxSize / larger));
            var c = m_image.Color;
            m_image.Color = new Color(c.R, c.G, c.B, 1f);
        }
        m_checkMark = Owner.Children.FirstOrDefault(c => c.Name == "Check");
        m_checkMark?.SetActive(false);
        m_tweener = new CTweenChainer();
        if (m_checkMark != null) m_tweener.Add(m_checkMark, false);
        m_tweener.Add(Owner, false);
    }

    /// <summary>The picture's own "tw_tap" bounce, where the card's template has one.</summary>
    public void Bounce() => m_tweener.PlayExistingTween("tw_tap");

    public void OnDone()
    {
        m_checkMark?.SetActive(true);
        if (m_image != null) m_image.Color = new Color(0.7f, 0.7f, 0.7f, 1f);
        m_tweener.PlayExistingTween("tw_show");
    }

    public void UpdateImage(float dt) => m_tweener.Update(dt);
}

/// <summary>
/// The trip's pop-up: the aisles to visit appear one by one as bubbles, wave gently, and the
/// pop-up closes on a tap or after 10 seconds.
/// </summary>
[SendsEvents("ev_tap_active", "ev_done")]
public sealed class StarterListController : KSMComponent, IUpdateableComponent
{
    public List<SceneObject> m_list = new();
    public BaseReceiverEv m_onStartAnim = new();
    public BaseReceiverEv m_onTapClose = new();
    public int m_totalShowedItem = 8;

    Tarvolen.Audio.SfxManager? m_sfxManager;
    CTweenChainer m_tweener = new();
    CTweenChainer m_idleScaleTweener = new();
    Timer? m_timerListDelay;
    Timer? m_timerIdleScaleDelay;
    Timer? m_hideDelay;
    // The wave repeats while the pop-up shows: its ids and timer are made once, not per bubble.
    string[] m_showIds = Array.Empty<string>();
    string[] m_waveIds = Array.Empty<string>();
    readonly Timer m_waveTimer = new(Step);
    int m_animatedIndex;
    int m_animatedIdleScaleIndex;
    bool m_start;
    bool m_finished;
    bool m_startPending;
    ShowPrizeSceneController? m_prizeShow;

    const float Step = 0.15f, IdlePause = 1f, HideAfter = 10f;

    public bool IsShowing => m_start && !m_finished;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_sfxManager = Sfx;
        m_prizeShow = sceneStarter?.GetController<ShowPrizeSceneController>();
        Host.SetActive(false);
        m_tweener = new CTweenChainer();
        m_idleScaleTweener = new CTweenChainer();
        foreach (var b in m_list)
        {
            if (b == null) continue;
            m_tweener.Add(b, false);
            m_idleScaleTweener.Add(b, false);
        }
        var entries = GamePersister?.GetLastItemList("aisle") ?? new List<Item>();
        m_totalShowedItem = Math.Min(entries.Count, m_list.Count);
        m_showIds = new string[m_list.Count];
        m_waveIds = new string[m_list.Count];
        for (int i = 0; i < m_list.Count; i++)
        {
            string n = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            m_showIds[i] = "tw_show" + n;
            m_waveIds[i] = "tw_idle_scale" + n;
        }
        for (int i = 0; i < m_list.Count; i++)
        {
            var bubble = m_list[i];
            if (bubble == null) continue;
            bubble.SetActive(false);
            if (i >= m_totalShowedItem) continue;
            var image = bubble.Children.Select(c => c.GetComponent<UiImage>()).FirstOrDefault(x => x != null);
            if (image == null) continue;
            image.Sprite = entries[i].sprite;
            image.Owner.SetActive(true);
        }
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (!m_start && !m_startPending && m_onStartAnim.Matches(ev, scope, false))
        {
            // A prize just won is presented first; the new list pops up once it has gone, not under it.
            if (m_prizeShow is { IsCovering: true }) m_startPending = true;
            else Begin();
            return true;
        }
        if (IsShowing && m_onTapClose.Matches(ev, scope, false))
        {
            m_sfxManager?.PlaySound("pop");
            Finish();
            return true;
        }
        return false;
    }

    void Begin()
    {
        m_start = true;
        m_startPending = false;
        if (m_totalShowedItem == 0)
        {
            // Nothing to show: the trip goes on at once.
            Finish();
            return;
        }
        Host.SetActive(true);
        m_animatedIndex = 0;
        ShowNext();
    }

    void ShowNext()
    {
        var bubble = m_list[m_animatedIndex];
        m_sfxManager?.PlaySound("bubblepop");
        bubble?.SetActive(true);
        m_tweener.PlayExistingTween(m_showIds[m_animatedIndex]);
        m_animatedIndex++;
        if (m_animatedIndex < m_totalShowedItem)
        {
            m_timerListDelay = new Timer(Step);
            return;
        }
        m_timerListDelay = null;
        BroadcastEvent(new BaseSenderEv("", "ev_tap_active"));
        m_hideDelay = new Timer(HideAfter);
        m_animatedIdleScaleIndex = 0;
        WaveNext();
    }

    void WaveNext()
    {
        m_idleScaleTweener.PlayExistingTween(m_waveIds[m_animatedIdleScaleIndex]);
        m_animatedIdleScaleIndex++;
        m_waveTimer.Max = Step;
        if (m_animatedIdleScaleIndex >= m_totalShowedItem)
        {
            m_animatedIdleScaleIndex = 0;
            m_waveTimer.Max = Step + IdlePause;
        }
        m_waveTimer.Reset();
        m_timerIdleScaleDelay = m_waveTimer;
    }

    void Finish()
    {
        if (m_finished) return;
        m_finished = true;
        m_timerListDelay = m_timerIdleScaleDelay = m_hideDelay = null;
        m_idleScaleTweener.Stop();
        BroadcastEvent(new BaseSenderEv("", "ev_done"));
    }

    public void UpdateComponent(float dt)
    {
        if (m_finished) return;
        if (m_startPending)
        {
            if (m_prizeShow is { IsCovering: true }) return;
            Begin();
        }
        if (m_timerListDelay != null && !m_timerListDelay.UpdateTimer(dt)) ShowNext();
        if (m_timerIdleScaleDelay != null && !m_timerIdleScaleDelay.UpdateTimer(dt)) WaveNext();
        if (m_hideDelay != null && !m_hideDelay.UpdateTimer(dt))
        {
            Finish();
            return;
        }
        m_tweener.Update(dt);
        m_idleScaleTweener.Update(dt);
    }
}
