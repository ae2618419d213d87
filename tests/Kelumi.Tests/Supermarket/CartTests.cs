/*
 * Checks how the cart loader turns the records of a trip into objects in the cart. StartTrip
 * brings up the menu and fills the persister with records, then Load opens a scene and returns its
 * single loader, whose Built list the tests inspect. The records, scoops, juice and ribbon must be
 * stored before Load, because the loader reads them while the scene is built. The tests cover
 * placement and drop-in, and then how each kind of record is drawn: cakes, single pictures,
 * slushies and burgers.
 */
using System.Numerics;
using Kelumi.Supermarket;
using Platform;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Tests.Supermarket;

/// <summary>
/// The cart loader of the lobby (its template, as the gallery scene places it) and of the cashier,
/// over trips whose cart the test fills.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CartTests : IDisposable
{
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    const string Place = "Canvas/Bunny/Cart/ItemPlace";
    const string Hand = "Canvas/Bunny/Cart/IcecreamPlace";

    /// <summary>
    /// The order of the pictures carries meaning: for cakes and burgers the index of a picture is
    /// its place, and an empty name keeps that place free.
    /// </summary>
    static CartItemData Record(string kind, params string[] pictures)
    {
        var r = new CartItemData(kind);
        foreach (var p in pictures) r.AddImage(p);
        return r;
    }

    void StartTrip(params CartItemData[] records)
    {
        game.Start("Menu");
        // A fixed seed makes the random placing of the goods the same in each run.
        game.Host.Loop.Random.Reseed(3);
        game.Persister.AddCartItem("sweet", records, false);
    }

    KSMCartItemLoad Load(string scene)
    {
        game.Host.Loop.Scenes.LoadScene(scene);
        // One frame loads the scene, the next builds it.
        game.Host.Step(2);
        // The check also guards against a load that silently stayed in the menu, where no loader
        // would be found.
        Assert.Equal(scene, game.Host.Loop.Scenes.ActiveSceneName);
        return game.Host.Loop.FindAll<KSMCartItemLoad>().Single();
    }

    [Fact]
    public void New_goods_drop_in_one_after_another_and_are_in_place_at_once_the_next_time()
    {
        StartTrip(Record("singleimage", "items/sweet/lollipop"), Record("singleimage", "items/fruit/apple"),
            Record(KSMCartItemLoad.IcecreamKind), Record("singleimage", "items/toy/robot"));
        // Scoops are kept on the trip and not in the ice cream's record, which is why that record
        // has no pictures.
        game.Persister.ScoopName = new List<string> { "items/icecream/mint", "items/icecream/vanilla" };
        var loader = Load("GalleryCart");
        var built = loader.Built.ToList();
        // The number in the name is the index of the record, whichever parent the object ends up
        // under.
        Assert.Equal(new[] { "CartObject0", "CartObject1", "CartObject2", "CartObject3" }, built.Select(b => b.Name));

        // The ice cream is held in the hand, with the trip's scoops; it never drops in.
        var ice = built[2];
        Assert.Same(game.Find(Hand), ice.Parent);
        // Inactive scoops are included and then filtered by ActiveSelf, so a spare scoop left
        // visible would show up as an extra name.
        var scoops = ice.GetComponentsInChildren<UiImage>(includeInactive: true).Where(i => i.Owner.Name.StartsWith("Scoop", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "cartitems/mint", "cartitems/vanilla" },
            scoops.Where(s => s.Owner.ActiveSelf).Select(s => s.Sprite!.Name));

        // Index 2 is the ice cream, which does not drop.
        var goods = new[] { built[0], built[1], built[3] };
        Assert.All(goods, g => Assert.Same(game.Find(Place), g.Parent));
        var left = new float?[3];
        for (int frame = 1; frame <= 150; frame++)
        {
            // Notes the first moment a good is seen away from the drop start. The check comes
            // before the step, so frame 1 is time 0 and a good first seen moved in frame 43 gives
            // 42 / 60 = 0.7 s.
            for (int i = 0; i < 3; i++)
                if (left[i] == null && goods[i].Rect.AnchoredPosition != KSMCartItemLoad.DropStart) left[i] = (frame - 1) / 60f;
            game.Host.Step();
        }
        // 0.7 s, 1.1 s, 1.5 s after the cart was built, within a frame.
        Assert.Equal(new[] { 0.7f, 1.1f, 1.5f }, left.Select(t => MathF.Round(t!.Value * 10f) / 10f));
        var rested = goods.Select(g => g.Rect.AnchoredPosition).ToList();
        var area = game.Find(Place).Rect;
        Assert.All(rested, p => Assert.True(MathF.Abs(p.Y) < area.Height / 2f && MathF.Abs(p.X) < area.Width, $"{p} outside the cart"));

        // Back in the scene later in the trip: everything is in place from the first frame and stays.
        loader = Load("GalleryCart");
        // Read before any further frame, so a good that still started at the drop point would be
        // caught here.
        var again = loader.Built.Select(b => b.Rect.AnchoredPosition).ToList();
        Assert.DoesNotContain(KSMCartItemLoad.DropStart, again);
        game.Host.Step(30);
        Assert.Equal(again, loader.Built.Select(b => b.Rect.AnchoredPosition));
        // A state of 1 marks a record as already shown, and the loader sets it on the persister's
        // own records, so it outlasts the scene.
        Assert.All(game.Persister.GetAllCartItems(), r => Assert.Equal(1, r.m_state));
    }

    [Fact]
    public void At_the_cashier_nothing_drops_in_and_the_ice_cream_stands_with_the_other_goods()
    {
        StartTrip(Record("singleimage", "items/fish/crab"), Record(KSMCartItemLoad.IcecreamKind));
        game.Persister.ScoopName = new List<string> { "items/icecream/strawberry" };
        var loader = Load("Cashier");
        Assert.Equal(2, loader.Built.Count);
        // The cashier has one place for everything, so the ice cream gets the same parent as the
        // crab.
        Assert.All(loader.Built, b => Assert.Equal("CartItemPlace", b.Parent!.Name));
        Assert.All(loader.Built, b => Assert.NotEqual(KSMCartItemLoad.DropStart, b.Rect.AnchoredPosition));
        // No tweeners means that nothing is animated: the goods stand still from the start.
        Assert.Empty(loader.Tweeners);
        // Shown at the cashier first, they do not drop in on a later visit either.
        Assert.All(game.Persister.GetAllCartItems(), r => Assert.Equal(1, r.m_state));
    }

    [Theory]
    [InlineData("cake-ribbonB", 0.6f, 17.2f, true)]
    [InlineData("cake-ribbonD", -1.3f, 13.5f, true)]
    [InlineData("", 0f, 0f, false)]
    [InlineData("cake-ribbonZ", 0f, 0f, false)]
    public void A_cake_lands_on_the_centre_line_with_its_ribbon_placed_by_name(string ribbon, float x, float y, bool shown)
    {
        // Three cakes, because a single one could land on the centre by chance.
        StartTrip(Record(KSMCartItemLoad.CakeKind, "cake"), Record(KSMCartItemLoad.CakeKind, "cake"), Record(KSMCartItemLoad.CakeKind, "cake"));
        game.Persister.RibbonName = ribbon;
        var loader = Load("Cashier");
        Assert.All(loader.Built, b => Assert.Equal(0f, b.Rect.AnchoredPosition.X));
        // The built object is a wrapper, and the view made for the record's kind hangs under
        // PrefabPlace as its first child.
        var r = loader.Built[0].Find("Visual/PrefabPlace")!.Children[0].Find("CakeView/RibbonPlace/Ribbon")!;
        Assert.Equal(new Vector2(x, y), r.Rect.AnchoredPosition);
        // An empty name and a name without a ribbon are treated alike: the ribbon sits at zero and
        // is hidden.
        Assert.Equal(shown, r.ActiveSelf);
    }

    [Fact]
    public void A_decorated_cake_fills_the_places_it_names_and_leaves_the_others_empty()
    {
        // Cake, then seven cream places, then five topping places; a short record (an older
        // plain cake) leaves every later place empty, and a name without a picture shows nothing.
        StartTrip(
            Record(KSMCartItemLoad.CakeKind, "cake/cake_vanilla", "", "cake/cream_pink", "", "", "", "", "cake/cream_white", "cake/star", "cake/no_such"),
            Record(KSMCartItemLoad.CakeKind, "cake"));
        var loader = Load("Cashier");
        var cakes = loader.Built.Select(b => b.GetComponentInChildren<CartCakeImage>()!).ToList();
        // Gives an empty text for a hidden place and "?" for a visible one without a picture, so
        // the two cases cannot be mixed up.
        static string Shown(UiImage i) => i.Owner.ActiveSelf ? i.Sprite?.Name ?? "?" : "";
        // Index 0 is the cake and 1 to 7 are the creams, so cream_pink at index 2 lands in the
        // second place and cream_white at index 7 in the last.
        Assert.Equal(new[] { "", "cartitems/cake/cream_pink", "", "", "", "", "cartitems/cake/cream_white" }, cakes[0].m_creams.Select(Shown));
        // Index 8 is the first topping. The second names no picture and the last three are past
        // the end of the record; all four stay hidden.
        Assert.Equal(new[] { "cartitems/cake/star", "", "", "", "" }, cakes[0].m_toppings.Select(Shown));
        Assert.Equal("cartitems/cake/cake_vanilla", cakes[0].m_image!.Sprite!.Name);
        Assert.Equal("cartitems/cake", cakes[1].m_image!.Sprite!.Name);
        Assert.All(cakes[1].m_creams.Concat(cakes[1].m_toppings), i => Assert.False(i.Owner.ActiveSelf));
    }

    [Fact]
    public void A_picture_wider_than_the_cart_stands_in_the_middle()
    {
        // No records are needed: this test calls the loader's placing directly on objects of its
        // own.
        StartTrip();
        var loader = Load("GalleryCart");
        var area = new SceneObject("Area", game.Find("Canvas"));
        area.Rect.SetSize(new Vector2(100, 80));
        var wide = new SceneObject("Wide", area);
        wide.Rect.SetSize(new Vector2(120, 40));
        for (int i = 0; i < 20; i++)
        {
            loader.RandomPos(wide, area.Rect, "singleimage", false);
            // At 120 wide in an area of 100 there is no room to vary sideways, so X must be 0. The
            // height still varies within half of the area's 80. Twenty rounds are run because the
            // position is random.
            Assert.Equal(0f, wide.Rect.AnchoredPosition.X);
            Assert.True(MathF.Abs(wide.Rect.AnchoredPosition.Y) < 40f);
        }
    }

    [Fact]
    public void A_single_picture_is_halved_and_kept_within_130_a_missing_one_is_empty_and_an_unknown_kind_is_not_shown()
    {
        using var log = Log.Capture();
        StartTrip(Record("singleimage", "items/toy/teddy"), Record("singleimage", "items/none/such"), Record("mystery", "items/toy/teddy"));
        var loader = Load("Cashier");
        // Three records give two objects: the unknown kind is skipped, while the missing picture
        // still takes its place with an empty image.
        Assert.Equal(2, loader.Built.Count);
        var teddy = loader.Built[0];
        var sprite = teddy.GetComponentsInChildren<UiImage>().First(i => i.Sprite != null).Sprite!;
        // The same sum as the loader's, worked out from the sprite. A 400 × 200 picture halves to
        // 200 × 100 and shrinks by 130 / 200 = 0.65 to 130 × 65, while a 100 × 80 one is just
        // halved to 50 × 40.
        float scale = MathF.Min(1f, 130f / MathF.Max(sprite.Width / 2f, sprite.Height / 2f));
        Assert.Equal(new Vector2(sprite.Width, sprite.Height) / 2f * scale, teddy.Rect.Size);
        Assert.True(MathF.Max(teddy.Rect.Width, teddy.Rect.Height) <= 130f);
        Assert.Null(loader.Built[1].Find("Visual/PrefabPlace")!.Children[0].GetComponentInChildren<CartSingleImage>()!.m_image!.Sprite);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("such"));
    }

    [Fact]
    public void A_slushy_shows_its_layers_at_their_heights_each_behind_the_one_below_and_as_many_toppings_as_were_put_on()
    {
        StartTrip(Record("slushyimage"));
        // The two lists belong together by index: orange juice reaches -200 and grape juice -60.
        // The first entry is the lowest layer.
        game.Persister.SaveJuiceContent(new[] { "items/juice/orange_juice", "items/juice/grape_juice" }, new[] { -200f, -60f });
        game.Persister.JuiceTopping = new List<string> { "items/fruit/grape" };
        var loader = Load("Cashier");
        var builder = loader.Built.Single().GetComponentInChildren<CartSlushyImage>()!;
        Assert.Equal(new Vector2(0.5f, 0.5f), builder.Owner.Rect.LocalScale);
        // Drawing order: the later, higher layer first, so the lower one covers it below its top.
        var layers = builder.m_template!.Parent!.Children;
        // Children are drawn in order, so the first one lies behind the rest. The list is
        // therefore the reverse of the saved order.
        Assert.Equal(new[] { "cartitems/grape_juice", "cartitems/orange_juice" }, layers.Select(l => l.GetComponent<UiImage>()!.Sprite!.Name));
        Assert.Equal(new[] { -60f, -200f }, layers.Select(l => l.Rect.AnchoredPosition.Y));
        // The toppings are fixed places filled from the front: one saved topping shows the first
        // and leaves four hidden.
        Assert.Equal(new[] { true, false, false, false, false }, builder.m_toppings.Select(t => t.Owner.ActiveSelf));
        var topping = builder.m_toppings[0];
        Assert.Equal("cartitems/grape", topping.Sprite!.Name);
        Assert.Equal(1f, topping.Color.A);
        Assert.Equal(new Vector2(topping.Sprite.Width, topping.Sprite.Height) / 2f, topping.Rect.Size);
    }

    [Fact]
    public void A_burger_shows_its_places_top_first_with_gaps_and_a_record_longer_than_the_stack_loses_its_top()
    {
        // The first picture is the top of the burger, and the empty name is a gap that must not
        // close up.
        StartTrip(Record("burgerimage", "burger/cheese", "", "burger/patty", "burger/onion"));
        var burger = Load("Cashier").Built.Single().GetComponentInChildren<CartBurgerImage>()!;
        Assert.Equal(new[] { "burger/cheese", "", "burger/patty", "burger/onion" },
            burger.m_placeImages.Select(i => i.Owner.ActiveSelf ? i.Sprite!.Name : ""));
        Assert.Equal(new Vector2(0.5f, 0.5f), burger.Owner.Rect.LocalScale);

        using var log = Log.Capture();
        // Starts the game again for a fresh trip. Five places do not fit the stack of four, so the
        // first entry, the tomato on top, is dropped and the rest keep their order and their gap.
        StartTrip(Record("burgerimage", "burger/tomato", "burger/cheese", "", "burger/patty", "burger/onion"));
        burger = Load("Cashier").Built.Single().GetComponentInChildren<CartBurgerImage>()!;
        Assert.Equal(new[] { "burger/cheese", "", "burger/patty", "burger/onion" },
            burger.m_placeImages.Select(i => i.Owner.ActiveSelf ? i.Sprite!.Name : ""));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("burger record has 5 places"));
    }

    // Cart pictures are found by the aisle's sprite name, or by its file name alone; the two names
    // that two aisles share keep the second aisle's picture under the full name.
    [Theory]
    [InlineData("items/sweet/chocolate", "cartitems/chocolate")]
    [InlineData("items/icecream/chocolate", "cartitems/items/icecream/chocolate")]
    [InlineData("items/sushi/shrimp", "cartitems/items/sushi/shrimp")]
    [InlineData("items/fish/shrimp", "cartitems/shrimp")]
    [InlineData("gummy", "cartitems/gummy")]
    public void A_cart_picture_is_found_by_the_sprite_name_or_its_file_name(string stored, string picture)
    {
        StartTrip(Record("singleimage", stored));
        var loader = Load("Cashier");
        // The full name has to win over the file name. Otherwise the chocolate ice cream would
        // show the picture of the sweet, since both end in "chocolate".
        Assert.Equal(picture, loader.Built.Single().GetComponentInChildren<CartSingleImage>()!.m_image!.Sprite!.Name);
    }
}
