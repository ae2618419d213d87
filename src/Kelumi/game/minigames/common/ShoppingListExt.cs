using Kelumi.Supermarket;

namespace Kelumi.Minigames;

/// <summary>What an aisle's shopping list still asks for in this trip.</summary>
public static class ShoppingListExt
{
    /// <summary>
    /// The items of the aisle's remaining list whose pieces are not all in yet, in list order; none
    /// without a persister or a list. A struct walk: hints ask for it every frame without allocating.
    /// </summary>
    public static WantedItems StillWanted(this KSMPersister? persister, string aisle) =>
        new(persister, persister?.GetItemList(aisle), aisle);

    /// <summary>True when the aisle's remaining list names <paramref name="name"/> and not all of its pieces are in yet.</summary>
    public static bool StillWants(this KSMPersister? persister, string aisle, string name)
    {
        foreach (var item in persister.StillWanted(aisle))
            if (item.name == name) return true;
        return false;
    }
}

/// <summary>The still-wanted items of one aisle's list (see <see cref="ShoppingListExt.StillWanted"/>).</summary>
public readonly struct WantedItems
{
    readonly KSMPersister? m_persister;
    readonly List<Item>? m_list;
    readonly string m_aisle;

    internal WantedItems(KSMPersister? persister, List<Item>? list, string aisle)
    {
        m_persister = persister;
        m_list = list;
        m_aisle = aisle;
    }

    public Enumerator GetEnumerator() => new(m_persister, m_list, m_aisle);

    public struct Enumerator
    {
        readonly KSMPersister? m_persister;
        readonly List<Item>? m_list;
        readonly string m_aisle;
        int m_index;

        internal Enumerator(KSMPersister? persister, List<Item>? list, string aisle)
        {
            m_persister = persister;
            m_list = list;
            m_aisle = aisle;
            m_index = -1;
        }

        public Item Current => m_list![m_index];

        public bool MoveNext()
        {
            if (m_persister == null || m_list == null) return false;
            while (++m_index < m_list.Count)
                if (!m_persister.IsItemCountReached(m_aisle, m_list[m_index].name)) return true;
            return false;
        }
    }
}
