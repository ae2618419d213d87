using System.Diagnostics;

namespace Platform.Assets;

public sealed partial class ContentStore
{
    /// <summary>Rasters not asked for within this many seconds count as unused.</summary>
    public const double UnusedAfterSeconds = 2.0;

    readonly object spriteGate = new();

    /// <summary>Where parsed pictures are kept between runs; none, every run parses its SVGs.</summary>
    public PictureCache? Pictures { get; set; }
    // Each name loads once, outside the map's lock, so pictures read ahead on workers load side by side.
    readonly Dictionary<string, Lazy<Sprite?>> sprites = new(StringComparer.Ordinal);
    // SVG parsing stays one at a time: the parser is not known to be safe on several threads.
    static readonly object svgParseGate = new();
    static readonly Stopwatch Uptime = Stopwatch.StartNew();

    /// <summary>Seconds on a monotonic clock; tests replace it to age rasters.</summary>
    internal Func<double> Seconds = () => Uptime.Elapsed.TotalSeconds;

    /// <summary>
    /// The picture "art/" + <paramref name="name"/> + ".svg" (preferred) or ".png", loaded once and
    /// shared: the same name always gives the same object. None (logged once per name) when neither
    /// exists or can be read.
    /// </summary>
    public Sprite? LoadSprite(string name)
    {
        Lazy<Sprite?>? entry;
        lock (spriteGate)
        {
            if (!sprites.TryGetValue(name, out entry))
            {
                entry = new Lazy<Sprite?>(() =>
                {
                    var sprite = LoadSpriteUncached(name);
                    if (sprite == null) Log.Error($"sprite '{name}' not found (looked for art/{name}.svg and art/{name}.png)");
                    return sprite;
                }, LazyThreadSafetyMode.ExecutionAndPublication);
                sprites[name] = entry;
            }
        }
        return entry.Value;
    }

    /// <summary>
    /// Starts loading the pictures among <paramref name="names"/> (those art/ has as SVG) on worker
    /// threads, several at once; a later <see cref="LoadSprite"/> of one takes it, waiting for it if
    /// it is still loading. Names that are not pictures are skipped without a log line.
    /// </summary>
    public Task LoadSpritesAhead(IEnumerable<string> names)
    {
        return Task.Run(() =>
        {
            var pictures = names.Distinct(StringComparer.Ordinal).Where(n => CouldBePictureName(n) && Exists("art/" + n + ".svg")).ToArray();
            Parallel.ForEach(pictures, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) },
                n => LoadSprite(n));
        });
    }

    /// <summary>
    /// Every picture directly in "art/" + <paramref name="folder"/> (SVG and PNG; a name with both
    /// counts once), loaded as by <see cref="LoadSprite"/>, in ordinal order of their names.
    /// </summary>
    public IReadOnlyList<Sprite> LoadAllSprites(string folder)
    {
        var artFolder = "art/" + folder.TrimEnd('/');
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var ext in new[] { ".svg", ".png" })
            foreach (var path in List(artFolder, ext))
                names.Add(path.Substring("art/".Length, path.Length - "art/".Length - ext.Length));
        var result = new List<Sprite>(names.Count);
        foreach (var name in names)
            if (LoadSprite(name) is { } sprite) result.Add(sprite);
        return result;
    }

    // Any text of a scene file is offered: only plain picture names are looked up, so the rest
    // (sentences, "@ids", odd paths) neither costs a look at the disk nor logs a refused path.
    static bool CouldBePictureName(string n)
    {
        if (n.Length is 0 or > 200 || n[0] == '/' || n[^1] == '/' || n.Contains("//", StringComparison.Ordinal)) return false;
        foreach (char c in n)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '/')) return false;
        return true;
    }

    Sprite? LoadSpriteUncached(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var svgPath = "art/" + name + ".svg";
        var pngPath = "art/" + name + ".png";
        if (!TryResolve(svgPath, out var svgFull)) return null;
        if (File.Exists(svgFull))
        {
            var bytes = ReadBytes(svgPath);
            if (bytes != null)
            {
                VectorSprite? vector = null;
                string? key = Pictures == null ? null : PictureCache.KeyOf(bytes);
                if (key != null && Pictures!.TryLoad(key) is { } recorded)
                {
                    vector = VectorSprite.FromPicture(name, recorded);
                    if (vector == null) recorded.Dispose();
                }
                string error = "";
                if (vector == null)
                {
                    lock (svgParseGate) vector = VectorSprite.FromSvg(name, bytes, out error);
                    if (vector != null && key != null) Pictures!.Store(key, vector.Picture);
                }
                if (vector != null)
                {
                    vector.Seconds = () => Seconds();
                    return vector;
                }
                Log.Error($"sprite '{svgPath}' could not be read: {error}");
            }
        }
        if (!TryResolve(pngPath, out var pngFull) || !File.Exists(pngFull)) return null;
        var png = ReadBytes(pngPath);
        if (png == null) return null;
        var texture = PixelTexture.DecodePng(png);
        if (texture == null)
        {
            Log.Error($"sprite '{pngPath}' is not a readable PNG picture");
            return null;
        }
        return new TextureSprite(name, texture);
    }

    /// <summary>
    /// Drops the cached rasters of vector pictures that were not drawn in the last
    /// <see cref="UnusedAfterSeconds"/> seconds. The parsed pictures stay, so a sprite keeps its
    /// identity and rasterises again when it is next drawn.
    /// </summary>
    public void ReleaseUnused()
    {
        var now = Seconds();
        lock (spriteGate)
        {
            foreach (var s in sprites.Values)
                if (s.IsValueCreated && s.Value is VectorSprite v) v.ReleaseRasters(now - UnusedAfterSeconds);
        }
    }

    /// <summary>Drops every cached raster of one picture (if it is loaded).</summary>
    public void Release(string name)
    {
        lock (spriteGate)
        {
            if (sprites.TryGetValue(name, out var s) && s.IsValueCreated && s.Value is VectorSprite v) v.Release();
        }
    }
}
