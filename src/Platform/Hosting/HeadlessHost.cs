using System.Numerics;
using Platform.Audio;
using Platform.Input;
using Platform.Scene;

namespace Platform.Hosting;

/// <summary>
/// Runs the frame loop without a window or sound, with a fixed delta time and scripted input:
/// tests, playthroughs and benchmarks drive the game through it exactly as the window would.
/// A run is repeatable: the loop's random source is seeded and its clock is a <see cref="FrameClock"/>
/// that moves only by frame time, so nothing depends on the wall clock or on an unseeded draw.
/// The sound device in use keeps time with the frames, so one-shot sounds end and their
/// players are freed as they are in the window.
/// </summary>
public sealed class HeadlessHost
{
    public const int DefaultSeed = 1;
    public static readonly DateTime DefaultClockStart = new(2026, 3, 2, 8, 0, 0, DateTimeKind.Utc);

    public HeadlessHost(ISceneProvider? provider = null, IEnumerable<string>? buildList = null,
        int screenWidth = 1920, int screenHeight = 1080, float frameSeconds = 1f / 60f,
        int seed = DefaultSeed, DateTime? clockStart = null)
    {
        Loop = new GameLoop(screenWidth, screenHeight);
        Loop.Random = new RandomSource(seed);
        Loop.Clock = new FrameClock(Loop, clockStart ?? DefaultClockStart);
        Loop.Scenes.Provider = provider;
        if (buildList != null) Loop.Scenes.SetBuildList(buildList);
        FrameSeconds = frameSeconds;
    }

    public GameLoop Loop { get; }
    public float FrameSeconds { get; set; }

    /// <summary>Loads the first scene (creation hooks and the scene-loaded notification run now).</summary>
    public bool Start(string firstScene) => Loop.Scenes.LoadNow(firstScene);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Loop.Step(FrameSeconds);
            AudioSource.Device.Update(FrameSeconds);
        }
    }

    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        Step(Math.Max(0, frames));
    }

    /// <summary>Steps until the condition holds; false when it did not within the frame limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public SceneObject Require(string path) =>
        Loop.Find(path) ?? throw new InvalidOperationException($"no object at '{path}'");

    /// <summary>The screen point at the centre of an object's rectangle.</summary>
    public static Vector2 CentreOf(SceneObject o) => o.Rect.LocalToScreen(o.Rect.LocalRect.Center);

    // ---- scripted input ------------------------------------------------------------------------

    public void TouchDown(Vector2 screen, int id = 0) => Loop.Input.TouchDown(id, screen);
    public void TouchMove(Vector2 screen, int id = 0) => Loop.Input.TouchMove(id, screen);
    public void TouchUp(Vector2 screen, int id = 0) => Loop.Input.TouchUp(id, screen);

    /// <summary>Press and release at a point: down in one frame, up in the next.</summary>
    public void Tap(Vector2 screen, int id = 0)
    {
        TouchDown(screen, id);
        Step();
        TouchUp(screen, id);
        Step();
    }

    public void Tap(SceneObject o) => Tap(CentreOf(o));
    public void Tap(string path) => Tap(Require(path));

    /// <summary>Down at <paramref name="from"/>, moves over <paramref name="frames"/> frames, up at <paramref name="to"/>.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, int id = 0)
    {
        frames = Math.Max(1, frames);
        TouchDown(from, id);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            TouchMove(Vector2.Lerp(from, to, i / (float)frames), id);
            Step();
        }
        TouchUp(to, id);
        Step();
    }

    public void Drag(SceneObject from, SceneObject to, int frames = 10) => Drag(CentreOf(from), CentreOf(to), frames);
    public void Drag(string fromPath, string toPath, int frames = 10) => Drag(Require(fromPath), Require(toPath), frames);

    /// <summary>A key held for one frame.</summary>
    public void PressKey(Key key)
    {
        Loop.Input.SetKey(key, true);
        Step();
        Loop.Input.SetKey(key, false);
        Step();
    }
}
