namespace Platform.Assets;

/// <summary>
/// Read-only access to the game's content folder. Every path is relative to the content root with
/// '/' separators; a path that would leave the root (absolute, "..", drive letters, links out of
/// the folder) is refused with a log line and treated as missing.
/// Pictures live under "art/" and are named without extension (".svg" is tried first, then ".png").
/// </summary>
public sealed partial class ContentStore
{
    readonly IO.PathGuard guard;

    public ContentStore(string root)
    {
        guard = new IO.PathGuard(root);
    }

    /// <summary>The absolute content root.</summary>
    public string Root => guard.Root;

    /// <summary>The content folder beside the running program or above it (for runs from the source tree).</summary>
    public static ContentStore? FindDefault()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        for (var d = dir; d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(c, "build.json"))) return new ContentStore(c);
        }
        return null;
    }
}
