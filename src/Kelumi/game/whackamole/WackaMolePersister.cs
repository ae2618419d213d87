using Platform;
using Platform.Scene;
using Tarvolen.Serialization;

namespace Kelumi.WackaMole;

/// <summary>The whack-a-mole save record: the best score ever reached.</summary>
[Serializable]
public class WackaMolePersisterData
{
    public int m_highscore;
}

/// <summary>
/// Owns "wackamole.txt". The best score is written as soon as it changes (at game over), not only
/// with the other save files, so closing the window right after a game keeps it.
/// </summary>
public sealed class WackaMolePersister : Component, IPersister, IPersister<WackaMolePersisterData>
{
    public const string FileName = "wackamole.txt";

    /// <summary>
    /// The highest best score a stored file may hold. A 45-second game with the default settings
    /// summons at most 31 times (one every 1.5 s at the fastest, plus the first), two figures each,
    /// 100 points a hit: 6,200. Anything above this bound was not earned in play.
    /// </summary>
    public int m_maxHighScore = 10000;

    WackaMolePersisterData m_data = new();
    IDataSerializer? m_serializer;

    public static string GetPath() => SaveFiles.PathOf(FileName);

    public WackaMolePersisterData GetSaveData() => m_data;

    public int GetHighScore() => m_data.m_highscore;

    /// <summary>Stores the best score and writes the file at once.</summary>
    public void SetHighScore(int score)
    {
        m_data.m_highscore = score;
        if (m_serializer != null) Save(m_serializer);
    }

    public void Init(IDataSerializer serializer)
    {
        m_serializer = serializer;
        var loaded = serializer.Load<WackaMolePersisterData>(GetPath());
        if (loaded != null && (loaded.m_highscore < 0 || loaded.m_highscore > m_maxHighScore))
        {
            // A value no game can produce: keep the file for a look and start from nothing.
            var kept = SaveFiles.Data.MoveAside(FileName);
            Log.Error($"save file {GetPath()}: best score {loaded.m_highscore} is outside 0..{m_maxHighScore}; " +
                $"kept as {kept ?? "(could not be kept)"}, starting from 0");
            loaded = null;
        }
        if (loaded == null)
        {
            Log.Info("wackamole data doesnt exist, create new");
            m_data = new WackaMolePersisterData();
            Save(serializer);
            return;
        }
        m_data = loaded;
    }

    public void Save(IDataSerializer serializer) => serializer.Save(m_data, GetPath());

    public void Reset(IDataSerializer serializer) { }

    public void StartPersister(GamePersisters persisters) { }
}
