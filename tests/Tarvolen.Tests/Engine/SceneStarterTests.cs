/*
 * Runs the scene starter inside a headless game and checks which controllers it drives, in what
 * order and with which engine. Probe components append entries to a journal that the probe system
 * also gets, so one list shows the call order of a frame. Scene builders handed to the host create
 * the objects and keep the starter in a captured local, which the test reads after starting and
 * stepping the host. The two theories at the end skip the starter and call a controller's init
 * directly on a small canvas.
 */
using Platform.Hosting;
using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Tarvolen.Tests.Engine;

/// <summary>
/// Writes "tag:call" into the journal, so two controllers of one type can be told apart, and keeps
/// the engine seen during init, which shows that it was already set at that moment.
/// </summary>
public sealed class ProbeController : Component, ISceneController
{
    public List<string>? Journal;
    public string Tag = "";
    public TarvEngine? EngineAtInit;

    /// <summary>
    /// With no journal set, the null-conditional call records nothing and does not throw.
    /// </summary>
    void Note(string what) => Journal?.Add($"{Tag}:{what}");

    public void InitSceneController(ISceneStarter sceneStarter)
    {
        EngineAtInit = sceneStarter.Engine;
        Note("init");
    }

    public void StartSceneController(ISceneStarter sceneStarter) => Note("start");
    public void UpdateSceneController(float dt) => Note("update");
    public void FixedUpdateSceneController(float dt) => Note("fixed");
}

/// <summary>A plain scene component, for the per-frame order.</summary>
public sealed class ProbeComponent : Component
{
    public List<string>? Journal;
    protected override void OnUpdate(float dt) => Journal?.Add("component:update");
}

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which matters because they share the
/// static engine instance.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SceneStarterTests : IDisposable
{
    readonly List<string> journal = new();

    /// <summary>
    /// xUnit makes a new object of this class for each test case, so the static engine is reset
    /// before and after each one.
    /// </summary>
    public SceneStarterTests() => TarvEngine.ResetInstance();
    public void Dispose() => TarvEngine.ResetInstance();

    /// <summary>
    /// Journal and tag are set while the scene is being built; set after the starter's first calls,
    /// they would miss the init entry.
    /// </summary>
    SceneObject Controller(string tag)
    {
        var o = new SceneObject(tag);
        var c = o.AddComponent<ProbeController>();
        c.Journal = journal;
        c.Tag = tag;
        return o;
    }

    [Fact]
    public void Controllers_are_collected_once_initialised_before_any_start_and_driven_after_the_systems()
    {
        using var log = Log.Capture();
        SceneStarter starter = null!;
        var host = EngineBuild.Host(("Menu", () =>
        {
            var root = new SceneObject("Scene");
            var a = Controller("a");
            var b = Controller("b");
            var plain = new SceneObject("Plain");
            a.SetParent(root, false);
            b.SetParent(root, false);
            plain.SetParent(root, false);
            plain.AddComponent<ProbeComponent>().Journal = journal;
            starter = root.AddComponent<SceneStarter>();
            // The list repeats a and includes an object without a controller: a must still be
            // driven once per frame, and Plain must give an error without stopping the others.
            starter.m_sceneControllerObjs = new[] { a, b, a, plain };
            return new[] { EngineBuild.Engine(EngineBuild.System<ProbeSystem>(journal, "sys")), root };
        }));
        host.Start("Menu");
        // Drops anything written while the scene started, so the comparison below covers exactly
        // one frame.
        journal.Clear();

        host.Step();
        // 1/60 s frames and 0.02 s physics steps: the first frame has no physics step.
        Assert.Equal(new[] { "a:init", "b:init", "a:start", "b:start", "sys:update", "a:update", "b:update", "component:update" }, journal);
        Assert.Equal(new[] { "scene controller objects Plain is not a scene controller" }, log.Messages(LogLevel.Error));
        Assert.Same(TarvEngine.Instance, starter.Engine);
        Assert.Same(TarvEngine.Instance, starter.GetController<ProbeController>()!.EngineAtInit);

        journal.Clear();
        // Together with the first frame this makes 3/60 s: the second frame reaches 0.033 s and
        // gives one physics step, the third reaches 0.05 s and gives the other.
        host.Step(2);
        Assert.Equal(2, journal.Count(j => j == "a:update"));
        Assert.Equal(2, journal.Count(j => j == "a:fixed")); // 0.05 s of frames: two 0.02 s steps
        Assert.Equal(2, journal.Count(j => j == "b:fixed"));

        // Both a and b have this type, and the one listed first is returned; a type that is not in
        // the list gives null.
        Assert.Equal("a", starter.GetController<ProbeController>()!.Tag);
        Assert.Null(starter.GetController<PtdScreenController>());
    }

    [Fact]
    public void Two_games_side_by_side_each_hand_their_own_engine_to_their_scene_controllers()
    {
        (HeadlessHost host, SceneStarter starter) Game()
        {
            SceneStarter starter = null!;
            var host = EngineBuild.Host(("Menu", () =>
            {
                var root = new SceneObject("Scene");
                var a = Controller("a");
                a.SetParent(root, false);
                starter = root.AddComponent<SceneStarter>();
                starter.m_sceneControllerObjs = new[] { a };
                return new[] { EngineBuild.Engine(EngineBuild.System<ProbeSystem>(journal, "sys")), root };
            }));
            host.Start("Menu");
            return (host, starter);
        }
        var first = Game();
        var second = Game();
        // Both games are started before either is stepped, so a starter that relied on one static
        // engine could hand the same one to both.
        first.host.Step();
        second.host.Step();
        var engines = new[] { first, second }.Select(g => g.host.Loop.FindFirst<TarvEngine>()!).ToArray();
        Assert.NotSame(engines[0], engines[1]);
        Assert.Same(engines[0], first.starter.Engine);
        Assert.Same(engines[1], second.starter.Engine);
        Assert.Same(engines[0], TarvEngine.Of(first.host.Loop));
        Assert.Same(engines[0], first.starter.GetController<ProbeController>()!.EngineAtInit);
    }

    [Theory]
    [InlineData(2170, 1000, false)] // exactly the threshold: not wider
    [InlineData(2200, 1000, true)]
    [InlineData(1920, 1080, false)]
    public void Background_controller_widens_backgrounds_only_above_the_ratio(int w, int h, bool widened)
    {
        var loop = new GameLoop(w, h);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var main = new SceneObject("Main", canvas);
        // The widths differ so the result tells whether the background took the main screen's 2500
        // or kept its own 1900. At 2200 × 1000 the ratio is 2.2, above 2.17, so it takes 2500.
        main.Rect.SizeDelta = new(2500, 1000);
        var bg = new SceneObject("Bg", canvas);
        bg.Rect.SizeDelta = new(1900, 1000);
        var c = canvas.AddComponent<BackgroundController>();
        c.m_screenMain = main.Rect;
        c.m_backgrounds.Add(bg.Rect);
        loop.AddRoot(canvas);

        // No starter is given, so this init has to work without reading it.
        c.InitSceneController(null!);
        Assert.Equal(widened ? 2500f : 1900f, bg.Rect.Width);
    }

    [Theory]
    [InlineData(2000, 1000, 2f, ScreenMatchMode.MatchWidthOrHeight)] // exactly the minimum: kept
    [InlineData(2001, 1000, 2f, ScreenMatchMode.Expand)]
    [InlineData(1800, 1000, 1.7f, ScreenMatchMode.Expand)]
    public void Screen_controller_expands_the_canvas_only_above_its_ratio(int w, int h, float min, ScreenMatchMode expected)
    {
        using var log = Log.Capture();
        var loop = new GameLoop(w, h);
        var canvas = new SceneObject("Canvas");
        // The match mode is left at the scaler's default, which the first case expects to find
        // unchanged.
        var scaler = canvas.AddComponent<CanvasScaler>();
        var mask = canvas.AddComponent<RectMask>();
        // Switched off first, so the check below proves that init turned it on, whether or not the
        // canvas expands.
        mask.Enabled = false;
        var c = canvas.AddComponent<PtdScreenController>();
        c.m_mainCanvasScaler = scaler;
        c.m_mainMask = mask;
        c.m_minRatioToExpand = min;
        loop.AddRoot(canvas);

        c.InitSceneController(null!);
        Assert.Equal(expected, scaler.MatchMode);
        Assert.True(mask.Enabled);
        // Single also demands that exactly one info message was logged: the ratio in float,
        // written with a dot, such as 2.001 for 2001 × 1000.
        Assert.Equal((w / (float)h).ToString(System.Globalization.CultureInfo.InvariantCulture), log.Messages(LogLevel.Info).Single());
    }
}
