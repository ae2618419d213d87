using System.Globalization;
using System.Text;
using Platform.Scene;

namespace Tarvolen.Serialization;

/// <summary>The persistent data folder and the file steps the save files need.</summary>
public static class SaveFiles
{
    static string? folder;

    /// <summary>The persistent data folder (the host may point it elsewhere).</summary>
    public static string Folder
    {
        get => folder ??= System.IO.Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "KelumiSupermarket");
        set => folder = value;
    }

    /// <summary>The persistent data folder joined with a file name.</summary>
    public static string PathOf(string fileName) => System.IO.Path.Combine(Folder, fileName);

    static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Writes through a temporary file beside the target and an atomic replace.</summary>
    internal static void WriteAtomic(string path, string text)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Utf8NoBom.GetBytes(text);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>Renames a bad file to a time-stamped name beside it; the new path, or none when it failed.</summary>
    internal static string? MoveAside(string path)
    {
        var now = GameLoop.Current?.Clock.UtcNow ?? DateTime.UtcNow;
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.bad-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{path}.bad-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
