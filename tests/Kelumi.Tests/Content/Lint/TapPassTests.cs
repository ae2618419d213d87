using Platform;
using Platform.Input;
using Platform.Scene;
using SceneTransition;
using TestSupport;

namespace Kelumi.Tests.Content.Lint;

/// <summary>
/// Every tappable object of every scene of the build, tapped once as a child would: no tap may
/// end in an exception or an error-level log line. A tap that leads into another scene is
/// followed there, then the scene is started afresh for the next tap.
/// </summary>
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

    /// <summary>Objects a tap reaches: active, with something that hears the pointer.</summary>
    static List<string> Tappables(GameLoop loop) =>
        loop.Roots.SelectMany(r => r.GetComponentsInChildren<Component>())
            .Where(c => c is IPointerClickReceiver or IPointerDownReceiver or Tarvolen.Pretend.PtdTappable)
            .Select(c => c.Owner).Where(o => o.ActiveInHierarchy).Select(o => o.Path).Distinct().ToList();

    [Theory, MemberData(nameof(Scenes))]
    public void Tapping_every_tappable_object_once_logs_no_error(string scene)
    {
        using var scenes = new SceneHost();
        using var log = Log.Capture();
        var problems = new List<string>();
        var host = scenes.Start(scene, 1280, 720, frames: 10);
        // Objects that a tap brings up (a settings panel's buttons) join the queue, each once.
        var paths = Tappables(host.Loop);
        var queue = new Queue<string>(paths);
        var seen = paths.ToHashSet();
        // The taps that brought an object up, replayed in a fresh scene when it is not up now.
        var route = paths.ToDictionary(p => p, _ => new List<string>());
        int tapped = 0;
        while (queue.Count > 0)
        {
            var path = queue.Dequeue();
            if (host.Loop.Scenes.ActiveSceneName != scene) host = scenes.Start(scene, 1280, 720, frames: 10);
            var target = host.Loop.Find(path);
            if (target == null || !target.ActiveInHierarchy)
            {
                host = scenes.Start(scene, 1280, 720, frames: 10);
                foreach (var step in route[path])
                {
                    if (host.Loop.Find(step) is { ActiveInHierarchy: true } o) host.Tap(o);
                    host.Step(20);
                }
                target = host.Loop.Find(path);
                if (target == null || !target.ActiveInHierarchy) continue;
            }
            int before = log.Messages(LogLevel.Error).Count();
            tapped++;
            try
            {
                host.Tap(target);
                host.Step(20);
                host.RunUntil(() => scenes.System<SceneTransitionManager>()?.IsChanging != true, 600);
                host.Step(5);
            }
            catch (Exception e)
            {
                problems.Add($"{scene}: tap on {path}: {e.GetType().Name}: {e.Message}");
                host = scenes.Start(scene, 1280, 720, frames: 10);
            }
            foreach (var line in log.Messages(LogLevel.Error).Skip(before)) problems.Add($"{scene}: tap on {path}: logged: {line}");
            if (host.Loop.Scenes.ActiveSceneName != scene) continue;
            foreach (var p in Tappables(host.Loop))
                if (seen.Add(p))
                {
                    queue.Enqueue(p);
                    route[p] = route[path].Append(path).ToList();
                }
        }
        output.WriteLine($"{scene}: {tapped} of {seen.Count} tappable objects tapped");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
