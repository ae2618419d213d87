using System.Text;
using Platform.IO;

namespace Platform.Assets;

public sealed partial class ContentStore
{

    /// <summary>Resolves a content-relative path; false (and a log line) when it would leave the root.</summary>
    public bool TryResolve(string relativePath, out string fullPath)
    {
        if (guard.TryResolve(relativePath, allowRoot: false, out fullPath, out var reason)) return true;
        Log.Error($"content path refused: '{relativePath}' {reason}");
        return false;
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

    /// <summary>Files directly in a folder with the extension (".json"), as content paths, in ordinal order.</summary>
    public IReadOnlyList<string> List(string folder, string extension)
    {
        if (!TryResolve(folder, out var f) || !Directory.Exists(f)) return Array.Empty<string>();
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
