using System.Collections.Concurrent;
using Platform.Assets;

namespace Platform.Audio.Synth;

/// <summary>
/// The audio clips of one content folder, by name (the file name without extension). A clip is a
/// recorded file (".wav", then ".ogg") or a synthesiser recipe (".json"); when a name has several,
/// the recording wins. Short clips (effects) are made once and kept: <see cref="StartBackgroundRender"/>
/// renders them all on worker threads, and <see cref="Get"/> renders one that is not ready yet at
/// once on the caller's thread (never twice). Music recipes (long loops) are rendered only when
/// asked for (<see cref="Request"/>, <see cref="Prepare"/>) and are not kept: the library holds only
/// the last one asked for, so a track nobody plays any more is let go. A clip that cannot be read
/// logs one error and stays missing.
/// </summary>
public sealed class ClipLibrary : IAsset
{
    /// <summary>The folder of the game's sounds in the content store.</summary>
    public const string DefaultFolder = "audio";

    static readonly string[] Extensions = [".wav", ".ogg", ".json"];
    static readonly ConcurrentDictionary<string, ClipLibrary> open = new(StringComparer.Ordinal);
    static readonly Task<AudioClip?> Missing = Task.FromResult<AudioClip?>(null);
    static ContentStore? content;
    static bool musicOnWorker;

    sealed class Entry(string name, Lazy<AudioClip?> kept, Lazy<bool> onDemand)
    {
        public readonly string Name = name;
        public readonly Lazy<AudioClip?> Kept = kept;
        public readonly Lazy<bool> OnDemand = onDemand;
        // Of a clip made on demand, under the library's lock: the render under way, the last
        // render while anyone still holds it, or the failure.
        public Task<AudioClip?>? Rendering;
        public WeakReference<AudioClip>? Last;
        public bool Broken;

        public AudioClip? Alive => Last != null && Last.TryGetTarget(out var c) ? c : null;
    }

    readonly Dictionary<string, Entry> clips = new(StringComparer.Ordinal);
    readonly Func<string, AudioClip?> load;
    readonly object gate = new();
    Task? background;
    // The on-demand clip asked for last (a prepared track waiting for its scene, or the one playing).
    Task<AudioClip?>? current;

    // The background renders the largest sources first, so the long renders do not end up alone at the end.
    readonly string[] renderOrder;

    ClipLibrary(IEnumerable<string> names, Func<string, AudioClip?> load, Func<string, long>? size = null, Func<string, bool>? onDemand = null)
    {
        this.load = load;
        foreach (var n in names)
        {
            var name = n;
            clips[name] = new Entry(name,
                new Lazy<AudioClip?>(() => SafeLoad(name, load), LazyThreadSafetyMode.ExecutionAndPublication),
                new Lazy<bool>(() => onDemand != null && SafeIs(name, onDemand), LazyThreadSafetyMode.ExecutionAndPublication));
        }
        Names = clips.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        renderOrder = size == null ? (string[])Names : Names.OrderByDescending(size).ThenBy(k => k, StringComparer.Ordinal).ToArray();
    }

    /// <summary>The order the background goes through the clips in (largest source first); music in it is skipped.</summary>
    internal IReadOnlyList<string> RenderOrder => renderOrder;

    /// <summary>Shared, never copied: a copied component keeps pointing at the same library.</summary>
    public string Name => "clip library";

    /// <summary>Every clip name of the folder, in ordinal order (broken ones included until tried).</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>
    /// Renders music asked for through <see cref="Request"/> on a worker thread (the game), rather
    /// than on the caller's thread (headless hosts, whose frames must not depend on a worker's timing).
    /// </summary>
    public bool RenderMusicOnWorker { get; set; }

    public bool Contains(string name) => clips.ContainsKey(name);

    /// <summary>True for music: rendered when asked for, and let go once nobody holds it.</summary>
    public bool IsOnDemand(string name) => clips.TryGetValue(name, out var e) && e.OnDemand.Value;

    /// <summary>True once the clip has been rendered or read (or found broken); music only while someone holds it.</summary>
    public bool IsReady(string name)
    {
        if (!clips.TryGetValue(name, out var e)) return false;
        if (!e.OnDemand.Value) return e.Kept.IsValueCreated;
        lock (gate) return e.Broken || e.Alive != null;
    }

    /// <summary>The clip, rendering it now on this thread if need be; none when unknown or broken.</summary>
    public AudioClip? Get(string name)
    {
        if (!clips.TryGetValue(name, out var e)) return null;
        return e.OnDemand.Value ? Start(e, onWorker: false).GetAwaiter().GetResult() : e.Kept.Value;
    }

    /// <summary>
    /// The clip as a task: done at once for a kept clip or a track someone still holds, else the
    /// render (on a worker when <see cref="RenderMusicOnWorker"/>). Holding the task holds the clip.
    /// </summary>
    public Task<AudioClip?> Request(string name)
    {
        if (!clips.TryGetValue(name, out var e)) return Missing;
        if (!e.OnDemand.Value) return Task.FromResult(e.Kept.Value);
        return Start(e, RenderMusicOnWorker);
    }

    /// <summary>
    /// Starts rendering a track on a worker that a scene about to start will ask for (held until
    /// another is asked for). Without <see cref="RenderMusicOnWorker"/> nothing happens: the track
    /// renders when asked for.
    /// </summary>
    public void Prepare(string name)
    {
        if (RenderMusicOnWorker && clips.TryGetValue(name, out var e) && e.OnDemand.Value) Start(e, onWorker: true);
    }

    /// <summary>
    /// <see cref="Prepare"/> on the installed content's library of a folder; a name that is not music
    /// there, or no installed content, does nothing (the play reports a missing clip).
    /// </summary>
    public static void PrepareMusic(string name, string folder = DefaultFolder)
    {
        if (content is { } store && !string.IsNullOrEmpty(name)) For(store, folder).Prepare(name);
    }

    Task<AudioClip?> Start(Entry e, bool onWorker)
    {
        Task<AudioClip?> task;
        bool runHere = false;
        lock (gate)
        {
            if (e.Broken) return Missing;
            if (e.Alive is { } alive) task = Task.FromResult<AudioClip?>(alive);
            else if (e.Rendering != null) task = e.Rendering;
            else
            {
                task = e.Rendering = onWorker ? Task.Run(() => Render(e)) : new Task<AudioClip?>(() => Render(e));
                runHere = !onWorker;
            }
            current = task;
        }
        if (runHere) task.RunSynchronously();
        return task;
    }

    AudioClip? Render(Entry e)
    {
        var clip = SafeLoad(e.Name, load);
        lock (gate)
        {
            e.Rendering = null;
            if (clip == null) e.Broken = true;
            else e.Last = new WeakReference<AudioClip>(clip);
        }
        return clip;
    }

    /// <summary>Renders every kept clip (all but music) on worker threads; clips become available as each one finishes.</summary>
    public Task StartBackgroundRender()
    {
        lock (gate)
        {
            return background ??= Task.Run(() =>
            {
                var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
                // One at a time, in order, rather than in chunks per thread.
                var order = System.Collections.Concurrent.Partitioner.Create(renderOrder, System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering);
                Parallel.ForEach(order, options, n =>
                {
                    var e = clips[n];
                    if (!e.OnDemand.Value) _ = e.Kept.Value;
                });
            });
        }
    }

    /// <summary>Renders every kept clip now, on this thread and its helpers; returns when all are ready (music stays on demand).</summary>
    public void RenderAll() => StartBackgroundRender().Wait();

    /// <summary>Writes every clip as "name.wav" (16-bit PCM) into a folder; returns the files written.</summary>
    public IReadOnlyList<string> ExportWav(string directory)
    {
        Directory.CreateDirectory(directory);
        RenderAll();
        var written = new List<string>();
        foreach (var n in Names)
        {
            var clip = Get(n);
            if (clip == null) continue;
            var path = Path.Combine(directory, n + ".wav");
            File.WriteAllBytes(path, ClipFiles.EncodeWav(clip));
            written.Add(path);
        }
        Log.Info($"audio export: {written.Count} clips written to {Path.GetFullPath(directory)}");
        return written;
    }

    /// <summary>The clip names a content folder offers, without rendering anything (for content checks).</summary>
    public static IReadOnlyList<string> ListNames(ContentStore store, string folder = DefaultFolder)
        => Sources(store, folder).Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();

    /// <summary>A library over a content folder.</summary>
    public static ClipLibrary FromContent(ContentStore store, string folder = DefaultFolder)
    {
        var sources = Sources(store, folder);
        return new ClipLibrary(sources.Keys, name => LoadFile(store, name, sources[name]), name => SizeOf(store, sources[name]),
            name => IsMusicRecipe(store, name, sources[name]));
    }

    /// <summary>A library of ready-made clips (tests, generated sounds).</summary>
    public static ClipLibrary FromClips(IEnumerable<AudioClip> list)
    {
        var map = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var c in list) map.TryAdd(c.Name, c);
        return new ClipLibrary(map.Keys, n => map[n]);
    }

    /// <summary>
    /// The content store whose folders <see cref="Open"/> serves. The host sets it once at start-up;
    /// the game's sound folder then starts rendering its effects in the background, and music is
    /// rendered on workers when asked for. Without the background (headless hosts) everything is
    /// rendered on the thread that asks.
    /// </summary>
    public static void UseContent(ContentStore? store, bool renderInBackground = true)
    {
        content = store;
        musicOnWorker = renderInBackground;
        if (store == null) return;
        var lib = For(store);
        lib.RenderMusicOnWorker = renderInBackground;
        if (renderInBackground) lib.StartBackgroundRender();
    }

    /// <summary>The shared library of a folder of the installed content; none (with a log line) without content.</summary>
    public static ClipLibrary? Open(string folder)
    {
        var store = content;
        if (store == null)
        {
            Log.Error($"audio clips of '{folder}' asked for, but no content folder is installed: the game stays silent");
            return null;
        }
        return For(store, folder);
    }

    /// <summary>The shared library of a folder of a content store (one per store and folder, rendered once).</summary>
    public static ClipLibrary For(ContentStore store, string folder = DefaultFolder)
        => open.GetOrAdd(store.Root + "|" + folder.Trim('/'), _ =>
        {
            var lib = FromContent(store, folder.Trim('/'));
            lib.RenderMusicOnWorker = musicOnWorker; // as the installed content's folder renders
            return lib;
        });

    /// <summary>
    /// A clip named in content data: "pop" is a clip of the sound folder, "folder/name" one of
    /// another folder. None (and a log line) when there is no such clip.
    /// </summary>
    public static AudioClip? Resolve(ContentStore store, string name)
    {
        int slash = name.LastIndexOf('/');
        var lib = slash < 0 ? For(store) : For(store, name[..slash]);
        var clipName = slash < 0 ? name : name[(slash + 1)..];
        var clip = lib.Get(clipName);
        if (clip == null && !lib.Contains(clipName)) Log.Error($"audio clip '{name}' does not exist");
        return clip;
    }

    /// <summary>The developer's export: every clip of the content's sound folder as WAV files; 0 on success.</summary>
    public static int ExportCommand(ContentStore? store, string directory)
    {
        if (store == null)
        {
            Log.Error("audio export: no content folder found");
            return 1;
        }
        var lib = FromContent(store);
        try
        {
            var written = lib.ExportWav(directory);
            return written.Count == lib.Names.Count ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"audio export: the clips could not be written to '{directory}': {e.Message}");
            return 1;
        }
    }

    static Dictionary<string, string> Sources(ContentStore store, string folder)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var ext in Extensions)
        {
            foreach (var path in store.List(folder, ext))
            {
                var name = Path.GetFileNameWithoutExtension(path);
                if (!map.TryAdd(name, path)) Log.Info($"audio clip '{name}': {map[name]} is used, {path} is ignored");
            }
        }
        return map;
    }

    static long SizeOf(ContentStore store, string path)
    {
        try { return store.TryResolve(path, out var full) ? new FileInfo(full).Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>A recipe of a long loop; a recipe that cannot be read is not music (its load logs the error).</summary>
    static bool IsMusicRecipe(ContentStore store, string name, string path)
    {
        if (!path.EndsWith(".json", StringComparison.Ordinal)) return false;
        var text = store.ReadText(path);
        if (text == null) return false;
        try { return RecipeParser.Parse(name, text, path).IsMusic; }
        catch (RecipeException) { return false; }
    }

    static AudioClip? LoadFile(ContentStore store, string name, string path)
    {
        string? error;
        AudioClip? clip;
        if (path.EndsWith(".json", StringComparison.Ordinal))
        {
            var text = store.ReadText(path);
            if (text == null) { Log.Error($"audio clip '{name}': {path} cannot be read"); return null; }
            try
            {
                // Kept for the whole run: in 16 bits, as the device plays it, at half the memory.
                return AudioClip.ToPcm16(Synthesizer.Render(RecipeParser.Parse(name, text, path)));
            }
            catch (RecipeException e)
            {
                Log.Error($"audio clip '{name}': {e.Message}");
                return null;
            }
        }
        var bytes = store.ReadBytes(path);
        if (bytes == null) { Log.Error($"audio clip '{name}': {path} cannot be read"); return null; }
        clip = path.EndsWith(".wav", StringComparison.Ordinal) ? ClipFiles.ReadWav(name, bytes, out error) : ClipFiles.ReadOgg(name, bytes, out error);
        if (clip == null) Log.Error($"audio clip '{name}': {path}: {error}");
        return clip;
    }

    // A clip whose kind cannot be told is kept like an effect; its load reports what is wrong.
    static bool SafeIs(string name, Func<string, bool> test)
    {
        try { return test(name); }
        catch (Exception e) when (e is not OutOfMemoryException) { return false; }
    }

    static AudioClip? SafeLoad(string name, Func<string, AudioClip?> load)
    {
        try
        {
            return load(name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"audio clip '{name}' failed to load: {e.Message}");
            return null;
        }
    }
}
