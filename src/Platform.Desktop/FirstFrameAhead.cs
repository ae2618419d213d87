using System.Globalization;
using System.Text;
using Platform.Assets;
using Platform.IO;

namespace Platform.Desktop;

/// <summary>
/// The vector rasters (picture, scale step, soft mask or not) and the font sizes a start's first
/// frame made, kept in the data folder for the scene and the window that start asked for. The next
/// start asking for the same makes them on worker threads while its window opens, so its first
/// frame only uploads them (the largest picture of a scene, rasterised at once, would otherwise
/// hold that frame up). Each is made as the renderer would make it, so the screen is the same. A record that
/// no longer fits (other content, another window) only costs that work; one that does not read is
/// ignored with a log line and written anew after the first frame.
/// </summary>
public static class FirstFrameAhead
{
    public const string RecordFile = "cache/first-frame.txt";
    const string Header = "first-frame 2";
    const string FontLine = "font ";
    const int MaxEntries = 256;
    const int MaxRecordBytes = 64 * 1024;

    public readonly record struct Entry(string Name, int Step, bool Mask);

    public readonly record struct FontEntry(UI.FontWeight Weight, int Px);

    sealed class Seed
    {
        public required Entry Entry;
        public readonly TaskCompletionSource<(Sprite, NativeRaster?)?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    static readonly object gate = new();
    static Dictionary<Entry, Seed>? seeds;
    static string? recordKey;
    static IReadOnlyList<Entry>? recorded;
    static IReadOnlyList<FontEntry>? recordedFonts;

    /// <summary>Whether <see cref="Begin"/> was called and the first frame is still to come: a host then records what that frame rasterises.</summary>
    public static bool Recording
    {
        get { lock (gate) return recordKey != null; }
    }

    /// <summary>Rasters taken from the record's work since start (for tests and the log).</summary>
    public static int Taken { get; private set; }

    /// <summary>What a start asks for: the scene and the window.</summary>
    public static string KeyOf(string scene, int width, int height, bool fullscreen) =>
        FormattableString.Invariant($"{scene} {width}x{height}{(fullscreen ? " fullscreen" : "")}");

    /// <summary>
    /// Reads the record and, when it was made for <paramref name="key"/>, starts rasterising its
    /// pictures (found by name through <paramref name="load"/>) on worker threads.
    /// </summary>
    public static void Begin(DataFiles data, string key, Func<string, Sprite?> load)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(load);
        var entries = Read(data, key, out var fonts);
        var started = new Dictionary<Entry, Seed>();
        foreach (var e in entries) started.TryAdd(e, new Seed { Entry = e });
        lock (gate)
        {
            recordKey = key;
            recorded = entries;
            recordedFonts = fonts;
            seeds = started.Count > 0 ? started : null;
        }
        if (fonts.Count > 0) FontLibrary.PrepareAhead(fonts.Select(f => (f.Weight, f.Px)));
        if (started.Count == 0) return;
        var list = started.Values.ToArray();
        Task.Run(() => Parallel.ForEach(list, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 8) }, s =>
        {
            try
            {
                if (load(s.Entry.Name) is VectorSprite sprite) s.Done.SetResult((sprite, TextureCache.RasteriseNative(sprite, s.Entry.Step)));
                else s.Done.SetResult(null);
            }
            catch (Exception e)
            {
                Log.Info($"start-up: picture '{s.Entry.Name}' was not rasterised ahead ({e.Message})");
                s.Done.TrySetResult(null);
            }
        }));
    }

    /// <summary>Whether the record's work covers this raster (so the frame does not plan it again).</summary>
    internal static bool Covers(Sprite sprite, int step, bool mask)
    {
        lock (gate) return seeds != null && seeds.ContainsKey(new Entry(sprite.Name, step, mask));
    }

    /// <summary>The raster made ahead for this picture, waiting for it if need be; none when there is none.</summary>
    internal static NativeRaster? Take(Sprite sprite, int step, bool mask)
    {
        Seed? seed;
        lock (gate)
        {
            if (seeds == null || !seeds.Remove(new Entry(sprite.Name, step, mask), out seed)) return null;
        }
        var made = seed.Done.Task.GetAwaiter().GetResult();
        if (made is not { } m) return null;
        if (!ReferenceEquals(m.Item1, sprite))
        {
            m.Item2?.Dispose();
            return null;
        }
        Taken++;
        return m.Item2;
    }

    /// <summary>Frees the rasters of seeds nothing took (once each is made).</summary>
    static void Drop(Dictionary<Entry, Seed>? left)
    {
        if (left == null) return;
        foreach (var s in left.Values)
            s.Done.Task.ContinueWith(t => { if (t.Result is { } m) m.Item2?.Dispose(); }, TaskScheduler.Default);
    }

    /// <summary>
    /// After the first frame: frees what it did not take and, when that frame's rasters differ from
    /// the record, writes them as the record for the next start.
    /// </summary>
    internal static void Finish(DataFiles data, string key, IReadOnlyList<Entry> made, IReadOnlyList<FontEntry> fonts)
    {
        IReadOnlyList<Entry>? old;
        IReadOnlyList<FontEntry>? oldFonts;
        Dictionary<Entry, Seed>? left;
        lock (gate)
        {
            left = seeds;
            seeds = null;
            old = recordKey == key ? recorded : null;
            oldFonts = recordKey == key ? recordedFonts : null;
            recordKey = null;
            recorded = null;
            recordedFonts = null;
        }
        Drop(left);
        FontLibrary.ForgetPrepared();
        if (old != null && oldFonts != null && old.SequenceEqual(made) && oldFonts.SequenceEqual(fonts)) return;
        var text = new StringBuilder();
        text.Append(Header).Append('\n').Append(key).Append('\n');
        foreach (var e in made.Take(MaxEntries))
            text.Append(CultureInfo.InvariantCulture, $"{e.Step} {(e.Mask ? 1 : 0)} {e.Name}\n");
        foreach (var f in fonts.Take(MaxEntries))
            text.Append(CultureInfo.InvariantCulture, $"{FontLine}{(int)f.Weight} {f.Px}\n");
        data.WriteText(RecordFile, text.ToString());
    }

    /// <summary>The record's entries when it was made for <paramref name="key"/>; a record that does not read is logged and gives none.</summary>
    internal static IReadOnlyList<Entry> Read(DataFiles data, string key, out IReadOnlyList<FontEntry> fonts)
    {
        fonts = Array.Empty<FontEntry>();
        var bytes = data.ReadBytes(RecordFile, MaxRecordBytes, out var outcome);
        if (outcome != ReadOutcome.Read || bytes == null) return Array.Empty<Entry>();
        var lines = Encoding.UTF8.GetString(bytes).Split('\n');
        if (lines.Length < 2 || lines[0] != Header)
            return Bad("it does not start as a record does");
        if (lines[1] != key) return Array.Empty<Entry>(); // made for another scene or window
        var entries = new List<Entry>();
        var fontList = new List<FontEntry>();
        for (int i = 2; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0 && i == lines.Length - 1) break;
            if (line.StartsWith(FontLine, StringComparison.Ordinal))
            {
                var f = line[FontLine.Length..].Split(' ');
                if (f.Length != 2 || f[0] is not ("0" or "1")
                    || !int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int px) || px is < 6 or > 256)
                    return Bad($"line {i + 1} is not a font entry");
                if (fontList.Count == MaxEntries) return Bad($"it holds more than {MaxEntries} fonts");
                fontList.Add(new FontEntry((UI.FontWeight)(f[0][0] - '0'), px));
                continue;
            }
            var parts = line.Split(' ', 3);
            if (parts.Length != 3
                || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int step) || step is < -64 or > 64
                || parts[1] is not ("0" or "1")
                || parts[2].Length == 0 || parts[2].Contains('\r') || parts[2].Contains(".."))
                return Bad($"line {i + 1} is not a picture entry");
            if (entries.Count == MaxEntries) return Bad($"it holds more than {MaxEntries} pictures");
            entries.Add(new Entry(parts[2], step, parts[1] == "1"));
        }
        fonts = fontList;
        return entries;
    }

    static IReadOnlyList<Entry> Bad(string why)
    {
        Log.Warning($"start-up: {RecordFile} is ignored ({why}); it is written anew after the first frame");
        return Array.Empty<Entry>();
    }
}
