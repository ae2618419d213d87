/*
 * Times how one event is delivered and compared across a tree of pretend objects. Setup builds the
 * tree and its receivers first, then points a game controller at the screen and runs its init and
 * start, and only then reads the sender from the controller's Objects. Broadcast sends the same
 * prebuilt event on each call, so creating it is not part of the cost.
 */
using BenchmarkDotNet.Attributes;
using Platform.Scene;
using Tarvolen;
using Tarvolen.Pretend;

namespace Kelumi.Benchmarks;

/// <summary>One event broadcast through a pretend scene of 500 objects with 5 receiving components each.</summary>
[MemoryDiagnoser]
public class PretendBroadcastBenchmarks
{
    sealed class Receiver : PtdComponentActive
    {
        public BaseReceiverEv[] m_receivers = Array.Empty<BaseReceiverEv>();
        public int Heard;

        /// <summary>
        /// The base handles the event before IsActive is read, so a change it makes to that flag
        /// already counts for this event. The first matching receiver ends the search, so one event
        /// raises Heard by at most one.
        /// </summary>
        public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
        {
            base.OnReceiveEvent(ev, scope);
            if (!IsActive) return false;
            for (int i = 0; i < m_receivers.Length; i++)
            {
                if (!m_receivers[i].Matches(ev, scope, false)) continue;
                Heard++;
                return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Indexed by the component number k in Setup, so its length must cover the five receivers of
    /// each object.
    /// </summary>
    static readonly ComparisonType[] Kinds =
        { ComparisonType.Match, ComparisonType.Contain, ComparisonType.StartsWith, ComparisonType.EndsWith, ComparisonType.Match };

    PtdGameController controller = null!;
    PtdObject sender = null!;
    readonly BaseSenderEv ev = new("counter_17", "ev_check_apple");

    [Params(500)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        Platform.Log.SetSink(new NullSink());
        var screen = new SceneObject("MainScreen");
        // Objects 0 to 9 all sit directly on the screen. From 10 on, each multiple of ten does
        // too, and the nine after it go under the screen's newest child: 11 to 19 under 10.
        for (int i = 0; i < Objects; i++)
        {
            // Every tenth object is a group holding the next nine, so all three scopes occur.
            var parent = i % 10 == 0 || i < 10 ? screen : screen.GetChild(screen.ChildCount - 1);
            var o = new SceneObject("obj" + i, parent);
            o.AddComponent<PtdObject>();
            for (int k = 0; k < 5; k++)
            {
                var r = o.AddComponent<Receiver>();
                r.m_activateEvs = new[] { new ActivatorEv { m_type = EventScope.Global, m_eventId = "ev_switch_" + k, m_flag = true } };
                r.m_receivers = new[]
                {
                    new BaseReceiverEv
                    {
                        // The ids mix hits and misses against ev_check_apple: "check" is contained
                        // in it and "ev_check_" starts it, while "ev_other" and "pear" fail. The
                        // id for k = 4 differs from it only in case.
                        m_type = (EventScope)(k % 3), m_compareEvType = Kinds[k], m_compareSenderType = ComparisonType.StartsWith,
                        m_eventId = k == 4 ? "EV_CHECK_APPLE" : k == 1 ? "check" : k == 2 ? "ev_check_" : k == 3 ? "pear" : "ev_other",
                        m_senderId = "counter",
                    },
                };
            }
        }
        controller = new SceneObject("GameController").AddComponent<PtdGameController>();
        controller.m_mainScreen = screen;
        controller.InitSceneController(null!);
        controller.StartSceneController(null!);
        sender = controller.Objects[0];
    }

    [Benchmark(Description = "broadcast one event to 500 objects × 5 receivers")]
    public void Broadcast() => controller.BroadcastEvent(sender, ev);

    sealed class NullSink : Platform.ILogSink
    {
        public void Write(Platform.LogLevel level, string message) { }
    }
}
