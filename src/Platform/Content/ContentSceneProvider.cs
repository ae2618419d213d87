using System.Text.Json;
using Platform.Assets;
using Platform.Scene;

namespace Platform.Content;

/// <summary>
/// Scenes from the content folder: content/build.json gives the build list
/// (<c>{"scenes": ["Menu", "Lobby", …], "firstScene": "Menu"}</c>) and each scene is built from
/// scenes/&lt;name&gt;.json. A scene that fails to load is logged with its file and JSON path and
/// the scene manager stays where it is.
/// </summary>
public sealed class ContentSceneProvider : ISceneProvider
{
    public const string BuildFile = "build.json";

    public ContentSceneProvider(ContentStore store) : this(new ContentLoader(store)) { }

    /// <summary>Reads build.json; a missing or malformed build list throws <see cref="ContentException"/>.</summary>
    public ContentSceneProvider(ContentLoader loader)
    {
        Loader = loader ?? throw new ArgumentNullException(nameof(loader));
        (Scenes, FirstScene) = ReadBuildList(loader);
    }

    public ContentLoader Loader { get; }

    /// <summary>Scene names in build order (the build index is the position).</summary>
    public IReadOnlyList<string> Scenes { get; }

    /// <summary>The scene the game starts in.</summary>
    public string FirstScene { get; }

    /// <summary>Makes this the loop's scene provider, sets its build list and attaches the loader to the loop.</summary>
    public void Install(GameLoop loop)
    {
        loop.Scenes.Provider = this;
        Loader.AttachTo(loop);
        loop.Scenes.SetBuildList(Scenes);
    }

    readonly object prebuiltGate = new();
    (string Name, Task<IReadOnlyList<SceneObject>> Objects)? prebuilt;

    /// <summary>
    /// Starts building a scene's objects on a worker thread (a host does this for its first scene
    /// while the window opens: the objects are built detached, nothing of them runs until they are
    /// placed); the next <see cref="CreateScene"/> of that name takes them, waiting if need be.
    /// Once built, its <see cref="IPrepareAhead"/> components start readying what the scene will ask for.
    /// </summary>
    public void Prebuild(string name)
    {
        int index = IndexOf(name);
        var objects = Task.Run(() =>
        {
            var roots = Loader.LoadScene(name);
            PrepareAhead(roots, index);
            return roots;
        });
        lock (prebuiltGate) prebuilt = (name, objects);
    }

    int IndexOf(string name)
    {
        for (int i = 0; i < Scenes.Count; i++)
            if (Scenes[i] == name) return i;
        return -1;
    }

    static void PrepareAhead(IReadOnlyList<SceneObject> roots, int buildIndex)
    {
        var found = new List<IPrepareAhead>();
        foreach (var root in roots) root.GetComponentsInChildren(found, includeInactive: true);
        foreach (var c in found)
        {
            try { c.PrepareAhead(buildIndex); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Only a head start is lost: the scene asks again when it runs.
                Log.Error($"scene preparation by {c.GetType().Name} failed: {e.Message}");
            }
        }
    }

    public IReadOnlyList<SceneObject>? CreateScene(string name)
    {
        Task<IReadOnlyList<SceneObject>>? ready = null;
        lock (prebuiltGate)
        {
            if (prebuilt is { } p && p.Name == name) ready = p.Objects;
            prebuilt = null; // built once: a later load of the scene builds afresh
        }
        try
        {
            return ready != null ? ready.GetAwaiter().GetResult() : Loader.LoadScene(name);
        }
        catch (ContentException e)
        {
            Log.Error($"scene '{name}' could not be loaded: {e.Message}");
            return null;
        }
    }

    static (IReadOnlyList<string>, string) ReadBuildList(ContentLoader loader)
    {
        var doc = loader.Document(BuildFile) ?? throw new ContentException(BuildFile, "", "the build list is missing");
        ContentException Bad(string path, string problem) => new(BuildFile, path, problem);
        if (doc.ValueKind != JsonValueKind.Object) throw Bad("$", "expected an object with \"scenes\"");

        var scenes = new List<string>();
        string? first = null;
        bool sawScenes = false;
        foreach (var p in doc.EnumerateObject())
        {
            switch (p.Name)
            {
                case "scenes":
                    sawScenes = true;
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Bad("$.scenes", $"expected an array of scene names, got {FileBuild.Got(p.Value)}");
                    int i = 0;
                    foreach (var s in p.Value.EnumerateArray())
                    {
                        var path = $"$.scenes[{i++}]";
                        if (s.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(s.GetString()))
                            throw Bad(path, $"expected a scene name, got {FileBuild.Got(s)}");
                        var name = s.GetString()!;
                        if (scenes.Contains(name)) throw Bad(path, $"scene '{name}' is listed twice");
                        var file = $"{ContentLoader.ScenesFolder}/{name}.json";
                        if (!loader.Store.Exists(file)) throw Bad(path, $"scene '{name}' not found ({file})");
                        scenes.Add(name);
                    }
                    break;
                case "firstScene":
                    if (p.Value.ValueKind != JsonValueKind.String) throw Bad("$.firstScene", $"expected a scene name, got {FileBuild.Got(p.Value)}");
                    first = p.Value.GetString();
                    break;
                case "$comment":
                    break;
                default:
                    throw Bad(FileBuild.Path("$", p.Name), $"unknown key '{p.Name}' (expected scenes, firstScene)");
            }
        }
        if (!sawScenes || scenes.Count == 0) throw Bad("$.scenes", "the build list names no scene");
        first ??= scenes[0];
        if (!scenes.Contains(first)) throw Bad("$.firstScene", $"'{first}' is not in the build list");
        return (scenes, first);
    }
}
