/*
 * Supplies the objects, components and controller with which pretend events are tested without an
 * engine. Tree builds scene objects and receivers, TestController.Start sets them up and registers
 * them, and its router then delivers what a Probe broadcasts. Probe and LifeSpy write to a journal
 * list that the test passes in, so several components can share one ordered record.
 */
using System.Numerics;
using Platform.Scene;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Tarvolen.Tests.Pretend;

/// <summary>A reacting component that journals what it hears and may answer with an event of its own.</summary>
public sealed class Probe : PtdComponentActive
{
    /// <summary>
    /// The order matters: the first receiver that matches ends the search, so one delivery adds at
    /// most one entry for this probe itself.
    /// </summary>
    public BaseReceiverEv[] m_receivers = Array.Empty<BaseReceiverEv>();
    public BaseSenderEv? m_then;
    public List<string>? Journal;
    public string Tag = "";

    /// <summary>
    /// The base call must come before the check of IsActive, because it may switch this component
    /// on; in that case the same event is still answered. Returns true only when a receiver
    /// matched.
    /// </summary>
    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        foreach (var r in m_receivers)
        {
            if (!r.Matches(ev, scope, false)) continue;
            Journal?.Add($"{Tag}:{ev.m_eventId}");
            // Sent after the entry is written, so entries caused by the answer follow it in the
            // journal. The broadcast runs inside this delivery, which is how tests create nesting
            // and cycles.
            if (m_then != null) BroadcastEvent(m_then);
            return true;
        }
        return false;
    }
}

/// <summary>Journals the lifecycle calls a pretend component receives.</summary>
public sealed class LifeSpy : PtdComponentActive, IUpdateableComponent, IFixedUpdateableComponent
{
    public List<string>? Journal;
    public string Tag = "";

    /// <summary>
    /// Entries look like "own:awake"; without a journal the call does nothing.
    /// </summary>
    void Note(string s) => Journal?.Add($"{Tag}:{s}");
    public override void OnAwakeGame() => Note("awake");
    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        Note("init");
    }
    public override void OnLoaded() { base.OnLoaded(); Note("loaded"); }
    public override void OnStartGame() => Note("start");
    public override void Reinit() { base.Reinit(); Note("reinit"); }
    public void UpdateComponent(float dt) => Note("update");
    public void FixedUpdateComponent(float dt) => Note("fixed");
}

/// <summary>Routes events between objects set up in code, without an engine or a scene.</summary>
public sealed class TestController : IGameController
{
    /// <summary>
    /// The router receives this same list in the constructor, so objects that Start adds later take
    /// part in routing.
    /// </summary>
    public readonly List<PtdObject> Objects = new();
    public readonly List<IComponent> Retained = new();
    public readonly List<IDataProvider> Providers = new();
    public readonly PtdEventRouter Router;

    public TestController() => Router = new PtdEventRouter(Objects);

    /// <summary>Sets up, wakes, registers and initialises every pretend object under the roots, in hierarchy order.</summary>
    public static TestController Start(params SceneObject[] roots)
    {
        var gc = new TestController();
        foreach (var r in roots)
            foreach (var o in r.GetComponentsInChildren<PtdObject>(true))
            {
                o.Setup();
                o.OnAwakeGame();
                gc.Objects.Add(o);
            }
        // Runs as a second pass, after all objects are registered, so an object being initialised
        // can already look up one that comes later in the hierarchy.
        foreach (var o in gc.Objects) o.InitObject(null, gc);
        return gc;
    }

    public Platform.UI.UiRect? MainRoot => null;
    public void RetainComponent(IComponent comp)
    {
        Retained.Add(comp);
        // Providers are also kept in a list of their own, in the order retained, which decides who
        // is asked first in GetProviderData.
        if (comp is IDataProvider p) Providers.Add(p);
    }
    public void OnComponentProcessed(IComponentController? processor, IComponent comp) { }
    public void BeginComponentInteraction(PtdObject obj) { }
    public void ProcessComponentInteraction(PtdObject obj) { }
    public void BroadcastEvent(PtdObject obj, BaseSenderEv ev) => Router.BroadcastEvent(obj, ev);
    public void ToScene(string sceneId) { }
    public PtdObject? GetObjectById(string id) => Objects.FirstOrDefault(o => o.ObjectId == id);
    /// <summary>
    /// Asks the providers of the wanted type in turn and returns the first result that is not null.
    /// A provider that gives null does not end the search; null comes back when none has an answer.
    /// </summary>
    public T? GetProviderData<T>(SaveObjectData componentData) where T : class
    {
        foreach (var p in Providers)
            if (p is IDataProvider<T> dp && dp.ProvideData(componentData) is T t) return t;
        return null;
    }
}

public static class Tree
{
    /// <summary>
    /// With pretend false, the object gets no PtdObject and saveable has no effect.
    /// </summary>
    public static SceneObject Obj(SceneObject? parent, string name, bool pretend = true, bool saveable = false)
    {
        var o = new SceneObject(name, parent);
        if (pretend) o.AddComponent<PtdObject>().m_isSaveable = saveable;
        return o;
    }

    public static SceneObject At(this SceneObject o, float x, float y)
    {
        o.Rect.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    /// <summary>
    /// For use on objects built with pretend true; on a plain object the result is null despite the
    /// operator.
    /// </summary>
    public static PtdObject Ptd(this SceneObject o) => o.GetComponent<PtdObject>()!;

    /// <summary>
    /// By default hears a Global event from a sender with any id, because the Contain comparison
    /// then has nothing to rule out. Pass a sender id to narrow it, and Match to require the whole
    /// id.
    /// </summary>
    public static BaseReceiverEv Hear(string eventId, EventScope scope = EventScope.Global, string senderId = "",
        ComparisonType ev = ComparisonType.Match, ComparisonType sender = ComparisonType.Contain) =>
        new() { m_type = scope, m_eventId = eventId, m_compareEvType = ev, m_senderId = senderId, m_compareSenderType = sender };
}
