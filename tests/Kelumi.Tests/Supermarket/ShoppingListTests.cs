/*
 * Checks how shopping lists are drawn, ticked off, scrolled and kept between visits. A test sets
 * the progress first, because entering the aisle scene makes the list from it, and then sends
 * ev_check_ events through the recorder on the picker's hand in place of real play. The results
 * show in two places: the cards of the KSMList in the scene, and the persister's list, from which
 * finished items disappear. Leaving a scene discards the cards, while the persister's list and
 * counts remain.
 */
using Kelumi.Supermarket;
using Platform.Scene;

namespace Kelumi.Tests.Supermarket;

[Collection(EngineCollection.Name)]
public sealed class ShoppingListTests : IDisposable
{
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The arguments are the lower bound, the upper bound, the progress and the expected length.
    /// Between 2 and 4 the length is progress + 1 capped at 4: progress 1 gives 2, and 9 gives 4.
    /// Progress 0 gives 1, even below the lower bound. Equal bounds fix the length, as 3 and 3 give
    /// 3, while zero or crossed bounds give 1.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0, 1)]
    [InlineData(2, 4, 0, 1)]
    [InlineData(2, 4, 1, 2)]
    [InlineData(2, 4, 3, 4)]
    [InlineData(2, 4, 9, 4)]
    [InlineData(3, 3, 0, 3)]
    [InlineData(0, 0, 5, 1)]
    [InlineData(4, 2, 5, 1)]
    public void List_length_follows_progress_within_the_bounds(int lo, int hi, int progress, int expected) =>
        Assert.Equal(expected, KSMListRandom.GetTotalItemInList(lo, hi, progress, 1));

    /// <summary>
    /// Looked up at each use, because a scene load replaces the objects; a recorder or list held
    /// over a reload would be the old one.
    /// </summary>
    EventRecorder Recorder => game.Find("Canvas/MainScreen/Picker/Hand").GetComponent<EventRecorder>()!;
    KSMList List => game.Find("Canvas/MainScreen/List").GetComponent<KSMList>()!;

    /// <summary>
    /// Progress, or a prepared list, must be in place before this call, as the cards are made
    /// during the load.
    /// </summary>
    void EnterAisle()
    {
        game.Host.Loop.Scenes.LoadScene("TestAisle");
        game.Host.Step(3);
        Assert.Equal("TestAisle", game.Host.Loop.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Pieces_tick_pictures_a_further_piece_is_wrong_and_completion_follows_after_half_a_second()
    {
        game.Start("Menu");
        game.Persister.GetSaveData().m_progress = 2; // three entries, one per category
        EnterAisle();
        var list = game.Persister.GetItemList("testaisle")!;
        Assert.Equal(3, list.Count);
        Assert.Equal(3, list.Select(i => i.name).Distinct().Count());
        Assert.Equal(3, List.Containers.Count);
        Assert.All(List.Containers, c => Assert.Equal(2, c.Images.Count));
        // Two pieces per item: each 200 x 150 picture is scaled to 100 / 2 on its larger side.
        Assert.All(List.Containers, c => Assert.All(c.Images, i => Assert.Equal(50f, MathF.Max(i.Rect.Width, i.Rect.Height), 0.5f)));

        var names = list.Select(i => i.name).ToList();
        var first = List.Containers.First(c => c.GetItemName() == names[0]);

        // The answer comes within the call, so the asserts below need no step in between.
        Recorder.Send("testaisle", "ev_check_" + names[0]);
        Assert.Equal(1, first.DoneCount);
        Assert.True(first.Images[0].IsTicked);
        Assert.False(first.Images[1].IsTicked);
        // One of two pieces is not enough to take the item off the remaining list; the second
        // piece does that.
        Assert.Contains(names[0], game.Persister.GetItemList("testaisle")!.Select(i => i.name));

        Recorder.Send("testaisle", "ev_check_" + names[0]);
        Assert.True(first.Images[1].IsTicked);
        Assert.DoesNotContain(names[0], game.Persister.GetItemList("testaisle")!.Select(i => i.name));

        // The item is already complete, so a third piece is answered as wrong, just like a name
        // that is not on the list.
        Recorder.Send("testaisle", "ev_check_" + names[0]);
        Recorder.Send("testaisle", "ev_check_nothing");
        Assert.Equal(new[] { "ev_result_right_" + names[0], "ev_result_right_" + names[0], "ev_result_wrong_" + names[0], "ev_result_wrong_nothing" },
            Recorder.Events.Where(e => e.sender == "shop").Select(e => e.id));

        foreach (var n in names.Skip(1))
        {
            Recorder.Send("testaisle", "ev_check_" + n);
            Recorder.Send("testaisle", "ev_check_" + n);
        }
        // The frame of the last piece, from which the delay before completion is measured.
        long last = game.Host.Loop.FrameCount;
        Assert.Equal(0, Recorder.Count("ev_aisle_complete"));
        game.Host.RunSeconds(0.45f);
        Assert.Equal(0, Recorder.Count("ev_aisle_complete"));
        game.Host.RunSeconds(0.1f);
        Assert.Equal(1, Recorder.Count("ev_aisle_complete"));
        var at = Recorder.Events.First(e => e.id == "ev_aisle_complete").frame;
        // Frames are turned into seconds at 60 a second: 30 frames give 0.5 s, and the range
        // leaves room for a few more.
        Assert.InRange((at - last) / 60f, 0.49f, 0.55f);
    }

    // An aisle's cards lead nowhere, yet a child taps the picture of what to find: it answers.
    [Theory]
    [InlineData(0)]
    [InlineData(2)] // a list long enough to scroll
    public void In_an_aisle_a_tap_on_a_card_still_to_find_ticks_and_pulses_its_picture(int progress)
    {
        game.Start("Menu");
        game.Persister.GetSaveData().m_progress = progress;
        game.Host.Loop.Scenes.LoadScene("Candy");
        game.WaitForScene("Candy");
        game.Host.RunSeconds(1f);
        var card = game.Find("Canvas/MainScreen/ListPanel").GetComponent<KSMList>()!.Containers[0];
        var picture = card.Images[0].Rect;

        game.Host.Tap(card.Owner);
        Assert.True(game.System.Sfx!.IsSoundPlaying("tick"), "the tap on the card went unanswered");
        // The pulse is looked at while it is under way; after the full second below, the scale
        // must be back at 1.
        game.Host.Step(4);
        Assert.True(picture.LocalScale.X > 1.02f, "the card's picture did not move");
        game.Host.RunSeconds(1f);
        Assert.Equal(1f, picture.LocalScale.X, 3);
        // A tap on a card is feedback only and must not count as a found piece.
        Assert.Equal(0, card.DoneCount);
        Assert.False(card.Images[0].IsTicked);
    }

    // Touch-size cards fit two to the board: a third one already scrolls into view.
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void A_list_scrolls_once_its_cards_do_not_fit_the_board(int progress, bool scrolls)
    {
        game.Start("Menu");
        game.Persister.GetSaveData().m_progress = progress;
        EnterAisle();
        Assert.Equal(progress + 1, List.Containers.Count);
        // Cards go down the list in list order, one card height and the gap apart.
        var ys = List.Containers.Select(c => c.Rect.AnchoredPosition.Y).ToList();
        // The step from card to card is 170 + 70 = 240 downwards, so a card at -100 is followed by
        // one at -340.
        for (int i = 1; i < ys.Count; i++) Assert.Equal(ys[i - 1] - 170 - 70, ys[i], 1);
        Assert.Equal(game.Persister.GetLastItemList("testaisle")!.Select(i => i.name), List.Containers.Select(c => c.GetItemName()));
        Assert.Equal(scrolls, List.IsAbleToScroll());
        var content = game.Find("Canvas/MainScreen/List/Viewport/Content").Rect;
        // The list's opening tween belongs to a list that scrolls.
        game.Host.RunSeconds(0.2f);
        // By now the opening tween has brought a scrolling list's content to 1.2, while a list
        // that fits stays at 1.
        Assert.Equal(scrolls ? 1.2f : 1f, content.LocalScale.X, 0.01f);
        float y0 = content.AnchoredPosition.Y;
        bool called = false;
        // Scrolls to the last card. On a list that fits, the content stays put and the callback is
        // not called, so a caller must not count on it.
        List.AutoScroll(List.Containers[^1].GetItemName(), 0.2f, () => called = true);
        game.Host.RunSeconds(0.3f);
        Assert.Equal(scrolls, called);
        Assert.Equal(scrolls, content.AnchoredPosition.Y > y0 + 10);
    }

    [Fact]
    public void Leaving_and_coming_back_shows_the_same_list_unticked_and_counted_pieces_still_count()
    {
        game.Start("Menu");
        game.Persister.GetSaveData().m_progress = 1;
        EnterAisle();
        var drawn = game.Persister.GetLastItemList("testaisle")!.Select(i => i.name).ToList();
        Assert.Equal(2, drawn.Count);
        Recorder.Send("testaisle", "ev_check_" + drawn[0]);

        // Goes by way of another scene so that the aisle is built anew; the list must come from
        // the persister and not be drawn again.
        game.Host.Loop.Scenes.LoadScene("Menu");
        game.Host.Step(3);
        EnterAisle();
        Assert.Equal(drawn, game.Persister.GetLastItemList("testaisle")!.Select(i => i.name));
        Assert.Equal(drawn, List.Containers.Select(c => c.GetItemName()));
        Assert.All(List.Containers, c => Assert.All(c.Images, i => Assert.False(i.IsTicked)));

        // The piece counted before still counts: one more completes the first item.
        Recorder.Send("testaisle", "ev_check_" + drawn[0]);
        Assert.DoesNotContain(drawn[0], game.Persister.GetItemList("testaisle")!.Select(i => i.name));
    }

    [Fact]
    public void A_list_entry_spelt_with_capitals_is_matched_by_the_lower_case_check_event()
    {
        game.Start("Menu");
        // A list prepared before the aisle is entered is used as it stands, which gives one card
        // with a known spelling.
        game.Persister.AddItemList("testaisle", new Item("Apple"), "Apple");
        EnterAisle();
        var card = List.Containers.Single();
        Recorder.Send("testaisle", "ev_check_apple");
        Recorder.Send("testaisle", "ev_check_apple");
        // The reply repeats the name as the event spelt it, in lower case, while the count below
        // is kept under the list's own spelling, "Apple".
        Assert.Equal(new[] { "ev_result_right_apple", "ev_result_right_apple" }, Recorder.Events.Where(e => e.sender == "shop").Select(e => e.id));
        Assert.Equal(2, card.DoneCount);
        Assert.Equal(2, game.Persister.GetCount("testaisle", "Apple"));
        Assert.Empty(game.Persister.GetItemList("testaisle")!);
        // Finishing the one item empties the list, and 0.6 s is past the half second that
        // completion waits.
        game.Host.RunSeconds(0.6f);
        Assert.Equal(1, Recorder.Count("ev_aisle_complete"));
    }
}
