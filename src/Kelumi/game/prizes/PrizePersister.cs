using Platform;
using Platform.Scene;
using Tarvolen.Serialization;

namespace Kelumi;

/// <summary>One prize of the collection and whether it has been won.</summary>
[Serializable]
public class PrizeData
{
    public string spriteName = "";
    public bool obtain;

    public PrizeData()
    {
    }

    public PrizeData(string name, bool isObtain)
    {
        spriteName = name ?? "";
        obtain = isObtain;
    }

    public void IsObtain() => obtain = true;
}

/// <summary>The saved prize collection: one record per prize in prize-list order and the number handed out.</summary>
[Serializable]
public class PrizePersisterData
{
    public List<PrizeData> m_data = new();
    public int m_gachaCount;

    public void AddData(string spriteName, bool isObtain) => m_data.Add(new PrizeData(spriteName, isObtain));

    public void IncrementCount() => m_gachaCount++;
}

/// <summary>
/// Owns "prize.txt": which of the 14 prizes have been won. Saved at once on every win. It also
/// carries the prize just won from the gacha machine to the next lobby start (not saved).
/// </summary>
public sealed class PrizePersister : Component, IPersister, IPersister<PrizePersisterData>
{
    public const string filename = "prize.txt";

    static readonly string[] s_prizeSpriteList =
    {
        "prize1thumb", "prize2thumb", "prize3thumb", "prize4thumb", "prize5thumb", "prize6thumb", "prize7thumb",
        "prize8thumb", "prize9thumb", "prize10thumb", "prize11thumb", "prize12thumb", "prize13thumb", "prize14thumb",
    };

    public int m_lastPrize = -1;
    PrizePersisterData m_prizeData = new();
    IDataSerializer? m_dataSerializer;

    public static IReadOnlyList<string> PrizeSpriteList => s_prizeSpriteList;
    public static string ResourceFolder => "prize_thumb/";

    /// <summary>"1" … "14": the prize numbers the lobby's prize events end in.</summary>
    public static IEnumerable<string> PrizeNumbers =>
        Enumerable.Range(1, s_prizeSpriteList.Length).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public static string GetPath() => SaveFiles.PathOf(filename);

    public List<PrizeData> PrizeList => m_prizeData.m_data;
    public int GachaCount => m_prizeData.m_gachaCount;
    public bool ReachMaxGacha => m_prizeData.m_gachaCount == s_prizeSpriteList.Length;

    public bool IsObtained(int index) =>
        index >= 0 && index < m_prizeData.m_data.Count && m_prizeData.m_data[index].obtain;

    // ---- IPersister ------------------------------------------------------------------------------

    public void Save(IDataSerializer serializer) => serializer.Save(m_prizeData, GetPath());

    public void Reset(IDataSerializer serializer) => CreateNew(serializer);

    public void Init(IDataSerializer serializer)
    {
        m_dataSerializer = serializer;
        m_lastPrize = -1;
        // An unreadable file is kept aside by the serializer and comes back as none.
        var loaded = serializer.Load<PrizePersisterData>(GetPath());
        if (loaded == null)
        {
            Log.Info("Prize Data : prize data doesnt exist, create new");
            CreateNew(serializer);
            return;
        }
        m_prizeData = loaded;
        CheckSpriteListConsistency();
    }

    public void StartPersister(GamePersisters persisters) { }

    public void CreateNew(IDataSerializer serializer)
    {
        m_prizeData = new PrizePersisterData();
        foreach (var name in s_prizeSpriteList) m_prizeData.AddData(name, false);
        serializer.Save(m_prizeData, GetPath());
    }

    /// <summary>
    /// Wins a prize and saves at once. Only a prize not won before adds to the count, so the
    /// count stays the number of prizes won and "all collected" means exactly that.
    /// </summary>
    public void SetObtain(int index)
    {
        if (index < 0 || index >= m_prizeData.m_data.Count)
        {
            Log.Error($"Prize Data : no prize {index} to win");
            return;
        }
        var prize = m_prizeData.m_data[index];
        bool isNew = !prize.obtain;
        prize.IsObtain();
        if (isNew && m_prizeData.m_gachaCount < s_prizeSpriteList.Length) m_prizeData.IncrementCount();
        if (m_dataSerializer != null) Save(m_dataSerializer);
    }

    /// <summary>
    /// Makes the loaded collection exactly one record per prize in list order, with the count equal
    /// to the prizes won. A file that needed any change is kept aside first and the repaired
    /// collection saved: a prize won anywhere in the file (by name) stays won, unknown names are
    /// dropped. The count is recounted rather than trusted or zeroed, so a damaged file can never
    /// pass for a full collection, and a full collection never leaves the draw without a prize.
    /// </summary>
    public void CheckSpriteListConsistency()
    {
        var stored = m_prizeData.m_data ?? new List<PrizeData>();
        var won = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in stored)
            if (p != null && p.obtain && p.spriteName != null) won.Add(p.spriteName);

        var repaired = new PrizePersisterData();
        foreach (var name in s_prizeSpriteList) repaired.AddData(name, won.Contains(name));
        repaired.m_gachaCount = won.Count(n => Array.IndexOf(s_prizeSpriteList, n) >= 0);

        var problem = Describe(stored, repaired);
        m_prizeData = repaired;
        if (problem == null) return;

        Log.Error($"Prize Data : {filename} {problem}; repaired to {repaired.m_gachaCount} won prizes");
        var relative = SaveFiles.Data.ToRelativePath(GetPath());
        if (relative != null) SaveFiles.Data.MoveAside(relative);
        if (m_dataSerializer != null) Save(m_dataSerializer);
    }

    /// <summary>What is wrong with the stored collection, or none when it already is the repaired one.</summary>
    string? Describe(List<PrizeData> stored, PrizePersisterData repaired)
    {
        if (stored.Count != repaired.m_data.Count)
            return $"holds {stored.Count} prizes instead of {repaired.m_data.Count}";
        for (int i = 0; i < stored.Count; i++)
        {
            var s = stored[i];
            if (s == null) return $"has an empty entry at {i}";
            if (!string.Equals(s.spriteName, repaired.m_data[i].spriteName, StringComparison.Ordinal))
                return $"has '{s.spriteName}' where '{repaired.m_data[i].spriteName}' belongs";
        }
        if (m_prizeData.m_gachaCount != repaired.m_gachaCount)
            return $"counts {m_prizeData.m_gachaCount} prizes handed out but {repaired.m_gachaCount} are won";
        return null;
    }
}
