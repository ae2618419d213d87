using System.Numerics;
using Kelumi.Supermarket;
using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Minigames.Fruit;

/// <summary>
/// The weighing game: the bags the shopping list asks for come onto the scale one after the other
/// (a bag as many times as the list wants pieces of its fruit). Once a bag is filled, the answer
/// buttons show fruit pictures, one of them the bag's; the right one prints the label, a wrong one
/// sounds "list_wrong". The next bag comes when the stamped one has reached the cart, so one bag can
/// be weighed again; after the last, "ev_done".
/// </summary>
[SendsEvents("ev_done", Prefixes = new[] { "ev_show_bag", "ev_correct", "ev_wrong", "ev_stamp_done" })]
public sealed class FruitWeightController : KSMComponent, IHintStep
{
    public const string AisleName = "fruit";
    public const string SenderId = "fruitweightcontroller";

    /// <summary>Every bag of the scene, named after its fruit, in the order of the aisle record's first item list.</summary>
    public List<SceneObject> m_bags = new();
    /// <summary>The answer buttons' fruit pictures.</summary>
    public List<UiImage> m_buttons = new();
    /// <summary>Shown while an answer is awaited.</summary>
    public SceneObject? m_buttonRow;
    /// <summary>Fill the buttons (the bag is full).</summary>
    public BaseReceiverEv m_randomDisplayEv = new();
    /// <summary>A button was pressed; the rest of the event id is its number, counted from 1.</summary>
    public BaseReceiverEv m_checkCorrectButtonEv = new();
    /// <summary>The label's stamp has ended.</summary>
    public BaseReceiverEv m_stampDoneEv = new();
    /// <summary>The stamped bag has landed in the cart: the next bag may come.</summary>
    public BaseReceiverEv m_bagInCartEv = new();
    /// <summary>A fruit picture on a button is its native size divided by this.</summary>
    public float m_buttonPictureDivisor = 2.5f;
    /// <summary>After this long without a touch while an answer is awaited, the idle finger points at the button with the bag's fruit.</summary>
    public float m_hintDelay = 8f;

    KSMAisle? m_aisle;
    readonly List<SceneObject> m_activeBag = new();
    RandomSource? m_rand;
    int m_indexActiveBag = -1;
    int m_indexFruit = -1;
    Item? m_currentFruit;
    int m_correctButton = -1;
    bool m_awaitingAnswer;
    bool m_awaitingCart;
    readonly List<int> m_fruitCandidates = new();
    readonly List<int> m_buttonCandidates = new();

    public IReadOnlyList<SceneObject> ActiveBags => m_activeBag;
    public int IndexFruit => m_indexFruit;
    public int CorrectButton => m_correctButton;
    public bool AwaitingAnswer => m_awaitingAnswer;
    /// <summary>The bag on the scale, or none before the first and after the last.</summary>
    public SceneObject? CurrentBag => m_indexActiveBag >= 0 && m_indexActiveBag < m_activeBag.Count ? m_activeBag[m_indexActiveBag] : null;

    /// <summary>The fruit items the bags follow: the aisle record's first item list.</summary>
    public IReadOnlyList<Item> Fruits => m_aisle is { m_items.Count: > 0 } a ? a.m_items[0].item : Array.Empty<Item>();

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        GameSystem?.InitAisleData(AisleName);
        m_aisle = GameSystem?.GetAisleData();
        m_activeBag.Clear();
        foreach (var bag in m_bags) bag?.SetActive(false);
        m_buttonRow?.SetActive(false);
        var persister = GamePersister;
        var list = persister?.GetLastItemList(m_aisle?.m_aisleName ?? AisleName);
        int pieces = Math.Max(1, persister?.GetTotalPerItem() ?? 1);
        if (list != null)
            for (int i = 0; i < list.Count; i++)
            {
                var item = list[i];
                var bag = FindBag(item.name);
                if (bag == null)
                {
                    // Nothing here can stand for it: off the list, so the aisle still completes.
                    Log.Error($"fruit stand: listed fruit '{item.name}' has no bag; skipped");
                    persister!.RemoveListItem(m_aisle?.m_aisleName ?? AisleName, item.name);
                    continue;
                }
                // Pieces already counted on an earlier visit of this trip are not weighed again.
                int left = pieces - persister!.GetCount(m_aisle?.m_aisleName ?? AisleName, item.name);
                bool stillListed = persister.GetItemList(m_aisle?.m_aisleName ?? AisleName)?.Contains(item) ?? false;
                if (!stillListed) left = 0;
                for (int k = 0; k < left; k++) m_activeBag.Add(bag);
            }
        if (Fruits.Count < m_buttons.Count)
            Log.Error($"fruit stand: the aisle record has {Fruits.Count} fruits for {m_buttons.Count} answer buttons; the spare buttons stay hidden");
        m_indexActiveBag = -1;
        m_rand = MathExtensions.Random(Loop?.Random);
    }

    SceneObject? FindBag(string name)
    {
        foreach (var bag in m_bags)
            if (bag != null && string.Equals(bag.Name, name, StringComparison.Ordinal)) return bag;
        return null;
    }

    public override void OnStartGame()
    {
        base.OnStartGame();
        NextBag();
    }

    public void NextBag()
    {
        m_awaitingAnswer = false;
        m_awaitingCart = false;
        m_indexActiveBag++;
        if (m_indexActiveBag >= m_activeBag.Count)
        {
            m_indexActiveBag = m_activeBag.Count;
            Send("ev_done");
            return;
        }
        var bag = m_activeBag[m_indexActiveBag];
        m_indexFruit = m_bags.IndexOf(bag);
        // The bags should follow the record's order; the fruit is found by name all the same.
        m_currentFruit = null;
        for (int i = 0; i < Fruits.Count && m_currentFruit == null; i++)
            if (string.Equals(Fruits[i].name, bag.Name, StringComparison.Ordinal)) m_currentFruit = Fruits[i];
        bag.SetActive(true);
        Send("ev_show_bag" + (m_indexFruit + 1));
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_randomDisplayEv.Matches(ev, scope, false))
        {
            if (CurrentBag == null) return true;
            RandoButtonsDisplay();
            return true;
        }
        if (m_checkCorrectButtonEv.Matches(ev, scope, false))
        {
            string id = ev.m_eventId ?? "";
            int cut = m_checkCorrectButtonEv.m_eventId.Length;
            if (m_awaitingAnswer && id.Length > cut && int.TryParse(id.AsSpan(cut), out int n)) CheckButton(n);
            return true;
        }
        if (m_stampDoneEv.Matches(ev, scope, false))
        {
            if (CurrentBag == null || m_awaitingAnswer || m_awaitingCart) return true;
            m_awaitingCart = true;
            Send("ev_stamp_done" + (m_indexFruit + 1));
            return true;
        }
        if (m_bagInCartEv.Matches(ev, scope, false))
        {
            if (m_awaitingCart) NextBag();
            return true;
        }
        return false;
    }

    void CheckButton(int n)
    {
        if (n == m_correctButton + 1)
        {
            Sfx?.PlaySound("list_checked");
            Sfx?.PlaySound("print");
            m_awaitingAnswer = false;
            m_buttonRow?.SetActive(false);
            Send("ev_correct" + (m_indexFruit + 1));
        }
        else
        {
            Sfx?.PlaySound("list_wrong");
            Send("ev_wrong" + n);
        }
    }

    /// <summary>The bag's fruit on a random button, different other fruits on the rest; buttons beyond the fruits there are stay hidden.</summary>
    public void RandoButtonsDisplay()
    {
        var rand = m_rand ??= MathExtensions.Random(Loop?.Random);
        m_fruitCandidates.Clear();
        m_buttonCandidates.Clear();
        for (int i = 0; i < Fruits.Count; i++) m_fruitCandidates.Add(i);
        for (int i = 0; i < m_buttons.Count; i++) m_buttonCandidates.Add(i);
        foreach (var b in m_buttons)
            if (b != null) ButtonOf(b).SetActive(false);
        int fruit = -1;
        for (int i = 0; i < Fruits.Count && fruit < 0; i++)
            if (ReferenceEquals(Fruits[i], m_currentFruit)) fruit = i;
        if (m_buttonCandidates.Count == 0 || fruit < 0) return;
        m_correctButton = GetIndex(m_buttonCandidates, rand);
        m_fruitCandidates.Remove(fruit);
        AssignButtonSprite(fruit, m_correctButton);
        while (m_buttonCandidates.Count > 0 && m_fruitCandidates.Count > 0)
            AssignButtonSprite(GetIndex(m_fruitCandidates, rand), GetIndex(m_buttonCandidates, rand));
        m_awaitingAnswer = true;
        m_buttonRow?.SetActive(true);
    }

    public bool GetHintStep(ref HintStep step)
    {
        if (!m_awaitingAnswer || m_correctButton < 0 || m_correctButton >= m_buttons.Count || m_buttons[m_correctButton] == null) return false;
        step.Source = m_buttons[m_correctButton].Owner;
        step.Delay = m_hintDelay;
        return true;
    }

    static int GetIndex(List<int> list, RandomSource rand)
    {
        int at = rand.Range(0, list.Count);
        int value = list[at];
        list.RemoveAt(at);
        return value;
    }

    void AssignButtonSprite(int fruit, int button)
    {
        var image = m_buttons[button];
        if (image == null) return;
        image.Owner.SetActive(true);
        ButtonOf(image).SetActive(true);
        image.Sprite = Fruits[fruit].sprite;
        image.Color.A = 1f;
        if (image.Sprite != null)
            image.Owner.Rect.SetSize(new Vector2(image.Sprite.Width, image.Sprite.Height) / m_buttonPictureDivisor);
    }

    /// <summary>The button a picture sits on: its parent, unless the picture is the button itself.</summary>
    SceneObject ButtonOf(UiImage picture)
    {
        var parent = picture.Owner.Parent;
        return parent != null && parent != m_buttonRow ? parent : picture.Owner;
    }

    /// <summary>The fruit item of the bag on the scale, or none.</summary>
    public Item? CurrentFruit => CurrentBag != null ? m_currentFruit : null;

    void Send(string id) => BroadcastEvent(new BaseSenderEv(SenderId, id));
}
