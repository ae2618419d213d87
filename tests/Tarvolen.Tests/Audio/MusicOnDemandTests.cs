/*
 * Checks sounds whose clip is still being rendered on a worker when they are played or stopped.
 * The constructor writes small sound descriptions to a temporary content folder and opens a clip
 * library on it with worker rendering on; Dispose deletes the folder. The tests issue their calls
 * first, then wait in Rendered for the clip, and only then step frames, because the player starts
 * a finished track during an update. The last test checks through a weak reference that a stopped
 * track can be collected.
 */
using Platform.Assets;
using Platform.Audio;
using Platform.Audio.Synth;

namespace Tarvolen.Tests.Audio;

/// <summary>Music rendered on a worker when a scene asks for it: the player is armed at once and starts the track once it is there.</summary>
[Collection(AudioCollection.Name)]
public sealed class MusicOnDemandTests : IDisposable
{
    /// <summary>
    /// The random part of the name gives each test instance its own folder, so deleting it cannot
    /// touch another test's content.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "music-on-demand-" + Guid.NewGuid().ToString("N"));
    readonly ClipLibrary clips;

    public MusicOnDemandTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "audio"));
        File.WriteAllText(Path.Combine(root, "audio", "tune.json"),
            """{ "loop": true, "length": 10, "sampleRate": 8000, "tracks": [ { "voice": { "wave": "triangle" }, "notes": "C5 E5 G5" } ] }""");
        File.WriteAllText(Path.Combine(root, "audio", "other.json"),
            """{ "loop": true, "length": 10, "sampleRate": 8000, "tracks": [ { "voice": { "wave": "sine" }, "notes": "G4 A4" } ] }""");
        File.WriteAllText(Path.Combine(root, "audio", "beep.json"), """{ "sounds": [ { "wave": "sine", "dur": 0.05 } ] }""");
        clips = ClipLibrary.FromContent(new ContentStore(root));
        clips.RenderMusicOnWorker = true;
    }

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// Blocks until the worker has finished the track and returns null if that takes over 30 s, so
    /// the callers' NotNull checks report a timeout.
    /// </summary>
    AudioClip? Rendered() => clips.Request("tune").Wait(TimeSpan.FromSeconds(30)) ? clips.Request("tune").Result : null;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_track_plays_from_the_first_update_after_its_render_as_a_ready_one_would(bool fadeIn)
    {
        using var rig = new AudioRig(clips: clips);
        rig.Sfx.PlaySound("tune", -1, 0, fadeIn);
        // Armed and counted as playing (a scene change does not start it twice), silent meanwhile.
        Assert.Equal(1, rig.InUse);
        Assert.True(rig.Sfx.IsSoundPlaying("tune"));
        Assert.Equal("tune", rig.Sfx.m_sources.Single(s => s.IsInUse).GetAudioName());
        Assert.NotNull(Rendered());
        rig.Step();
        var voice = rig.Device.Sounding("tune");
        Assert.NotNull(voice);
        Assert.Equal(!fadeIn, voice!.Loop); // an endless play without a fade-in loops on the device
        // With a fade-in the voice starts at 0 on its first update and rises from there.
        Assert.Equal(fadeIn ? 0f : 1f, voice.Volume);
        rig.Run(1f);
        Assert.Equal(1, rig.Device.Plays("tune"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stop_while_the_track_renders_is_never_heard_and_frees_the_player(bool fade)
    {
        using var rig = new AudioRig(clips: clips);
        rig.Sfx.PlaySound("tune", -1, 0.5f, true);
        rig.Sfx.StopAudioByName("tune", fade, 1f);
        // The render must be complete before frames run; otherwise a play count of 0 could just
        // mean that the clip was not ready yet.
        Assert.NotNull(Rendered());
        rig.Run(1f);
        Assert.Equal(0, rig.Device.Plays("tune"));
        Assert.Equal(0, rig.InUse);
        Assert.False(rig.Sfx.IsSoundPlaying("tune"));
    }

    [Fact]
    public void Effects_are_kept_but_a_stopped_track_goes_once_another_is_asked_for()
    {
        using var rig = new AudioRig(clips: clips);
        rig.Sfx.InitAudioManager();
        rig.Sfx.PlaySound("beep");
        Assert.Same(rig.Sfx.GetClip("beep"), rig.Sfx.GetClip("beep"));
        // Only the weak reference comes back, so this method holds no strong reference that would
        // keep the clip alive.
        var tune = Weakly(rig);
        rig.Sfx.StopAllAudio();
        Assert.NotNull(clips.Get("other")); // the library holds the last track asked for, no more
        // The second collection picks up objects whose finalizers ran after the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(Alive(tune));
    }

    /// <summary>
    /// Kept out of line so that the strong reference in the local "clip" ends with this call.
    /// Inlined, it could live on in the test's frame and keep the clip from being collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    WeakReference<AudioClip> Weakly(AudioRig rig)
    {
        rig.Sfx.PlaySound("tune", -1);
        var clip = Rendered()!;
        rig.Step();
        Assert.True(rig.Sfx.IsSoundPlaying("tune"));
        return new WeakReference<AudioClip>(clip);
    }

    /// <summary>
    /// Out of line for the same reason: TryGetTarget produces a strong reference, which stays in
    /// this frame.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static bool Alive(WeakReference<AudioClip> clip) => clip.TryGetTarget(out _);
}
