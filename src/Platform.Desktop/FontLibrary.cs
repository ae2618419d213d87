using System.Diagnostics;
using Platform.UI;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Finds the game's font files through fontconfig and keeps fonts loaded at the pixel sizes the
/// screen uses, so text is rasterised at its on-screen size and stays crisp. Sizes are rounded to
/// a few steps and the least recently used are released.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>Rounded, child-friendly families first; DejaVu Sans as the sure fallback.</summary>
    public static readonly string[] Families = { "Nunito", "Quicksand", "Comic Neue", "DejaVu Sans" };

    /// <summary>Latin text (English, Indonesian) and common punctuation.</summary>
    static readonly int[] Codepoints = BuildCodepoints();

    public sealed class LoadedFont : IGlyphMetrics
    {
        public Font Font;
        public long LastUsed;
        public bool Owned;
        readonly float[] ascii = new float[128];
        readonly int[] asciiIndex = new int[128];
        public float BaseSize => Font.BaseSize;

        public LoadedFont(Font font, bool owned)
        {
            Font = font;
            Owned = owned;
            for (int c = 0; c < 128; c++)
            {
                asciiIndex[c] = Raylib.GetGlyphIndex(Font, c);
                ascii[c] = Measure(c);
            }
        }

        /// <summary>The glyph of a character ('?' when the font lacks it).</summary>
        public int GlyphIndex(int codepoint)
        {
            int i = codepoint is >= 0 and < 128 ? asciiIndex[codepoint] : Raylib.GetGlyphIndex(Font, codepoint);
            return i >= 0 && i < Font.GlyphCount ? i : 0;
        }

        float Measure(int codepoint)
        {
            int i = GlyphIndex(codepoint);
            if (Font.GlyphCount <= 0) return 0;
            var g = Font.Glyphs[i];
            return g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[i].Width;
        }

        public float Advance(int codepoint) => codepoint < 128 && codepoint >= 0 ? ascii[codepoint] : Measure(codepoint);
    }

    readonly string?[] files = new string?[2];
    readonly Dictionary<(FontWeight, int), LoadedFont> loaded = new();
    readonly List<(FontWeight, int)> drop = new();
    LoadedFont? builtIn;
    long frame;

    public int MaxLoaded { get; set; } = 10;

    // Asking fontconfig takes a few child processes; a host starts that early, while the window opens.
    static Task<(string? regular, string? bold)>? s_lookup;

    /// <summary>Starts looking up the font files in the background (the first library then waits for it).</summary>
    public static void StartLookup() => s_lookup ??= Task.Run(LookUp);

    static (string?, string?) LookUp() => (FindFile("regular"), FindFile("bold"));

    public FontLibrary()
    {
        var (regular, bold) = (s_lookup ?? Task.FromResult(LookUp())).GetAwaiter().GetResult();
        files[(int)FontWeight.Regular] = regular;
        files[(int)FontWeight.Bold] = bold ?? regular;
        if (files[(int)FontWeight.Bold] == null) Log.Warning("no font found through fontconfig; using the built-in font");
        else Log.Info($"fonts: {files[(int)FontWeight.Bold]} (bold), {files[(int)FontWeight.Regular]} (regular)");
    }

    public string? FileFor(FontWeight weight) => files[(int)weight];

    /// <summary>The first preferred family that fontconfig really has (fc-match always answers with something).</summary>
    static string? FindFile(string style)
    {
        foreach (var family in Families)
        {
            var answer = FcMatch($"{family}:{style}");
            if (answer == null) return null; // no fontconfig at all
            var (found, file) = answer.Value;
            if (found.Split(',').Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase)) && File.Exists(file)
                && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                return file;
        }
        return null;
    }

    static (string family, string file)? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{family}\n%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            var lines = output.Split('\n');
            return lines.Length >= 2 ? (lines[0], lines[1].Trim()) : ("", "");
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Rounds a pixel size to the sizes fonts are loaded at.</summary>
    public static int PixelStep(float px)
    {
        if (!float.IsFinite(px)) px = 16;
        px = Math.Clamp(px, 6f, 256f);
        int step = px <= 20 ? 1 : px <= 48 ? 2 : px <= 96 ? 4 : 8;
        return Math.Max(6, (int)MathF.Round(px / step) * step);
    }

    /// <summary>The font of a weight loaded near <paramref name="pixelSize"/>.</summary>
    public LoadedFont Get(FontWeight weight, float pixelSize)
    {
        var file = files[(int)weight];
        if (file == null) return BuiltIn();
        int px = PixelStep(pixelSize);
        if (!loaded.TryGetValue((weight, px), out var f))
        {
            if (loaded.Count >= MaxLoaded) EvictOldest();
            var font = TakePrepared(weight, px, file) ?? LoadPremultiplied(file, px);
            if (font.GlyphCount <= 0 || font.Texture.Id == 0)
            {
                Log.Error($"font '{file}' could not be loaded; using the built-in font");
                files[(int)weight] = null;
                return BuiltIn();
            }
            f = new LoadedFont(font, owned: true);
            loaded[(weight, px)] = f;
            Recorded?.Add((weight, px));
        }
        f.LastUsed = frame;
        return f;
    }

    /// <summary>Sizes loaded while this is on (the first frame's, for <see cref="FirstFrameAhead"/>).</summary>
    public List<(FontWeight Weight, int Px)>? Recorded { get; set; }

    static Font LoadPremultiplied(string file, int px)
    {
        var font = Raylib.LoadFontEx(file, px, Codepoints, Codepoints.Length);
        if (font.GlyphCount > 0 && font.Texture.Id != 0) Premultiply(ref font);
        if (font.Glyphs != null) DropGlyphImages(font.Glyphs, font.GlyphCount);
        return font;
    }

    /// <summary>
    /// Text is drawn from the atlas alone; the loader's own picture of every glyph in main memory
    /// (a few hundred KB a size) is never read again, so it goes.
    /// </summary>
    static void DropGlyphImages(GlyphInfo* glyphs, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    // ---- fonts made ahead ----------------------------------------------------------------

    /// <summary>
    /// A font's glyphs and premultiplied atlas made on a worker thread, as loading it here would
    /// make them (only the upload is left for the render thread).
    /// </summary>
    sealed class Prepared
    {
        public required string File;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count, Size;

        public void Free()
        {
            if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Count);
            if (Recs != null) Raylib.MemFree(Recs);
            if (Atlas.Data != null) Raylib.UnloadImage(Atlas);
            Glyphs = null;
            Recs = null;
            Atlas = default;
        }
    }

    const int GlyphPadding = 4; // raylib's own padding for fonts it loads

    static int preparedTaken;

    /// <summary>Fonts taken from those made ahead, since start (for tests).</summary>
    public static int PreparedTaken => Volatile.Read(ref preparedTaken);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(FontWeight, int), Task<Prepared?>> prepared = new();

    /// <summary>Starts making fonts of these sizes on worker threads (their files are the ones the lookup finds).</summary>
    public static void PrepareAhead(IEnumerable<(FontWeight Weight, int Px)> sizes)
    {
        StartLookup();
        foreach (var (weight, px) in sizes.Distinct())
        {
            if (px < 6 || px > 256) continue;
            prepared.TryAdd((weight, px), Task.Run(() =>
            {
                var (regular, bold) = s_lookup!.GetAwaiter().GetResult();
                var file = weight == FontWeight.Bold ? bold ?? regular : regular;
                return file == null ? null : Prepare(file, px);
            }));
        }
    }

    /// <summary>What <c>LoadFontEx</c> and <see cref="Premultiply"/> make, without the GPU.</summary>
    static Prepared? Prepare(string file, int px)
    {
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var p = new Prepared { File = file, Count = Codepoints.Length, Size = px };
        fixed (byte* d = data)
        fixed (int* cps = Codepoints)
            p.Glyphs = Raylib.LoadFontData(d, data.Length, px, cps, Codepoints.Length, FontType.Default);
        if (p.Glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(p.Glyphs, &recs, p.Count, px, GlyphPadding, 0);
        p.Recs = recs;
        DropGlyphImages(p.Glyphs, p.Count);
        PremultiplyImage(ref atlas);
        p.Atlas = atlas;
        return p;
    }

    /// <summary>The font made ahead for this size and file, uploaded; none when there is none.</summary>
    static Font? TakePrepared(FontWeight weight, int px, string file)
    {
        if (!prepared.TryRemove((weight, px), out var task)) return null;
        var p = task.GetAwaiter().GetResult();
        if (p == null) return null;
        if (p.File != file || p.Atlas.Data == null)
        {
            p.Free();
            return null;
        }
        var tex = Raylib.LoadTextureFromImage(p.Atlas);
        if (tex.Id == 0)
        {
            p.Free();
            return null;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Interlocked.Increment(ref preparedTaken);
        var font = new Font { BaseSize = px, GlyphCount = p.Count, GlyphPadding = GlyphPadding, Texture = tex, Recs = p.Recs, Glyphs = p.Glyphs };
        Raylib.UnloadImage(p.Atlas);
        p.Atlas = default;
        p.Glyphs = null;
        p.Recs = null;
        return font;
    }

    /// <summary>Frees the fonts made ahead that nothing took.</summary>
    public static void ForgetPrepared()
    {
        foreach (var key in prepared.Keys.ToArray())
            if (prepared.TryRemove(key, out var task))
                task.ContinueWith(t => { if (t.Result is { } p) p.Free(); }, TaskScheduler.Default);
    }

    /// <summary>
    /// The atlas is white with coverage in alpha; premultiplied it blends like every other texture.
    /// Premultiplied white is grey equal to alpha, so it stays two bytes a pixel (grey and alpha)
    /// and samples exactly as the four-byte form would.
    /// </summary>
    static void Premultiply(ref Font font, bool releaseOld = true)
    {
        var img = Raylib.LoadImageFromTexture(font.Texture);
        if (img.Data == null) return;
        PremultiplyImage(ref img);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (tex.Id == 0) return;
        if (releaseOld) Raylib.UnloadTexture(font.Texture);
        font.Texture = tex;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
    }

    static void PremultiplyImage(ref Image img)
    {
        if (img.Format == PixelFormat.UncompressedGrayAlpha)
        {
            var px = new Span<byte>(img.Data, img.Width * img.Height * 2);
            // The same arithmetic as the library's own premultiply, so glyph edges come out alike.
            for (int i = 0; i < px.Length; i += 2)
            {
                int a = px[i + 1];
                if (a == 0) px[i] = 0;
                else if (a < 255) px[i] = (byte)(px[i] * (a / 255f));
            }
        }
        else
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageAlphaPremultiply(ref img);
        }
    }

    LoadedFont BuiltIn()
    {
        if (builtIn == null)
        {
            var f = Raylib.GetFontDefault();
            Premultiply(ref f, releaseOld: false); // raylib keeps its own copy
            builtIn = new LoadedFont(f, owned: false);
        }
        return builtIn;
    }

    void EvictOldest()
    {
        (FontWeight, int)? oldest = null;
        long best = long.MaxValue;
        foreach (var (k, v) in loaded)
            if (v.LastUsed < best) { best = v.LastUsed; oldest = k; }
        if (oldest is { } key)
        {
            Raylib.UnloadFont(loaded[key].Font);
            loaded.Remove(key);
        }
    }

    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (k, v) in loaded)
            if (v.LastUsed < frame - 1200) drop.Add(k);
        foreach (var k in drop)
        {
            Raylib.UnloadFont(loaded[k].Font);
            loaded.Remove(k);
        }
        drop.Clear();
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC });
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in loaded.Values) Raylib.UnloadFont(f.Font);
        loaded.Clear();
    }
}
