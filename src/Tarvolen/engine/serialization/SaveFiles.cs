using Platform.IO;

namespace Tarvolen.Serialization;

/// <summary>The persistent data folder the save files live in (the host or a test may point it elsewhere).</summary>
public static class SaveFiles
{
    static DataFiles? data;

    public static DataFiles Data
    {
        get => data ??= new DataFiles();
        set => data = value;
    }

    /// <summary>Setting it points the save files at a fresh data folder there.</summary>
    public static string Folder
    {
        get => Data.Root;
        set => data = new DataFiles(value);
    }

    /// <summary>The persistent data folder joined with a file name.</summary>
    public static string PathOf(string fileName) => Path.Combine(Folder, fileName);
}
