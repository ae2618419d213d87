/*
 * Measures launch time, scene loads and memory by starting child processes and reading what they
 * print or what the kernel reports about them. Run drives three rounds in order: start-up, cold
 * loads, resident memory. The bare-window baseline is this same assembly launched again with a
 * flag, which sends the child into BareWindow instead of the rounds. Times travel as text: a child
 * prints a label and a number, RunProcess collects the output and FirstNumber picks the number
 * out, so the labels on both sides must match. Whether a run counts as first or later depends only
 * on whether its data folder has been used before.
 */
using System.Diagnostics;
using System.Globalization;
using Platform.Content;
using Platform.Hosting;

/// <summary>
/// Start-up, first scene loads and resident memory, each beside its baseline measured in the same
/// run (these need fresh processes, so they are measured here rather than with BenchmarkDotNet):
///   dotnet run -c Release --project bench/Kelumi.Benchmarks -- startup [runs]
/// Run it under a display (xvfb-run -a -s "-screen 0 1920x1080x24" ...) on a quiet machine.
/// </summary>
public static class StartupMeasure
{
    /// <summary>
    /// Prefers the host named by DOTNET_HOST_PATH if it is set, not empty and exists; otherwise the
    /// bare name is left for the system to find on the PATH.
    /// </summary>
    static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";
    static string Self => typeof(StartupMeasure).Assembly.Location;

    /// <summary>The game as run.sh runs it (compiled ahead), else the plain Release build.</summary>
    static string GameDll()
    {
        // The build is the outer loop, so each parent folder is searched for bin/ready before the
        // Release build is considered at all. A ready build therefore wins even when a Release
        // build lies nearer or is newer.
        foreach (var build in new[] { Path.Combine("bin", "ready"), Path.Combine("bin", "Release", "net10.0") })
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var dll = Path.Combine(d.FullName, "src", "KelumiSupermarket", build, "KelumiSupermarket.dll");
                if (File.Exists(dll)) return dll;
            }
        throw new FileNotFoundException("build the game first: bash run.sh --help, or dotnet build -c Release");
    }

    public static int Run(string[] args)
    {
        // args[0] is the command word itself, so the options start at args[1]. This test must come
        // first, or the child would start the whole measurement again.
        if (args.Length > 1 && args[1] == "--bare-window") return BareWindow();
        int runs = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 3;

        Console.WriteLine($"start-up to the first frame (ms), game ({GameDll()}) vs a bare window opening and drawing one frame:");
        for (int i = 0; i < runs; i++)
        {
            // The baseline is taken again in each run, so the ratio compares launches made moments
            // apart on the same machine.
            double bare = FirstNumber(RunProcess(Dotnet, Self, "startup", "--bare-window"), "bare window: ");
            var data = NewDataFolder();
            double StartGame() => FirstNumber(RunProcess(Dotnet, GameDll(), "--data", data, "--size", "1920x1080", "--smoke", "1",
                "--screenshot", Path.Combine(data, "s.png"), "--log-stdout", "--mute"), "first frame shown ");
            double game = StartGame();
            // The same data folder again: the pictures parsed by the first start are read back.
            double again = StartGame();
            // Clean-up is best effort: an I/O failure leaves the folder in the temp directory
            // rather than ending the measurement.
            try { Directory.Delete(data, true); } catch (IOException) { }
            Console.WriteLine($"  run {i + 1}: game {game:0} ms (first start), {again:0} ms (later starts), bare window {bare:0} ms, ratio {game / bare:0.00} / {again / bare:0.00} (goal <= 3)");
        }

        Console.WriteLine($"first (cold) load of each scene in a fresh process of the game ({GameDll()}, --time-load) (ms), goal <= 150:");
        Console.WriteLine("  first-ever run (empty data folder: pictures and load profiles taken from those recorded with the build) | later runs (same data folder)");
        foreach (var scene in new ContentSceneProvider(Platform.Assets.ContentStore.FindDefault()!).Scenes)
        {
            // Each run gets a folder of its own that is removed afterwards, so no run finds what
            // an earlier one stored.
            var times = Enumerable.Range(0, runs).Select(_ => TimeLoad(scene, NewDataFolder(), remove: true)).ToArray();
            var data = NewDataFolder();
            TimeLoad(scene, data, remove: false); // fills the picture cache
            var warm = Enumerable.Range(0, runs).Select(_ => TimeLoad(scene, data, remove: false)).ToArray();
            try { Directory.Delete(data, true); } catch (IOException) { }
            Console.WriteLine($"  {scene,-18} median {Median(times):0} ms ({Join(times)}) | {Median(warm):0} ms ({Join(warm)})");
        }

        Console.WriteLine("resident memory in the lobby after 60 s at 1920 x 1080 (MiB), goal <= 200:");
        for (int i = 0; i < runs; i++)
        {
            var data = NewDataFolder();
            var rss = ResidentAfter(60, Dotnet, GameDll(), "--data", data, "--size", "1920x1080", "--scene", "Lobby", "--smoke", "4000",
                "--screenshot", Path.Combine(data, "s.png"), "--mute");
            // The sample is taken after 3 s, while --hold keeps the window open for 5 s after its
            // frame; the hold must outlast the sample.
            var bare = ResidentAfter(3, Dotnet, Self, "startup", "--bare-window", "--hold");
            try { Directory.Delete(data, true); } catch (IOException) { }
            Console.WriteLine($"  run {i + 1}: lobby {rss:0} MiB, bare window {bare:0} MiB");
        }
        return 0;
    }

    static int BareWindow()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        Raylib_cs.Raylib.InitWindow(1920, 1080, "bare");
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.White);
        Raylib_cs.Raylib.EndDrawing();
        // Counted from the start of the process, so runtime start-up is included as well as
        // opening the window.
        Console.WriteLine($"bare window: {(DateTime.UtcNow - Platform.IO.DataFiles.ProcessStartUtc()).TotalMilliseconds:0}");
        if (Environment.GetCommandLineArgs().Contains("--hold")) Thread.Sleep(5000);
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Takes the middle of the sorted times: index 1 of 3. For an even count it is the upper of the
    /// two middle values, index 2 of 4, not their mean.
    /// </summary>
    static double Median(double[] t) => t.Order().ElementAt(t.Length / 2);

    static string Join(double[] t) => string.Join(", ", t.Select(x => x.ToString("0", CultureInfo.InvariantCulture)));

    /// <summary>
    /// Only makes up a unique path and creates nothing, so the child begins without a folder there.
    /// </summary>
    static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "kelumi-bench-" + Guid.NewGuid().ToString("N"));

    /// <summary>One cold load of a scene by the game itself, in a fresh process over the data folder.</summary>
    static double TimeLoad(string scene, string data, bool remove)
    {
        var ms = FirstNumber(RunProcess(Dotnet, GameDll(), "--time-load", "--scene", scene, "--data", data, "--mute"), "load: ");
        if (remove) try { Directory.Delete(data, true); } catch (IOException) { }
        return ms;
    }

    /// <summary>
    /// Reads the digits and dots straight after the first occurrence of the label, so "bare window:
    /// 412" gives 412. A missing label throws with the whole output in the message, which shows why
    /// the child failed.
    /// </summary>
    static double FirstNumber(string output, string after)
    {
        int at = output.IndexOf(after, StringComparison.Ordinal);
        if (at < 0) throw new InvalidOperationException($"'{after}' not in the output:\n{output}");
        var digits = new string(output[(at + after.Length)..].TakeWhile(c => char.IsDigit(c) || c == '.').ToArray());
        return double.Parse(digits, CultureInfo.InvariantCulture);
    }

    static string RunProcess(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang, with the child blocked on a full pipe.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output + err.Result;
    }

    /// <summary>
    /// Samples the child once while it still runs, then kills it. The result is 0 if its status
    /// file can't be read or has no VmRSS line.
    /// </summary>
    static double ResidentAfter(int seconds, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The output is discarded but must still be read, or a full pipe would stall the child
        // during the wait.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Thread.Sleep(seconds * 1000);
        double mib = 0;
        try
        {
            // The kernel gives VmRSS in kB, so 204800 becomes 200 MiB.
            foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    mib = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        try { p.Kill(); } catch (InvalidOperationException) { }
        return mib;
    }
}
