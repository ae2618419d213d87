using System.Text;
using Platform.IO;

namespace Platform.Assets;

public sealed partial class ContentStore
{

    /// <summary>
    /// Resolves a content-relative path; false (and a log line) when it would leave the root. Over a
    /// lower store, a path that exists only below resolves there.
    /// </summary>
    public bool TryResolve(string relativePath, out string fullPath)
    {
        if (!guard.TryResolve(relativePath, allowRoot: false, out fullPath, out var reason))
        {
            Log.Error($"content path refused: '{relativePath}' {reason}");
            return false;
        }
        if (under != null && !File.Exists(fullPath) && !Directory.Exists(fullPath)
            && under.TryResolve(relativePath, out var lower) && (File.Exists(lower) || Directory.Exists(lower)))
            fullPath = lower;
        return true;
    }

    public bool Exists(string path) => TryResolve(path, out var f) && File.Exists(f);

    /// <summary>The whole file as UTF-8 text (a byte-order mark is skipped), or none when it is missing, refused or unreadable.</summary>
    public string? ReadText(string path)
    {
        var bytes = ReadBytes(path);
        return bytes == null ? null : IO.Utf8Text.Decode(bytes, $"content file '{path}'");
    }

    /// <summary>The whole file, or none when it is missing, refused or unreadable.</summary>
    public byte[]? ReadBytes(string path)
    {
        if (!TryResolve(path, out var f) || !File.Exists(f)) return null;
        try { return File.ReadAllBytes(f); }
        catch (Exception e) when (IO.DataFiles.IsFileError(e))
        {
            Log.Error($"content file '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Files directly in a folder with the extension (".json"), as content paths, in ordinal order (both layers, once each).</summary>
    public IReadOnlyList<string> List(string folder, string extension)
    {
        var own = ListOwn(folder, extension);
        if (under == null) return own;
        var all = new SortedSet<string>(own, StringComparer.Ordinal);
        all.UnionWith(under.List(folder, extension));
        return all.ToList();
    }

    /// <summary>The folders directly in a folder, as content paths, in ordinal order (both layers, once each).</summary>
    public IReadOnlyList<string> ListFolders(string folder)
    {
        var all = new SortedSet<string>(StringComparer.Ordinal);
        if (guard.TryResolve(folder, allowRoot: false, out var f, out _) && Directory.Exists(f))
        {
            try
            {
                foreach (var d in Directory.EnumerateDirectories(f))
                    if (guard.IsInside(d)) all.Add(guard.ToRelative(d));
            }
            catch (Exception e) when (IO.DataFiles.IsFileError(e))
            {
                Log.Error($"content folder '{folder}' could not be listed: {e.Message}");
            }
        }
        if (under != null) all.UnionWith(under.ListFolders(folder));
        return all.ToList();
    }

    IReadOnlyList<string> ListOwn(string folder, string extension)
    {
        if (!guard.TryResolve(folder, allowRoot: false, out var f, out var reason))
        {
            Log.Error($"content path refused: '{folder}' {reason}");
            return Array.Empty<string>();
        }
        if (!Directory.Exists(f)) return Array.Empty<string>();
        var list = new List<string>();
        try
        {
            foreach (var file in Directory.EnumerateFiles(f))
            {
                if (!file.EndsWith(extension, StringComparison.Ordinal) || !guard.IsInside(file)) continue;
                list.Add(guard.ToRelative(file));
            }
        }
        catch (Exception e) when (IO.DataFiles.IsFileError(e))
        {
            Log.Error($"content folder '{folder}' could not be listed: {e.Message}");
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }
}
