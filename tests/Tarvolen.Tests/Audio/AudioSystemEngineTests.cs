/*
 * Runs the audio system inside a whole engine host, rather than on the bare rig, to check what
 * depends on scene loading and on the engine's own frame loop. Each test class saves the
 * process-wide audio device, puts in its own and resets the engine singleton, then undoes both in
 * Dispose. The first class uses the recording fake device, so a test can ask which clips are
 * sounding. The second uses the null device and can judge only by the state of the pooled players.
 */
using Platform.Audio;
using Platform.Scene;
using Tarvolen.Audio;
using Tarvolen.Core;
using Tarvolen.Tests.Engine;

namespace Tarvolen.Tests.Audio;

[Collection(AudioCollection.Name)]
public sealed class AudioSystemEngineTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the device that was set
    /// before the swap below.
    /// </summary>
    readonly IAudioDevice previous = AudioSource.Device;
    readonly FakeAudioDevice device = new();

    public AudioSystemEngineTests()
    {
        AudioSource.Device = device;
        TarvEngine.ResetInstance();
    }

    public void Dispose()
    {
        AudioSource.Device = previous;
        TarvEngine.ResetInstance();
    }

    /// <summary>
    /// Handed to the engine builder as a factory. It sets only clips, pool size and playlists and
    /// leaves initialisation to the engine's start, unlike AudioRig, which calls InitSystem itself.
    /// </summary>
    static SceneObject AudioSystemObject()
    {
        var clips = AudioRig.Clips(("long", 5f), ("a", 1f), ("b", 1f));
        var root = new SceneObject("AudioSystem");
        root.AddComponent<AudioSystem>();
        var sfxObject = new SceneObject("Sfx");
        sfxObject.SetParent(root, false);
        var sfx = sfxObject.AddComponent<SfxManager>();
        sfx.Clips = clips;
        // Only the size is given here; the test later finds m_sources with four entries, so the
        // manager builds the pool during initialisation.
        sfx.m_poolSize = 4;
        var bgmObject = new SceneObject("Bgm");
        bgmObject.SetParent(root, false);
        var bgm = bgmObject.AddComponent<BgmManager>();
        bgm.Clips = clips;
        bgm.m_sourceSound = SfxManager.CreatePool(bgmObject, 1)[0];
        bgm.m_bgms =
        [
            new BgmLevelsData(new BgmLevelData("a", -1, false, 1f)),
            new BgmLevelsData(new BgmLevelData("b", -1, true, 1f)),
        ];
        return root;
    }

    [Fact]
    public void Sounds_survive_a_scene_load_and_the_music_follows_the_scene_index()
    {
        // The order of the scenes picks the music: Menu has index 0 and gets playlist "a", Aisle
        // has index 1 and gets playlist "b".
        var host = EngineBuild.Host(
            ("Menu", () => new[] { EngineBuild.Engine(AudioSystemObject) }),
            ("Aisle", () => new[] { new SceneObject("Floor") }));
        void Frames(int n) => host.Step(n);
        host.Start("Menu");
        var audio = TarvEngine.Instance!.GetSystem<AudioSystem>()!;
        var sfx = audio.SfxManager!;
        Assert.Equal(4, sfx.m_sources.Length);
        Frames(2);
        Assert.NotNull(device.Sounding("a"));

        sfx.PlaySound("long", -1);
        Frames(2);
        host.Loop.Scenes.LoadScene("Aisle");
        Frames(90);
        Assert.True(sfx.IsSoundPlaying("long"));
        // Track "a" was set to play endlessly (-1), so it is gone only because the scene change
        // replaced it.
        Assert.Null(device.Sounding("a"));
        Assert.NotNull(device.Sounding("b"));
        Assert.Same(audio, TarvEngine.Instance!.GetSystem<AudioSystem>());
    }
}

/// <summary>A headless run on the silent device: sounds keep frame time as in the window.</summary>
[Collection(AudioCollection.Name)]
public sealed class HeadlessSoundTests : IDisposable
{
    readonly IAudioDevice previous = AudioSource.Device;

    public HeadlessSoundTests()
    {
        AudioSource.Device = new NullAudioDevice();
        TarvEngine.ResetInstance();
    }

    public void Dispose()
    {
        AudioSource.Device = previous;
        TarvEngine.ResetInstance();
    }

    [Fact]
    public void One_shot_sounds_end_and_free_their_pooled_players()
    {
        var host = EngineBuild.Host(("Menu", () => new[]
        {
            EngineBuild.Engine(() =>
            {
                var root = new SceneObject("AudioSystem");
                root.AddComponent<AudioSystem>();
                var sfxObject = new SceneObject("Sfx");
                sfxObject.SetParent(root, false);
                var sfx = sfxObject.AddComponent<SfxManager>();
                sfx.Clips = AudioRig.Clips(("a", 1f), ("b", 0.5f));
                sfx.m_poolSize = 2;
                return root;
            }),
        }));
        host.Start("Menu");
        host.Step();
        var sfx = TarvEngine.Instance!.GetSystem<AudioSystem>()!.SfxManager!;
        sfx.PlaySound("a");
        sfx.PlaySound("b");
        host.Step();
        Assert.Equal(2, sfx.m_sources.Count(s => s.IsInUse));

        // After about 0.75 s the 0.5 s clip "b" has ended while the 1 s clip "a" goes on; the next
        // 0.5 s takes the total past 1 s and ends "a" too.
        host.RunSeconds(0.75f);
        Assert.Equal((false, true), (sfx.IsSoundPlaying("b"), sfx.IsSoundPlaying("a")));
        host.RunSeconds(0.5f);
        Assert.DoesNotContain(sfx.m_sources, s => s.IsInUse);

        // Freed players take new sounds: a third and fourth sound both play.
        sfx.PlaySound("b");
        // The pool has two players, so two plays of the same clip both fit only if both players
        // were freed.
        sfx.PlaySound("b");
        host.Step();
        Assert.Equal(2, sfx.m_sources.Count(s => s.IsInUse));
    }
}
