using System.Globalization;
using System.Text;

namespace Platform.IO;

/// <summary>
/// The persistent data folder (save files, paintings, cached downloads). Every path is relative to
/// the folder with '/' separators; a path that would leave it is refused with a log line and acts
/// as missing. Writes never tear a file: the new content goes to a temporary file in the same
/// folder, is flushed to disk and then atomically replaces the old file. Failures are logged and
/// reported as false or none; nothing here throws for a file-system problem.
/// </summary>
public sealed class DataFiles
{
    /// <summary>The folder name under the user's local application data.</summary>
    public const string FolderName = "KelumiSupermarket";

    const string TempSuffix = ".tmp";

    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    readonly PathGuard guard;
    readonly IClock clock;

    /// <summary>The data folder at <paramref name="root"/>, or the default one when none is given.</summary>
    public DataFiles(string? root = null, IClock? clock = null)
    {
        guard = new PathGuard(root ?? DefaultRoot());
        this.clock = clock ?? new SystemClock();
    }

    /// <summary>LocalApplicationData/KelumiSupermarket (the home folder when the system names none).</summary>
    public static string DefaultRoot()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local)) local = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(local)) local = Path.GetTempPath();
        return Path.Combine(local, FolderName);
    }

    /// <summary>The absolute data folder.</summary>
    public string Root => guard.Root;

    /// <summary>Called after the temporary file is complete and before it replaces the target (tests inject faults here).</summary>
    internal Action<string>? BeforeReplace;

    /// <summary>The absolute path for a data-relative path; false (and a log line) when it is refused.</summary>
    public bool TryResolve(string relativePath, out string fullPath) => Resolve(relativePath, allowRoot: false, out fullPath);

    bool Resolve(string relativePath, bool allowRoot, out string fullPath)
    {
        if (guard.TryResolve(relativePath, allowRoot, out fullPath, out var reason)) return true;
        Log.Error($"data path refused: '{relativePath}' {reason}");
        return false;
    }

    /// <summary>
    /// The data-relative form of an absolute path inside the data folder ("" for the folder itself),
    /// for callers that build paths from <see cref="Root"/>. None (logged) when it lies outside.
    /// </summary>
    public string? ToRelativePath(string fullPath)
    {
        string full;
        try { full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(fullPath)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"data path refused: '{fullPath}' is not a valid path");
            return null;
        }
        if (full == Root) return "";
        if (full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return guard.ToRelative(full);
        Log.Error($"data path refused: '{fullPath}' is outside the data folder");
        return null;
    }

    public bool Exists(string path) => TryResolve(path, out var f) && File.Exists(f);

    /// <summary>Whether a folder exists; "" is the data folder itself.</summary>
    public bool FolderExists(string folder) => Resolve(folder, allowRoot: true, out var f) && Directory.Exists(f);

    /// <summary>
    /// The whole file as UTF-8 text (a byte-order mark is skipped). None when it is missing, refused,
    /// unreadable or not valid UTF-8; test <see cref="Exists"/> to tell a missing file from a bad one.
    /// </summary>
    public string? ReadText(string path)
    {
        var bytes = ReadBytes(path);
        return bytes == null ? null : IO.Utf8Text.Decode(bytes, $"data file '{path}'");
    }

    /// <summary>The whole file, or none when it is missing, refused or unreadable.</summary>
    public byte[]? ReadBytes(string path)
    {
        if (!TryResolve(path, out var f) || !File.Exists(f)) return null;
        try { return File.ReadAllBytes(f); }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error($"data file '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the text as UTF-8 without a byte-order mark, replacing the file whole.</summary>
    public bool WriteText(string path, string text) => WriteBytes(path, Utf8NoBom.GetBytes(text ?? ""));

    /// <summary>
    /// Replaces the file whole (missing folders on the way are created). On any failure the old file
    /// is left as it was, no temporary file stays behind, the error is logged and the answer is false.
    /// </summary>
    public bool WriteBytes(string path, ReadOnlySpan<byte> bytes)
    {
        if (!TryResolve(path, out var full)) return false;
        var dir = Path.GetDirectoryName(full)!;
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix);
        try
        {
            Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(full);
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (IsFileError(e) || e is InvalidOperationException)
        {
            Log.Error($"data file '{path}' could not be written: {e.Message}");
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e2) when (IsFileError(e2)) { Log.Error($"temporary file '{temp}' could not be removed: {e2.Message}"); }
            return false;
        }
    }

    /// <summary>Removes the file; a missing file is not an error. False when refused or it could not be removed.</summary>
    public bool Delete(string path)
    {
        if (!TryResolve(path, out var f)) return false;
        try
        {
            if (File.Exists(f)) File.Delete(f);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error($"data file '{path}' could not be deleted: {e.Message}");
            return false;
        }
    }

    /// <summary>Creates the folder and any missing parents; "" is the data folder itself.</summary>
    public bool CreateFolder(string folder)
    {
        if (!Resolve(folder, allowRoot: true, out var f)) return false;
        try
        {
            Directory.CreateDirectory(f);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error($"data folder '{folder}' could not be created: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Files directly in a folder as data-relative paths ("paint/original/level1/0.png"), in ordinal
    /// order; temporary files of unfinished writes are not listed. Empty when the folder is missing.
    /// </summary>
    public IReadOnlyList<string> ListFiles(string folder)
    {
        if (!Resolve(folder, allowRoot: true, out var f) || !Directory.Exists(f)) return Array.Empty<string>();
        var list = new List<string>();
        try
        {
            foreach (var file in Directory.EnumerateFiles(f))
            {
                var name = Path.GetFileName(file);
                if (name.StartsWith('.') && name.EndsWith(TempSuffix, StringComparison.Ordinal)) continue;
                if (!guard.IsInside(file)) continue;
                list.Add(guard.ToRelative(file));
            }
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error($"data folder '{folder}' could not be listed: {e.Message}");
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>
    /// Keeps a file that could not be used by renaming it to "&lt;name&gt;.corrupt-yyyyMMdd-HHmmss" (UTC),
    /// adding "-1", "-2" … when that name is taken. Returns the new data-relative path, or none when
    /// there was no such file or it could not be renamed.
    /// </summary>
    public string? MoveAside(string path)
    {
        if (!TryResolve(path, out var full) || !File.Exists(full)) return null;
        var stamp = clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var baseName = full + ".corrupt-" + stamp;
        try
        {
            for (int n = 0; n < 10000; n++)
            {
                var candidate = n == 0 ? baseName : baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
                File.Move(full, candidate, overwrite: false);
                var relative = guard.ToRelative(candidate);
                Log.Error($"data file '{path}' could not be used; kept as '{relative}'");
                return relative;
            }
            Log.Error($"data file '{path}' could not be moved aside: every name is taken");
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error($"data file '{path}' could not be moved aside: {e.Message}");
        }
        return null;
    }

    internal static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;
}
