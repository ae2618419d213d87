/*
 * Starts the game as a separate process and judges it from outside, by its exit code, its output,
 * its log and the pixels of the screenshots it saves. Most tests run a set number of frames with
 * --smoke, then decode the PNG and check colours at known canvas points or compare whole pictures.
 * The click test instead lets a shell script drive a running game with xdotool and compares the
 * two pictures that F12 leaves. Tests share only the colour constants and the small helpers, and
 * give each drawing run a data folder under a temp folder.
 */
using Platform.Assets;
using static Platform.Desktop.Tests.Pixels;

namespace Platform.Desktop.Tests;

/// <summary>The real game in a real (virtual) window on the content's demo scene: what it draws and how it answers the mouse.</summary>
public class WindowTests
{
    static readonly Color Sky = Hex("#CFF3FF"), Floor = Hex("#F2C7A0"), Sun = Hex("#FFD93D"), ButtonRed = Hex("#FF5C5C"), White = Hex("#FFFFFF");

    /// <summary>The demo's counter text rectangle (centre (420, 290), 520 × 200), in picture pixels.</summary>
    static ((int, int) min, (int, int) max) CounterArea(PixelTexture shot) => (At(shot, 160, 190), At(shot, 680, 390));

    /// <summary>
    /// Points are in canvas units from the centre with y upwards, so the same numbers fit the
    /// different window sizes. Moving or recolouring these things in the demo scene breaks the
    /// tests that call this.
    /// </summary>
    static void AssertDemoScene(PixelTexture shot)
    {
        AssertColour(shot, -900, 500, Sky, "sky");
        AssertColour(shot, -900, -500, Floor, "floor");
        // The sun hangs on the corner, so its point follows the canvas size: with half sizes 960
        // and 540 it is (760, 340). A fixed point would miss it once the canvas expands.
        var (hx, hy) = HalfCanvas(shot);
        AssertColour(shot, hx - 230 + 30, hy - 170 - 30, Sun, "sun in the top-right corner");
        AssertColour(shot, 420, -185, ButtonRed, "button");
        var (min, max) = CounterArea(shot);
        // White pixels are counted, not read as a digit, so the check serves the pictures both
        // before and after the tap.
        Assert.True(CountNear(shot, min, max, White) > 200, "the counter's white digit");
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1000, 700)] // another aspect: the canvas expands, the layout stays whole
    public void Smoke_run_draws_the_demo_scene_at_the_window_size(int w, int h)
    {
        var dir = App.TempFolder();
        var png = Path.Combine(dir, "shot.png");
        var r = App.Game("--data", Path.Combine(dir, "data"), "--size", $"{w}x{h}", "--scene", "Demo", "--smoke", "20",
            "--screenshot", png, "--mute");
        Assert.True(r.ExitCode == 0, r.Output);
        var shot = App.ReadPng(png);
        // The size comes first because the colour probes turn canvas points into pixels from the
        // picture's own size.
        Assert.Equal((w, h), (shot.Width, shot.Height));
        AssertDemoScene(shot);
    }

    [WindowFact("xdotool")]
    public void A_real_mouse_click_taps_the_button_and_F12_saves_what_the_window_shows()
    {
        var dir = App.TempFolder();
        var data = Path.Combine(dir, "data");
        // The script follows the game through this file: wait_for greps it every 0.1 s, up to 300
        // times, until enough lines match. The second screenshot waits for a count of 2 because
        // the first line is still there.
        var log = Path.Combine(data, "logs", "game.log");
        // A quick tap (14 ms down, under a frame) must still count.
        // Button centre at 1280 × 720: canvas (420, -90) → (640 + 280, 360 + 60) from the top-left.
        var script = $$"""
            set -u
            '{{App.Dotnet}}' '{{App.Dll}}' --data '{{data}}' --scene Demo --mute &
            pid=$!
            wait_for() { for i in $(seq 1 300); do [ "$(grep -c "$1" '{{log}}' 2>/dev/null)" -ge "$2" ] && return 0; sleep 0.1; done; echo "timed out waiting for: $1"; return 1; }
            wait_for 'window ready' 1
            wid=$(xdotool search --sync --onlyvisible --name 'Kelumi Supermarket' | head -1)
            xdotool mousemove --sync --window "$wid" 100 100
            xdotool key F12
            wait_for 'screenshot saved' 1
            xdotool mousemove --sync --window "$wid" 920 420
            sleep 0.2
            xdotool mousedown 1 sleep 0.014 mouseup 1
            sleep 0.8
            xdotool key F12
            wait_for 'screenshot saved' 2
            kill $pid; wait $pid
            exit 0
            """;
        var r = App.XvfbRun(new[] { "bash", "-c", script });
        var logText = File.Exists(log) ? File.ReadAllText(log) : "(no log)";
        // The script ends with exit 0 even when a wait_for gave up, so the printed "timed out" is
        // what reveals a step that never came.
        Assert.True(r.ExitCode == 0 && !r.Output.Contains("timed out"), r.Output + logText);

        // Name order stands for time order here: the first file must be the picture taken before
        // the tap.
        var files = Directory.GetFiles(Path.Combine(data, "screenshots"), "*.png").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, files.Length);
        var before = App.ReadPng(files[0]);
        var after = App.ReadPng(files[1]);
        // No --size was passed, so this pins the default window size, on which the script's click
        // at (920, 420) depends.
        Assert.Equal((1280, 720), (after.Width, after.Height));
        AssertDemoScene(before);
        AssertDemoScene(after);
        // "0" became "1": a thinner digit, so fewer white pixels in the counter.
        var (min, max) = CounterArea(after);
        // One area serves both pictures, which holds as long as they have the same size.
        int zero = CountNear(before, min, max, White), one = CountNear(after, min, max, White);
        Assert.True(one < zero * 0.8, $"counter white pixels before {zero}, after {one}");
    }

    [WindowTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void Smoke_run_draws_exactly_the_frames_asked_for(int frames)
    {
        var dir = App.TempFolder();
        var png = Path.Combine(dir, "shot.png");
        // --log-stdout brings the log into the output, where the frame count is looked for.
        var r = App.Game("--data", Path.Combine(dir, "data"), "--scene", "Demo", "--smoke", $"{frames}", "--screenshot", png, "--mute", "--log-stdout");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains($"smoke run: {frames} frames", r.Output);
        Assert.True(File.Exists(png));
    }

    [WindowFact]
    public void Bad_options_exit_with_a_message_and_no_window()
    {
        var r = App.Game("--size", "huge");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--size", r.Output);
    }

    [Fact]
    public async Task Without_a_display_the_game_says_so_and_exits()
    {
        // Started directly, not through App.Game, so that both display variables can be taken out
        // of the child's environment. A plain Fact is enough, as no window is needed.
        var psi = new System.Diagnostics.ProcessStartInfo(App.Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { App.Dll, "--data", Path.Combine(App.TempFolder(), "data"), "--log-stdout" }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are read while the game runs; left unread, a full pipe would block the child
        // and WaitForExit would time out.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(3, p.ExitCode);
        Assert.Contains("no display", await output + await errors);
    }

    /// <summary>
    /// Counts by the length lost when the part is removed: a text that shrinks by 30 holds the
    /// 15-letter "no sound device" twice. The part must not be empty, as Replace throws on that.
    /// </summary>
    static int CountOf(string text, string part) => (text.Length - text.Replace(part, "").Length) / part.Length;

    [WindowFact]
    public void An_unknown_start_scene_is_logged_and_the_first_scene_shows()
    {
        var dir = App.TempFolder();
        var png = Path.Combine(dir, "shot.png");
        var r = App.Game("--data", Path.Combine(dir, "data"), "--scene", "NoSuchScene", "--smoke", "3", "--screenshot", png, "--log-stdout");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("NoSuchScene", r.Output);
        // Without a sound card (as under Xvfb here) the game says so once and runs on silently.
        Assert.True(CountOf(r.Output, "no sound device") <= 1, r.Output);
        Assert.DoesNotContain("ALSA lib", r.Output);
        AssertColour(App.ReadPng(png), -900, 500, Sky, "sky of the first scene");
    }

    [WindowFact]
    public void Two_seeded_runs_of_a_scene_full_of_chance_draw_the_same_screen()
    {
        // The lobby draws its shopping list, its cars and its clouds by chance and moves them with the frame time.
        var dir = App.TempFolder();
        // Each run has its own data folder, so nothing saved by one can change the picture of the
        // next.
        byte[] Shot(string tag, string seed)
        {
            var png = Path.Combine(dir, tag + ".png");
            var r = App.Game("--data", Path.Combine(dir, tag), "--scene", "Lobby", "--smoke", "60", "--seed", seed, "--screenshot", png, "--mute");
            Assert.True(r.ExitCode == 0, r.Output);
            return App.ReadPng(png).Pixels;
        }
        var first = Shot("a", "5");
        Assert.Equal(first, Shot("b", "5"));
        // Another seed must change the picture; without this, a scene that ignored chance would
        // pass the equality above.
        Assert.NotEqual(first, Shot("c", "6"));
    }
}
