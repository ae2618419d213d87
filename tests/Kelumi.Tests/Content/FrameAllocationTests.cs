using TestSupport;

namespace Kelumi.Tests.Content;

/// <summary>Once a scene runs, its frames allocate nothing: every scene of the build, new ones included.</summary>
[Collection(EngineCollection.Name)]
public sealed class FrameAllocationTests
{
    public static TheoryData<string> BuildScenes()
    {
        var data = new TheoryData<string>();
        using var scenes = new SceneHost();
        foreach (var s in scenes.BuildScenes) data.Add(s);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuildScenes))]
    public void A_running_scene_allocates_nothing_per_frame(string scene)
    {
        using var scenes = new SceneHost();
        var host = scenes.Start(scene);
        int loads = 0;
        host.Loop.Scenes.SceneLoaded += _ => loads++;
        // Warm-up: the cover opens, intro tweens run, looping tweens come round once.
        host.RunSeconds(4f);
        var transition = scenes.Engine?.GetSystem<SceneTransition.SceneTransitionManager>();
        // Three windows of running frames (frames of a scene change are left out): a list that
        // grows once is not a per-frame allocation, so two of the three windows must be clean.
        var windows = new List<long>();
        long bytesInWindow = 0;
        int framesInWindow = 0;
        for (int i = 0; i < 1200 && windows.Count < 3; i++)
        {
            int loadsBefore = loads;
            bool changing = transition?.IsChanging == true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (changing || transition?.IsChanging == true || loads != loadsBefore) continue;
            bytesInWindow += bytes;
            if (++framesInWindow < 120) continue;
            windows.Add(bytesInWindow);
            bytesInWindow = 0;
            framesInWindow = 0;
        }
        Assert.True(windows.Count == 3, $"{scene}: too few frames ran without a scene change");
        Assert.True(windows.Count(w => w == 0) >= 2, $"{scene} allocates once running: {string.Join(", ", windows)} B in three windows of 120 frames");
    }
}
