using System.Globalization;

namespace Tarvolen.Pretend;

/// <summary>Fixed keys and key prefixes of the pretend save data.</summary>
public static class SaveKeys
{
    public static readonly string Record = "rec";
    public static readonly string ProcessedRecord = "processed_rec";
    public static readonly string Temp = "temporary";
    public static readonly string PosX = "x";
    public static readonly string PosY = "y";
    public static readonly string IsActive = "active";
    public static readonly string Parent = "parent";
    public static readonly string ColliderArea = "collider_area";
    public static readonly string StickToOther = "stick_to_other";
    public static readonly string ArrayableKey = "array_key";
    public static readonly string ArrayableValue = "array_value";
    public static readonly string ArrayableSelectKey = "select_key";
    public static readonly string LastPlayedTween = "last_tween";
    public static readonly string PoolableRelease = "pool_release";
    public static readonly string TappableIndex = "tap_idx";
}

/// <summary>One saved key and its value (numbers as decimal text).</summary>
[Serializable]
public class KVData
{
    public string k = "";
    public string v = "";

    public KVData()
    {
    }

    public KVData(string key) : this(key, "")
    {
    }

    public KVData(string key, string value)
    {
        k = key ?? "";
        v = value ?? "";
    }

    public KVData(string key, int value) : this(key, value.ToString(CultureInfo.InvariantCulture))
    {
    }

    public void Add(int value) => v = value.ToString(CultureInfo.InvariantCulture);
    public void Add(string value) => v = value ?? "";

    public override string ToString() => $"{k}={v}";
}

/// <summary>
/// The key-value state of one pretend object (or a game-wide record). Keys compare ignoring
/// letter case; pairs keep their order of insertion and a key may repeat.
/// </summary>
[Serializable]
public class SaveObjectData
{
    public string id = "";
    public List<KVData> kv = new();

    public SaveObjectData()
    {
    }

    public SaveObjectData(string id) => this.id = id ?? "";

    public int Count() => kv.Count;

    public void Clear() => kv.Clear();

    public void AddPair(KVData data) => kv.Add(data);

    /// <summary>The first pair with the key takes the new value; otherwise the pair is appended.</summary>
    public void InsertPair(KVData data)
    {
        int i = IndexOf(data.k);
        if (i >= 0) kv[i].v = data.v;
        else kv.Add(data);
    }

    public bool TryGetPair(string key, out KVData pair)
    {
        int i = IndexOf(key);
        pair = i >= 0 ? kv[i] : null!;
        return i >= 0;
    }

    public void RemovePair(string key)
    {
        int i = IndexOf(key);
        if (i >= 0) kv.RemoveAt(i);
    }

    public bool TryGetPairWithValue(string key, string value, out KVData pair)
    {
        int i = IndexOf(key, value);
        pair = i >= 0 ? kv[i] : null!;
        return i >= 0;
    }

    /// <summary>Appends the pair unless that key with that value is already there.</summary>
    public void AddPairWithValue(string key, string value)
    {
        if (IndexOf(key, value) < 0) kv.Add(new KVData(key, value));
    }

    public bool RemovePairWithValue(string key, string value)
    {
        int i = IndexOf(key, value);
        if (i < 0) return false;
        kv.RemoveAt(i);
        return true;
    }

    public bool TryGetString(string key, out string value)
    {
        int i = IndexOf(key);
        value = i >= 0 ? kv[i].v ?? "" : "";
        return i >= 0;
    }

    /// <summary>True only when the key exists and holds a decimal 32-bit integer; -1 when the key is absent.</summary>
    public bool TryGetInt(string key, out int value)
    {
        int i = IndexOf(key);
        if (i < 0)
        {
            value = -1;
            return false;
        }
        return int.TryParse(kv[i].v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    public List<string> GetStrings(string key)
    {
        var list = new List<string>();
        for (int i = 0; i < kv.Count; i++)
            if (StringExt.IsEqual(kv[i].k, key)) list.Add(kv[i].v ?? "");
        return list;
    }

    int IndexOf(string key)
    {
        for (int i = 0; i < kv.Count; i++)
            if (StringExt.IsEqual(kv[i].k, key)) return i;
        return -1;
    }

    int IndexOf(string key, string value)
    {
        for (int i = 0; i < kv.Count; i++)
            if (StringExt.IsEqual(kv[i].k, key) && StringExt.IsEqual(kv[i].v, value)) return i;
        return -1;
    }

    public override string ToString() => $"{id}[{string.Join(", ", kv)}]";
}

/// <summary>The saved objects of one pretend scene.</summary>
[Serializable]
public class SceneData
{
    /// <summary>The scene's name in lower case.</summary>
    public string m_sceneId = "";
    public List<SaveObjectData> m_saveables = new();

    public SceneData()
    {
    }

    public SceneData(string sceneId) => m_sceneId = sceneId ?? "";
}

/// <summary>The whole pretend save file.</summary>
[Serializable]
public class PtdPersisterData
{
    public float m_soundVolume = 1f;
    public float m_bgmVolume = 1f;
    public List<SceneData> m_sceneData = new();
    public SaveObjectData m_records = new(SaveKeys.Record);
    public SaveObjectData m_processedRecords = new(SaveKeys.ProcessedRecord);
}
