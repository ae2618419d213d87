using Platform.Scene;
using Tarvolen.Core;

namespace Tarvolen.Serialization;

/// <summary>Reads and writes plain records as files.</summary>
public interface IDataSerializer
{
    void Save<T>(T data, string path) where T : class;

    /// <summary>A new record read from the file; none when there is no readable record there.</summary>
    T? Load<T>(string path) where T : class;

    bool Exists(string path);

    /// <summary>Removes the file if there is one; a missing file is not an error.</summary>
    void Delete(string path);
}

/// <summary>Owns one save record: loads it at start-up, hands it out, writes it back whole.</summary>
public interface IPersister
{
    void Save(IDataSerializer serializer);

    /// <summary>Puts the record back to its starting state, where the persister supports it.</summary>
    void Reset(IDataSerializer serializer);

    /// <summary>Loads the record, or creates (and usually stores) a fresh one.</summary>
    void Init(IDataSerializer serializer);

    /// <summary>After every persister's <see cref="Init"/>: work that needs other persisters.</summary>
    void StartPersister(GamePersisters persisters);
}

/// <summary>A persister whose record type is <typeparamref name="T"/>.</summary>
public interface IPersister<T> : IPersister
{
}

/// <summary>
/// The engine system that owns every persister below its object and the one serializer they use.
/// All records are loaded in <see cref="InitSystem"/>, so every other system finds them loaded
/// from its own start on.
/// </summary>
public sealed class GamePersisters : Component, ISystem
{
    IPersister[] m_persisters = Array.Empty<IPersister>();
    readonly IDataSerializer m_serializer = new JsonDataSerializer();

    public IDataSerializer Serializer => m_serializer;

    public void InitSystem()
    {
        // Hierarchy order: this object first, then its children depth-first; inactive ones too.
        m_persisters = Owner.GetComponentsInChildren<IPersister>(includeInactive: true).ToArray();
        foreach (var p in m_persisters) p.Init(m_serializer);
        foreach (var p in m_persisters) p.StartPersister(this);
    }

    public void StartSystem(TarvEngine gameEngine) { }
    public void UpdateSystem(float dt) { }
    public void OnChangeScene(int index) { }

    public T? GetPersister<T>() where T : class
    {
        foreach (var p in m_persisters)
            if (p is T t) return t;
        return null;
    }

    public void SaveAll()
    {
        foreach (var p in m_persisters) p.Save(m_serializer);
    }

    public void ResetPersisters()
    {
        foreach (var p in m_persisters) p.Reset(m_serializer);
    }
}
