using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Scene;
using Tarvolen.Pretend;
using Tarvolen.Serialization;

namespace Kelumi.Supermarket;

/// <summary>What survives a restart: progress, language and whether the rate button was used.</summary>
[Serializable]
public class KSMPersisterData
{
    public int m_progress;
    public bool m_isLangIN = true;
    public bool m_isRateClicked;

    public KSMPersisterData() => ResetData();

    public void ResetData()
    {
        m_progress = 0;
        m_isLangIN = true;
        m_isRateClicked = false;
    }
}

/// <summary>One piece of goods in the cart: which picture builder shows it and its picture names.</summary>
[Serializable]
public class CartItemData
{
    public string m_type = "";
    public List<string> m_imagesName = new();
    public int m_state;
    /// <summary>
    /// Where each picture, in the order of <see cref="m_imagesName"/>, was put by the child (its
    /// anchored position in the builder's layout); a missing entry or <see cref="KSMPersister.NoPosition"/>
    /// keeps the layout's own place.
    /// </summary>
    public List<Vector2> m_imagePositions = new();

    public CartItemData()
    {
    }

    public CartItemData(string type) => m_type = type ?? "";

    public void AddImage(string imageName) => m_imagesName.Add(imageName ?? "");
}

/// <summary>An aisle's goods in the cart; a list-only entry just records that the aisle was done.</summary>
[Serializable]
public class FinishedAisle
{
    public List<CartItemData> m_items = new();
    public string m_aisleName = "";
    public bool m_listOnlyItem;

    public FinishedAisle()
    {
    }

    public FinishedAisle(string aisleName, bool listOnly)
    {
        m_aisleName = aisleName ?? "";
        m_listOnlyItem = listOnly;
    }
}

/// <summary>One layer poured into the slushy cup.</summary>
[Serializable]
public class JuiceContentData
{
    public string m_type = "";
    public float m_y;

    public JuiceContentData()
    {
    }

    public JuiceContentData(string type, float y) => Update(type, y);

    public void Update(string type, float y)
    {
        m_type = type ?? "";
        m_y = y;
    }
}

/// <summary>A topping put on a cake still being made: which one, and where it sits (anchored, among the cake's topping places).</summary>
[Serializable]
public class CakeToppingData
{
    public string m_name = "";
    public Vector2 m_position;

    public CakeToppingData()
    {
    }

    public CakeToppingData(string name, Vector2 position)
    {
        m_name = name ?? "";
        m_position = position;
    }
}

/// <summary>The shopping trip in memory: lists, pick counts, cart goods and the cashier total.</summary>
public class KSMTemporaryData
{
    // Ordered maps: cart entries are read back in order of first entry.
    public OrderedDictionary<string, FinishedAisle> m_finishedAisle = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<string, int>> m_itemNumberCount = new(StringComparer.Ordinal);
    public int m_totalPerItem;
    public bool m_newGame = true;
    public Dictionary<string, List<Item>> m_itemList = new(StringComparer.Ordinal);
    public Dictionary<string, List<Item>> m_itemLastList = new(StringComparer.Ordinal);
    public int m_totalPrice;
    /// <summary>Closed cart records of aisles left before they were done: they wait for the aisle's save.</summary>
    public Dictionary<string, List<CartItemData>> m_pendingCartItems = new(StringComparer.Ordinal);

    public KSMTemporaryData() => ResetData();

    public void ResetData()
    {
        m_finishedAisle = new OrderedDictionary<string, FinishedAisle>(StringComparer.Ordinal);
        m_itemNumberCount = new Dictionary<string, Dictionary<string, int>>(StringComparer.Ordinal);
        m_itemList = new Dictionary<string, List<Item>>(StringComparer.Ordinal);
        m_itemLastList = new Dictionary<string, List<Item>>(StringComparer.Ordinal);
        m_pendingCartItems = new Dictionary<string, List<CartItemData>>(StringComparer.Ordinal);
        m_totalPerItem = 0;
        m_totalPrice = 0;
        m_newGame = true;
    }
}

/// <summary>
/// The supermarket's persister. The file "zeruradezazovuzad.txt" holds only
/// <see cref="KSMPersisterData"/>; the trip state lives in memory and starts empty on every run.
/// </summary>
public sealed class KSMPersister : Component, IPersister, IPersister<KSMPersisterData>
{
    public const string FileName = "zeruradezazovuzad.txt";
    public static readonly Vector2 NoPosition = new(-99999f, -99999f);

    public string m_ribbonName = "";
    public List<string> m_scoopName = new();
    public List<string> m_juiceTopping = new();
    public List<JuiceContentData> m_juiceContent = new();
    /// <summary>The toppings of the cake being made in this trip, in the order they went on.</summary>
    public List<CakeToppingData> m_cakeToppings = new();
    KSMTemporaryData? m_temporaryData;
    KSMPersisterData m_data = new();
    Vector2 m_heliPos = NoPosition;
    float m_heliSpeed;
    Vector2 m_carPos = NoPosition;
    float m_carSpeed;

    public static string GetPath() => SaveFiles.PathOf(FileName);

    public string RibbonName { get => m_ribbonName; set => m_ribbonName = value ?? ""; }
    public List<string> ScoopName { get => m_scoopName; set => m_scoopName = value ?? new(); }
    public List<string> JuiceTopping { get => m_juiceTopping; set => m_juiceTopping = value ?? new(); }
    public List<CakeToppingData> CakeToppings { get => m_cakeToppings; set => m_cakeToppings = value ?? new(); }
    public Vector2 HeliPos { get => m_heliPos; set => m_heliPos = value; }
    public float HeliSpeed { get => m_heliSpeed; set => m_heliSpeed = value; }
    public Vector2 CarPos { get => m_carPos; set => m_carPos = value; }
    public float CarSpeed { get => m_carSpeed; set => m_carSpeed = value; }

    /// <summary>True when a position was stored in this trip (both coordinates above the "none" mark).</summary>
    public static bool HasPosition(Vector2 p) => p.X > -99998f && p.Y > -99998f;

    KSMTemporaryData Trip => m_temporaryData ??= new KSMTemporaryData();

    // ---- IPersister ------------------------------------------------------------------------------

    public void Save(IDataSerializer serializer) => serializer.Save(m_data, GetPath());

    public void Reset(IDataSerializer serializer) { }

    /// <summary>The largest progress a save may hold (a trip a day for far longer than a childhood).</summary>
    public const int MaxProgress = 1_000_000;

    public void Init(IDataSerializer serializer)
    {
        var loaded = serializer.Load<KSMPersisterData>(GetPath());
        if (loaded == null)
        {
            Log.Info("ptd data doesnt exist, create new");
            m_data = new KSMPersisterData();
            serializer.Save(m_data, GetPath());
        }
        else
        {
            m_data = loaded;
            if (m_data.m_progress < 0)
            {
                Log.Error($"save file {GetPath()}: progress {m_data.m_progress} is negative; using 0");
                m_data.m_progress = 0;
            }
            else if (m_data.m_progress > MaxProgress)
            {
                // progress + 1 sizes the next list; far beyond any real play it would overflow.
                Log.Error($"save file {GetPath()}: progress {m_data.m_progress} is out of range; using {MaxProgress}");
                m_data.m_progress = MaxProgress;
            }
        }
        m_temporaryData ??= new KSMTemporaryData();
        FlushTemporaryObjects();
    }

    public void StartPersister(GamePersisters persisters) => FlushTemporaryObjects();

    public KSMPersisterData GetSaveData() => m_data;

    // ---- trip state ------------------------------------------------------------------------------

    /// <summary>Starts a fresh trip. The car and helicopter speeds are kept.</summary>
    public void FlushTemporaryObjects()
    {
        Trip.ResetData();
        m_heliPos = NoPosition;
        m_carPos = NoPosition;
        m_scoopName = new List<string>();
        m_juiceContent = new List<JuiceContentData>();
        m_juiceTopping = new List<string>();
        m_cakeToppings = new List<CakeToppingData>();
        m_ribbonName = "";
    }

    public void AddItemList(string aisleName, Item randomItem, string keyName)
    {
        var t = Trip;
        if (!t.m_itemList.TryGetValue(aisleName, out var list))
        {
            t.m_itemList[aisleName] = list = new List<Item>();
            t.m_itemLastList[aisleName] = new List<Item>();
        }
        if (!t.m_itemLastList.TryGetValue(aisleName, out var last)) t.m_itemLastList[aisleName] = last = new List<Item>();
        list.Add(randomItem);
        last.Add(randomItem);
        if (!t.m_itemNumberCount.TryGetValue(aisleName, out var counts))
            t.m_itemNumberCount[aisleName] = counts = new Dictionary<string, int>(StringComparer.Ordinal);
        counts.TryAdd(keyName, 0);
    }

    public void RemoveListItem(string aisleName, Item toRemoveItem)
    {
        if (Trip.m_itemList.TryGetValue(aisleName, out var list)) list.Remove(toRemoveItem);
    }

    public void RemoveListItem(string aisleName, string toRemoveItem)
    {
        if (!Trip.m_itemList.TryGetValue(aisleName, out var list)) return;
        int i = list.FindIndex(x => string.Equals(x.name, toRemoveItem, StringComparison.Ordinal));
        if (i >= 0) list.RemoveAt(i);
    }

    public void ClearItemList(string aisleName)
    {
        var t = Trip;
        if (!t.m_itemList.ContainsKey(aisleName)) return;
        t.m_itemList.Remove(aisleName);
        t.m_itemLastList.Remove(aisleName);
        t.m_itemNumberCount.Remove(aisleName);
    }

    public List<Item>? GetItemList(string aisleName) => Trip.m_itemList.GetValueOrDefault(aisleName);

    public List<Item>? GetLastItemList(string aisleName) => Trip.m_itemLastList.GetValueOrDefault(aisleName);

    public void AddCount(string aisleName, string itemName)
    {
        if (Trip.m_itemNumberCount.TryGetValue(aisleName, out var counts) && counts.TryGetValue(itemName, out int n))
            counts[itemName] = n + 1;
    }

    /// <summary>Pieces counted so far for a listed item; 0 for anything not registered.</summary>
    public int GetCount(string aisleName, string itemName) =>
        Trip.m_itemNumberCount.TryGetValue(aisleName, out var counts) && counts.TryGetValue(itemName, out int n) ? n : 0;

    public bool IsItemCountReached(string aisleName, string itemName) =>
        Trip.m_itemNumberCount.TryGetValue(aisleName, out var counts)
        && counts.TryGetValue(itemName, out int n) && n == Trip.m_totalPerItem;

    public void SetTotalPerItem(int item) => Trip.m_totalPerItem = item;
    public int GetTotalPerItem() => Trip.m_totalPerItem;
    public void SetTotalPrice(int total) => Trip.m_totalPrice = total;
    public int GetTotalPrice() => Trip.m_totalPrice;

    public bool SetNewGame(bool isNewGame) => Trip.m_newGame = isNewGame;
    public bool GetNewGame() => Trip.m_newGame;

    /// <summary>The aisle's closed but not yet stored cart records (shared: the recorder fills it in place).</summary>
    public List<CartItemData> GetPendingCartItems(string aisleName)
    {
        var t = Trip;
        if (!t.m_pendingCartItems.TryGetValue(aisleName, out var list)) t.m_pendingCartItems[aisleName] = list = new List<CartItemData>();
        return list;
    }

    /// <summary>Appends goods under an aisle; the first call for an aisle fixes whether it is list-only.</summary>
    public void AddCartItem(string m_aisleName, IEnumerable<CartItemData> cartItems, bool listOnly)
    {
        var t = Trip;
        if (!t.m_finishedAisle.TryGetValue(m_aisleName, out var fa))
            t.m_finishedAisle[m_aisleName] = fa = new FinishedAisle(m_aisleName, listOnly);
        if (cartItems != null) fa.m_items.AddRange(cartItems);
    }

    public List<CartItemData> GetAllCartItems()
    {
        var all = new List<CartItemData>();
        foreach (var fa in Trip.m_finishedAisle.Values)
            if (!fa.m_listOnlyItem) all.AddRange(fa.m_items);
        return all;
    }

    public List<CartItemData>? GetCartItems(string aisleName) =>
        Trip.m_finishedAisle.TryGetValue(aisleName, out var fa) ? fa.m_items : null;

    public void SaveJuiceContent(IReadOnlyList<string> type, IReadOnlyList<float> y)
    {
        int n = Math.Min(type.Count, y.Count);
        for (int i = 0; i < n; i++)
        {
            Log.Info(type[i] + " --- " + y[i].ToString(CultureInfo.InvariantCulture));
            m_juiceContent.Add(new JuiceContentData(type[i], y[i]));
        }
    }

    public void RemoveJuiceContent() => m_juiceContent.Clear();
    public int GetJuiceContentCount() => m_juiceContent.Count;
    public List<JuiceContentData> GetJuiceContent() => m_juiceContent;

    public void ClearSlushy()
    {
        m_juiceContent = new List<JuiceContentData>();
        m_juiceTopping = new List<string>();
    }

    public void ClearCake() => m_ribbonName = "";
    public void ClearIceCream() => m_scoopName = new List<string>();
}

/// <summary>Starts a fresh trip when one of its events arrives.</summary>
public sealed class ClearTemporaryData : KSMComponent
{
    public List<BaseReceiverEv> m_clearTemporaryEvs = new();

    KSMPersister? m_persister;

    public override void InitComponent(Tarvolen.Core.ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_persister = GamePersister;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        if (m_clearTemporaryEvs.FirstMatch(ev, scope) is { } r)
        {
            m_persister?.FlushTemporaryObjects();
            return true;
        }
        return false;
    }
}
