using Kelumi.Supermarket;
using Platform.Scene;

namespace Kelumi.Tests.Supermarket;

/// <summary>The real lobby's cart and cashier entrance over a trip the test plays through the trip state.</summary>
[Collection(EngineCollection.Name)]
public sealed class LobbyCartTests : IDisposable
{
    readonly GameHost game = new();
    EventRecorder rec = null!;

    public void Dispose() => game.Dispose();

    const string Screen = "Canvas/MainScreen";

    static CartItemData Record(string picture)
    {
        var r = new CartItemData("singleimage");
        r.AddImage(picture);
        return r;
    }

    void LoadLobby()
    {
        game.Host.Loop.Scenes.LoadScene("Lobby");
        game.Host.Step();
        // Beside the cashier counter, so a tap it sends reaches the lobby as one from afar.
        rec = EventRecorder.AddTo(game.Find(Screen + "/Bg/Cashier"));
        game.Host.Step(2);
    }

    [Fact]
    public void The_cart_shows_the_trips_goods_and_the_cashier_leads_to_the_cashier_scene_only_once_the_list_is_done()
    {
        game.Start("Menu");
        LoadLobby();
        Assert.Empty(game.Find(Screen + "/BunnyRight/Cart/ItemPlace").Children);
        rec.Send("cashier", "ev_tap_cashier");
        game.Host.Step(60);
        Assert.Equal("Lobby", game.Host.Loop.Scenes.ActiveSceneName);

        // Every listed aisle done, with goods from one of them.
        foreach (var entry in game.Persister.GetItemList("aisle")!.Select(i => i.name).ToList())
            game.Persister.AddCartItem("aisle", new[] { Record(entry) }, true);
        game.Persister.AddCartItem("sweet", new[] { Record("items/sweet/gummy"), Record("items/sweet/chocolate") }, false);
        LoadLobby();
        foreach (var cart in new[] { "BunnyRight/Cart", "BunnyLeft/CartLeft" })
            Assert.Equal(new[] { "CartObject0", "CartObject1" }, game.Find($"{Screen}/{cart}/ItemPlace").Children.Select(c => c.Name));
        Assert.True(game.Host.RunUntil(() => rec.Count("ev_list_done") == 1, 10));
        rec.Send("cashier", "ev_tap_cashier");
        game.WaitForScene("Cashier");
        Assert.Equal(2, game.Host.Loop.FindAll<CashierController>().Single().Items.Count);
    }
}
