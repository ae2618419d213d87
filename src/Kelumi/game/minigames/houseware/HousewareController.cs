using System.Numerics;
using Kelumi.Supermarket;
using Platform;
using Platform.Scene;
using Tarvolen;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Minigames.Houseware;

/// <summary>
/// The houseware shelves. The goods carry their own drag, basket and refusal behaviour in scene
/// data; this puts them in shelf slots drawn at random every visit, before any of them takes its
/// place of origin, puts goods already bought on an earlier visit of the trip back into the basket,
/// and shows the full basket over a dimmed shelf when the aisle is done.
/// </summary>
public sealed class HousewareController : KSMComponent, IUpdateableComponent
{
    public const string AisleName = "houseware";

    /// <summary>The goods, each standing on one slot; their scene objects are named after their items.</summary>
    public List<SceneObject> m_goods = new();
    /// <summary>Where a good stands: the middle of its bottom edge, in the goods' parent's space.</summary>
    public List<Vector2> m_slots = new();
    /// <summary>What a good hears when it goes into the basket; its name is appended (the shopping list's right result).</summary>
    [SentAsPrefix, ReachesOtherObject]
    public BaseSenderEv m_inBasketEv = new("shop", "ev_result_right_");
    /// <summary>The aisle is done: the basket is shown.</summary>
    public BaseReceiverEv m_onDoneEv = new();
    public SceneObject? m_basket;
    public CorrectAnimation? m_basketShow;
    public FadeScreen? m_fadeScreen;
    public KSMList? m_listView;

    bool m_shown;

    public bool Shown => m_shown;

    /// <summary>Runs when the pretend objects are registered, so the drag and snap-back of each good remember its drawn slot.</summary>
    public override void OnAwakeGame()
    {
        base.OnAwakeGame();
        var random = Loop?.Random ?? new RandomSource();
        if (m_slots.Count < m_goods.Count)
            Log.Error($"houseware shelf: {m_goods.Count} goods but only {m_slots.Count} slots; the rest keep their places");
        // A random slot for each good: shuffle the slot order (Fisher-Yates).
        var order = new int[m_slots.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        for (int i = order.Length - 1; i > 0; i--)
        {
            int k = random.Range(0, i + 1);
            (order[i], order[k]) = (order[k], order[i]);
        }
        for (int i = 0; i < m_goods.Count && i < order.Length; i++)
        {
            var r = m_goods[i].Rect;
            var foot = m_slots[order[i]];
            r.AnchoredPosition = new Vector2(foot.X, foot.Y + r.Height * r.Pivot.Y * r.LocalScale.Y);
        }
    }

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_fadeScreen?.InitComponent();
    }

    public override void OnStartGame()
    {
        base.OnStartGame();
        if (m_fadeScreen != null)
        {
            m_fadeScreen.InitProperty();
            m_fadeScreen.Owner.SetActive(false);
        }
        DropUnknownListed();
        BackIntoBasket();
    }

    SceneObject? FindGood(string name) => m_goods.Find(g => string.Equals(g.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Listed goods the shelf has no picture for are taken off the list, so the aisle still completes on the goods it shows.</summary>
    void DropUnknownListed()
    {
        var left = GamePersister?.GetItemList(AisleName);
        if (left == null) return;
        for (int i = left.Count - 1; i >= 0; i--)
        {
            if (FindGood(left[i].name) != null) continue;
            Log.Error($"houseware shelf: listed good '{left[i].name}' is not on the shelf; skipped");
            left.RemoveAt(i);
        }
    }

    /// <summary>
    /// Goods of the list bought on an earlier visit of this trip (no longer on the remaining list)
    /// go straight back into the basket: each good hears its own right result, as when it was
    /// bought, and its list picture is ticked again. Nothing is counted or stored a second time.
    /// </summary>
    void BackIntoBasket()
    {
        var p = GamePersister;
        var all = p?.GetLastItemList(AisleName);
        var left = p?.GetItemList(AisleName);
        if (all == null || left == null) return;
        foreach (var item in all)
        {
            if (left.Exists(i => i.name == item.name)) continue;
            var good = FindGood(item.name);
            if (good?.GetComponent<PtdObject>() is not { } obj) continue;
            obj.OnReceiveEvent(new BaseSenderEv(m_inBasketEv.m_senderId, m_inBasketEv.m_eventId + good.Name), EventScope.Global);
            m_listView?.OnItemDone(item.name);
        }
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || m_shown || !m_onDoneEv.Matches(ev, scope, false)) return false;
        m_shown = true;
        m_fadeScreen?.Show();
        if (m_basketShow != null && m_basket != null)
        {
            m_basketShow.StartRoutine(m_basketShow.WaitTillFinish(m_basket));
            m_basketShow.StartRoutine(m_basketShow.MoveToCenter(m_basket));
        }
        return true;
    }

    public void UpdateComponent(float dt)
    {
        if (m_basketShow != null)
        {
            m_basketShow.currentDeltaTime = dt;
            m_basketShow.AnimatePulse();
        }
        if (m_fadeScreen != null) m_fadeScreen.currentDeltaTime = dt;
    }
}
