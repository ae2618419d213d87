using Platform.IO;

// Usage: SaveLoop DATA_FOLDER [--once]
// Opens the data folder (which clears what an earlier killed run left), then rewrites a few save
// records generation after generation until killed. With --once it only opens the folder.
var files = new DataFiles(args[0]);
files.CreateFolder("");
Console.Out.WriteLine("ready");
Console.Out.Flush();
if (args.Length > 1 && args[1] == "--once") return 0;
for (long gen = 1; ; gen++)
{
    foreach (var name in SaveLoopRecord.Files)
        files.SaveRecord(name, SaveLoopRecord.Of(gen, name));
}

/// <summary>A record whose content can be checked for being one whole generation.</summary>
public sealed class SaveLoopRecord
{
    public static readonly string[] Files = { "ptddata.txt", "zeruradezazovuzad.txt", "paint/progress/level1/state.txt" };

    public long m_gen;
    public string m_file = "";
    public string m_payload = "";

    public static SaveLoopRecord Of(long gen, string file) => new()
    {
        m_gen = gen,
        m_file = file,
        // Sizes change with the generation so a torn write would show as a wrong length.
        m_payload = new string((char)('a' + gen % 26), 1000 + (int)(gen % 7) * 3000),
    };

    public bool IsWhole(string file) => m_file == file && m_payload == Of(m_gen, file).m_payload;
}
