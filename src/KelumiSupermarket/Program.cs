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
        if (options.ExportAudio != null)
            return Platform.Audio.Synth.ClipLibrary.ExportCommand(ContentStore.FindDefault(), Path.GetFullPath(options.ExportAudio));

        var files = new DataFiles(options.DataFolder == null ? null : Path.GetFullPath(options.DataFolder));
        using var sink = new FileLogSink(files, forwardTo: options.LogToStdout ? new ConsoleLogSink() : null);
        Log.SetSink(sink);
        Log.Info($"Kelumi Supermarket starting; data folder {files.Root}");
        Tarvolen.Serialization.SaveFiles.Data = files; // the save files live in the same folder

        if (options.PromoUrl != null) CrossPromo.CrossPromoManager.UrlOverride = options.PromoUrl;
        var loop = new GameLoop(options.Width, options.Height);
        var content = ContentStore.FindDefault();
        if (content != null) content.Pictures = new PictureCache(files) { ShippedFolder = Path.Combine(AppContext.BaseDirectory, ShippedPictures) };
        // While the window opens: fonts are looked up and the first scene's pictures parsed.
        DesktopHost.Prepare();
        var warm = StartupWarmUp.Begin(content, options.Scene);
        // Sounds render on worker threads while the window opens; a clip asked for early renders at once.
        Platform.Audio.Synth.ClipLibrary.UseContent(content);
        var scenes = GameScenes.Create(content, loop);

        DesktopHost host;
        try
        {
            host = new DesktopHost(loop, new DesktopOptions
            {
                Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen,
                Data = files, Audio = !options.Mute, Icon = ContentIcon(content),
            });
        }
        catch (Exception e)
        {
            Log.Error($"the window could not be opened: {e.Message}");
            return 3;
        }

        using (host)
        {
            warm.Wait();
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

    /// <summary>The folder beside the program where the build records the content's pictures.</summary>
    public const string ShippedPictures = "pictures";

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
        return failed == 0 ? 0 : 1;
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

/// <summary>
/// Parses the first scene's pictures on a worker thread while the window opens: the first SVG parse
/// of a process pays for loading and compiling the vector machinery, which would otherwise stall
/// the first frame. The sprites land in the content store's cache, so the scene finds them ready.
/// </summary>
public static class StartupWarmUp
{
    static readonly System.Text.RegularExpressions.Regex SpriteField = new("\"Sprite\"\\s*:\\s*\"([^\"]+)\"");
    static readonly System.Text.RegularExpressions.Regex TemplateField = new("\"template\"\\s*:\\s*\"([^\"]+)\"");
    static readonly System.Text.RegularExpressions.Regex SystemTemplates = new("\"m_systemTemplates\"\\s*:\\s*\\[([^\\]]*)\\]");
    static readonly System.Text.RegularExpressions.Regex Quoted = new("\"([^\"]+)\"");

    public static Task Begin(ContentStore? content, string? scene)
    {
        if (content == null) return Task.CompletedTask;
        return Task.Run(() =>
        {
            try
            {
                var first = scene ?? FirstSceneName(content);
                if (first == null) return;
                var names = new SortedSet<string>(StringComparer.Ordinal);
                Collect(content, "scenes/" + first + ".json", names, new HashSet<string>(), 0);
                // Parsed only: a raster made ahead at a guessed scale would stay cached beside the one drawn.
                foreach (var name in names) content.LoadSprite(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Info($"start-up: the first scene's pictures were not read ahead ({e.Message})");
            }
        });
    }

    static string? FirstSceneName(ContentStore content)
    {
        var build = content.ReadText("build.json");
        if (build == null) return null;
        using var doc = System.Text.Json.JsonDocument.Parse(build, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.TryGetProperty("firstScene", out var f) && f.ValueKind == System.Text.Json.JsonValueKind.String) return f.GetString();
        if (doc.RootElement.TryGetProperty("scenes", out var list) && list.ValueKind == System.Text.Json.JsonValueKind.Array && list.GetArrayLength() > 0) return list[0].GetString();
        return null;
    }

    /// <summary>The sprite names a file and the templates it places (a few levels deep) use.</summary>
    static void Collect(ContentStore content, string path, SortedSet<string> names, HashSet<string> seen, int depth)
    {
        if (depth > 4 || !seen.Add(path)) return;
        var text = content.ReadText(path);
        if (text == null) return;
        foreach (System.Text.RegularExpressions.Match m in SpriteField.Matches(text)) names.Add(m.Groups[1].Value);
        foreach (System.Text.RegularExpressions.Match m in TemplateField.Matches(text))
            Collect(content, "templates/" + m.Groups[1].Value + ".json", names, seen, depth + 1);
        foreach (System.Text.RegularExpressions.Match list in SystemTemplates.Matches(text))
            foreach (System.Text.RegularExpressions.Match m in Quoted.Matches(list.Groups[1].Value))
                Collect(content, "templates/" + m.Groups[1].Value + ".json", names, seen, depth + 1);
    }
}

/// <summary>Which scenes the executable can show, and where it starts.</summary>
public sealed record GameScenes(IReadOnlyList<string> BuildList, string FirstScene)
{
    public const string NoContentScene = "NoContent";

    /// <summary>The content folder's scenes; without a usable content folder, one friendly screen that says so.</summary>
    public static GameScenes Create(ContentStore? content, GameLoop loop)
    {
        if (content == null) Log.Error("no content folder (content/build.json) was found beside or above the program");
        else
        {
            try
            {
                var provider = new ContentSceneProvider(content);
                provider.Install(loop);
                return new GameScenes(provider.Scenes, provider.FirstScene);
            }
            catch (ContentException e)
            {
                Log.Error($"the content folder {content.Root} cannot be used: {e.Message}");
            }
        }
        loop.Scenes.Provider = new CodeSceneProvider().Add(NoContentScene, BuildNoContent);
        loop.Scenes.SetBuildList(new[] { NoContentScene });
        return new GameScenes(new[] { NoContentScene }, NoContentScene);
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
