using System.Diagnostics;
using System.Runtime;
using Platform;
using Platform.Assets;
using Platform.IO;

namespace KelumiSupermarket;

/// <summary>
/// Most of a scene's first load in a process is the runtime getting its code ready, not the
/// scene's own work. The runtime can record which methods a phase of the program (the start, one
/// scene's load) needs and, on the next run, compile them on another core as the phase begins: each
/// phase here has such a profile in the data folder (cache/jit). A first run is seeded from the
/// profiles recorded with the build (beside the program), so it is as quick as later ones.
/// </summary>
public sealed class LoadProfiles
{
    /// <summary>The data folder's profiles.</summary>
    public const string Folder = "cache/jit";

    /// <summary>The folder beside the program where the build records them.</summary>
    public const string ShippedFolderName = "load-profiles";

    const string Extension = ".jit";

    readonly string folder;
    readonly string? shipped;
    readonly Action<string> start;
    string? current;

    public LoadProfiles(string folder, string? shipped, Action<string> start)
    {
        this.folder = folder;
        this.shipped = shipped;
        this.start = start;
    }

    /// <summary>The profile name of the game's start (in its first scene, or in the one asked for).</summary>
    public static string StartPhase(string? scene) => scene == null ? "start" : "start-" + scene;

    /// <summary>The profile name of a scene's load on a scene change.</summary>
    public static string ScenePhase(string scene) => "scene-" + scene;

    /// <summary>The profile name of a scene's load measured alone in a fresh process (also what the build records).</summary>
    public static string LoadPhase(string scene) => "load-" + scene;

    /// <summary>
    /// Makes the runtime keep its profiles in the data folder and starts the first phase; none when
    /// the folder cannot be made (the game then runs as before, with a log line).
    /// </summary>
    public static LoadProfiles? Use(DataFiles files, string phase)
    {
        var folder = Path.Combine(files.Root, Folder);
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"load profiles: {folder} could not be made ({e.Message}); loads are not sped up");
            return null;
        }
        ProfileOptimization.SetProfileRoot(folder);
        var profiles = new LoadProfiles(folder, Path.Combine(AppContext.BaseDirectory, ShippedFolderName), ProfileOptimization.StartProfile);
        profiles.Begin(phase);
        return profiles;
    }

    /// <summary>
    /// A phase begins: the methods its profile names are compiled in the background, and what it
    /// compiles now is recorded for the next run (the profile of the phase before is written). A
    /// phase that is already running, or a name that is not a plain file name, changes nothing.
    /// </summary>
    public void Begin(string phase)
    {
        if (phase == current) return;
        if (!IsPlainName(phase))
        {
            Log.Warning($"load profiles: '{phase}' is not a usable profile name; its load is not sped up");
            return;
        }
        current = phase;
        var file = phase + Extension;
        Seed(file);
        start(file);
    }

    /// <summary>A scene change's load is about to begin (its objects may be built ahead while the cover closes).</summary>
    public void SceneLoading(string scene) => Begin(ScenePhase(scene));

    // A phase with no profile of its own yet takes the build's recording of the same scene.
    void Seed(string file)
    {
        if (shipped == null) return;
        var target = Path.Combine(folder, file);
        if (File.Exists(target)) return;
        var source = Path.Combine(shipped, ShippedName(file));
        if (!File.Exists(source)) return;
        try { File.Copy(source, target); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"load profiles: {source} could not be copied to {target}: {e.Message}");
        }
    }

    static string ShippedName(string file)
    {
        if (file.StartsWith("scene-", StringComparison.Ordinal)) return "load-" + file["scene-".Length..];
        if (file.StartsWith("start-", StringComparison.Ordinal)) return "load-" + file["start-".Length..];
        return file;
    }

    /// <summary>Letters, digits, '-' and '_' only: a scene name from the command line never reaches outside the folder.</summary>
    internal static bool IsPlainName(string name)
    {
        if (name.Length is 0 or > 80) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>
    /// The build's recording: every scene of the build list loaded alone in a fresh process of this
    /// program, each with its own empty data folder, several at once; their profiles are gathered
    /// into <paramref name="target"/> (the start's is the first scene's). 0 when every one was made.
    /// </summary>
    public static int Record(string target)
    {
        var content = ContentStore.FindDefault();
        if (content == null)
        {
            Console.Error.WriteLine("no content folder found");
            return 1;
        }
        var scenes = GameScenes.Read(content);
        Directory.CreateDirectory(target);
        // What the runs record must not be seeded by an older recording beside them.
        foreach (var old in Directory.GetFiles(target, "*" + Extension)) File.Delete(old);
        var work = Directory.CreateTempSubdirectory("kelumi-load-profiles-");
        int failed = 0;
        try
        {
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
            Parallel.ForEach(scenes.BuildList, options, scene =>
            {
                var data = Path.Combine(work.FullName, scene);
                var made = Path.Combine(data, Folder, LoadPhase(scene) + Extension);
                if (!RunTimeLoad(scene, data) || !File.Exists(made))
                {
                    Console.Error.WriteLine($"load profile of scene '{scene}' could not be recorded");
                    Interlocked.Increment(ref failed);
                    return;
                }
                File.Copy(made, Path.Combine(target, LoadPhase(scene) + Extension), overwrite: true);
            });
            var first = Path.Combine(target, LoadPhase(scenes.FirstScene) + Extension);
            if (File.Exists(first)) File.Copy(first, Path.Combine(target, StartPhase(null) + Extension), overwrite: true);
        }
        finally
        {
            try { work.Delete(recursive: true); }
            catch (IOException) { }
        }
        Console.WriteLine($"load profiles recorded in {target}: {scenes.BuildList.Count - failed} scenes, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    static bool RunTimeLoad(string scene, string data)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Started as "dotnet KelumiSupermarket.dll" the library is the first argument; the native launcher needs none.
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet") info.ArgumentList.Add(typeof(LoadProfiles).Assembly.Location);
        foreach (var a in new[] { "--time-load", "--scene", scene, "--data", data, "--mute" }) info.ArgumentList.Add(a);
        using var process = Process.Start(info);
        if (process == null) return false;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return process.ExitCode == 0;
    }
}
