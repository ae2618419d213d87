using Platform.Content;
using Platform.Scene;
using Tarvolen.Core;
using Tarvolen.Serialization;

namespace Kelumi.Supermarket;

/// <summary>Finds the run's systems, persisters and content records from scene code.</summary>
internal static class KSMLookup
{
    public static T? System<T>() where T : class => TarvEngine.Instance?.GetSystem<T>();

    public static GamePersisters? Persisters() => System<GamePersisters>();

    public static T? Persister<T>() where T : class => Persisters()?.GetPersister<T>();

    /// <summary>The content loader behind the running scenes; none when scenes do not come from content.</summary>
    public static ContentLoader? Loader() =>
        (GameLoop.Current?.Scenes.Provider as ContentSceneProvider)?.Loader;
}
