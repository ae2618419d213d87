using System.Numerics;
using Platform;
using Platform.Assets;
using Platform.Content;
using Platform.Hosting;
using Tarvolen.Core;

namespace Kelumi.Tests.Content;

/// <summary>
/// A child let loose on every scene of the build: seeded random taps, drags and two-finger drags,
/// headless, wherever the taps lead. Any exception or error log line fails, and so does managed
/// memory that grows from checkpoint to checkpoint. KELUMI_SOAK_LONG=1 runs ten times as many.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SoakTests
{
    const int Width = 1920, Height = 1080;

    public static int Actions => Environment.GetEnvironmentVariable("KELUMI_SOAK_LONG") is { Length: > 0 } and not "0" ? 20_000 : 2_000;

    /// <summary>The scenes of content/build.json, read afresh so that new scenes are covered without a change here.</summary>
    public static TheoryData<string> BuildScenes()
    {
        var data = new TheoryData<string>();
        foreach (var s in new ContentSceneProvider(Store).Scenes) data.Add(s);
        return data;
    }

    static ContentStore Store => ContentStore.FindDefault() ?? throw new InvalidOperationException("no content/build.json above " + AppContext.BaseDirectory);

    [Theory]
    [MemberData(nameof(BuildScenes))]
    public void Random_fingers_never_break_the_scene_or_leak(string scene)
    {
        var saves = Path.Combine(Path.GetTempPath(), "ksm-soak-" + Guid.NewGuid().ToString("N"));
        Tarvolen.Serialization.SaveFiles.Data = new Platform.IO.DataFiles(saves);
        var store = Store;
        Platform.Audio.Synth.ClipLibrary.UseContent(store, renderInBackground: false);
        using var log = Log.Capture();
        var memory = new List<long>();
        var scenesSeen = new List<int>(); // how many scenes had been visited at each checkpoint
        var sceneAt = new List<string>(); // the scene running at each checkpoint
        var visited = new HashSet<string>();
        int done = 0;
        try
        {
            TarvEngine.ResetInstance();
            var provider = new ContentSceneProvider(store);
            var host = new HeadlessHost(screenWidth: Width, screenHeight: Height, seed: HashCode(scene)); // the game's own dice replay too
            provider.Install(host.Loop);
            Assert.True(host.Start(scene), $"{scene} did not load");
            host.Step(5);

            var fingers = new RandomFingers(new Random(HashCode(scene)), host);
            int checkpoint = Actions / 5;
            for (; done < Actions; done++)
            {
                fingers.Act();
                visited.Add(host.Loop.Scenes.ActiveSceneName);
                if (log.Messages(LogLevel.Error).Any()) Assert.Fail(Report(scene, done, visited, log));
                if ((done + 1) % checkpoint == 0)
                {
                    memory.Add(ManagedBytes());
                    scenesSeen.Add(visited.Count);
                    sceneAt.Add(host.Loop.Scenes.ActiveSceneName);
                }
            }
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            throw new InvalidOperationException($"{scene}: after {done} random actions: {e.Message}\n{Report(scene, done, visited, log)}", e);
        }
        finally
        {
            TarvEngine.ResetInstance();
            try { if (Directory.Exists(saves)) Directory.Delete(saves, true); } catch (IOException) { }
        }

        // The first fifth warms caches up, and so does the first visit to another scene (the fingers
        // may find the way out late); between checkpoints without such a visit, memory that rises
        // every time is a leak.
        // A scene holds more or less memory than another, so each checkpoint is compared with the
        // last one taken in the same scene.
        var steps = new List<long>();
        for (int i = 2; i < memory.Count; i++)
        {
            int j = i - 1;
            while (j >= 1 && sceneAt[j] != sceneAt[i]) j--;
            if (j >= 1 && scenesSeen[j] == scenesSeen[i]) steps.Add(memory[i] - memory[j]);
        }
        bool rising = steps.Count >= 2 && steps.All(d => d > 0);
        long growth = steps.Sum();
        Assert.False(rising && growth > 1 << 20,
            $"{scene}: managed memory kept growing: {string.Join(", ", memory.Select((m, i) => $"{m >> 10} KB in {sceneAt[i]}"))}");
    }

    static long ManagedBytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    /// <summary>A seed from the name that is the same on every run (string hashes are randomised per process).</summary>
    static int HashCode(string s)
    {
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h;
    }

    static string Report(string scene, int done, HashSet<string> visited, Log.LogCapture log) =>
        $"soak of {scene}, action {done}, scenes seen: {string.Join(", ", visited)}\n"
        + string.Join("\n", log.Messages(LogLevel.Error).Take(5));

    /// <summary>Taps, drags and two-finger drags at random places, with random pauses between them.</summary>
    sealed class RandomFingers(Random random, HeadlessHost host)
    {
        Vector2 Point() => new(random.Next(Width), random.Next(Height));

        public void Act()
        {
            int kind = random.Next(100);
            if (kind < 50) Tap();
            else if (kind < 85) Drag();
            else TwoFingers();
            host.Step(random.Next(0, 4) == 0 ? random.Next(10, 60) : random.Next(0, 3));
        }

        void Tap()
        {
            var p = Point();
            host.TouchDown(p);
            host.Step(random.Next(0, 3)); // 0: down and up within one frame
            host.TouchUp(p);
            host.Step();
        }

        void Drag()
        {
            Vector2 from = Point(), to = Point();
            int steps = random.Next(2, 12);
            host.TouchDown(from);
            host.Step();
            for (int i = 1; i <= steps; i++)
            {
                host.TouchMove(Vector2.Lerp(from, to, i / (float)steps));
                host.Step();
            }
            host.TouchUp(to);
            host.Step();
        }

        void TwoFingers()
        {
            Vector2 a0 = Point(), a1 = Point(), b0 = Point(), b1 = Point();
            int steps = random.Next(2, 12);
            host.TouchDown(a0, 0);
            host.TouchDown(b0, 1);
            host.Step();
            for (int i = 1; i <= steps; i++)
            {
                float t = i / (float)steps;
                host.TouchMove(Vector2.Lerp(a0, a1, t), 0);
                host.TouchMove(Vector2.Lerp(b0, b1, t), 1);
                host.Step();
            }
            // Lifted one after the other, in either order.
            if (random.Next(2) == 0) { host.TouchUp(a1, 0); host.Step(); host.TouchUp(b1, 1); }
            else { host.TouchUp(b1, 1); host.Step(); host.TouchUp(a1, 0); }
            host.Step();
        }
    }
}
