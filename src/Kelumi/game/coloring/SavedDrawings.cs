using Platform;
using Platform.Assets;
using Platform.IO;
using Platform.Scene;
using Tarvolen.Core;
using Tarvolen.Serialization;
using Tarvolen.Drawing;

namespace Kelumi.Supermarket;

/// <summary>
/// PNG files of region pictures in the data folder. Every write goes through the data folder's
/// atomic replace, so a painting is never left torn; paths are data-relative ("paint/progress/level2/").
/// </summary>
public sealed class DrawingSaveTexture
{
    static DataFiles Files => SaveFiles.Data;

    /// <summary>Encodes the texture as PNG into folder + file, replacing an old one; the texture back.</summary>
    public PixelTexture SaveTextureToFile(PixelTexture texture, string folderName, string fileName)
    {
        // Stored while the child plays: the quick encoding keeps the end of a stroke short.
        Files.WriteBytes(folderName + fileName, texture.EncodePng(fast: true));
        return texture;
    }

    /// <summary>A transparent picture of this size as PNG into folder + file, made and written on a worker.</summary>
    public void SaveBlankInBackground(int width, int height, string folderName, string fileName) =>
        Files.WriteBytesInBackground(folderName + fileName, () => new PixelTexture(width, height).EncodePng(fast: true));

    /// <summary>Saves the texture resized to <paramref name="targetWidth"/> × <paramref name="targetHeight"/> (bilinear).</summary>
    public PixelTexture SaveTextureToFile(PixelTexture texture, string folderName, string fileName, int targetWidth, int targetHeight)
    {
        var resized = Resize(texture, Math.Max(1, targetWidth), Math.Max(1, targetHeight));
        return SaveTextureToFile(resized, folderName, fileName);
    }

    /// <summary>
    /// Each target pixel takes the source colour sampled bilinearly at its lower-left corner mapped
    /// onto the source (texel centres at (i + 0.5) / size, clamped at the edges), as
    /// <see cref="PixelTexture.SampleBilinear"/> gives it; the weights of each column and row are
    /// worked out once.
    /// </summary>
    public static PixelTexture Resize(PixelTexture source, int tw, int th)
    {
        var target = new PixelTexture(tw, th);
        int W = source.Width, H = source.Height;
        var cx0 = new int[tw];
        var cx1 = new int[tw];
        var ctx = new float[tw];
        for (int x = 0; x < tw; x++) (cx0[x], cx1[x], ctx[x]) = Tap((float)x / tw, W);
        var src = source.Pixels;
        var dst = target.Pixels;
        for (int y = 0; y < th; y++)
        {
            var (y0, y1, ty) = Tap((float)y / th, H);
            int r0 = y0 * W * 4, r1 = y1 * W * 4, o = y * tw * 4;
            for (int x = 0; x < tw; x++, o += 4)
            {
                int a0 = r0 + cx0[x] * 4, b0 = r0 + cx1[x] * 4, c0 = r1 + cx0[x] * 4, d0 = r1 + cx1[x] * 4;
                float tx = ctx[x];
                for (int ch = 0; ch < 4; ch++)
                {
                    float a = src[a0 + ch], b = src[b0 + ch], c = src[c0 + ch], d = src[d0 + ch];
                    float top = a + (b - a) * tx, bottom = c + (d - c) * tx;
                    dst[o + ch] = PixelTexture.ToByte((top + (bottom - top) * ty) / 255f);
                }
            }
        }
        target.MarkAllDirty();
        return target;
    }

    /// <summary>The two texels and the weight of the second for a bilinear sample at u over size texels.</summary>
    static (int, int, float) Tap(float u, int size)
    {
        float f = Math.Clamp(u * size - 0.5f, 0f, size - 1f);
        int i0 = (int)f;
        return (i0, Math.Min(i0 + 1, size - 1), f - i0);
    }

    public byte[]? LoadBytes(string folderName, string fileName) => Files.ReadBytes(folderName + fileName);

    public bool IsExist(string folderName, string fileName) => Files.Exists(folderName + fileName);

    /// <summary>The names of the files in a folder that end in <paramref name="extension"/>, in ordinal order.</summary>
    public string[] ListFileNames(string folderName, string extension) =>
        Files.ListFiles(folderName.TrimEnd('/')).Select(Path.GetFileName).OfType<string>()
            .Where(n => n.EndsWith(extension, StringComparison.Ordinal)).ToArray();

    public bool FolderExists(string folderName) => Files.FolderExists(folderName.TrimEnd('/'));

    public void CreateFolder(string folderName) => Files.CreateFolder(folderName.TrimEnd('/'));

    /// <summary>Keeps a stored picture that could not be used beside its name ("….corrupt-…").</summary>
    public void MoveAside(string folderName, string fileName) => Files.MoveAside(folderName + fileName);

    public static void CopyTexture(PixelTexture original, PixelTexture target)
    {
        int w = Math.Min(original.Width, target.Width), h = Math.Min(original.Height, target.Height);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) target.SetPixel(x, y, original.GetPixel(x, y));
    }
}

/// <summary>
/// Keeps every picture's painting between visits: the blank state of each region on the first
/// visit (for reset), the painted progress and half-size thumbnails, one PNG per region named
/// after it, in a folder per picture. Regions whose names could not be file names are not saved
/// (logged once).
/// </summary>
public sealed class SaveTextureController : Component
{
    public float m_thumbScaleFromOriginal = 0.5f;

    const string Root = "paint/";
    public static string GetPathRoot() => Root;
    public static string GetPathOriginal() => Root + "original/";
    public static string GetPathProgress() => Root + "progress/";
    public static string GetPathProgressThumbnail() => Root + "progress_thumbnail/";

    public sealed class TextureData
    {
        public required DrawingMask m_mask;
        public required string m_filename;
        public CanvasBase? m_canvasBase => m_mask.CanvasBase;
    }

    readonly DrawingSaveTexture m_textureSaver = new();
    readonly List<TextureData> m_textureData = new();
    readonly HashSet<string> m_refusedLogged = new(StringComparer.Ordinal);
    Action<int>? m_saveOne;
    int m_level;

    public IReadOnlyList<TextureData> Regions => m_textureData;

    static string Folder(string set, int level) => set + "level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";

    /// <summary>After a picture's regions exist: store its blank state once, then show its progress.</summary>
    public void InitSaveTexture(IReadOnlyList<DrawingMask> regions, int level)
    {
        m_level = level;
        m_textureData.Clear();
        foreach (var mask in regions)
        {
            var name = mask.Owner.Name;
            if (!DataFiles.IsPlainName(name))
            {
                if (m_refusedLogged.Add(name)) Log.Error($"colouring region '{name}' cannot be a file name; it is not saved");
                continue;
            }
            m_textureData.Add(new TextureData { m_mask = mask, m_filename = name + ".png" });
        }
        var original = Folder(GetPathOriginal(), level);
        if (!m_textureSaver.FolderExists(original))
        {
            Log.Info("Paint ******** : save original texture");
            m_textureSaver.CreateFolder(original);
            // Every region is blank now: pictures of that size are encoded and written on a worker,
            // so the first visit does not wait for them (nothing reads them while the scene runs).
            foreach (var t in m_textureData)
                if (t.m_canvasBase?.Grid is { } grid) m_textureSaver.SaveBlankInBackground(grid.Width, grid.Height, original, t.m_filename);
        }
        LoadTexture(Folder(GetPathProgress(), level), TakeReadAhead(level));
    }

    /// <summary>What <see cref="ReadAhead"/> found for this picture; none (it is read now) when it was not started or failed.</summary>
    Dictionary<string, StoredPicture>? TakeReadAhead(int level)
    {
        var ahead = m_readAhead;
        m_readAhead = null;
        if (ahead == null || ahead.Level != level) return null;
        try { return ahead.Reading.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Error($"the stored painting of picture {level} could not be read ahead ({e.Message}); it is read now");
            return null;
        }
    }

    /// <summary>Waits until the blank pictures of a first visit are written.</summary>
    public static void FlushOriginals() => DataFiles.WaitForBackgroundWrites();

    // A scene left at once still leaves its blank pictures whole.
    protected override void OnDestroy() => FlushOriginals();

    /// <summary>
    /// Stores the progress of every region and its thumbnail. The regions are encoded side by side
    /// on the machine's cores (each reads only its own pixels, which nothing changes meanwhile);
    /// the call returns once every file is written.
    /// </summary>
    public void SaveTexture()
    {
        m_saveOne ??= i => Save(m_textureData[i]);
        Parallel.For(0, m_textureData.Count, m_saveOne);
    }

    /// <summary>Stores one region's progress and thumbnail (after a stroke or a fill in it).</summary>
    public void SaveRegion(DrawingMask mask)
    {
        foreach (var t in m_textureData)
            if (ReferenceEquals(t.m_mask, mask)) Save(t);
    }

    void Save(TextureData t)
    {
        if (t.m_canvasBase?.Grid is not { } grid) return;
        string progress = Folder(GetPathProgress(), m_level), thumbs = Folder(GetPathProgressThumbnail(), m_level);
        var texture = grid.GetTexture();
        int tw = ThumbSize(texture.Width, m_thumbScaleFromOriginal), th = ThumbSize(texture.Height, m_thumbScaleFromOriginal);
        // The picture and its thumbnail are encoded at the same time.
        Parallel.Invoke(
            () => m_textureSaver.SaveTextureToFile(texture, progress, t.m_filename),
            () => m_textureSaver.SaveTextureToFile(texture, thumbs, t.m_filename, tw, th));
    }

    /// <summary>round(size × scale), halves to even (650 → 325, 651 → 326 at one half).</summary>
    public static int ThumbSize(int size, float scale) => (int)Math.Round(size * (double)scale, MidpointRounding.ToEven);

    /// <summary>The blank state back into every region.</summary>
    public void LoadOriginalTexture() => LoadTexture(Folder(GetPathOriginal(), m_level));

    /// <summary>A stored region picture read ahead: its bytes (none when unreadable) and their picture (none when not one).</summary>
    sealed record StoredPicture(byte[]? Bytes, PixelTexture? Decoded);

    sealed record ReadingAhead(int Level, Task<Dictionary<string, StoredPicture>> Reading);

    // Reference types only: the code over them is compiled ahead with the game.
    ReadingAhead? m_readAhead;

    /// <summary>
    /// Starts reading and decoding the stored painting of a picture on a worker, before its regions
    /// exist (once: a read under way for the picture is kept); <see cref="InitSaveTexture"/> for that
    /// picture takes the result.
    /// </summary>
    public void ReadAhead(int level)
    {
        if (m_readAhead?.Level == level) return;
        var folder = Folder(GetPathProgress(), level);
        m_readAhead = new ReadingAhead(level, Task.Run(() => ReadFolder(folder)));
    }

    /// <summary>Every PNG file of a folder by file name, read and decoded side by side; empty when there is no folder.</summary>
    Dictionary<string, StoredPicture> ReadFolder(string folderName)
    {
        var found = new Dictionary<string, StoredPicture>(StringComparer.Ordinal);
        if (!m_textureSaver.FolderExists(folderName)) return found;
        var names = m_textureSaver.ListFileNames(folderName, ".png");
        var read = new StoredPicture[names.Length];
        Parallel.For(0, names.Length, i =>
        {
            var bytes = m_textureSaver.LoadBytes(folderName, names[i]);
            PixelTexture? decoded;
            try { decoded = CanvasBase.DecodeIfPng(bytes); }
            catch (Exception) { decoded = null; }
            read[i] = new StoredPicture(bytes, decoded);
        });
        for (int i = 0; i < names.Length; i++) found[names[i]] = read[i];
        return found;
    }

    /// <summary>Each region's stored picture, from what was read ahead or else read now, shown in its region.</summary>
    void LoadTexture(string folderName, Dictionary<string, StoredPicture>? readAhead = null)
    {
        if (!m_textureSaver.FolderExists(folderName)) return;
        foreach (var t in m_textureData)
        {
            var canvas = t.m_canvasBase;
            if (canvas == null) continue;
            if (readAhead == null || !readAhead.TryGetValue(t.m_filename, out var stored))
            {
                // A folder without this region's file leaves the region as it is.
                if (!m_textureSaver.IsExist(folderName, t.m_filename)) continue;
                var bytes = m_textureSaver.LoadBytes(folderName, t.m_filename);
                stored = new StoredPicture(bytes, CanvasBase.DecodeIfPng(bytes));
            }
            if (!canvas.TryLoadPicture(stored.Bytes, folderName + t.m_filename, stored.Decoded))
            {
                // Not a usable picture of this region: kept aside; the region starts from what it shows.
                m_textureSaver.MoveAside(folderName, t.m_filename);
            }
        }
    }
}

/// <summary>"drawinglevel.txt": the picture chosen last.</summary>
public sealed class DrawingLevelPersisterData
{
    public int m_lastSelectedLevel = 1;

    public void ResetData() => m_lastSelectedLevel = 1;
}

public sealed class DrawingLevelPersister : Component, IPersister, IPersister<DrawingLevelPersisterData>
{
    public const string FileName = "drawinglevel.txt";

    DrawingLevelPersisterData m_data = new();
    IDataSerializer? m_dataSerializer;

    public static string GetPath() => SaveFiles.PathOf(FileName);

    public int GetLastSelectedLevel() => m_data.m_lastSelectedLevel;

    public void SetLastSelectedLevel(int level)
    {
        m_data.m_lastSelectedLevel = level;
        m_dataSerializer?.Save(m_data, GetPath());
    }

    public void Init(IDataSerializer serializer)
    {
        m_dataSerializer = serializer;
        var loaded = serializer.Load<DrawingLevelPersisterData>(GetPath());
        if (loaded == null)
        {
            Log.Info("Drawing Level data doesnt exist, create new");
            m_data = new DrawingLevelPersisterData();
            serializer.Save(m_data, GetPath());
        }
        else m_data = loaded;
    }

    public void Save(IDataSerializer serializer) => serializer.Save(m_data, GetPath());
    public void Reset(IDataSerializer serializer) { }
    public void StartPersister(GamePersisters persisters) { }
}
