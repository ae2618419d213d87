/*
 * Checks how the music manager picks, repeats, fades and stops tracks, using AudioRig with a fake
 * device that counts every play. A test announces a scene with OnChangeScene, advances time with
 * Step, Run or RunUntil, then reads the play counts, the sounding voice and the manager's volume
 * and track index. The clips are one or two seconds long, so the expected counts and times follow
 * from simple sums over 1/60 s frames.
 */
using Platform.Scene;
using Tarvolen.Audio;

namespace Tarvolen.Tests.Audio;

[Collection(AudioCollection.Name)]
public class BgmManagerTests
{
    /// <summary>
    /// The position in this array is the scene index. Scenes 0 and 1 have music, scene 2 has an
    /// empty playlist and scene 3 a null track list.
    /// </summary>
    static AudioRig Rig() => new(playlists:
    [
        new BgmLevelsData(new BgmLevelData("a", 1, false, 1f)),
        new BgmLevelsData(new BgmLevelData("b", 1, false, 1f), new BgmLevelData("c", 2, true, 2f)),
        new BgmLevelsData(),
        new BgmLevelsData { m_bgmLevels = null! },
    ]);

    [Fact]
    public void A_one_track_playlist_replays_its_track_and_the_same_scene_index_does_not_restart_it()
    {
        using var rig = Rig();
        rig.System.OnChangeScene(0);
        rig.Step();
        Assert.Equal(1, rig.Device.Plays("a"));
        // Track "a" lasts 1 s, so its second play starts at about 1 s and would end at about 2 s.
        // The further 0.2 s stops at about 1.7 s, so a third play there could only come from a
        // restart.
        rig.Run(1.5f);
        Assert.Equal(2, rig.Device.Plays("a"));
        rig.System.OnChangeScene(0);
        rig.Run(0.2f);
        Assert.Equal(2, rig.Device.Plays("a"));
        Assert.Equal(0, rig.Bgm!.BgmCount);
    }

    [Fact]
    public void A_new_playlist_fades_the_old_track_out_at_rate_1_then_starts_at_full_volume()
    {
        using var rig = Rig();
        rig.System.OnChangeScene(0);
        rig.Run(0.3f);
        rig.System.OnChangeScene(1);
        float took = rig.RunUntil(() => rig.Device.Plays("b") > 0);
        // After 0.3 s the track has 0.7 s left, less than the 1 s that a full fade at rate 1
        // takes, so the end of the track sets the wait.
        Assert.InRange(took, 0.6f, 0.85f); // the old track (1 s) ran out while fading
        Assert.Null(rig.Device.Sounding("a"));
        // The fade left the player silent; a track without fade-in must still be heard.
        Assert.Equal(1f, rig.Device.Sounding("b")!.Volume);
        Assert.Equal(1f, rig.Bgm!.Volume);
    }

    [Fact]
    public void A_full_cross_fade_lasts_one_second_at_rate_1()
    {
        using var rig = new AudioRig(playlists:
        [
            new BgmLevelsData(new BgmLevelData("menu", -1, false, 1f)),
            new BgmLevelsData(new BgmLevelData("b", 1, false, 1f)),
        ]);
        rig.System.OnChangeScene(0);
        rig.Run(0.5f);
        rig.System.OnChangeScene(1);
        float took = rig.RunUntil(() => rig.Device.Plays("b") > 0);
        // The 2 s clip "menu" still has 1.5 s to go, so here the fade itself sets the wait: volume
        // 1 falling at 1 per second takes 1 s.
        Assert.InRange(took, 0.95f, 1.1f);
        Assert.Null(rig.Device.Sounding("menu"));
        Assert.Equal(1f, rig.Device.Sounding("b")!.Volume);
    }

    [Fact]
    public void The_playlist_moves_on_after_each_tracks_plays_and_wraps_around()
    {
        using var rig = Rig();
        rig.System.OnChangeScene(1);
        rig.RunUntil(() => rig.Device.Plays("c") > 0);
        Assert.Equal(1, rig.Device.Plays("b"));
        Assert.Equal(1, rig.Bgm!.BgmCount);
        // Compared to one decimal place, because a frame of fade-in may already have passed: 2 /
        // 60 is about 0.03, which rounds to 0.
        Assert.Equal(0f, rig.Device.Sounding("c")!.Volume, 1); // fades in at 2 units per second
        // At 2 units per second full volume is reached after 0.5 s, so 0.6 s is enough, and the
        // volume must stop at 1 and not reach 1.2.
        rig.Run(0.6f);
        Assert.Equal(1f, rig.Bgm.Volume);
        rig.RunUntil(() => rig.Device.Plays("b") == 2);
        Assert.Equal(2, rig.Device.Plays("c"));
        Assert.Equal(0, rig.Bgm.BgmCount);
    }

    /// <summary>
    /// Scenes 2 and 3 have a playlist entry without tracks, while 9 and -1 lie outside the array.
    /// The two kinds differ once the current track ends: the first leaves silence, the second
    /// leaves scene 0's playlist running.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(9)]
    [InlineData(-1)]
    public void Empty_missing_or_out_of_range_playlists_keep_the_current_music(int scene)
    {
        using var rig = Rig();
        rig.System.OnChangeScene(0);
        rig.Step();
        rig.System.OnChangeScene(scene);
        rig.Run(0.3f);
        Assert.NotNull(rig.Device.Sounding("a"));
        rig.Run(3f);
        if (scene is 2 or 3)
        {
            // The track runs out; nothing follows and nothing throws.
            Assert.Equal(1, rig.Device.Plays("a"));
            Assert.DoesNotContain(rig.Device.Voices, v => !v.Stopped);
        }
        else Assert.True(rig.Device.Plays("a") >= 3, "scene 0's playlist carries on");
    }

    [Fact]
    public void Stop_silences_the_music_until_the_next_new_playlist()
    {
        using var rig = Rig();
        rig.System.OnChangeScene(0);
        rig.Step();
        rig.Bgm!.Stop();
        // Twice the length of the track, so a replay after Stop would show in the count.
        rig.Run(2f);
        Assert.Equal(1, rig.Device.Plays("a"));
        rig.System.OnChangeScene(1);
        // One frame is enough because no track is sounding that would have to fade out first.
        rig.Step();
        Assert.Equal(1, rig.Device.Plays("b"));
    }

    [Fact]
    public void The_system_collects_its_managers_below_it_inactive_ones_included()
    {
        using var rig = Rig();
        Assert.Equal(2, rig.System.Managers.Count);
        Assert.Same(rig.Sfx, rig.System.GetManager<SfxManager>());
        Assert.Same(rig.Bgm, rig.System.GetManager<BgmManager>());

        var root = new SceneObject("Audio2");
        var system = root.AddComponent<AudioSystem>();
        var hidden = new SceneObject("hidden");
        hidden.SetParent(root, false);
        // Deactivated before InitSystem runs, so the manager must be found and its pool built
        // although its object is inactive.
        hidden.SetActive(false);
        var sfx = hidden.AddComponent<SfxManager>();
        sfx.Clips = AudioRig.Clips(("x", 0.1f));
        sfx.m_poolSize = 2;
        system.InitSystem();
        Assert.Same(sfx, system.SfxManager);
        Assert.Equal(2, sfx.m_sources.Length);
        Assert.All(sfx.m_sources, s => Assert.False(s.IsInUse));
    }
}
