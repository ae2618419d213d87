namespace Platform.IO;

/// <summary>Save records kept as JSON files in the data folder, with the recovery a bad file needs.</summary>
public static class RecordFiles
{
    /// <summary>
    /// The record in the file, or none when there is no file. A file that cannot be read or parsed
    /// is logged, kept under a ".corrupt-…" name (see <see cref="DataFiles.MoveAside"/>) and also
    /// answered with none, so the caller starts from fresh defaults without losing the old file.
    /// </summary>
    public static T? LoadRecord<T>(this DataFiles files, string path) where T : class
    {
        if (!files.Exists(path)) return null;
        var text = files.ReadText(path);
        if (text != null)
        {
            var result = RecordJson.Read<T>(text);
            if (result.Success) return result.Value;
            Log.Error($"data file '{path}' could not be read as {typeof(T).Name}: {result.Error}");
        }
        files.MoveAside(path);
        return null;
    }

    /// <summary>Writes the record as compact JSON, replacing the file whole; false (logged) on failure.</summary>
    public static bool SaveRecord<T>(this DataFiles files, string path, T record) =>
        files.WriteText(path, RecordJson.Write(record));
}
