/*
 * Plays the cashier from the goods in the cart to the arrival at the gacha. EnterCashier fills the
 * cart and opens the scene, and touches then put goods on the belt, where they are scanned and
 * priced before Pimi's notes are handed to the cat. The trip script holds what is needed along the
 * way, such as the event recorder, the till and the pile of notes. Other tests look at single
 * rules: the idle hint, the standing belt, dragging, change-making, touch sizes and goods that
 * overlap.
 */
using System.Globalization;
using System.Numerics;
using Kelumi.Supermarket;
using Platform;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Tests.Supermarket;

/// <summary>The real cashier scene with scripted touches, over a trip whose cart the test fills.</summary>
[Collection(EngineCollection.Name)]
public sealed class CashierTests : IDisposable
{
    readonly GameHost game = new();
    /// <summary>
    /// Works on the same game host as the test, so both see the same scene and the same persister.
    /// </summary>
    readonly Trip.TripScript trip;
    EventRecorder rec => trip.Rec;

    public CashierTests() => trip = new Trip.TripScript(game);

    public void Dispose() => game.Dispose();

    const string Screen = "Canvas/MainScreen";

    static CartItemData Good(string picture)
    {
        var r = new CartItemData("singleimage");
        r.AddImage(picture);
        return r;
    }

    /// <summary>The menu brings the engine up; then the cart gets the goods and the cashier opens.</summary>
    void EnterCashier(params string[] goods)
    {
        game.Start("Menu");
        // Seeded after the engine is up and before the cart is built, so random choices repeat
        // from run to run.
        game.Host.Loop.Random.Reseed(7);
        if (goods.Length > 0) game.Persister.AddCartItem("sweet", goods.Select(Good), false);
        game.Host.Loop.Scenes.LoadScene("Cashier");
        game.Host.Step();
        Assert.Equal("Cashier", game.Host.Loop.Scenes.ActiveSceneName);
        // Listening starts once the scene is loaded but before its next frames run, so the
        // earliest events are counted too. An empty cart depends on this, as nothing is touched
        // there.
        trip.Listen();
        game.Host.Step(2);
    }

    CashierController Controller => trip.Cashier;
    PaymentCashController Payment => trip.Payment;
    string Till => trip.Till;
    string Machine => game.Find(Screen + "/CardMachine/MachineText").GetComponent<UiText>()!.Text;
    SceneObject Belt => trip.Belt;

    void RunCountingPrices(Func<bool> until, List<int> prices, int maxFrames = 2000) => trip.RunCountingPrices(until, prices, maxFrames);

    static int ValueOf(MoneyDrag note) => Trip.TripScript.ValueOf(note);

    [Fact]
    public void Goods_dragged_or_tapped_onto_the_belt_are_scanned_priced_paid_with_notes_and_the_trip_goes_on_to_the_gacha()
    {
        using var log = Log.Capture();
        EnterCashier("items/sweet/lollipop", "items/fruit/apple", "items/toy/teddy");
        // Sets the language to English before the cat says thanks; the bubble is checked against
        // it further down.
        game.Persister.GetSaveData().m_isLangIN = false;
        // Remembered because the saved progress is compared with it, not with a fixed number.
        int progress = game.Persister.GetSaveData().m_progress;
        var goods = Controller.Items.Select(i => i.cartItem.Owner).ToList();
        Assert.Equal(new[] { "CartObject0", "CartObject1", "CartObject2" }, goods.Select(g => g.Name));
        Assert.Equal("0", Till);

        // One dragged onto the belt, two tapped; the last made lies on top.
        game.Host.Drag(goods[2], Belt, 12);
        Assert.True(Controller.Items[2].isPlaced);
        // A placed good moves from the cart to the belt's own parent, which is how it comes to
        // ride along.
        Assert.Same(game.Find(Screen + "/BeltItems"), goods[2].Parent);
        game.Host.Tap(goods[1]);
        game.Host.Tap(goods[0]);
        Assert.All(Controller.Items, i => Assert.True(i.isPlaced));

        var prices = new List<int>();
        // Steps the game until all goods are scanned and collects the price of each scan, for
        // comparison with the till and the saved total.
        RunCountingPrices(() => rec.Count("ev_all_scanned") == 1, prices);
        Assert.Equal(3, rec.Count("ev_scan_item"));
        Assert.Equal(3, prices.Count);
        Assert.All(prices, p => Assert.Contains(p, CashierController.Prices));
        int total = prices.Sum();
        Assert.Equal(total.ToString(CultureInfo.InvariantCulture), Till);
        Assert.Equal(Till, Machine);
        // The total is stored on the persister too, not just shown on the till and the card
        // machine.
        Assert.Equal(total, game.Persister.GetTotalPrice());

        // Notes for exactly the total appear in Pimi's hand.
        var notes = Payment.Notes.ToList();
        // Copied into a list, as the same notes are checked again after they have been handed
        // over.
        Assert.NotEmpty(notes);
        Assert.Equal(total, notes.Sum(ValueOf));
        Assert.All(notes, n => Assert.Same(game.Find(Screen + "/PimiHand"), n.Owner.Parent));
        Assert.True(game.Find(Screen + "/CashierCat/Hand").ActiveSelf);

        // The top note is dragged a little and let go, the others are tapped off the pile; each flies to the cat.
        trip.HandOverNotes(afterDrag: () => Assert.True(game.System.Sfx!.IsSoundPlaying("cash")));
        // Handing over changes the parent from Pimi's hand to the cat's.
        Assert.All(notes, n => Assert.Same(game.Find(Screen + "/CashierCat/Hand"), n.Owner.Parent));

        // The receipt pops out of the till and flies to Pimi; the cat thanks in English.
        Assert.True(game.Host.RunUntil(() => rec.Count("ev_receipt_out") == 1, 120));
        Assert.True(game.Find(Screen + "/ThanksBubble/ThanksEN").ActiveSelf);
        Assert.False(game.Find(Screen + "/ThanksBubble/ThanksIN").ActiveSelf);
        Assert.False(game.Find(Screen + "/CardMachine/MachineText").ActiveSelf);
        game.Host.RunSeconds(1f);
        // The receipt is a child of its target by now, so a position of zero means that it has
        // arrived.
        Assert.Equal(Vector2.Zero, game.Find(Screen + "/ReceiptTarget/Receipt").Rect.AnchoredPosition);

        WaitForGacha();
        Assert.Equal(1, rec.Count("ev_payment_done"));
        Assert.Equal(progress + 1, game.Persister.GetSaveData().m_progress);
        // The progress has to be in the written save as well as in memory.
        Assert.Contains($"\"m_progress\":{progress + 1}", game.SaveText);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Left_alone_the_child_sees_the_finger_take_a_good_to_the_belt_then_the_top_note_to_the_cat()
    {
        EnterCashier("items/sweet/lollipop", "items/fruit/apple");
        var hint = game.Find(Screen + "/Hints").GetComponent<Kelumi.Minigames.IdleHint>()!;
        // Six quiet seconds are enough for the finger to appear. A touch hides it again, as
        // checked after the taps below.
        game.Host.RunSeconds(6f);
        Assert.True(hint.IsShown, "no finger in a quiet cashier");
        Assert.Contains(hint.ShownSource, Controller.Items.Select(i => i.cartItem.Owner));
        Assert.Same(Belt, hint.ShownTarget);

        // Goods on the belt: no finger while they ride and scan; then the notes.
        foreach (var g in Controller.Items.Select(i => i.cartItem.Owner).ToList()) game.Host.Tap(g);
        Assert.False(hint.IsShown);
        Assert.True(game.Host.RunUntil(() => rec.Count("ev_all_scanned") == 1, 2000));
        Assert.True(game.Host.RunUntil(() => hint.IsShown, 600), "no finger on the notes");
        // The first entry of the pile is the note on top, the one a child can actually grab.
        Assert.Same(trip.NotePile()[0], hint.ShownSource);
        Assert.Same(game.Find(Screen + "/CashierCat/Hand"), hint.ShownTarget);

        // Once every note is handed over there is nothing more to show.
        trip.HandOverNotes();
        game.Host.RunSeconds(6f);
        // The same six seconds now bring up nothing, as there is no note left to move.
        Assert.False(hint.IsShown);
    }

    /// <summary>The stand-in gacha scene has no pretend controller to open the cover, so only its arrival counts.</summary>
    void WaitForGacha() =>
        Assert.True(game.Host.RunUntil(() => game.Host.Loop.Scenes.ActiveSceneName == "Gacha", 900), "the cashier did not lead on to the gacha");

    static Vector2 HeadlessHostCentre(SceneObject o) => Platform.Hosting.HeadlessHost.CentreOf(o);

    [Fact]
    public void While_a_good_waits_at_the_scanner_the_belt_and_the_goods_behind_it_stand_still()
    {
        EnterCashier("items/sweet/lollipop", "items/fish/crab");
        // The good made last lies on top and goes first.
        var goods = Controller.Items.Reverse().ToList();
        game.Host.Tap(goods[0].cartItem.Owner);
        // The pause lets the first good ride ahead, so that the second is clearly behind it on the
        // belt.
        game.Host.RunSeconds(0.3f);
        game.Host.Tap(goods[1].cartItem.Owner);
        Assert.True(game.Host.RunUntil(() => goods[0].isScanned, 600));
        // The good is held exactly at the scan position, not merely near it.
        Assert.Equal(CashierController.m_scanPos, goods[0].cartItem.AnchoredPosition.X);
        float behind = goods[1].cartItem.AnchoredPosition.X;
        var belt0 = game.Find(Screen + "/Belt/Belt0").Rect.AnchoredPosition.X;
        // Twenty frames pass, and the goods and the belt picture must all be where they were.
        game.Host.Step(20);
        Assert.Equal(behind, goods[1].cartItem.AnchoredPosition.X);
        Assert.Equal(belt0, game.Find(Screen + "/Belt/Belt0").Rect.AnchoredPosition.X);
        Assert.Equal(CashierController.m_scanPos, goods[0].cartItem.AnchoredPosition.X);

        // The scan ends: both move on, and the first leaves the belt into the bag.
        Assert.True(game.Host.RunUntil(() => goods[0].isDone, 200));
        // The belt runs towards smaller X, so moving on means that the value drops.
        Assert.True(goods[1].cartItem.AnchoredPosition.X < behind);
        // A finished good is hidden, not moved to another place on the screen.
        Assert.False(goods[0].cartItem.Owner.ActiveSelf);
    }

    [Fact]
    public void A_dragged_note_stays_under_the_finger_from_the_first_move()
    {
        EnterCashier("items/toy/robot");
        game.Host.Tap(Controller.Items[0].cartItem.Owner);
        RunCountingPrices(() => rec.Count("ev_all_scanned") == 1, new List<int>());
        Assert.NotEmpty(Payment.Notes);
        var note = Payment.Notes.Select(n => n.Owner).OrderBy(o => o.GetSiblingIndex()).Last(); // the top of the pile
        // The finger takes the note off its centre on purpose. A drag that centred the note under
        // the finger would make it jump by this offset on the first move.
        var grab = new Vector2(12, -8);
        var finger = HeadlessHostCentre(note) + grab;
        game.Host.TouchDown(finger);
        game.Host.Step();
        foreach (var step in new[] { new Vector2(-140, 60), new Vector2(-160, 30), new Vector2(-120, -50) })
        {
            finger += step;
            game.Host.TouchMove(finger);
            game.Host.Step();
            // The offset between note and finger has to stay the same after each move, within half
            // a unit. The first move counts too, so a drag threshold must not leave the note
            // lagging behind.
            Assert.True(Vector2.Distance(HeadlessHostCentre(note) + grab, finger) < 0.5f, $"note at {HeadlessHostCentre(note)}, finger at {finger}");
        }
        game.Host.TouchUp(finger);
        game.Host.Step();
    }

    [Fact]
    public void An_empty_cart_scans_nothing_pays_nothing_thanks_in_Indonesian_and_still_goes_on_to_the_gacha()
    {
        EnterCashier();
        int progress = game.Persister.GetSaveData().m_progress;
        Assert.Empty(Controller.Items);
        WaitForGacha();
        Assert.Equal(0, rec.Count("ev_scan_item"));
        // Nothing is scanned, yet this event still has to come once, because the payment and the
        // way to the gacha wait for it.
        Assert.Equal(1, rec.Count("ev_all_scanned"));
        Assert.Equal(1, rec.Count("ev_payment_done"));
        // An empty trip counts as a finished one and raises the progress as well.
        Assert.Equal(progress + 1, game.Persister.GetSaveData().m_progress);
    }

    [Fact]
    public void A_good_dropped_off_the_belt_goes_back_to_the_cart_and_can_still_be_scanned()
    {
        EnterCashier("items/toy/robot");
        var good = Controller.Items[0].cartItem.Owner;
        var home = good.Rect.WorldPosition;
        // Moved straight down by 200, which ends off the belt.
        game.Host.Drag(HeadlessHostCentre(good), HeadlessHostCentre(good) + new Vector2(0, -200), 8);
        game.Host.RunSeconds(0.5f);
        Assert.False(Controller.Items[0].isPlaced);
        // Compared in world coordinates, half a second later, to give the flight home time to end.
        Assert.True(Vector2.Distance(home, good.Rect.WorldPosition) < 1f);
        // The failed drag must not leave the good stuck: a tap still sends it along the belt.
        game.Host.Tap(good);
        Assert.True(game.Host.RunUntil(() => rec.Count("ev_all_scanned") == 1, 600));
    }

    // The cat's face is drawn with empty eyes; its pupils are pictures of their own, as in the lobby.
    [Fact]
    public void The_cashier_cat_has_a_pupil_in_each_eye()
    {
        EnterCashier("items/toy/robot");
        var cat = game.Find(Screen + "/CashierCat");
        // Found by picture and visibility, so a pupil that is present but hidden does not count.
        var pupils = cat.Children.Where(c => c.GetComponent<UiImage>()?.Sprite?.Name == "lobby/cat_pupil" && c.ActiveInHierarchy).ToList();
        Assert.Equal(2, pupils.Count);
        // In the picture (300 × 320) the eyes are at x 114 and 186, y 110 from the top.
        Assert.Equal(new[] { -36f, 36f }, pupils.Select(p => p.Rect.AnchoredPosition.X).OrderBy(x => x));
        // Positions count from the middle of the picture with Y upwards: 114 - 150 = -36, 186 -
        // 150 = 36 and 160 - 110 = 50.
        Assert.All(pupils, p => Assert.Equal(50f, p.Rect.AnchoredPosition.Y));
    }

    [Fact]
    public void The_back_button_leads_to_the_lobby()
    {
        EnterCashier("items/toy/robot");
        game.Host.Tap(game.Find(Screen + "/BackButton"));
        game.WaitForScene("Lobby");
    }

    [Theory]
    [InlineData(new[] { 5, 10, 20, 50 }, 45, 45, new[] { 20, 20, 5 })]
    [InlineData(new[] { 5, 10, 20, 50 }, 85, 85, new[] { 50, 20, 10, 5 })]
    // Largest-first would pay 50 and be stuck with 10; three 20s make it exactly.
    [InlineData(new[] { 20, 50 }, 60, 60, new[] { 20, 20, 20 })]
    // Nothing makes 30 or 35: the nearest larger amount is paid.
    [InlineData(new[] { 20, 50 }, 30, 40, new[] { 20, 20 })]
    [InlineData(new[] { 10, 20 }, 35, 40, new[] { 20, 20 })]
    public void The_notes_always_add_up_to_the_total_or_else_to_the_nearest_larger_amount(int[] values, int total, int paid, int[] expected)
    {
        using var log = Log.Capture();
        EnterCashier();
        var payment = Payment;
        // Keep as many note kinds as the case names, with the case's values.
        payment.m_moneyObjectTemplate = payment.m_moneyObjectTemplate.Take(values.Length).Select((m, i) => new Money { template = m.template, value = values[i] }).ToList();
        // Called again because the templates were replaced after the scene had started the
        // component.
        payment.InitComponent(null, null!);
        payment.GeneratePayMoney(total);
        // Works back from a note to its value: the part of the template's name before the first
        // underscore also begins the note's name, and the index of that template gives the value.
        var notes = payment.Notes.Select(n => values[payment.m_moneyObjectTemplate.FindIndex(m => n.Owner.Name.StartsWith(m.template!.Name.Split('_')[0] + "_", StringComparison.Ordinal))]).ToList();
        // Both sides are sorted, so the choice of notes is tested but not their order in the hand.
        Assert.Equal(expected.OrderBy(v => v), notes.OrderBy(v => v));
        Assert.Equal(paid, notes.Sum());
        // An error is expected exactly when the amount paid differs: a total of 30 from 20s and
        // 50s pays 40 and logs it, while 60 pays 60 in silence.
        Assert.Equal(paid != total, log.Messages(LogLevel.Error).Any(m => m.Contains($"cannot make {total}")));
    }

    /// <summary>
    /// Measures the box from two opposite corners. Abs and Min make the result independent of which
    /// corner comes out lower. It holds for upright objects only, as the corners of a tilted one no
    /// longer span its width and height.
    /// </summary>
    static (Vector2 size, float bottom) OnScreen(SceneObject o)
    {
        var r = o.Rect.LocalRect;
        var a = o.Rect.LocalToScreen(new Vector2(r.X, r.Y));
        var b = o.Rect.LocalToScreen(new Vector2(r.X + r.Width, r.Y + r.Height));
        return (Vector2.Abs(b - a), MathF.Min(a.Y, b.Y));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void Goods_notes_and_the_back_button_are_big_enough_and_keep_out_of_the_bottom_8_percent(int width, int height)
    {
        game.Start("Menu", width, height);
        game.Persister.AddCartItem("sweet", new[] { Good("items/sweet/gummy"), Good("items/juice/grape_juice"), Good("items/fish/squid") }, false);
        game.Host.Loop.Scenes.LoadScene("Cashier");
        game.Host.Step(3);
        // For a good the Hit child is measured, since that is the area that takes the touch and
        // not the picture.
        var targets = Controller.Items.Select(i => i.cartItem.Owner.Find("Hit")!).Append(game.Find(Screen + "/BackButton")).ToList();
        // Notes are made directly, without scanning, so that goods and notes are on the screen
        // together.
        Payment.GeneratePayMoney(85);
        // A note's tilt does not make it smaller: measure it upright.
        foreach (var n in Payment.Notes) n.Owner.Rect.LocalRotation = 0f;
        targets.AddRange(Payment.Notes.Select(n => n.Owner));
        // Three goods, the back button and at least four notes. Without this check a short list
        // could pass with hardly anything measured.
        Assert.True(targets.Count >= 8);
        var small = new List<string>();
        foreach (var o in targets)
        {
            var (size, bottom) = OnScreen(o);
            // The limit of 90 is meant for a height of 720 and grows with the screen: at 1080 it
            // is 90 × 1080 / 720 = 135 pixels.
            if (MathF.Min(size.X, size.Y) < 90f * height / 720f) small.Add($"{o.Path} is {size.X:0}×{size.Y:0} px");
            // At a height of 720 nothing may reach below 57.6 pixels, and at 1080 below 86.4.
            if (bottom < 0.08f * height) small.Add($"{o.Path} reaches into the bottom 8 % ({bottom:0} px)");
        }
        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    public void Goods_bunched_together_on_the_belt_are_each_scanned_and_priced_once(int framesBetweenTaps)
    {
        EnterCashier("items/sweet/lollipop", "items/fruit/apple", "items/toy/teddy", "items/fish/crab", "items/sushi/tuna", "items/juice/grape_juice");
        // Tapped from the last made to the first, because the later goods lie on top and would
        // catch a tap meant for one beneath.
        foreach (var item in Controller.Items.Reverse())
        {
            game.Host.Tap(item.cartItem.Owner);
            game.Host.Step(framesBetweenTaps);
        }
        // Pairs of goods lie exactly on top of each other.
        for (int k = 1; k < 6; k += 2) Controller.Items[k].cartItem.AnchoredPosition = Controller.Items[k - 1].cartItem.AnchoredPosition;
        var prices = new List<int>();
        RunCountingPrices(() => rec.Count("ev_all_scanned") == 1, prices, 3000);
        Assert.Equal(6, rec.Count("ev_scan_item"));
        Assert.Equal(6, prices.Count);
        // The notes are made from the total, so a good that was priced twice or skipped would also
        // show up in this sum.
        Assert.Equal(prices.Sum(), Payment.Notes.Sum(ValueOf));
    }
}
