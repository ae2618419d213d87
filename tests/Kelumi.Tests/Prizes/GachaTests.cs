/*
 * Plays the gacha scene in a headless host, by taps and one drag, and checks both the screen and
 * what is saved. A visit runs in a fixed order: Enter loads the scene, Play works the machine
 * until the arrow can be used, and Leave takes the arrow and names the scene expected next. Wins
 * add up in the prize persister across visits within one test, which the sixteen-play test relies
 * on. The draw rules are also tested directly on the scene's prize controller, and a second class
 * measures the tap targets.
 */
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Serialization;

namespace Kelumi.Tests.Prizes;

/// <summary>The real gacha scene played with scripted taps: receipt into the slot, crank, capsule, arrow.</summary>
[Collection(EngineCollection.Name)]
public sealed class GachaTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own host
    /// and disposes of it.
    /// </summary>
    readonly GameHost game = new();
    readonly Trip.TripScript trip;

    public GachaTests() => trip = new Trip.TripScript(game);

    public void Dispose() => game.Dispose();

    const string Screen = "Canvas/MainScreen";

    PrizePersister Prizes => game.Scenes.System<GamePersisters>()!.GetPersister<PrizePersister>()!;

    /// <summary>
    /// Separates the first entry, which has to start the game, from later ones, which only load the
    /// scene again.
    /// </summary>
    bool started;

    /// <summary>
    /// The size counts only on the first call of a test; later calls reload the scene in the window
    /// that is already open.
    /// </summary>
    void Enter(int width = 1920, int height = 1080)
    {
        if (!started) game.Start("Gacha", width, height);
        else
        {
            game.Host.Loop.Scenes.LoadScene("Gacha");
            game.Host.Step(3);
        }
        started = true;
        Assert.Equal("Gacha", game.Host.Loop.Scenes.ActiveSceneName);
    }

    /// <summary>Plays one visit up to the arrow; the shown prize (or −1 for the trophy).</summary>
    int Play(int width = 1920, int height = 1080)
    {
        Enter(width, height);
        return trip.PlayMachine();
    }

    void Leave(string expected) => trip.LeaveMachine(expected);

    [Fact]
    public void Sixteen_plays_give_fourteen_different_prizes_then_the_trophy_and_the_menu()
    {
        // Capturing starts before the first scene load, so an error logged on the way in also
        // fails the check at the end.
        using var log = Platform.Log.Capture();
        var seen = new List<int>();
        for (int play = 1; play <= 16; play++)
        {
            int prize = Play();
            var trophy = game.Find(Screen + "/Reveal/Trophy");
            var image = game.Find(Screen + "/Reveal/PrizeImage");
            // Plays 15 and 16 both take the other branch, which shows that the trophy repeats and
            // that the count stays at 14.
            if (play <= 14)
            {
                Assert.True(prize >= 0, $"play {play} showed the trophy");
                Assert.DoesNotContain(prize, seen);
                seen.Add(prize);
                Assert.True(image.ActiveSelf && !trophy.ActiveSelf);
                Assert.Equal("prize_thumb/" + PrizePersister.PrizeSpriteList[prize], image.GetComponent<UiImage>()!.Sprite!.Name);
                Assert.Equal(play, Prizes.GachaCount);
                Assert.Equal(prize, Prizes.m_lastPrize);
                // Leaving after the 14th win still goes to the lobby: the way out was fixed before the win.
                Leave("Lobby");
            }
            else
            {
                Assert.Equal(-1, prize);
                Assert.True(trophy.ActiveSelf && !image.ActiveSelf);
                Assert.Equal(14, Prizes.GachaCount);
                Assert.Equal(-1, Prizes.m_lastPrize);
                Leave("Menu");
            }
        }
        // The rules of the scene hand out the two activity prizes first.
        Assert.Equal(new[] { 10, 11 }, seen.Take(2));
        // Sorted, the fourteen wins must be exactly 0 to 13, so no prize is left out.
        Assert.Equal(Enumerable.Range(0, 14), seen.Order());
        // Read from the file on disk, so a count that was raised only in memory would fail here.
        Assert.Contains("\"m_gachaCount\":14", File.ReadAllText(Path.Combine(game.Folder, PrizePersister.filename)));
        Assert.Empty(log.Messages(Platform.LogLevel.Error));
    }

    [Fact]
    public void A_win_is_presented_in_the_real_lobby_once_and_then_kept_on_the_shelf()
    {
        int prize = Play();
        Leave("Lobby");
        const string Show = Screen + "/PrizePresentation";
        // Object names count from one while prizes count from zero: prize 10 is the object
        // Prize11.
        string name = "Prize" + (prize + 1);
        var layer = game.Find(Show + "/PopupLayer");
        Assert.True(game.Find(Show + "/Blocker").ActiveSelf);
        // Waits for the prize to be in the layer and for the layer to be almost opaque, so that
        // the tap on Ok meets a pop-up that has faded in.
        Assert.True(game.Host.RunUntil(() => game.Host.Loop.Find(Show + "/PopupLayer/" + name) != null
            && layer.GetComponent<AlphaGroup>()!.Alpha > 0.99f, 900), "the new prize never reached the pop-up");
        game.Host.Tap(Show + "/PopupLayer/Ok");
        Assert.True(game.Host.RunUntil(() => !layer.ActiveSelf, 120), "the pop-up never closed");
        var onShelf = game.Find(Screen + "/Bg/PrizeShelf/" + name);
        Assert.True(onShelf.ActiveSelf);
        Assert.False(game.Find(Show + "/Blocker").ActiveSelf);

        // A second visit to the lobby shows that the presentation does not repeat while the prize
        // stays on the shelf.
        game.Host.Loop.Scenes.LoadScene("Lobby");
        game.WaitForScene("Lobby");
        game.Host.RunSeconds(1f);
        Assert.Null(game.Host.Loop.Find(Show + "/Broadcaster"));
        Assert.True(game.Find(Screen + "/Bg/PrizeShelf/" + name).ActiveSelf);
        Assert.False(game.Find(Show + "/Blocker").ActiveSelf);
    }

    [Fact]
    public void Leaving_the_machine_starts_a_fresh_trip_and_leaves_the_progress_alone()
    {
        Enter();
        var ksm = game.Persister;
        // Sets up a trip in progress with values that differ from the cleared ones, so that each
        // reset below can be seen.
        ksm.GetSaveData().m_progress = 4;
        ksm.AddItemList("aisle", new Item("aisle3"), "aisle3");
        ksm.AddCartItem("sweet", new[] { new CartItemData("jar") }, false);
        ksm.SetTotalPrice(35);
        ksm.SetNewGame(false);
        // Play loads the scene again, and the list checked next is still there: playing clears
        // nothing, only leaving does.
        Play();
        Assert.NotNull(ksm.GetItemList("aisle"));
        game.Host.Tap(Screen + "/Next");
        // Just one step, because the cleared state must be read before the lobby opens a new trip
        // and turns the new-game flag off again.
        game.Host.Step();
        Assert.Null(ksm.GetItemList("aisle"));
        Assert.Empty(ksm.GetAllCartItems());
        Assert.Equal(0, ksm.GetTotalPrice());
        Assert.True(ksm.GetNewGame());
        // The lobby then opens a new trip, with the progress the cashier left.
        game.WaitForScene("Lobby");
        Assert.False(ksm.GetNewGame());
        Assert.NotEmpty(ksm.GetLastItemList("aisle")!);
        Assert.Empty(ksm.GetAllCartItems());
        Assert.Equal(4, ksm.GetSaveData().m_progress);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void One_play_works_by_taps_on_both_screen_shapes(int width, int height)
    {
        Assert.True(Play(width, height) >= 0);
        Leave("Lobby");
    }

    [Fact]
    public void The_receipt_pushed_to_the_slot_goes_in_as_when_tapped()
    {
        Enter();
        // The crank becoming tappable is the sign that the receipt has gone in.
        var crank = game.Find(Screen + "/Crank").GetComponent<PtdTappable>()!;
        // Let go over the machine's slot, a picture that takes no touches itself.
        var slot = Platform.Hosting.HeadlessHost.CentreOf(game.Find(Screen + "/Receipt")) + new System.Numerics.Vector2(-400, 0);
        game.Host.Drag(Platform.Hosting.HeadlessHost.CentreOf(game.Find(Screen + "/Receipt")), slot);
        Assert.True(game.Host.RunUntil(() => crank.IsTappable(), 120), "the receipt stayed out");
        Assert.False(game.Find(Screen + "/Receipt").ActiveSelf);
    }

    [Fact]
    public void A_crank_tapped_before_the_receipt_is_in_only_wobbles_with_a_boing()
    {
        Enter();
        game.Host.RunSeconds(1f);
        var crank = game.Find(Screen + "/Crank").Rect;
        game.Host.Tap(Screen + "/Crank");
        Assert.True(game.System.Sfx!.IsSoundPlaying("boing"), "the early tap on the crank went unanswered");
        // Six steps land in the middle of the wobble. The last argument rounds to one decimal, and
        // the remainder by 360 makes a full turn count as rest.
        game.Host.Step(6);
        Assert.NotEqual(0f, crank.LocalRotation % 360f, 1);
        game.Host.RunSeconds(1f);
        Assert.Equal(0f, crank.LocalRotation % 360f, 1);
        Assert.False(game.System.Sfx!.IsSoundPlaying("crank"));
        Assert.False(game.Find(Screen + "/Reveal").ActiveSelf);
        Assert.Equal(0, Prizes.GachaCount);
        // Once the receipt is in, the crank turns the machine as before.
        game.Host.Tap(Screen + "/Receipt");
        Assert.True(game.Host.RunUntil(() => game.Find(Screen + "/Crank").GetComponent<PtdTappable>()!.IsTappable(), 120));
        game.Host.Tap(Screen + "/Crank");
        Assert.True(game.System.Sfx!.IsSoundPlaying("crank"));
        Assert.False(game.System.Sfx!.IsSoundPlaying("boing"));
    }

    /// <summary>
    /// A must-get rule gives its own prizes while any is unwon: with 10 already won, the draw falls
    /// back to the other thirteen. Otherwise the rule holds its prizes back: with 0 to 2 won and 3
    /// to 5 held, 6 to 13 remain. If only held prizes are left, as with 12 and 13, they are given
    /// after all. With everything won the answer is -1.
    /// </summary>
    public static TheoryData<int[], int, bool, int[], int[]> Rules => new()
    {
        // won prizes, play count, must get, rule indexes, prizes the draw may give
        { Array.Empty<int>(), 0, true, new[] { 10 }, new[] { 10 } },
        { new[] { 10 }, 0, true, new[] { 10 }, Enumerable.Range(0, 14).Where(i => i != 10).ToArray() },
        { new[] { 0, 1, 2 }, 3, false, new[] { 3, 4, 5 }, Enumerable.Range(6, 8).ToArray() },
        { Enumerable.Range(0, 12).ToArray(), 12, false, new[] { 12, 13 }, new[] { 12, 13 } },
        { Enumerable.Range(0, 13).ToArray(), 13, false, Array.Empty<int>(), new[] { 13 } },
        { Enumerable.Range(0, 14).ToArray(), 14, true, new[] { 3 }, new[] { -1 } },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_draw_gives_only_prizes_not_won_and_never_withholds_one(int[] won, int count, bool mustGet, int[] indexes, int[] allowed)
    {
        Enter();
        var ctl = game.Find(Screen + "/Reveal").GetComponent<GachaPrizeController>()!;
        // Overwrites the won mark of all fourteen prizes, so the loaded save has no influence on
        // the draw.
        for (int i = 0; i < 14; i++) ctl.PrizeList[i].obtain = won.Contains(i);
        // Replaces the scene's rules with a single one, set for the same count that is passed to
        // the draw, so that it applies.
        ctl.m_gachaRules = new() { new PrizeRule { m_onGachaCount = count, m_mustGet = mustGet, m_indexes = indexes } };
        // Two hundred draws against one state, so drawing must not itself mark a prize as won. The
        // comparison fails on a forbidden prize and also on an allowed one that never came up;
        // with thirteen equally likely candidates, missing a given one has a chance of about one
        // in ten million.
        var drawn = Enumerable.Range(0, 200).Select(_ => ctl.GachaPrize(count)).Distinct().Order().ToArray();
        Assert.Equal(allowed, drawn);
    }
}

/// <summary>The machine's three taps (receipt, crank, arrow) are big enough and clear of the bottom 8 % on both screen shapes.</summary>
[Collection(EngineCollection.Name)]
public sealed class GachaTouchTargetTests : IDisposable
{
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void Every_tap_of_the_machine_is_big_enough_and_above_the_wrist_strip(int width, int height)
    {
        game.Start("Gacha", width, height);
        // Inactive objects are included so that targets not yet on show are measured too.
        var targets = game.Host.Loop.FindAll<PtdTappable>(includeInactive: true).Select(t => t.Host).ToList();
        // Names and order are both pinned, so a tappable added to the scene must be added here as
        // well.
        Assert.Equal(new[] { "Crank", "CrankLock", "Receipt", "Next" }, targets.Select(t => t.Name));
        foreach (var o in targets)
        {
            var r = o.Rect.LocalRect;
            var a = o.Rect.LocalToScreen(new System.Numerics.Vector2(r.X, r.Y));
            var b = o.Rect.LocalToScreen(new System.Numerics.Vector2(r.X + r.Width, r.Y + r.Height));
            // The absolute value keeps the size positive whichever way the corners fall on the
            // screen.
            var size = System.Numerics.Vector2.Abs(b - a);
            // The limit scales with the screen height: 90 pixels at 720, 135 at 1080.
            Assert.True(MathF.Min(size.X, size.Y) >= 90f * height / 720f, $"{o.Path} is {size.X:0}×{size.Y:0} px");
            // Screen y grows upwards from the bottom edge, so the lower corner must be at least
            // 57.6 pixels up at a height of 720 and 86.4 at 1080.
            Assert.True(MathF.Min(a.Y, b.Y) >= 0.08f * height, $"{o.Path} reaches into the bottom 8 %");
            Assert.True(MathF.Max(a.X, b.X) <= width && MathF.Min(a.X, b.X) >= 0, $"{o.Path} is off screen");
        }
    }
}
