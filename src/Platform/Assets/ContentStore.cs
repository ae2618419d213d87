namespace Platform.Assets;

/// <summary>
/// Read-only access to the game's content folder. Every path is relative to the content root with
/// '/' separators; a path that would leave the root (absolute, "..", drive letters, links out of
/// the folder) is refused with a log line and treated as missing.
/// Pictures live under "art/" and are named without extension (".svg" is tried first, then ".png").
/// A store may lie over another one: a file of the upper store wins, anything else comes from the
/// lower one, and folder listings hold both (tests layer their own content over the game's).
/// </summary>
public sealed partial class ContentStore
{
    readonly IO.PathGuard guard;
    readonly ContentStore? under;

    public ContentStore(string root) : this(root, null) { }

    /// <summary>A store over <paramref name="lower"/>: its own files win, the lower store's fill in.</summary>
    public ContentStore(string root, ContentStore? lower)
    {
        guard = new IO.PathGuard(root);
        under = lower;
    }

    /// <summary>The absolute content root (of the upper store when stores are layered).</summary>
    public string Root => guard.Root;

    /// <summary>The store this one lies over; none for a single folder.</summary>
    public ContentStore? Lower => under;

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
