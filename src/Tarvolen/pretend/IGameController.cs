using Platform.UI;

namespace Tarvolen.Pretend;

/// <summary>The pretend game controller as components see it.</summary>
public interface IGameController
{
    /// <summary>The play area.</summary>
    UiRect? MainRoot { get; }

    void RetainComponent(IComponent comp);
    void OnComponentProcessed(IComponentController? processor, IComponent comp);
    void BeginComponentInteraction(PtdObject obj);
    void ProcessComponentInteraction(PtdObject obj);
    void BroadcastEvent(PtdObject obj, BaseSenderEv ev);
    void ToScene(string sceneId);

    /// <summary>The registered object with exactly this id (case-sensitive), or none.</summary>
    PtdObject? GetObjectById(string id);

    /// <summary>The first non-empty answer of the data providers, in registration order.</summary>
    T? GetProviderData<T>(SaveObjectData componentData) where T : class;
}

/// <summary>Work that spans several objects: collisions, falling, respawn, draw order, drawing.</summary>
public interface IComponentController
{
    /// <summary>The user has started to handle the object (a drag began).</summary>
    void BeginInteraction(PtdObject obj);

    /// <summary>The user has let go of the object (a drag ended).</summary>
    void ProcessInteraction(PtdObject obj);

    /// <summary>Called once for every component of the scene.</summary>
    void RetainComponent(IComponent comp);

    /// <summary>Another controller has finished its work on the component.</summary>
    void OnProcessedComponent(IComponent comp);

    void UpdateController(float dt);
    void OnStartGame();
    void OnExitGame();
}
