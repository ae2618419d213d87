using Platform.Assets;

namespace Kelumi.Supermarket;

/// <summary>
/// One aisle's data record (content/data/aisles/&lt;id&gt;.json), or the lobby's list of aisles when
/// <see cref="m_isLobbyItem"/> is set. <see cref="m_aisleName"/> is the aisle's key in the trip state.
/// </summary>
[Serializable]
public class KSMAisle
{
    public string m_aisleName = "";
    public bool m_isLobbyItem;
    public int m_minTotalListItem;
    public int m_maxTotalListItem;
    public int m_totalEachItem;
    public List<Items> m_items = new();
}

/// <summary>A category of an aisle and its items.</summary>
[Serializable]
public class Items
{
    public string category = "";
    public List<Item> item = new();
}

/// <summary>One item of an aisle: its key (also used in event ids) and the picture lists and the cart show.</summary>
[Serializable]
public class Item : IEquatable<Item>
{
    public string name = "";
    public Sprite? sprite;

    public Item()
    {
    }

    public Item(string name, Sprite? sprite = null)
    {
        this.name = name ?? "";
        this.sprite = sprite;
    }

    public bool Equals(Item? other) =>
        other is not null && string.Equals(name, other.name, StringComparison.Ordinal) && ReferenceEquals(sprite, other.sprite);

    public override bool Equals(object? obj) => obj is Item i && Equals(i);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(name ?? "");

    public override string ToString() => $"Item({name})";
}

/// <summary>The lobby's aisle keys and the scene of each.</summary>
public static class KSMSceneAisleMapping
{
    public static readonly IReadOnlyDictionary<string, string> Mapping = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["aisle1"] = "Burger",
        ["aisle2"] = "Cake",
        ["aisle3"] = "Candy",
        ["aisle4"] = "Toy",
        ["aisle5"] = "Cloth",
        ["aisle6"] = "Cookie",
        ["aisle7"] = "Fish",
        ["aisle8"] = "Food",
        ["aisle9"] = "Fruit",
        ["aisle10"] = "Houseware",
        ["aisle11"] = "Makeup",
        ["aisle12"] = "Vending",
    };
}

public static class Constants
{
    /// <summary>The menu music that plays across scenes.</summary>
    public const string SfxBackground = "bg_kids_menu";
}

public static class Utils
{
    /// <summary>
    /// Splits <paramref name="valueTarget"/> into notes of <paramref name="moneyValues"/> (ascending):
    /// the largest note not above what remains, again and again. The map holds every value, in list
    /// order, with its count. A remainder smaller than the smallest note cannot be paid with notes:
    /// the split stops there and <paramref name="totalMoneyValue"/> tells how much was covered.
    /// </summary>
    public static Dictionary<int, int> GenerateMoney(IReadOnlyList<int>? moneyValues, int valueTarget, out int totalMoneyValue)
    {
        totalMoneyValue = 0;
        var result = new Dictionary<int, int>();
        if (moneyValues == null || moneyValues.Count == 0) return result;
        foreach (int v in moneyValues) result.TryAdd(v, 0);
        if (valueTarget <= 0) return result;

        int remaining = valueTarget;
        while (remaining > 0)
        {
            int chosen = moneyValues[moneyValues.Count - 1];
            for (int i = 0; i < moneyValues.Count; i++)
            {
                if (moneyValues[i] <= remaining) continue;
                if (i == 0)
                {
                    // Even the first note is too big for what remains: no note fits.
                    Platform.Log.Error($"money split: {remaining} of {valueTarget} is below the smallest note {moneyValues[0]}");
                    return result;
                }
                chosen = moneyValues[i - 1];
                break;
            }
            if (chosen <= 0)
            {
                Platform.Log.Error($"money split: note value {chosen} cannot pay {remaining}");
                return result;
            }
            result[chosen]++;
            totalMoneyValue += chosen;
            remaining -= chosen;
        }
        return result;
    }
}
