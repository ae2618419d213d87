using Platform;
using Platform.Assets;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Supermarket;

/// <summary>An event that adds a picture name to the cart record being built.</summary>
[Serializable]
public class AddImageEv : BaseReceiverEv
{
    /// <summary>The picture whose name (its file name, without folders) is stored.</summary>
    public Sprite? m_imageToSave;
    /// <summary>Close the record right after adding.</summary>
    public bool m_createItemAfterAdd;
}

/// <summary>
/// Records an aisle's goods for the cart: add-image events build records of picture names, create
/// events close them, and a save event stores the closed records in the trip state under the
/// aisle's key (or an injected key, such as the lobby's list-only entry). One save per scene visit.
/// </summary>
public sealed class KSMCartItemSave : KSMComponent
{
    public bool m_isInjectAisle;
    public string m_injectedAisleName = "";
    /// <summary>The picture kind of the records made here (the cart's picture builder for them).</summary>
    public string m_cartItemType = "";
    public AddImageEv[] m_onAddImageEvs = Array.Empty<AddImageEv>();
    public BaseReceiverEv[] m_onCreateCartItemEvs = Array.Empty<BaseReceiverEv>();
    public BaseReceiverEv[] m_onSaveCartItemEvs = Array.Empty<BaseReceiverEv>();

    string m_aisleName = "";
    bool m_listOnly;
    List<CartItemData>? m_cartItems;
    CartItemData? m_newItem;
    KSMPersister? m_persister;

    public string AisleName => m_aisleName;
    public bool ListOnly => m_listOnly;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        var system = GameSystem;
        m_persister = GamePersister;
        var record = m_isInjectAisle ? system?.GetAisleData(m_injectedAisleName) : system?.GetAisleData();
        m_aisleName = m_isInjectAisle ? m_injectedAisleName : record?.m_aisleName ?? "";
        m_listOnly = record?.m_isLobbyItem ?? false;
        if (m_aisleName.Length == 0) Log.Error($"cart recorder on {Host.Path}: no aisle to store the goods under");
        // Records closed on an earlier visit of this trip (the child left before the aisle was
        // done) are kept in the trip and stored with this visit's.
        m_cartItems = m_aisleName.Length > 0 && m_persister != null ? m_persister.GetPendingCartItems(m_aisleName) : new List<CartItemData>();
    }

    /// <summary>The name a picture is stored by: its file name, as the cart's pictures are named.</summary>
    public static string ImageName(Sprite? sprite)
    {
        var name = sprite?.Name ?? "";
        int slash = name.LastIndexOf('/');
        return slash >= 0 ? name.Substring(slash + 1) : name;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        foreach (var add in m_onAddImageEvs)
        {
            if (add == null || !add.Matches(ev, scope, false)) continue;
            if (m_cartItems == null) return true;
            m_newItem ??= new CartItemData(m_cartItemType);
            m_newItem.AddImage(ImageName(add.m_imageToSave));
            if (add.m_createItemAfterAdd) CreateItem();
            return true;
        }
        foreach (var create in m_onCreateCartItemEvs)
        {
            if (create == null || !create.Matches(ev, scope, false)) continue;
            CreateItem();
            return true;
        }
        foreach (var save in m_onSaveCartItemEvs)
        {
            if (save == null || !save.Matches(ev, scope, false)) continue;
            SaveItems();
            return true;
        }
        return false;
    }

    public void CreateItem()
    {
        if (m_newItem == null || m_cartItems == null) return;
        m_cartItems.Add(m_newItem);
        m_newItem = null;
    }

    public void SaveItems()
    {
        if (m_cartItems == null) return;
        if (m_aisleName.Length > 0) m_persister?.AddCartItem(m_aisleName, m_cartItems.ToList(), m_listOnly);
        m_cartItems.Clear();
        // Stored once per visit: later events of this visit store nothing more.
        m_cartItems = null;
        m_newItem = null;
    }
}
