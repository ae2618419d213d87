namespace Platform.IO;

/// <summary>Save records kept as JSON files in the data folder, with the recovery a bad file needs.</summary>
public static class RecordFiles
{
    /// <summary>
    /// The record in the file, or none when there is no file. A file that was read and found bad
    /// (not UTF-8, not the record, larger than <see cref="MaxRecordBytes"/>), or a folder standing
    /// in its place, is logged, kept under a ".corrupt-…" name (see <see cref="DataFiles.MoveAside"/>)
    /// and also answered with none, so the caller starts from fresh defaults without losing the old
    /// file. A file the system refuses to read is left alone and not overwritten this run.
    /// </summary>
    public static T? LoadRecord<T>(this DataFiles files, string path) where T : class
    {
        if (files.IsFolder(path))
        {
            files.MoveAside(path);
            return null;
        }
        if (!files.Exists(path)) return null;
        var bytes = files.ReadBytes(path, MaxRecordBytes, out var outcome);
        // A file we could not read may be a good save: leave it alone (the read logged it).
        if (outcome == ReadOutcome.Unreadable) return null;
        if (bytes != null)
        {
            var text = Utf8Text.Decode(bytes, $"data file '{path}'");
            if (text != null)
            {
                var result = RecordJson.Read<T>(text);
                if (result.Success) return result.Value;
                Log.Error($"data file '{path}' could not be read as {typeof(T).Name}: {result.Error}");
            }
        }
        files.MoveAside(path);
        return null;
    }

    /// <summary>
    /// A save record larger than this is treated as damaged without reading it: the game's records
    /// are a few kilobytes, and reading a huge file whole would stall the start for seconds.
    /// </summary>
    public const long MaxRecordBytes = 4 * 1024 * 1024;

    /// <summary>Writes the record as compact JSON, replacing the file whole; false (logged) on failure.</summary>
    public static bool SaveRecord<T>(this DataFiles files, string path, T record) =>
        files.WriteText(path, RecordJson.Write(record));
}
