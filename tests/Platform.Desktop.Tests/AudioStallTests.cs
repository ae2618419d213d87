/*
 * Plays a looping tone through the real sound device into a private pulseaudio process, blocks the
 * main loop for half a second and measures the longest silence in the mixed output. The test
 * starts the server, points PULSE_SERVER at its socket and only then opens the device, inside
 * GlThread.Run. Record is called on the mixer's thread and keeps the static counters, while Frames
 * goes on updating the device before and after the stall. The counters are reset before Record is
 * attached, and the longest silence is judged once it is detached.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Platform.Audio;
using Raylib_cs;

namespace Platform.Desktop.Tests;

/// <summary>
/// The sound device against a sound server's null sink, which takes samples in real time as a
/// sound card does: what the mixer sends out is recorded and searched for gaps.
/// </summary>
[Collection("window in this process")]
public unsafe class AudioStallTests
{
    /// <summary>
    /// The C function is called directly because Environment.SetEnvironmentVariable on Unix does
    /// not change the environment that native libraries read.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    static extern int unsetenv(string name);

    // Written by the mixer thread, read after it is detached.
    static long framesSeen, longestSilence, silentRun;
    /// <summary>
    /// Set by the first audible frame. Silence before it is not counted, so the server's slow start
    /// does not pass for a gap; the test also polls it to know when to begin measuring.
    /// </summary>
    static bool heard;

    /// <summary>
    /// Native code calls this through a function pointer, so it must stay static with blittable
    /// parameters, and no exception may leave it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void Record(void* buffer, uint frames)
    {
        var samples = (float*)buffer;
        for (uint f = 0; f < frames; f++)
        {
            // The mixer's format is float, two channels.
            bool silent = MathF.Abs(samples[2 * f]) < 1e-4f && MathF.Abs(samples[2 * f + 1]) < 1e-4f;
            if (!silent) heard = true;
            // Only the length of a run counts: the tone itself passes through zero, but the next
            // audible frame sets the run back to 0.
            if (silent && heard) silentRun++;
            else silentRun = 0;
            if (silentRun > longestSilence) longestSilence = silentRun;
        }
        framesSeen += frames;
    }

    static Process StartServer(string folder)
    {
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no",
                     "--load=module-null-sink sink_name=stand_in rate=44100", $"--load=module-native-protocol-unix socket={folder}/native", "--log-target=stderr" })
            psi.ArgumentList.Add(a);
        // Both folders point into the temporary one, so the server keeps its files apart from
        // those of the user's own sound server.
        psi.Environment["XDG_RUNTIME_DIR"] = folder;
        psi.Environment["HOME"] = folder;
        var p = Process.Start(psi)!;
        // The lines are thrown away, but they must be read: a full stderr pipe would block the
        // server.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // The socket file shows that the server is ready. After 20 s the process is returned
        // anyway, and the caller's assertion reports the missing socket.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(Path.Combine(folder, "native")) && DateTime.UtcNow < until) Thread.Sleep(20);
        return p;
    }

    [WindowFact("pulseaudio")]
    public void A_half_second_stall_of_the_main_loop_leaves_no_gap_in_the_music()
    {
        var folder = App.TempFolder();
        using var server = StartServer(folder);
        try
        {
            Assert.True(File.Exists(Path.Combine(folder, "native")), "the stand-in sound server did not start");
            setenv("PULSE_SERVER", "unix:" + Path.Combine(folder, "native"), 1);
            GlThread.Run(() =>
            {
                var device = RaylibAudioDevice.Open();
                Assert.IsType<RaylibAudioDevice>(device);
                using var d = (RaylibAudioDevice)device;
                const int rate = 22050;
                var tone = new float[rate * 3];
                for (int i = 0; i < tone.Length; i++) tone[i] = 0.4f * MathF.Sin(i * 441f * MathF.Tau / rate); // 441 Hz: whole cycles in 3 s
                var music = new AudioClip("music", tone, rate, 1, loopable: true);
                long pulledDuringStall = 0;
                // A stall proves something only if the server kept pulling during it. 44100 * 3 /
                // 10 is 13230 frames, 0.3 s of sound out of the 0.5 s; with fewer, the attempt is
                // repeated from cleared counters, up to three times.
                for (int attempt = 0; attempt < 3 && pulledDuringStall < 44100 * 3 / 10; attempt++)
                {
                    framesSeen = longestSilence = silentRun = 0;
                    heard = false;
                    Raylib.AttachAudioMixedProcessor(&Record);
                    try
                    {
                        int voice = d.Play(music, 1f, loop: true);
                        Assert.True(voice > 0);
                        // The server takes a moment to start pulling; measure from the first sound.
                        var until = DateTime.UtcNow.AddSeconds(5);
                        while (!heard && DateTime.UtcNow < until) Frames(d, 0.05f);
                        Frames(d, 0.5f);
                        long before = framesSeen;
                        Thread.Sleep(500); // a long frame: nothing refills the stream meanwhile
                        pulledDuringStall = framesSeen - before;
                        Frames(d, 1.0f);
                        d.Stop(voice);
                    }
                    finally { Raylib.DetachAudioMixedProcessor(&Record); }
                }
                Assert.True(pulledDuringStall >= 44100 * 3 / 10, $"the stand-in took only {pulledDuringStall} frames during the stall");
            });
            // At 44100 frames a second, 661 silent frames are 14.99 ms and pass, 662 are 15.01 ms
            // and fail.
            double gapMs = longestSilence * 1000.0 / 44100;
            Assert.True(gapMs < 15, $"the music went silent for {gapMs:0} ms");
        }
        finally
        {
            unsetenv("PULSE_SERVER");
            try { server.Kill(); } catch (InvalidOperationException) { }
        }
    }

    static void Frames(IAudioDevice d, float seconds)
    {
        // The length is wall-clock time; the 1/60 s given to Update is nominal, whatever the sleep
        // really took.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            d.Update(1 / 60f);
            Thread.Sleep(16);
        }
    }
}
