using Platform;
using Platform.Assets;
using Platform.Content;
using Platform.Hosting;
using SceneTransition;
using Tarvolen.Core;

using Kelumi.Tests;
using TestSupport;

namespace Kelumi.Tests.Content;

/// <summary>The shipped transition demo: the authored cover closes, the other scene loads and the cover opens.</summary>
[Collection(EngineCollection.Name)]
public class TransitionSceneTests
{
    [Fact]
    public void The_demo_scenes_change_into_each_other_through_the_doors_and_the_black_screen()
    {
        using var log = Log.Capture();
        using var scenes = new SceneHost();
        var host = scenes.Start("TransitionA", frames: 0);

        var engine = scenes.Engine!;
        var transition = engine.GetSystem<SceneTransitionManager>()!;
        var view = transition.m_view!;
        Assert.NotNull(engine.GetSystem<Tarvolen.Serialization.GamePersisters>());
        Assert.False(view.Owner.ActiveSelf);

        // The star changes scene by itself after 4 s: doors close (intro), B loads, doors open.
        Assert.True(host.RunUntil(() => transition.IsChanging, 400));
        Assert.True(host.RunUntil(() => host.Loop.Scenes.ActiveSceneName == "TransitionB", 120));
        Assert.Equal(0f, view.m_left!.AnchoredPosition.X);
        Assert.True(host.RunUntil(() => !transition.IsChanging, 240));
        Assert.False(view.Owner.ActiveSelf);
        Assert.Same(engine, scenes.Engine);

        // Back to A through the black screen.
        Assert.True(host.RunUntil(() => transition.IsChanging, 400));
        Assert.True(transition.IsBlackScreen());
        Assert.True(host.RunUntil(() => host.Loop.Scenes.ActiveSceneName == "TransitionA", 120));
        Assert.True(host.RunUntil(() => !transition.IsChanging, 240));
        Assert.False(transition.IsBlackScreen());
        Assert.Single(host.Loop.FindAll<TarvEngine>(includeInactive: true));
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}
