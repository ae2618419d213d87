/*
 * Checks how the engine brings its systems up, tells them about frames and scenes, and passes
 * messages on. The lifecycle tests build a headless host with EngineBuild, whose probe systems
 * note each call in a list as "tag:what", and compare that list with the expected order. The
 * messenger is tried both alone and through the engine's global event methods. The engine instance
 * is shared by the whole class, so it is reset around each test and these tests run one at a time.
 */
using Platform.Scene;
using Tarvolen.Core;
using Tarvolen.Generic;

namespace Tarvolen.Tests.Engine;

[Collection(EngineCollection.Name)]
public sealed class EngineTests : IDisposable
{
    readonly List<string> journal = new();

    /// <summary>
    /// xUnit creates a new object for each test, so this and Dispose enclose every test, and the
    /// journal starts empty.
    /// </summary>
    public EngineTests() => TarvEngine.ResetInstance();
    public void Dispose() => TarvEngine.ResetInstance();

    /// <summary>
    /// Called anew on each load of its scene, so loading that scene again brings another engine
    /// object that writes to the same journal.
    /// </summary>
    SceneObject ThreeSystems() => EngineBuild.Engine(
        EngineBuild.System<ProbeSystem>(journal, "a"),
        EngineBuild.System<ProbeSystem>(journal, "b"),
        EngineBuild.System<ProbeSystem>(journal, "c"));

    [Fact]
    public void Systems_are_initialised_in_order_seeing_only_earlier_ones_then_started_then_told_the_first_scene()
    {
        var host = EngineBuild.Host(("Menu", () => new[] { ThreeSystems() }));
        host.Start("Menu");

        Assert.Equal(new[] { "a:init", "b:init", "c:init", "a:start", "b:start", "c:start", "a:scene0", "b:scene0", "c:scene0" }, journal);
        var systems = TarvEngine.Instance!.Systems.Cast<ProbeSystem>().ToArray();
        // Each system is added to the list only after its own init, so they count 0, 1 and 2. By
        // the time of the start calls all three are there.
        Assert.Equal(new[] { 0, 1, 2 }, systems.Select(s => s.SystemsSeenAtInit));
        Assert.All(systems, s => Assert.Equal(3, s.SystemsSeenAtStart));
        // Systems live under the engine object, which survives loads.
        Assert.All(systems, s => Assert.Same(TarvEngine.Instance.Owner, s.Owner.Parent));
        Assert.True(TarvEngine.Instance.Owner.SurvivesLoads);

        journal.Clear();
        host.Step(2);
        Assert.Equal(new[] { "a:update", "b:update", "c:update", "a:update", "b:update", "c:update" }, journal);
    }

    [Fact]
    public void A_second_engine_object_removes_itself_and_the_live_systems_get_one_scene_change()
    {
        var secondJournal = new List<string>();
        var host = EngineBuild.Host(
            ("Menu", () => new[] { ThreeSystems() }),
            ("Aisle", () => new[] { EngineBuild.Engine(EngineBuild.System<ProbeSystem>(secondJournal, "x")), new SceneObject("Floor") }));
        host.Start("Menu");
        var engine = TarvEngine.Instance!;
        var systems = engine.Systems.ToArray();

        journal.Clear();
        host.Loop.Scenes.LoadScene("Aisle");
        host.Step(); // the load happens at the end of this frame
        // Aisle is second in the build list, hence index 1. The change comes after that frame's
        // updates, since the load waits for the end of the frame.
        Assert.Equal(new[] { "a:update", "b:update", "c:update", "a:scene1", "b:scene1", "c:scene1" }, journal);

        host.Step();
        Assert.Same(engine, TarvEngine.Instance);
        Assert.Equal(systems, engine.Systems);
        // The second engine's system was never initialised, started or updated.
        Assert.Empty(secondJournal);
        // Inactive objects are searched too, so a second engine that was merely switched off would
        // be found.
        Assert.Single(host.Loop.FindAll<TarvEngine>(includeInactive: true));
        Assert.Equal(2, host.Loop.Roots.Count); // the live engine and the new scene's floor

        // Loading the same scene again still gives exactly one change per load.
        journal.Clear();
        host.Loop.Scenes.LoadScene("Menu");
        host.Step();
        // The reloaded scene holds an engine with its own system "a"; had that one come alive, the
        // count would be higher.
        Assert.Equal(1, journal.Count(j => j == "a:scene0"));
    }

    [Fact]
    public void GetSystem_answers_the_first_system_of_a_type_and_a_derived_one_for_its_base()
    {
        var host = EngineBuild.Host(("Menu", () => new[]
        {
            EngineBuild.Engine(
                EngineBuild.System<ProbeSystem>(journal, "plain"),
                EngineBuild.System<DerivedProbeSystem>(journal, "derived"),
                EngineBuild.System<BaseProbeSystem>(journal, "base")),
        }));
        host.Start("Menu");
        var engine = TarvEngine.Instance!;

        // The list is searched in order, so the derived system wins although one of exactly the
        // asked type comes later.
        Assert.Equal("derived", engine.GetSystem<BaseProbeSystem>()!.Tag);
        Assert.Equal("derived", engine.GetSystem<DerivedProbeSystem>()!.Tag);
        Assert.Equal("plain", engine.GetSystem<ProbeSystem>()!.Tag);
        Assert.Equal("plain", ((ProbeSystem)engine.GetSystem<ISystem>()!).Tag);
        Assert.Null(engine.GetSystem<Serialization.GamePersisters>());
    }

    /// <summary>
    /// Ints are summed, so a double delivery of 5 would give 10. The prefix Generic is needed
    /// because System has an IObserver&lt;T&gt; of its own.
    /// </summary>
    sealed class Counter : Generic.IObserver<int>, Generic.IObserver<string>
    {
        public int Ints, Strings;
        public void ReceiveMessage(int ev) => Ints += ev;
        public void ReceiveMessage(string ev) => Strings++;
    }

    /// <summary>
    /// Names no message type, so it can be registered but receives nothing.
    /// </summary>
    sealed class Silent : IObserver { }

    [Fact]
    public void Messenger_delivers_by_message_type_once_per_observer()
    {
        var m = new CMessenger();
        var counter = new Counter();
        m.AddObserver(counter);
        m.AddObserver(counter);
        m.AddObserver(new Silent());

        m.BroadcastMessage(5);
        m.BroadcastMessage("hello");
        m.BroadcastMessage(2.5); // nobody listens to doubles
        Assert.Equal((5, 1), (counter.Ints, counter.Strings));

        m.RemoveObserver(counter);
        // Removing an observer that is no longer registered must pass without an error.
        m.RemoveObserver(counter);
        m.BroadcastMessage(5);
        Assert.Equal(5, counter.Ints);
    }

    /// <summary>
    /// Asks for object, the base of all message types, to show that a match needs the exact type
    /// and not just a convertible one.
    /// </summary>
    sealed class AnyObserver : Generic.IObserver<object>
    {
        public int Heard;
        public void ReceiveMessage(object ev) => Heard++;
    }

    [Fact]
    public void An_observer_hears_only_its_own_message_type_not_the_types_derived_from_it()
    {
        var m = new CMessenger();
        var any = new AnyObserver();
        m.AddObserver(any);
        m.BroadcastMessage("hello");
        m.BroadcastMessage(new List<int>());
        Assert.Equal(0, any.Heard);
        m.BroadcastMessage(new object());
        Assert.Equal(1, any.Heard);
    }

    [Fact]
    public void Engine_forwards_global_events_to_its_messenger()
    {
        var host = EngineBuild.Host(("Menu", () => new[] { EngineBuild.Engine() }));
        host.Start("Menu");
        var counter = new Counter();
        TarvEngine.Instance!.AddGlobalObserver(counter);
        TarvEngine.Instance.BroadcastGlobalEvent(3);
        TarvEngine.Instance.RemoveGlobalObserver(counter);
        // Broadcast after the removal, so the sum must stay at 3 and not reach 6.
        TarvEngine.Instance.BroadcastGlobalEvent(3);
        Assert.Equal(3, counter.Ints);
    }
}
