/*
 * Pins down the order in which the game loop creates, enables, starts, updates and destroys
 * components, and where scene loads, drawing and routines fall within a frame. Spies write to a
 * shared journal, which is compared with the exact sequence expected. Scene tests get a host from
 * SceneHost and call Start before stepping it, while the others drive a bare GameLoop. Clearing
 * the journal between phases limits a comparison to what happened since.
 */
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Scene A gets build index 0 and B index 1, from the order of the name array. The extra
    /// callback runs inside A's factory, after the first spy exists, so it can add components
    /// before the scene goes live.
    /// </summary>
    static (HeadlessHost host, List<string> journal) SceneHost(Action<List<string>, List<SceneObject>>? extra = null)
    {
        var journal = new List<string>();
        var provider = new CodeSceneProvider()
            .Add("A", () =>
            {
                var root = new SceneObject("rootA");
                // The root has no loop yet, so OnCreate fires later, once Journal and Tag are both
                // set. With a live object the "a:create" entry would be lost.
                root.AddComponent<Spy>().Journal = journal;
                root.GetComponent<Spy>()!.Tag = "a";
                var roots = new List<SceneObject> { root };
                extra?.Invoke(journal, roots);
                return roots;
            })
            .Add("B", () =>
            {
                var root = new SceneObject("rootB");
                var s = root.AddComponent<Spy>();
                s.Journal = journal;
                s.Tag = "b";
                return new[] { root };
            });
        var host = new HeadlessHost(provider, new[] { "A", "B" });
        // Subscribed before the caller starts the host, so the first load is journaled too.
        host.Loop.Scenes.SceneLoaded += info => journal.Add($"loaded:{info.Name}:{info.BuildIndex}");
        return (host, journal);
    }

    [Fact]
    public void First_scene_runs_creation_then_loaded_then_start_then_update()
    {
        var (host, journal) = SceneHost();
        host.Start("A");
        // Start alone creates and enables; OnStart waits for the first step.
        Assert.Equal(new[] { "a:create", "a:enable", "loaded:A:0" }, journal);
        host.Step();
        Assert.Equal(new[] { "a:create", "a:enable", "loaded:A:0", "a:start", "a:update" }, journal);
    }

    [Fact]
    public void A_load_requested_mid_frame_happens_at_the_end_of_that_frame()
    {
        var (host, journal) = SceneHost();
        host.Start("A");
        host.Step();
        var a = host.Loop.Find("rootA")!.GetComponent<Spy>()!;
        int calls = 0;
        // The request comes from inside OnUpdate, while the loop is still walking its components.
        // The counter limits it to the first call.
        a.OnUpdateAction = s => { if (calls++ == 0) s.Loop!.Scenes.LoadScene("B"); };
        journal.Clear();
        host.Step();
        // Whether a fixed update falls into this frame depends on the step lengths, which this
        // test is not about.
        journal.RemoveAll(e => e.EndsWith(":fixed"));
        // The old scene finished its frame, then was replaced; the new scene starts next frame.
        Assert.Equal(new[] { "a:update", "a:disable", "a:destroy", "b:create", "b:enable", "loaded:B:1" }, journal);
        Assert.Null(host.Loop.Find("rootA"));
        journal.Clear();
        host.Step();
        journal.RemoveAll(e => e.EndsWith(":fixed"));
        Assert.Equal(new[] { "b:start", "b:update" }, journal);
    }

    [Fact]
    public void Frame_order_is_starts_fixed_updates_by_order_routines_destroys_draw_end_of_frame()
    {
        var (host, journal) = SceneHost((j, roots) =>
        {
            // The later spies are added in the opposite order to their UpdateOrder. Starts follow
            // the order of adding (a, late, early), while fixed and normal updates follow the
            // values -100, 0, 10 (early, a, late).
            var late = roots[0].AddComponent<Spy>();
            late.Journal = j; late.Tag = "late"; late.UpdateOrderValue = 10;
            var early = roots[0].AddComponent<Spy>();
            early.Journal = j; early.Tag = "early"; early.UpdateOrderValue = -100;
        });
        // Lets one fixed update fall into the frame, as the expected list requires.
        host.Loop.FixedDeltaTime = 1f / 60f;
        host.Start("A");
        var spy = host.Loop.Find("rootA")!.GetComponent<Spy>()!;
        spy.OnStartAction = s => s.StartRoutine(Routine(journal));
        host.Loop.Draw += _ => journal.Add("draw");
        journal.Clear();
        host.Step();
        Assert.Equal(new[]
        {
            "a:start", "routine:begin", "late:start", "early:start",
            "early:fixed", "a:fixed", "late:fixed",
            "early:update", "a:update", "late:update",
            "draw", "routine:end-of-frame",
        }, journal);
        journal.Clear();
        host.Step();
        Assert.Contains("routine:next-frame", journal);
        // Routines waiting on null resume after the updates of the next frame, not before them.
        Assert.True(journal.IndexOf("routine:next-frame") > journal.IndexOf("late:update"));
    }

    /// <summary>
    /// StartRoutine runs the body up to its first yield at once, so "routine:begin" lands between
    /// two starts. The end-of-frame wait resumes after the draw.
    /// </summary>
    static System.Collections.IEnumerator Routine(List<string> j)
    {
        j.Add("routine:begin");
        yield return WaitEndOfFrame.Instance;
        j.Add("routine:end-of-frame");
        yield return null;
        j.Add("routine:next-frame");
    }

    [Fact]
    public void Inactive_objects_get_no_callbacks_until_activated_and_routines_stop_with_them()
    {
        var loop = new GameLoop();
        var journal = new List<string>();
        var o = new SceneObject("o");
        // Deactivated before it joins the loop, so not even OnCreate may run.
        o.SetActive(false);
        var spy = o.AddComponent<Spy>();
        spy.Journal = journal; spy.Tag = "o";
        loop.AddRoot(o);
        loop.Step(0.016f);
        Assert.Empty(journal);

        o.SetActive(true);
        // Activation runs create and enable immediately, without waiting for a step.
        Assert.Equal(new[] { "o:create", "o:enable" }, journal);
        loop.Step(0.016f);
        int ticks = 0;
        spy.StartRoutine(Counter(() => ticks++));
        loop.Step(0.016f);
        // One tick comes from StartRoutine itself and one from the step after it.
        Assert.Equal(2, ticks);
        o.SetActive(false);
        loop.Step(0.016f);
        o.SetActive(true);
        loop.Step(0.016f);
        Assert.Equal(2, ticks); // the routine stopped with its object
        // Switching the object off and on again repeats neither create nor start.
        Assert.Equal(1, journal.Count(s => s == "o:create"));
        Assert.Equal(1, journal.Count(s => s == "o:start"));
    }

    /// <summary>
    /// Never finishes by itself, so the count stands still only if the loop drops the routine.
    /// </summary>
    static System.Collections.IEnumerator Counter(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    [Fact]
    public void Destroy_leaves_the_tree_at_the_end_of_the_frame_and_updates_stop_at_once()
    {
        var loop = new GameLoop();
        var journal = new List<string>();
        var parent = new SceneObject("p", loop);
        var child = new SceneObject("c", parent);
        var ps = parent.AddComponent<Spy>(); ps.Journal = journal; ps.Tag = "p";
        var cs = child.AddComponent<Spy>(); cs.Journal = journal; cs.Tag = "c";
        loop.Step(0.016f);
        journal.Clear();

        // The parent destroys itself in its own update, and the child reads as destroyed straight
        // away.
        ps.OnUpdateAction = _ => { parent.Destroy(); Assert.True(child.IsDestroyed); };
        loop.Draw += _ => journal.Add($"draw:{loop.Roots.Count}");
        loop.Step(0.016f);
        journal.RemoveAll(e => e.EndsWith(":fixed"));
        // The child still receives this frame's update. Disables then run child first and destroys
        // parent first, and the roots are already gone when drawing happens, hence "draw:0".
        Assert.Equal(new[] { "p:update", "c:update", "c:disable", "p:disable", "p:destroy", "c:destroy", "draw:0" }, journal);
        journal.Clear();
        loop.Step(0.016f);
        Assert.Equal(new[] { "draw:0" }, journal);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.Empty(loop.Roots);
    }

    [Fact]
    public void Routines_wait_seconds_of_frame_time()
    {
        var loop = new GameLoop();
        var o = new SceneObject("o", loop);
        var spy = o.AddComponent<Spy>();
        bool done = false;
        IEnumerable<object?> Body()
        {
            yield return new WaitSeconds(0.5f);
            done = true;
        }
        spy.StartRoutine(Body().GetEnumerator());
        // 29 frames of 1/60 s make about 0.483 s, short of the half second. The 30th reaches 0.5
        // only within float rounding, so a 31st is run before the routine must be done.
        for (int i = 0; i < 29; i++) loop.Step(1f / 60f);
        Assert.False(done);
        loop.Step(1f / 60f);
        loop.Step(1f / 60f);
        Assert.True(done);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(5f)]
    public void Delta_time_is_never_zero_negative_or_huge(float raw)
    {
        var loop = new GameLoop();
        loop.Step(raw);
        // .NET ordering puts NaN below all numbers, so a NaN that got through would fail the range
        // check as well.
        Assert.InRange(loop.DeltaTime, GameLoop.MinDeltaTime, loop.MaxDeltaTime);
    }

    [Fact]
    public void Objects_that_survive_loads_stay_and_unknown_scenes_are_logged()
    {
        var (host, _) = SceneHost();
        host.Start("A");
        // Attached to the loop directly, not returned by a scene factory, so SurviveLoads alone
        // decides whether it outlives the load.
        var keeper = new SceneObject("keeper", host.Loop);
        keeper.SurviveLoads();
        using var log = Log.Capture();
        // An unknown name is refused at once, with one logged error and no exception; the capture
        // must be open by then.
        Assert.False(host.Loop.Scenes.LoadScene("Nowhere"));
        Assert.Single(log.Messages(LogLevel.Error));
        host.Loop.Scenes.LoadScene("B");
        host.Step();
        Assert.Same(keeper, host.Loop.Find("keeper"));
        Assert.NotNull(host.Loop.Find("rootB"));
        Assert.Equal(1, host.Loop.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Components_added_at_run_time_and_lookups_below_include_inactive_in_pre_order()
    {
        var loop = new GameLoop();
        var root = new SceneObject("r", loop);
        var a = new SceneObject("a", root);
        var a1 = new SceneObject("a1", a);
        var b = new SceneObject("b", root);
        b.SetActive(false);
        var s1 = a1.AddComponent<Spy>(); s1.Tag = "a1";
        var s2 = b.AddComponent<Spy>(); s2.Tag = "b";
        var s0 = root.AddComponent<Spy>(); s0.Tag = "r";
        // Results follow the tree, not the order of adding, which was a1, b, r.
        Assert.Equal(new[] { "r", "a1" }, root.GetComponentsInChildren<Spy>().Select(s => s.Tag));
        Assert.Equal(new[] { "r", "a1", "b" }, root.GetComponentsInChildren<Spy>(true).Select(s => s.Tag));
        // The upward search begins at the object itself, so a1 finds its own spy before the
        // root's. The conditional turns that check into s0 on success and null on failure.
        Assert.Same(s0, a1.GetComponentInParent<Spy>() == s1 ? s0 : null);
        // The starting object is itself inactive, so the default search skips even its own
        // component.
        Assert.Null(b.GetComponentInChildren<Spy>());
        Assert.Same(s2, b.GetComponentInChildren<Spy>(true));
    }
}
