using System.Globalization;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform;
using Platform.Hosting;
using Platform.UI;

namespace Kelumi.Tests.Trip;

/// <summary>
/// Whole shopping trips through the shipped content (its lobby record narrowed to the sweet aisle),
/// played by taps and drags alone: menu, lobby,
/// sweet aisle, back to the ticked lobby, cashier, gacha and the lobby that presents the prize and
/// opens the next trip. Sixteen in a row collect every prize, then the trophy.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WholeTripTests : IDisposable
{
    // The shipped content, with a lobby record that lists only the aisle these trips play.
    readonly GameHost game = new(overlay: "tests/Kelumi.Tests/TripContent");
    readonly TripScript trip;

    public WholeTripTests() => trip = new TripScript(game);

    public void Dispose() => game.Dispose();

    const string Screen = TripScript.Screen;
    HeadlessHost Host => game.Host;
    KSMPersister Ksm => game.Persister;
    PrizePersister Prizes => game.Scenes.System<Tarvolen.Serialization.GamePersisters>()!.GetPersister<PrizePersister>()!;
    int Progress => Ksm.GetSaveData().m_progress;
    int CartShown => game.Find(Screen + "/BunnyRight/Cart/ItemPlace").Children.Count;

    /// <summary>The menu's play button into a settled lobby that shows the new trip's list.</summary>
    void PlayFromMenu()
    {
        trip.TapSeen("Canvas/PlayButton");
        trip.ArriveIn("Lobby");
        Assert.True(trip.SettleInLobby(), "the new trip's list did not pop up");
    }

    /// <summary>
    /// One trip from a settled lobby with a fresh list to the next settled lobby. Returns the prize
    /// won (−1 for the trophy).
    /// </summary>
    int PlayTrip(int number)
    {
        int progress = Progress;
        string Where(string what) => $"trip {number}: {what}";

        // A fresh list: the sweet aisle, nothing done, an empty cart.
        var card = trip.LobbyCard("aisle3");
        Assert.True(card.DoneCount == 0, Where("the list card starts ticked"));
        Assert.Empty(Ksm.GetAllCartItems());
        Assert.Equal(0, CartShown);
        Assert.False(game.Find(Screen + "/Bg/Arch_sweet/Blockersweet").ActiveSelf, Where("the sweet aisle is closed"));

        // The sweet aisle: every listed jar filled, by drag and by tap in turn.
        trip.EnterAisle("aisle3", "Candy");
        var listed = trip.Sweet.AssignedTarget.ToList();
        Assert.InRange(listed.Count, 1, 3);
        Assert.Equal(Math.Min(progress + 1, 3), listed.Count);
        for (int k = 0; k < listed.Count; k++) trip.DeliverJar(listed[k], byDrag: k % 2 == 0);
        var done = game.Find(Screen + "/DoneButton");
        Assert.True(Host.RunUntil(() => done.ActiveSelf, 300), Where("the aisle never finished"));
        trip.TapSeen(done);

        // Back in the lobby: the aisle ticked, the jars in the cart, the cashier open.
        trip.ArriveIn("Lobby");
        Assert.Equal(1, trip.LobbyCard("aisle3").DoneCount);
        Assert.True(game.Find(Screen + "/Bg/Arch_sweet/Blockersweet").ActiveSelf, Where("the finished aisle stays open"));
        Assert.Equal(listed.Select(n => "jar_" + n), Ksm.GetAllCartItems().Select(g => g.m_imagesName.Single()));
        Assert.True(Host.RunUntil(() => CartShown == listed.Count, 300), Where("the jars never reached the cart"));
        Assert.True(Host.RunUntil(() => trip.Rec.Count("ev_list_done") == 1, 60), Where("the list was never announced done"));
        // With the list done the hall glides to the cashier by itself; the child only has to tap it.
        var cashier = game.Find(Screen + "/Bg/Cashier");
        Host.RunSeconds(LobbyController.CashierPanDelay + 3f);
        // ...and the finger shows it there, just above it.
        var finger = game.Find(Screen + "/Finger");
        Assert.True(finger.ActiveSelf, Where("no finger on the cashier"));
        var toFinger = finger.Rect.WorldPosition - cashier.Rect.WorldPosition;
        Assert.True(MathF.Abs(toFinger.X) < 100 && toFinger.Y is < 0 and > -200, Where($"the finger is off the cashier by {toFinger}"));
        trip.TapSeen(cashier);

        // The cashier: every good dragged onto the belt, scanned and priced once.
        trip.ArriveIn("Cashier");
        var goods = trip.Cashier.Items.ToList();
        // A child who waits is shown a good going onto the belt.
        var hint = game.Find(Screen + "/Hints").GetComponent<Kelumi.Minigames.IdleHint>()!;
        Host.RunSeconds(hint.m_delay + 0.5f);
        Assert.True(hint.IsShown, Where("no finger at the cashier"));
        Assert.Equal(listed.Count, goods.Count);
        foreach (var g in Enumerable.Reverse(goods))
        {
            trip.DragSeen(g.cartItem.Owner, trip.Belt);
            Assert.True(g.isPlaced, Where($"{g.cartItem.Owner.Name} did not land on the belt"));
        }
        var prices = new List<int>();
        trip.RunCountingPrices(() => trip.Rec.Count("ev_all_scanned") == 1, prices);
        Assert.Equal(goods.Count, trip.Rec.Count("ev_scan_item"));
        Assert.Equal(goods.Count, prices.Count);
        Assert.All(prices, p => Assert.Contains(p, CashierController.Prices));
        int total = prices.Sum();
        Assert.Equal(total.ToString(CultureInfo.InvariantCulture), trip.Till);
        Assert.Equal(total, Ksm.GetTotalPrice());

        // The notes make the total and are handed over; the receipt comes out and the cat says thanks.
        var notes = trip.Payment.Notes.ToList();
        Assert.Equal(total, notes.Sum(TripScript.ValueOf));
        trip.HandOverNotes();
        Assert.All(notes, n => Assert.Same(game.Find(Screen + "/CashierCat/Hand"), n.Owner.Parent));
        Assert.True(Host.RunUntil(() => trip.Rec.Count("ev_receipt_out") == 1, 120), Where("no receipt"));
        var thanks = game.Find(Screen + "/ThanksBubble");
        Assert.True(thanks.ActiveInHierarchy && (thanks.Find("ThanksIN")!.ActiveSelf || thanks.Find("ThanksEN")!.ActiveSelf), Where("no thanks"));

        // The gacha machine.
        trip.ArriveIn("Gacha");
        Assert.Equal(progress + 1, Progress);
        int prize = trip.PlayMachine();
        if (prize < 0)
        {
            trip.LeaveMachine("Menu");
            PlayFromMenu();
        }
        else
        {
            trip.LeaveMachine("Lobby");
            // On the first trip the child looks at the prize longer than the list pop-up waits on its own.
            PresentPrize(prize, admireSeconds: number == 1 ? 12f : 0f);
            Assert.True(trip.SettleInLobby(), "the next trip's list did not pop up");
        }
        Assert.Equal(progress + 1, Progress);
        Assert.Contains($"\"m_progress\":{progress + 1}", game.SaveText);
        return prize;
    }

    /// <summary>The new prize pops up in the lobby, is looked at for a while, tapped away and stands on the shelf.</summary>
    void PresentPrize(int prize, float admireSeconds)
    {
        const string Show = Screen + "/PrizePresentation";
        string name = "Prize" + (prize + 1);
        var layer = game.Find(Show + "/PopupLayer");
        Assert.True(Host.RunUntil(() => Host.Loop.Find(Show + "/PopupLayer/" + name) != null
            && layer.GetComponent<AlphaGroup>()!.Alpha > 0.99f, 900), $"prize {prize} never reached the pop-up");
        Host.RunSeconds(admireSeconds);
        // The next trip's list waits for the prize: it does not pop up under it.
        Assert.False(game.Find(Screen + "/TripPopup").ActiveSelf, "the list popped up under the prize");
        trip.TapSeen(Show + "/PopupLayer/Ok");
        Assert.True(Host.RunUntil(() => !layer.ActiveSelf, 120), "the pop-up never closed");
        Assert.True(game.Find(Screen + "/Bg/PrizeShelf/" + name).ActiveSelf);
    }

    static long ManagedBytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    [Fact]
    public void Sixteen_trips_in_a_row_win_every_prize_once_then_the_trophy_without_errors_or_growing_memory()
    {
        using var log = Log.Capture();
        game.Start("Menu");
        PlayFromMenu();

        var won = new List<int>();
        var memory = new List<long>();
        for (int number = 1; number <= 16; number++)
        {
            int prize = PlayTrip(number);
            if (number <= 14)
            {
                Assert.True(prize >= 0, $"trip {number} gave the trophy");
                Assert.DoesNotContain(prize, won);
                won.Add(prize);
                Assert.Equal(number, Prizes.GachaCount);
            }
            else Assert.Equal(-1, prize);
            Assert.Empty(log.Messages(LogLevel.Error));
            memory.Add(ManagedBytes());
        }
        Assert.Equal(Enumerable.Range(0, 14), won.Order());
        // Every prize won stays on the shelf.
        foreach (int p in won) Assert.True(game.Find(Screen + "/Bg/PrizeShelf/Prize" + (p + 1)).ActiveSelf);
        Assert.True(Math.Abs(memory[^1] - memory[0]) <= memory[0] / 10,
            "managed memory after each trip: " + string.Join(", ", memory.Select(m => $"{m >> 10} KB")));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void A_trip_plays_through_by_touch_on_other_screen_shapes(int width, int height)
    {
        using var log = Log.Capture();
        game.Start("Menu", width, height);
        PlayFromMenu();
        Assert.True(PlayTrip(1) >= 0);
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}
