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

    /// <summary>Hits and writes since start (for tests and the log).</summary>
    public int Hits { get; private set; }
    public int Writes { get; private set; }

    /// <summary>The entry name of an SVG: its hash and the drawing library's version.</summary>
    public static string KeyOf(ReadOnlySpan<byte> svg)
    {
        return ContentHash.Hex(svg) + "-" + LibraryVersion.Replace('.', '_');
    }

    static string PathOf(string key) => Folder + "/" + key + ".skp";

    /// <summary>The recorded picture under a key (see <see cref="KeyOf"/>), or none when there is no good entry.</summary>
    public SKPicture? TryLoad(string key)
    {
        var path = PathOf(key);
        var bytes = files.ReadBytes(path, long.MaxValue, out var outcome);
        if (outcome != ReadOutcome.Read) return null;
        SKPicture? picture = null;
        if (bytes is { Length: > 0 })
        {
            try { picture = SKPicture.Deserialize(bytes); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { picture = null; }
        }
        var b = picture?.CullRect ?? SKRect.Empty;
        if (picture == null || !(b.Width > 0 && b.Height > 0 && float.IsFinite(b.Width) && float.IsFinite(b.Height)))
        {
            picture?.Dispose();
            Log.Warning($"picture cache: {path} did not read back; it is removed and the picture parsed again");
            files.Delete(path);
            return null;
        }
        Hits++;
        return picture;
    }

    /// <summary>Records a freshly parsed picture; a failed write only costs the next run a parse.</summary>
    public void Store(string key, SKPicture picture)
    {
        using var data = picture.Serialize();
        if (data == null || data.Size == 0) return;
        if (files.WriteBytes(PathOf(key), data.AsSpan())) Writes++;
    }
}
