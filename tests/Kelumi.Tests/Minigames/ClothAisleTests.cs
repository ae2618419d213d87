using System.Numerics;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform.Hosting;
using Platform.Scene;

namespace Kelumi.Tests.Minigames;

/// <summary>
/// The clothes aisle played through the shipped lobby record and scenes with scripted drags: from
/// the lobby's list card to the rack, wrong pieces refused and slid back, the listed shirt, trousers
/// and hat worn by Pimi and ticked, the folded pieces in the cart, and back to a ticked lobby.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ClothAisleTests : IDisposable
{
    readonly GameHost game = new(shippedOnly: true);
    EventRecorder rec = null!;

    public void Dispose() => game.Dispose();

    const string Screen = AisleTrip.Screen;
    static readonly string[] Kinds = { "shirt", "trousers", "hat" };
    static readonly string[] Colours = { "red", "blue", "green", "purple" };

    KSMList List => game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!;
    SceneObject Piece(string name) => game.Find(Screen + "/Rack/" + name);
    SceneObject Worn(string name) => game.Host.Loop.Find(Screen + "/Pimi/Trousers/worn_" + name)
        ?? game.Host.Loop.Find(Screen + "/Pimi/Shirts/worn_" + name) ?? game.Find(Screen + "/Pimi/Hats/worn_" + name);
    SceneObject Pimi => game.Find(Screen + "/Pimi/DropArea");

    void EnterFromLobby(int seed, params string[] listed)
    {
        AisleTrip.Plan(game, "cloth", listed, "aisle5", seed);
        AisleTrip.WalkInAndTapCard(game, "aisle5", "Arch_cloth/Blockercloth");
        rec = AisleTrip.ArriveIn(game, "Cloth");
        game.Host.Step(2);
    }

    /// <summary>Drags a rack piece to a screen point, a finger's steady move, and waits until it has slid home and every answer has played.</summary>
    void DragTo(string piece, Vector2 to, Action? justAfter = null)
    {
        game.Host.Drag(HeadlessHost.CentreOf(Piece(piece)), to, 40);
        game.Host.Step(4);
        justAfter?.Invoke();
        game.Host.RunSeconds(0.8f);
    }

    void DressOn(string piece, Action? justAfter = null) => DragTo(piece, HeadlessHost.CentreOf(Pimi), justAfter);

    SceneObject PimiBody => game.Find(Screen + "/Pimi");

    /// <summary>Degrees away from upright, either way (rotations read in 0..360).</summary>
    static float Upright(SceneObject o) => (o.Rect.LocalRotation + 540f) % 360f - 180f;

    int Results(string verdict, string piece) => rec.Events.Count(e => e.sender == "shop" && e.id == $"ev_result_{verdict}_{piece}");

    /// <summary>The piece is back on the rack where it hangs, and Pimi does not wear it.</summary>
    void AssertRefused(string piece, Vector2 home)
    {
        Assert.True(Piece(piece).ActiveSelf, piece + " left the rack");
        Assert.Same(game.Find(Screen + "/Rack"), Piece(piece).Parent);
        Assert.True(Vector2.Distance(home, Piece(piece).Rect.AnchoredPosition) < 1f, $"{piece} rests at {Piece(piece).Rect.AnchoredPosition}, not {home}");
        Assert.False(Worn(piece).ActiveSelf, "Pimi wears " + piece);
    }

    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 8).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_trip_dresses_Pimi_in_the_listed_pieces_refuses_the_others_and_ticks_the_lobby(int seed)
    {
        EnterFromLobby(seed);
        // The aisle's own list: one shirt, one pair of trousers and one hat, shown as their pictures.
        var listed = game.Persister.GetLastItemList("cloth")!.Select(i => i.name).ToList();
        Assert.Equal(Kinds, listed.Select(n => n.Split('_')[0]).OrderBy(k => Array.IndexOf(Kinds, k)));
        Assert.Equal(listed, List.Containers.Select(c => c.GetItemName()));
        Assert.Equal(listed.Select(n => "items/cloth/" + n), List.Containers.Select(c => c.Images.Single().m_image!.Sprite!.Name));
        Assert.All(List.Containers, c => Assert.Equal(0, c.DoneCount));
        // The aisle's taller board shows all three cards: no scrolling, no arrows over Pimi.
        Assert.False(List.IsAbleToScroll());
        Assert.False(game.Find(Screen + "/ListPanel/ListArrowDown").ActiveSelf);

        var pick = new Random(seed);
        var worn = new List<string>();
        foreach (var want in listed.OrderBy(_ => pick.Next()))
        {
            string kind = want.Split('_')[0];
            // A piece of the same kind in another colour: refused, it slides back to its hanger.
            string wrong = kind + "_" + Colours.Where(c => kind + "_" + c != want).OrderBy(_ => pick.Next()).First();
            var home = Piece(wrong).Rect.AnchoredPosition;
            // Both the piece and Pimi shake their heads at once.
            DressOn(wrong, () =>
            {
                Assert.True(MathF.Abs(Upright(Piece(wrong))) > 0.5f, "the refused piece does not shake");
                Assert.True(MathF.Abs(Upright(PimiBody)) > 0.5f, "Pimi does not shake its head");
            });
            Assert.Equal(1, Results("wrong", wrong));
            Assert.True(MathF.Abs(Upright(PimiBody)) < 0.01f, $"Pimi stays tilted at {PimiBody.Rect.LocalRotation}");
            AssertRefused(wrong, home);

            // The listed piece let go beside Pimi is not taken either.
            var wantHome = Piece(want).Rect.AnchoredPosition;
            DragTo(want, HeadlessHost.CentreOf(Piece(want)) + new Vector2(0, 70));
            Assert.Equal(0, Results("right", want));
            AssertRefused(want, wantHome);

            // Onto Pimi it goes: worn, gone from the rack, ticked.
            // Pimi hops for joy as the piece pops on.
            DressOn(want, () =>
            {
                Assert.NotEqual(1.5f, PimiBody.Rect.LocalScale.X, 0.01f);
                Assert.True(Worn(want).Rect.LocalScale.X < 1f, "the worn piece does not pop on");
            });
            Assert.Equal(1.5f, PimiBody.Rect.LocalScale.X, 0.01f);
            worn.Add(want);
            Assert.Equal(1, Results("right", want));
            Assert.True(Worn(want).ActiveSelf, "Pimi does not wear " + want);
            Assert.False(Piece(want).ActiveSelf);
            Assert.Equal(1, List.Containers.Single(c => c.GetItemName() == want).DoneCount);
            Assert.Equal(worn.Count < 3, !game.Find(Screen + "/DoneButton").ActiveSelf);
        }
        Assert.True(game.Host.RunUntil(() => game.Find(Screen + "/DoneButton").ActiveSelf, 120), "the aisle did not complete");
        Assert.Equal(1, rec.Count("ev_aisle_done"));

        // Once dressed, any further piece is refused kindly too.
        string extra = Kinds.Select(k => k + "_" + Colours[0]).Concat(Kinds.Select(k => k + "_" + Colours[1])).First(n => !listed.Contains(n));
        var extraHome = Piece(extra).Rect.AnchoredPosition;
        DressOn(extra);
        AssertRefused(extra, extraHome);

        // The cart holds the pieces folded, in the order Pimi put them on, and the lobby's tick.
        Assert.Equal(worn.Select(n => "folded_" + n), game.Persister.GetCartItems("cloth")!.Select(i => i.m_imagesName.Single()));
        Assert.All(game.Persister.GetCartItems("cloth")!, i => Assert.Equal("singleimage", i.m_type));
        Assert.Equal("aisle5", game.Persister.GetCartItems("aisle")!.Single().m_imagesName.Single());

        game.Host.Tap(game.Find(Screen + "/DoneButton"));
        AisleTrip.ArriveIn(game, "Lobby");
        Assert.Equal(1, AisleTrip.Card(game, "aisle5").DoneCount);
    }

    [Fact]
    public void Leaving_half_dressed_keeps_the_worn_pieces_on_Pimi_when_the_child_comes_back()
    {
        EnterFromLobby(3, "shirt_green", "trousers_red", "hat_blue");
        DressOn("trousers_red");
        Assert.True(Worn("trousers_red").ActiveSelf);

        game.Host.Tap(game.Find(Screen + "/BackButton"));
        AisleTrip.ArriveIn(game, "Lobby");
        Assert.Equal(0, AisleTrip.Card(game, "aisle5").DoneCount);
        game.Host.Tap(AisleTrip.Card(game, "aisle5").Owner);
        rec = AisleTrip.ArriveIn(game, "Cloth");
        game.Host.Step(2);

        // Still on Pimi, off the rack and ticked; the rest still to wear.
        Assert.True(Worn("trousers_red").ActiveSelf);
        Assert.False(Piece("trousers_red").ActiveSelf);
        Assert.Equal(new[] { 0, 1, 0 }, List.Containers.Select(c => c.DoneCount));
        Assert.False(Worn("shirt_green").ActiveSelf);

        DressOn("shirt_green");
        DressOn("hat_blue");
        Assert.True(game.Host.RunUntil(() => game.Find(Screen + "/DoneButton").ActiveSelf, 120), "the aisle did not complete");
        Assert.Equal(new[] { "folded_trousers_red", "folded_shirt_green", "folded_hat_blue" },
            game.Persister.GetCartItems("cloth")!.Select(i => i.m_imagesName.Single()));
    }

    [Fact]
    public void A_listed_piece_the_rack_does_not_hold_is_skipped_and_the_aisle_completes_on_the_others()
    {
        using var log = Platform.Log.Capture();
        AisleTrip.Plan(game, "cloth", new[] { "scarf_red", "hat_red" }, "aisle5", 2, unknownToo: true);
        AisleTrip.WalkInAndTapCard(game, "aisle5", "Arch_cloth/Blockercloth");
        rec = AisleTrip.ArriveIn(game, "Cloth");
        game.Host.Step(2);
        Assert.Contains(log.Messages(Platform.LogLevel.Error), m => m.Contains("'scarf_red'"));
        Assert.Equal(new[] { "hat_red" }, game.Persister.GetItemList("cloth")!.Select(i => i.name));
        DressOn("hat_red");
        Assert.True(game.Host.RunUntil(() => game.Find(Screen + "/DoneButton").ActiveSelf, 120), "the aisle did not complete");
    }

    [Fact]
    public void Every_piece_of_the_record_hangs_on_the_rack_fits_Pimi_and_has_its_folded_cart_picture()
    {
        game.Start("Cloth");
        var record = game.System.GetAisleData("cloth")!;
        Assert.Equal(Kinds, record.m_items.Select(c => c.category));
        var cart = game.Find(Screen).GetComponents<KSMCartItemSave>().Single(c => !c.m_isInjectAisle);
        foreach (var item in record.m_items.SelectMany(c => c.item))
        {
            Assert.Equal(item.sprite, Piece(item.name).GetComponent<Platform.UI.UiImage>()!.Sprite);
            Assert.Equal(item.sprite, Worn(item.name).GetComponent<Platform.UI.UiImage>()!.Sprite);
            var saved = cart.m_onAddImageEvs.Single(e => e.m_eventId == "ev_result_right_" + item.name);
            Assert.Equal("cartitems/folded_" + item.name, saved.m_imageToSave!.Name);
        }
    }
}
