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
    static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";
    static string Self => typeof(StartupMeasure).Assembly.Location;

    /// <summary>The game as run.sh runs it (compiled ahead), else the plain Release build.</summary>
    static string GameDll()
    {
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
        if (args.Length > 1 && args[1] == "--bare-window") return BareWindow();
        if (args.Length > 2 && args[1] == "--scene-load") return SceneLoad(args[2], args.Length > 4 && args[3] == "--pictures" ? args[4] : null);
        int runs = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 3;

        Console.WriteLine($"start-up to the first frame (ms), game ({GameDll()}) vs a bare window opening and drawing one frame:");
        for (int i = 0; i < runs; i++)
        {
            double bare = FirstNumber(RunProcess(Dotnet, Self, "startup", "--bare-window"), "bare window: ");
            var data = Path.Combine(Path.GetTempPath(), "kelumi-bench-" + Guid.NewGuid().ToString("N"));
            double StartGame() => FirstNumber(RunProcess(Dotnet, GameDll(), "--data", data, "--size", "1920x1080", "--smoke", "1",
                "--screenshot", Path.Combine(data, "s.png"), "--log-stdout", "--mute"), "first frame shown ");
            double game = StartGame();
            // The same data folder again: the pictures parsed by the first start are read back.
            double again = StartGame();
            Console.WriteLine($"  run {i + 1}: game {game:0} ms (first start), {again:0} ms (later starts), bare window {bare:0} ms, ratio {game / bare:0.00} / {again / bare:0.00} (goal <= 3)");
        }

        Console.WriteLine("first (cold) load of each scene in a fresh process (ms), goal <= 150: SVGs parsed | pictures read back from a warm picture cache (every run after the first):");
        foreach (var scene in new ContentSceneProvider(Platform.Assets.ContentStore.FindDefault()!).Scenes)
        {
            var times = Enumerable.Range(0, runs).Select(_ => FirstNumber(RunProcess(Dotnet, Self, "startup", "--scene-load", scene), "load: ")).ToArray();
            var cache = Path.Combine(Path.GetTempPath(), "kelumi-bench-" + Guid.NewGuid().ToString("N"));
            RunProcess(Dotnet, Self, "startup", "--scene-load", scene, "--pictures", cache); // fills the cache
            var warm = Enumerable.Range(0, runs).Select(_ => FirstNumber(RunProcess(Dotnet, Self, "startup", "--scene-load", scene, "--pictures", cache), "load: ")).ToArray();
            try { Directory.Delete(cache, true); } catch (IOException) { }
            Console.WriteLine($"  {scene,-18} median {Median(times):0} ms ({Join(times)}) | {Median(warm):0} ms ({Join(warm)})");
        }

        Console.WriteLine("resident memory in the lobby after 60 s at 1920 x 1080 (MiB), goal <= 200:");
        for (int i = 0; i < runs; i++)
        {
            var data = Path.Combine(Path.GetTempPath(), "kelumi-bench-" + Guid.NewGuid().ToString("N"));
            var rss = ResidentAfter(60, Dotnet, GameDll(), "--data", data, "--size", "1920x1080", "--scene", "Lobby", "--smoke", "4000",
                "--screenshot", Path.Combine(data, "s.png"), "--mute");
            var bare = ResidentAfter(3, Dotnet, Self, "startup", "--bare-window", "--hold");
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
        Console.WriteLine($"bare window: {(DateTime.UtcNow - Platform.IO.DataFiles.ProcessStartUtc()).TotalMilliseconds:0}");
        if (Environment.GetCommandLineArgs().Contains("--hold")) Thread.Sleep(5000);
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    static double Median(double[] t) => t.Order().ElementAt(t.Length / 2);

    static string Join(double[] t) => string.Join(", ", t.Select(x => x.ToString("0", CultureInfo.InvariantCulture)));

    static int SceneLoad(string scene, string? pictures)
    {
        var content = Platform.Assets.ContentStore.FindDefault()!;
        if (pictures != null) content.Pictures = new Platform.Assets.PictureCache(new Platform.IO.DataFiles(pictures));
        Tarvolen.Serialization.SaveFiles.Folder = Path.Combine(Path.GetTempPath(), "kelumi-bench-" + Guid.NewGuid().ToString("N"));
        Platform.Audio.Synth.ClipLibrary.UseContent(content);
        var provider = new ContentSceneProvider(content);
        var host = new HeadlessHost(null, null, 1920, 1080);
        provider.Install(host.Loop);
        var sw = Stopwatch.StartNew();
        if (Environment.GetEnvironmentVariable("KELUMI_BENCH_PARTS") != null)
        {
            // Where a cold load's time goes: the vector machinery's first parse and the type index.
            Platform.Assets.VectorSprite.FromSvg("probe", "<svg xmlns='http://www.w3.org/2000/svg' width='2' height='2'><rect width='2' height='2'/></svg>", out _)?.GetPixels(1f);
            Console.WriteLine($"  first svg parse {sw.Elapsed.TotalMilliseconds:0.0} ms");
            sw.Restart();
            Platform.Content.ContentTypes.Find("UiImage", typeof(Platform.Scene.Component), out _);
            Console.WriteLine($"  type index {sw.Elapsed.TotalMilliseconds:0.0} ms");
            sw.Restart();
        }
        host.Start(scene);
        host.Step(1);
        Console.WriteLine($"load: {sw.Elapsed.TotalMilliseconds:0.0}");
        return 0;
    }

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
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output + err.Result;
    }

    static double ResidentAfter(int seconds, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Thread.Sleep(seconds * 1000);
        double mib = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    mib = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        try { p.Kill(); } catch (InvalidOperationException) { }
        return mib;
    }
}
