using System.Runtime.CompilerServices;
using System.Text.Json;
using Platform.Assets;
using Platform.Scene;

namespace Platform.Content;

/// <summary>
/// Builds scene objects and records from the JSON files of a content folder (the format is
/// described in content/README.md). Loading is strict: anything the loader cannot place exactly
/// (an unknown type or field, a value of the wrong kind, a reference, template or asset that does
/// not resolve) throws a <see cref="ContentException"/> naming the file and the JSON path.
/// Parsed files are cached; every load builds a fresh detached tree (no lifecycle hooks run until
/// it is placed in a live loop).
/// </summary>
public sealed class ContentLoader
{
    public const string ScenesFolder = "scenes";
    public const string TemplatesFolder = "templates";
    public const string DataFolder = "data";

    readonly object gate = new();
    readonly Dictionary<string, JsonElement?> documents = new(StringComparer.Ordinal);
    readonly Dictionary<Type, Func<ContentStore, string, object?>> assets = new();

    public ContentLoader(ContentStore store)
    {
        Store = store ?? throw new ArgumentNullException(nameof(store));
    }

    public ContentStore Store { get; }

    static readonly ConditionalWeakTable<GameLoop, ContentLoader> byLoop = new();

    /// <summary>The loader serving a loop (set by <see cref="AttachTo"/>, which the scene provider's install calls), for code that loads by path at run time.</summary>
    public static ContentLoader? Of(GameLoop? loop) => loop != null && byLoop.TryGetValue(loop, out var l) ? l : null;

    /// <summary>Makes this the loader <see cref="Of"/> returns for <paramref name="loop"/>.</summary>
    public void AttachTo(GameLoop loop) => byLoop.AddOrUpdate(loop, this);

    /// <summary>Resolves asset fields of <typeparamref name="T"/> for this loader only (wins over <see cref="ContentAssets"/>).</summary>
    public void RegisterAsset<T>(Func<ContentStore, string, T?> resolve) where T : class
    {
        ArgumentNullException.ThrowIfNull(resolve);
        lock (gate) assets[typeof(T)] = (s, n) => resolve(s, n);
    }

    internal IReadOnlyDictionary<Type, Func<ContentStore, string, object?>> LocalAssets => assets;

    /// <summary>The detached root objects of scenes/<paramref name="name"/>.json, in file order.</summary>
    public IReadOnlyList<SceneObject> LoadScene(string name)
    {
        var file = $"{ScenesFolder}/{name}.json";
        // Most of a cold build is reading pictures back one after another: read them side by side first.
        Store.LoadSpritesAhead(StringsIn(file));
        return LoadObjects(file);
    }

    /// <summary>Every string value of a file and of the templates it places, in no set order (a file that does not parse ends the list).</summary>
    IEnumerable<string> StringsIn(string file)
    {
        var files = new Stack<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { file };
        files.Push(file);
        var values = new Stack<JsonElement>();
        while (files.Count > 0)
        {
            JsonElement? doc;
            try { doc = Document(files.Pop()); }
            catch (ContentException) { yield break; } // the build itself reports it
            if (doc == null) continue;
            values.Push(doc.Value);
            while (values.Count > 0)
            {
                var e = values.Pop();
                switch (e.ValueKind)
                {
                    case JsonValueKind.String:
                        yield return e.GetString()!;
                        break;
                    case JsonValueKind.Array:
                        foreach (var item in e.EnumerateArray()) values.Push(item);
                        break;
                    case JsonValueKind.Object:
                        foreach (var p in e.EnumerateObject())
                        {
                            if (p.Name == "template" && p.Value.ValueKind == JsonValueKind.String && seen.Add(LoadOperation.TemplateFile(p.Value.GetString()!)))
                                files.Push(LoadOperation.TemplateFile(p.Value.GetString()!));
                            values.Push(p.Value);
                        }
                        break;
                }
            }
        }
    }

    /// <summary>A fresh detached tree from templates/<paramref name="path"/>.json (which holds exactly one root object).</summary>
    public SceneObject LoadTemplate(string path)
    {
        var op = new LoadOperation(this);
        return op.BuildTemplate(path, null, "");
    }

    /// <summary>Like <see cref="LoadTemplate"/>, but a content error is logged and gives none.</summary>
    public SceneObject? TryLoadTemplate(string path)
    {
        try { return LoadTemplate(path); }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Like <see cref="LoadRecord{T}"/>, but a content error is logged and gives none.</summary>
    public T? TryLoadRecord<T>(string path) where T : class
    {
        try { return LoadRecord<T>(path); }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>The detached root objects of any object file of the content folder ("scenes/Menu.json").</summary>
    public IReadOnlyList<SceneObject> LoadObjects(string file)
    {
        var op = new LoadOperation(this);
        return op.BuildFile(file, null, null, "");
    }

    /// <summary>Reads data/<paramref name="path"/>.json into a new <typeparamref name="T"/>, with the same strict rules.</summary>
    public T LoadRecord<T>(string path) => (T)LoadRecord(typeof(T), path)!;

    public object? LoadRecord(Type type, string path)
    {
        var file = $"{DataFolder}/{path}.json";
        var doc = Document(file) ?? throw new ContentException(file, "", $"data record '{path}' not found");
        var op = new LoadOperation(this);
        var build = new FileBuild(op, file, withIds: false);
        var value = build.ReadValue(doc, type, null, "$");
        if (value != null) StringFields.Normalise(value);
        return value;
    }

    /// <summary>The parsed file, or none when it does not exist; malformed JSON throws.</summary>
    internal JsonElement? Document(string file)
    {
        lock (gate)
        {
            if (documents.TryGetValue(file, out var cached)) return cached;
        }
        JsonElement? parsed = null;
        var text = Store.ReadText(file);
        if (text != null)
        {
            using var doc = ContentJson.Parse(text, (problem, e) => new ContentException(file, "", problem, e));
            parsed = doc.RootElement.Clone();
        }
        lock (gate) documents[file] = parsed;
        return parsed;
    }

    /// <summary>Forgets parsed files (for tools that edit content while running).</summary>
    public void ClearCache()
    {
        lock (gate) documents.Clear();
    }
}

/// <summary>One top-level load: the templates named by fields (shared within the load) and the chain of placements.</summary>
internal sealed class LoadOperation
{
    readonly Dictionary<string, SceneObject> fieldTemplates = new(StringComparer.Ordinal);
    readonly List<string> placing = new();

    public LoadOperation(ContentLoader loader) => Loader = loader;

    public ContentLoader Loader { get; }

    public static string TemplateFile(string path) => $"{ContentLoader.TemplatesFolder}/{path}.json";

    /// <summary>
    /// Builds every root object of a file. <paramref name="afterStructure"/> sees the roots once the
    /// objects exist and before their fields are set (so a template can refer to itself).
    /// </summary>
    public List<SceneObject> BuildFile(string file, Action<List<SceneObject>>? afterStructure, FileBuild? referrer, string referrerPath,
        Action<FileBuild>? done = null)
    {
        JsonElement? doc = Loader.Document(file);
        if (doc == null)
        {
            if (referrer != null) throw referrer.Error(referrerPath, $"file '{file}' not found");
            throw new ContentException(file, "", "file not found");
        }
        var build = new FileBuild(this, file, withIds: true);
        var roots = build.BuildRoots(doc.Value);
        afterStructure?.Invoke(roots);
        build.Finish();
        foreach (var r in roots) StringFields.NormaliseTree(r);
        done?.Invoke(build);
        return roots;
    }

    /// <summary>A fresh tree of a template file; <paramref name="referrer"/> reports a missing file at its own path.</summary>
    public SceneObject BuildTemplate(string path, FileBuild? referrer, string referrerPath, Action<FileBuild>? done = null,
        Action<SceneObject>? afterStructure = null)
    {
        var file = TemplateFile(path);
        if (Loader.Document(file) == null)
        {
            if (referrer != null) throw referrer.Error(referrerPath, $"template '{path}' not found ({file})");
            throw new ContentException(file, "", $"template '{path}' not found");
        }
        var roots = BuildFile(file, rs =>
        {
            if (rs.Count != 1) throw new ContentException(file, "$.objects", $"a template holds exactly one root object, this one has {rs.Count}");
            afterStructure?.Invoke(rs[0]);
        }, referrer, referrerPath, done);
        return roots[0];
    }

    /// <summary>A template placed into another file's tree (a fresh instance), refusing a template that places itself.</summary>
    public SceneObject Place(string path, FileBuild referrer, string referrerPath, out FileBuild templateBuild)
    {
        if (placing.Contains(path))
            throw referrer.Error(referrerPath, $"template '{path}' places itself (through {string.Join(" → ", placing)})");
        placing.Add(path);
        FileBuild? built = null;
        try
        {
            var root = BuildTemplate(path, referrer, referrerPath, b => built = b);
            templateBuild = built!;
            return root;
        }
        finally
        {
            placing.RemoveAt(placing.Count - 1);
        }
    }

    /// <summary>The detached template a field names; one shared tree per path within this load.</summary>
    public SceneObject FieldTemplate(string path, FileBuild referrer, string referrerPath)
    {
        if (fieldTemplates.TryGetValue(path, out var t)) return t;
        return BuildTemplate(path, referrer, referrerPath, afterStructure: root => fieldTemplates[path] = root);
    }
}
