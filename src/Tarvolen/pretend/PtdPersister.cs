/*
 * Holds the pretend game's saved state in memory and passes it to and from a serializer. Init must
 * run first: it loads the file and repairs it in place, or creates and saves fresh data.
 * SetSceneData then selects the scene that GetObjectData, SetObjectData and ClearSaveables work
 * on; until then they find or change nothing. The game-wide records and volumes need no selected
 * scene. Changes stay in memory until Save writes the whole data object.
 */
using Platform;
using Platform.Scene;
using Tarvolen.Serialization;

namespace Tarvolen.Pretend;

/// <summary>
/// Keeps the state of every pretend scene in "ptddata.txt": per scene the records of its saveable
/// objects, two game-wide records and the two volumes. Written only through <see cref="GamePersisters.SaveAll"/>.
/// </summary>
public sealed class PtdPersister : Component, IPersister, IPersister<PtdPersisterData>
{
    public const string FileName = "ptddata.txt";

    PtdPersisterData m_data = new();
    SceneData? m_curSceneData;
    /// <summary>
    /// Lives outside m_data, so Save does not write it; it lasts across scene changes and flushes
    /// until Init replaces it.
    /// </summary>
    SaveObjectData m_temp = new(SaveKeys.Temp);

    public static string GetPath() => SaveFiles.PathOf(FileName);

    public PtdPersisterData Data => m_data;
    public SceneData? CurrentScene => m_curSceneData;

    /// <summary>
    /// Repairs to a loaded file are made in memory only and reach the disk with the next Save. The
    /// scene selection is dropped because it would still point into the previous data.
    /// </summary>
    public void Init(IDataSerializer serializer)
    {
        var loaded = serializer.Load<PtdPersisterData>(GetPath());
        if (loaded == null)
        {
            Log.Info("ptd data doesnt exist, create new");
            m_data = new PtdPersisterData();
            serializer.Save(m_data, GetPath());
        }
        else m_data = Repair(loaded);
        m_curSceneData = null;
        m_temp = new SaveObjectData(SaveKeys.Temp);
    }

    /// <summary>A hand-edited file may miss keys; missing lists and records come back empty.</summary>
    static PtdPersisterData Repair(PtdPersisterData d)
    {
        d.m_sceneData ??= new List<SceneData>();
        // Null entries must go before the loop, which dereferences each scene.
        d.m_sceneData.RemoveAll(s => s == null);
        foreach (var s in d.m_sceneData)
        {
            s.m_sceneId ??= "";
            s.m_saveables ??= new List<SaveObjectData>();
            s.m_saveables.RemoveAll(o => o == null);
            foreach (var o in s.m_saveables) RepairRecord(o, "");
        }
        d.m_records = RepairRecord(d.m_records, SaveKeys.Record);
        d.m_processedRecords = RepairRecord(d.m_processedRecords, SaveKeys.ProcessedRecord);
        d.m_soundVolume = RepairVolume(d.m_soundVolume, "sound");
        d.m_bgmVolume = RepairVolume(d.m_bgmVolume, "music");
        return d;
    }

    /// <summary>A volume from the file within 0..1; one that is not a number plays at full volume.</summary>
    internal static float RepairVolume(float v, string what)
    {
        // Tested first because NaN fails the range check below and Math.Clamp would hand it back
        // unchanged. Other values go to the nearest bound: 1.7 becomes 1 and -0.2 becomes 0.
        if (float.IsNaN(v))
        {
            Log.Error($"save file {Path.GetFileName(GetPath())}: {what} volume is not a number; using 1");
            return 1f;
        }
        if (v is >= 0f and <= 1f) return v;
        var clamped = Math.Clamp(v, 0f, 1f);
        Log.Error($"save file {Path.GetFileName(GetPath())}: {what} volume {v} is out of range; using {clamped}");
        return clamped;
    }

    static SaveObjectData RepairRecord(SaveObjectData? r, string id)
    {
        r ??= new SaveObjectData(id);
        // The given id only fills a gap; a record that already has another id keeps it.
        r.id ??= id;
        r.kv ??= new List<KVData>();
        r.kv.RemoveAll(p => p == null);
        foreach (var p in r.kv)
        {
            p.k ??= "";
            p.v ??= "";
        }
        return r;
    }

    public void Save(IDataSerializer serializer) => serializer.Save(m_data, GetPath());

    public void Reset(IDataSerializer serializer) { }

    public void StartPersister(GamePersisters persisters) { }

    /// <summary>Selects the last record of the scene (ignoring case), or appends a new one.</summary>
    public void SetSceneData(string id)
    {
        id ??= "";
        for (int i = m_data.m_sceneData.Count - 1; i >= 0; i--)
        {
            if (!StringExt.IsEqual(m_data.m_sceneData[i].m_sceneId, id)) continue;
            m_curSceneData = m_data.m_sceneData[i];
            return;
        }
        m_curSceneData = new SceneData(id);
        m_data.m_sceneData.Add(m_curSceneData);
    }

    /// <summary>
    /// Returns the first record whose id matches ignoring case, or null when no scene is selected
    /// or none matches.
    /// </summary>
    public SaveObjectData? GetObjectData(string id)
    {
        if (m_curSceneData == null) return null;
        foreach (var o in m_curSceneData.m_saveables)
            if (StringExt.IsEqual(o.id, id)) return o;
        return null;
    }

    /// <summary>
    /// Appends without looking for the same id, and GetObjectData returns the earlier of two
    /// duplicates, so clear the old records before storing a new set. Without a selected scene the
    /// data is dropped.
    /// </summary>
    public void SetObjectData(SaveObjectData data) => m_curSceneData?.m_saveables.Add(data);

    public void ClearSaveables() => m_curSceneData?.m_saveables.Clear();

    public SaveObjectData GetRecord() => m_data.m_records;
    public SaveObjectData GetProcessedRecord() => m_data.m_processedRecords;
    public SaveObjectData GetTemp() => m_temp;

    public float SoundVolume
    {
        get => m_data.m_soundVolume;
        set => m_data.m_soundVolume = value;
    }

    public float BGMVolume
    {
        get => m_data.m_bgmVolume;
        set => m_data.m_bgmVolume = value;
    }

    /// <summary>Forgets every scene and both game-wide records.</summary>
    public void FlushSaveObjects()
    {
        m_data.m_sceneData = new List<SceneData>();
        m_data.m_records = new SaveObjectData(SaveKeys.Record);
        m_data.m_processedRecords = new SaveObjectData(SaveKeys.ProcessedRecord);
        // The id is read before the selection is cleared, then selected again, which appends an
        // empty scene to the new list. Otherwise m_curSceneData would stay on a scene outside
        // m_data, and later records would miss the file. Volumes and the temporary record are
        // kept.
        var current = m_curSceneData?.m_sceneId;
        m_curSceneData = null;
        if (current != null) SetSceneData(current);
    }
}
