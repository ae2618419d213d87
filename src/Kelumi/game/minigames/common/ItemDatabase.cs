using Kelumi.Supermarket;
using Platform.Scene;

namespace Kelumi.Minigames;

/// <summary>
/// An aisle's item templates: one template per item of one category of the aisle record, at the
/// same index as the item in that category's list.
/// </summary>
[Serializable]
public class ItemDatabase
{
    /// <summary>The aisle record; when not set, the record named by <see cref="sourceId"/> is loaded.</summary>
    public KSMAisle? source;
    public string sourceId = "";
    /// <summary>Which category of <see cref="source"/> this database uses.</summary>
    public string category = "";
    public SceneObject[] templates = Array.Empty<SceneObject>();

    /// <summary>The aisle record, loaded through the supermarket system on first use.</summary>
    public KSMAisle? Source(KSMSystem? system)
    {
        if (source == null && sourceId.Length > 0) source = system?.GetAisleData(sourceId);
        return source;
    }

    /// <summary>The first category record whose name equals <see cref="category"/>, or none.</summary>
    public Items? Category(KSMSystem? system)
    {
        var s = Source(system);
        if (s == null) return null;
        foreach (var c in s.m_items)
            if (c != null && string.Equals(c.category, category, StringComparison.Ordinal)) return c;
        return null;
    }
}
