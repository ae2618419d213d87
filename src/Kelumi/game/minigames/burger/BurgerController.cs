using Kelumi.Supermarket;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Minigames.Burger;

/// <summary>
/// The burger stack: a topping on the shopping list goes to the place its list position gives
/// (the first listed on top); any other topping goes to the lowest free place below the listed
/// ones, so extras can never take a listed topping's place. A placed listed topping is sent for
/// checking as "ev_check_" + topping. The stack has a fixed number of places (the cart shows no more);
/// a topping with no free place is refused with a shake of its tray.
/// </summary>
[SendsEvents(Prefixes = new[] { "ev_place_", "ev_check_", "ev_refuse_" })]
[PlaysTweens("tw_drop", On = nameof(m_toppingImages))]
public sealed class BurgerController : KSMComponent
{
    public const string AisleName = "burger";

    /// <summary>A topping is about to be placed; the rest of the event id is the topping's name.</summary>
    public BaseReceiverEv m_placeToppingEv = new();
    /// <summary>A topping has been placed; same naming.</summary>
    public BaseReceiverEv m_onCorrectToppingEv = new();
    /// <summary>Sends a topping to its place: the event id is followed by the place number (from 1).</summary>
    [SentAsPrefix]
    public BaseSenderEv m_toToppingAreaEv = new("burger", "ev_to_place_");
    /// <summary>The places of the stack; the last one is the lowest.</summary>
    public List<SceneObject> m_toppingPlaces = new();
    /// <summary>The picture of each place, hidden while it is empty.</summary>
    public List<UiImage> m_toppingImages = new();
    /// <summary>Topping pictures are this folder + "/" + topping.</summary>
    [SpriteFolder]
    public string m_toppingFolder = "burger";

    readonly List<bool> m_filledPlaces = new();
    readonly List<string> m_placed = new();
    List<Item> m_itemList = new();
    int m_lowestEmptySpace;

    public int LowestEmptySpace => m_lowestEmptySpace;
    public IReadOnlyList<bool> FilledPlaces => m_filledPlaces;
    /// <summary>The topping in each place, top first ("" for an empty place).</summary>
    public IReadOnlyList<string> Placed => m_placed;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_itemList = GamePersister?.GetLastItemList(AisleName) ?? new List<Item>();
        SetUp(m_itemList);
        if (ShowMade()) return;
        // Toppings counted on an earlier visit of the trip are back in their places.
        var p = GamePersister;
        if (p == null) return;
        foreach (var item in m_itemList)
            if (p.GetCount(AisleName, item.name) > 0) Fill(CheckTopping(item.name), item.name, false);
    }

    /// <summary>A burger already made in this trip (in the cart) stands as it was built, and nothing more goes on it.</summary>
    bool ShowMade()
    {
        var made = GamePersister?.GetCartItems(AisleName)?.LastOrDefault(r => r.m_type == SaveBurger.CartKind);
        if (made == null) return false;
        var store = PtdResources.Store(this);
        for (int i = 0; i < m_filledPlaces.Count; i++)
        {
            m_filledPlaces[i] = true;
            string picture = i < made.m_imagesName.Count ? made.m_imagesName[i] : "";
            if (picture.Length == 0 || i >= m_toppingImages.Count || m_toppingImages[i] is not { } img) continue;
            img.Sprite = store?.LoadSprite(picture);
            img.Owner.SetActive(img.Sprite != null);
            m_placed[i] = picture.Substring(picture.LastIndexOf('/') + 1);
        }
        m_lowestEmptySpace = 0;
        return true;
    }

    /// <summary>An empty stack for a list.</summary>
    public void SetUp(List<Item> items)
    {
        m_itemList = items;
        m_filledPlaces.Clear();
        m_placed.Clear();
        for (int i = 0; i < m_toppingPlaces.Count; i++)
        {
            m_filledPlaces.Add(false);
            m_placed.Add("");
            if (i < m_toppingImages.Count) m_toppingImages[i]?.Owner.SetActive(false);
        }
        m_lowestEmptySpace = m_toppingPlaces.Count - 1;
        if (m_itemList.Count > m_toppingPlaces.Count)
            Platform.Log.Error($"burger list names {m_itemList.Count} toppings but the stack has {m_toppingPlaces.Count} places; the rest cannot be placed");
    }

    /// <summary>The place of a topping: its list position (exact name), else the lowest free place below the listed ones; -1 for none.</summary>
    public int CheckTopping(string name)
    {
        for (int i = 0; i < m_itemList.Count; i++)
            if (m_itemList[i].name == name) return i < m_toppingPlaces.Count ? i : -1;
        if (m_filledPlaces.Count == 0) return -1;
        return m_lowestEmptySpace >= m_itemList.Count && !m_filledPlaces[m_lowestEmptySpace] ? m_lowestEmptySpace : -1;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_placeToppingEv.Matches(ev, scope, false))
        {
            string name = Rest(ev, m_placeToppingEv);
            int p = CheckTopping(name);
            if (p < 0 || m_filledPlaces[p])
            {
                Sfx?.PlaySound("oops");
                BroadcastEvent(new BaseSenderEv(AisleName, "ev_refuse_" + name));
                return true;
            }
            BroadcastEvent(new BaseSenderEv(m_toToppingAreaEv.m_senderId, m_toToppingAreaEv.m_eventId + (p + 1)));
            Fill(p, name, true);
            return true;
        }
        if (m_onCorrectToppingEv.Matches(ev, scope, false))
        {
            string name = Rest(ev, m_onCorrectToppingEv);
            int p = CheckTopping(name);
            if (p >= 0 && !m_filledPlaces[p]) Fill(p, name, true);
            return true;
        }
        return false;
    }

    static string Rest(BaseSenderEv ev, BaseReceiverEv r) =>
        ev.m_eventId.Length > r.m_eventId.Length ? ev.m_eventId.Substring(r.m_eventId.Length) : "";

    /// <summary>The topping lies in its place: shown, marked, announced, and checked when the list names it.</summary>
    void Fill(int p, string name, bool announce)
    {
        if (p < 0 || p >= m_filledPlaces.Count || m_filledPlaces[p]) return;
        m_filledPlaces[p] = true;
        m_placed[p] = name;
        if (p < m_toppingImages.Count && m_toppingImages[p] is { } img)
        {
            img.Sprite = PtdResources.Store(this)?.LoadSprite(m_toppingFolder + "/" + name);
            img.Owner.SetActive(true);
            if (announce) img.Owner.GetComponent<PtdObject>()?.Tweener.PlayExistingTween("tw_drop");
        }
        if (p == m_lowestEmptySpace)
            while (m_lowestEmptySpace > 0 && m_filledPlaces[m_lowestEmptySpace]) m_lowestEmptySpace--;
        if (!announce) return;
        Sfx?.PlaySound("pop");
        BroadcastEvent(new BaseSenderEv("burgercontroller", "ev_place_" + (p + 1)));
        if (p < m_itemList.Count) BroadcastEvent(new BaseSenderEv(AisleName, "ev_check_" + name));
    }
}

/// <summary>
/// Keeps the finished burger for the cart as one good: a "burgerimage" record holding the picture
/// of each place of the stack, top first ("" for an empty place), so the cart draws the burger as
/// it was built, extras and gaps included. Stored once per visit.
/// </summary>
public sealed class SaveBurger : KSMComponent
{
    public const string CartKind = "burgerimage";

    public BaseReceiverEv m_onSaveBurger = new();
    public BurgerController? m_burger;

    bool m_saved;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_saved = false;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || !m_onSaveBurger.Matches(ev, scope, false)) return false;
        if (m_saved || m_burger == null || GamePersister == null) return true;
        m_saved = true;
        var record = new CartItemData(CartKind);
        for (int i = 0; i < m_burger.Placed.Count; i++)
        {
            var img = i < m_burger.m_toppingImages.Count ? m_burger.m_toppingImages[i] : null;
            bool shown = m_burger.Placed[i].Length > 0 && img?.Sprite != null;
            record.AddImage(shown ? img!.Sprite!.Name : "");
        }
        GamePersister.AddCartItem(BurgerController.AisleName, new[] { record }, false);
        return true;
    }
}
