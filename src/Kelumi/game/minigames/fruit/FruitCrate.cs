using System.Numerics;
using Kelumi.Supermarket;
using Platform.Input;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Minigames.Fruit;

/// <summary>
/// The crate the bag is filled from: one piece of the bag's fruit at a time, fresh or rotten as the
/// rotten controller decides. The child drags a fresh piece into the bag and a rotten one into the
/// bin; a piece let go anywhere else, or in the wrong place, goes back to the crate. When the bag
/// holds its pieces the scale reads them out ("ev_bag_full").
/// </summary>
[SendsEvents("ev_next_fruit", "ev_into_bag", "ev_sorted_out", "ev_wrong_place", "ev_bag_full", "ev_piece_held")]
public sealed class FruitCrate : KSMComponent, IUpdateableComponent,
    IPointerDownReceiver, IHeldMoveReceiver, IEndDragReceiver, IPointerUpReceiver, IHintStep
{
    public const string SenderId = "fruitcrate";

    public FruitWeightController? m_weight;
    /// <summary>A bag came onto the scale.</summary>
    public BaseReceiverEv m_onShowBagEv = new();
    public BaseReceiverEv m_onRottenEv = new();
    public BaseReceiverEv m_onFreshEv = new();
    /// <summary>Where a piece let go goes into the bag (the bag and the scale under it).</summary>
    public UiRect? m_bagArea;
    /// <summary>Where a piece let go is sorted out.</summary>
    public UiRect? m_binArea;
    /// <summary>Where a sorted-out piece disappears.</summary>
    public UiRect? m_binMouth;
    /// <summary>Pieces a bag holds before it is weighed; no more than the bag shows.</summary>
    public int m_piecesPerBag = 3;
    /// <summary>The scale's read-out: the pieces in the bag as a digit and as dots.</summary>
    public UiText? m_display;
    public UiImage? m_displayDots;
    /// <summary>The answer buttons' read-outs of the full bag, as a digit and as dots.</summary>
    public List<UiText> m_answerCounts = new();
    public List<UiImage> m_answerDots = new();
    /// <summary>Dot rows are this folder + "/" + count.</summary>
    [SpriteFolder] public string m_dotsFolder = "fruit/dots";
    /// <summary>A rotten piece's look is this folder + "/" + fruit name.</summary>
    [SpriteFolder] public string m_rottenFolder = "fruit/rotten";
    public float m_flyTime = 0.3f;
    public float m_popTime = 0.2f;
    public float m_heldScale = 1.15f;

    enum State { Hidden, Arriving, Ready, Held, Returning, ToBag, ToBin }

    State m_state = State.Hidden;
    Vector2 m_home;
    Vector2 m_from, m_to;
    float m_t;
    Vector2 m_grab;
    bool m_rotten;
    int m_inBag;
    SceneObject? m_slot;

    public bool IsRotten => m_rotten;
    public bool IsReady => m_state == State.Ready;
    public bool IsShown => m_state != State.Hidden;
    public int InBag => m_inBag;
    public int PiecesPerBag => Math.Clamp(m_piecesPerBag, 1, BagLook.Slots(m_weight?.CurrentBag));

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_home = Host.Rect.AnchoredPosition;
        Hide();
        ShowCount(0);
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_onShowBagEv.Matches(ev, scope, false))
        {
            m_inBag = 0;
            ShowCount(0);
            var bag = m_weight?.CurrentBag;
            if (bag != null) BagLook.Fill(bag, m_weight!.CurrentFruit?.sprite);
            AskNext();
            return true;
        }
        if (m_onRottenEv.Matches(ev, scope, false)) { Arrive(true); return true; }
        if (m_onFreshEv.Matches(ev, scope, false)) { Arrive(false); return true; }
        return false;
    }

    void AskNext()
    {
        Hide();
        Send("ev_next_fruit");
    }

    void Hide()
    {
        m_state = State.Hidden;
        Host.Rect.AnchoredPosition = m_home;
        var image = Host.GetComponent<UiImage>();
        if (image != null) image.Enabled = false;
    }

    void Arrive(bool rotten)
    {
        var fruit = m_weight?.CurrentFruit;
        if (fruit == null) return;
        m_rotten = rotten;
        var image = Host.GetComponent<UiImage>();
        if (image != null)
        {
            image.Sprite = rotten ? PtdResources.Store(this)?.LoadSprite(m_rottenFolder + "/" + fruit.name) ?? fruit.sprite : fruit.sprite;
            image.Enabled = true;
        }
        Host.Rect.AnchoredPosition = m_home;
        Host.Rect.LocalScale = new Vector2(0.3f, 0.3f);
        var bag = m_weight?.CurrentBag;
        m_slot = bag != null ? BagLook.Slot(bag, Math.Min(m_inBag, BagLook.Slots(bag) - 1)) : null;
        m_t = 0f;
        m_state = State.Arriving;
        Sfx?.PlaySound("popup");
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (m_state != State.Ready && m_state != State.Arriving) return;
        m_state = State.Held;
        Host.Rect.LocalScale = new Vector2(m_heldScale, m_heldScale);
        m_grab = e.Position - Host.Rect.WorldPosition;
        Host.SetAsLastSibling();
        Sfx?.PlaySound("obj_move");
        Send("ev_piece_held");
    }

    /// <summary>The held piece follows the finger from its first movement, before a drag is told apart from a press.</summary>
    public void OnHeldMove(PointerEvent e)
    {
        if (m_state != State.Held) return;
        Host.Rect.WorldPosition = e.Position - m_grab;
    }

    public void OnEndDrag(PointerEvent e) => LetGo(e.Position);

    public void OnPointerUp(PointerEvent e) => LetGo(e.Position);

    void LetGo(Vector2 screen)
    {
        if (m_state != State.Held) return;
        Host.Rect.LocalScale = Vector2.One;
        bool overBag = m_bagArea != null && m_bagArea.Owner.ActiveInHierarchy && m_bagArea.ContainsScreenPoint(screen);
        bool overBin = m_binArea != null && m_binArea.ContainsScreenPoint(screen);
        if (overBag && !m_rotten && m_weight?.CurrentBag is { } bag && m_inBag < PiecesPerBag)
        {
            FlyTo(State.ToBag, BagLook.SlotWorld(bag, m_inBag));
            return;
        }
        if (overBin && m_rotten)
        {
            FlyTo(State.ToBin, (m_binMouth ?? m_binArea)!.WorldPosition);
            return;
        }
        if (overBag || overBin)
        {
            // Fresh fruit is not thrown away and rotten fruit is not bought: back to the crate.
            Sfx?.PlaySound("oops");
            Send("ev_wrong_place");
        }
        FlyTo(State.Returning, LocalToWorld(m_home));
    }

    Vector2 LocalToWorld(Vector2 anchored)
    {
        var keep = Host.Rect.AnchoredPosition;
        Host.Rect.AnchoredPosition = anchored;
        var world = Host.Rect.WorldPosition;
        Host.Rect.AnchoredPosition = keep;
        return world;
    }

    void FlyTo(State state, Vector2 world)
    {
        m_state = state;
        m_from = Host.Rect.WorldPosition;
        m_to = world;
        m_t = 0f;
    }

    public void UpdateComponent(float dt)
    {
        switch (m_state)
        {
            case State.Arriving:
                m_t += dt / m_popTime;
                float s = m_t >= 1f ? 1f : 0.3f + 0.7f * EaseOutBack(m_t);
                Host.Rect.LocalScale = new Vector2(s, s);
                if (m_t >= 1f) m_state = State.Ready;
                break;
            case State.Returning:
            case State.ToBag:
            case State.ToBin:
                m_t = MathF.Min(1f, m_t + dt / m_flyTime);
                float e = 1f - (1f - m_t) * (1f - m_t);
                Host.Rect.WorldPosition = Vector2.Lerp(m_from, m_to, e);
                if (m_state != State.Returning)
                {
                    float shrink = 1f - 0.4f * e;
                    Host.Rect.LocalScale = new Vector2(shrink, shrink);
                }
                if (m_t >= 1f) Arrived();
                break;
        }
    }

    /// <summary>A piece waiting in the crate goes where it belongs: into the bag when fresh, into the bin when rotten.</summary>
    public bool GetHintStep(ref HintStep step)
    {
        if (m_state != State.Ready) return false;
        step.Source = Host;
        step.Target = m_rotten ? (m_binMouth ?? m_binArea)?.Owner : m_slot;
        return step.Target != null;
    }

    static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }

    void Arrived()
    {
        Host.Rect.LocalScale = Vector2.One;
        switch (m_state)
        {
            case State.Returning:
                m_state = State.Ready;
                break;
            case State.ToBin:
                Sfx?.PlaySound("drop");
                Send("ev_sorted_out");
                AskNext();
                break;
            case State.ToBag:
                var bag = m_weight?.CurrentBag;
                if (bag != null) BagLook.ShowPiece(bag, m_inBag);
                m_inBag++;
                ShowCount(m_inBag);
                Sfx?.PlaySound("pop");
                Send("ev_into_bag");
                if (m_inBag >= PiecesPerBag)
                {
                    for (int i = 0; i < m_answerCounts.Count; i++) ShowCount(m_answerCounts[i], null, m_inBag);
                    for (int i = 0; i < m_answerDots.Count; i++) ShowCount(null, m_answerDots[i], m_inBag);
                    Hide();
                    Send("ev_bag_full");
                }
                else AskNext();
                break;
        }
    }

    void ShowCount(int n) => ShowCount(m_display, m_displayDots, n);

    void ShowCount(UiText? digit, UiImage? dots, int n)
    {
        if (digit != null) digit.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (dots != null)
        {
            dots.Enabled = n > 0;
            if (n > 0) dots.Sprite = PtdResources.Store(this)?.LoadSprite(m_dotsFolder + "/" + n);
        }
    }

    void Send(string id) => BroadcastEvent(new BaseSenderEv(SenderId, id));
}

/// <summary>
/// A bag's look: its "Piece1".."PieceN" pictures (the fruit inside) and its "Label" with a "Fruit"
/// picture, stuck on once the bag is weighed.
/// </summary>
public static class BagLook
{
    public const string LabelFruit = "Label/Fruit";

    static SceneObject? Piece(SceneObject bag, int i) => bag.Find("Piece" + (i + 1));

    public static int Slots(SceneObject? bag)
    {
        if (bag == null) return int.MaxValue;
        int n = 0;
        while (Piece(bag, n) != null) n++;
        return Math.Max(1, n);
    }

    /// <summary>An empty bag for a fruit: every piece and the label hidden, all showing the fruit.</summary>
    public static void Fill(SceneObject bag, Platform.Assets.Sprite? fruit)
    {
        for (int i = 0; Piece(bag, i) is { } p; i++)
        {
            p.SetActive(false);
            var img = p.GetComponent<UiImage>();
            if (img != null) img.Sprite = fruit;
        }
        var label = bag.Find("Label");
        label?.SetActive(false);
        var f = bag.Find(LabelFruit)?.GetComponent<UiImage>();
        if (f != null) f.Sprite = fruit;
    }

    public static void ShowPiece(SceneObject bag, int i) => Piece(bag, i)?.SetActive(true);

    public static int PiecesShown(SceneObject bag)
    {
        int n = 0;
        for (int i = 0; Piece(bag, i) is { } p; i++) if (p.ActiveSelf) n++;
        return n;
    }

    /// <summary>Where piece <paramref name="i"/> sits, in world space (the bag's centre when it has no such piece).</summary>
    public static Vector2 SlotWorld(SceneObject bag, int i) => Slot(bag, i).Rect.WorldPosition;

    /// <summary>The picture of piece <paramref name="i"/> (shown or not), or the bag when it has no such piece.</summary>
    public static SceneObject Slot(SceneObject bag, int i) => Piece(bag, i) ?? bag;

    public static void ShowLabel(SceneObject bag) => bag.Find("Label")?.SetActive(true);

    /// <summary>A cart picture shows the bag's fruit on its own "Fruit" picture.</summary>
    public static void CopyFruit(SceneObject bag, SceneObject picture)
    {
        var from = bag.Find(LabelFruit)?.GetComponent<UiImage>();
        var to = picture.Find("Fruit")?.GetComponent<UiImage>();
        if (from != null && to != null) to.Sprite = from.Sprite;
    }
}
