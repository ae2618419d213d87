using Kelumi.Supermarket;

namespace Kelumi.Minigames;

/// <summary>What an aisle's shopping list still asks for in this trip.</summary>
public static class ShoppingListExt
{
    /// <summary>True when the aisle's remaining list names <paramref name="name"/> and not all of its pieces are in yet.</summary>
    public static bool StillWants(this KSMPersister? persister, string aisle, string name)
    {
        var list = persister?.GetItemList(aisle);
        if (persister == null || list == null) return false;
        foreach (var item in list)
            if (item.name == name) return !persister.IsItemCountReached(aisle, name);
        return false;
    }
}
