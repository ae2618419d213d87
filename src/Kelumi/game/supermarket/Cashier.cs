using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Audio;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Serialization;
using Tarvolen.Tween;
using Tarvolen.UI;

namespace Kelumi.Supermarket;

/// <summary>
/// The cashier game: goods dropped (or tapped) onto the belt ride to the scanner, wait there until
/// the scan has played, and add a price to the till; when all are scanned the card machine shows
/// the total. The end of the game adds one to the saved progress.
/// </summary>
public sealed class CashierController : PtdComponentActive, IUpdateableComponent
{
    public CashierBelt? m_belt;
    public UiRect? m_cartItemPlace;
    public UiText? m_cashierText;
    public BaseReceiverEv m_onDropItemEv = new();
    public BaseReceiverEv m_onScanItemDone = new();
    public BaseReceiverEv m_onGameDone = new();
    public List<BaseReceiverEv> m_onSayThanks = new();
    public BaseSenderEv m_onScanItemEv = new();
    public BaseSenderEv m_onAllItemsScanned = new();
    public UiText? m_machineText;
    public SceneObject? m_thanks;
    public SceneObject? m_terimakasih;
    /// <summary>Sounds of a good tapped onto the belt.</summary>
    public SfxData[] m_tapItemSfxs = Array.Empty<SfxData>();

    [Serializable]
    public sealed class CashierItem
    {
        public UiRect cartItem;
        public bool isScanned;
        public bool isPlaced;
        public bool isDone;

        public CashierItem(UiRect cartItem) => this.cartItem = cartItem;
    }

    public static readonly int[] Prices = { 5, 10, 20 };
    public const float m_beltSpeed = 300f;
    public const float m_scanPos = -260f;
    public const float m_donePos = -400f;
    /// <summary>How fast a placed good settles onto the belt's line, units per second.</summary>
    public const float SettleSpeed = 900f;
    public const float AllScannedDelay = 1f;

    readonly List<CashierItem> m_cartItems = new();
    RandomSource? m_rand;
    int m_totalScanned;
    float m_allScannedIn = -1f;
    bool m_scanPending;
    int m_pricesAdded;
    bool m_gameDone;
    KSMPersister? m_persister;
    SfxManager? m_sfxManager;

    public IReadOnlyList<CashierItem> Items => m_cartItems;
    public int TotalScanned => m_totalScanned;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_persister = CartServices.Persister(sceneStarter);
        m_sfxManager = PtdResources.Sfx(sceneStarter);
        m_rand = CartServices.Random(this);
        m_persister?.SetTotalPrice(0);
        ShowTill(0);
        m_belt?.InitBelt(m_beltSpeed);
        m_cartItems.Clear();
        if (m_cartItemPlace != null)
            foreach (var child in m_cartItemPlace.Owner.Children)
                if (child.Name.Contains("CartObject", StringComparison.Ordinal)) m_cartItems.Add(new CashierItem(child.Rect));
        // With nothing to scan the game goes straight on to paying, so the visit never stalls.
        if (m_cartItems.Count == 0) m_allScannedIn = AllScannedDelay;
    }

    public override void OnStartGame()
    {
        base.OnStartGame();
        // A good can be tapped as well as dragged: a tap sends it onto the belt the way a drop does.
        for (int i = 0; i < m_cartItems.Count; i++)
        {
            var ptd = m_cartItems[i].cartItem.Owner.GetComponent<PtdObject>();
            if (ptd == null) continue;
            ptd.InitGestureHandler();
            var g = ptd.Gestures;
            if (g == null) continue;
            int index = i;
            g.SetTappable();
            g.OnTapListeners += _ => OnTapItem(index);
        }
    }

    void OnTapItem(int index)
    {
        if (!IsActive || index >= m_cartItems.Count || m_cartItems[index].isPlaced) return;
        var ptd = m_cartItems[index].cartItem.Owner.GetComponent<PtdObject>();
        if (ptd == null || ptd.IsInAction) return;
        var drop = ptd.Owner.GetComponentInChildren<PtdDragDrop>(includeInactive: true);
        m_sfxManager?.PlaySound(m_tapItemSfxs);
        if (drop != null && drop.m_successDropEv.IsSendable()) m_gameController?.BroadcastEvent(ptd, drop.m_successDropEv);
        else MarkPlaced(index);
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_onDropItemEv.Matches(ev, scope, false))
        {
            string id = ev.m_eventId ?? "";
            string prefix = m_onDropItemEv.m_eventId ?? "";
            if (id.Length > prefix.Length
                && int.TryParse(id.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int index)
                && index < m_cartItems.Count)
                MarkPlaced(index);
            return true;
        }
        if (m_onScanItemDone.Matches(ev, scope, false))
        {
            // One price per good at the scanner, however often the scene reports.
            if (m_pricesAdded < m_totalScanned)
            {
                m_pricesAdded++;
                AddPrice(Prices[m_rand!.Range(0, Prices.Length)]);
            }
            m_belt?.SetMove(true);
            return true;
        }
        foreach (var r in m_onSayThanks)
        {
            if (r == null || !r.Matches(ev, scope, false)) continue;
            bool indonesian = m_persister?.GetSaveData().m_isLangIN ?? true;
            m_terimakasih?.SetActive(indonesian);
            m_thanks?.SetActive(!indonesian);
            m_machineText?.Owner.SetActive(false);
            return true;
        }
        if (m_onGameDone.Matches(ev, scope, false))
        {
            // Once per visit, however often the scene reports the end.
            if (!m_gameDone && m_persister != null) m_persister.GetSaveData().m_progress++;
            m_gameDone = true;
            return true;
        }
        return false;
    }

    void MarkPlaced(int index)
    {
        var item = m_cartItems[index];
        if (item.isPlaced) return;
        item.isPlaced = true;
        // A good dropped past the scanner is put back at it, so every good is scanned.
        if (item.cartItem.AnchoredPosition.X < m_scanPos) item.cartItem.AnchoredPosition = new Vector2(m_scanPos, item.cartItem.AnchoredPosition.Y);
        // On the belt a good is no longer the child's to drag.
        var ptd = item.cartItem.Owner.GetComponent<PtdObject>();
        if (ptd != null)
            foreach (var d in ptd.Owner.GetComponentsInChildren<PtdDraggable>(includeInactive: true)) d.IsActive = false;
    }

    public void AddPrice(int inc)
    {
        int total = (m_persister?.GetTotalPrice() ?? 0) + inc;
        m_persister?.SetTotalPrice(total);
        ShowTill(total);
    }

    void ShowTill(int total)
    {
        if (m_cashierText != null) m_cashierText.Text = total.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateComponent(float dt)
    {
        // Announced a frame after the arrival: a good that queued right behind the last one arrives
        // in the frame that scan ends, while the scanner is still finishing it.
        if (m_scanPending)
        {
            m_scanPending = false;
            BroadcastEvent(m_onScanItemEv);
        }
        if (m_allScannedIn >= 0f)
        {
            m_allScannedIn = MathF.Max(0f, m_allScannedIn - dt);
            // The total is announced only once the last scan has added its price, so the machine and
            // the notes never miss it, however long the scan animation plays.
            if (m_allScannedIn == 0f && m_pricesAdded == m_totalScanned)
            {
                m_allScannedIn = -1f;
                AnnounceAllScanned();
            }
        }
        for (int i = 0; i < m_cartItems.Count; i++) Settle(m_cartItems[i], dt);
        if (m_belt == null || !m_belt.GetMove()) return;
        m_belt.UpdateBelt(dt);
        for (int i = 0; i < m_cartItems.Count; i++)
        {
            var item = m_cartItems[i];
            if (!item.isPlaced || item.isDone) continue;
            var p = item.cartItem.AnchoredPosition;
            p.X -= m_beltSpeed * dt;
            if (p.X <= m_donePos)
            {
                item.isDone = true;
                item.cartItem.AnchoredPosition = p;
                item.cartItem.Owner.SetActive(false);
                continue;
            }
            if (p.X <= m_scanPos && !item.isScanned)
            {
                p.X = m_scanPos;
                item.cartItem.AnchoredPosition = p;
                item.isScanned = true;
                m_belt.SetMove(false);
                m_scanPending = true;
                m_totalScanned++;
                if (m_totalScanned == m_cartItems.Count) m_allScannedIn = AllScannedDelay;
                // The belt has stopped: nothing behind moves on, so no second good reaches the
                // scanner while this one is being scanned.
                break;
            }
            item.cartItem.AnchoredPosition = p;
        }
    }

    /// <summary>
    /// A placed good glides onto the belt's line, and onto the belt itself when it was tapped from
    /// further right, wherever it was let go.
    /// </summary>
    static void Settle(CashierItem item, float dt)
    {
        if (!item.isPlaced || item.isDone) return;
        var r = item.cartItem;
        var p = r.AnchoredPosition;
        float step = SettleSpeed * dt;
        float maxX = (r.Owner.Parent?.Rect.Width ?? 0f) / 2f - r.Width / 2f;
        bool beyond = maxX > 0f && p.X > maxX;
        if (p.Y == 0f && !beyond) return;
        p.Y = MathF.Abs(p.Y) <= step ? 0f : p.Y - MathF.Sign(p.Y) * step;
        if (beyond) p.X = MathF.Max(maxX, p.X - step);
        r.AnchoredPosition = p;
    }

    void AnnounceAllScanned()
    {
        if (m_machineText != null) m_machineText.Text = m_cashierText?.Text ?? (m_persister?.GetTotalPrice() ?? 0).ToString(CultureInfo.InvariantCulture);
        BroadcastEvent(m_onAllItemsScanned);
    }
}

/// <summary>
/// The conveyor: two belt images scroll left, the one that leaves the area on the left is put
/// behind the other, so the belt looks endless.
/// </summary>
public sealed class CashierBelt : Component
{
    public List<UiRect> m_beltGroup = new();
    public float m_spawnPos;

    float m_speed;
    bool m_isMove;
    float m_beltHalfWidth, m_areaLeft, m_beltWidth;
    bool m_isFirstBelt = true;

    public bool IsFirstBelt => m_isFirstBelt;

    public void InitBelt(float speed)
    {
        m_speed = speed;
        m_isMove = true;
        m_isFirstBelt = true;
        if (m_beltGroup.Count < 2 || m_beltGroup[0] == null || m_beltGroup[1] == null)
        {
            Log.Error($"{Owner.Path}: a belt needs two belt images; it stands still");
            m_beltGroup.Clear();
            return;
        }
        m_beltWidth = m_beltGroup[0].Width;
        m_beltHalfWidth = m_beltWidth / 2f;
        m_beltGroup[1].SetX(m_beltGroup[0].X() + m_beltWidth);
        m_areaLeft = -0.5f * Owner.Rect.Width;
    }

    public void UpdateBelt(float dt)
    {
        if (!m_isMove || m_beltGroup.Count < 2) return;
        var lead = m_isFirstBelt ? m_beltGroup[0] : m_beltGroup[1];
        var other = m_isFirstBelt ? m_beltGroup[1] : m_beltGroup[0];
        if (m_areaLeft > lead.X() + m_beltHalfWidth)
        {
            lead.SetX(other.X() + m_beltWidth);
            m_isFirstBelt = !m_isFirstBelt;
            (lead, other) = (other, lead);
        }
        lead.SetX(lead.X() - m_speed * dt);
        other.SetX(lead.X() + m_beltWidth);
    }

    public void SetMove(bool isMove) => m_isMove = isMove;
    public bool GetMove() => m_isMove;
}

/// <summary>One kind of play note: its object (the first note of that kind) and its value.</summary>
[Serializable]
public sealed class Money
{
    public SceneObject? template;
    public int value;
}

/// <summary>
/// Paying: notes that add up to the till's total appear in Pimi's hand; each one dragged or tapped
/// flies to the cashier's hand, and when the last one arrives the payment is done.
/// </summary>
[SendsEvents(PaymentDoneEv)]
public sealed class PaymentCashController : PtdComponentActive, IUpdateableComponent
{
    public BaseReceiverEv m_onGenerateMoney = new();
    /// <summary>The note kinds, by ascending value.</summary>
    public List<Money> m_moneyObjectTemplate = new();
    public UiRect? m_pimiHand;
    public UiRect? m_babaHand;

    public const string SenderId = "paymentcashcontroller";
    public const string PaymentDoneEv = "ev_payment_done";

    SfxManager? m_sfxManager;
    RandomSource? m_rand;
    KSMPersister? m_ksmmsPersister;
    readonly List<MoneyDrag> m_money = new();
    int m_doneCtr;
    bool m_paid;
    readonly List<string> m_templateNames = new();
    readonly List<Vector2> m_templatePositions = new();

    public IReadOnlyList<MoneyDrag> Notes => m_money;
    public int DoneCount => m_doneCtr;
    public RandomSource Random => m_rand ??= CartServices.Random(this);

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_sfxManager = PtdResources.Sfx(sceneStarter);
        m_ksmmsPersister = CartServices.Persister(sceneStarter);
        m_rand = CartServices.Random(this);
        m_templateNames.Clear();
        m_templatePositions.Clear();
        foreach (var m in m_moneyObjectTemplate)
        {
            m_templateNames.Add(m?.template?.Name ?? "");
            m_templatePositions.Add(m?.template?.Rect.AnchoredPosition ?? Vector2.Zero);
        }
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || !m_onGenerateMoney.Matches(ev, scope, false)) return false;
        if (m_moneyObjectTemplate.Count == 0)
        {
            Log.Error($"{this}: no note templates; the payment step is skipped");
            return true;
        }
        m_money.Clear();
        m_doneCtr = 0;
        GeneratePayMoney(m_ksmmsPersister?.GetTotalPrice() ?? 0);
        m_babaHand?.Owner.SetActive(true);
        // Nothing to pay (an empty cart): the payment is done at once.
        if (m_money.Count == 0) PaymentDone();
        return true;
    }

    public void GeneratePayMoney(int totalPrice)
    {
        var values = new List<int>(m_moneyObjectTemplate.Count);
        foreach (var m in m_moneyObjectTemplate) values.Add(m?.value ?? 0);
        var split = Utils.GenerateMoney(values, totalPrice, out int covered);
        if (covered != totalPrice)
        {
            var better = MoneySplit.NearestPayable(values, totalPrice, out int paid);
            if (paid == totalPrice) Log.Info($"payment: {totalPrice} paid exactly with fewer large notes");
            else Log.Error($"payment: the notes {string.Join(", ", values)} cannot make {totalPrice} exactly; paying {paid}");
            if (better != null) split = better;
        }
        CreateMoneyObject(split);
    }

    /// <summary>Makes the notes: for each kind, the template itself and copies of it, in Pimi's hand.</summary>
    public void CreateMoneyObject(Dictionary<int, int> numberOfMoney)
    {
        for (int j = 0; j < m_moneyObjectTemplate.Count; j++)
        {
            var kind = m_moneyObjectTemplate[j];
            if (kind?.template == null || !numberOfMoney.TryGetValue(kind.value, out int count) || count <= 0) continue;
            var template = kind.template;
            var parent = template.Parent;
            string name = j < m_templateNames.Count && m_templateNames[j].Length > 0 ? m_templateNames[j] : template.Name;
            for (int i = 0; i < count; i++)
            {
                var note = i == 0 ? template : SceneObject.Instantiate(template, parent, false);
                if (i == 0 && j < m_templatePositions.Count) template.Rect.AnchoredPosition = m_templatePositions[j];
                note.SetActive(true);
                note.Name = name + "_" + i.ToString(CultureInfo.InvariantCulture);
                note.SetParent(parent, false);
                if (m_pimiHand != null) note.SetParent(m_pimiHand.Owner, false);
                var drag = note.GetComponent<MoneyDrag>() ?? note.AddComponent<MoneyDrag>();
                drag.InitMoneyDrag(this);
                m_money.Add(drag);
            }
        }
    }

    /// <summary>A small random offset round a point: whole units, up to 30 either way across, up to 30 up.</summary>
    public Vector2 GetRandPos(Vector2 originalPos)
    {
        int b = Random.Range(0, 30);
        int y = Random.Range(0, 30);
        if (Random.Range(0, 2) == 0) b = -b;
        return originalPos + new Vector2(b, y);
    }

    public Vector2 GetTargetPos() => m_babaHand?.WorldPosition ?? Vector2.Zero;

    public UiRect? BabaHand() => m_babaHand;

    public void OnMoneyStartDrag() => m_sfxManager?.PlaySound("obj_move");

    public void OnMoneyEndDrag() => m_sfxManager?.PlaySound("cash");

    public void OnMoneyDone()
    {
        m_doneCtr++;
        Log.Info($"money handed over: {m_doneCtr} of {m_money.Count}");
        if (m_doneCtr == m_money.Count) PaymentDone();
    }

    void PaymentDone()
    {
        if (m_paid) return;
        m_paid = true;
        BroadcastEvent(new BaseSenderEv(SenderId, PaymentDoneEv));
    }

    public void UpdateComponent(float dt)
    {
        if (!Host.ActiveInHierarchy) return;
        for (int i = 0; i < m_money.Count; i++) m_money[i].UpdateDragMoney(dt);
    }
}

/// <summary>How to pay an amount with notes when the largest-first split does not come out exact.</summary>
public static class MoneySplit
{
    /// <summary>
    /// The fewest notes that make exactly <paramref name="target"/>, or else the smallest amount above
    /// it that the notes can make; none without a usable note. The map holds every value with its count.
    /// </summary>
    public static Dictionary<int, int>? NearestPayable(IReadOnlyList<int> values, int target, out int paid)
    {
        paid = 0;
        int largest = 0;
        foreach (int v in values) largest = Math.Max(largest, v);
        if (largest <= 0 || target <= 0) return null;
        int limit = target + largest;
        // fewest[a] = fewest notes making a; last[a] = the note added last on that way.
        var fewest = new int[limit + 1];
        var last = new int[limit + 1];
        Array.Fill(fewest, int.MaxValue);
        fewest[0] = 0;
        for (int a = 1; a <= limit; a++)
            foreach (int v in values)
                if (v > 0 && v <= a && fewest[a - v] != int.MaxValue && fewest[a - v] + 1 < fewest[a])
                {
                    fewest[a] = fewest[a - v] + 1;
                    last[a] = v;
                }
        int amount = target;
        while (amount <= limit && fewest[amount] == int.MaxValue) amount++;
        if (amount > limit) return null;
        var result = new Dictionary<int, int>();
        foreach (int v in values) result.TryAdd(v, 0);
        paid = amount;
        for (int a = amount; a > 0; a -= last[a]) result[last[a]]++;
        return result;
    }
}

/// <summary>A play note in Pimi's hand: dragged or tapped, it flies to the cashier's hand.</summary>
public sealed class MoneyDrag : Component
{
    public const string RotateTween = "tw_rotate";
    public const float MoveDuration = 0.5f;

    PaymentCashController? m_controller;
    CGestureHandler? m_gestureHandler;
    UiRect? m_uiRect;
    CTweenChainer? m_rotateTween;
    CTweenMove? m_tweenMove;
    bool m_toCahiser;
    bool m_dragging;
    bool m_arrived;

    public bool IsOnItsWay => m_toCahiser;
    public bool HasArrived => m_arrived;

    public void InitMoneyDrag(PaymentCashController controller)
    {
        m_controller = controller;
        m_uiRect = Owner.Rect;
        if (m_gestureHandler == null)
        {
            m_gestureHandler = new CGestureHandler(Owner);
            m_gestureHandler.SetDraggable();
            m_gestureHandler.SetPressable();
            m_gestureHandler.OnStartSwipeListeners += OnStartSwipe;
            m_gestureHandler.OnSwipingListeners += OnSwiping;
            m_gestureHandler.OnEndSwipeListeners += OnEndSwipe;
            m_gestureHandler.OnEndPressListeners += OnEndPress;
        }
        m_uiRect.LocalScale = new Vector2(1.2f, 1.2f);
        m_uiRect.AnchoredPosition = controller.GetRandPos(Vector2.Zero);
        m_uiRect.LocalRotation = controller.Random.Range(-30, 30);
        m_rotateTween = new CTweenChainer();
        m_rotateTween.Add(Owner, includeChildren: false);
    }

    void OnStartSwipe(SwipeEventData data)
    {
        if (m_toCahiser) return;
        m_dragging = true;
        m_controller?.OnMoneyStartDrag();
        Owner.SetAsLastSibling();
        m_uiRect?.AddPos(m_uiRect.GetScaledPos(data.Delta)); // the note follows from the first move
    }

    void OnSwiping(SwipeEventData data)
    {
        if (m_toCahiser || !m_dragging || m_uiRect == null) return;
        m_uiRect.AddPos(m_uiRect.GetScaledPos(data.Delta));
    }

    void OnEndSwipe(SwipeEventData data)
    {
        if (!m_dragging) return;
        m_dragging = false;
        m_controller?.OnMoneyEndDrag();
        ToCashier();
    }

    // A tap answers with the same sound as a drop, so the child hears every touch.
    void OnEndPress(float totalPressTime)
    {
        if (m_dragging || m_toCahiser) return;
        m_controller?.OnMoneyEndDrag();
        ToCashier();
    }

    public void ToCashier()
    {
        if (m_toCahiser || m_controller == null) return;
        m_toCahiser = true;
        // A note on its way lets touches through to the notes still in the hand below it.
        foreach (var g in Owner.GetComponentsInChildren<Graphic>(includeInactive: true)) g.ReceivesPointer = false;
        m_rotateTween?.PlayExistingTween(RotateTween, () => m_rotateTween = null);
        m_tweenMove = new CTweenMove("to_cashier", Owner, m_controller.GetTargetPos(), MoveDuration, Easing.OutQuad, TargetType.Transform);
        m_tweenMove.Play();
    }

    public void UpdateDragMoney(float dt)
    {
        m_rotateTween?.Update(dt);
        if (m_tweenMove == null || m_tweenMove.UpdateTween(dt)) return;
        m_tweenMove = null;
        m_arrived = true;
        var hand = m_controller?.BabaHand();
        if (hand != null) Owner.SetParent(hand.Owner, true);
        m_controller?.OnMoneyDone();
    }
}

/// <summary>The receipt flies in an arc from the till to Pimi.</summary>
public sealed class BillMovement : PtdComponentActive, IUpdateableComponent
{
    public BaseReceiverEv m_onMoveBillToPimi = new();

    public const float m_curveLength = 0.8f;

    float m_bazierCtr = 2f;
    Vector2[]? m_bazierPath;
    UiRect? m_rect;

    public bool IsFlying => m_bazierPath != null;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_rect = Owner?.RootTransform ?? Host.Rect;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || m_rect == null || !m_onMoveBillToPimi.Matches(ev, scope, false)) return false;
        var p0 = m_rect.AnchoredPosition;
        float r = CartServices.Random(this).Value;
        m_bazierPath = new[] { p0, new Vector2(1.25f * p0.X, MathF.Max(p0.Y, 0f) + 150f + 300f * r), Vector2.Zero };
        m_bazierCtr = 0f;
        return true;
    }

    public void UpdateComponent(float dt)
    {
        if (m_bazierPath == null || m_rect == null) return;
        if (m_bazierCtr >= 1f)
        {
            m_bazierPath = null;
            m_bazierCtr = 2f;
            return;
        }
        m_bazierCtr = MathF.Min(1f, m_bazierCtr + dt / m_curveLength);
        m_rect.AnchoredPosition = BezierPath.GetPosition2D(m_bazierPath, m_bazierCtr);
    }
}

/// <summary>
/// The cashier's step for the idle finger: a good still in the cart goes onto the belt; once the
/// notes are out, the top one goes to the cashier's hand. Nothing while the belt is busy.
/// </summary>
public sealed class CashierHint : KSMComponent, Kelumi.Minigames.IHintStep
{
    public CashierController? m_cashier;
    public PaymentCashController? m_payment;
    public SceneObject? m_belt;

    public bool GetHintStep(ref Kelumi.Minigames.HintStep step)
    {
        var hand = m_payment?.BabaHand();
        var notes = m_payment?.Notes;
        if (notes != null && hand != null && hand.Owner.ActiveInHierarchy)
        {
            // The note on top of the pile: the last one still in Pimi's hand.
            for (int i = notes.Count - 1; i >= 0; i--)
            {
                var n = notes[i];
                if (n == null || n.IsOnItsWay || n.HasArrived || !n.Owner.ActiveInHierarchy) continue;
                step.Source = n.Owner;
                step.Target = hand.Owner;
                return true;
            }
            return false;
        }
        var items = m_cashier?.Items;
        if (items == null || m_belt == null) return false;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.isPlaced) continue;
            var ptd = item.cartItem.Owner.GetComponent<PtdObject>();
            if (ptd != null && ptd.IsInAction) return false;
            step.Source = item.cartItem.Owner;
            step.Target = m_belt;
            return true;
        }
        return false;
    }
}
