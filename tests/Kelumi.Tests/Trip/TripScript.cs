using System.Globalization;
using System.Numerics;
using Kelumi.Minigames.Sweet;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Pretend;

namespace Kelumi.Tests.Trip;

/// <summary>
/// A child's hands on the real scenes, step by step: the lobby's list card, the sweet aisle's boxes
/// and jars, the cashier's goods and notes, the gacha's receipt, crank and arrow. Shared by the tests
/// of each scene and by the whole-trip test, so each step is scripted once.
/// </summary>
public sealed class TripScript
{
    public const string Screen = "Canvas/MainScreen";

    public TripScript(GameHost game) => Game = game;

    public GameHost Game { get; }
    HeadlessHost Host => Game.Host;

    /// <summary>The recorder of the scene entered last (see <see cref="ArriveIn"/>).</summary>
    public EventRecorder Rec { get; private set; } = null!;

    /// <summary>Runs until the named scene is the active one, then puts a recorder into its screen (the menu has none) before it starts.</summary>
    public void ArriveIn(string scene)
    {
        Assert.True(Host.RunUntil(() => Host.Loop.Scenes.ActiveSceneName == scene, 600),
            $"never reached {scene}; now in {Host.Loop.Scenes.ActiveSceneName}");
        if (Host.Loop.Find(Screen) != null) Listen();
        Game.WaitForScene(scene);
    }

    /// <summary>Puts a recorder into the scene just loaded, before its game controller registers objects.</summary>
    public void Listen() => Rec = EventRecorder.AddTo(Game.Find(Screen));

    /// <summary>Taps an object where a finger can reach it: its middle must be on the screen.</summary>
    public void TapSeen(SceneObject o)
    {
        AssertOnScreen(o);
        Host.Tap(o);
    }

    /// <summary>Drags from one object's middle to another's, both on the screen.</summary>
    public void DragSeen(SceneObject from, SceneObject to, int frames = 12)
    {
        AssertOnScreen(from);
        AssertOnScreen(to);
        Host.Drag(from, to, frames);
    }

    void AssertOnScreen(SceneObject o)
    {
        var c = HeadlessHost.CentreOf(o);
        Assert.True(c.X >= 0 && c.Y >= 0 && c.X < Host.Loop.ScreenWidth && c.Y < Host.Loop.ScreenHeight,
            $"{o.Path} is off the screen at {c}");
    }

    public void TapSeen(string path) => TapSeen(Game.Find(path));

    // ---- Lobby ----

    /// <summary>Swipes the lobby's panorama right to left until the object's middle is well inside the screen, or the panorama stops at its end.</summary>
    public void SwipeToward(SceneObject o)
    {
        float w = Host.Loop.ScreenWidth, h = Host.Loop.ScreenHeight;
        float Left() => HeadlessHost.CentreOf(o).X;
        for (int i = 0; i < 12 && Left() > w * 0.7f; i++)
        {
            float before = Left();
            Host.Drag(new Vector2(w * 0.75f, h * 0.3f), new Vector2(w * 0.25f, h * 0.3f), 10);
            Host.RunSeconds(0.5f);
            if (Left() == before) break;
        }
        Assert.True(Left() > 0 && Left() < w - 100, $"swiping never brought {o.Path} into view (at {HeadlessHost.CentreOf(o)})");
    }

    public KSMList LobbyList => Game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!;

    public KSMListContainer LobbyCard(string entry) => LobbyList.Containers.Single(c => c.GetItemName() == entry);

    /// <summary>In a freshly opened lobby: the new trip's list pop-up, if shown, is tapped away and Pimi walks in. Whether it was shown.</summary>
    public bool SettleInLobby()
    {
        Host.RunSeconds(0.2f);
        var popup = Game.Find(Screen + "/TripPopup");
        bool shown = popup.ActiveSelf;
        if (shown) TapSeen(popup);
        Host.RunSeconds(4f); // Pimi walks in
        return shown;
    }

    /// <summary>Taps the lobby's card of an aisle and waits in the aisle's scene.</summary>
    public void EnterAisle(string entry, string scene)
    {
        TapSeen(LobbyCard(entry).Owner);
        ArriveIn(scene);
        Host.Step(2);
    }

    // ---- Sweet aisle ----

    public SweetController Sweet => Game.Find(Screen).GetComponent<SweetController>()!;
    public SweetScoop Scoop => Game.Find(Screen + "/Scoop").GetComponent<SweetScoop>()!;
    public JarManager Jars => Game.Find(Screen + "/JarSlot").GetComponent<JarManager>()!;
    public SweetCorrectAnimation Container => Sweet.m_sweetCorrectAnimation!;
    SceneObject Box(string sweet) => Sweet.SweetBoxes.Single(b => b.SweetsName == sweet).Owner;

    /// <summary>Taps a box and waits until the scoop rests full beside it.</summary>
    public void ScoopFrom(string sweet)
    {
        TapSeen(Box(sweet));
        Assert.True(Host.RunUntil(() => Scoop.CanDrag && !Scoop.Picking && Scoop.PickedObject?.Count > 0
            && Jars.CurrentJar?.Owner.Name == sweet, 300),
            $"the scoop did not fill with {sweet}: canDrag {Scoop.CanDrag} picking {Scoop.Picking} held {Scoop.PickedObject?.Count} jar {Jars.CurrentJar?.Owner.Name} revealed {Jars.RevealedJar?.Name} full {Jars.JarIsFull} drop {Jars.dropToJar}");
        Assert.InRange(Scoop.PickedObject!.Count, 15, 19);
        Assert.All(Scoop.PickedObject!, piece => Assert.Equal(Jars.CurrentJar!.Owner.Layer, piece.Layer));
    }

    /// <summary>Pours by dragging the scoop onto the jar (or by tapping the jar), scooping again until the lid is on.</summary>
    public SweetJar FillJar(string sweet, bool byDrag)
    {
        var jar = Jars.CurrentJar!;
        for (int round = 0; round < 4 && !jar.isFull; round++)
        {
            if (Scoop.PickedObject!.Count == 0) ScoopFrom(sweet);
            if (byDrag) DragSeen(Scoop.Owner, jar.Owner);
            else TapSeen(jar.Owner);
            Assert.True(Host.RunUntil(() => jar.isFull || (Scoop.CanDrag && Scoop.PickedObject!.Count == 0 && !Scoop.Picking), 600),
                "the pour did not end");
            Host.RunUntil(() => jar.isFull, 180); // the pile settles
        }
        Assert.True(jar.isFull, $"the {sweet} jar never filled");
        Assert.True(jar.Lid!.Owner.ActiveSelf);
        return jar;
    }

    /// <summary>Scoops and fills a listed sweet's jar and waits until it stands in the basket.</summary>
    public SweetJar DeliverJar(string sweet, bool byDrag)
    {
        ScoopFrom(sweet);
        var jar = FillJar(sweet, byDrag);
        Assert.True(Host.RunUntil(() => Container.InPlace.Contains(jar.Owner)
            && Rec.Events.Count(e => e.sender == "sweet" && e.id == "ev_check_" + sweet) == 1, 300), "the jar did not reach the container");
        Host.Step(2);
        return jar;
    }

    // ---- Cashier ----

    public CashierController Cashier => Game.Find(Screen + "/CashierGame").GetComponent<CashierController>()!;
    public PaymentCashController Payment => Game.Find(Screen + "/Payment").GetComponent<PaymentCashController>()!;
    public string Till => Game.Find(Screen + "/Till/TillText").GetComponent<UiText>()!.Text;
    public SceneObject Belt => Game.Find(Screen + "/Belt");

    /// <summary>Runs frame by frame until the condition holds, adding up every change of the till on the way.</summary>
    public void RunCountingPrices(Func<bool> until, List<int> prices, int maxFrames = 2000)
    {
        int last = int.Parse(Till, CultureInfo.InvariantCulture);
        for (int i = 0; i < maxFrames && !until(); i++)
        {
            Host.Step();
            int now = int.Parse(Till, CultureInfo.InvariantCulture);
            if (now != last) prices.Add(now - last);
            last = now;
        }
        Assert.True(until(), "the cashier did not get there");
    }

    /// <summary>A note's value, from its name ("Note20_…").</summary>
    public static int ValueOf(MoneyDrag note) =>
        int.Parse(note.Owner.Name.Substring(4, note.Owner.Name.IndexOf('_') - 4), CultureInfo.InvariantCulture);

    /// <summary>The notes in Pimi's hand, topmost first.</summary>
    public List<SceneObject> NotePile() => Game.Find(Screen + "/PimiHand").Children.Reverse().ToList();

    /// <summary>The top note is dragged a little and let go (then <paramref name="afterDrag"/> looks); the others are tapped off the pile.</summary>
    public void HandOverNotes(Action? afterDrag = null)
    {
        var pile = NotePile();
        AssertOnScreen(pile[0]);
        Host.Drag(HeadlessHost.CentreOf(pile[0]), HeadlessHost.CentreOf(pile[0]) + new Vector2(-60, 10), 6);
        afterDrag?.Invoke();
        foreach (var n in pile.Skip(1)) TapSeen(n);
        Assert.True(Host.RunUntil(() => Rec.Count("ev_payment_done") == 1, 120), "the payment never finished");
    }

    // ---- Gacha ----

    public GachaPrizeController Gacha => Game.Find(Screen + "/Reveal").GetComponent<GachaPrizeController>()!;

    /// <summary>Receipt into the slot, a turn of the crank, up to the arrow; the shown prize (or −1 for the trophy).</summary>
    public int PlayMachine()
    {
        var crank = Game.Find(Screen + "/Crank").GetComponent<PtdTappable>()!;
        Assert.False(crank.IsTappable());
        TapSeen(Screen + "/Receipt");
        Assert.True(Host.RunUntil(() => crank.IsTappable(), 120), "the crank never woke up");
        Assert.False(Game.Find(Screen + "/Receipt").ActiveSelf);
        TapSeen(Screen + "/Crank");
        var next = Game.Find(Screen + "/Next");
        Assert.True(Host.RunUntil(() => next.ActiveSelf, 600), "the arrow never showed");
        return Gacha.ChosenIndex;
    }

    /// <summary>Taps the machine's arrow and waits in the scene it leads to.</summary>
    public void LeaveMachine(string expected)
    {
        TapSeen(Screen + "/Next");
        Host.Step();
        Assert.Equal(expected, Game.Scenes.System<SceneTransition.SceneTransitionManager>()!.NextScene);
        ArriveIn(expected);
    }
}
