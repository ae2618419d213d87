using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Audio;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Tween;
using Tarvolen.UI;
using Timer = Tarvolen.Chrono.Timer;

namespace Kelumi.Supermarket;

/// <summary>
/// The lobby: opens the listed aisles, closes and ticks off the finished ones, pans the panorama
/// on swipes, turns Pimi toward what the child taps and announces when the whole list is done.
/// </summary>
[SendsEvents("ev_turn_right", "ev_turn_left", "ev_swipe_start", "ev_swipe_left", "ev_swipe_right", "ev_swipe_done",
    Prefixes = new[] { "ev_" }, SuffixesFrom = nameof(AisleNames))] // the walk into an aisle
public sealed class LobbyController : KSMComponent, IUpdateableComponent, IShopListController
{
    public BaseReceiverEv m_buttonNavigationStartEv = new();
    public BaseReceiverEv m_buttonNavigationEndEv = new();
    public BaseReceiverEv m_introDoneEv = new();
    public BaseReceiverEv m_lastAisleCheck = new();
    public BaseReceiverEv m_tapAisle = new();
    public BaseReceiverEv m_tapCheckList = new();
    public BaseReceiverEv m_toCashier = new();
    public BaseReceiverEv m_onNotNewGameEv = new();
    public BaseReceiverEv m_onAisleBlocker = new();
    public BaseSenderEv m_onDoneEv = new();
    public BaseSenderEv m_onIdleEv = new();
    public List<SceneObject> m_aisleBlockers = new();
    public List<UiRect> m_aisles = new();
    public List<SceneObject> m_lastAisleTween = new();
    public UiRect? m_cashier;
    public KSMList? m_listView;
    public UiRect? m_bg;
    public UiRect? m_fg;
    public PtdPositionMoverReceiver? m_bgMover;
    public UiRect? m_bunnyRight;
    public UiRect? m_bunnyLeft;
    public ScrollController? m_scroller;
    /// <summary>Shows the finger on the cashier once the hall has glided there with the list done.</summary>
    public HintControllerLobby? m_hints;

    public const string SenderId = "lobbycontroller";
    const float IdleSeconds = 4f;

    string m_aisleName = "aisle";
    List<Item>? m_itemList;
    float m_limitPosX;
    Timer? m_timer;
    string m_lastSwipe = "";
    KSMPersister? m_persister;
    SfxManager? m_sfxManager;
    readonly NextFrame<BaseSenderEv> m_doneNextFrame = new();
    readonly NextFrame<BaseSenderEv> m_walkNextFrame = new();

    public float LimitPosX => m_limitPosX;

    /// <summary>The aisle names behind the barriers, in barrier order (see <see cref="AisleNameOf"/>).</summary>
    public IEnumerable<string> AisleNames =>
        m_aisleBlockers.Select(b => b == null || b.Name.Length <= 7 ? "" : b.Name.Substring(7).ToLowerInvariant());
    public bool IsIdleTimerRunning => m_timer != null;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        var system = GameSystem;
        m_persister = system?.Persister;
        m_sfxManager = system?.Sfx;

        // 1. Panorama limits.
        float bgWidth = m_bg?.Width ?? 0f;
        m_limitPosX = bgWidth / 2f - Host.Rect.Width / 2f;
        if (m_bg != null) m_bg.SetX(m_limitPosX);
        if (m_fg != null) m_fg.SetX(m_limitPosX);
        if (m_bgMover != null) m_bgMover.m_xMoveLimit = new Vector2(-m_limitPosX, m_limitPosX);

        // 2. Fit the intro's two move pairs to this screen.
        FitMovePair(0, 1, 1.285f);
        FitMovePair(2, 3, 1.1f);

        // 3. The lobby's own list.
        var listController = sceneStarter?.GetController<KSMListController>();
        m_aisleName = listController?.AisleData?.m_aisleName ?? system?.GetAisleData()?.m_aisleName ?? "aisle";
        m_itemList = m_persister?.GetItemList(m_aisleName);
        m_listView?.SetController(this);

        // 4. Listed aisles open; finished ones close again.
        if (m_itemList != null)
            foreach (var entry in m_itemList)
                SetBarrier(entry.name, false);
        // Only a lobby entry with something to tick off can finish the trip.
        var finished = m_persister?.GetCartItems(m_aisleName);
        if (finished != null && finished.Count > 0)
        {
            foreach (var c in finished)
                if (c.m_imagesName.Count > 0) SetBarrier(c.m_imagesName[0], true);

            // 5. Tick off what was finished; all done is announced on the next frame.
            foreach (var c in finished)
            {
                if (c.m_imagesName.Count == 0) continue;
                m_persister!.RemoveListItem(m_aisleName, c.m_imagesName[0]);
                m_listView?.OnItemDone(c.m_imagesName[0]);
            }
            if (m_itemList == null || m_itemList.Count == 0)
            {
                m_doneNextFrame.Set(m_onDoneEv, Loop);
                m_cashierPanWait = CashierPanDelay;
            }
        }

        // 6. Swipes pan the panorama.
        m_scroller?.InitScroll(this);
    }

    void FitMovePair(int bgIndex, int fgIndex, float ratio)
    {
        if (m_lastAisleTween.Count <= Math.Max(bgIndex, fgIndex)) return;
        var bgObj = m_lastAisleTween[bgIndex];
        var fgObj = m_lastAisleTween[fgIndex];
        if (bgObj == null || fgObj == null) return;
        float lastX = 0f;
        foreach (var move in bgObj.GetComponents<TweenMove>())
        {
            if (move.m_moveData.Length == 0) continue;
            lastX = move.m_moveData[0].m_pos.X;
            move.m_moveData[0].m_pos.X = -m_limitPosX;
            move.Setup();
        }
        float d = lastX + m_limitPosX;
        foreach (var move in fgObj.GetComponents<TweenMove>())
        {
            if (move.m_moveData.Length == 0) continue;
            move.m_moveData[0].m_pos.X -= d * ratio;
            move.Setup();
        }
    }

    /// <summary>The number N of an entry "aisleN", or -1.</summary>
    int EntryNumber(string entryName)
    {
        if (entryName == null || !entryName.StartsWith(m_aisleName, StringComparison.Ordinal)) return -1;
        return int.TryParse(entryName.AsSpan(m_aisleName.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;
    }

    SceneObject? Barrier(string entryName)
    {
        int n = EntryNumber(entryName);
        if (n < 1 || n > m_aisleBlockers.Count)
        {
            Log.Error($"lobby: list entry '{entryName}' names no barrier (there are {m_aisleBlockers.Count})");
            return null;
        }
        return m_aisleBlockers[n - 1];
    }

    void SetBarrier(string entryName, bool closed) => Barrier(entryName)?.SetActive(closed);

    /// <summary>The aisle name behind a list entry: its barrier's name after the first 7 characters, in lower case.</summary>
    public string AisleNameOf(string entryName)
    {
        var b = Barrier(entryName);
        return b == null || b.Name.Length <= 7 ? "" : b.Name.Substring(7).ToLowerInvariant();
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_buttonNavigationStartEv.Matches(ev, scope, false))
        {
            m_timer = null;
            return true;
        }
        if (m_buttonNavigationEndEv.Matches(ev, scope, false))
        {
            m_timer = new Timer(IdleSeconds);
            return true;
        }
        if (m_introDoneEv.Matches(ev, scope, false))
        {
            m_listView?.AutoScroll(1f);
            if (m_bgMover != null) m_bgMover.m_xMoveLimit = new Vector2(m_bgMover.m_xMoveLimit.X, 1620f);
            return true;
        }
        if (m_lastAisleCheck.Matches(ev, scope, false))
        {
            if (m_itemList != null && m_itemList.Count > 0) m_listView?.AutoScroll(m_itemList[0].name, 0.01f, null);
            return true;
        }
        if (m_tapAisle.Matches(ev, scope, false))
        {
            string sender = ev.m_senderId ?? "";
            string prefix = m_tapAisle.m_senderId ?? "";
            string aisle = (sender.Length >= prefix.Length ? sender.Substring(prefix.Length) : sender).ToLowerInvariant();
            foreach (var a in m_aisles)
                if (a != null && aisle.Length > 0 && a.Owner.Name.ToLowerInvariant().Contains(aisle, StringComparison.Ordinal)) TurnToward(a);
            return true;
        }
        if (m_onNotNewGameEv.Matches(ev, scope, false))
        {
            if (m_bgMover != null) m_bgMover.m_xMoveLimit = new Vector2(m_bgMover.m_xMoveLimit.X, m_bgMover.m_xMoveLimit.Y - 200f);
            return true;
        }
        if (m_tapCheckList.Matches(ev, scope, false))
        {
            string id = ev.m_eventId ?? "";
            string entry = id.Length >= m_tapCheckList.m_eventId.Length ? id.Substring(m_tapCheckList.m_eventId.Length) : "";
            string aisle = AisleNameOf(entry);
            if (aisle.Length == 0) return true;
            foreach (var a in m_aisles)
                if (a != null && a.Owner.Name.ToLowerInvariant().Contains(aisle, StringComparison.Ordinal)) TurnToward(a);
            m_walkNextFrame.Set(new BaseSenderEv(ev.m_senderId, "ev_" + aisle), Loop);
            return true;
        }
        if (m_toCashier.Matches(ev, scope, false))
        {
            if (m_cashier != null) TurnToward(m_cashier);
            return true;
        }
        return m_onAisleBlocker.Matches(ev, scope, false);
    }

    void TurnToward(UiRect target)
    {
        m_timer = null;
        var bunny = m_bunnyLeft != null && m_bunnyLeft.Owner.ActiveInHierarchy ? m_bunnyLeft : m_bunnyRight;
        if (bunny == null) return;
        bool right = target.WorldPosition.X >= bunny.WorldPosition.X;
        BroadcastEvent(new BaseSenderEv(SenderId, right ? "ev_turn_right" : "ev_turn_left"));
    }

    /// <summary>Seconds after the lobby opens on a finished list before the hall glides to the cashier.</summary>
    public const float CashierPanDelay = 2.5f;
    /// <summary>How fast that glide is, in canvas units per second.</summary>
    public const float CashierPanSpeed = 1400f;

    // With every aisle done the only way on is the cashier, far along the hall: the hall glides
    // there by itself (and Pimi turns to it), so the child sees where to go without searching.
    // A swipe of the child's own stops the glide.
    float m_cashierPanWait = -1f;
    bool m_cashierPanning;

    void UpdateCashierPan(float dt)
    {
        if (m_cashierPanWait >= 0)
        {
            m_cashierPanWait -= dt;
            if (m_cashierPanWait >= 0) return;
            m_cashierPanning = true;
            if (m_cashier != null) TurnToward(m_cashier);
        }
        if (!m_cashierPanning || m_cashier == null || m_bgMover == null || Loop == null) return;
        float scale = Host.Root.Rect.LocalScale.X;
        if (!(scale > 0)) scale = 1;
        float off = (m_cashier.WorldPosition.X - Loop.ScreenWidth * 0.5f) / scale;
        float step = Math.Clamp(-off, -CashierPanSpeed * dt, CashierPanSpeed * dt);
        var before = m_bg?.AnchoredPosition.X;
        if (MathF.Abs(off) < 2f) { CashierReached(); return; }
        m_bgMover.SetMovementHor(step, true);
        // At the end of the hall the mover's limit holds the picture: the cashier is as close as it gets.
        if (m_bg != null && before.HasValue && m_lastPanX.HasValue && MathF.Abs(m_lastPanX.Value - before.Value) < 0.01f) CashierReached();
        m_lastPanX = before;
    }

    // The glide has brought the cashier into view: the finger shows the child to tap it.
    void CashierReached()
    {
        m_cashierPanning = false;
        m_lastPanX = null;
        if (m_cashier != null) m_hints?.ShowHintWithPos(m_cashier.WorldPosition);
    }

    float? m_lastPanX;

    public void UpdateComponent(float dt)
    {
        // Announced on the frame after the lobby set itself up, so every object has started by then.
        if (m_doneNextFrame.Take(Loop) is { } done) BroadcastEvent(done);
        UpdateCashierPan(dt);
        if (m_walkNextFrame.Take(Loop) is { } walk) BroadcastEvent(walk);
        if (m_timer != null && !m_timer.UpdateTimer(dt))
        {
            m_timer = null;
            BroadcastEvent(m_onIdleEv);
            // A child who wandered off with the list done is taken back to the cashier.
            if (m_itemList is { Count: 0 } && m_cashier != null) m_cashierPanWait = 0f;
        }
        m_listView?.UpdateList(dt);
    }

    public void SetParticlePlace(Vector2 pos) { }

    public void OnScollMoveBegin()
    {
        m_cashierPanWait = -1f;
        m_cashierPanning = false;
        m_sfxManager?.PlaySound("button_move");
        BroadcastEvent(new BaseSenderEv(SenderId, "ev_swipe_start"));
    }

    public void OnScrollMove(float deltaX)
    {
        string id = deltaX > 0 ? "ev_swipe_right" : "ev_swipe_left";
        if (id != m_lastSwipe)
        {
            m_lastSwipe = id;
            BroadcastEvent(new BaseSenderEv(SenderId, id));
        }
        m_bgMover?.SetMovementHor(deltaX, true);
    }

    public void OnScrollMoveDone()
    {
        m_lastSwipe = "";
        BroadcastEvent(new BaseSenderEv(SenderId, "ev_swipe_done"));
    }
}

/// <summary>The lobby's swipe area: swipes pan the panorama through the lobby controller.</summary>
public sealed class ScrollController : PtdComponentActive
{
    CGestureHandler? m_gestures;
    LobbyController? m_controller;

    public void InitScroll(LobbyController controller)
    {
        m_controller = controller;
        if (m_gestures != null) return;
        m_gestures = new CGestureHandler(Host);
        m_gestures.SetDraggable();
        m_gestures.OnStartSwipeListeners += d => { OnStartScroll(); OnScroll(d); };
        m_gestures.OnSwipingListeners += d => OnScroll(d);
        m_gestures.OnEndSwipeListeners += _ => OnEndScroll();
    }

    public void OnStartScroll() => m_controller?.OnScollMoveBegin();

    /// <summary>A finger movement in screen pixels, turned into canvas units so the panorama follows the finger.</summary>
    public void OnScroll(SwipeEventData data)
    {
        float scale = Host.Root.Rect.LocalScale.X;
        float dx = scale > 0f ? data.Delta.X / scale : data.Delta.X;
        if (MathF.Abs(dx) > 1f && IsActive) m_controller?.OnScrollMove(dx);
    }

    public void OnEndScroll()
    {
        if (IsActive) m_controller?.OnScrollMoveDone();
    }
}

/// <summary>A tappable that lets a swipe starting on it pan the lobby instead of counting as a tap.</summary>
public sealed class LobbyTappable : PtdTappable
{
    public ScrollController? m_scrollController;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        var g = Owner?.Gestures;
        if (g == null) return;
        g.SetDraggable();
        g.OnStartSwipeListeners += d =>
        {
            g.OnTapListeners -= OnTap;
            m_scrollController?.OnStartScroll();
            m_scrollController?.OnScroll(d);
        };
        g.OnSwipingListeners += d => m_scrollController?.OnScroll(d);
        g.OnEndSwipeListeners += _ =>
        {
            g.OnTapListeners -= OnTap;
            g.OnTapListeners += OnTap;
            m_scrollController?.OnEndScroll();
        };
    }
}

/// <summary>Shows the list's scroll arrows only when the lobby list is longer than three entries.</summary>
public sealed class ShopArrowCheck : KSMComponent
{
    public SceneObject? m_arrowUp;
    public SceneObject? m_arrowDown;

    public override void OnStartGame()
    {
        int n = GamePersister?.GetLastItemList("aisle")?.Count ?? 0;
        m_arrowUp?.SetActive(n > 3);
        m_arrowDown?.SetActive(n > 3);
    }
}

/// <summary>The door alarm: Pimi walking out (facing left) with goods in the cart.</summary>
[PlaysTweens("tw_on", "tw_reset")]
[PlaysTweens("tw_on", "tw_reset", On = nameof(m_otherSensor))]
public sealed class SensorDetector : KSMComponent, IUpdateableComponent
{
    public SceneObject? m_pimiLeft;
    public PtdObject? m_otherSensor;
    public UiRect? m_bg;
    public UiRect? m_itemPlace;
    public UiRect? m_icecreamPlace;

    bool m_on;
    SfxManager? m_sfx;

    public bool IsOn => m_on;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_sfx = Sfx;
    }

    public void UpdateComponent(float dt)
    {
        bool goods = (m_itemPlace != null && m_itemPlace.Owner.ChildCount > 0) || (m_icecreamPlace != null && m_icecreamPlace.Owner.ChildCount > 0);
        bool cond = m_pimiLeft != null && m_pimiLeft.ActiveInHierarchy && goods && m_bg != null && m_bg.AnchoredPosition.X > 1500f;
        if (cond == m_on) return;
        m_on = cond;
        var own = Owner?.Tweener;
        var other = m_otherSensor?.Tweener;
        if (cond)
        {
            own?.PlayExistingTween("tw_on");
            other?.PlayExistingTween("tw_on");
            if (m_sfx != null && !m_sfx.IsSoundPlaying("alarm")) m_sfx.PlaySound("alarm");
        }
        else
        {
            own?.StopTween("tw_on");
            other?.StopTween("tw_on");
            own?.PlayExistingTween("tw_reset");
            other?.PlayExistingTween("tw_reset");
        }
    }
}

/// <summary>One car of the street behind the shop.</summary>
public sealed class BGCar : Component
{
    public float m_delay;
    public bool m_movingRight;
    public float m_speed;
    public bool m_shown;
    public bool m_waiting;
    const float m_minSpeed = 350f;

    internal void Begin(bool right, float delay, int r)
    {
        m_movingRight = right;
        m_delay = delay;
        m_waiting = true;
        m_speed = m_minSpeed + 10f * r;
    }
}

/// <summary>Passing cars: one starts toward the right at once, another toward the left 1.5 s later.</summary>
public sealed class BGCarController : PtdComponentActive, IUpdateableComponent
{
    public List<BGCar> m_cars = new();

    const float m_leftX = -915f, m_leftY = 114f, m_rightX = 923f, m_rightY = 67f;
    readonly List<BGCar> m_available = new();
    bool m_nextRight = true;
    readonly Dictionary<BGCar, CTweenChainer> m_tweens = new();

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_available.Clear();
        foreach (var c in m_cars)
        {
            if (c == null) continue;
            c.Owner.SetActive(false);
            c.m_shown = c.m_waiting = false;
            m_available.Add(c);
            var ch = new CTweenChainer();
            ch.Add(c.Owner, true);
            m_tweens[c] = ch;
        }
    }

    public override void OnStartGame()
    {
        StartRandom(true, 0f);
        StartRandom(false, 1.5f);
        m_nextRight = true;
    }

    void StartRandom(bool right, float delay)
    {
        if (m_available.Count == 0) return;
        var rnd = MathExtensions.Random(Loop?.Random);
        int i = rnd.Range(0, m_available.Count);
        var car = m_available[i];
        m_available.RemoveAt(i);
        car.Begin(right, delay, rnd.Range(0, 10));
    }

    public void UpdateComponent(float dt)
    {
        foreach (var car in m_cars)
        {
            if (car == null) continue;
            if (car.m_waiting)
            {
                car.m_delay -= dt;
                if (car.m_delay > 0f) continue;
                car.m_waiting = false;
                car.m_shown = true;
                car.Owner.SetActive(true);
                var t = m_tweens[car];
                t.Stop();
                if (car.m_movingRight)
                {
                    car.Rect.AnchoredPosition = new Vector2(m_leftX, m_leftY);
                    car.Rect.LocalScale = new Vector2(1, 1);
                    t.PlayExistingTween("tw_idle");
                }
                else
                {
                    car.Rect.AnchoredPosition = new Vector2(m_rightX, m_rightY);
                    car.Rect.LocalScale = new Vector2(-1, 1);
                    car.Owner.SetAsLastSibling();
                    t.PlayExistingTween("tw_idle_to_left");
                }
            }
            if (!car.m_shown) continue;
            float x = car.Rect.AnchoredPosition.X + (car.m_movingRight ? car.m_speed : -car.m_speed) * dt;
            car.Rect.SetX(x);
            m_tweens[car].Update(dt);
            if ((car.m_movingRight && x >= m_rightX) || (!car.m_movingRight && x <= m_leftX))
            {
                car.m_shown = false;
                car.Owner.SetActive(false);
                m_tweens[car].Stop();
                m_available.Add(car);
                StartRandom(m_nextRight, MathExtensions.Random(Loop?.Random).Range(1, 3));
                m_nextRight = !m_nextRight;
            }
        }
    }
}

/// <summary>The slow car and the helicopter: back and forth between two edges, remembered within a trip.</summary>
public abstract class LobbyShuttle : KSMComponent, IUpdateableComponent
{
    public BaseReceiverEv m_saveState = new();
    public BaseReceiverEv m_activeMove = new();

    protected abstract float Speed { get; }
    protected abstract Vector2 Stored { get; set; }
    protected abstract float StoredSpeed { get; set; }
    const float m_rightEdge = 2356f, m_leftEdge = -1230f;

    float m_speed;
    bool m_moving;
    bool m_turning;
    protected KSMPersister? m_persister;

    public float CurrentSpeed => m_speed;
    public bool IsMoving => m_moving;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_persister = GamePersister;
        m_speed = InitialSpeed;
        m_moving = m_turning = false;
        if (m_persister != null && KSMPersister.HasPosition(Stored))
        {
            Host.Rect.AnchoredPosition = Stored;
            m_speed = StoredSpeed;
            var s = Host.Rect.LocalScale;
            Host.Rect.LocalScale = new Vector2(m_speed < 0 ? MathF.Abs(s.X) : -MathF.Abs(s.X), s.Y);
        }
    }

    protected abstract float InitialSpeed { get; }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (m_activeMove.Matches(ev, scope, false))
        {
            m_moving = true;
            return true;
        }
        if (m_saveState.Matches(ev, scope, false))
        {
            if (m_persister != null)
            {
                Stored = Host.Rect.AnchoredPosition;
                StoredSpeed = m_speed;
            }
            return true;
        }
        return false;
    }

    public void UpdateComponent(float dt)
    {
        if (!m_moving || m_turning) return;
        float x = Host.Rect.AnchoredPosition.X + m_speed * dt;
        if (m_speed > 0 && x >= m_rightEdge)
        {
            Turn(m_rightEdge, "tw_scale_left", -Speed);
            return;
        }
        if (m_speed < 0 && x <= m_leftEdge)
        {
            Turn(m_leftEdge, "tw_scale_right", Speed);
            return;
        }
        Host.Rect.SetX(x);
    }

    void Turn(float edge, string tween, float newSpeed)
    {
        Host.Rect.SetX(edge);
        m_turning = true;
        bool started = Owner?.Tweener.PlayExistingTween(tween, () => { m_turning = false; m_speed = newSpeed; }) ?? false;
        if (!started)
        {
            // Without a turn tween the object turns at once.
            m_turning = false;
            m_speed = newSpeed;
            var s = Host.Rect.LocalScale;
            Host.Rect.LocalScale = new Vector2(-s.X, s.Y);
        }
    }
}

public sealed class CarMovement : LobbyShuttle
{
    const float m_speedConst = 70f;
    protected override float Speed => m_speedConst;
    protected override float InitialSpeed => -m_speedConst;
    protected override Vector2 Stored { get => m_persister!.CarPos; set => m_persister!.CarPos = value; }
    protected override float StoredSpeed { get => m_persister!.CarSpeed; set => m_persister!.CarSpeed = value; }
}

public sealed class HeliMovement : LobbyShuttle
{
    const float m_speedConst = 100f;
    protected override float Speed => m_speedConst;
    protected override float InitialSpeed => m_speedConst;
    protected override Vector2 Stored { get => m_persister!.HeliPos; set => m_persister!.HeliPos = value; }
    protected override float StoredSpeed { get => m_persister!.HeliSpeed; set => m_persister!.HeliSpeed = value; }
}

/// <summary>
/// The lobby's sushi rail: copies of the sample dishes ride round a closed path at an even spacing,
/// the lower ones drawn over the higher ones. Heights count 1 ÷ <see cref="verticalMod"/> times
/// (the rail is seen at a slant), for spacing and speed alike. Path points are read once, in the
/// space of <see cref="sushiParent"/>.
/// </summary>
public sealed class SushiLobbyController : PtdComponentActive, IUpdateableComponent
{
    public List<SceneObject> sushiSamples = new();
    public List<UiRect> paths = new();
    public float verticalMod = 0.8f;
    public int numberSushi = 12;
    public UiRect? sushiParent;
    public float movementSpeed = 20f;

    readonly List<UiRect> m_sushi = new();
    readonly List<int> m_targets = new();
    readonly List<SceneObject> m_order = new();
    Vector2[] m_points = Array.Empty<Vector2>(); // path points, heights already divided by verticalMod

    public IReadOnlyList<UiRect> Sushi => m_sushi;

    /// <summary>The path point dish <paramref name="i"/> heads for.</summary>
    public int TargetOf(int i) => m_targets[i];

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_sushi.Clear();
        m_targets.Clear();
        int samples = sushiSamples.Count(s => s != null);
        if (sushiParent == null || paths.Count == 0 || samples == 0 || numberSushi <= 0 || !(verticalMod > 0f))
        {
            Log.Warning($"sushi rail on {Host.Path}: needs a parent, path points, samples, a dish count and a positive vertical factor");
            return;
        }
        var toParent = sushiParent.WorldToLocal;
        m_points = new Vector2[paths.Count];
        for (int i = 0; i < paths.Count; i++)
            m_points[i] = paths[i] == null ? Vector2.Zero : Scaled(Vector2.Transform(paths[i].WorldPosition, toParent));
        float length = RailLength();
        if (!(length > 0f))
        {
            Log.Warning($"sushi rail on {Host.Path}: its path has no length");
            return;
        }

        // The placing route: from (0, first point's height) through every point and back there.
        var start = new Vector2(0f, m_points[0].Y);
        float step = length / numberSushi;
        var pos = start;
        int next = 0; // index into the route's corners: 0..n-1 are the path points, n is the start again
        int sample = MathExtensions.Random(Loop?.Random).Range(0, sushiSamples.Count);
        int guard = numberSushi * 4 + 4; // a route much longer than the rail must not place dishes forever
        while (guard-- > 0)
        {
            while (sushiSamples[sample] == null) sample = (sample + 1) % sushiSamples.Count;
            Place(sushiSamples[sample], pos, next < m_points.Length ? next : 0);
            sample = (sample + 1) % sushiSamples.Count;

            // Walk one step on along the route.
            float left = step;
            while (left > 0f && next <= m_points.Length)
            {
                var corner = next < m_points.Length ? m_points[next] : start;
                float d = Vector2.Distance(pos, corner);
                if (d > left)
                {
                    pos += (corner - pos) / d * left;
                    left = 0f;
                }
                else
                {
                    pos = corner;
                    left -= d;
                    next++;
                }
            }
            if (next > m_points.Length || (next == m_points.Length && Vector2.Distance(pos, start) < 0.1f)) break;
        }
        foreach (var s in sushiSamples) s?.SetActive(false);
    }

    void Place(SceneObject sample, Vector2 scaledPos, int target)
    {
        var copy = SceneObject.Instantiate(sample, sushiParent!.Owner, false);
        copy.SetActive(true);
        copy.Rect.LocalScale = Vector2.One;
        copy.Rect.LocalPosition = Unscaled(scaledPos);
        m_sushi.Add(copy.Rect);
        m_targets.Add(target);
    }

    /// <summary>The closed path's length (last point back to the first), heights scaled.</summary>
    public float RailLength()
    {
        float sum = 0f;
        for (int i = 0; i < m_points.Length; i++) sum += Vector2.Distance(m_points[i], m_points[(i + 1) % m_points.Length]);
        return sum;
    }

    Vector2 Scaled(Vector2 p) => new(p.X, p.Y / verticalMod);
    Vector2 Unscaled(Vector2 p) => new(p.X, p.Y * verticalMod);

    public void UpdateComponent(float dt)
    {
        if (m_points.Length == 0) return;
        for (int i = 0; i < m_sushi.Count; i++)
        {
            var rect = m_sushi[i];
            var pos = Scaled(rect.LocalPosition);
            int target = m_targets[i];
            float left = movementSpeed * dt;
            // Leftover distance carries on to the following points; one lap at most per frame.
            for (int hops = 0; left > 0f && hops <= m_points.Length; hops++)
            {
                var p = m_points[target];
                float d = Vector2.Distance(pos, p);
                if (d > left)
                {
                    pos += (p - pos) / d * left;
                    break;
                }
                pos = p;
                left -= d;
                target = (target + 1) % m_points.Length;
            }
            m_targets[i] = target;
            rect.LocalPosition = Unscaled(pos);
        }
        SortByHeight();
    }

    /// <summary>Sibling order from the highest dish to the lowest, so lower dishes are drawn in front.</summary>
    void SortByHeight()
    {
        var parent = sushiParent!.Owner;
        m_order.Clear();
        for (int i = 0; i < parent.ChildCount; i++) m_order.Add(parent.GetChild(i));
        for (int i = 1; i < m_order.Count; i++)
        {
            var o = m_order[i];
            float y = o.Rect.LocalPosition.Y;
            int j = i - 1;
            while (j >= 0 && m_order[j].Rect.LocalPosition.Y < y)
            {
                m_order[j + 1] = m_order[j];
                j--;
            }
            m_order[j + 1] = o;
        }
        for (int i = 0; i < m_order.Count; i++)
            if (parent.GetChild(i) != m_order[i]) m_order[i].SetSiblingIndex(i);
    }
}
