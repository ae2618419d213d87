using BenchmarkDotNet.Attributes;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Pretend;

namespace Kelumi.Benchmarks;

/// <summary>
/// One frame of a pretend scene in which a toy was dropped onto nothing: its collision check stays
/// pending and is tried again every frame, so the frame must not allocate.
/// </summary>
[MemoryDiagnoser]
public class PretendFrameBenchmarks
{
    sealed class Collider : PtdComponentActive, ICollider
    {
        public List<ColliderData> Colliders { get; } = new();
        public bool ShouldCollide(OnCollideData collideData) => true;
    }

    PtdGameController controller = null!;

    [Params(50)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        Platform.Log.SetSink(new NullSink());
        var screen = new SceneObject("MainScreen");
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("toy" + i, screen);
            o.Rect.SetSize(new System.Numerics.Vector2(40, 40));
            // Side by side and far apart: every toy is a candidate of none of the others.
            o.Rect.AnchoredPosition = new System.Numerics.Vector2(i * 200, 0);
            o.AddComponent<PtdObject>();
            var c = o.AddComponent<Collider>();
            c.Colliders.Add(new ColliderData { m_id = "body", m_area = o.Rect });
        }
        controller = new SceneObject("GameController").AddComponent<PtdGameController>();
        controller.m_mainScreen = screen;
        controller.InitSceneController(null!);
        controller.StartSceneController(null!);
        for (int i = 0; i < 3; i++) controller.ProcessComponentInteraction(controller.Objects[i]);
    }

    [Benchmark(Description = "frame with three pending collision checks, 50 objects")]
    public void Frame() => controller.UpdateSceneController(1f / 60f);

    sealed class NullSink : Platform.ILogSink
    {
        public void Write(Platform.LogLevel level, string message) { }
    }
}
