using Platform;
using Platform.Assets;
using Platform.IO;
using Tarvolen.Core;
using Tarvolen.Serialization;

namespace CrossPromo;

/// <summary>One promoted app: its icon picture's address and the link its icon opens.</summary>
public sealed class IconData
{
    public string img = "";
    public string url = "";
}

/// <summary>The promotion document, as downloaded and as stored in "crosspromo.txt".</summary>
public sealed class CrossPromoPersisterData
{
    public List<IconData> banners = new();
    public List<IconData> popups = new();

    public CrossPromoPersisterData() => ResetData();

    public void ResetData()
    {
        banners = new List<IconData>();
        popups = new List<IconData>();
    }

    /// <summary>A document from outside may miss lists or hold empty entries: both lists come back usable.</summary>
    internal CrossPromoPersisterData Repaired()
    {
        banners ??= new List<IconData>();
        popups ??= new List<IconData>();
        banners.RemoveAll(i => i == null);
        popups.RemoveAll(i => i == null);
        foreach (var i in banners.Concat(popups))
        {
            i.img ??= "";
            i.url ??= "";
        }
        return this;
    }
}

/// <summary>Owns "crosspromo.txt": the last complete promotion set, shown offline too.</summary>
public sealed class CrossPromoPersister : Platform.Scene.Component, IPersister
{
    public const string filename = "crosspromo.txt";

    /// <summary>A document larger than this is not promotion data; it is refused unread.</summary>
    public const int MaxDocumentBytes = 1024 * 1024;

    CrossPromoPersisterData m_storedData = new();
    CrossPromoPersisterData m_downloadedData = new();
    IDataSerializer? m_dataSerializer;
    int m_lastTimeLoad;

    public static string GetPath() => SaveFiles.PathOf(filename);

    public int LastTimeLoad
    {
        get => m_lastTimeLoad;
        set => m_lastTimeLoad = value;
    }

    public void Save(IDataSerializer serializer) { }
    public void Reset(IDataSerializer serializer) { }
    public void StartPersister(GamePersisters persisters) { }

    public void Init(IDataSerializer serializer)
    {
        m_dataSerializer = serializer;
        m_downloadedData = new CrossPromoPersisterData();
        var loaded = serializer.Load<CrossPromoPersisterData>(GetPath());
        if (loaded == null)
        {
            Log.Info("cross promo : cross promo doesnt exist, create new");
            m_storedData = new CrossPromoPersisterData();
            serializer.Save(m_storedData, GetPath());
        }
        else m_storedData = loaded.Repaired();
    }

    /// <summary>Parses a downloaded document; false (the stored one stays in use) when it is not one.</summary>
    public bool SetDownloadedData(string jsonString)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(jsonString) > MaxDocumentBytes)
        {
            Log.Warning($"cross promo : document refused, larger than {MaxDocumentBytes} bytes");
            return false;
        }
        var result = RecordJson.Read<CrossPromoPersisterData>(jsonString);
        if (!result.Success)
        {
            Log.Warning("cross promo : document could not be read: " + result.Error);
            return false;
        }
        m_downloadedData = result.Value!.Repaired();
        return true;
    }

    public CrossPromoPersisterData DownloadedData() => m_downloadedData;
    public CrossPromoPersisterData StoredData() => m_storedData;

    /// <summary>The downloaded document becomes the stored one: written, then read back.</summary>
    public void OnLoadSuccess()
    {
        if (m_dataSerializer == null) return;
        m_dataSerializer.Save(m_downloadedData, GetPath());
        m_storedData = (m_dataSerializer.Load<CrossPromoPersisterData>(GetPath()) ?? m_downloadedData).Repaired();
    }

    public void OnLoadFailed() => m_lastTimeLoad = 0;

    /// <summary>Whether the downloaded entry is already in the stored list (at its place, or anywhere).</summary>
    public static bool IsInStoredData(List<IconData> storedIcon, IconData downloadedIcon, int iconIndex, bool isUsingOrder)
    {
        if (isUsingOrder && iconIndex >= 0 && iconIndex < storedIcon.Count)
            return Same(storedIcon[iconIndex], downloadedIcon);
        return storedIcon.Any(s => Same(s, downloadedIcon));
    }

    static bool Same(IconData a, IconData b) => a.img == b.img && a.url == b.url;

    public static bool IsTotalDataSimilar(List<IconData> storedIcon, List<IconData> downloadedIcon) => storedIcon.Count == downloadedIcon.Count;

    public bool IsIntervalValid(int interval) => CrossPromoUtils.GetCurrentSecond() - m_lastTimeLoad >= interval;

    public void CleanDownloadedData() => m_downloadedData = new CrossPromoPersisterData();
}

/// <summary>Helpers over the picture cache in the data folder's "crosspromo".</summary>
public static class CrossPromoUtils
{
    /// <summary>Where "now" comes from (tests move it).</summary>
    public static IClock Clock { get; set; } = new SystemClock();

    public const string Folder = "crosspromo";
    public const int MaxFileNameLength = DataFiles.MaxPlainNameLength;

    public static int GetCurrentSecond() => (int)Math.Clamp((Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds, 0, int.MaxValue);

    /// <summary>
    /// The cache file name of a picture address: its last path segment without "?raw=1". Only a
    /// plain name (letters, digits, '.', '-', '_'; no leading dot, at most 100 characters) is
    /// accepted, because the name comes from downloaded data; anything else answers empty.
    /// </summary>
    public static string GetFileName(string filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return "";
        var path = filePath.Replace("?raw=1", "");
        int q = path.IndexOfAny(new[] { '?', '#' });
        if (q >= 0) path = path[..q];
        int slash = path.LastIndexOf('/');
        var name = slash >= 0 ? path[(slash + 1)..] : path;
        return IsPlainName(name) ? name : "";
    }

    public static bool IsPlainName(string name) => DataFiles.IsPlainName(name);

    /// <summary>The cached picture of that name; none when the file is missing or not a picture.</summary>
    public static PixelTexture? LoadTexture(string fileName)
    {
        if (!IsPlainName(fileName)) return null;
        var bytes = SaveFiles.Data.ReadBytes(Folder + "/" + fileName);
        return bytes == null ? null : PixelTexture.DecodePng(bytes);
    }
}
