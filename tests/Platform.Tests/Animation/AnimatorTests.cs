/*
 * Checks the animator from JSON text to moving objects: parsing, transitions driven by parameters,
 * cross-fades, clip events, restarts and error reports. Rig builds a fish with a body child, gives
 * it a controller and steps a GameLoop by hand, so time advances by exact amounts. A test sets
 * parameters or calls Play or a cross-fade, steps the loop so the animator acts on it, then reads
 * the state, the pose or the recorded events. AnimatorContentTests does the same with controllers
 * and sprites loaded from a temporary content folder.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Assets;
using Platform.Scene;
using Platform.UI;

namespace Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Tracks without a path move the fish itself, those with "body" its child. Idle moves x from 0
    /// to 100 in one second, so x is 100 times the time into the clip; many expected numbers below
    /// rest on that. Walk names the swim clip without a length and so reuses the one idle defines,
    /// at double speed.
    /// </summary>
    const string Fish = """
    {
      "parameters": [
        { "name": "Captured", "type": "bool" },
        { "name": "Motion", "type": "float", "default": 0 },
        { "name": "Happy", "type": "trigger" }
      ],
      "layers": [ {
        "name": "Base", "defaultState": "idle",
        "states": [
          { "name": "idle", "clip": { "name": "swim", "length": 1, "loop": true,
              "tracks": [ { "property": "position", "keys": [ { "t": 0, "v": [0, 0] }, { "t": 1, "v": [100, 0] } ] } ],
              "events": [ { "time": 0.5, "name": "tick", "argument": "half" } ] } },
          { "name": "caught", "clip": { "name": "wriggle", "length": 0.5,
              "tracks": [ { "path": "body", "property": "alpha", "keys": [ { "t": 0, "v": 1 }, { "t": 0.5, "v": 0 } ] },
                          { "path": "body", "property": "scale", "keys": [ { "t": 0, "v": [1, 1] }, { "t": 0.5, "v": [2, 2] } ] } ] } },
          { "name": "happy", "clip": { "name": "jump", "length": 0.4,
              "tracks": [ { "path": "body", "property": "sprite", "keys": [ { "t": 0, "sprite": "fish/a" }, { "t": 0.2, "sprite": "fish/b" } ] },
                          { "property": "rotation", "keys": [ { "t": 0, "v": 0 }, { "t": 0.4, "v": 40 } ] } ] } },
          { "name": "walk", "speed": 2, "clip": { "name": "swim" } }
        ],
        "transitions": [
          { "from": "any", "to": "caught", "conditions": [ { "parameter": "Captured", "mode": "true" } ] },
          { "from": "caught", "to": "idle", "hasExitTime": true, "exitTime": 1, "duration": 0.2,
            "conditions": [ { "parameter": "Captured", "mode": "false" } ] },
          { "from": "idle", "to": "happy", "conditions": [ { "parameter": "Happy", "mode": "trigger" } ] },
          { "from": "happy", "to": "idle", "hasExitTime": true, "exitTime": 1 },
          { "from": "idle", "to": "walk", "conditions": [ { "parameter": "Motion", "mode": "greater", "threshold": 0.5 } ] }
        ]
      } ]
    }
    """;

    /// <summary>
    /// Kept in one static table so that tests can ask for the very same sprite instance on the
    /// image.
    /// </summary>
    static readonly Dictionary<string, Sprite> Sprites = new()
    {
        ["fish/a"] = new TextureSprite("fish/a", new PixelTexture(1, 1)),
        ["fish/b"] = new TextureSprite("fish/b", new PixelTexture(1, 1)),
    };

    /// <summary>
    /// Parses anew on each call; a test that needs two animators on one controller must pass the
    /// same object to both rigs.
    /// </summary>
    static AnimatorController Controller() => AnimatorController.Parse("fish", Fish, n => Sprites.GetValueOrDefault(n));

    sealed class Rig
    {
        public readonly GameLoop Loop = new();
        public readonly SceneObject Fish;
        public readonly SceneObject Body;
        public readonly Animator Animator;
        public readonly List<string> Events = new();

        /// <summary>
        /// The body gets its image before the first step, so alpha and sprite tracks have something
        /// to write to. The controller and the event handler are also in place by then, and the
        /// first update already runs with them.
        /// </summary>
        public Rig(AnimatorController? controller = null)
        {
            Fish = new SceneObject("fish", Loop);
            Body = new SceneObject("body", Fish);
            Body.AddComponent<UiImage>();
            Animator = Fish.AddComponent<Animator>();
            Animator.Controller = controller ?? Controller();
            // Recorded as clip:event:argument, for example "swim:tick:half".
            Animator.ClipEvent += (a, e) => Events.Add($"{e.Clip.Name}:{e.Name}:{e.Argument}");
            Loop.Step(0.0001f); // start, first update at ~0
        }

        public void Run(float seconds, float frame = 0.05f)
        {
            // The small margin stops rounding from adding a frame: ten additions of 0.05 may end
            // just under 0.5 and would otherwise allow an eleventh. A time that is no multiple of
            // the frame is rounded up, so 0.12 s runs three frames.
            for (float t = 0; t < seconds - 1e-4f; t += frame) Loop.Step(frame);
        }
    }

    [Fact]
    public void Parameters_drive_transitions_and_triggers_are_consumed()
    {
        var r = new Rig();
        var a = r.Animator;
        Assert.True(a.IsName("idle"));

        a.SetTrigger("Happy");
        r.Loop.Step(0.05f);
        Assert.True(a.IsName("happy"));
        // Taking the transition used the trigger up; if it stayed set, the fish would jump again
        // as soon as it was back in idle.
        Assert.False(a.IsTriggerSet("Happy"));
        r.Run(0.5f); // exit time 1 of a 0.4 s clip, no fade
        Assert.True(a.IsName("idle"));

        // A trigger reset before the next update does nothing.
        a.SetTrigger("Happy");
        a.ResetTrigger("Happy");
        r.Loop.Step(0.05f);
        Assert.True(a.IsName("idle"));

        // Below the threshold of 0.5 nothing happens; the value of 1 that follows is above it and
        // leads to walk.
        a.SetFloat("Motion", 0.4f);
        r.Loop.Step(0.05f);
        Assert.True(a.IsName("idle"));
        a.SetFloat("Motion", 1f);
        r.Loop.Step(0.05f);
        Assert.True(a.IsName("walk"));

        // Any-state transition, immediately; it does not re-enter itself while the bool stays true.
        a.SetBool("Captured", true);
        r.Loop.Step(0.05f);
        Assert.True(a.IsName("caught"));
        r.Run(0.3f);
        Assert.True(a.IsName("caught"));
        // 0.3 s of a 0.5 s clip. The frame that entered the state does not count towards it: one
        // more 0.05 s would give 0.7 and fail.
        Assert.Equal(0.6f, a.GetNormalizedTime(), 0.02f);

        // Exit time needs its condition too; then a 0.2 s cross-fade.
        r.Run(0.3f);
        // The clip is now 0.6 s in and past its exit time, but Captured is still true. Once it is
        // cleared, the next step leaves at once.
        Assert.True(a.IsName("caught"));
        a.SetBool("Captured", false);
        r.Loop.Step(0.05f);
        // During a fade the destination already counts as the current state.
        Assert.True(a.IsName("idle"));
        Assert.True(a.IsInTransition());
        r.Run(0.25f);
        Assert.False(a.IsInTransition());
    }

    [Fact]
    public void Pose_writes_tracks_and_blends_during_a_cross_fade()
    {
        var r = new Rig();
        var image = r.Body.GetComponent<UiImage>()!;
        // The last argument is a share of the clip, not seconds: half of the fade from 1 to 0
        // gives alpha 0.5. The tiny step writes the pose with hardly any time passing.
        r.Animator.Play("caught", 0, 0.5f);
        r.Loop.Step(0.0001f);
        Assert.Equal(0.5f, image.Color.A, 0.01f); // alpha goes to the picture without a group...
        var group = r.Body.AddComponent<AlphaGroup>();
        // Back to full alpha, so that a later write to the image instead of the group would show.
        image.Color = Color.White;
        r.Animator.Restart(); // ...and to the group, once a restart looks the objects up again
        r.Run(0.25f);
        // The restart went back to idle, and 0.25 s of its clip is x = 25.
        Assert.Equal(25, r.Fish.Rect.AnchoredPosition.X, 0.5f);

        r.Animator.Play("caught", 0, 0.5f);
        r.Loop.Step(0.0001f);
        Assert.Equal(0.5f, group.Alpha, 0.01f); // alpha goes to the group when there is one
        Assert.Equal(1f, image.Color.A);
        Assert.Equal(1.5f, r.Body.Rect.LocalScale.X, 0.01f);

        r.Animator.Play("happy");
        r.Loop.Step(0.1f);
        Assert.Same(Sprites["fish/a"], image.Sprite);
        r.Loop.Step(0.1f);
        // Sprite keys switch rather than blend, and the key at 0.2 s applies from exactly that
        // time. Rotation is blended: 0.2 of 0.4 s towards 40 is 20.
        Assert.Same(Sprites["fish/b"], image.Sprite);
        Assert.Equal(20, r.Fish.Rect.LocalRotation, 0.5f);

        // Half-way through a 0.5 s fade from rotation 20 towards the idle clip (no rotation track):
        // position comes from the destination only, weighted in from where the object is.
        r.Fish.Rect.AnchoredPosition = new Vector2(200, 0);
        r.Animator.CrossFadeInFixedTime("idle", 0.5f);
        r.Loop.Step(0.0001f);
        // The fade has barely begun, so its weight is near 0 and the object stays where it was
        // put.
        Assert.Equal(200, r.Fish.Rect.AnchoredPosition.X, 1f);
        r.Run(0.25f);
        // Linear in the fade's weight: half of the way from 200 to the idle clip's 25.
        Assert.Equal(112.5f, r.Fish.Rect.AnchoredPosition.X, 1f);
        // Happy was at 0.2 s and is now at 0.45 s, past its 0.4 s end, so it holds its last key of
        // 40.
        Assert.Equal(40, r.Fish.Rect.LocalRotation, 0.5f); // the source plays on (to its end) during the fade
        r.Run(0.5f);
        // 0.75 s after the fade began it is over, and idle alone gives 75.
        Assert.Equal(75, r.Fish.Rect.AnchoredPosition.X, 1f);
    }

    [Fact]
    public void Clip_events_fire_each_loop_and_instance_events_stay_with_their_animator()
    {
        // Both rigs share this one controller, so an event added through one animator would reach
        // the other if it were stored in the shared clip.
        var controller = Controller();
        var r = new Rig(controller);
        var other = new Rig(controller);
        // The swim clip serves two states but must be listed once; twice would record each of its
        // added events double. Times 0 and the full length are both accepted.
        foreach (var clip in r.Animator.Clips)
        {
            Assert.True(r.Animator.AddClipEvent(clip.Name, 0, "start", clip.Name));
            Assert.True(r.Animator.AddClipEvent(clip.Name, clip.Length, "complete", clip.Name));
        }
        // 5 s lies beyond the 1 s clip, so the event is refused with false.
        Assert.False(r.Animator.AddClipEvent("swim", 5f, "late"));
        r.Events.Clear();
        r.Animator.Play("idle");
        r.Run(2.2f);
        // 2.2 s is two whole loops and the start of a third, whose tick at 2.5 s is not reached.
        // Where loops meet, the end event comes before the next start.
        Assert.Equal(new[]
        {
            "swim:start:swim", "swim:tick:half", "swim:complete:swim",
            "swim:start:swim", "swim:tick:half", "swim:complete:swim",
            "swim:start:swim",
        }, r.Events);

        r.Events.Clear();
        r.Animator.SetBool("Captured", true); // holds it in the clip after its end
        r.Animator.Play("caught");
        r.Run(1f);
        // The run is twice the clip's 0.5 s, yet a clip that does not loop passes its start and
        // end once.
        Assert.Equal(new[] { "wriggle:start:wriggle", "wriggle:complete:wriggle" }, r.Events);

        other.Run(1.2f);
        // Events added through the first rig's animator must not appear here; only the tick from
        // the JSON may.
        Assert.All(other.Events, e => Assert.Contains(":tick:", e));
    }

    [Fact]
    public void Event_handlers_may_restart_the_animator_and_the_restart_resets_parameters()
    {
        var r = new Rig();
        var a = r.Animator;
        a.AddClipEvent("wriggle", 0.5f, "complete");
        int completes = 0;
        // Switching the animator off and on inside its own event restarts it while it is still
        // updating, and the cross-fade then picks a new state. The update must cope with that and
        // not fire the end event again.
        a.ClipEvent += (anim, e) =>
        {
            if (e.Name != "complete") return;
            completes++;
            anim.Enabled = false;
            anim.Enabled = true;
            anim.CrossFade("happy", 0.5f);
        };
        a.SetBool("Captured", true);
        // The first frame enters caught, ten more bring it to its 0.5 s end, and the twelfth
        // covers a sum that falls just short through rounding.
        r.Run(0.6f);
        Assert.Equal(1, completes);
        Assert.True(a.IsName("happy"));
        // The restart cleared the bool. Had it stayed true, the transition from any state would
        // pull the fish back to caught.
        Assert.False(a.GetBool("Captured"));
        // Looked up by clip name, not state name: "jump" is the clip of the state happy. An
        // unknown name gives 0.
        Assert.Equal(0.4f, a.GetClipLength("jump"));
        Assert.Equal(0f, a.GetClipLength("nope"));

        // Hiding and showing the object restarts the animator as well, back to the default state
        // at time 0 and without waiting for a step.
        r.Fish.SetActive(false);
        r.Fish.SetActive(true);
        Assert.True(a.IsName("idle"));
        Assert.Equal(0f, a.GetNormalizedTime());
    }

    [Fact]
    public void Random_start_puts_copies_out_of_step_once_per_entry()
    {
        // Parameters, transitions, the layer name and the default state are left out, so this also
        // shows that a controller may omit them.
        var json = """
        { "layers": [ { "states": [
            { "name": "bob", "randomStart": true, "clip": { "name": "bob", "length": 2, "loop": true } } ] } ] }
        """;
        var c = AnimatorController.Parse("bob", json);
        var times = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            // Fixed seeds 0, 1 and 2 make the three start times differ in the same way on every
            // run.
            var loop = new GameLoop { Random = new RandomSource(i) };
            var o = new SceneObject("o", loop);
            var a = o.AddComponent<Animator>();
            a.Controller = c;
            loop.Step(0.0001f);
            times.Add(a.GetNormalizedTime());
            a.Play("bob", 0, 0.25f); // same state again: left alone
            // A time given to Play is used as it is, with no new random offset, and can be read
            // before the next step.
            Assert.Equal(0.25f, a.GetNormalizedTime());
        }
        Assert.Equal(3, times.Distinct().Count());
    }

    /// <summary>
    /// Rows pair a faulty controller with the JSON path its error must name. Less obvious ones:
    /// "true" is no mode for a float, a clip with only a name must be defined elsewhere, a
    /// transition needs a condition or an exit time, and 1e39 is too large for a float.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "states": [ { "name": "a", "clip": { "name": "c", "length": 1 }, "colour": 1 } ] } ] }""", "$.layers[0].states[0].colour")]
    [InlineData("""{ "layers": [ { "defaultState": "b", "states": [ { "name": "a", "clip": { "name": "c", "length": 1 } } ] } ] }""", "$.layers[0].defaultState")]
    [InlineData("""{ "parameters": [ { "name": "p", "type": "float" } ], "layers": [ { "states": [ { "name": "a", "clip": { "name": "c", "length": 1 } } ], "transitions": [ { "from": "a", "to": "a", "conditions": [ { "parameter": "p", "mode": "true" } ] } ] } ] }""", "$.layers[0].transitions[0].conditions[0].mode")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "a", "clip": { "name": "c", "length": 1, "tracks": [ { "property": "skew", "keys": [] } ] } } ] } ] }""", "$.layers[0].states[0].clip.tracks[0].property")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "a", "clip": { "name": "c", "length": 1, "tracks": [ { "property": "scale", "keys": [ { "t": 0, "v": [1] } ] } ] } } ] } ] }""", "$.layers[0].states[0].clip.tracks[0].keys[0].v")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "a", "clip": { "name": "c", "length": 1, "tracks": [ { "property": "sprite", "keys": [ { "t": 0, "sprite": "missing" } ] } ] } } ] } ] }""", "$.layers[0].states[0].clip.tracks[0].keys[0].sprite")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "a", "clip": { "name": "c", "length": 1, "events": [ { "time": 2, "name": "e" } ] } } ] } ] }""", "$.layers[0].states[0].clip.events[0].time")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "a", "clip": { "name": "c" } } ] } ] }""", "$.layers[0].states[0].clip.name")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "a", "clip": { "name": "c", "length": 1 } } ], "transitions": [ { "from": "a", "to": "a" } ] } ] }""", "$.layers[0].transitions[0]")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "a", "clip": { "name": "c", "length": 1, "tracks": [ { "property": "rotation", "keys": [ { "t": 0, "v": 1e39 } ] } ] } } ] } ] }""", "$.layers[0].states[0].clip.tracks[0].keys[0].v")]
    [InlineData("""{ "layers": [ ] """, "not valid JSON")]
    public void Malformed_controllers_name_the_file_and_path(string json, string where)
    {
        // The lookup finds no sprite at all, which is what makes the "missing" row fail. The last
        // argument is the file name that must open the message.
        var e = Assert.Throws<AnimationFormatException>(() => AnimatorController.Parse("x", json, _ => null, "animation/x.json"));
        Assert.StartsWith("animation/x.json: ", e.Message);
        Assert.Contains(where, e.Message);
    }

    [Fact]
    public void Unknown_states_and_parameters_are_logged_and_ignored()
    {
        // Capturing starts before the rig is built, so a complaint during its setup would be seen.
        using var log = Log.Capture();
        var r = new Rig(); // the controller is set right after the component is added: no complaint
        Assert.Empty(log.Lines);
        Assert.False(r.Animator.Play("nope"));
        r.Animator.SetBool("Motion", true); // a float, not a bool
        r.Animator.SetTrigger("Missing");
        Assert.True(r.Animator.IsName("idle"));
        // One error for each of the three refused calls, and none of them changed the state.
        Assert.Equal(3, log.Messages(LogLevel.Error).Count());

        // Without any controller it says so once, however many frames pass.
        var bare = new SceneObject("bare", r.Loop).AddComponent<Animator>();
        r.Run(0.5f);
        // One more than before, although ten frames passed.
        Assert.Equal(4, log.Messages(LogLevel.Error).Count());
        Assert.Contains("bare", log.Messages(LogLevel.Error).Last());
        Assert.Equal("", bare.CurrentStateName);
    }
}

/// <summary>
/// xUnit creates a new instance for each test, so the constructor lays out a content folder
/// beforehand and Dispose removes it afterwards.
/// </summary>
public class AnimatorContentTests : IDisposable
{
    /// <summary>
    /// The random part keeps test runs going on at the same time out of each other's folder.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "kelumi-anim-" + Guid.NewGuid().ToString("N"));

    public AnimatorContentTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "animation"));
        Directory.CreateDirectory(Path.Combine(root, "art", "fish"));
        // A real PNG, since the sprite has to load from it; its path under art, without the
        // ending, is the name "fish/a" in the controller.
        File.WriteAllBytes(Path.Combine(root, "art", "fish", "a.png"), new PixelTexture(2, 2).EncodePng());
        File.WriteAllText(Path.Combine(root, "animation", "blink.json"), """
        { "layers": [ { "states": [ { "name": "on", "clip": { "name": "on", "length": 1,
            "tracks": [ { "property": "sprite", "keys": [ { "t": 0, "sprite": "fish/a" } ] } ] } } ] } ] }
        """);
        // Valid JSON with a number where the list of layers belongs, so the error comes from the
        // format check and names $.layers.
        File.WriteAllText(Path.Combine(root, "animation", "broken.json"), """{ "layers": 3 }""");
    }

    public void Dispose() => Directory.Delete(root, true);

    [Fact]
    public void Controllers_load_once_per_store_with_their_sprites_and_bad_files_are_logged()
    {
        var store = new ContentStore(root);
        var c = AnimatorController.Load(store, "blink");
        Assert.NotNull(c);
        // The second load must return the object the store already holds, not parse the file
        // again.
        Assert.Same(c, AnimatorController.Load(store, "blink"));
        var track = c!.Layers[0].States[0].Clip.Tracks[0];
        Assert.Equal(AnimatedProperty.Sprite, track.Property);

        var loop = new GameLoop();
        var o = new SceneObject("o", loop);
        var image = o.AddComponent<UiImage>();
        o.AddComponent<Animator>().Controller = c;
        loop.Step(0.01f);
        // The track holds the store's own sprite instance, so animation and other users of the
        // store share one picture.
        Assert.Same(store.LoadSprite("fish/a"), image.Sprite);

        using var log = Log.Capture();
        // A broken or missing file gives null and a logged error that names the file; Load does
        // not throw, so callers have to expect null.
        Assert.Null(AnimatorController.Load(store, "broken"));
        Assert.Null(AnimatorController.Load(store, "missing"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("animation/broken.json: $.layers"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("animation/missing.json"));
    }
}
