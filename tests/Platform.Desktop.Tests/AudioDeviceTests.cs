using System.Runtime.InteropServices;
using Platform.Audio;

namespace Platform.Desktop.Tests;

/// <summary>
/// The sound device for real, on ALSA's null output (it takes samples in real time and plays them
/// nowhere), so it runs on machines without a sound card.
/// </summary>
[Collection("window in this process")]
public class AudioDeviceTests
{
    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    static IAudioDevice OpenOnNullOutput()
    {
        var conf = Path.Combine(Path.GetTempPath(), "kelumi-null-asound.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        setenv("ALSA_CONFIG_PATH", conf, 1); // read by ALSA when the device first opens
        return RaylibAudioDevice.Open();
    }

    static AudioClip Tone(float seconds, int rate = 22050)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(i * 440f * MathF.Tau / rate);
        return new AudioClip("tone", s, rate);
    }

    static void Run(IAudioDevice d, float seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            d.Update(1 / 60f);
            Thread.Sleep(16);
        }
    }

    [Fact]
    public void Clips_upload_once_one_shots_end_loops_run_until_stopped()
    {
        GlThread.Run(() =>
        {
            if (!File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2") && !File.Exists("/usr/lib/libasound.so.2"))
                return; // no ALSA library at all: nothing to open (the silent device is covered by the window runs)
            var device = OpenOnNullOutput();
            Assert.IsType<RaylibAudioDevice>(device);
            using var d = (RaylibAudioDevice)device;
            var clip = Tone(0.15f);
            var stereo = new AudioClip("stereo", new float[2000], 44100, channels: 2);

            int once = d.Play(clip, 0.5f, loop: false);
            int loop = d.Play(clip, 1f, loop: true);
            int two = d.Play(stereo, 1f, loop: true);
            Assert.True(once > 0 && loop > 0 && two > 0 && once != loop);
            var handle = clip.DeviceHandle;
            Assert.NotNull(handle);

            // ALSA's null output takes samples as fast as they come: a one-shot is over at once, loops go round.
            Run(d, 0.3f);
            Assert.False(d.IsPlaying(once));
            Assert.True(d.IsPlaying(loop));
            Assert.True(d.IsPlaying(two));
            d.SetVolume(loop, 0.2f);
            d.Stop(loop);
            Assert.False(d.IsPlaying(loop));
            d.Stop(loop); // stopping twice is harmless
            d.SetVolume(loop, 1f);

            // Finished voices are reused, the clip is not uploaded again.
            var again = Enumerable.Range(0, RaylibAudioDevice.MaxVoices + 4).Select(_ => d.Play(clip, 1f, false)).ToArray();
            Assert.All(again, id => Assert.True(id > 0));
            Assert.Same(handle, clip.DeviceHandle);

            Assert.Equal(-1, d.Play(new AudioClip("empty", Array.Empty<float>(), 22050), 1f, false));
        });
    }

    [Fact]
    public void A_music_clip_nobody_plays_for_a_while_is_let_go_by_the_device_and_uploads_again_when_played()
    {
        GlThread.Run(() =>
        {
            if (!File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2") && !File.Exists("/usr/lib/libasound.so.2"))
                return;
            if (OpenOnNullOutput() is not RaylibAudioDevice d) return;
            using var _ = d;
            var music = new AudioClip("music", new float[(int)(AudioClip.MusicSeconds * 8000)], 8000, loopable: true);
            var effect = Tone(0.1f);
            d.Play(effect, 1f, loop: false);

            int voice = d.Play(music, 1f, loop: true);
            var handle = music.DeviceHandle;
            d.Stop(voice);
            // Played again soon (a track that replays itself), it keeps its copies.
            d.Update(RaylibAudioDevice.MusicKeepSeconds / 2);
            voice = d.Play(music, 1f, loop: false);
            Assert.Same(handle, music.DeviceHandle);
            d.Update(RaylibAudioDevice.MusicKeepSeconds * 2); // still playing: kept
            Assert.Same(handle, music.DeviceHandle);

            d.Stop(voice);
            d.Update(RaylibAudioDevice.MusicKeepSeconds / 2);
            d.Update(RaylibAudioDevice.MusicKeepSeconds / 2);
            Assert.Null(music.DeviceHandle);
            Assert.NotNull(effect.DeviceHandle); // effects stay uploaded

            voice = d.Play(music, 1f, loop: true);
            Assert.True(d.IsPlaying(voice));
            Assert.NotNull(music.DeviceHandle);
        });
    }
}
