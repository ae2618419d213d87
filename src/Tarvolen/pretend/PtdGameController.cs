/*
 * Drives a pretend scene through three entry points: InitSceneController looks up the systems,
 * StartSceneController builds the controllers and brings the objects to life, and the update
 * methods then run them frame by frame. All of it works on one registry of objects, whose order
 * decides who is set up, loaded, started and updated first. Components call back in through
 * IGameController; such calls are passed on to the component controllers, the event router or the
 * data providers collected while objects are initialised. Leaving through ToScene saves before the
 * scene is changed.
 */
using Platform;
using Platform.Input;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Core;
using SceneTransition;
using Tarvolen.Serialization;

namespace Tarvolen.Pretend;

/// <summary>
/// The scene controller of a pretend scene: registers the pretend objects under the main screen,
/// sets them up, hands them their saved state, starts and drives them, routes their events,
/// hosts the five component controllers, saves the scene and changes scenes.
/// </summary>
public sealed class PtdGameController : Component, ISceneController, IGameController
{
    /// <summary>The root under which the scene's pretend objects are found.</summary>
    public SceneObject? m_mainScreen;

    /// <summary>The play area.</summary>
    public UiRect? m_objectRoot;

    /// <summary>Where objects with draw-order sorting live.</summary>
    public UiRect? m_layerGroup;

    string m_screenId = "";
    readonly Dictionary<string, PtdObject> m_objects = new();
    readonly List<PtdObject> m_registry = new();
    readonly List<PtdObject> m_saveableObjects = new();
    readonly List<IComponentController> m_controllers = new();
    readonly List<IDataProvider> m_dataProviders = new();
    readonly PtdEventRouter m_router;
    PtdSystem? m_ptdSystem;
    GamePersisters? m_persisters;
    PtdPersister? m_persister;
    SceneTransitionManager? m_sceneManager;

    /// <summary>
    /// The router keeps a reference to this very list, which is still empty here. Objects added
    /// later hear events for that reason, so m_registry must be changed in place and not replaced
    /// by another list.
    /// </summary>
    public PtdGameController() => m_router = new PtdEventRouter(m_registry);

    public string ScreenId => m_screenId;
    public IReadOnlyList<PtdObject> Objects => m_registry;
    public IReadOnlyList<PtdObject> SaveableObjects => m_saveableObjects;
    public IReadOnlyList<IComponentController> Controllers => m_controllers;
    public PtdSystem? System => m_ptdSystem;
    public PtdPersister? Persister => m_persister;
    public SceneTransitionManager? SceneManager => m_sceneManager;
    public UiRect? MainRoot => m_objectRoot;

    GameLoop? CurrentLoop => Loop;

    /// <summary>
    /// Each lookup tolerates a missing engine or system and leaves its field null, so later code
    /// has to keep its null checks. The lower-cased scene name tells the persister which scene's
    /// data to use.
    /// </summary>
    public void InitSceneController(ISceneStarter sceneStarter)
    {
        m_screenId = (CurrentLoop?.Scenes.ActiveSceneName ?? "").ToLowerInvariant();
        var engine = sceneStarter?.Engine;
        m_ptdSystem = engine?.GetSystem<PtdSystem>();
        m_persisters = engine?.GetSystem<GamePersisters>();
        m_sceneManager = engine?.GetSystem<SceneTransitionManager>();
        m_persister = m_persisters?.GetPersister<PtdPersister>();
        if (m_persister == null) Log.Error($"pretend scene {m_screenId} has no pretend persister: its state will not be saved");
        m_persister?.SetSceneData(m_screenId);
    }

    public void StartSceneController(ISceneStarter sceneStarter)
    {
        // The controllers must be in the list before any InitObject call, since InitObject hands
        // each component to RetainComponent, which reaches only controllers already listed. List
        // order is also call order: when a drag ends, collision handles the object before ground
        // does.
        m_controllers.Clear();
        m_controllers.Add(new PtdCollisionController(this));
        m_controllers.Add(new PtdGroundController(this));
        m_controllers.Add(new PtdDestructionController(this));
        m_controllers.Add(new PtdLayerController(m_layerGroup));
        m_controllers.Add(new PtdDrawingController());

        RegisterObjects();
        for (int i = 0; i < m_registry.Count; i++) m_registry[i].InitObject(sceneStarter, this);

        m_sceneManager?.OnSceneReady();

        // Loading has to follow InitObject, which assigns the component ids that saved values are
        // keyed by, fills the list of components that get OnLoaded, and registers the providers
        // that restoring a parent asks for an area. It comes before OnStartGame so that components
        // start with their restored state.
        Load();
        for (int i = 0; i < m_registry.Count; i++) m_registry[i].OnStartGame();
        for (int i = 0; i < m_controllers.Count; i++) m_controllers[i].OnStartGame();
    }

    void RegisterObjects()
    {
        if (m_mainScreen == null)
        {
            Log.Error($"pretend scene {m_screenId} has no main screen: no pretend object is registered");
            return;
        }
        var saveIds = new Dictionary<string, PtdObject>(StringComparer.OrdinalIgnoreCase);
        foreach (var obj in m_mainScreen.GetComponentsInChildren<PtdObject>(includeInactive: true))
        {
            // Setup builds the component list that OnAwakeGame then walks and extends, so the two
            // can't be swapped.
            obj.Setup();
            obj.OnAwakeGame();
            if (m_objects.ContainsKey(obj.ObjectId))
            {
                // A refused duplicate has already been set up and awakened, but it never enters
                // the registry, so this controller gives it no InitObject, events, updates or
                // saved state. Names differing in case, such as "Cup" and "cup", are not
                // duplicates here.
                Log.Error($"ptd object with game object name = {obj.Owner.Name} already exists");
                continue;
            }
            m_objects.Add(obj.ObjectId, obj);
            m_registry.Add(obj);
            if (!obj.m_isSaveable) continue;
            m_saveableObjects.Add(obj);
            // Saved records are found ignoring letter case, so such objects share one record.
            if (saveIds.TryGetValue(obj.ObjectId, out var other))
                Log.Warning($"ptd objects {other.ObjectId} and {obj.ObjectId} differ only in letter case and share one save record");
            else saveIds.Add(obj.ObjectId, obj);
        }
    }

    public void UpdateSceneController(float dt)
    {
        // Controllers run before objects, so what a component or tween changes in this frame is
        // seen by the controllers' update in the next one.
        for (int i = 0; i < m_controllers.Count; i++) m_controllers[i].UpdateController(dt);
        for (int i = 0; i < m_registry.Count; i++) m_registry[i].UpdateObject(dt);
        var input = CurrentLoop?.Input;
        if (input != null && input.GetKeyDown(Key.S)) Save();
    }

    public void FixedUpdateSceneController(float dt)
    {
        for (int i = 0; i < m_registry.Count; i++) m_registry[i].FixedUpdateObject(dt);
    }

    // ---- saving -------------------------------------------------------------------------------

    public void Load()
    {
        for (int i = 0; i < m_saveableObjects.Count; i++)
        {
            var obj = m_saveableObjects[i];
            // An object without a saved record gets an empty one under its own id; OnLoad then
            // finds no parent or position in it and leaves both as the scene has them.
            var data = m_persister?.GetObjectData(obj.ObjectId) ?? new SaveObjectData(obj.ObjectId);
            obj.OnLoad(data);
        }
    }

    public void Save()
    {
        if (m_persister != null)
        {
            m_persister.ClearSaveables();
            for (int i = 0; i < m_saveableObjects.Count; i++)
            {
                var obj = m_saveableObjects[i];
                // The flag is read again at each save, so an object whose m_isSaveable was turned
                // off after registration is left out. Turning it on later has no effect, because
                // the list is filled only at registration.
                if (obj.m_isSaveable) m_persister.SetObjectData(obj.OnSave());
            }
        }
        // Runs even when the pretend persister is missing, as the two are looked up separately.
        m_persisters?.SaveAll();
    }

    /// <summary>
    /// Static, so the once-per-scene rule holds across controller instances for the whole run, not
    /// just for one visit to a scene.
    /// </summary>
    static readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    /// <summary>
    /// Saves and leaves for the scene. A scene this build does not have (an aisle still to come)
    /// is not left for: the child stays, and the log says so once per scene.
    /// </summary>
    public void ToScene(string sceneId)
    {
        var scenes = CurrentLoop?.Scenes;
        // An empty build list skips this check, and the change of scene is then attempted for any
        // id.
        if (scenes != null && scenes.BuildList.Count > 0 && scenes.GetBuildIndex(sceneId) < 0)
        {
            lock (reportedMissing)
                if (reportedMissing.Add(sceneId)) Log.Warning($"'{sceneId}' is not in this build; staying in '{scenes.ActiveSceneName}'");
            return;
        }
        Save();
        for (int i = 0; i < m_controllers.Count; i++) m_controllers[i].OnExitGame();
        if (m_sceneManager != null)
        {
            m_sceneManager.ToScene(sceneId);
            return;
        }
        // Without a transition system the child must still get where the scene leads.
        Log.Error($"no scene transition system; loading {sceneId} directly");
        CurrentLoop?.Scenes.LoadScene(sceneId);
    }

    // ---- what components call ------------------------------------------------------------------

    public void RetainComponent(IComponent comp)
    {
        // InitObject calls this in registry and component order, which thereby becomes the order
        // in which GetProviderData asks the providers.
        if (comp is IDataProvider p && !m_dataProviders.Contains(p)) m_dataProviders.Add(p);
        for (int i = 0; i < m_controllers.Count; i++) m_controllers[i].RetainComponent(comp);
    }

    public void OnComponentProcessed(IComponentController? processor, IComponent comp)
    {
        // The controller that did the work is skipped so it doesn't hear its own report; with a
        // null processor all controllers are told.
        for (int i = 0; i < m_controllers.Count; i++)
            if (m_controllers[i] != processor) m_controllers[i].OnProcessedComponent(comp);
    }

    public void BeginComponentInteraction(PtdObject obj)
    {
        for (int i = 0; i < m_controllers.Count; i++) m_controllers[i].BeginInteraction(obj);
    }

    public void ProcessComponentInteraction(PtdObject obj)
    {
        for (int i = 0; i < m_controllers.Count; i++) m_controllers[i].ProcessInteraction(obj);
    }

    public void BroadcastEvent(PtdObject obj, BaseSenderEv ev) => m_router.BroadcastEvent(obj, ev);

    /// <summary>
    /// The null test comes first because a dictionary lookup throws on a null key.
    /// </summary>
    public PtdObject? GetObjectById(string id) => id != null && m_objects.TryGetValue(id, out var o) ? o : null;

    public T? GetProviderData<T>(SaveObjectData componentData) where T : class
    {
        for (int i = 0; i < m_dataProviders.Count; i++)
        {
            // Providers of other data types are passed over, and a null answer lets the next
            // provider try.
            if (m_dataProviders[i] is not IDataProvider<T> p) continue;
            var answer = p.ProvideData(componentData);
            if (answer != null) return answer;
        }
        return null;
    }
}
