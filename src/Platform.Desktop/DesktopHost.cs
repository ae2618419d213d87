using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Assets;
using Platform.Audio;
using Platform.IO;
using Platform.Scene;
using Platform.UI;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>How the window opens.</summary>
public sealed class DesktopOptions
{
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    public string Title = "Kelumi Supermarket";
    /// <summary>Frames per second the loop waits for; 0 runs as fast as it can (benchmarks).</summary>
    public int TargetFps = 60;
    /// <summary>Every frame steps the loop by exactly 1 / <see cref="TargetFps"/> s, however long it took (repeatable runs).</summary>
    public bool FixedStep;
    /// <summary>Try the sound device (off: silent, as without a sound card).</summary>
    public bool Audio = true;
    /// <summary>The window icon (drawn in code when none is given).</summary>
    public PixelTexture? Icon;
    /// <summary>The persistent data folder (screenshots go to its "screenshots"); the default folder when none is given.</summary>
    public DataFiles? Data;
}

/// <summary>
/// The game in a real window: opens it, steps the loop once a frame at <see cref="DesktopOptions.TargetFps"/>
/// (its draw phase renders the draw list), serves screen captures after drawing, and keeps the
/// sound device going. Input is read after every event poll, several times a frame while the host
/// waits for the next one, and every mouse button transition is kept, so short taps are not lost. The loop's screen size follows the window.
/// F11 toggles full screen; F12 saves a screenshot under the data folder.
/// </summary>
public sealed unsafe class DesktopHost : IScreenCapture, IDisposable
{
    readonly DesktopInput input = new();
    readonly List<Action<PixelTexture>> captures = new();
    readonly List<Action<PixelTexture>> serving = new();
    readonly DrawListRenderer renderer;
    readonly Action<GameLoop> drawHandler;
    bool disposed;
    bool drewThisFrame;
    string? lastFailure;
    double lastFailureLogged = double.NegativeInfinity;
    int failureRepeats;

    /// <summary>Work a host can start before its window opens (font lookup), so that opening is shorter.</summary>
    public static void Prepare()
    {
        MemoryUpkeep.KeepLargeAllocationsSeparate();
        FontLibrary.StartLookup();
    }

    public DesktopHost(GameLoop loop, DesktopOptions options)
    {
        Loop = loop;
        Options = options;
        Data = options.Data ?? new DataFiles();
        RaylibLog.Install();
        // raylib carries on (and crashes) after failing to reach a display: check for one first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("there is no display (DISPLAY is not set)");
        if (!OpenWindow(options))
        {
            // Seen on a heavily loaded machine: the graphics context came up unusable once and
            // fine the next time. One more try before giving up.
            Log.Warning($"the window did not open ({RaylibLog.LastProblem ?? "no reason given"}); trying once more");
            Raylib.CloseWindow();
            Thread.Sleep(200);
            if (!OpenWindow(options))
                throw new InvalidOperationException("the window could not be opened (" + (RaylibLog.LastProblem ?? "no display?") + ")");
        }
        Loop.Scenes.SceneLoaded += _ =>
        {
            settleCountdown = SettleFrames;
            compactAfterFrame = true;
        };
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game; only closing the window quits
        Raylib.SetTargetFPS(0); // the host paces frames itself, polling input while it waits
        SetIcon(options.Icon ?? WindowIcon.Draw(64));
        input.ButtonEvents = MouseButtonEvents.Install(out var why);
        if (!input.ButtonEvents) Log.Info($"mouse buttons are read once per event poll ({why}): a click shorter than that may be lost");
        Rlgl.DisableBackfaceCulling(); // mirrored pictures wind the other way
        if (options.Fullscreen) ToggleFullScreen();

        renderer = new DrawListRenderer();
        drawHandler = l =>
        {
            drewThisFrame = true;
            renderer.Render(l);
        };
        loop.Draw += drawHandler;
        loop.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        loop.ScreenCapture = this;
        int monitor = Raylib.GetCurrentMonitor();
        if (WindowBeyondScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)) is { } beyond)
            Log.Info(beyond);

        Audio = options.Audio ? RaylibLog.Quietly(RaylibAudioDevice.Open) : new NullAudioDevice();
        if (!options.Audio) Log.Info("sound is off: the game runs silently");
        AudioSource.Device = Audio;
    }

    /// <summary>
    /// The line to log when the window does not fit on its screen (as under a virtual display smaller
    /// than the window): the pointer stops at the screen's edge, so touches cannot reach the rest.
    /// </summary>
    public static string? WindowBeyondScreen(int windowW, int windowH, int screenW, int screenH)
    {
        if (screenW <= 0 || screenH <= 0 || (windowW <= screenW && windowH <= screenH)) return null;
        return $"the window ({windowW}x{windowH}) is larger than its screen ({screenW}x{screenH}): the pointer cannot reach the part beyond the screen's edge";
    }

    static bool OpenWindow(DesktopOptions options)
    {
        RaylibLog.ForgetProblems();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        return Raylib.IsWindowReady();
    }

    public GameLoop Loop { get; }
    public DesktopOptions Options { get; }
    public IAudioDevice Audio { get; }
    public DataFiles Data { get; }
    public long Frames { get; private set; }
    /// <summary>Drawing commands of the last frame.</summary>
    public int LastCommandCount => renderer.LastCommandCount;
    internal DrawListRenderer Renderer => renderer;
    public PinchFinger Pinch => input.Pinch;

    /// <summary>The key that holds the virtual second finger for pinching.</summary>
    public const string PinchKeyName = "Left Ctrl";

    /// <summary>Reads the screen back after the current frame is drawn and hands it over as an opaque RGB(A) texture.</summary>
    public void RequestScreenCapture(Action<PixelTexture> onCaptured)
    {
        ArgumentNullException.ThrowIfNull(onCaptured);
        captures.Add(onCaptured);
    }

    /// <summary>Runs frames until the window is closed or <paramref name="maxFrames"/> (0: no limit) have run.</summary>
    public void Run(long maxFrames = 0)
    {
        while (maxFrames <= 0 || Frames < maxFrames)
            if (!RunFrame()) break;
    }

    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    double lastFrameStart = double.NaN;

    /// <summary>One frame; false once the window asked to close.</summary>
    public bool RunFrame()
    {
        if (Raylib.WindowShouldClose()) return false;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != Loop.ScreenWidth || h != Loop.ScreenHeight) Loop.SetScreenSize(w, h);
        input.Sample(Loop.Input, Loop.ScreenWidth, Loop.ScreenHeight);
        if (input.WasPressed(KeyboardKey.F11)) ToggleFullScreen();
        if (input.WasPressed(KeyboardKey.F12)) RequestScreenCapture(SaveScreenshot);
        input.ClearPressed();

        // The first frame's pictures and fonts are noted for the next start (see FirstFrameAhead).
        if (Frames == 0 && FirstFrameAhead.Recording)
        {
            renderer.Textures.Recorded = new();
            renderer.Fonts.Recorded = new();
        }
        double now = clock.Elapsed.TotalSeconds;
        float dt = double.IsNaN(lastFrameStart) || Options.FixedStep ? 1f / Math.Max(1, Options.TargetFps) : (float)(now - lastFrameStart);
        lastFrameStart = now;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0xFF, 0xF6, 0xE3, 0xFF));
        drewThisFrame = false;
        try
        {
            Loop.Step(dt);
        }
        catch (Exception e)
        {
            LogFailure(e);
            // Whatever broke the frame, the child still sees the scene rather than an empty window.
            if (!drewThisFrame)
            {
                try { renderer.Render(Loop); }
                catch (Exception e2) { LogFailure(e2); }
            }
        }
        DrawPinchFinger();
        ServeCaptures();
        Raylib.EndDrawing(); // swaps and polls events
        if (Frames == 0 && renderer.Textures.Recorded is { } made)
        {
            var fonts = renderer.Fonts.Recorded ?? new();
            renderer.Textures.Recorded = null;
            renderer.Fonts.Recorded = null;
            FirstFrameAhead.Finish(Data, FirstFrameAhead.KeyOf(Loop.Scenes.ActiveSceneName, Options.Width, Options.Height, Options.Fullscreen), made,
                fonts.Select(f => new FirstFrameAhead.FontEntry(f.Weight, f.Px)).ToArray());
        }
        if (Frames == 0)
            Log.Info($"start-up: first frame shown {(DateTime.UtcNow - DataFiles.ProcessStartUtc()).TotalMilliseconds:0} ms after the process started");
        if (compactAfterFrame) CompactAfterSceneLoad();
        input.Sample(Loop.Input, Loop.ScreenWidth, Loop.ScreenHeight);
        try { Audio.Update(dt); }
        catch (Exception e) { Log.Error($"sound update failed: {e.Message}"); }
        if (settleCountdown > 0 && --settleCountdown == 0) LogMemory();
        WaitForNextFrame();
        if (Frames == 0) Log.Info($"window ready: {Loop.ScreenWidth}x{Loop.ScreenHeight}");
        Frames++;
        return true;
    }

    bool compactAfterFrame;

    /// <summary>
    /// After the first frame of a new scene is on screen (its pictures are uploaded by then): the
    /// textures only earlier scenes drew are released, the load's garbage is collected while that
    /// frame shows, and the clock skips the pause so nothing jumps ahead in the next frame.
    /// </summary>
    void CompactAfterSceneLoad()
    {
        compactAfterFrame = false;
        double start = clock.Elapsed.TotalSeconds;
        renderer.Textures.ReleaseAllButLastFrame();
        MemoryUpkeep.Compact();
        double pause = clock.Elapsed.TotalSeconds - start;
        lastFrameStart += pause;
        Log.Info($"memory: {Loop.Scenes.ActiveSceneName} loaded; collected in {pause * 1000:0} ms, heap {GC.GetTotalMemory(false) >> 20} MiB");
    }

    /// <summary>Frames after a scene change before memory is logged: its pictures are drawn by then.</summary>
    const int SettleFrames = 150;
    int settleCountdown;

    void LogMemory()
    {
        var t = renderer.Textures;
        Log.Info($"memory in {Loop.Scenes.ActiveSceneName}: heap {GC.GetTotalMemory(false) >> 20} MiB, {GC.GetGCMemoryInfo().TotalCommittedBytes >> 20} MiB committed; textures {t.GpuBytes >> 20} MiB ({t.SpriteCount} pictures, {t.PageCount} shared pages); resident {Environment.WorkingSet >> 20} MiB");
    }

    /// <summary>A fault that repeats every frame is logged once, then again at most every 5 s with a count.</summary>
    void LogFailure(Exception e)
    {
        var text = e.ToString();
        double now = clock.Elapsed.TotalSeconds;
        if (text == lastFailure && now - lastFailureLogged < 5)
        {
            failureRepeats++;
            return;
        }
        Log.Error(failureRepeats > 0 ? $"frame {Frames} failed (and {failureRepeats} more times since): {text}" : $"frame {Frames} failed: {text}");
        lastFailure = text;
        lastFailureLogged = now;
        failureRepeats = 0;
    }

    /// <summary>Waits out the rest of the frame in short sleeps, polling input after each.</summary>
    void WaitForNextFrame()
    {
        if (Options.TargetFps <= 0) return;
        double next = lastFrameStart + 1.0 / Options.TargetFps;
        while (next - clock.Elapsed.TotalSeconds > 0.0015)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
            input.Sample(Loop.Input, Loop.ScreenWidth, Loop.ScreenHeight);
        }
        while (clock.Elapsed.TotalSeconds < next) Thread.SpinWait(20);
    }

    public void ToggleFullScreen()
    {
        Raylib.ToggleBorderlessWindowed();
        Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "full screen" : "windowed");
    }

    /// <summary>A translucent dot where the virtual finger touches, and one at the centre it mirrors around.</summary>
    void DrawPinchFinger()
    {
        if (!input.Pinch.IsDown) return;
        var p = input.Pinch.Position;
        var at = new Vector2(p.X, Loop.ScreenHeight - p.Y);
        Raylib.DrawCircleV(at, 18, new Raylib_cs.Color(0x4D, 0x96, 0xFF, 0x90));
        Raylib.DrawCircleLinesV(at, 18, new Raylib_cs.Color(0x3B, 0x2A, 0x4A, 0xC0));
        Raylib.DrawCircleV(new Vector2(Loop.ScreenWidth * 0.5f, Loop.ScreenHeight * 0.5f), 4, new Raylib_cs.Color(0x3B, 0x2A, 0x4A, 0x80));
    }

    void ServeCaptures()
    {
        if (captures.Count == 0) return;
        serving.AddRange(captures);
        captures.Clear();
        Rlgl.DrawRenderBatchActive();
        var shot = ReadScreen();
        for (int i = 0; i < serving.Count; i++)
        {
            try { serving[i](i == 0 ? shot : shot.Clone()); }
            catch (Exception e) { Log.Error($"screen capture handler failed: {e.Message}"); }
        }
        serving.Clear();
    }

    /// <summary>The drawn frame as an opaque texture (rows bottom first).</summary>
    static PixelTexture ReadScreen()
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var span = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
            var t = PixelTexture.FromTopDown(img.Width, img.Height, span);
            var px = t.Pixels;
            for (int i = 3; i < px.Length; i += 4) px[i] = 255;
            return t;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>How many F12 screenshots the data folder keeps.</summary>
    public const int MaxScreenshots = 200;

    /// <summary>F12: the frame as a PNG in the data folder's "screenshots".</summary>
    void SaveScreenshot(PixelTexture shot)
    {
        var path = $"screenshots/kelumi-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png";
        if (Data.WriteBytes(path, shot.EncodePng())) Log.Info($"screenshot saved: {Path.Combine(Data.Root, path)}");
        // The names sort by time, so the oldest go first.
        Data.KeepNewest("screenshots", ".png", MaxScreenshots);
    }

    static void SetIcon(PixelTexture icon)
    {
        var top = new byte[icon.Pixels.Length];
        int row = icon.Width * 4;
        for (int y = 0; y < icon.Height; y++)
            icon.Pixels.AsSpan((icon.Height - 1 - y) * row, row).CopyTo(top.AsSpan(y * row, row));
        fixed (byte* p = top)
            Raylib.SetWindowIcon(new Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Loop.Draw -= drawHandler;
        if (ReferenceEquals(Loop.ScreenCapture, this)) Loop.ScreenCapture = null;
        if (ReferenceEquals(AudioSource.Device, Audio)) AudioSource.Device = new NullAudioDevice();
        (Audio as IDisposable)?.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>raylib's own messages go to the platform log: warnings and errors only.</summary>
internal static unsafe class RaylibLog
{
    static bool installed;
    static bool quiet;

    static readonly Queue<string> problems = new();

    /// <summary>raylib's latest warnings and errors (quiet ones included), to explain a failure; null when there were none.</summary>
    public static string? LastProblem
    {
        get { lock (problems) return problems.Count == 0 ? null : string.Join("; ", problems); }
    }

    public static void ForgetProblems()
    {
        lock (problems) problems.Clear();
    }

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Runs an action with raylib's messages dropped (the caller logs its own single line).</summary>
    public static T Quietly<T>(Func<T> action)
    {
        quiet = true;
        try { return action(); }
        finally { quiet = false; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Warning)
                lock (problems)
                {
                    problems.Enqueue(message);
                    while (problems.Count > 12) problems.Dequeue();
                }
            if (quiet) return;
            if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + message);
            else if (level >= (int)TraceLogLevel.Warning) Log.Warning("raylib: " + message);
        }
        catch (Exception)
        {
            // Never let a log line unwind into native code.
        }
    }
}
