using Platform;
using System.Numerics;
using Platform.Assets;
using Platform.Content;
using Platform.Desktop;
using Platform.IO;
using Platform.Scene;
using Platform.UI;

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

        if (options.RecordPictures != null) return RecordPictures(Path.GetFullPath(options.RecordPictures));
        if (options.RecordLoadProfiles != null) return LoadProfiles.Record(Path.GetFullPath(options.RecordLoadProfiles));
        if (options.ExportAudio != null)
            return Platform.Audio.Synth.ClipLibrary.ExportCommand(ContentStore.FindDefault(), Path.GetFullPath(options.ExportAudio));

        var files = new DataFiles(options.DataFolder == null ? null : Path.GetFullPath(options.DataFolder));
        using var sink = new FileLogSink(files, forwardTo: options.LogToStdout ? new ConsoleLogSink() : null);
        Log.SetSink(sink);
        Log.Info($"Kelumi Supermarket starting; data folder {files.Root}");
        Tarvolen.Serialization.SaveFiles.Data = files; // the save files live in the same folder
        // First, so the runtime compiles what this run's first phase needs on other cores from the start.
        var profiles = LoadProfiles.Use(files, options.TimeLoad ? LoadProfiles.LoadPhase(options.Scene ?? "first") : LoadProfiles.StartPhase(options.Scene));

        // The content type index is built while the window opens (or, without one, while the scene's files are read).
        ContentTypes.Prepare();
        if (options.TimeLoad) return TimeLoad(files, options.Scene);

        if (options.PromoUrl != null) CrossPromo.CrossPromoManager.UrlOverride = options.PromoUrl;
        var loop = new GameLoop(options.Width, options.Height);
        if (options.Seed is { } seed) loop.Random.Reseed(seed);
        var content = ContentStore.FindDefault();
        if (content != null) UseCaches(content, files);
        // While the window opens, on worker threads: fonts are looked up, sounds rendered, the build
        // list read, the first scene built (its pictures read back) and the pictures the last start
        // with this scene and window rasterised for its first frame made again.
        DesktopHost.Prepare();
        var setup = Task.Run(() =>
        {
            // A clip asked for early renders at once.
            Platform.Audio.Synth.ClipLibrary.UseContent(content);
            var read = GameScenes.Read(content);
            var scene = options.Scene ?? read.FirstScene;
            if (read.BuildList.Contains(scene)) read.Provider?.Prebuild(scene);
            if (content != null)
                FirstFrameAhead.Begin(files, FirstFrameAhead.KeyOf(scene, options.Width, options.Height, options.Fullscreen),
                    name => content.Exists($"art/{name}.svg") ? content.LoadSprite(name) : null);
            return read;
        });

        DesktopHost host;
        try
        {
            host = new DesktopHost(loop, new DesktopOptions
            {
                Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen,
                Data = files, Audio = !options.Mute, Icon = ContentIcon(content), FixedStep = options.Seed != null,
            });
        }
        catch (Exception e)
        {
            Log.Error($"the window could not be opened: {e.Message}");
            return 3;
        }

        // Pictures parsed and masks made this run, and other data written on workers, are all on disk before the program ends.
        using var flush = new PictureFlush(content);
        using (host)
        {
            var scenes = setup.GetAwaiter().GetResult().Install(loop);
            var first = options.Scene ?? scenes.FirstScene;
            if (!loop.Scenes.LoadNow(first) && first != scenes.FirstScene && !loop.Scenes.LoadNow(scenes.FirstScene))
            {
                Log.Error("no scene could be loaded");
                return 4;
            }
            // The start's profile takes in the first scene; each scene change then has its own.
            if (profiles != null) loop.Scenes.SceneLoading += profiles.SceneLoading;
            if (options.SmokeFrames > 0) return Smoke(host, options.SmokeFrames, options.Screenshot!);
            host.Run();
            Log.Info("window closed");
        }
        return 0;
    }

    /// <summary>The folder beside the program where the build records the content's pictures.</summary>
    public const string ShippedPictures = "pictures";

    /// <summary>The picture cache the game uses: the pictures recorded with the build, then the data folder's.</summary>
    static PictureCache NewPictureCache(DataFiles files) =>
        new(files) { ShippedFolder = Path.Combine(AppContext.BaseDirectory, ShippedPictures) };

    /// <summary>The game's picture and mask caches: what was recorded with the build, then the data folder's.</summary>
    static void UseCaches(ContentStore content, DataFiles files)
    {
        content.Pictures = NewPictureCache(files);
        content.Masks = new MaskCache(files) { ShippedFolder = Path.Combine(AppContext.BaseDirectory, ShippedPictures) };
    }

    /// <summary>
    /// A scene's first load in this process, as a player's start or scene change pays it (content
    /// read, objects built, pictures read back or parsed, one frame stepped), without a window, so
    /// it can be measured on its own.
    /// </summary>
    static int TimeLoad(DataFiles files, string? scene)
    {
        var content = ContentStore.FindDefault();
        if (content == null)
        {
            Console.Error.WriteLine("no content folder (content/build.json) was found beside or above the program");
            return 4;
        }
        UseCaches(content, files);
        Platform.Audio.Synth.ClipLibrary.UseContent(content);
        var host = new Platform.Hosting.HeadlessHost(null, null, 1920, 1080);
        var scenes = GameScenes.Create(content, host.Loop);
        var name = scene ?? scenes.FirstScene;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (!host.Start(name))
        {
            Console.Error.WriteLine($"scene '{name}' could not be loaded");
            return 4;
        }
        host.Step(1);
        var ms = clock.Elapsed.TotalMilliseconds;
        content.Pictures!.Flush();
        content.Masks!.Flush();
        DataFiles.WaitForBackgroundWrites();
        Console.WriteLine(FormattableString.Invariant($"load: {ms:0.0} ms, scene {name}, pictures read back {content.Pictures!.Hits}, parsed and stored {content.Pictures.Writes}"));
        return 0;
    }

    sealed class PictureFlush(ContentStore? content) : IDisposable
    {
        public void Dispose()
        {
            content?.Pictures?.Flush();
            content?.Masks?.Flush();
            DataFiles.WaitForBackgroundWrites();
        }
    }

    static int RecordPictures(string folder)
    {
        var content = ContentStore.FindDefault();
        if (content == null)
        {
            Console.Error.WriteLine("no content folder found");
            return 1;
        }
        int failed = PictureCache.RecordAll(content, folder, out int made, out int kept);
        Console.WriteLine($"pictures recorded in {folder}: {made} new, {kept} kept, {failed} could not be parsed");
        // The colouring regions' masks are made from the pictures just recorded (read back, not parsed
        // again); a picture that was not recorded is parsed and its cache entry goes to a scratch folder.
        var scratch = Directory.CreateTempSubdirectory("kelumi-record-");
        int masksFailed;
        try
        {
            content.Pictures = new PictureCache(new DataFiles(scratch.FullName)) { ShippedFolder = folder };
            masksFailed = Kelumi.Supermarket.RegionShape.RecordAll(content, folder, out made, out kept);
            content.Pictures.Flush();
        }
        finally
        {
            content.Pictures = null;
            scratch.Delete(recursive: true);
        }
        Console.WriteLine($"region masks recorded in {folder}: {made} new, {kept} kept, {masksFailed} could not be made");
        return failed == 0 && masksFailed == 0 ? 0 : 1;
    }

    /// <summary>The picture "ui/icon" from content at 64 pixels, when there is one.</summary>
    static PixelTexture? ContentIcon(ContentStore? content)
    {
        if (content == null || !(content.Exists("art/ui/icon.svg") || content.Exists("art/ui/icon.png"))) return null;
        var sprite = content.LoadSprite("ui/icon");
        if (sprite == null || sprite.Width <= 0 || sprite.Height <= 0) return null;
        return sprite.GetPixels(64f / MathF.Max(sprite.Width, sprite.Height));
    }

    /// <summary>Draws some frames, writes the last one as a PNG and exits.</summary>
    static int Smoke(DesktopHost host, int frames, string screenshot)
    {
        // Run(0) would mean "no limit": the frames before the last one are counted here.
        while (host.Frames < frames - 1 && host.RunFrame()) { }
        PixelTexture? shot = null;
        host.RequestScreenCapture(t => shot = t);
        host.RunFrame();
        if (shot == null)
        {
            Log.Error($"smoke run: no frame was captured (the window asked to close after {host.Frames} frames)");
            return 5;
        }
        var path = Path.GetFullPath(screenshot);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, shot.EncodePng());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"smoke run: the screenshot could not be written to {path}: {e.Message}");
            return 6;
        }
        Log.Info($"smoke run: {host.Frames} frames, screenshot {shot.Width}x{shot.Height} written to {path}");
        return 0;
    }
}

/// <summary>Which scenes the executable can show, and where it starts.</summary>
public sealed record GameScenes(IReadOnlyList<string> BuildList, string FirstScene, ContentSceneProvider? Provider = null)
{
    public const string NoContentScene = "NoContent";

    /// <summary>The content folder's scenes; without a usable content folder, one friendly screen that says so.</summary>
    public static GameScenes Create(ContentStore? content, GameLoop loop) => Read(content).Install(loop);

    /// <summary>The scenes of the content folder, read without a loop (so it can happen while the window opens).</summary>
    public static GameScenes Read(ContentStore? content)
    {
        if (content == null) Log.Error("no content folder (content/build.json) was found beside or above the program");
        else
        {
            try
            {
                var provider = new ContentSceneProvider(content);
                return new GameScenes(provider.Scenes, provider.FirstScene, provider);
            }
            catch (ContentException e)
            {
                Log.Error($"the content folder {content.Root} cannot be used: {e.Message}");
            }
        }
        return new GameScenes(new[] { NoContentScene }, NoContentScene);
    }

    /// <summary>Makes these the loop's scenes.</summary>
    public GameScenes Install(GameLoop loop)
    {
        if (Provider != null) Provider.Install(loop);
        else
        {
            loop.Scenes.Provider = new CodeSceneProvider().Add(NoContentScene, BuildNoContent);
            loop.Scenes.SetBuildList(new[] { NoContentScene });
        }
        return this;
    }

    static IReadOnlyList<SceneObject> BuildNoContent()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().MatchMode = ScreenMatchMode.Expand;
        var text = new SceneObject("Message", canvas);
        text.Rect.SizeDelta = new Vector2(1600, 400);
        var t = text.AddComponent<UiText>();
        t.Text = "Kelumi Supermarket\n(the game's content folder is missing)";
        t.FontSize = 80;
        t.Color = new Color(0x3B / 255f, 0x2A / 255f, 0x4A / 255f);
        return new[] { canvas };
    }
}
