/*
 * Taps through a scene breadth first and collects every failure as text, so one bad tap does not
 * hide the later ones. TapPass.Run keeps a queue of object paths, adds those that turn up after a
 * tap, and remembers for each the taps that led to it. TapPassTests runs this over the scenes of
 * the build and over one fixture whose button must fail.
 */
using Platform;
using Platform.Input;
using Platform.Scene;
using SceneTransition;
using TestSupport;

namespace Kelumi.Tests.Content.Lint;

/// <summary>
/// Every tappable object of a scene, tapped once as a child would, objects that a tap brings up
/// (a settings panel's buttons) included: no tap may end in an exception or an error-level log
/// line. A tap that leads into another scene is followed there; the next tap starts the scene
/// afresh and replays the taps that brought its object up.
/// </summary>
public static class TapPass
{
    /// <summary>Objects a tap reaches: active, with something that hears the pointer.</summary>
    static List<string> Tappables(GameLoop loop) =>
        loop.Roots.SelectMany(r => r.GetComponentsInChildren<Component>())
            .Where(c => c is IPointerClickReceiver or IPointerDownReceiver or Tarvolen.Pretend.PtdTappable)
            .Select(c => c.Owner).Where(o => o.ActiveInHierarchy).Select(o => o.Path).Distinct().ToList();

    /// <summary>
    /// Objects are kept as paths, not references, because each restart replaces the host and its
    /// objects. On return, found counts the paths seen and tapped those really tapped, so tapped
    /// can be the smaller one.
    /// </summary>
    public static List<string> Run(SceneHost scenes, string scene, out int tapped, out int found)
    {
        using var log = Log.Capture();
        var problems = new List<string>();
        var host = scenes.Start(scene, 1280, 720, frames: 10);
        var paths = Tappables(host.Loop);
        var queue = new Queue<string>(paths);
        var seen = paths.ToHashSet();
        var route = paths.ToDictionary(p => p, _ => new List<string>());
        tapped = 0;
        while (queue.Count > 0)
        {
            var path = queue.Dequeue();
            // An earlier tap may have led into another scene, where this path would mean nothing
            // or something else.
            if (host.Loop.Scenes.ActiveSceneName != scene) host = scenes.Start(scene, 1280, 720, frames: 10);
            var target = host.Loop.Find(path);
            // Earlier taps may have hidden or removed the object, so the scene starts afresh and
            // its route is replayed before giving up on it.
            if (target == null || !target.ActiveInHierarchy)
            {
                host = scenes.Start(scene, 1280, 720, frames: 10);
                foreach (var step in route[path])
                {
                    if (host.Loop.Find(step) is { ActiveInHierarchy: true } o) host.Tap(o);
                    host.Step(20);
                }
                target = host.Loop.Find(path);
                // Still out of reach after the replay: it is skipped without a problem and shows
                // only as tapped below found.
                if (target == null || !target.ActiveInHierarchy) continue;
            }
            // Taken after any restart or replay, so errors logged there are not blamed on this
            // tap.
            int before = log.Messages(LogLevel.Error).Count();
            tapped++;
            try
            {
                host.Tap(target);
                host.Step(20);
                // Without a transition manager the left side is null, which differs from true, so
                // the condition holds at once.
                host.RunUntil(() => scenes.System<SceneTransitionManager>()?.IsChanging != true, 600);
                host.Step(5);
            }
            catch (Exception e)
            {
                problems.Add($"{scene}: tap on {path}: {e.GetType().Name}: {e.Message}");
                // The exception may have left the scene half changed, so the next tap gets a fresh
                // one.
                host = scenes.Start(scene, 1280, 720, frames: 10);
            }
            foreach (var line in log.Messages(LogLevel.Error).Skip(before)) problems.Add($"{scene}: tap on {path}: logged: {line}");
            // Objects of another scene are not collected; the next round returns to the scene
            // under test.
            if (host.Loop.Scenes.ActiveSceneName != scene) continue;
            foreach (var p in Tappables(host.Loop))
                if (seen.Add(p))
                {
                    queue.Enqueue(p);
                    // The route grows by one tap per level: if A brings up B and B brings up C,
                    // then C's route is A, B. Only the first sighting sets it, as seen.Add refuses
                    // repeats.
                    route[p] = route[path].Append(path).ToList();
                }
        }
        found = seen.Count;
        return problems;
    }
}

[Collection(EngineCollection.Name)]
public class TapPassTests
{
    readonly Xunit.Abstractions.ITestOutputHelper output;

    public TapPassTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    public static TheoryData<string> Scenes()
    {
        var d = new TheoryData<string>();
        foreach (var s in new Platform.Content.ContentSceneProvider(Repo.Content()).Scenes) d.Add(s);
        return d;
    }

    [Theory, MemberData(nameof(Scenes))]
    public void Tapping_every_tappable_object_once_logs_no_error(string scene)
    {
        using var scenes = new SceneHost();
        var problems = TapPass.Run(scenes, scene, out int tapped, out int found);
        output.WriteLine($"{scene}: {tapped} of {found} tappable objects tapped");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_button_into_a_missing_scene_fails_the_pass()
    {
        using var scenes = new SceneHost("tests/Kelumi.Tests/Content/Lint/Fixtures");
        var problems = TapPass.Run(scenes, "TapIntoNowhere", out int tapped, out _);
        // Shows that the pass does catch errors: the one tap must give problems, all from logged
        // lines rather than exceptions, and one must name the missing scene.
        Assert.Equal(1, tapped);
        Assert.NotEmpty(problems);
        Assert.All(problems, p => Assert.Contains("tap on Canvas/ToNowhere: logged:", p));
        Assert.Contains(problems, p => p.Contains("'Nowhere'"));
    }
}
