using Platform.Scene;

namespace Kelumi.Supermarket;

/// <summary>
/// For the gallery scenes: fills an empty cart with sample goods before the scene builds its cart,
/// and can then move on to another scene, so the cart and the cashier can be looked at without
/// playing the aisles first.
/// </summary>
public sealed class CartSampleGoods : Component
{
    public const string AisleKey = "gallery";

    /// <summary>Picture names of single-picture goods.</summary>
    public List<string> m_goods = new();
    /// <summary>Scoop names of a sample ice cream; none, no ice cream.</summary>
    public List<string> m_scoops = new();
    /// <summary>Picture names of a sample cake as the cake counter stores it (cake, cream places, topping places); none, no cake.</summary>
    public List<string> m_cake = new();
    /// <summary>The sample cake's ribbon.</summary>
    public string m_ribbon = "";
    /// <summary>Layers of a sample slushy (picture and top, bottom first) and its toppings; no layers, no slushy.</summary>
    public List<JuiceContentData> m_slushyLayers = new();
    public List<string> m_slushyToppings = new();
    /// <summary>The places of a sample burger, top first ("" for an empty place); none, no burger.</summary>
    public List<string> m_burgerPlaces = new();
    /// <summary>The scene to go on to on the first frame; empty, stay.</summary>
    public string m_thenScene = "";

    protected override void OnCreate()
    {
        var persister = CartServices.Persister(null);
        if (persister == null || persister.GetAllCartItems().Count > 0) return;
        var records = new List<CartItemData>();
        foreach (var name in m_goods)
        {
            var r = new CartItemData("singleimage");
            r.AddImage(name);
            records.Add(r);
        }
        if (m_scoops.Count > 0)
        {
            persister.ScoopName = new List<string>(m_scoops);
            records.Add(new CartItemData(KSMCartItemLoad.IcecreamKind));
        }
        if (m_cake.Count > 0)
        {
            var cake = new CartItemData(KSMCartItemLoad.CakeKind);
            foreach (var name in m_cake) cake.AddImage(name);
            persister.RibbonName = m_ribbon;
            records.Add(cake);
        }
        if (m_slushyLayers.Count > 0)
        {
            foreach (var l in m_slushyLayers) persister.GetJuiceContent().Add(new JuiceContentData(l.m_type, l.m_y));
            persister.JuiceTopping = new List<string>(m_slushyToppings);
            records.Add(new CartItemData("slushyimage"));
        }
        if (m_burgerPlaces.Count > 0)
        {
            var burger = new CartItemData("burgerimage");
            foreach (var place in m_burgerPlaces) burger.AddImage(place);
            records.Add(burger);
        }
        persister.AddCartItem(AisleKey, records, false);
    }

    protected override void OnStart()
    {
        if (m_thenScene.Length > 0) Loop?.Scenes.LoadScene(m_thenScene);
    }
}
