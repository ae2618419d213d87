/*
 * Times two unrelated effects that share only the game loop and the canvas it is given. Each
 * benchmark has its own setup, bound by Target, and both setups call Canvas() first because it
 * creates the loop that they and the benchmarks step. Both then run 300 frames, so that measuring
 * starts from a steady state.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Animation;
using Platform.Particles;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Benchmarks;

/// <summary>
/// Frames of the platform's other per-frame effects: a looping particle effect holding about 150
/// live particles, and 100 animators cross-fading between two looping states with clip events.
/// Neither may allocate once warm.
/// </summary>
[MemoryDiagnoser]
public class PhysicsParticleBenchmarks
{
    GameLoop loop = null!;

    /// <summary>
    /// The two transitions test opposite values of Swim, so an animator settles in the state its
    /// flag names. Only idle carries a clip event, halfway through its one-second loop.
    /// </summary>
    const string Controller = """
    { "parameters": [ { "name": "Swim", "type": "bool" } ],
      "layers": [ { "states": [
        { "name": "idle", "clip": { "name": "idle", "length": 1, "loop": true,
            "tracks": [ { "property": "position", "keys": [ { "t": 0, "v": [0, 0] }, { "t": 0.5, "v": [0, 20] }, { "t": 1, "v": [0, 0] } ] },
                        { "property": "alpha", "keys": [ { "t": 0, "v": 1 }, { "t": 1, "v": 0.5 } ] } ],
            "events": [ { "time": 0.5, "name": "bob" } ] } },
        { "name": "swim", "clip": { "name": "swim", "length": 0.5, "loop": true,
            "tracks": [ { "property": "rotation", "keys": [ { "t": 0, "v": -10 }, { "t": 0.5, "v": 10 } ] },
                        { "property": "scale", "keys": [ { "t": 0, "v": [1, 1] }, { "t": 0.5, "v": [1.1, 0.9] } ] } ] } } ],
        "transitions": [
          { "from": "idle", "to": "swim", "duration": 0.2, "conditions": [ { "parameter": "Swim", "mode": "true" } ] },
          { "from": "swim", "to": "idle", "duration": 0.2, "conditions": [ { "parameter": "Swim", "mode": "false" } ] } ] } ] }
    """;

    readonly List<Animator> animators = new();
    /// <summary>
    /// Runs on from the warm-up into the measured calls, so the switching pattern in
    /// FrameWithAnimators is not restarted.
    /// </summary>
    int frame;

    SceneObject Canvas()
    {
        loop = new GameLoop(1920, 1080);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        loop.AddRoot(canvas);
        return canvas;
    }

    [GlobalSetup(Target = nameof(FrameWithParticles))]
    public void SetupParticles()
    {
        var fx = new SceneObject("stars", Canvas()).AddComponent<ParticleEmitter>();
        // 100 births a second with lifetimes of 1 to 2 s, 1.5 s on average, hold about 150
        // particles, which stays under the cap of 200.
        fx.Rate = 100; fx.Looping = true; fx.LifetimeMin = 1; fx.LifetimeMax = 2; fx.MaxParticles = 200;
        fx.Gravity = new Vector2(0, -200); fx.Spread = 120; fx.EndSize = 10;
        loop.Step(1f / 60f);
        fx.Play();
        // Five seconds is longer than the longest lifetime, so by then births and deaths balance.
        for (int i = 0; i < 300; i++) loop.Step(1f / 60f);
    }

    [GlobalSetup(Target = nameof(FrameWithAnimators))]
    public void SetupAnimators()
    {
        var canvas = Canvas();
        var controller = AnimatorController.Parse("fish", Controller);
        int events = 0;
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("fish" + i, canvas);
            o.AddComponent<UiImage>();
            var a = o.AddComponent<Animator>();
            a.Controller = controller;
            // The handler only adds to a captured counter, so it allocates nothing itself when an
            // event fires.
            a.ClipEvent += (_, _) => events++;
            animators.Add(a);
        }
        for (int i = 0; i < 300; i++) FrameWithAnimators();
    }

    [Benchmark]
    public void FrameWithParticles() => loop.Step(1f / 60f);

    [Benchmark]
    public void FrameWithAnimators()
    {
        // Every 40 frames a tenth of them switch state, so cross-fades are always under way.
        if (++frame % 4 == 0)
        {
            // Groups take turns every 4 frames and the flag flips every 40: frames 4 to 36 set
            // groups 1 to 9 to true, frame 40 sets group 0 to false, frame 44 group 1 to false. A
            // 0.2 s fade lasts 12 frames, so about three groups, 30 animators, fade at once.
            int group = frame / 4 % 10;
            for (int i = group; i < animators.Count; i += 10) animators[i].SetBool("Swim", frame / 40 % 2 == 0);
        }
        loop.Step(1f / 60f);
    }
}
