namespace Platform.Scene;

/// <summary>Builds the root objects of a scene by name (the content loader, or code in tests).</summary>
public interface ISceneProvider
{
    /// <summary>Detached root objects of the named scene, in order; none when it cannot be built.</summary>
    IReadOnlyList<SceneObject>? CreateScene(string name);
}

/// <summary>A provider from code: a builder per scene name.</summary>
public sealed class CodeSceneProvider : ISceneProvider
{
    readonly Dictionary<string, Func<IReadOnlyList<SceneObject>>> builders = new();

    public CodeSceneProvider Add(string name, Func<IReadOnlyList<SceneObject>> build)
    {
        builders[name] = build;
        return this;
    }

    public IReadOnlyList<SceneObject>? CreateScene(string name) => builders.TryGetValue(name, out var b) ? b() : null;
}

public readonly record struct SceneLoadedInfo(string Name, int BuildIndex);

/// <summary>
/// The build list (name ⇄ build index) and whole-scene loads. A load requested during a frame
/// happens at the end of that frame: the old scene's objects (all but those that survive loads) are
/// destroyed, the new ones created (creation hooks run), then <see cref="SceneLoaded"/> fires, all
/// before any new object gets its start.
/// </summary>
public sealed class SceneManager
{
    readonly GameLoop loop;
    readonly List<string> buildList = new();
    string? pending;

    internal SceneManager(GameLoop loop) => this.loop = loop;

    public ISceneProvider? Provider { get; set; }

    public IReadOnlyList<string> BuildList => buildList;

    public void SetBuildList(IEnumerable<string> names)
    {
        buildList.Clear();
        buildList.AddRange(names);
    }

    public string ActiveSceneName { get; private set; } = "";
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>Every scene load, the first included.</summary>
    public event Action<SceneLoadedInfo>? SceneLoaded;

    /// <summary>A scene of the build list is about to be built: ahead, while a cover closes, or by the load itself (may come twice for one load).</summary>
    public event Action<string>? SceneLoading;

    public int GetBuildIndex(string name) => buildList.IndexOf(name);

    public string? GetSceneName(int index) => index >= 0 && index < buildList.Count ? buildList[index] : null;

    public bool IsLoadPending => pending != null;
    public string? PendingScene => pending;

    /// <summary>Requests a load at the end of the frame; an unknown name is logged and ignored.</summary>
    public bool LoadScene(string name)
    {
        if (GetBuildIndex(name) < 0)
        {
            Log.Error($"scene '{name}' is not in the build list");
            return false;
        }
        pending = name;
        return true;
    }

    public bool LoadScene(int buildIndex)
    {
        var name = GetSceneName(buildIndex);
        if (name == null)
        {
            Log.Error($"no scene with build index {buildIndex}");
            return false;
        }
        return LoadScene(name);
    }

    internal void ProcessPendingLoad()
    {
        if (pending == null) return;
        var name = pending;
        pending = null;
        LoadNow(name);
    }

    /// <summary>
    /// Starts building a scene that a load will soon ask for (a transition's cover is closing) on a
    /// worker thread, where the provider can build ahead; the load then takes what was built.
    /// </summary>
    public void Prebuild(string name)
    {
        if (GetBuildIndex(name) < 0) return;
        SceneLoading?.Invoke(name);
        if (Provider is Content.ContentSceneProvider content) content.Prebuild(name);
    }

    /// <summary>Replaces the scene at once (the host uses this for the first scene).</summary>
    public bool LoadNow(string name)
    {
        int index = GetBuildIndex(name);
        if (index < 0)
        {
            Log.Error($"scene '{name}' is not in the build list");
            return false;
        }
        var provider = Provider ?? throw new InvalidOperationException("no scene provider");
        SceneLoading?.Invoke(name);
        IReadOnlyList<SceneObject>? roots;
        try { roots = provider.CreateScene(name); }
        catch (Exception e)
        {
            Log.Error($"scene '{name}' could not be built: {e.Message}");
            roots = null;
        }
        if (roots == null)
        {
            Log.Error($"scene '{name}' could not be loaded; staying in '{ActiveSceneName}'");
            return false;
        }

        foreach (var old in loop.RootList.ToArray())
            if (!old.survivesLoads && !old.destroyed) loop.Lifecycle.DestroyNow(old);
        loop.Lifecycle.RunPendingDestroys();

        ActiveSceneName = name;
        ActiveSceneIndex = index;
        foreach (var r in roots) loop.AddRoot(r);
        SceneLoaded?.Invoke(new SceneLoadedInfo(name, index));
        return true;
    }
}
