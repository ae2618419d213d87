using Platform;

namespace Tarvolen.Serialization;

/// <summary>
/// Save files as compact JSON (see <see cref="RecordText"/> for the rule). A save replaces the
/// file atomically, so a crash mid-write leaves the old file. A file that cannot be read or parsed
/// is moved aside under a time-stamped name and logged, and reads as missing, so the persister
/// starts from its defaults without losing the old bytes.
/// </summary>
public sealed class JsonDataSerializer : IDataSerializer
{
    public void Save<T>(T data, string path) where T : class
    {
        string text = RecordText.ToJson(data);
        try
        {
            SaveFiles.WriteAtomic(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"save file {path} could not be written: {e.Message}");
        }
    }

    public T? Load<T>(string path) where T : class
    {
        if (!File.Exists(path)) return null;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, e.Message);
            return null;
        }
        try
        {
            var record = RecordText.FromJson<T>(text);
            if (record != null) return record;
            SetAside(path, "it holds no record");
        }
        catch (Exception e) when (e is RecordFormatException)
        {
            SetAside(path, e.Message);
        }
        return null;
    }

    public bool Exists(string path) => File.Exists(path);

    public void Delete(string path)
    {
        if (!File.Exists(path)) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"save file {path} could not be deleted: {e.Message}");
        }
    }

    static void SetAside(string path, string reason)
    {
        string? kept = SaveFiles.MoveAside(path);
        Log.Error(kept != null
            ? $"save file {path} is unreadable ({reason}); kept as {kept}, starting from defaults"
            : $"save file {path} is unreadable ({reason}) and could not be moved aside; starting from defaults");
    }
}
