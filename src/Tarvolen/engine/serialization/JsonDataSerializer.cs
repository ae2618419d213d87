using Platform.IO;

namespace Tarvolen.Serialization;

/// <summary>
/// Save files as compact JSON records in the persistent data folder. A save replaces the file
/// atomically, so a crash mid-write leaves the old file. A file that cannot be read or parsed is
/// logged and kept under a time-stamped name, and reads as missing, so the persister starts from
/// its defaults without losing the old bytes. Paths outside the data folder are refused (logged).
/// </summary>
public sealed class JsonDataSerializer : IDataSerializer
{
    static DataFiles Files => SaveFiles.Data;

    public void Save<T>(T data, string path) where T : class
    {
        var relative = Files.ToRelativePath(path);
        if (relative != null) Files.SaveRecord(relative, data);
    }

    public T? Load<T>(string path) where T : class
    {
        var relative = Files.ToRelativePath(path);
        return relative == null ? null : Files.LoadRecord<T>(relative);
    }

    public bool Exists(string path)
    {
        var relative = Files.ToRelativePath(path);
        return relative != null && Files.Exists(relative);
    }

    public void Delete(string path)
    {
        var relative = Files.ToRelativePath(path);
        if (relative != null) Files.Delete(relative);
    }
}
