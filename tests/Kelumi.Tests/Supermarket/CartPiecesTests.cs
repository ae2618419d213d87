/*
 * Tests the flight of a fruit into the cart, the snapback of a toy to its shelf and the saving of
 * the chosen ribbon. Enter loads the cashier, puts an event recorder on the main screen and lets
 * the test add its own objects before the scene's next frames run. The test then sends an event
 * through the recorder, as a scene object would, and checks the component's position, parent,
 * saved data or answering events.
 */
using System.Numerics;
using Kelumi.Supermarket;
using Platform;
using Platform.Assets;
using Platform.Scene;
using Tarvolen;
using Tarvolen.Pretend;

namespace Kelumi.Tests.Supermarket;

/// <summary>The small pretend pieces around the cart, each on an object added to the real cashier scene before it starts.</summary>
[Collection(EngineCollection.Name)]
public sealed class CartPiecesTests : IDisposable
{
    readonly GameHost game = new();
    EventRecorder rec = null!;

    public void Dispose() => game.Dispose();

    const string Screen = "Canvas/MainScreen";

    /// <summary>Loads the cashier with an empty cart; <paramref name="add"/> builds test objects before the scene starts.</summary>
    void Enter(Action<SceneObject> add)
    {
        game.Start("Menu");
        // The load takes effect in the next step. The recorder and the test's objects go in after
        // it and before the two further steps, so they start together with the scene.
        game.Host.Loop.Scenes.LoadScene("Cashier");
        game.Host.Step();
        var screen = game.Find(Screen);
        rec = EventRecorder.AddTo(screen);
        add(screen);
        game.Host.Step(2);
    }

    /// <summary>
    /// The sender is fixed to "test", so events must be sent under that name to match.
    /// </summary>
    static BaseReceiverEv Receiver(string id, ComparisonType compare = ComparisonType.Match) =>
        new() { m_type = EventScope.Global, m_eventId = id, m_compareEvType = compare, m_senderId = "test" };

    sealed class Target : ICartTarget
    {
        /// <summary>
        /// A field that the test sets directly stands in for the position a real cart would
        /// compute.
        /// </summary>
        public Vector2 Pos;
        public Vector2 GetTargetPos() => Pos;
    }

    [Fact]
    public void A_fruit_flies_in_an_arc_into_the_cart_and_reports_itself_on_the_frame_after_arriving()
    {
        ToCart toCart = null!;
        Enter(screen =>
        {
            var fruit = new SceneObject("Apple", screen);
            fruit.Rect.AnchoredPosition = new Vector2(-300, -100);
            fruit.AddComponent<PtdObject>();
            toCart = fruit.AddComponent<ToCart>();
            toCart.m_onToCart = Receiver("ev_to_cart");
        });
        toCart.InitItemToCart(new Target { Pos = new Vector2(200, -50) });
        rec.Send("test", "ev_to_cart");
        var rect = toCart.Host.Rect;
        float highest = float.MinValue;
        // The flight is driven by hand: 30 updates of 1/60 s make the half second it takes to
        // arrive.
        for (int i = 0; i < 30; i++)
        {
            toCart.UpdateToCart(1f / 60f);
            highest = MathF.Max(highest, rect.AnchoredPosition.Y);
        }
        Assert.Equal(new Vector2(200, -50), rect.AnchoredPosition);
        // The fruit starts at height -100 and ends at -50, so a straight path would never rise
        // above 0.
        Assert.True(highest > 0f, "the fruit flew straight");
        Assert.Equal(0, rec.Count("ev_check_apple"));
        // The 31st update sends the event and the 32nd must not repeat it. Its sender is "fruit",
        // not the name of the object.
        toCart.UpdateToCart(1f / 60f);
        Assert.Single(rec.Events, e => e.sender == "fruit" && e.id == "ev_check_apple");
        toCart.UpdateToCart(1f / 60f);
        Assert.Equal(1, rec.Count("ev_check_apple"));
        Assert.False(toCart.IsFlying);
    }

    [Fact]
    public void A_snapped_back_thing_flies_home_and_rejoins_its_parent()
    {
        SnapbackToParent snap = null!;
        SceneObject home = null!, toy = null!;
        Enter(screen =>
        {
            home = new SceneObject("Shelf", screen);
            home.AddComponent<PtdObject>();
            toy = new SceneObject("Toy", home);
            toy.Rect.AnchoredPosition = new Vector2(120, 40);
            toy.AddComponent<PtdObject>();
            snap = toy.AddComponent<SnapbackToParent>();
            snap.m_onSnapback = Receiver("ev_snap");
        });
        // Taken before the toy changes parent, in world coordinates, because anchored positions
        // under two different parents cannot be compared.
        var start = toy.Rect.WorldPosition;
        toy.SetParent(game.Find(Screen), true);
        toy.Rect.AnchoredPosition += new Vector2(300, -200);
        rec.Send("test", "ev_snap");
        // This event goes out as soon as the snapback starts, while ev_attached_back below belongs
        // to its end.
        Assert.Single(rec.Events, e => e.sender == "Toy" && e.id == "ev_on_snapback");
        game.Host.RunSeconds(0.6f);
        Assert.True(Vector2.Distance(start, toy.Rect.WorldPosition) < 0.5f);
        Assert.Same(home, toy.Parent);
        // The pretend objects keep a parent link of their own, which has to follow the scene
        // parent.
        Assert.Same(home.GetComponent<PtdObject>(), toy.GetComponent<PtdObject>()!.Parent);
        Assert.False(toy.GetComponent<PtdObject>()!.IsInAction);
        Assert.Single(rec.Events, e => e.sender == "Toy" && e.id == "ev_attached_back");
    }

    [Theory]
    [InlineData("ev_ribbon_2", "cake-ribbonB")]
    [InlineData("ev_ribbon_4", "cake-ribbonD")]
    [InlineData("ev_ribbon_5", "")]
    [InlineData("ev_ribbon_0", "")]
    public void The_ribbon_number_picks_the_trips_ribbon(string ev, string ribbon)
    {
        using var log = Log.Capture();
        Enter(screen =>
        {
            var o = new SceneObject("Ribbons", screen);
            o.AddComponent<PtdObject>();
            var save = o.AddComponent<SaveRibbon>();
            save.m_onSaveRibbon = Receiver("ev_ribbon_", ComparisonType.StartsWith);
            var store = ContentStore.FindDefault()!;
            // The order of the list gives the numbers, counted from one: ev_ribbon_2 picks B. With
            // four ribbons, 0 and 5 are out of range, save an empty name and log an error.
            save.m_ribbonSprites = "ABCD".Select(c => store.LoadSprite("cartitems/cake-ribbon" + c)!).ToList();
        });
        rec.Send("test", ev);
        Assert.Equal(ribbon, game.Persister.RibbonName);
        Assert.Equal(ribbon.Length == 0, log.Messages(LogLevel.Error).Any(m => m.Contains("names no ribbon")));
    }
}
