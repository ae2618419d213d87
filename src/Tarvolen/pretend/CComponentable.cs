namespace Tarvolen.Generic;

/// <summary>An ordered list of components, optionally refusing a second copy of one component.</summary>
public class CComponentable<T> where T : class
{
    readonly bool m_allowDuplicate;

    public CComponentable(bool allowDuplicate) => m_allowDuplicate = allowDuplicate;

    public List<T> Components { get; } = new();

    public bool AllowDuplicate => m_allowDuplicate;

    public bool AddComponent(T comp)
    {
        if (!m_allowDuplicate && Components.Contains(comp)) return false;
        Components.Add(comp);
        return true;
    }

    public void AddComponents(IEnumerable<T> list)
    {
        foreach (var c in list) AddComponent(c);
    }

    public bool RemoveComponent(T comp) => Components.Remove(comp);

    public TC? GetComponent<TC>() where TC : class
    {
        for (int i = 0; i < Components.Count; i++)
            if (Components[i] is TC t) return t;
        return null;
    }

    /// <summary>A new list of every component that is a <typeparamref name="TC"/>, in list order.</summary>
    public List<TC> GetComponents<TC>() where TC : class
    {
        var list = new List<TC>();
        for (int i = 0; i < Components.Count; i++)
            if (Components[i] is TC t) list.Add(t);
        return list;
    }
}
