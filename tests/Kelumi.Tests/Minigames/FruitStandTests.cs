/*
 * Plays the fruit stand with simulated drags and taps, and checks the scene, the recorded events
 * and the saved cart. A test enters through the lobby, then for each bag calls FillBag, which ends
 * when the stand awaits an answer, and Weigh, which needs that state and returns after the bag has
 * landed. The game host and the event recorder are shared by the helpers; the recorder is replaced
 * at each scene arrival, so event counts restart there. Other tests cover misplaced pieces, idle
 * hints, simultaneous flights, returning mid-trip and unusual records.
 */
using System.Numerics;
using Kelumi.Minigames;
using Kelumi.Minigames.Fruit;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Tests.Minigames;

/// <summary>
/// The fruit stand played through the shipped lobby and scene with scripted drags and taps: the
/// bag filled from the crate with rotten fruit sorted into the bin, weighed with a wrong and a right
/// answer, its label stamped, the bag's arc into the cart, the list ticked and the lobby ticked.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FruitStandTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test swaps in a host with other content; Dispose then releases
    /// whichever host is current.
    /// </summary>
    GameHost game = new(shippedOnly: true);
    EventRecorder rec = null!;

    public void Dispose() => game.Dispose();

    const string Screen = AisleTrip.Screen;
    /// <summary>
    /// The order matters: a fruit's index selects its entry in Weight.Fruits and Weight.m_bags, and
    /// index plus one is the number in its event ids. Grape has index 3, so its bag is shown by
    /// "ev_show_bag4".
    /// </summary>
    static readonly string[] Fruits = { "apple", "banana", "orange", "grape", "watermelon", "pear" };

    FruitWeightController Weight => game.Find(Screen).GetComponent<FruitWeightController>()!;
    FruitController Cart => game.Find(Screen).GetComponent<FruitController>()!;
    FruitCrate Crate => game.Find(Screen + "/Piece").GetComponent<FruitCrate>()!;
    IdleHint Hint => game.Find(Screen).GetComponent<IdleHint>()!;
    /// <summary>
    /// Comparing the source tells the hint on the piece from the one on an answer button, since
    /// both come from the same IdleHint.
    /// </summary>
    bool CrateHintShown => Hint.ShownSource == Piece;
    SceneObject Piece => game.Find(Screen + "/Piece");
    KSMList List => game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!;
    SceneObject Done => game.Find(Screen + "/DoneButton");
    bool Playing(string clip) => game.System.Sfx!.IsSoundPlaying(clip);

    void EnterFromLobby(int seed, params string[] listed)
    {
        AisleTrip.Plan(game, "fruit", listed, "aisle9", seed, unknownToo: true);
        AisleTrip.WalkInAndTapCard(game, "aisle9", "Arch_fruit/Blockerfruit");
        rec = AisleTrip.ArriveIn(game, "Fruit");
        game.Host.Step(2);
    }

    /// <summary>
    /// Covers the events since the latest scene arrival, which is why callers compare against an
    /// earlier count or a running total.
    /// </summary>
    int Count(string sender, string id) => rec.Events.Count(e => e.sender == sender && e.id == id);

    void WaitForPiece() => Assert.True(game.Host.RunUntil(() => Crate.IsReady, 120), "no piece came to the crate");

    void DropPieceOn(string target)
    {
        // The piece has to be ready in the crate when this is called; the drag starts at its
        // centre and ends at the target's.
        var from = HeadlessHost.CentreOf(Piece);
        game.Host.Drag(from, HeadlessHost.CentreOf(game.Find(Screen + "/" + target)), 8);
    }

    /// <summary>Fills the bag on the scale: a rotten piece is first refused by the bag, then sorted into the bin.</summary>
    void FillBag(ref int sortedOut)
    {
        var bag = Weight.CurrentBag!;
        // Each pass settles one piece. With three pieces to a bag and one rotten piece among those
        // offered, the loop runs four times.
        while (!Weight.AwaitingAnswer)
        {
            WaitForPiece();
            int before = BagLook.PiecesShown(bag);
            if (Crate.IsRotten)
            {
                DropPieceOn("BagArea");
                // Checked right after the drop, before the half second in which the piece returns
                // to the crate.
                Assert.True(Playing("oops"));
                game.Host.RunSeconds(0.5f);
                Assert.True(Crate.IsReady, "a rotten piece let go on the bag goes back to the crate");
                Assert.Equal(before, BagLook.PiecesShown(bag));
                DropPieceOn("Bin");
                game.Host.RunSeconds(0.5f);
                // Passed by reference so that the total carries over from bag to bag and stays
                // equal to the recorder's count.
                sortedOut++;
                Assert.Equal(sortedOut, Count(FruitCrate.SenderId, "ev_sorted_out"));
                Assert.Equal(before, BagLook.PiecesShown(bag));
                // The next piece may be fresh or rotten, so it has to be waited for and examined
                // from the top.
                continue;
            }
            DropPieceOn("BagArea");
            game.Host.RunSeconds(0.5f);
            Assert.Equal(before + 1, BagLook.PiecesShown(bag));
            // The scale's digit must follow the number of pieces in the bag after each drop, not
            // just when the bag is full.
            Assert.Equal((before + 1).ToString(), game.Find(Screen + "/Scale/Digit").GetComponent<UiText>()!.Text);
        }
    }

    /// <summary>
    /// Tests count the buttons from 0 and the scene from 1, so Button(2) is "Button3".
    /// </summary>
    SceneObject Button(int i) => game.Find(Screen + "/ButtonRow/Button" + (i + 1));
    Platform.Assets.Sprite? ButtonFruit(int i) => Button(i).Find("Fruit")!.GetComponent<UiImage>()!.Sprite;

    /// <summary>Answers wrongly once, then rightly; checks the buttons and the label's stamp; returns when the bag has landed.</summary>
    void Weigh(string fruit, int bagNumber)
    {
        var fruitSprite = Weight.Fruits.Single(i => i.name == fruit).sprite;
        var shown = Enumerable.Range(0, 3).Select(ButtonFruit).ToList();
        // Expects three buttons with three different fruits, so the test that cuts the record down
        // to two fruits answers by itself instead of calling Weigh.
        Assert.Equal(3, shown.Distinct().Count());
        Assert.Same(fruitSprite, shown[Weight.CorrectButton]);
        // Each answer reads out the bag's count as the scale does: a digit and as many dots.
        string count = game.Find(Screen + "/Scale/Digit").GetComponent<UiText>()!.Text;
        Assert.Equal(Crate.PiecesPerBag.ToString(), count);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(count, Button(i).Find("Count")!.GetComponent<UiText>()!.Text);
            Assert.Equal("fruit/dots/" + count, Button(i).Find("Dots")!.GetComponent<UiImage>()!.Sprite!.Name);
        }

        // The next button along, wrapping from 2 to 0, so it is never the right one.
        int wrong = (Weight.CorrectButton + 1) % 3;
        // Taken beforehand because the same fruit can be weighed several times in one visit; what
        // counts is the increase.
        int corrects = Count(FruitWeightController.SenderId, "ev_correct" + bagNumber);
        int stamps = Count(FruitWeightController.SenderId, "ev_stamp_done" + bagNumber);
        game.Host.Tap(Button(wrong));
        Assert.True(Playing("list_wrong"));
        Assert.Equal(corrects, Count(FruitWeightController.SenderId, "ev_correct" + bagNumber));
        // A wrong answer must leave the row up, or the right one could not be given afterwards.
        Assert.True(game.Find(Screen + "/ButtonRow").ActiveSelf);

        game.Host.Tap(Button(Weight.CorrectButton));
        Assert.True(Playing("list_checked") && Playing("print"));
        Assert.Equal(corrects + 1, Count(FruitWeightController.SenderId, "ev_correct" + bagNumber));
        Assert.False(game.Find(Screen + "/ButtonRow").ActiveSelf);

        // The label is printed and stamped on; then the bag flies in an arc above the straight way to the cart.
        var bag = Weight.CurrentBag!;
        // The flight is followed on this bag, since CurrentBag may already be the next one when it
        // lands.
        var toCart = bag.GetComponent<ToCart>()!;
        Assert.True(game.Host.RunUntil(() => toCart.IsFlying, 120), "the stamped bag never left");
        Assert.True(bag.Find("Label")!.ActiveSelf);
        Assert.Same(fruitSprite, bag.Find(BagLook.LabelFruit)!.GetComponent<UiImage>()!.Sprite);
        Assert.Equal(stamps + 1, Count(FruitWeightController.SenderId, "ev_stamp_done" + bagNumber));
        // Doubles as the bag's resting place on the scale: after landing it must be back at
        // exactly this position.
        var start = bag.Rect.AnchoredPosition;
        var target = Cart.GetTargetPos();
        int checks = Count(ToCart.CheckSender, "ev_check_" + fruit);
        float highest = float.MinValue, smallest = float.MaxValue;
        while (toCart.IsFlying)
        {
            game.Host.Step();
            var p = bag.Rect.AnchoredPosition;
            // Share of the horizontal way covered, used to find the straight line's height at that
            // point. From (100, 200) to (500, 400), a bag at (300, 380) has t = 0.5, where the
            // line is at 300, so it flies 80 above it. Start and target must differ in X.
            float t = Math.Clamp((p.X - start.X) / (target.X - start.X), 0f, 1f);
            highest = MathF.Max(highest, p.Y - (start.Y + (target.Y - start.Y) * t));
            smallest = MathF.Min(smallest, bag.Rect.LocalScale.X);
        }
        Assert.True(highest > 60f, $"the bag flew {highest} above the straight line");
        Assert.InRange(smallest, 0.4f, 0.5f); // down to its picture's size in the cart
        // The landing is reported through an event, so one more frame is run before it is counted.
        game.Host.Step();
        Assert.Equal(checks + 1, Count(ToCart.CheckSender, "ev_check_" + fruit));
        // Its picture stays in the cart; the bag itself is back on the scale, full size, hidden unless it is weighed again.
        Assert.Equal(Weight.CurrentBag == bag, bag.ActiveSelf);
        Assert.Equal(Vector2.One, bag.Rect.LocalScale);
        Assert.Equal(start, bag.Rect.AnchoredPosition);
    }

    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 20).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Two_listed_fruits_are_bagged_sorted_weighed_flown_to_the_cart_and_the_lobby_ticks_the_aisle(int seed)
    {
        // Seeding the shuffle gives each case the same two fruits on every run, so a failing seed
        // can be repeated.
        var pick = new Random(seed);
        var listed = Fruits.OrderBy(_ => pick.Next()).Take(2).ToArray();
        EnterFromLobby(seed, listed);
        Assert.Equal(listed, List.Containers.Select(c => c.GetItemName()));
        // Only the listed bags are out, in list order.
        Assert.Equal(listed, Weight.ActiveBags.Select(b => b.Name));
        // On entry the stand has announced the first bag and nothing else; for orange that is
        // "ev_show_bag3".
        Assert.Equal(new[] { "ev_show_bag" + (Array.IndexOf(Fruits, listed[0]) + 1) },
            rec.Events.Where(e => e.sender == FruitWeightController.SenderId).Select(e => e.id));

        int sortedOut = 0;
        for (int k = 0; k < listed.Length; k++)
        {
            int n = Array.IndexOf(Fruits, listed[k]) + 1;
            Assert.Equal(listed[k], Weight.CurrentBag!.Name);
            Assert.True(Weight.CurrentBag.ActiveSelf);
            // Shown exactly once: the first bag on entry, the second by the time Weigh returns for
            // the first.
            Assert.Equal(1, Count(FruitWeightController.SenderId, "ev_show_bag" + n));
            FillBag(ref sortedOut);
            Weigh(listed[k], n);
            Assert.Contains(rec.Events, e => e.sender == "shop" && e.id == "ev_result_right_" + listed[k]);
            // Bags take cart places in the order they are weighed, and the CartBag objects count
            // from 1.
            Assert.Equal(k + 1, Cart.IndexItemCart);
            var picture = game.Find(Screen + "/CartBag" + (k + 1));
            Assert.True(picture.ActiveSelf);
            Assert.Same(Weight.Fruits[n - 1].sprite, picture.Find("Fruit")!.GetComponent<UiImage>()!.Sprite);
            Assert.Equal(1, List.Containers.Single(c => c.GetItemName() == listed[k]).DoneCount);
        }
        Assert.Equal(1, Count(FruitWeightController.SenderId, "ev_done"));
        // Rotten pieces never come twice in a row.
        var decisions = rec.Events.Where(e => e.sender == RottenController.SenderId).Select(e => e.id).ToList();
        // Compares neighbouring decisions over the whole visit, so the rule is also tested across
        // the change from one bag to the next.
        for (int i = 1; i < decisions.Count; i++)
            Assert.False(decisions[i] == "ev_rotten" && decisions[i - 1] == "ev_rotten");

        Assert.True(game.Host.RunUntil(() => Done.ActiveSelf, 120), "the aisle did not complete");
        // Here the order is compared as well, because the bags are weighed in list order.
        Assert.Equal(listed, game.Persister.GetCartItems("fruit")!.Select(g => g.m_imagesName.Single()));
        Assert.Equal("aisle9", game.Persister.GetCartItems("aisle")!.Single().m_imagesName.Single());

        game.Host.Tap(Done);
        rec = AisleTrip.ArriveIn(game, "Lobby");
        Assert.Equal(1, AisleTrip.Card(game, "aisle9").DoneCount);
        Assert.True(game.Find(Screen + "/Bg/Arch_fruit/Blockerfruit").ActiveSelf);
    }

    [Fact]
    public void A_record_asking_for_more_pieces_than_the_cart_shows_is_held_to_what_the_cart_shows_and_still_completes()
    {
        game.Dispose();
        // This record asks for nine pieces of each fruit; the cart shows six bags.
        game = new GameHost(overlay: "tests/Kelumi.Tests/FruitContent");
        // Capturing has to begin before the scene is entered, since the error is logged on the way
        // in.
        using var log = Log.Capture();
        EnterFromLobby(3, "pear", "apple");
        // Six places shared by two listed fruits leave three of each, so the nine asked for are
        // cut to three.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("fruit") && m.Contains("9 pieces") && m.Contains("3 of each"));
        Assert.Equal(3, game.Persister.GetTotalPerItem());
        var bags = new[] { "pear", "pear", "pear", "apple", "apple", "apple" };
        // The same bag object serves all three turns of its fruit, and the turns of one fruit come
        // together.
        Assert.Equal(bags, Weight.ActiveBags.Select(b => b.Name));

        int sortedOut = 0;
        foreach (var (fruit, k) in bags.Select((f, k) => (f, k)))
        {
            // A bag weighed again comes back empty and without its label.
            var bag = Weight.CurrentBag!;
            Assert.Equal(fruit, bag.Name);
            Assert.Equal(0, BagLook.PiecesShown(bag));
            Assert.False(bag.Find("Label")!.ActiveSelf);
            FillBag(ref sortedOut);
            Weigh(fruit, Array.IndexOf(Fruits, fruit) + 1);
            Assert.Equal(k + 1, Cart.IndexItemCart);
            Assert.True(game.Find(Screen + "/CartBag" + (k + 1)).ActiveSelf);
            // The tally restarts with the second fruit: k = 2 is the third pear and gives 3, k = 3
            // is the first apple and gives 1.
            Assert.Equal(k % 3 + 1, List.Containers.Single(c => c.GetItemName() == fruit).DoneCount);
        }
        Assert.True(game.Host.RunUntil(() => Done.ActiveSelf, 120), "the aisle did not complete");
        Assert.Equal(bags, game.Persister.GetCartItems("fruit")!.Select(g => g.m_imagesName.Single()));
    }

    [Fact]
    public void A_listed_fruit_without_a_bag_is_taken_off_the_list_so_the_aisle_completes_on_the_others()
    {
        using var log = Log.Capture();
        EnterFromLobby(7, "kiwi", "banana");
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("'kiwi'"));
        Assert.Equal(new[] { "banana" }, Weight.ActiveBags.Select(b => b.Name));
        // The saved list must lose the kiwi too, or the aisle would still be waiting for a fruit
        // that cannot be weighed.
        Assert.Equal(new[] { "banana" }, game.Persister.GetItemList("fruit")!.Select(i => i.name));
        // Every other bag stays hidden.
        Assert.All(Weight.m_bags.Where(b => b.Name != "banana"), b => Assert.False(b.ActiveSelf));
        int sortedOut = 0;
        FillBag(ref sortedOut);
        Weigh("banana", 2);
        Assert.True(game.Host.RunUntil(() => Done.ActiveSelf, 120), "the aisle did not complete");
    }

    [Fact]
    public void A_piece_let_go_away_from_bag_and_bin_goes_back_to_the_crate_and_a_fresh_one_is_not_thrown_away()
    {
        EnterFromLobby(2, "orange");
        var bag = Weight.CurrentBag!;
        // Two tries are enough because rotten pieces never come twice in a row: if the first is
        // rotten, the second must be fresh.
        for (int tries = 0; tries < 2; tries++)
        {
            WaitForPiece();
            if (Crate.IsRotten) { DropPieceOn("Bin"); continue; }
            var home = Piece.Rect.AnchoredPosition;
            int sorted = Count(FruitCrate.SenderId, "ev_sorted_out");
            // Let go 150 below its place in the crate, which is neither on the bag nor on the bin.
            game.Host.Drag(HeadlessHost.CentreOf(Piece), HeadlessHost.CentreOf(Piece) + new Vector2(0, -150), 8);
            game.Host.RunSeconds(0.5f);
            Assert.True(Crate.IsReady);
            Assert.True(Vector2.Distance(home, Piece.Rect.AnchoredPosition) < 1f);
            // A fresh piece dropped on the bin is refused: it sounds "oops", returns to the crate
            // and leaves both the bag and the sorted-out count unchanged.
            DropPieceOn("Bin");
            Assert.True(Playing("oops"));
            game.Host.RunSeconds(0.5f);
            Assert.True(Crate.IsReady);
            Assert.False(Crate.IsRotten);
            Assert.Equal(0, BagLook.PiecesShown(bag));
            Assert.Equal(sorted, Count(FruitCrate.SenderId, "ev_sorted_out"));
            // One fresh piece proves the case; the exception below is reached when neither try
            // brought one.
            return;
        }
        throw new Xunit.Sdk.XunitException("no fresh piece came");
    }

    [Fact]
    public void A_piece_left_waiting_gets_the_finger_gliding_to_where_it_belongs_until_it_is_touched()
    {
        EnterFromLobby(4, "watermelon");
        WaitForPiece();
        // A touch that puts it back where it was starts the wait again.
        game.Host.Tap(Piece);
        game.Host.RunSeconds(4f);
        // Four seconds after the tap the hint must still be hidden, which shows that the tap
        // restarted the wait.
        Assert.False(CrateHintShown);
        Assert.True(game.Host.RunUntil(() => CrateHintShown, 90), "no hint after five seconds");
        game.Host.RunSeconds(1f);
        var finger = game.Find(Screen + "/Finger");
        // A rotten piece belongs in the bin's mouth and a fresh one in the first slot of the still
        // empty bag. The hint's offset is added because the finger is drawn that far from the spot
        // it points at.
        var target = (Crate.IsRotten ? game.Find(Screen + "/Bin/Mouth").Rect.WorldPosition : BagLook.SlotWorld(Weight.CurrentBag!, 0)) + Hint.m_offset;
        float start = Vector2.Distance(Piece.Rect.WorldPosition + Hint.m_offset, target);
        // After a second of gliding, less than 60 percent of the way may remain: from 500 away the
        // finger must have come within 300.
        Assert.True(Vector2.Distance(finger.Rect.WorldPosition, target) < start * 0.6f, "the finger does not head for the piece's place");
        game.Host.TouchDown(HeadlessHost.CentreOf(Piece));
        game.Host.Step();
        // The hint goes on the press itself, before the finger is lifted, and must stay away for a
        // second after the release.
        Assert.False(Hint.IsShown);
        game.Host.TouchUp(HeadlessHost.CentreOf(Piece));
        game.Host.RunSeconds(1f);
        Assert.False(Hint.IsShown);

        // Left with a full bag and no answer, the finger points at the button with the bag's fruit; a press hides it.
        int sortedOut = 0;
        FillBag(ref sortedOut);
        // FillBag has already run half a second after the last drop, so the hint is expected
        // between 8 and 9 seconds after that drop.
        game.Host.RunSeconds(7.5f);
        Assert.False(Hint.IsShown);
        game.Host.RunSeconds(1f);
        Assert.Same(Button(Weight.CorrectButton).Find("Fruit"), Hint.ShownSource);
        // No target means that the finger points at the button instead of gliding somewhere.
        Assert.Null(Hint.ShownTarget);
        // A wrong answer is pressed on purpose: any touch of the buttons has to hide the finger,
        // not just the right one.
        game.Host.Tap(Button((Weight.CorrectButton + 1) % 3));
        Assert.False(finger.ActiveSelf);
    }

    [Fact]
    public void Two_bags_flying_before_either_is_reported_aim_at_the_same_cart_place_and_the_place_advances_per_report()
    {
        EnterFromLobby(9, "apple", "banana");
        var apple = Weight.m_bags[0].GetComponent<ToCart>()!;
        var banana = Weight.m_bags[1].GetComponent<ToCart>()!;
        var place0 = game.Find(Screen + "/CartPlace1").Rect.AnchoredPosition;
        // Sending the stamp events directly skips filling and weighing and starts both flights in
        // the same frame, which ordinary play through Weigh does not do.
        rec.Send(FruitWeightController.SenderId, "ev_stamp_done1");
        rec.Send(FruitWeightController.SenderId, "ev_stamp_done2");
        Assert.True(apple.IsFlying && banana.IsFlying);
        // Both arrive at the first place (the frame before they report in)...
        while (banana.Progress < 1f) game.Host.Step();
        Assert.True(apple.IsFlying && banana.IsFlying);
        Assert.True(Vector2.Distance(place0, apple.Host.Rect.AnchoredPosition) < 1f);
        Assert.True(Vector2.Distance(place0, banana.Host.Rect.AnchoredPosition) < 1f);
        // ...and their two reports fill the first two places.
        game.Host.Step();
        // Each report advances the index by one, so the second bag gets its own place although
        // both flew to the first.
        Assert.Equal(2, Cart.IndexItemCart);
        Assert.True(game.Find(Screen + "/CartBag1").ActiveSelf && game.Find(Screen + "/CartBag2").ActiveSelf);
        Assert.Equal(1, Count(ToCart.CheckSender, "ev_check_apple"));
        Assert.Equal(1, Count(ToCart.CheckSender, "ev_check_banana"));
    }

    [Fact]
    public void Back_in_the_aisle_later_in_the_trip_the_weighed_bag_is_in_the_cart_and_only_the_rest_is_weighed()
    {
        EnterFromLobby(11, "grape", "orange");
        int sortedOut = 0;
        FillBag(ref sortedOut);
        Weigh("grape", 4);
        game.Host.Tap(game.Find(Screen + "/BackButton"));
        rec = AisleTrip.ArriveIn(game, "Lobby");
        // Loads the scene directly instead of walking in again, and without a new plan, so the
        // trip's saved progress is what the stand starts from.
        game.Host.Loop.Scenes.LoadScene("Fruit");
        rec = AisleTrip.ArriveIn(game, "Fruit");
        game.Host.Step(2);

        Assert.Equal(new[] { "orange" }, Weight.ActiveBags.Select(b => b.Name));
        Assert.Equal("orange", Weight.CurrentBag!.Name);
        // Index 3 is the grape, which was weighed before leaving and must not come out again.
        Assert.False(Weight.m_bags[3].ActiveSelf);
        var kept = game.Find(Screen + "/CartBag1");
        Assert.True(kept.ActiveSelf);
        Assert.Same(Weight.Fruits[3].sprite, kept.Find("Fruit")!.GetComponent<UiImage>()!.Sprite);
        // The index has to start after the restored bag, or the orange would be put in the grape's
        // place.
        Assert.Equal(1, Cart.IndexItemCart);
        sortedOut = 0; // a new recorder in the new scene
        FillBag(ref sortedOut);
        Weigh("orange", 3);
        Assert.True(game.Find(Screen + "/CartBag2").ActiveSelf);
        Assert.True(game.Host.RunUntil(() => Done.ActiveSelf, 120), "the aisle did not complete");
    }

    [Fact]
    public void With_fewer_fruits_than_buttons_the_spare_buttons_stay_hidden_and_the_right_one_still_prints()
    {
        EnterFromLobby(12, "orange");
        // The record the stand reads, cut down to the orange and one other fruit.
        var fruits = (List<Item>)Weight.Fruits;
        // Removing from the list itself changes what the stand chooses its answers from, so it
        // must happen before the bag is full and the buttons are filled.
        fruits.RemoveAll(i => i.name != "orange" && i.name != "pear");
        int sortedOut = 0;
        FillBag(ref sortedOut);
        // Which button stays hidden is not assumed; the visible indices are collected and the
        // right one must be among them.
        var shown = Enumerable.Range(0, 3).Where(i => Button(i).ActiveSelf).ToList();
        Assert.Equal(2, shown.Count);
        Assert.Contains(Weight.CorrectButton, shown);
        // Sorted by name, because the two fruits may appear on the buttons in either order.
        Assert.Equal(new[] { "items/fruit/orange", "items/fruit/pear" }, shown.Select(i => ButtonFruit(i)!.Name).OrderBy(n => n));
        game.Host.Tap(Button(Weight.CorrectButton));
        Assert.True(Playing("print"));
        // The limit is twice the usual one, because the stamping and the flight, which Weigh
        // otherwise waits for, are still to come.
        Assert.True(game.Host.RunUntil(() => Done.ActiveSelf, 240), "the aisle did not complete");
    }
}
