namespace Platform.IO;

/// <summary>
/// Keeps relative paths inside a root folder. A path is refused when it is empty, absolute, uses
/// backslashes or drive letters, climbs out with "..", or reaches through a symbolic link to
/// somewhere outside the root (the link chain is followed component by component, like the
/// operating system does when it opens the file).
/// </summary>
internal sealed class PathGuard
{
    const int MaxLinkHops = 40;

    readonly string rootWithSep;

    public PathGuard(string root)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        RealRoot = RealPath(Root) ?? Root;
        rootWithSep = RealRoot.EndsWith(Path.DirectorySeparatorChar) ? RealRoot : RealRoot + Path.DirectorySeparatorChar;
    }

    /// <summary>The absolute root as given.</summary>
    public string Root { get; }

    /// <summary>The root with its own links resolved (the root itself may be a link).</summary>
    public string RealRoot { get; }

    /// <summary>
    /// The absolute path for <paramref name="relativePath"/>, or a reason it is refused.
    /// An empty path means the root itself only when <paramref name="allowRoot"/> is set.
    /// </summary>
    public bool TryResolve(string? relativePath, bool allowRoot, out string fullPath, out string reason)
    {
        fullPath = "";
        reason = "";
        relativePath ??= "";
        if (relativePath.Length == 0 && !allowRoot) { reason = "empty path"; return false; }
        if (relativePath.Contains('\0')) { reason = "contains a NUL character"; return false; }
        if (relativePath.Contains('\\')) { reason = "contains a backslash"; return false; }
        if (relativePath.Contains(':')) { reason = "contains a drive or stream separator"; return false; }
        if (relativePath.StartsWith('/') || Path.IsPathRooted(relativePath)) { reason = "is absolute"; return false; }

        string full;
        try { full = Path.GetFullPath(Path.Combine(Root, relativePath)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            reason = "is not a valid path";
            return false;
        }
        full = Path.TrimEndingDirectorySeparator(full);
        if (!IsUnder(full, Root)) { reason = "leaves the folder"; return false; }
        if (full == Root && !allowRoot) { reason = "names the folder itself"; return false; }

        var real = RealPath(full);
        if (real == null) { reason = "has a link loop"; return false; }
        if (!IsUnder(real, RealRoot)) { reason = "links out of the folder"; return false; }
        fullPath = full;
        return true;
    }

    /// <summary>The path relative to the root with '/' separators.</summary>
    public string ToRelative(string fullPath) => Path.GetRelativePath(Root, fullPath).Replace('\\', '/');

    static bool IsUnder(string path, string root)
    {
        if (path == root) return true;
        var withSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(withSep, StringComparison.Ordinal);
    }

    /// <summary>True when an entry (resolved) lies inside the root; for filtering folder listings.</summary>
    public bool IsInside(string fullPath)
    {
        var real = RealPath(fullPath);
        return real != null && (real == RealRoot || real.StartsWith(rootWithSep, StringComparison.Ordinal));
    }

    /// <summary>
    /// The absolute path with every symbolic link resolved; components that do not exist are kept as
    /// written. None when the links loop.
    /// </summary>
    internal static string? RealPath(string absolutePath)
    {
        var rootPart = Path.GetPathRoot(absolutePath) ?? "/";
        var pending = new List<string>(Split(absolutePath.Substring(rootPart.Length)));
        pending.Reverse(); // a stack: the next component is at the end
        var current = rootPart;
        int hops = 0;
        while (pending.Count > 0)
        {
            var part = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Combine(current, part);
            string? target = null;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) return null;
            if (Path.IsPathRooted(target))
            {
                var targetRoot = Path.GetPathRoot(target) ?? "/";
                current = targetRoot;
                target = target.Substring(targetRoot.Length);
            }
            var parts = Split(target);
            for (int i = parts.Length - 1; i >= 0; i--) pending.Add(parts[i]);
        }
        return current;
    }

    static string[] Split(string path) =>
        path.Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries);
}
