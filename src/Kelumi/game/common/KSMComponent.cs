using Platform.Scene;
using Tarvolen.Audio;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Supermarket;

/// <summary>
/// The base of the game's own pretend components: the engine, the supermarket system, its
/// persister and the sound manager come from the scene starter when the game controller
/// initialises the component (or from the engine of the component's own loop when it is set up
/// without one), never from a static. Each stays none when the game is not configured with it.
/// </summary>
public abstract class KSMComponent : PtdComponentActive
{
    protected TarvEngine? Engine { get; private set; }
    protected KSMSystem? GameSystem { get; private set; }
    protected KSMPersister? GamePersister { get; private set; }
    protected SfxManager? Sfx { get; private set; }

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        Engine = sceneStarter?.Engine ?? TarvEngine.Of(Loop);
        GameSystem = Engine?.GetSystem<KSMSystem>();
        GamePersister = GameSystem?.Persister;
        Sfx = GameSystem?.Sfx;
    }
}

/// <summary>Systems and content as a plain component reaches them: through the engine and scene provider of its own loop.</summary>
internal static class KSMLookup
{
    public static T? System<T>(Component c) where T : class => TarvEngine.Of(c.Loop)?.GetSystem<T>();

    /// <summary>The content loader behind a loop's scenes (see <see cref="PtdResources.Loader"/>).</summary>
    public static Platform.Content.ContentLoader? Loader(GameLoop? loop) =>
        (loop?.Scenes.Provider as Platform.Content.ContentSceneProvider)?.Loader;

    // Forms without a component, for code written before KSMComponent: they use the loop being
    // stepped. New code derives from KSMComponent (or passes itself above) instead.

    public static T? System<T>() where T : class => TarvEngine.Of(GameLoop.Current)?.GetSystem<T>();

    public static Tarvolen.Serialization.GamePersisters? Persisters() => System<Tarvolen.Serialization.GamePersisters>();

    public static T? Persister<T>() where T : class => Persisters()?.GetPersister<T>();

    public static Platform.Content.ContentLoader? Loader() => Loader(GameLoop.Current);
}
