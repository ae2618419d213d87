/*
 * Drives the scene-change cover through a headless game loop and measures, in frames, when its
 * doors or black screen close, when the scene loads and when the cover opens again. The
 * constructor starts scene A with a transition object built in code; a typical test then calls
 * ToScene, steps until the new scene is active and calls OnSceneReady to let the cover open. Two
 * times run side by side: tweens follow the frames stepped, while the minimum covered time follows
 * a manual clock that stands still until a test moves it. The engine instance is static, so it is
 * reset before and after each test.
 */
using System.Numerics;
using Platform;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI;
using SceneTransition;
using Tarvolen.Core;
using Tarvolen.Tests.Engine;
using Tarvolen.Tween;

namespace Tarvolen.Tests.Transition;

[Collection(EngineCollection.Name)]
public sealed class TransitionTests : IDisposable
{
    // A whole second plus a fraction, so the truncation of the load time can be steered.
    static readonly DateTime Second = new(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc);

    readonly HeadlessHost host;
    readonly ManualClock clock = new(Second);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this runs before each one. The
    /// manual clock has to be in place before Start, or the first scene would begin on another
    /// clock.
    /// </summary>
    public TransitionTests()
    {
        TarvEngine.ResetInstance();
        host = EngineBuild.Host(("A", Scene), ("B", Scene));
        host.Loop.Clock = clock;
        host.Start("A");
    }

    public void Dispose() => TarvEngine.ResetInstance();

    /// <summary>
    /// Builder for both scenes, so each load gets its own engine object carrying the transition
    /// template, plus one plain object as content.
    /// </summary>
    static IReadOnlyList<SceneObject> Scene()
    {
        var engine = EngineBuild.Engine(TransitionTemplate);
        engine.AddComponent<Canvas>().SortOrder = 1000;
        engine.AddComponent<CanvasScaler>();
        return new[] { engine, new SceneObject("Content") };
    }

    static SceneObject Stretch(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent);
        o.Rect.AnchorMin = Vector2.Zero;
        o.Rect.AnchorMax = Vector2.One;
        o.Rect.SizeDelta = Vector2.Zero;
        return o;
    }

    /// <summary>
    /// Each door is anchored and pivoted on its own side of the view (edge 0 is left, 1 is right),
    /// so an anchored X of 0 is the closed place. The width of 500 does not last: the first test
    /// finds 960 once the view is running.
    /// </summary>
    static SceneObject Door(string name, SceneObject view, float edge)
    {
        var door = new SceneObject(name, view);
        door.Rect.AnchorMin = new Vector2(edge, 0);
        door.Rect.AnchorMax = new Vector2(edge, 1);
        door.Rect.Pivot = new Vector2(edge, 0.5f);
        door.Rect.SizeDelta = new Vector2(500, 0);
        door.AddComponent<UiImage>();
        Close(door, "tw_show", 0.3f);
        Close(door, "tw_show_intro", 0.6f);
        return door;
    }

    /// <summary>
    /// The target is offset zero, the closed place, so both ids shut the door and differ only in
    /// how long they take.
    /// </summary>
    static void Close(SceneObject door, string id, float seconds)
    {
        var move = door.AddComponent<TweenMove>();
        move.m_tweenData.m_id = id;
        move.m_moveData = new[] { new MoveData(Vector2.Zero, seconds, TweenType.To, Easing.OutQuad, 0f) };
    }

    static void Fade(SceneObject black, string id, float alpha)
    {
        var fade = black.AddComponent<TweenFade>();
        fade.m_tweenData.m_id = id;
        fade.m_type = TargetType.Image;
        fade.m_fadeData = new[] { new FadeData(alpha, 0.25f, Easing.Linear, 0f) };
    }

    static SceneObject TransitionTemplate()
    {
        var root = new SceneObject("Transition");
        root.Rect.AnchorMin = Vector2.Zero;
        root.Rect.AnchorMax = Vector2.One;
        root.Rect.SizeDelta = Vector2.Zero;
        var manager = root.AddComponent<SceneTransitionManager>();
        var view = Stretch("View", root);
        manager.m_view = view.AddComponent<SceneTransitionView>();
        var black = Stretch("Black", view);
        black.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0);
        Fade(black, "tw_show_black", 1f);
        Fade(black, "tw_hide_black", 0f);
        manager.m_view.m_blackScreen = black;
        manager.m_view.m_left = Door("Left", view, 0f).Rect;
        manager.m_view.m_right = Door("Right", view, 1f).Rect;
        return root;
    }

    /// <summary>
    /// Looked up through the current engine instance on each read, so a test holds no reference
    /// from before a scene load.
    /// </summary>
    SceneTransitionManager Manager => TarvEngine.Instance!.GetSystem<SceneTransitionManager>()!;
    SceneTransitionView View => Manager.m_view!;
    SceneObject Left => View.m_left!.Owner;
    SceneObject Right => View.m_right!.Owner;
    float BlackAlpha => View.m_blackScreen!.GetComponent<UiImage>()!.Color.A;

    /// <summary>
    /// Steps before it checks, so the result is at least 1 even when the condition already holds.
    /// 600 frames are 10 s at 1/60 s; running out throws, so a cover that never moves fails the
    /// test instead of hanging it.
    /// </summary>
    int StepUntil(Func<bool> done, int max = 600)
    {
        for (int i = 1; i <= max; i++)
        {
            host.Step();
            if (done()) return i;
        }
        throw new Xunit.Sdk.XunitException("condition not reached");
    }

    /// <summary>Frames of 1/60 s until the cover has closed and the load of <paramref name="scene"/> happened.</summary>
    int CloseAndLoad(string scene) => StepUntil(() => host.Loop.Scenes.ActiveSceneName == scene);

    [Fact]
    public void The_first_change_closes_with_the_intro_and_opens_slowly_later_changes_quickly()
    {
        Assert.False(View.Owner.ActiveSelf);
        Assert.Equal(960f, Left.Rect.Width); // half of the 1920-wide view
        // A door 960 wide that is moved out by 970 rests 10 units beyond its edge: the left one
        // spans -970 to -10.
        Assert.Equal((-970f, 970f), (Left.Rect.AnchoredPosition.X, Right.Rect.AnchoredPosition.X));

        Manager.OnSceneReady(); // nothing under way: nothing happens
        Assert.False(View.Owner.ActiveSelf);

        Manager.ToScene("B");
        Assert.True(View.Owner.ActiveSelf);
        int closing = CloseAndLoad("B");
        // 0.6 s are 36 frames, and a tween spends one more frame in its delay and one noticing its
        // end, which gives about 38.
        Assert.InRange(closing, 37, 39); // 0.6 s intro
        Assert.Equal((0f, 0f), (Left.Rect.AnchoredPosition.X, Right.Rect.AnchoredPosition.X));

        // Two seconds take the clock past the minimum covered time, so only the delay and the
        // opening move are left to measure.
        clock.Advance(TimeSpan.FromSeconds(2));
        Manager.OnSceneReady();
        int held = StepUntil(() => Left.Rect.AnchoredPosition.X < 0);
        Assert.InRange(held, 30, 32); // 0.5 s delay
        int opening = StepUntil(() => !View.Owner.ActiveSelf);
        Assert.InRange(opening, 23, 26); // 0.4 s
        Assert.Equal((-970f, 970f), (Left.Rect.AnchoredPosition.X, Right.Rect.AnchoredPosition.X));

        Manager.ToScene("A");
        Assert.InRange(CloseAndLoad("A"), 19, 21); // 0.3 s
        clock.Advance(TimeSpan.FromSeconds(2));
        Manager.OnSceneReady();
        Assert.InRange(StepUntil(() => !View.Owner.ActiveSelf), 12, 15); // 0.2 s, no delay
        Assert.Equal(0f, BlackAlpha);
    }

    [Fact]
    public void The_black_screen_serves_one_change_only()
    {
        // Has to come before ToScene, as it picks the cover for the change that follows. That
        // change does not use up the doors' intro.
        Manager.SetBlackScreen();
        Assert.True(Manager.IsBlackScreen());
        Manager.ToScene("B");
        CloseAndLoad("B");
        Assert.Equal(1f, BlackAlpha);
        Assert.Equal(-970f, Left.Rect.AnchoredPosition.X); // the doors stayed out
        clock.Advance(TimeSpan.FromSeconds(2));
        Manager.OnSceneReady();
        StepUntil(() => !View.Owner.ActiveSelf);
        Assert.Equal(0f, BlackAlpha);
        Assert.False(Manager.IsBlackScreen());
        Assert.True(View.IsFirstTime); // the intro is still to come

        Manager.ToScene("A");
        CloseAndLoad("A");
        Assert.Equal(0f, BlackAlpha);
        Assert.Equal(0f, Left.Rect.AnchoredPosition.X);
    }

    [Theory]
    [InlineData(0.9, 0.3, 0)] // 1.2 s count as elapsed: opens at once
    [InlineData(0.1, 0.3, 0.6)] // 0.4 s elapsed: waits 0.6 s more
    [InlineData(0.5, 0.0, 0.5)]
    [InlineData(0.5, -3600, 1.0)] // the clock jumped back an hour: never more than the minimum
    public void The_cover_stays_at_least_a_second_from_the_loads_whole_second(double loadFraction, double readyAfter, double expectedWait)
    {
        Manager.ToScene("B");
        // The load starts in the frame the cover closes; the clock stands still until then.
        clock.UtcNow = Second.AddSeconds(loadFraction);
        CloseAndLoad("B");
        // The elapsed time counts from the load time cut down to its whole second. A load at .5
        // that is ready at the same moment therefore has half a second behind it and waits 0.5 s.
        clock.UtcNow = Second.AddSeconds(loadFraction + readyAfter);
        Manager.OnSceneReady();

        int frames = StepUntil(() => Left.Rect.AnchoredPosition.X < 0);
        // 0.5 s of intro delay come on top of the wait, plus one frame to start moving.
        double seconds = frames / 60.0 - 0.5;
        Assert.InRange(seconds, expectedWait, expectedWait + 0.06);
    }

    [Fact]
    public void A_change_asked_for_while_the_cover_opens_is_not_lost()
    {
        Manager.ToScene("B");
        CloseAndLoad("B");
        clock.Advance(TimeSpan.FromSeconds(2));
        Manager.OnSceneReady();
        // Past -100 but short of the -970 at which the doors are out, so the next request arrives
        // in the middle of the opening.
        StepUntil(() => Left.Rect.AnchoredPosition.X < -100); // opening under way

        Manager.ToScene("A");
        CloseAndLoad("A");
        Assert.True(View.Owner.ActiveSelf);
        Assert.Equal("A", Manager.NextScene);
        Assert.Equal((0f, 0f), (Left.Rect.AnchoredPosition.X, Right.Rect.AnchoredPosition.X));

        clock.Advance(TimeSpan.FromSeconds(2));
        Manager.OnSceneReady();
        StepUntil(() => !View.Owner.ActiveSelf);
        Assert.Equal("", Manager.NextScene);
        Assert.Equal("A", host.Loop.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_second_request_while_closing_loads_the_newest_scene_once()
    {
        int loads = 0;
        host.Loop.Scenes.SceneLoaded += _ => loads++;
        Manager.ToScene("A");
        host.Step(5);
        Manager.ToScene("B");
        CloseAndLoad("B");
        // Gives a second load time to show up, in case the first request were still waiting its
        // turn.
        host.Step(30);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void A_scene_that_cannot_be_loaded_opens_the_cover_again()
    {
        using var log = Log.Capture();
        Manager.ToScene("Nowhere");
        // No OnSceneReady comes from the test here: a failed load must open the cover by itself,
        // or the game would stay hidden behind it.
        StepUntil(() => !View.Owner.ActiveSelf);
        Assert.Equal("A", host.Loop.Scenes.ActiveSceneName);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("Nowhere"));
        Assert.False(Manager.IsChanging);
    }

    [Fact]
    public void The_cover_opens_only_for_the_scene_loaded_behind_it()
    {
        Manager.ToScene("B");
        host.Step(3);
        Manager.OnSceneReady(); // the old scene reporting late changes nothing
        CloseAndLoad("B");
        // Doors still shut after the load show that the early call was not kept as the ready
        // signal for B.
        Assert.Equal((0f, 0f), (Left.Rect.AnchoredPosition.X, Right.Rect.AnchoredPosition.X));
    }
}
