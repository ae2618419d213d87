namespace Platform.Assets;

public sealed partial class ContentStore
{
    /// <summary>Resolves a content-relative path; false (and a log line) when it would leave the root.</summary>
    public bool TryResolve(string relativePath, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(relativePath) || relativePath.Contains('\0') || Path.IsPathRooted(relativePath)
            || relativePath.Contains(':') || relativePath.Contains('\\'))
        {
            Log.Error($"content path refused: '{relativePath}'");
            return false;
        }
        var full = Path.GetFullPath(Path.Combine(Root, relativePath));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) && full != Root)
        {
            Log.Error($"content path refused: '{relativePath}' leaves the content folder");
            return false;
        }
        fullPath = full;
        return true;
    }

    public bool Exists(string path) => TryResolve(path, out var f) && File.Exists(f);

    /// <summary>The whole file as UTF-8 text, or none when it is missing or refused.</summary>
    public string? ReadText(string path)
    {
        if (!TryResolve(path, out var f) || !File.Exists(f)) return null;
        return File.ReadAllText(f);
    }

    public byte[]? ReadBytes(string path)
    {
        if (!TryResolve(path, out var f) || !File.Exists(f)) return null;
        return File.ReadAllBytes(f);
    }

    /// <summary>Files directly in a folder with the extension (".json"), as content paths, in ordinal order.</summary>
    public IReadOnlyList<string> List(string folder, string extension)
    {
        if (!TryResolve(folder, out var f) || !Directory.Exists(f)) return Array.Empty<string>();
        var list = new List<string>();
        foreach (var file in Directory.EnumerateFiles(f, "*" + extension))
            list.Add(Path.GetRelativePath(Root, file).Replace('\\', '/'));
        list.Sort(StringComparer.Ordinal);
        return list;
    }
}
