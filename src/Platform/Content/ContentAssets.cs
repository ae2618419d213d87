using Platform.Assets;

namespace Platform.Content;

/// <summary>
/// How a content field of an asset type turns a name into the asset: a field of a registered type
/// given a JSON string is resolved through the registered function (a nested JSON object still
/// reads as a plain record, so data-record types can be registered too). Pictures
/// (<see cref="Sprite"/>, by their "art" name) and audio clips (by clip name) are built in; data
/// records are registered by the code that owns them. A loader's own registrations win over these.
/// </summary>
public static class ContentAssets
{
    static readonly object gate = new();
    static readonly Dictionary<Type, Func<ContentStore, string, object?>> resolvers = new()
    {
        [typeof(Sprite)] = (store, name) => store.LoadSprite(name),
        // Clips by name: a recording under audio/ or a recipe rendered by the synthesiser.
        [typeof(Audio.AudioClip)] = (store, name) => Audio.Synth.ClipLibrary.Resolve(store, name),
        // Animation state machines by name under animation/.
        [typeof(Animation.AnimatorController)] = (store, name) => Animation.AnimatorController.Load(store, name),
    };

    /// <summary>Registers (or replaces) the resolver for <typeparamref name="T"/>; it returns none for a missing asset.</summary>
    public static void Register<T>(Func<ContentStore, string, T?> resolve) where T : class
    {
        ArgumentNullException.ThrowIfNull(resolve);
        lock (gate) resolvers[typeof(T)] = (s, n) => resolve(s, n);
    }

    public static bool IsRegistered(Type type)
    {
        lock (gate) return resolvers.ContainsKey(type);
    }

    /// <summary>The resolver for a field type: an exact registration first, else the one registered type assignable to it.</summary>
    internal static (Type type, Func<ContentStore, string, object?> resolve)? Find(Type fieldType,
        IReadOnlyDictionary<Type, Func<ContentStore, string, object?>>? local)
    {
        if (local != null && Pick(local, fieldType) is { } l) return l;
        lock (gate) return Pick(resolvers, fieldType);
    }

    static (Type, Func<ContentStore, string, object?>)? Pick(IReadOnlyDictionary<Type, Func<ContentStore, string, object?>> table, Type fieldType)
    {
        if (table.TryGetValue(fieldType, out var exact)) return (fieldType, exact);
        if (fieldType == typeof(object)) return null; // a string for an untyped field is not a hint to any asset kind
        (Type, Func<ContentStore, string, object?>)? found = null;
        foreach (var (t, r) in table)
        {
            if (!fieldType.IsAssignableFrom(t)) continue;
            if (found != null) return null; // two candidates: the field's type does not say which
            found = (t, r);
        }
        return found;
    }
}
