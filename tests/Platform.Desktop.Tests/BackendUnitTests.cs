/*
 * Checks the parts of the desktop back end that can be tested without opening a window: option
 * parsing, the warning about a window too large for its screen, the simulated second finger,
 * sample conversion and texture preparation. Nearly all of it calls static functions and compares
 * results with values worked out by hand. The finger tests instead feed a GameLoop's input and
 * step it, since touches are read back only after a step. No state is shared between the tests.
 */
using System.Numerics;
using KelumiSupermarket;
using Platform.Desktop;
using Platform.Input;
using Platform.Scene;

namespace Platform.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Reads_every_option()
    {
        var o = CommandLine.Parse(new[] { "--data", "/tmp/x", "--size", "960x540", "--fullscreen", "--scene", "Lobby",
            "--smoke", "5", "--screenshot", "s.png", "--mute", "--log-stdout", "--seed", "42" }, out var error);
        Assert.Null(error);
        // Comparing tuples checks the options in one assertion; the cast to int? gives both tuples
        // the same type.
        Assert.Equal(("/tmp/x", 960, 540, true, "Lobby", 5, "s.png", true, true, (int?)42),
            (o.DataFolder, o.Width, o.Height, o.Fullscreen, o.Scene, o.SmokeFrames, o.Screenshot, o.Mute, o.LogToStdout, o.Seed));

        var d = CommandLine.Parse(Array.Empty<string>(), out error);
        Assert.Null(error);
        // Without --seed the value is null, not 0, so an absent seed can be told from a given one.
        Assert.Equal((1280, 720, false, 0, (int?)null), (d.Width, d.Height, d.Fullscreen, d.SmokeFrames, d.Seed));
    }

    /// <summary>
    /// The third value is text the error must contain. For a smoke run without a picture that is
    /// the missing option, not the one given.
    /// </summary>
    [Theory]
    [InlineData("--size", "1280", "--size")]
    [InlineData("--size", "10x10", "--size")]        // below the smallest window
    [InlineData("--size", "-5x300", "--size")]
    [InlineData("--smoke", "0", "--smoke")]
    [InlineData("--smoke", "3", "--screenshot")]     // a smoke run needs somewhere to write
    [InlineData("--data", "--mute", "--data")]       // a missing value is not the next option
    [InlineData("--seed", "-3", "--seed")]
    [InlineData("--bogus", "", "unknown option")]
    public void Names_the_bad_option(string a, string b, string mentioned)
    {
        // An empty second value stands for an option given alone; passing it on would add an empty
        // argument.
        var args = b.Length > 0 ? new[] { a, b } : new[] { a };
        CommandLine.Parse(args, out var error);
        Assert.NotNull(error);
        Assert.Contains(mentioned, error);
    }
}

public class WindowFitTests
{
    [Theory]
    [InlineData(2560, 1080, 1280, 720, true)]  // a virtual screen smaller than the window
    [InlineData(2560, 1080, 2560, 1080, false)]
    [InlineData(1024, 768, 1920, 1080, false)]
    [InlineData(1280, 1200, 1920, 1080, true)] // too tall only
    [InlineData(1280, 720, 0, 0, false)]       // screen size unknown: nothing to say
    public void A_window_larger_than_its_screen_is_reported(int w, int h, int sw, int sh, bool reported)
    {
        // The result is null when there is nothing to report. Exceeding the screen in one
        // direction is enough, while a window of exactly the screen's size fits.
        var line = DesktopHost.WindowBeyondScreen(w, h, sw, sh);
        Assert.Equal(reported, line != null);
        if (reported) Assert.Contains($"{sw}x{sh}", line);
    }
}

public class PinchFingerTests
{
    [Fact]
    public void Second_finger_mirrors_the_mouse_through_the_centre_while_the_key_is_held()
    {
        var loop = new GameLoop(1000, 600);
        var screen = new Vector2(1000, 600);
        var pinch = new PinchFinger();

        // Mouse down without the key: no second finger.
        loop.Input.TouchDown(0, new Vector2(600, 300));
        // Touch calls made before a step show up in Touches after it, so each stage sets the
        // mouse, updates the finger, steps and then looks.
        pinch.Update(true, false, new Vector2(600, 300), screen, loop.Input);
        loop.Step(1 / 60f);
        Assert.Single(loop.Input.Touches);

        // Key pressed: finger 1 appears at the mirror point.
        pinch.Update(true, true, new Vector2(600, 300), screen, loop.Input);
        loop.Step(1 / 60f);
        var f = loop.Input.Touches.Single(t => t.Id == PinchFinger.TouchId);
        // The mirror point is the screen size minus the mouse position: 1000 - 600 = 400 and 600 -
        // 300 = 300.
        Assert.Equal((TouchPhase.Began, new Vector2(400, 300)), (f.Phase, f.Position));

        // The mouse moves outwards: the finger moves the other way (a spread).
        loop.Input.TouchMove(0, new Vector2(700, 350));
        pinch.Update(true, true, new Vector2(700, 350), screen, loop.Input);
        loop.Step(1 / 60f);
        f = loop.Input.Touches.Single(t => t.Id == PinchFinger.TouchId);
        // The mouse at (700, 350) mirrors to (300, 250), which is (-100, -50) from the finger's
        // last place.
        Assert.Equal((TouchPhase.Moved, new Vector2(300, 250), new Vector2(-100, -50)), (f.Phase, f.Position, f.Delta));

        // Releasing the key lifts only the virtual finger.
        pinch.Update(true, false, new Vector2(700, 350), screen, loop.Input);
        loop.Step(1 / 60f);
        // A lifted finger stays listed as Ended for one step and is gone after the next, while the
        // mouse's touch 0 remains.
        Assert.Equal(TouchPhase.Ended, loop.Input.Touches.Single(t => t.Id == PinchFinger.TouchId).Phase);
        loop.Step(1 / 60f);
        Assert.Equal(new[] { 0 }, loop.Input.Touches.Select(t => t.Id));
        Assert.False(pinch.IsDown);
    }

    [Fact]
    public void Releasing_the_button_lifts_the_finger_too()
    {
        var loop = new GameLoop(800, 600);
        var pinch = new PinchFinger();
        pinch.Update(true, true, new Vector2(100, 100), new Vector2(800, 600), loop.Input);
        loop.Step(1 / 60f);
        // The key is still held here, so only the button's release can end the touch. No mouse
        // touch was sent, which makes Touches[0] the virtual finger, at (800 - 100, 600 - 100).
        pinch.Update(false, true, new Vector2(100, 100), new Vector2(800, 600), loop.Input);
        loop.Step(1 / 60f);
        Assert.Equal((TouchPhase.Ended, new Vector2(700, 500)), (loop.Input.Touches[0].Phase, loop.Input.Touches[0].Position));
    }
}

public class PcmTests
{
    [Fact]
    public void Float_samples_become_rounded_clipped_16_bit()
    {
        var s = Pcm.ToInt16(new[] { 0f, 1f, -1f, 0.5f, 2f, -3f, float.NaN, float.PositiveInfinity });
        // Samples are scaled by 32767, so 0.5 gives 16383.5 and rounds to 16384, and -1 gives
        // -32767, not -32768. Finite values beyond the range are clipped, but NaN and infinity
        // become 0.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767, 0, 0 }, s);
    }

    [Fact]
    public void Wav_header_describes_the_samples()
    {
        var wav = Pcm.EncodeWav(new short[] { 1, -2, 3, -4 }, 22050, 2);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out its own 8 leading bytes: 44 of header and 8 of samples make 52,
        // so the field holds 44.
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal((short)2, BitConverter.ToInt16(wav, 22));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        // Bytes per second: 22050 frames of two channels at two bytes each.
        Assert.Equal(22050 * 4, BitConverter.ToInt32(wav, 28));
        Assert.Equal(8, BitConverter.ToInt32(wav, 40));
        Assert.Equal(new short[] { 1, -2, 3, -4 }, Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(wav, 44 + i * 2)));
    }
}

public class TextureUploadTests
{
    [Fact]
    public void Premultiplies_colour_by_alpha()
    {
        var src = new byte[] { 255, 128, 0, 255, 255, 128, 10, 128, 200, 100, 50, 0 };
        var dst = new byte[src.Length];
        TextureCache.PremultiplyInto(src, dst);
        // Three RGBA pixels: the opaque one is unchanged, at alpha 128 the 128 becomes 128 * 128 /
        // 255 = 64, and at alpha 0 the colour is cleared.
        Assert.Equal(new byte[] { 255, 128, 0, 255, 128, 64, 5, 128, 0, 0, 0, 0 }, dst);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.6667f)]
    [InlineData(1.5f)]
    [InlineData(3.1f)]
    public void A_scale_step_never_rasterises_smaller_than_drawn_and_at_most_one_step_larger(float scale)
    {
        float at = TextureCache.StepScale(TextureCache.ScaleStep(scale));
        // Rounding down would make the picture be enlarged when drawn, and so blurred. One step is
        // a factor of 2^(1/StepsPerOctave); the 0.1% on either side allows for float rounding.
        Assert.InRange(at, scale * 0.999f, scale * MathF.Pow(2, 1f / TextureCache.StepsPerOctave) * 1.001f);
    }
}
