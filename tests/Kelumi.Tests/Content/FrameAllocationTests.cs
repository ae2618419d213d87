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
        long total = 0;
        int measured = 0;
        for (int i = 0; i < 600 && measured < 240; i++)
        {
            int loadsBefore = loads;
            bool changing = transition?.IsChanging == true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A scene change loads a scene; that is not a running frame.
            if (changing || transition?.IsChanging == true || loads != loadsBefore) continue;
            total += bytes;
            measured++;
        }
        Assert.True(measured >= 120, $"{scene}: only {measured} frames ran without a scene change");
        Assert.True(total == 0, $"{scene} allocates {total} B in {measured} running frames ({(double)total / measured:0.#} B per frame)");
    }
}
