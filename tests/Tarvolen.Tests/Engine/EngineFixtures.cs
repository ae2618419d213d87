using Platform.Hosting;
using Platform.Scene;
using Tarvolen.Core;

namespace Tarvolen.Tests.Engine;

/// <summary>Tests that touch the class-wide engine instance or the save folder run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}

/// <summary>A system that writes what it is told into a shared journal.</summary>
public class ProbeSystem : Component, ISystem
{
    public Action<string>? Journal;
    public string Tag = "";
    /// <summary>How many systems the engine already held when this one was initialised.</summary>
    public int SystemsSeenAtInit = -1;
    public int SystemsSeenAtStart = -1;

    void Note(string what) => Journal?.Invoke($"{Tag}:{what}");

    public virtual void InitSystem()
    {
        SystemsSeenAtInit = TarvEngine.Instance!.Systems.Count;
        Note("init");
    }

    public virtual void StartSystem(TarvEngine gameEngine)
    {
        SystemsSeenAtStart = gameEngine.Systems.Count;
        Note("start");
    }

    public virtual void UpdateSystem(float dt) => Note("update");
    public virtual void OnChangeScene(int index) => Note("scene" + index);
}

public class BaseProbeSystem : ProbeSystem { }
public sealed class DerivedProbeSystem : BaseProbeSystem { }

public static class EngineBuild
{
    /// <summary>An engine object whose templates are fresh system objects made by the given builders.</summary>
    public static SceneObject Engine(params Func<SceneObject>[] systems)
    {
        var o = new SceneObject("Engine");
        var engine = o.AddComponent<TarvEngine>();
        foreach (var s in systems) engine.m_systemTemplates.Add(s());
        return o;
    }

    public static Func<SceneObject> System<T>(List<string> journal, string tag) where T : ProbeSystem, new() => () =>
    {
        var o = new SceneObject(tag);
        var s = o.AddComponent<T>();
        s.Journal = journal.Add;
        s.Tag = tag;
        return o;
    };

    /// <summary>A host whose scenes are built by the given builders, in build-list order.</summary>
    public static HeadlessHost Host(params (string name, Func<IReadOnlyList<SceneObject>> build)[] scenes)
    {
        var provider = new CodeSceneProvider();
        foreach (var (name, build) in scenes) provider.Add(name, build);
        return new HeadlessHost(provider, scenes.Select(s => s.name));
    }
}
