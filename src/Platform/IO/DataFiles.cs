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

    /// <summary>How many ".corrupt-…" copies of one file are kept; older ones are removed.</summary>
    public const int MaxCorruptCopies = 5;

    readonly PathGuard guard;
    readonly IClock clock;
    // Files that exist but could not be read (permissions, I/O): writing them would replace a save
    // we never saw, so they are left alone for the rest of the run.
    readonly HashSet<string> unreadable = new(StringComparer.Ordinal);
    readonly HashSet<string> warnedProtected = new(StringComparer.Ordinal);

    /// <summary>The data folder at <paramref name="root"/>, or the default one when none is given.</summary>
    public DataFiles(string? root = null, IClock? clock = null)
    {
        guard = new PathGuard(root ?? DefaultRoot());
        this.clock = clock ?? new SystemClock();
        RemoveStaleTemporaryFiles(ProcessStartUtc());
    }

    /// <summary>When this process started, as exactly as the system tells it.</summary>
    internal static DateTime ProcessStartUtc()
    {
        // The general answer counts from a boot time in whole seconds; on Linux the uptime clock
        // gives it to a hundredth, so a file left by a run killed just before this one counts as old.
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var uptime = File.ReadAllText("/proc/uptime").Split(' ')[0];
            if (fields.Length > 19
                && long.TryParse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture, out var startTicks)
                && double.TryParse(uptime, NumberStyles.Float, CultureInfo.InvariantCulture, out var up))
            {
                const double TicksPerSecond = 100; // USER_HZ on every Linux build we run on
                return DateTime.UtcNow - TimeSpan.FromSeconds(up - startTicks / TicksPerSecond);
            }
        }
        catch (Exception e) when (IsFileError(e) || e is FormatException or OverflowException) { }
        try { return System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.UtcNow;
        }
    }

    /// <summary>
    /// Removes the temporary files of writes that a killed run left behind: exactly our own pattern
    /// (".NAME.xxxxxxxx.tmp" with eight hex digits), last written before <paramref name="olderThanUtc"/>,
    /// anywhere in the data folder. Nothing else is touched. Answers how many were removed.
    /// </summary>
    public int RemoveStaleTemporaryFiles(DateTime olderThanUtc)
    {
        if (!Directory.Exists(Root)) return 0;
        int removed = 0;
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true, MaxRecursionDepth = 8 };
            foreach (var file in Directory.EnumerateFiles(Root, "." + "*" + TempSuffix, options))
            {
                if (!IsOwnTemporaryName(Path.GetFileName(file))) continue;
                try
                {
                    var written = File.GetLastWriteTimeUtc(file);
                    if (written >= olderThanUtc + StartSlack) continue;
                    // The start time is known to about a hundredth of a second: a file from just
                    // around it goes only when no writer holds it (a live write keeps its lock).
                    if (written >= olderThanUtc && IsHeldByWriter(file)) continue;
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (IsFileError(e)) { Log.Warning($"stale temporary file '{file}' could not be removed: {e.Message}"); }
            }
        }
        catch (Exception e) when (IsFileError(e)) { Log.Warning($"data folder could not be searched for stale temporary files: {e.Message}"); }
        if (removed > 0) Log.Info($"removed {removed} temporary file(s) left by an interrupted save");
        return removed;
    }

    /// <summary>Longest name <see cref="IsPlainName"/> accepts.</summary>
    public const int MaxPlainNameLength = 100;

    /// <summary>
    /// Whether a name taken from data (a download, a region) can be one file name as it is:
    /// letters, digits, '.', '-', '_' only, no leading dot, no "..", at most 100 characters.
    /// </summary>
    public static bool IsPlainName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxPlainNameLength || name[0] == '.' || name.Contains("..")) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')) return false;
        return true;
    }

    static readonly TimeSpan StartSlack = TimeSpan.FromMilliseconds(50);

    static bool IsHeldByWriter(string file)
    {
        try
        {
            using var probe = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException) { return true; }
    }

    /// <summary>".NAME.xxxxxxxx.tmp", the name <see cref="WriteBytes"/> gives its temporary files.</summary>
    internal static bool IsOwnTemporaryName(string name)
    {
        // '.' + name (≥ 1 char) + '.' + 8 hex + ".tmp"
        const int tail = 1 + 8 + 4;
        if (name.Length < 1 + 1 + tail || name[0] != '.' || !name.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        int dot = name.Length - tail;
        if (name[dot] != '.') return false;
        for (int i = dot + 1; i < dot + 9; i++)
            if (!char.IsAsciiHexDigitLower(name[i])) return false;
        return true;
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
    public byte[]? ReadBytes(string path) => ReadBytes(path, long.MaxValue, out _);

    /// <summary>
    /// The whole file if it is at most <paramref name="maxBytes"/> long. <paramref name="outcome"/>
    /// tells a missing file, one that could not be read (left alone and protected from writes for
    /// this run) and one that is too large (not read) apart.
    /// </summary>
    public byte[]? ReadBytes(string path, long maxBytes, out ReadOutcome outcome)
    {
        outcome = ReadOutcome.Missing;
        if (!TryResolve(path, out var f) || !File.Exists(f)) return null;
        try
        {
            using var stream = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > maxBytes)
            {
                outcome = ReadOutcome.TooLarge;
                Log.Error($"data file '{path}' is {stream.Length} bytes, more than the {maxBytes} it may have; it is not read");
                return null;
            }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            outcome = ReadOutcome.Read;
            return bytes;
        }
        catch (Exception e) when (IsFileError(e))
        {
            outcome = ReadOutcome.Unreadable;
            lock (unreadable) unreadable.Add(f);
            Log.Error($"data file '{path}' could not be read: {e.Message}; it is left as it is and not written this run");
            return null;
        }
    }

    /// <summary>Whether a file could not be read this run, so writes to it are refused.</summary>
    public bool IsProtected(string path)
    {
        if (!guard.TryResolve(path, false, out var f, out _)) return false;
        lock (unreadable) return unreadable.Contains(f);
    }

    /// <summary>Whether a folder stands where the file should be.</summary>
    public bool IsFolder(string path) => TryResolve(path, out var f) && Directory.Exists(f);

    static readonly object backgroundGate = new();
    static Task background = Task.CompletedTask;

    /// <summary>
    /// A write nothing waits for: <paramref name="make"/> (which must not touch what the caller
    /// goes on changing) and <see cref="WriteBytes"/> run on a worker, one such write at a time in
    /// the order given. A failure is logged. <see cref="WaitForBackgroundWrites"/> waits for them.
    /// </summary>
    public void WriteBytesInBackground(string path, Func<byte[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        lock (backgroundGate)
            background = background.ContinueWith(_ =>
            {
                byte[] bytes;
                try { bytes = make(); }
                catch (Exception e)
                {
                    Log.Error($"data file '{path}' could not be made: {e.Message}");
                    return;
                }
                WriteBytes(path, bytes);
            }, TaskScheduler.Default);
    }

    /// <summary>Waits until every write handed to <see cref="WriteBytesInBackground"/> (by any data folder) is done.</summary>
    public static void WaitForBackgroundWrites()
    {
        Task pending;
        lock (backgroundGate) pending = background;
        pending.Wait();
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
        lock (unreadable)
            if (unreadable.Contains(full))
            {
                if (warnedProtected.Add(full))
                    Log.Warning($"data file '{path}' is not written this run: it could not be read and is kept as it is");
                return false;
            }
        var dir = Path.GetDirectoryName(full)!;
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix);
        try
        {
            Directory.CreateDirectory(dir);
            // Readers may look; a clean-up's exclusive probe sees the write is alive.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
                BeforeReplace?.Invoke(full);
                // Where an open file may be renamed, the temporary file stays locked until it has
                // its real name, so a clean-up in another process never takes a write in flight.
                if (!OperatingSystem.IsWindows())
                {
                    File.Move(temp, full, overwrite: true);
                    return true;
                }
            }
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
    /// adding "-1", "-2" … when that name is taken. A folder standing where the file should be is
    /// moved aside the same way. Only the newest <see cref="MaxCorruptCopies"/> copies of one file
    /// are kept. Returns the new data-relative path, or none when there was no such file or it could
    /// not be renamed.
    /// </summary>
    public string? MoveAside(string path)
    {
        if (!TryResolve(path, out var full)) return null;
        bool isFolder = Directory.Exists(full);
        if (!isFolder && !File.Exists(full)) return null;
        var stamp = clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var baseName = full + ".corrupt-" + stamp;
        try
        {
            for (int n = 0; n < 10000; n++)
            {
                var candidate = n == 0 ? baseName : baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
                if (isFolder) Directory.Move(full, candidate);
                else File.Move(full, candidate, overwrite: false);
                var relative = guard.ToRelative(candidate);
                Log.Error($"data {(isFolder ? "folder standing where the file" : "file")} '{path}' could not be used; kept as '{relative}'");
                PruneCorruptCopies(full);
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

    /// <summary>Removes all but the newest copies of one file kept by <see cref="MoveAside"/>.</summary>
    void PruneCorruptCopies(string full)
    {
        var dir = Path.GetDirectoryName(full)!;
        var prefix = Path.GetFileName(full) + ".corrupt-";
        try
        {
            var copies = new List<FileSystemInfo>();
            foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos(prefix + "*"))
                if (entry.Name.StartsWith(prefix, StringComparison.Ordinal)) copies.Add(entry);
            if (copies.Count <= MaxCorruptCopies) return;
            // The stamp in the name orders them (a moved file keeps its old write time).
            copies.Sort((a, b) => CompareCopyNames(b.Name, a.Name));
            for (int i = MaxCorruptCopies; i < copies.Count; i++)
            {
                if (copies[i] is DirectoryInfo d) d.Delete(recursive: true);
                else copies[i].Delete();
            }
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Warning($"old copies of '{full}' could not be removed: {e.Message}");
        }
    }

    /// <summary>Orders "…corrupt-STAMP" and "…corrupt-STAMP-N" names by stamp, then by N as a number.</summary>
    static int CompareCopyNames(string a, string b)
    {
        static (string stamp, int n) Split(string name)
        {
            int at = name.LastIndexOf(".corrupt-", StringComparison.Ordinal) + ".corrupt-".Length;
            var rest = name[at..];
            // yyyyMMdd-HHmmss is 15 characters; a counter follows after '-'
            if (rest.Length > 16 && int.TryParse(rest.AsSpan(16), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return (rest[..15], n);
            return (rest, 0);
        }
        var (sa, na) = Split(a);
        var (sb, nb) = Split(b);
        int c = string.CompareOrdinal(sa, sb);
        return c != 0 ? c : na.CompareTo(nb);
    }

    /// <summary>
    /// Keeps only the newest <paramref name="keep"/> files directly in a folder whose names end with
    /// <paramref name="suffix"/> (by name, which for time-stamped names is by age).
    /// </summary>
    public void KeepNewest(string folder, string suffix, int keep)
    {
        var files = ListFiles(folder);
        var matching = new List<string>();
        foreach (var f in files) if (f.EndsWith(suffix, StringComparison.Ordinal)) matching.Add(f);
        for (int i = 0; i < matching.Count - keep; i++) Delete(matching[i]);
    }

    internal static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;
}

/// <summary>What <see cref="DataFiles.ReadBytes(string, long, out ReadOutcome)"/> found.</summary>
public enum ReadOutcome
{
    Missing,
    Read,
    /// <summary>The file is there but the system refused to read it (permissions, I/O).</summary>
    Unreadable,
    /// <summary>The file is larger than the caller accepts; it was not read.</summary>
    TooLarge,
}
