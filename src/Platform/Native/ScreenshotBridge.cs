namespace Platform.Native;

/// <summary>
/// The desktop stand-in for the native "SaveScreenshot" operation: it stores a Base64 PNG in the
/// user's pictures folder, in a "Kelumi Supermarket" folder. The given name is reduced to its last
/// file-name part, so no name can reach outside that folder.
/// </summary>
public static class ScreenshotBridge
{
    public const string FolderName = "Kelumi Supermarket";

    static readonly object gate = new();
    static Func<string>? picturesFolderOverride;

    /// <summary>Sets where the pictures folder is (tests); none restores the user's own.</summary>
    public static void SetPicturesFolder(Func<string>? folder)
    {
        lock (gate) picturesFolderOverride = folder;
    }

    /// <summary>The user's pictures folder: XDG_PICTURES_DIR (from the environment or user-dirs.dirs), else ~/Pictures.</summary>
    public static string PicturesFolder()
    {
        Func<string>? o;
        lock (gate) o = picturesFolderOverride;
        if (o != null) return o();
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var env = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(env) && Path.IsPathRooted(env)) return env;
        var fromDirs = ReadUserDirs(home);
        if (fromDirs != null) return fromDirs;
        return Path.Combine(home, "Pictures");
    }

    static string? ReadUserDirs(string home)
    {
        try
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrWhiteSpace(config)) config = Path.Combine(home, ".config");
            var file = Path.Combine(config, "user-dirs.dirs");
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                value = value.Replace("$HOME", home);
                return Path.IsPathRooted(value) ? value : null;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>
    /// The file name that will be used: the last part of the given name (folders, "..", drive and
    /// absolute parts dropped), with ".png" added when missing; none when nothing usable is left.
    /// </summary>
    public static string? SafeFileName(string? name)
    {
        if (name == null) return null;
        var last = name.Replace('\\', '/');
        int slash = last.LastIndexOf('/');
        if (slash >= 0) last = last[(slash + 1)..];
        int colon = last.LastIndexOf(':');
        if (colon >= 0) last = last[(colon + 1)..];
        last = last.Trim();
        if (last.Length == 0 || last == "." || last == "..") return null;
        foreach (var ch in last)
            if (ch < 0x20 || Array.IndexOf(Path.GetInvalidFileNameChars(), ch) >= 0) return null;
        if (!last.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) last += ".png";
        return last;
    }

    /// <summary>
    /// Decodes and stores the picture. The activity argument exists for the native call's shape
    /// and is not used on the desktop. Returns the written path, or none (with a log line) when the
    /// name or the data is refused or the write fails.
    /// </summary>
    public static string? SaveScreenshot(object? activity, string? base64Png, string? fileName)
    {
        var name = SafeFileName(fileName);
        if (name == null)
        {
            Log.Error($"screenshot refused: unusable file name '{fileName}'");
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64Png ?? "");
        }
        catch (FormatException)
        {
            Log.Error($"screenshot refused: the picture text for '{name}' is not Base64");
            return null;
        }
        if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P' || bytes[2] != (byte)'N' || bytes[3] != (byte)'G')
        {
            Log.Error($"screenshot refused: the data for '{name}' is not a PNG picture");
            return null;
        }
        try
        {
            var folder = Path.Combine(PicturesFolder(), FolderName);
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, name);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            Log.Info($"screenshot saved: {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot could not be written: {e.Message}");
            return null;
        }
    }
}
