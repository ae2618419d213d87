/*
 * Plays the make-up aisle on a headless game host, trying bottles by tap or by drag and checking
 * the tint, the tray, the saved goods and the lobby's tick. EnterFromLobby plans the trip, opens
 * the aisle and sets the recorder, so it comes before any bottle is touched. Try makes one attempt
 * and waits for the bottle to settle, and the assertions then look the objects up by path in the
 * loaded scene. Seeded whole trips are joined by a drop that misses the mirror and a visit broken
 * off half way.
 */
using System.Numerics;
using Kelumi.Minigames.Makeup;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Tests.Minigames;

/// <summary>
/// The make-up dressing table played through the shipped lobby record and scenes: from the lobby's
/// list card into the aisle, listed colours tried on by tapping and by dragging bottles onto the
/// mirror friend, other colours refused, and back to a lobby that ticks the aisle and carries the bottles.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class MakeupTableTests : IDisposable
{
    readonly GameHost game = new(shippedOnly: true);
    EventRecorder rec = null!;

    public void Dispose() => game.Dispose();

    const string Screen = AisleTrip.Screen;
    const string Barrier = "Arch_makeup/Blockermakeup";

    /// <summary>
    /// Each key is a bottle's object name and the end of its picture names, and its prefix decides
    /// which part is tinted. Nails and lips share some shades, so a colour alone does not tell
    /// which bottle was used.
    /// </summary>
    static readonly Dictionary<string, string> Shades = new()
    {
        ["nail_red"] = "#FF5C5C", ["nail_pink"] = "#FF8FC7", ["nail_purple"] = "#9B72F2", ["nail_teal"] = "#3FC1C9",
        ["lip_red"] = "#FF5C5C", ["lip_pink"] = "#FF8FC7", ["lip_orange"] = "#FF9F43", ["lip_purple"] = "#9B72F2",
    };

    MakeupMirror Mirror => game.Find(Screen).GetComponent<MakeupMirror>()!;
    KSMList List => game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!;
    SceneObject Bottle(string name) => game.Find(Screen + "/" + name);
    UiImage Nails => game.Find(Screen + "/Mirror/Hand/Nails").GetComponent<UiImage>()!;
    UiImage Lips => game.Find(Screen + "/Mirror/Face/Lips").GetComponent<UiImage>()!;
    UiImage PartOf(string name) => name.StartsWith("nail_") ? Nails : Lips;
    SceneObject DropTarget(string name) => game.Find(Screen + (name.StartsWith("nail_") ? "/Mirror/Hand" : "/Mirror/Face"));
    SceneObject Face => game.Find(Screen + "/Mirror/Face");
    /// <summary>
    /// Where the face rests. The shake is seen as a move away from this point, so it has to match
    /// the scene's layout.
    /// </summary>
    static readonly Vector2 FaceHome = new(-70, 10);
    KSMListContainer LobbyCard => AisleTrip.Card(game, "aisle11");

    /// <summary>
    /// Throws on a malformed entry, so a typing error in the table is not compared as if it were a
    /// real colour.
    /// </summary>
    static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException(hex);

    /// <summary>
    /// Empty places are inactive and left out, so the length is the number of bottles taken and the
    /// order is that of the places.
    /// </summary>
    string?[] TrayPictures() =>
        new[] { "Place1", "Place2" }.Select(p => game.Find(Screen + "/Tray/" + p))
            .Where(o => o.ActiveSelf).Select(o => o.GetComponent<UiImage>()!.Sprite?.Name).ToArray();

    void EnterFromLobby(IReadOnlyList<string> listed, int seed)
    {
        AisleTrip.Plan(game, "makeup", listed, "aisle11", seed);
        AisleTrip.WalkInAndTapCard(game, "aisle11", Barrier);
        rec = AisleTrip.ArriveIn(game, "Makeup");
        game.Host.Step(2);
    }

    void Try(string name, bool byDrag)
    {
        if (byDrag) game.Host.Drag(Bottle(name), DropTarget(name), 10);
        else game.Host.Tap(Bottle(name));
        game.Host.RunSeconds(0.5f); // a dragged bottle is back in its place
    }

    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 12).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_trip_to_the_dressing_table_tints_the_listed_colours_refuses_others_and_ticks_the_lobby(int seed)
    {
        var pick = new Random(seed);
        var nails = Shades.Keys.Where(k => k.StartsWith("nail_")).OrderBy(_ => pick.Next()).ToList();
        var lips = Shades.Keys.Where(k => k.StartsWith("lip_")).OrderBy(_ => pick.Next()).ToList();
        // A remainder of 0 lists one lip colour, 1 lists one nail colour and 2 lists both. The
        // listed names come from the front of the shuffled lists and the wrong ones below from the
        // end, so with four of each they never coincide.
        var listed = seed % 3 == 0 ? new List<string> { lips[0] } : seed % 3 == 1 ? new List<string> { nails[0] } : new List<string> { nails[0], lips[0] };
        EnterFromLobby(listed, seed);
        Assert.Equal(listed, List.Containers.Select(c => c.GetItemName()));
        Assert.Equal(listed.Select(n => "makeup/" + n), List.Containers.Select(c => c.Images[0].m_image!.Sprite!.Name));
        var nailsBefore = Nails.Color;
        var lipsBefore = Lips.Color;

        // Colours the list does not want shake and change nothing, tapped or dropped on the face.
        foreach (var wrong in new[] { nails[^1], lips[^1] })
        {
            Try(wrong, byDrag: pick.Next(2) == 0);
            Assert.Contains(rec.Events, e => e.sender == "shop" && e.id == "ev_result_wrong_" + wrong);
        }
        // Tapped directly because Try would wait until the shake was over. Three frames later the
        // bottle and the face must still be moving.
        game.Host.Tap(Bottle(nails[^1]));
        game.Host.Step(3);
        Assert.NotEqual(0f, Bottle(nails[^1]).Rect.LocalRotation);
        Assert.NotEqual(FaceHome, Face.Rect.AnchoredPosition); // the mirror friend shakes its head
        game.Host.RunSeconds(0.5f);
        Assert.Equal(FaceHome, Face.Rect.AnchoredPosition);
        Assert.Equal(nailsBefore, Nails.Color);
        Assert.Equal(lipsBefore, Lips.Color);
        Assert.Empty(TrayPictures());

        var order = listed.OrderBy(_ => pick.Next()).ToList(); // the child's own order
        for (int k = 0; k < order.Count; k++)
        {
            string name = order[k];
            // Alternates the two ways of trying: seed 2 drags the first bottle and taps the
            // second, while seed 5 does the reverse.
            Try(name, byDrag: (seed + k) % 2 == 0);
            Assert.Equal(Hex(Shades[name]), PartOf(name).Color);
            // Both the taken list and the tray follow the order in which the child took the
            // bottles, not the order of the list.
            Assert.Equal(order.Take(k + 1), Mirror.Taken);
            Assert.Equal(order.Take(k + 1).Select(n => "makeup/" + n), TrayPictures());
            // Taken is taken: the same bottle again is refused kindly and nothing more goes in.
            Try(name, byDrag: false);
            Assert.Equal(k + 1, TrayPictures().Length);
        }

        Assert.True(game.Host.RunUntil(() => game.Find(Screen + "/DoneButton").ActiveSelf, 120), "the aisle did not finish");
        var goods = game.Persister.GetCartItems("makeup")!;
        Assert.All(goods, g => Assert.Equal("singleimage", g.m_type));
        Assert.Equal(order, goods.Select(g => g.m_imagesName.Single()));
        Assert.Equal("aisle11", game.Persister.GetCartItems("aisle")!.Single().m_imagesName.Single());

        game.Host.Tap(game.Find(Screen + "/DoneButton"));
        rec = AisleTrip.ArriveIn(game, "Lobby");
        Assert.Equal(1, LobbyCard.DoneCount);
        Assert.True(game.Find(Screen + "/Bg/" + Barrier).ActiveSelf);
        var inCart = game.Find(Screen + "/BunnyRight/Cart/ItemPlace").GetComponentsInChildren<CartSingleImage>();
        // Both sides are sorted, so this checks which bottles are in the cart and not where they
        // lie.
        Assert.Equal(order.Select(n => "cartitems/" + n).Order(), inCart.Select(c => c.m_image!.Sprite?.Name).Order());
    }

    [Fact]
    public void A_bottle_dropped_beside_the_mirror_goes_back_to_its_place_and_is_not_tried()
    {
        EnterFromLobby(new[] { "nail_teal" }, seed: 3);
        var bottle = Bottle("nail_teal");
        // Read before the drag, since the bottle's position changes while it is carried.
        var home = bottle.Rect.AnchoredPosition;
        var from = Platform.Hosting.HeadlessHost.CentreOf(bottle);
        game.Host.Drag(from, from + new Vector2(0, 300), 10); // onto the wall left of the mirror
        game.Host.RunSeconds(0.5f);
        // A drop outside the mirror must not count as an attempt at all, so no check event may
        // appear for any colour.
        Assert.Equal(0, rec.Events.Count(e => e.id.StartsWith("ev_check_")));
        Assert.True(Vector2.Distance(home, bottle.Rect.AnchoredPosition) < 0.5f, "the bottle did not go back");
        Assert.Equal(Color.White, Nails.Color);
        // Then the same bottle onto the hand is taken.
        Try("nail_teal", byDrag: true);
        Assert.Equal(Hex(Shades["nail_teal"]), Nails.Color);
        Assert.True(Vector2.Distance(home, bottle.Rect.AnchoredPosition) < 0.5f, "the taken bottle did not go back");
    }

    [Fact]
    public void Leaving_half_way_keeps_the_colour_on_and_the_bottle_in_the_tray_on_return()
    {
        EnterFromLobby(new[] { "nail_pink", "lip_orange" }, seed: 7);
        Try("lip_orange", byDrag: false);
        game.Host.Tap(game.Find(Screen + "/BackButton"));
        rec = AisleTrip.ArriveIn(game, "Lobby");
        // An unfinished aisle is neither ticked nor barred, which is what lets the child go in
        // again below.
        Assert.Equal(0, LobbyCard.DoneCount);
        Assert.False(game.Find(Screen + "/Bg/" + Barrier).ActiveSelf);

        game.Host.RunSeconds(4f);
        // The card is tapped directly because EnterFromLobby would plan a new trip, and this one
        // has to continue.
        game.Host.Tap(LobbyCard.Owner);
        rec = AisleTrip.ArriveIn(game, "Makeup");
        game.Host.Step(2);
        Assert.Equal(Hex(Shades["lip_orange"]), Lips.Color);
        Assert.Equal(new[] { "makeup/lip_orange" }, TrayPictures());
        Try("lip_orange", byDrag: false); // counted already: refused
        // The recorder was replaced on the second arrival, so this refusal belongs to the return
        // visit. It shows that the earlier bottle was restored as taken, not merely drawn in the
        // tray.
        Assert.Contains(rec.Events, e => e.id == "ev_result_wrong_lip_orange");
        Try("nail_pink", byDrag: true);
        Assert.True(game.Host.RunUntil(() => game.Find(Screen + "/DoneButton").ActiveSelf, 120), "the aisle did not finish");
        Assert.Equal(new[] { "makeup/lip_orange", "makeup/nail_pink" }, TrayPictures());
        // The goods keep the order of taking across both visits: the lip colour comes first
        // although the list names the nail colour first.
        Assert.Equal(new[] { "lip_orange", "nail_pink" }, game.Persister.GetCartItems("makeup")!.Select(g => g.m_imagesName.Single()));
    }
}
