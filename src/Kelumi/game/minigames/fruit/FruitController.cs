using System.Numerics;
using Kelumi.Supermarket;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Minigames.Fruit;

/// <summary>
/// Flies stamped bags into the cart: each bag's <see cref="ToCart"/> aims at the next free place,
/// which advances only when the scene reports the bag as rightly placed. There the bag leaves its
/// picture and goes back behind the scale, ready to be weighed again. Bags counted on an earlier
/// visit of the trip are in the cart again when the aisle opens.
/// </summary>
public sealed class FruitController : KSMComponent, IUpdateableComponent, ICartTarget
{
    /// <summary>The cart places, in filling order, in the bags' own parent's space.</summary>
    public List<UiRect> m_itemCartPosition = new();
    /// <summary>The picture each cart place shows once a bag has reached it (same order as the places).</summary>
    public List<UiImage> m_cartPictures = new();
    public List<ToCart> m_itemToCart = new();
    /// <summary>A bag reached its place and was counted.</summary>
    public BaseReceiverEv m_onCorrectItemInCart = new();
    /// <summary>A bag reached its place (the check event its <see cref="ToCart"/> sends).</summary>
    public BaseReceiverEv m_onItemLandedEv = new();
    /// <summary>A flying bag shrinks to this scale on its way, the size of its picture in the cart.</summary>
    public float m_landedScale = 0.45f;

    int m_indexItemCart;
    ToCart? m_landed;
    readonly List<Vector2> m_homes = new();

    public int IndexItemCart => m_indexItemCart;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_homes.Clear();
        foreach (var t in m_itemToCart)
        {
            t.InitItemToCart(this);
            m_homes.Add(RectOf(t).AnchoredPosition);
        }
        foreach (var p in m_cartPictures) p?.Owner.SetActive(false);
        m_indexItemCart = 0;
        m_landed = null;
        RefillCart();
    }

    void RefillCart()
    {
        var persister = GamePersister;
        var aisle = GameSystem?.GetAisleData();
        var listed = persister?.GetLastItemList(FruitWeightController.AisleName);
        if (persister == null || aisle is not { m_items.Count: > 0 } || listed == null) return;
        foreach (var entry in listed)
        {
            var item = aisle.m_items[0].item.Find(i => string.Equals(i.name, entry.name, StringComparison.Ordinal));
            for (int n = persister.GetCount(FruitWeightController.AisleName, entry.name); n > 0; n--)
            {
                int place = Math.Min(m_indexItemCart, m_cartPictures.Count - 1);
                if (place >= 0 && m_cartPictures[place] is { } picture)
                {
                    picture.Owner.SetActive(true);
                    var fruit = picture.Owner.Find("Fruit")?.GetComponent<UiImage>();
                    if (fruit != null) fruit.Sprite = item?.sprite;
                }
                m_indexItemCart++;
            }
        }
    }

    static UiRect RectOf(ToCart t) => t.Owner?.RootTransform ?? t.Host.Rect;

    /// <summary>The next free place; once every place is taken, bags share the last.</summary>
    public Vector2 GetTargetPos()
    {
        if (m_itemCartPosition.Count == 0) return Vector2.Zero;
        return m_itemCartPosition[Math.Min(m_indexItemCart, m_itemCartPosition.Count - 1)].AnchoredPosition;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_onItemLandedEv.Matches(ev, scope, false))
        {
            m_landed = Landed(ev.m_eventId ?? "");
            return true;
        }
        if (m_onCorrectItemInCart.Matches(ev, scope, false))
        {
            PlaceInCart();
            return true;
        }
        return false;
    }

    ToCart? Landed(string id)
    {
        int cut = m_onItemLandedEv.m_eventId.Length;
        if (id.Length <= cut) return null;
        var name = id.AsSpan(cut);
        foreach (var t in m_itemToCart)
            if (name.Equals(t.Host.Name, StringComparison.OrdinalIgnoreCase) && !t.IsFlying) return t;
        return null;
    }

    void PlaceInCart()
    {
        int place = Math.Min(m_indexItemCart, m_itemCartPosition.Count - 1);
        if (m_landed != null)
        {
            if (place >= 0 && place < m_cartPictures.Count && m_cartPictures[place] is { } picture)
            {
                picture.Owner.SetActive(true);
                BagLook.CopyFruit(m_landed.Host, picture.Owner);
            }
            int i = m_itemToCart.IndexOf(m_landed);
            RectOf(m_landed).AnchoredPosition = m_homes[i];
            RectOf(m_landed).LocalScale = Vector2.One;
            m_landed.Host.SetActive(false);
            m_landed = null;
        }
        m_indexItemCart++;
    }

    public void UpdateComponent(float dt)
    {
        for (int i = 0; i < m_itemToCart.Count; i++)
        {
            var t = m_itemToCart[i];
            if (!t.IsFlying) continue;
            t.UpdateToCart(dt);
            if (!t.IsFlying) continue;
            float s = 1f + (m_landedScale - 1f) * t.Progress;
            RectOf(t).LocalScale = new Vector2(s, s);
        }
    }
}
