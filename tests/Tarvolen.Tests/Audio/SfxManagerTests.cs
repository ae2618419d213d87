/*
 * Checks sound playback through an AudioRig, which joins the manager under test to a device that
 * records what it was asked to play and to time the test moves forward itself. Each test builds
 * its own rig, makes its requests, advances with Step, Run or RunUntil, and then compares the
 * manager's players in m_sources, the number in use, and what the device recorded for a clip. A
 * request by itself only reserves a player, so time has to pass before a play can be counted.
 */
using Tarvolen.Audio;

namespace Tarvolen.Tests.Audio;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these cannot overlap with another
/// class in the same collection.
/// </summary>
[Collection(AudioCollection.Name)]
public class SfxManagerTests
{
    /// <summary>
    /// In this overload loopCount is the total number of plays: 3 sounds three times, and 0 still
    /// reserves a player but frees it without a sound.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    public void Play_count_is_the_number_of_plays_and_the_player_is_freed_after(int loopCount, int plays)
    {
        using var rig = new AudioRig();
        rig.Sfx.PlaySound("beep", loopCount);
        Assert.Equal(1, rig.InUse);
        Assert.Equal(0, rig.Device.Plays("beep")); // armed, starts on a later update
        // Half a second per play plus 0.2 s of slack. Three plays get 1.7 s, so the third has
        // ended, and a wrong fourth one, starting at about 1.5 s, would be counted.
        rig.Run(0.5f * plays + 0.2f);
        Assert.Equal(plays, rig.Device.Plays("beep"));
        Assert.Equal(0, rig.InUse);
        // A free player is recognised by its empty clip name.
        Assert.All(rig.Sfx.m_sources, s => Assert.Equal("", s.GetAudioName()));
    }

    [Fact]
    public void Endless_play_sounds_until_stopped()
    {
        using var rig = new AudioRig();
        int stops = 0;
        rig.Sfx.PlaySound("beep", -1, onStopCallback: () => stops++);
        rig.Run(3f);
        Assert.True(rig.Sfx.IsSoundPlaying("beep"));
        rig.Sfx.StopAudioByName("beep");
        rig.Step();
        Assert.False(rig.Sfx.IsSoundPlaying("beep"));
        Assert.Equal(0, rig.InUse);
        Assert.Equal(0, stops); // a stop is not an end by itself
    }

    [Fact]
    public void The_stop_callback_runs_once_when_the_sound_ends_by_itself()
    {
        using var rig = new AudioRig();
        int stops = 0;
        // The callback belongs to the whole request, so two plays give one call, not two.
        rig.Sfx.PlaySound("boop", 2, onStopCallback: () => stops++);
        rig.Run(1f);
        Assert.Equal(1, stops);
        Assert.Equal(2, rig.Device.Plays("boop"));
    }

    /// <summary>
    /// Here the count is added to the first play, unlike the overload that takes a clip name: 2
    /// means three plays and 0 means one.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(0, 1)]
    public void SfxData_loop_count_is_extra_plays(int loopCount, int plays)
    {
        using var rig = new AudioRig();
        rig.Sfx.PlaySound(new SfxData("beep") { m_loopCount = loopCount });
        // Three plays run for 2.5 s, a full second more than they need, so an extra repetition
        // would show up in the count.
        rig.Run(0.5f * plays + 1f);
        Assert.Equal(plays, rig.Device.Plays("beep"));
        Assert.Equal(0, rig.InUse);
    }

    [Fact]
    public void SfxData_negative_loops_endlessly_and_a_stop_entry_stops_it_at_once()
    {
        using var rig = new AudioRig();
        // A count of -5 loops without end just as -1 does. The entry with an empty name and the
        // default entry take no player from the pool.
        rig.Sfx.PlaySound([new SfxData("beep") { m_loopCount = -5 }, new SfxData(""), default]);
        rig.Run(2f);
        Assert.True(rig.Sfx.IsSoundPlaying("beep"));
        Assert.Equal(1, rig.InUse); // the empty entries played nothing
        // No update runs between this call and the checks, so the stop entry has to act within
        // PlaySound itself.
        rig.Sfx.PlaySound(new SfxData("beep") { m_shouldStop = true });
        Assert.False(rig.Sfx.IsSoundPlaying("beep"));
        Assert.Equal(0, rig.InUse);
    }

    [Fact]
    public void A_full_pool_drops_the_request_without_disturbing_the_playing_ones()
    {
        using var rig = new AudioRig(pool: 2);
        rig.Sfx.PlaySound("beep", -1);
        rig.Sfx.PlaySound("boop", -1);
        rig.Step();
        // Both players are held by endless sounds. The new request must be given up, not served by
        // taking a player away from one of them.
        rig.Sfx.PlaySound("menu");
        rig.Run(0.5f);
        Assert.Equal(0, rig.Device.Plays("menu"));
        Assert.True(rig.Sfx.IsSoundPlaying("beep"));
        Assert.True(rig.Sfx.IsSoundPlaying("boop"));
        // Compared in pool order, which shows that each player still holds the clip it was given.
        Assert.Equal(["beep", "boop"], rig.Sfx.m_sources.Select(s => s.GetAudioName()));
    }

    [Fact]
    public void Unknown_clips_and_empty_names_are_silent_no_ops()
    {
        using var rig = new AudioRig();
        rig.Sfx.PlaySound("no-such-clip");
        rig.Sfx.PlaySound(new SfxData("no-such-clip"));
        // The cast picks the array overload; a bare null would fit the clip name overload as well
        // and would not compile.
        rig.Sfx.PlaySound((SfxData[]?)null);
        rig.Sfx.StopAudioByName("no-such-clip", true, 1f);
        // Time passes so that a play that was armed by mistake would have started and left a voice
        // on the device.
        rig.Run(0.2f);
        Assert.Empty(rig.Device.Voices);
        Assert.Equal(0, rig.InUse);
        Assert.False(rig.Sfx.IsSoundPlaying("no-such-clip"));
    }

    [Fact]
    public void A_unique_request_is_refused_while_the_clip_sounds_but_not_during_another_players_start_delay()
    {
        using var rig = new AudioRig();
        var unique = new SfxData("beep") { m_shouldUnique = true };
        rig.Sfx.PlaySound(new SfxData("beep") { m_delay = 0.3f });
        rig.Sfx.PlaySound(unique); // the first is still waiting, so not playing
        Assert.Equal(2, rig.InUse);
        // At 0.4 s the second request, started at once, is still within its half second, and the
        // first has begun after its 0.3 s delay. Both sound, so the next unique request must be
        // refused.
        rig.Run(0.4f);
        Assert.Equal(2, rig.Device.Plays("beep"));
        rig.Sfx.PlaySound(unique); // now both sound
        Assert.Equal(2, rig.InUse);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_stop_during_the_start_delay_is_never_heard(bool fadeIn, bool fadeStop)
    {
        using var rig = new AudioRig();
        rig.Sfx.PlaySound("beep", 1, delay: 0.5f, isFade: fadeIn);
        rig.Run(0.2f);
        rig.Sfx.StopAudioByName("beep", fadeStop, 1f);
        // This runs to 1.7 s, well past the 0.5 s at which the clip would have started.
        rig.Run(1.5f);
        // Asks for audible sound, not for plays: a voice running at volume 0 does not count as
        // heard.
        Assert.False(rig.Device.Heard("beep"));
        Assert.Equal(0, rig.InUse);
    }

    [Fact]
    public void A_fade_out_at_rate_0_3_lasts_about_3_3_seconds_and_an_endless_loop_does_not_restart_meanwhile()
    {
        using var rig = new AudioRig();
        // Fading in on every play makes the loop replay clip by clip, not on the device; the clip
        // (5 s) ends while it is fading out.
        rig.Sfx.PlaySound("long", -1, isFade: true);
        // Waits for the fade-in to finish, about 2 s at half a unit per second, so that the
        // fade-out starts from full volume.
        rig.RunUntil(() => rig.Sfx.m_sources[0].FadeState == AudioFadeType.NONE);
        Assert.Equal(1f, rig.Sfx.m_sources[0].Volume);
        Assert.Equal(1, rig.Device.Plays("long"));

        rig.Sfx.StopAudioByName("long", true, 0.3f);
        float took = rig.RunUntil(() => rig.InUse == 0);
        // Falling from 1 at 0.3 per second takes 1 / 0.3, about 3.33 s; the range leaves room for
        // the length of an update. With the 2 s of fade-in before it, that passes the clip's 5 s.
        Assert.InRange(took, 3.2f, 3.5f);
        Assert.Equal(1, rig.Device.Plays("long")); // no new repetition while fading out
        Assert.False(rig.Sfx.IsSoundPlaying("long"));
        Assert.Equal(1f, rig.Sfx.m_sources[0].Volume); // a freed player is back at its volume
    }

    [Fact]
    public void A_fading_stop_keeps_fading_across_a_repetition_that_fades_in()
    {
        using var rig = new AudioRig();
        // Three half-second plays, each fading in; the first ends at about a quarter volume.
        rig.Sfx.PlaySound("beep", 3, isFade: true);
        rig.Run(0.4f);
        float atStop = rig.Sfx.m_sources[0].Volume;
        // At about 0.2 volume and 0.2 per second the fade needs about 1 s, while only 0.1 s of the
        // first play is left.
        rig.Sfx.StopAudioByName("beep", true, 0.2f);

        // The fade outlasts the first play: the next one must go on fading out, not fade in again.
        float took = rig.RunUntil(() => rig.InUse == 0, limit: 5f);
        // Worked out from the volume measured at the stop, not from an assumed one, so the update
        // length does not matter.
        Assert.InRange(took, atStop / 0.2f - 0.1f, atStop / 0.2f + 0.1f);
        Assert.True(rig.Device.Plays("beep") > 1);
        // No voice may get louder than the volume at the stop, which a fresh fade-in would do;
        // 1e-4 allows for float rounding.
        Assert.All(rig.Device.Voices, v => Assert.True(v.LoudestHeard <= atStop + 1e-4f));
    }

    [Fact]
    public void Play_with_fade_rises_at_half_a_unit_per_second()
    {
        using var rig = new AudioRig();
        rig.Sfx.PlaySound("menu", 1, isFade: true);
        // The armed player starts in this update, so the second that follows is all fade: about
        // 0.5, with room for an update more or less.
        rig.Step();
        rig.Run(1f);
        Assert.InRange(rig.Sfx.m_sources[0].Volume, 0.45f, 0.56f);
    }

    [Fact]
    public void Volume_and_BGMVolume_split_the_players_by_clip_name()
    {
        using var rig = new AudioRig(pool: 4);
        rig.Sfx.SetBGMName("menu", "game");
        rig.Sfx.PlaySound("menu", -1);
        rig.Sfx.PlaySound("beep", -1);
        rig.Run(0.1f);

        rig.Sfx.Volume = 0f;
        Assert.Equal(1f, rig.Sfx.m_sources[0].Volume); // music keeps its volume
        Assert.Equal(0f, rig.Sfx.m_sources[1].Volume);
        Assert.All(rig.Sfx.m_sources.Skip(2), s => Assert.Equal(0f, s.Volume)); // free players count as effects

        rig.Sfx.BGMVolume = 0.25f;
        Assert.Equal(0.25f, rig.Sfx.m_sources[0].Volume);
        // Read from the device with no update in between, so the setter has to reach the voice
        // that is already sounding.
        Assert.Equal(0.25f, rig.Device.Sounding("menu")!.Volume);
        Assert.Equal(0f, rig.Device.Sounding("beep")!.Volume);
    }

    [Fact]
    public void A_player_takes_the_volume_of_the_kind_of_clip_it_is_given()
    {
        // A single player forces music and effect to share it, so a volume left over from its last
        // use would be noticed.
        using var rig = new AudioRig(pool: 1);
        // As at start-up: names registered and volumes set while every player is free.
        rig.Sfx.SetBGMName("menu", "game");
        rig.Sfx.Volume = 1f;
        rig.Sfx.BGMVolume = 0f;
        // The free player counted as an effect and stood at 1. It must change to the music volume,
        // 0, when it receives this clip.
        rig.Sfx.PlaySound("menu", 1);
        rig.Step();
        Assert.Equal(0f, rig.Device.Sounding("menu")!.Volume); // music off stays off

        rig.Sfx.StopAllAudio();
        rig.Sfx.PlaySound("beep"); // the same player, which last held music
        rig.Step();
        Assert.Equal(1f, rig.Device.Sounding("beep")!.Volume);
    }

    [Fact]
    public void Mute_fades_every_player_out_keeps_later_ones_silent_and_fades_back_in()
    {
        using var rig = new AudioRig();
        rig.Sfx.PlaySound("beep", -1);
        rig.Step();
        rig.Sfx.Mute(true);
        Assert.True(rig.Sfx.TotalMute);
        Assert.Equal(1f, rig.Device.Sounding("beep")!.Volume); // no hard cut
        rig.Step();
        Assert.InRange(rig.Device.Sounding("beep")!.Volume, 0.01f, 0.99f);
        for (int i = 0; i < 10; i++) rig.Step();
        Assert.Equal(0f, rig.Device.Sounding("beep")!.Volume);

        // Started while muted: the clip gets a voice and runs, but at volume 0, so the device
        // never reports it as heard.
        rig.Sfx.PlaySound("boop", -1);
        rig.Step();
        Assert.Equal(0f, rig.Device.Sounding("boop")!.Volume);
        Assert.False(rig.Device.Heard("boop"));

        // Setting the property fades just as Mute does, and it also lifts the clip that began
        // during the mute to full volume.
        rig.Sfx.TotalMute = false;
        rig.Step();
        Assert.InRange(rig.Device.Sounding("boop")!.Volume, 0.01f, 0.99f);
        for (int i = 0; i < 10; i++) rig.Step();
        Assert.Equal(1f, rig.Device.Sounding("boop")!.Volume);
        Assert.Equal(1f, rig.Device.Sounding("beep")!.Volume);
    }

    [Fact]
    public void StopAllAudio_frees_every_player_music_included()
    {
        using var rig = new AudioRig();
        rig.Sfx.SetBGMName("menu", "game");
        rig.Sfx.PlaySound("menu", -1);
        rig.Sfx.PlaySound("beep", 1, delay: 1f);
        rig.Step();
        rig.Sfx.StopAllAudio();
        // Runs past the 1 s delay, so a waiting player that had been missed would have started its
        // clip by now.
        rig.Run(1.5f);
        Assert.Equal(0, rig.InUse);
        Assert.Equal(0, rig.Device.Plays("beep"));
        Assert.False(rig.Sfx.IsSoundPlaying("menu"));
    }
}
