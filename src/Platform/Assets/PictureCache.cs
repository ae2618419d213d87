using Platform.IO;
using SkiaSharp;

namespace Platform.Assets;

/// <summary>
/// Parsed vector pictures kept in the data folder in the drawing library's own recorded form, keyed
/// by the SVG's content hash and the library's version: from the second run on a picture is read
/// back without parsing its SVG (and without loading the SVG machinery at all). An entry that does
/// not read back is removed and the SVG parsed again.
/// </summary>
public sealed class PictureCache
{
    public const string Folder = "cache/pictures";

    static readonly string LibraryVersion = typeof(SKPicture).Assembly.GetName().Version?.ToString() ?? "0";

    readonly DataFiles files;

    public PictureCache(DataFiles files) => this.files = files ?? throw new ArgumentNullException(nameof(files));

    /// <summary>
    /// Pictures recorded when the game was built (<see cref="RecordAll"/>), read before the data
    /// folder's and never written: a first run reads them back too. None: only the data folder.
    /// </summary>
    public string? ShippedFolder
    {
        get => shipped;
        // Looked at once: a build without recorded pictures costs no per-picture lookups.
        init => shipped = value != null && Directory.Exists(value) ? value : null;
    }

    readonly string? shipped;

    /// <summary>How a recorded picture is named in a folder of them.</summary>
    public static string FileOf(string key) => key + ".skp";

    /// <summary>Hits and writes since start (for tests and the log).</summary>
    public int Hits => Volatile.Read(ref hits);
    int hits;
    public int Writes => Volatile.Read(ref writes);

    /// <summary>The entry name of an SVG: its hash and the drawing library's version.</summary>
    public static string KeyOf(ReadOnlySpan<byte> svg)
    {
        return ContentHash.Hex(svg) + "-" + LibraryVersion.Replace('.', '_');
    }

    static string PathOf(string key) => Folder + "/" + key + ".skp";

    /// <summary>The recorded picture under a key (see <see cref="KeyOf"/>), or none when there is no good entry.</summary>
    public SKPicture? TryLoad(string key)
    {
        if (shipped != null && TryLoadShipped(key) is { } builtIn)
        {
            Interlocked.Increment(ref hits);
            return builtIn;
        }
        var path = PathOf(key);
        var bytes = files.ReadBytes(path, long.MaxValue, out var outcome);
        if (outcome != ReadOutcome.Read) return null;
        var picture = Read(bytes);
        if (picture == null)
        {
            Log.Warning($"picture cache: {path} did not read back; it is removed and the picture parsed again");
            files.Delete(path);
            return null;
        }
        Interlocked.Increment(ref hits);
        return picture;
    }

    SKPicture? TryLoadShipped(string key)
    {
        // The key is our own hash and version: it names a file inside the folder, never a path.
        var file = Path.Combine(shipped!, FileOf(key));
        byte[] bytes;
        // Missing only for art changed since the build.
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (DataFiles.IsFileError(e)) { return null; }
        if (Read(bytes) is { } picture) return picture;
        Log.Warning($"picture cache: the built-in {FileOf(key)} did not read back; the picture is parsed");
        return null;
    }

    static SKPicture? Read(byte[]? bytes)
    {
        SKPicture? picture = null;
        if (bytes is { Length: > 0 })
        {
            try { picture = SKPicture.Deserialize(bytes); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { picture = null; }
        }
        var b = picture?.CullRect ?? SKRect.Empty;
        if (picture != null && b.Width > 0 && b.Height > 0 && float.IsFinite(b.Width) && float.IsFinite(b.Height)) return picture;
        picture?.Dispose();
        return null;
    }

    /// <summary>
    /// Records every SVG under the content's "art/" into <paramref name="folder"/> as the cache names
    /// them (one SVG parsed at a time); files already there are kept, and files of pictures the
    /// content no longer has are removed. Returns the number of SVGs that could not be parsed.
    /// </summary>
    public static int RecordAll(ContentStore content, string folder, out int made, out int kept)
    {
        made = kept = 0;
        int failed = 0;
        Directory.CreateDirectory(folder);
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        pending.Push("art");
        while (pending.Count > 0)
        {
            var dir = pending.Pop();
            foreach (var sub in content.ListFolders(dir)) pending.Push(sub);
            foreach (var svg in content.List(dir, ".svg"))
            {
                var bytes = content.ReadBytes(svg);
                if (bytes == null) { failed++; continue; }
                var name = FileOf(KeyOf(bytes));
                var file = Path.Combine(folder, name);
                if (!wanted.Add(name) || File.Exists(file)) { kept++; continue; }
                using var vector = VectorSprite.FromSvg(svg, bytes, out var error);
                using var data = vector?.Picture.Serialize();
                if (data == null || data.Size == 0)
                {
                    Log.Error($"picture recording: {svg} could not be parsed: {error}");
                    failed++;
                    continue;
                }
                File.WriteAllBytes(file, data.ToArray());
                made++;
            }
        }
        foreach (var old in Directory.EnumerateFiles(folder, "*.skp"))
            if (!wanted.Contains(Path.GetFileName(old))) File.Delete(old);
        return failed;
    }

    readonly object writeGate = new();
    Task writing = Task.CompletedTask;
    int writes;

    /// <summary>
    /// Records a freshly parsed picture. It is recorded at once and its file written on a worker
    /// thread (one at a time, in order), so a load does not wait for the disk; a failed or
    /// unfinished write only costs a later run a parse.
    /// </summary>
    public void Store(string key, SKPicture picture)
    {
        byte[] bytes;
        using (var data = picture.Serialize())
        {
            if (data == null || data.Size == 0) return;
            bytes = data.ToArray();
        }
        var path = PathOf(key);
        lock (writeGate)
            writing = writing.ContinueWith(_ =>
            {
                if (files.WriteBytes(path, bytes)) Interlocked.Increment(ref writes);
            }, TaskScheduler.Default);
    }

    /// <summary>Waits until every picture handed to <see cref="Store"/> is written (a program calls this before it ends).</summary>
    public void Flush()
    {
        Task pending;
        lock (writeGate) pending = writing;
        pending.Wait();
    }
}
