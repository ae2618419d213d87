using System.Globalization;
using System.Numerics;
using Kelumi.Supermarket;
using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Serialization;
using Tarvolen.Tween;
using Timer = Tarvolen.Chrono.Timer;

namespace Kelumi;

/// <summary>
/// In the lobby: presents the prize just won at the machine (camera to its place, then the pop-up
/// layer), once, and blocks touches while it does.
/// </summary>
[PlaysTweens("tw_move_prize", On = nameof(m_tweenBGMove))]
[PlaysTweens("tw_move_prize", On = nameof(m_tweenFGMove))]
[PlaysTweens("tw_show_layer", "tw_hide_layer", On = nameof(m_showPrizeLayer))]
public sealed class ShowPrizeSceneController : Component, ISceneController
{
    /// <summary>Camera target meaning "move by the tweens' own authored amounts".</summary>
    public static readonly Vector2 RelativeMove = new(-99999f, -99999f);
    /// <summary>Camera target meaning "the lobby's last-aisle camera move".</summary>
    public static readonly Vector2 LastAisleMove = new(99999f, 99999f);

    public List<SceneObject> m_destroyObject = new();
    public ShowPrizeBroadcaster? m_broadcaster;
    public TweenMove? m_tweenBGMove;
    public TweenMove? m_tweenFGMove;
    public UiRect? m_showPrizeLayer;
    public List<SceneObject> m_prize = new();
    /// <summary>Where the prize objects are found by name ("Prize1" … "Prize14") when <see cref="m_prize"/> is empty.</summary>
    public SceneObject? m_prizeShelf;
    public List<Vector2> m_bgMovePrize = new();
    /// <summary>Longest wait for the panorama's own camera moves (the trip intro) to end before the presentation's.</summary>
    public float m_maxWaitForCamera = 6f;
    public AlphaGroup? m_blocker;
    public LobbyController? m_lobbyController;
    public ShowReceivedPrize? m_receivedPrice;

    PrizePersister? m_persister;
    KSMSystem? m_system;
    bool m_isLastAisleTween;
    Timer? m_broadcastTimer;
    float m_waited;
    int m_presenting = -1;

    /// <summary>The prize being presented this visit; −1 when none.</summary>
    public int Presenting => m_presenting;

    public void InitSceneController(ISceneStarter sceneStarter)
    {
        m_system = sceneStarter.Engine?.GetSystem<KSMSystem>();
        m_persister = sceneStarter.Engine?.GetSystem<GamePersisters>()?.GetPersister<PrizePersister>();
        if (m_prize.Count == 0 && m_prizeShelf != null)
            for (int k = 1; k <= PrizePersister.PrizeSpriteList.Count; k++)
                if (m_prizeShelf.Find("Prize" + k.ToString(CultureInfo.InvariantCulture)) is { } p) m_prize.Add(p);
        int i = m_persister?.m_lastPrize ?? -1;
        if (i >= m_prize.Count)
        {
            Log.Error($"lobby prize presentation: prize {i} has no display object");
            i = -1;
        }
        if (m_receivedPrice != null) m_receivedPrice.SetLatestIndex(i);
        if (i < 0)
        {
            Remove(m_broadcaster?.Host);
            Remove(m_showPrizeLayer?.Owner);
            return;
        }

        m_presenting = i;
        m_system?.StopBGM();
        foreach (var o in m_destroyObject) Remove(o);
        var v = i < m_bgMovePrize.Count ? m_bgMovePrize[i] : (Vector2?)null;
        if (v is { } rel && rel.X <= -99998f && rel.Y <= -99998f)
        {
            SetType(m_tweenBGMove, TweenType.By);
            SetType(m_tweenFGMove, TweenType.By);
        }
        else if (v is { } last && last.X >= 99998f && last.Y >= 99998f) m_isLastAisleTween = true;
        else if (v is { } target)
        {
            SetFirstTarget(m_tweenBGMove, target.X);
            SetFirstTarget(m_tweenFGMove, target.Y);
        }
        else m_isLastAisleTween = false; // no authored target: centred on the prize at presentation time

        m_broadcastTimer = new Timer(0.1f);
        if (m_blocker != null)
        {
            m_blocker.Owner.SetActive(true);
            m_blocker.Alpha = 1f;
            m_blocker.BlocksPointer = true;
            m_blocker.Interactable = true;
            m_blocker.IgnoreParentGroups = true;
        }
        if (m_persister != null) m_persister.m_lastPrize = -1;
    }

    public void StartSceneController(ISceneStarter sceneStarter) { }

    public void UpdateSceneController(float dt)
    {
        if (m_broadcastTimer == null || m_broadcastTimer.UpdateTimer(dt)) return;
        // A camera move of the lobby itself (the intro of a new trip) ends first, so the two never fight.
        m_waited += dt;
        if (m_waited < m_maxWaitForCamera && (IsMoving(m_tweenBGMove) || IsMoving(m_tweenFGMove))) return;
        m_broadcastTimer = null;
        if (m_broadcaster == null || m_presenting < 0) return;
        if (m_isLastAisleTween) FitLastAisle();
        else if (m_presenting >= m_bgMovePrize.Count) CentreOn(m_prize[m_presenting]);
        m_broadcaster.Setup(m_tweenBGMove, m_tweenFGMove, m_showPrizeLayer, m_prize);
        m_broadcaster.BroadcastPrize(m_presenting + 1);
    }

    public void FixedUpdateSceneController(float dt) { }

    // The lobby fitted its last-aisle tweens to the screen when it started; take their targets.
    void FitLastAisle()
    {
        var tweens = m_lobbyController?.m_lastAisleTween;
        if (tweens == null || tweens.Count < 4) return;
        if (FirstTarget(tweens[2]) is { } bg) SetFirstTarget(m_tweenBGMove, bg);
        if (FirstTarget(tweens[3]) is { } fg) SetFirstTarget(m_tweenFGMove, fg);
    }

    // Pans the panorama so the prize's place is in the middle, within the lobby's limits.
    void CentreOn(SceneObject prize)
    {
        var bg = m_tweenBGMove?.m_tweenData.m_otherTarget ?? m_tweenBGMove?.Owner;
        if (bg == null || prize == null) return;
        float limit = m_lobbyController?.LimitPosX ?? float.MaxValue;
        var local = bg.Rect.ScreenToLocal(prize.Rect.WorldPosition);
        float x = Math.Clamp(-local.X, -MathF.Abs(limit), MathF.Abs(limit));
        SetFirstTarget(m_tweenBGMove, x);
        SetFirstTarget(m_tweenFGMove, x);
    }

    static bool IsMoving(TweenMove? tween)
    {
        var target = tween?.m_tweenData.m_otherTarget ?? tween?.Owner;
        return target?.GetComponent<PtdObject>()?.Tweener.IsPlaying == true;
    }

    static float? FirstTarget(SceneObject? o)
    {
        var move = o?.GetComponent<TweenMove>();
        return move != null && move.m_moveData.Length > 0 ? move.m_moveData[0].m_pos.X : null;
    }

    static void SetFirstTarget(TweenMove? tween, float x)
    {
        if (tween == null || tween.m_moveData.Length == 0) return;
        tween.m_moveData[0].m_pos = new Vector2(x, 0f);
    }

    static void SetType(TweenMove? tween, TweenType type)
    {
        if (tween == null) return;
        foreach (var m in tween.m_moveData) m.m_tween.m_tweenType = type;
    }

    static void Remove(SceneObject? o)
    {
        if (o == null) return;
        o.SetActive(false);
        o.Destroy();
    }
}

/// <summary>Plays the presentation: camera move, the prize into the pop-up layer, and the layer's hiding.</summary>
[SendsEvents(Prefixes = new[] { "ev_", "ev_hide_prize_layer_done" }, SuffixesFrom = nameof(PrizeNumbers))]
public sealed class ShowPrizeBroadcaster : KSMComponent, IUpdateableComponent
{
    /// <summary>The 1-based prize numbers its events end in.</summary>
    public IEnumerable<string> PrizeNumbers => PrizePersister.PrizeNumbers;

    public BaseReceiverEv m_onHidePrizeLayer = new();

    TweenMove? m_tweenBGMove;
    TweenMove? m_tweenFGMove;
    UiRect? m_showPrizeLayer;
    List<SceneObject> m_prize = new();
    bool m_isAnimating;
    bool m_hideRequested;
    CTweenChainer? m_tweener;
    KSMSystem? m_system;
    int m_index;
    PrizePlace? m_place;

    public bool IsAnimating => m_isAnimating;
    public int Index => m_index;

    // Where a presented prize came from, so it goes back to its place after the pop-up.
    sealed record PrizePlace(SceneObject Prize, SceneObject? Parent, int Sibling, Vector2 Position, Vector2 Scale);

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_system = GameSystem;
    }

    public void Setup(TweenMove? twBGMove, TweenMove? twFgMove, UiRect? prizeLayer, List<SceneObject> prize)
    {
        m_tweenBGMove = twBGMove;
        m_tweenFGMove = twFgMove;
        m_showPrizeLayer = prizeLayer;
        m_prize = prize ?? new List<SceneObject>();
    }

    public void BroadcastPrize(int index)
    {
        m_index = index;
        m_isAnimating = true;
        m_tweener = new CTweenChainer();
        if (m_tweenBGMove != null) m_tweener.Add(m_tweenBGMove);
        if (m_tweenFGMove != null) m_tweener.Add(m_tweenFGMove);
        if (!m_tweener.PlayExistingTween("tw_move_prize", OnMoveDone)) OnMoveDone();
    }

    void OnMoveDone()
    {
        int i = m_index - 1;
        var prize = i >= 0 && i < m_prize.Count ? m_prize[i] : null;
        if (prize != null)
        {
            var parent = prize.Parent;
            m_place = new PrizePlace(prize, parent, parent?.Children.ToList().IndexOf(prize) ?? 0,
                prize.Rect.AnchoredPosition, prize.Rect.LocalScale);
            prize.SetActive(true);
            if (m_showPrizeLayer != null) prize.SetParent(m_showPrizeLayer.Owner, true);
        }
        m_showPrizeLayer?.Owner.SetActive(true);
        PlayOnLayer("tw_show_layer", () =>
        {
            m_isAnimating = false;
            BroadcastEvent(new BaseSenderEv("showprize", "ev_" + m_index.ToString(CultureInfo.InvariantCulture)));
            if (m_hideRequested) HideLayer();
        });
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || !m_onHidePrizeLayer.Matches(ev, scope, false)) return false;
        if (m_index <= 0 || m_showPrizeLayer?.Owner.ActiveSelf != true) return true;
        // A tap while the pop-up is still opening closes it as soon as it has opened.
        if (m_isAnimating) m_hideRequested = true;
        else HideLayer();
        return true;
    }

    void HideLayer()
    {
        m_hideRequested = false;
        m_isAnimating = true;
        PlayOnLayer("tw_hide_layer", () =>
        {
            m_isAnimating = false;
            PutBack();
            m_showPrizeLayer?.Owner.SetActive(false);
            BroadcastEvent(new BaseSenderEv("showprize", "ev_hide_prize_layer_done" + m_index.ToString(CultureInfo.InvariantCulture)));
        });
    }

    // The tweens of the layer and of everything on it (the prize's own zoom) play together.
    void PlayOnLayer(string tweenId, OnCompleteCallback done)
    {
        if (m_showPrizeLayer == null)
        {
            done();
            return;
        }
        m_tweener = new CTweenChainer().Add(m_showPrizeLayer.Owner, true);
        if (!m_tweener.PlayExistingTween(tweenId, done)) done();
    }

    void PutBack()
    {
        if (m_place == null) return;
        var (prize, parent, sibling, pos, scale) = (m_place.Prize, m_place.Parent, m_place.Sibling, m_place.Position, m_place.Scale);
        m_place = null;
        if (parent == null || parent.IsDestroyed) return;
        prize.SetParent(parent, false);
        prize.SetSiblingIndex(sibling);
        prize.Rect.AnchoredPosition = pos;
        prize.Rect.LocalScale = scale;
        prize.SetActive(true);
    }

    public void UpdateComponent(float dt)
    {
        if (m_isAnimating) m_tweener?.Update(dt);
    }
}

/// <summary>Puts every prize won earlier in its place when the lobby starts; the new one waits for its presentation.</summary>
[SendsEvents(Prefixes = new[] { "ev_received_" }, SuffixesFrom = nameof(PrizeNumbers))]
public sealed class ShowReceivedPrize : KSMComponent
{
    /// <summary>The 1-based prize numbers its events end in.</summary>
    public IEnumerable<string> PrizeNumbers => PrizePersister.PrizeNumbers;

    PrizePersister? m_persister;
    int m_latestIndex = -1;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_persister = Engine?.GetSystem<GamePersisters>()?.GetPersister<PrizePersister>();
    }

    public void SetLatestIndex(int latest) => m_latestIndex = latest;

    public override void OnStartGame()
    {
        var list = m_persister?.PrizeList;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i].obtain && i != m_latestIndex)
                BroadcastEvent(new BaseSenderEv("showprize", "ev_received_" + (i + 1).ToString(CultureInfo.InvariantCulture)));
    }
}
