using System.Globalization;

namespace KelumiSupermarket;

/// <summary>The executable's options.</summary>
public sealed class CommandLine
{
    public string? DataFolder;
    public int Width = 1280, Height = 720;
    public bool Fullscreen;
    public string? Scene;
    /// <summary>Render this many frames, write <see cref="Screenshot"/>, exit (0: play normally).</summary>
    public int SmokeFrames;
    /// <summary>Random draws from this seed and a fixed frame step, so that a smoke run's screenshot repeats exactly (none: as a child plays).</summary>
    public int? Seed;
    public string? Screenshot;
    public bool LogToStdout;
    public bool Mute;
    /// <summary>Write every sound clip as a WAV file into this folder and exit (for listening to them).</summary>
    public string? ExportAudio;
    /// <summary>The promotion document's address for this run (http or https).</summary>
    public string? PromoUrl;
    /// <summary>Load the scene (--scene, else the first) once without a window, print how long that took, and exit.</summary>
    public bool TimeLoad;
    /// <summary>Record every picture of the content into this folder and exit (the build does, beside the program).</summary>
    public string? RecordPictures;
    /// <summary>Record the compile profile of every scene's load into this folder and exit (the publish does, beside the program).</summary>
    public string? RecordLoadProfiles;

    public const string Usage = """
        Usage: KelumiSupermarket [options]
          --data DIR           save games, screenshots and the log in DIR
          --size WxH           window size in pixels (default 1280x720)
          --fullscreen         start in full screen (F11 toggles)
          --scene NAME         start in this scene
          --smoke N            draw N frames, then write --screenshot PATH and exit
          --screenshot PATH    where --smoke writes its PNG
          --seed N             random draws from seed N and a fixed 1/60 s frame step (repeatable screenshots)
          --mute               no sound
          --log-stdout         also print the log to the console
          --export-audio DIR   write every sound clip as a WAV file into DIR and exit
          --promo-url URL      fetch the promotion document from URL (http or https)
          --time-load          load the scene once without a window, print its load time, exit
          --record-pictures DIR  record every picture of the content into DIR and exit
          --record-load-profiles DIR  record which code each scene's load runs into DIR and exit
        """;

    /// <summary>Parses the arguments; an error names the bad one.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new CommandLine();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--data":
                    o.DataFolder = Value();
                    if (string.IsNullOrWhiteSpace(o.DataFolder)) { error = "--data needs a folder"; return o; }
                    break;
                case "--size":
                    if (!TryParseSize(Value(), out o.Width, out o.Height))
                    { error = $"--size needs WIDTHxHEIGHT between {MinWidth}x{MinHeight} and {MaxWidth}x{MaxHeight}, e.g. 1280x720"; return o; }
                    break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--scene":
                    o.Scene = Value();
                    if (string.IsNullOrWhiteSpace(o.Scene)) { error = "--scene needs a scene name"; return o; }
                    break;
                case "--smoke":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.SmokeFrames) || o.SmokeFrames < 1)
                    { error = "--smoke needs a frame count of at least 1"; return o; }
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file path"; return o; }
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var seed)) { error = "--seed needs a whole number"; return o; }
                    o.Seed = seed;
                    break;
                case "--mute": o.Mute = true; break;
                case "--log-stdout": o.LogToStdout = true; break;
                case "--time-load": o.TimeLoad = true; break;
                case "--record-pictures":
                    o.RecordPictures = Value();
                    if (string.IsNullOrWhiteSpace(o.RecordPictures)) { error = "--record-pictures needs a folder"; return o; }
                    break;
                case "--record-load-profiles":
                    o.RecordLoadProfiles = Value();
                    if (string.IsNullOrWhiteSpace(o.RecordLoadProfiles)) { error = "--record-load-profiles needs a folder"; return o; }
                    break;
                case "--export-audio":
                    o.ExportAudio = Value();
                    if (string.IsNullOrWhiteSpace(o.ExportAudio)) { error = "--export-audio needs a folder"; return o; }
                    break;
                case "--promo-url":
                    o.PromoUrl = Value();
                    if (!Uri.TryCreate(o.PromoUrl, UriKind.Absolute, out var promo) || (promo.Scheme != Uri.UriSchemeHttp && promo.Scheme != Uri.UriSchemeHttps))
                    { error = "--promo-url needs an http or https address"; return o; }
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return o;
            }
        }
        if (o.SmokeFrames > 0 && o.Screenshot == null) error = "--smoke needs --screenshot PATH";
        return o;
    }

    /// <summary>
    /// The window sizes accepted: up to 8K, the largest screens sold, which every GL driver we target
    /// can hold as one framebuffer (a bigger one takes gigabytes for nothing a child can see).
    /// </summary>
    public const int MinWidth = 320, MinHeight = 180, MaxWidth = 7680, MaxHeight = 4320;

    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text == null) return false;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinWidth and <= MaxWidth && height is >= MinHeight and <= MaxHeight;
    }
}
