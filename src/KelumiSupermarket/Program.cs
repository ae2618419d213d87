using Platform;
using Platform.Assets;
using Platform.Desktop;
using Platform.Scene;

namespace KelumiSupermarket;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        var data = Path.GetFullPath(options.DataFolder ?? DesktopOptions.DefaultDataFolder);
        using var sink = new FileLogSink(Path.Combine(data, "log.txt"), options.LogToStdout);
        Log.SetSink(sink);
        Log.Info($"Kelumi Supermarket starting; data folder {data}");

        Tarvolen.Serialization.SaveFiles.Data = new Platform.IO.DataFiles(data);
        var loop = new GameLoop(options.Width, options.Height);
        var content = ContentStore.FindDefault();
        if (content == null) Log.Warning("no content folder found; showing the built-in demo");
        Platform.Audio.Synth.ClipLibrary.UseContent(content);
        var scenes = GameScenes.Create(content);
        loop.Scenes.Provider = scenes.Provider;
        loop.Scenes.SetBuildList(scenes.BuildList);

        DesktopHost host;
        try
        {
            host = new DesktopHost(loop, new DesktopOptions
            {
                Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen,
                DataFolder = data, Audio = !options.Mute,
            });
        }
        catch (Exception e)
        {
            Log.Error($"the window could not be opened: {e.Message}");
            return 3;
        }

        using (host)
        {
            var first = options.Scene ?? scenes.FirstScene;
            if (!loop.Scenes.LoadNow(first) && first != scenes.FirstScene && !loop.Scenes.LoadNow(scenes.FirstScene))
            {
                Log.Error("no scene could be loaded");
                return 4;
            }
            if (options.SmokeFrames > 0) return Smoke(host, options.SmokeFrames, options.Screenshot!);
            host.Run();
            Log.Info("window closed");
        }
        return 0;
    }

    /// <summary>Draws some frames, writes the last one as a PNG and exits.</summary>
    static int Smoke(DesktopHost host, int frames, string screenshot)
    {
        host.Run(frames - 1);
        PixelTexture? shot = null;
        host.RequestScreenCapture(t => shot = t);
        host.RunFrame();
        if (shot == null)
        {
            Log.Error("smoke run: no frame was captured");
            return 5;
        }
        var path = Path.GetFullPath(screenshot);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, shot.EncodePng());
        Log.Info($"smoke run: {host.Frames} frames, screenshot {shot.Width}x{shot.Height} written to {path}");
        return 0;
    }
}

/// <summary>Which scenes the executable can show, and where it starts.</summary>
public sealed record GameScenes(ISceneProvider Provider, IReadOnlyList<string> BuildList, string FirstScene)
{
    public static GameScenes Create(ContentStore? content)
    {
        if (content != null)
        {
            try
            {
                var scenes = new Platform.Content.ContentSceneProvider(content);
                return new GameScenes(scenes, scenes.Scenes, scenes.FirstScene);
            }
            catch (Platform.Content.ContentException e)
            {
                Log.Error($"the content build list could not be read ({e.Message}); showing the built-in demo");
            }
        }
        var provider = new CodeSceneProvider().Add(DemoScene.Name, DemoScene.Build);
        return new GameScenes(provider, new[] { DemoScene.Name }, DemoScene.Name);
    }
}
