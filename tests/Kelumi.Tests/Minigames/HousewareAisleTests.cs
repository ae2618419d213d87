/*
 * Plays the houseware aisle headlessly and checks shelf, basket, list, saved cart and lobby after
 * scripted drags. A test plans a trip, enters the aisle through EnterFromLobby or by loading the
 * scene itself, then moves goods with DragTo and IntoBasket. Every arrival goes through ArriveIn,
 * which replaces the recorder that Results counts from, so counts must be read after arriving. The
 * helper properties search the scene at each use and so follow the scene that is loaded at that
 * moment.
 */
using System.Numerics;
using Kelumi.Minigames.Houseware;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform.Hosting;
using Platform.Scene;
using Tarvolen.Pretend;

namespace Kelumi.Tests.Minigames;

/// <summary>
/// The houseware aisle played through the shipped lobby record and scenes with scripted drags:
/// from the lobby's list card to the shelves, wrong goods refused back to their places, listed
/// goods into the basket and the cart, and back to a ticked lobby.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class HousewareAisleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own host and Dispose ends it.
    /// </summary>
    readonly GameHost game = new(shippedOnly: true);
    /// <summary>
    /// Null until the first ArriveIn; Results must not be called before that.
    /// </summary>
    EventRecorder rec = null!;

    public void Dispose() => game.Dispose();

    const string Screen = AisleTrip.Screen;
    static readonly string[] Kinds = { "pot", "cup", "broom", "bucket", "plate", "kettle" };
    static readonly string[] Colours = { "red", "blue", "yellow" };
    /// <summary>
    /// Six kinds times three colours gives 18 names, grouped by kind: pot_red, pot_blue,
    /// pot_yellow, cup_red and so on. The kind is the part before the underscore, which the choice
    /// of wrong goods relies on.
    /// </summary>
    static readonly string[] Goods = Kinds.SelectMany(k => Colours.Select(c => k + "_" + c)).ToArray();

    HousewareController Controller => game.Find(Screen).GetComponent<HousewareController>()!;
    /// <summary>
    /// Single throws when the name is missing or held twice, so a lookup also checks that the good
    /// is unique.
    /// </summary>
    SceneObject Good(string name) => Controller.m_goods.Single(g => g.Name == name);
    SceneObject Contents => Controller.m_basket!.Children.Single(c => c.Name == "Contents");
    SceneObject DropZone => game.Find(Screen + "/DropZone");
    KSMList List => game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!;
    SceneObject DoneButton => game.Find(Screen + "/DoneButton");

    /// <summary>
    /// The plan has to be made before the lobby is entered, because the card tapped there belongs
    /// to it. The two steps at the end let the scene settle before a test reads it.
    /// </summary>
    void EnterFromLobby(int seed, params string[] listed)
    {
        AisleTrip.Plan(game, "houseware", listed, "aisle10", seed, unknownToo: true);
        AisleTrip.WalkInAndTapCard(game, "aisle10", "Arch_houseware/Blockerhouseware");
        ArriveIn("Houseware");
        game.Host.Step(2);
    }

    void ArriveIn(string scene) => rec = AisleTrip.ArriveIn(game, scene);

    /// <summary>Drags a good by its middle to a screen point and lets the show settle.</summary>
    void DragTo(SceneObject good, Vector2 to)
    {
        // The 0.8 seconds must cover the whole shake and float home, since callers check the
        // resting place right afterwards.
        game.Host.Drag(HeadlessHost.CentreOf(good), to, 12);
        game.Host.RunSeconds(0.8f);
    }

    void IntoBasket(SceneObject good) => DragTo(good, HeadlessHost.CentreOf(DropZone));

    /// <summary>
    /// Counts exact matches, so expecting 1 fails on a repeated result as well as on a missing one.
    /// </summary>
    int Results(string kind, string good) => rec.Events.Count(e => e.sender == "shop" && e.id == $"ev_result_{kind}_{good}");

    /// <summary>
    /// Home is a world position taken before any drag. The angle may rest on either side of zero:
    /// 0.3 and 359.7 both pass, while 2 fails as a leftover tilt.
    /// </summary>
    bool OnShelf(SceneObject good, Vector2 home) =>
        good.Parent == game.Find(Screen + "/Goods") && Vector2.Distance(home, good.Rect.WorldPosition) < 1f && good.Rect.LocalRotation is < 0.5f or > 359.5f;

    static bool CanDrag(SceneObject good) => good.GetComponent<PtdDragDrop>()!.IsActive;

    /// <summary>
    /// Odd seeds list two goods and even seeds one, through 1 + seed % 2 in the test.
    /// </summary>
    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 12).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_trip_to_the_houseware_aisle_puts_the_listed_goods_in_the_basket_refuses_the_others_and_ticks_the_lobby(int seed)
    {
        // A seeded generator makes a failing case repeatable. The shuffled kinds are fixed with
        // ToList, as running the query again would draw new keys and give another order.
        var pick = new Random(seed);
        var kinds = Kinds.OrderBy(_ => pick.Next()).Take(1 + seed % 2).ToList();
        // One colour is drawn per chosen kind, so a list never holds two goods of a kind. With
        // pot_blue listed first, the wrong good of the same kind below is pot_red, the first
        // colour that differs.
        var listed = kinds.Select(k => k + "_" + Colours[pick.Next(3)]).ToArray();
        // A wrong one of a listed kind (another colour) and one of a kind not on the list.
        var wrong = new[] { kinds[0] + "_" + Colours.First(c => listed[0] != kinds[0] + "_" + c), Goods.First(g => !kinds.Any(k => g.StartsWith(k + "_"))) };
        EnterFromLobby(seed, listed);
        Assert.Equal(listed, List.Containers.Select(c => c.GetItemName()));

        // Every good stands on its own slot, feet on the shelf board.
        var slots = Controller.m_slots;
        // Taking half the height off the anchored position gives the bottom edge, so tall and
        // short goods can be held against the same slot points.
        var feet = Goods.Select(n => Good(n).Rect).Select(r => r.AnchoredPosition - new Vector2(0, r.Height / 2)).ToList();
        Assert.All(feet, f => Assert.Contains(slots, s => Vector2.Distance(s, f) < 0.01f));
        // Two goods standing on the very same point would bring the count below 18.
        Assert.Equal(Goods.Length, feet.Distinct().Count());
        // Recorded before the first drag, in world space, so it stays comparable when a good
        // changes its parent.
        var home = Goods.ToDictionary(n => n, n => Good(n).Rect.WorldPosition);

        // A finger on a good lifts it at once and the basket bobs to show where it goes; letting go settles it.
        var first = Good(wrong[1]);
        // The finger goes down and up on the same spot without a move, so the lift and the bob
        // come from the press alone.
        game.Host.TouchDown(HeadlessHost.CentreOf(first));
        game.Host.Step(3);
        Assert.True(first.Rect.LocalScale.X > 1.03f);
        Assert.NotEqual(1f, Controller.m_basket!.Rect.LocalScale.X);
        game.Host.TouchUp(HeadlessHost.CentreOf(first));
        game.Host.RunSeconds(0.3f);
        Assert.Equal(1f, first.Rect.LocalScale.X, 2);

        // Wrong goods dropped in the basket are refused kindly: they shake and float home, nothing is ticked.
        foreach (var name in wrong)
        {
            IntoBasket(Good(name));
            // OnShelf below covers parent, place and tilt; the good must also stay draggable so
            // the child can try again.
            Assert.Equal(1, Results("wrong", name));
            Assert.True(OnShelf(Good(name), home[name]), $"{name} did not float back: {Good(name).Parent?.Name} at {Good(name).Rect.WorldPosition}, home {home[name]}");
            Assert.True(CanDrag(Good(name)));
        }
        // A listed good let go beside the basket goes back to its place without a check.
        DragTo(Good(listed[0]), HeadlessHost.CentreOf(Good(listed[0])) + new Vector2(0, 150));
        Assert.True(OnShelf(Good(listed[0]), home[listed[0]]));
        // The missing check event shows that letting go outside the drop zone ends before the list
        // is consulted, unlike a wrong good, which is judged and refused.
        Assert.DoesNotContain(rec.Events, e => e.sender == "houseware" && e.id == "ev_check_" + listed[0]);
        // Neither the refused goods nor the missed drop may have counted on any card.
        Assert.All(List.Containers, c => Assert.Equal(0, c.DoneCount));

        // The listed goods go into the basket one by one and stay there.
        foreach (var name in listed)
        {
            var good = Good(name);
            IntoBasket(good);
            Assert.Equal(1, Results("right", name));
            // Acceptance shows in three places: the good hangs under Contents, its drag is
            // switched off, and its own card counts one.
            Assert.Same(Contents, good.Parent);
            Assert.False(CanDrag(good));
            Assert.Equal(1, List.Containers.Single(c => c.GetItemName() == name).DoneCount);
        }
        // Equal counts also prove that no refused good was left behind in the basket.
        Assert.Equal(listed.Length, Contents.ChildCount);
        // A good in the basket cannot be taken out again.
        var inBasket = Good(listed[0]);
        // Measured relative to the parent, so movement of the basket itself does not count as
        // movement of the good.
        var at = inBasket.Rect.AnchoredPosition;
        game.Host.Drag(HeadlessHost.CentreOf(inBasket), HeadlessHost.CentreOf(inBasket) + new Vector2(-300, 200), 10);
        game.Host.Step();
        Assert.Same(Contents, inBasket.Parent);
        Assert.True(Vector2.Distance(at, inBasket.Rect.AnchoredPosition) < 1f, $"{at} -> {inBasket.Rect.AnchoredPosition}");

        Assert.True(game.Host.RunUntil(() => DoneButton.ActiveSelf, 120), "the aisle did not complete");
        Assert.True(game.Find(Screen + "/Fade").ActiveSelf);
        Assert.Same(game.Find(Screen + "/FinishLayer"), Controller.m_basket!.Parent);
        // Both sides are sorted because the order in the cart is not part of the check. The inner
        // Single requires one picture name per cart entry.
        Assert.Equal(listed.OrderBy(n => n), game.Persister.GetCartItems("houseware")!.Select(g => g.m_imagesName.Single()).OrderBy(n => n));
        Assert.All(game.Persister.GetCartItems("houseware")!, g => Assert.Equal("singleimage", g.m_type));
        // The aisle itself is recorded under its own key, by its lobby entry name.
        Assert.Equal("aisle10", game.Persister.GetCartItems("aisle")!.Single().m_imagesName.Single());

        game.Host.Tap(DoneButton);
        ArriveIn("Lobby");
        Assert.Equal(1, AisleTrip.Card(game, "aisle10").DoneCount);
        Assert.True(game.Find(Screen + "/Bg/Arch_houseware/Blockerhouseware").ActiveSelf);
        // The full cart must equal the listed goods exactly, so the aisle10 entry checked above
        // may not appear among them.
        Assert.Equal(listed.OrderBy(n => n), game.Persister.GetAllCartItems().Select(g => g.m_imagesName.Single()).OrderBy(n => n));
    }

    /// <summary>
    /// Compares three visits, with seeds 3, 4 and 3 again: another seed must change the positions,
    /// and the same seed must bring them back.
    /// </summary>
    [Fact]
    public void The_shelf_is_laid_out_afresh_from_the_seed_of_each_visit()
    {
        AisleTrip.Plan(game, "houseware", new[] { "cup_red" }, "aisle10", 3);
        // Reseeding comes right before the load, so the layout depends on the seed alone and not
        // on numbers drawn during an earlier visit.
        Dictionary<string, Vector2> Visit(int seed)
        {
            game.Host.Loop.Random.Reseed(seed);
            game.Host.Loop.Scenes.LoadScene("Houseware");
            ArriveIn("Houseware");
            game.Host.Step(2);
            return Controller.m_goods.ToDictionary(o => o.Name, o => o.Rect.AnchoredPosition);
        }
        var first = Visit(3);
        Assert.NotEqual(first, Visit(4));
        Assert.Equal(first, Visit(3));
    }

    /// <summary>
    /// One of two goods is bought before leaving, so the lobby card must still stand at 0. The
    /// second visit has to restore the basket from what was saved.
    /// </summary>
    [Fact]
    public void Goods_bought_before_leaving_are_back_in_the_basket_on_the_next_visit_and_the_cart_gets_all()
    {
        EnterFromLobby(7, "pot_blue", "broom_yellow");
        IntoBasket(Good("pot_blue"));
        Assert.Same(Contents, Good("pot_blue").Parent);
        game.Host.Tap(game.Find(Screen + "/BackButton"));
        ArriveIn("Lobby");
        Assert.Equal(0, AisleTrip.Card(game, "aisle10").DoneCount);

        game.Host.Loop.Scenes.LoadScene("Houseware");
        ArriveIn("Houseware");
        game.Host.Step(2);
        Assert.Same(Contents, Good("pot_blue").Parent);
        Assert.False(CanDrag(Good("pot_blue")));
        // Cards keep the planned order, so 1 belongs to pot_blue and 0 to broom_yellow.
        Assert.Equal(new[] { 1, 0 }, List.Containers.Select(c => c.DoneCount));
        // Replaying it into the basket counted nothing again.
        Assert.Equal(new[] { "broom_yellow" }, game.Persister.GetItemList("houseware")!.Select(i => i.name));
        // The recorder dates from the second arrival, so this covers the restoring only, not the
        // first purchase.
        Assert.Equal(0, Results("right", "pot_blue"));

        IntoBasket(Good("broom_yellow"));
        Assert.True(game.Host.RunUntil(() => DoneButton.ActiveSelf, 120), "the aisle did not complete");
        Assert.Equal(new[] { "broom_yellow", "pot_blue" }, game.Persister.GetCartItems("houseware")!.Select(g => g.m_imagesName.Single()).OrderBy(n => n));
    }

    /// <summary>
    /// Compares names as sorted lists, which catches missing and surplus goods alike, and then
    /// requires the very same sprite object, not just an equal one.
    /// </summary>
    [Fact]
    public void The_shelf_holds_every_good_of_the_aisle_record_with_its_picture()
    {
        EnterFromLobby(2, "cup_red");
        var record = game.System.GetAisleData("houseware")!.m_items.SelectMany(c => c.item).ToList();
        Assert.Equal(Goods.Length, record.Count);
        Assert.Equal(record.Select(i => i.name).OrderBy(n => n), Controller.m_goods.Select(g => g.Name).OrderBy(n => n));
        foreach (var item in record)
            Assert.Same(item.sprite, Good(item.name).GetComponent<Platform.UI.UiImage>()!.Sprite);
    }

    [Fact]
    public void A_listed_good_the_shelf_does_not_hold_is_skipped_and_the_aisle_completes_on_the_others()
    {
        EnterFromLobby(5, "teapot_green", "plate_red");
        // The name teapot_green matches no good, and it must be gone from the item list once the
        // aisle is entered, or the list could not be emptied.
        Assert.Equal(new[] { "plate_red" }, game.Persister.GetItemList("houseware")!.Select(i => i.name));
        IntoBasket(Good("plate_red"));
        Assert.True(game.Host.RunUntil(() => DoneButton.ActiveSelf, 120), "the aisle did not complete");
        Assert.Equal("plate_red", game.Persister.GetCartItems("houseware")!.Single().m_imagesName.Single());
    }

    [Fact]
    public void The_longest_list_the_aisle_draws_shows_every_card_inside_the_list_board()
    {
        // Many trips done: the list is as long as the aisle record allows.
        AisleTrip.Plan(game, "houseware", Array.Empty<string>(), "aisle10", 9);
        // Progress must be set before the scene loads, because the list is drawn up on entry; the
        // plan above names no goods.
        game.Persister.GetSaveData().m_progress = 9;
        game.Host.Loop.Scenes.LoadScene("Houseware");
        ArriveIn("Houseware");
        game.Host.Step(2);
        int longest = game.System.GetAisleData("houseware")!.m_maxTotalListItem;
        Assert.Equal(longest, List.Containers.Count);
        var area = game.Find(Screen + "/ListPanel/Viewport");
        // Corners are compared in screen space because the cards and the viewport have different
        // parents. Only the vertical extent is checked.
        var (amin, amax) = (Low(area), High(area));
        foreach (var card in List.Containers.Select(c => c.Rect.Owner))
            Assert.True(Low(card).Y >= amin.Y && High(card).Y <= amax.Y, $"{card.Name} lies outside the list board");
    }

    /// <summary>
    /// Low and High turn the opposite corners of a local rect into screen points.
    /// </summary>
    static Vector2 Low(SceneObject o) => o.Rect.LocalToScreen(new Vector2(o.Rect.LocalRect.X, o.Rect.LocalRect.Y));

    static Vector2 High(SceneObject o) => o.Rect.LocalToScreen(new Vector2(o.Rect.LocalRect.XMax, o.Rect.LocalRect.YMax));
}
