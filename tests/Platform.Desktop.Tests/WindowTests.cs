using System.Numerics;
using KelumiSupermarket;
using Platform.Assets;

namespace Platform.Desktop.Tests;

/// <summary>The real game in a real (virtual) window: what it draws and how it answers the mouse.</summary>
public class WindowTests
{
    /// <summary>The demo's layout in canvas units (centre origin, y up) mapped to picture pixels (y up, as PixelTexture).</summary>
    static (int x, int y) At(PixelTexture shot, float cx, float cy)
    {
        float f = MathF.Min(shot.Width / 1920f, shot.Height / 1080f);
        return ((int)MathF.Round(shot.Width / 2f + cx * f), (int)MathF.Round(shot.Height / 2f + cy * f));
    }

    static void AssertColour(PixelTexture shot, float cx, float cy, Color expected, string what)
    {
        var (x, y) = At(shot, cx, cy);
        var c = shot.GetPixel(x, y);
        float d = MathF.Max(MathF.Abs(c.R - expected.R), MathF.Max(MathF.Abs(c.G - expected.G), MathF.Abs(c.B - expected.B)));
        Assert.True(d < 0.06f, $"{what} at ({x}, {y}) is {c}, expected {expected}");
    }

    static int CountNear(PixelTexture shot, (int x, int y) min, (int x, int y) max, Color target)
    {
        int n = 0;
        for (int y = min.y; y <= max.y; y++)
        for (int x = min.x; x <= max.x; x++)
        {
            var c = shot.GetPixel(x, y);
            if (MathF.Abs(c.R - target.R) < 0.08f && MathF.Abs(c.G - target.G) < 0.08f && MathF.Abs(c.B - target.B) < 0.08f) n++;
        }
        return n;
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1000, 700)] // another aspect: the canvas expands, the layout stays whole
    public void Smoke_run_draws_the_demo_scene_at_the_window_size(int w, int h)
    {
        var dir = App.TempFolder();
        var png = Path.Combine(dir, "shot.png");
        var r = App.Game("--data", Path.Combine(dir, "data"), "--size", $"{w}x{h}", "--scene", DemoScene.Name, "--smoke", "30",
            "--screenshot", png, "--mute");
        Assert.True(r.ExitCode == 0, r.Output);
        var shot = App.ReadPng(png);
        Assert.Equal((w, h), (shot.Width, shot.Height));

        AssertColour(shot, -900, 500, DemoScene.Sky, "sky");
        AssertColour(shot, -900, -500, DemoScene.Floor, "floor");
        AssertColour(shot, -200, -220, DemoScene.Teal, "button before any tap");
        // The clipped panel: the bar shows inside it and stops at its edge.
        AssertColour(shot, -620, -300, DemoScene.Purple, "bar inside the clip");
        AssertColour(shot, -620, -240, DemoScene.Green, "panel above the bar");
        var (ox, oy) = At(shot, -870, -300); // over the bar's extent, outside the panel
        var (bgx, bgy) = At(shot, -940, -300); // beyond the bar's extent
        Assert.Equal(shot.GetPixel(bgx, bgy), shot.GetPixel(ox, oy));
        // The soft mask: stripes inside the disc, nothing in the square's corner outside it.
        AssertColour(shot, -165, 305, DemoScene.Sky, "stripes outside the round mask");
        var (bx, by) = At(shot, 0, 140);
        var inside = shot.GetPixel(bx, by);
        Assert.True(inside.R > 0.9f && inside.B < 0.4f, $"stripes inside the mask: {inside}");
        // The raw image: painted columns (bottom rows, left side) show the new pixels.
        AssertColour(shot, 470, -360, DemoScene.Purple, "painted columns");
        AssertColour(shot, 720, -360, DemoScene.Pink, "unpainted columns");
        AssertColour(shot, 470, -240, DemoScene.Pink, "unpainted top rows");
        // The mirrored bag has its highlight on the right.
        var (hx, hy) = At(shot, 677, 72);
        var (rx, ry) = At(shot, 563, 72);
        Assert.True(shot.GetPixel(hx, hy).G > shot.GetPixel(rx, ry).G + 0.2f, "mirrored highlight on the right");
        // The title is drawn: yellow glyphs with a plum outline.
        float top = shot.Height / MathF.Min(shot.Width / 1920f, shot.Height / 1080f) / 2; // anchored to the canvas top
        var lo = At(shot, -750, top - 220);
        var hi = At(shot, 750, top - 50);
        int area = (hi.x - lo.x) * (hi.y - lo.y);
        Assert.InRange(CountNear(shot, lo, hi, DemoScene.Yellow), area / 20, area / 2);
        Assert.InRange(CountNear(shot, lo, hi, DemoScene.Plum), area / 40, area / 2);
    }

    [WindowFact("xdotool")]
    public void A_real_mouse_click_taps_the_button_and_F12_saves_what_the_window_shows()
    {
        var dir = App.TempFolder();
        var data = Path.Combine(dir, "data");
        var log = Path.Combine(data, "log.txt");
        // Button centre at 1280 × 720: (640, 360 + 220 × 2/3) from the top-left.
        var script = $$"""
            set -u
            dotnet '{{App.Dll}}' --data '{{data}}' --scene {{DemoScene.Name}} --mute &
            pid=$!
            wait_for() { for i in $(seq 1 300); do grep -q "$1" '{{log}}' 2>/dev/null && return 0; sleep 0.1; done; echo "timed out waiting for: $1"; return 1; }
            wait_for 'window ready'
            wid=$(xdotool search --sync --onlyvisible --name 'Kelumi Supermarket' | head -1)
            xdotool mousemove --sync --window "$wid" 640 507
            sleep 0.3
            xdotool mousedown 1; sleep 0.2; xdotool mouseup 1
            wait_for 'demo: taps = 1'
            sleep 0.3
            xdotool key F12
            wait_for 'screenshot saved'
            kill $pid; wait $pid
            exit 0
            """;
        var r = App.XvfbRun(new[] { "bash", "-c", script });
        var logText = File.Exists(log) ? File.ReadAllText(log) : "(no log)";
        Assert.True(r.ExitCode == 0 && !r.Output.Contains("timed out"), r.Output + logText);
        Assert.Contains("demo: taps = 1", logText);
        Assert.DoesNotContain("demo: taps = 2", logText);

        var shots = Directory.GetFiles(Path.Combine(data, "screenshots"), "*.png");
        var shot = App.ReadPng(Assert.Single(shots));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        AssertColour(shot, -200, -220, DemoScene.Orange, "button after the tap");
        AssertColour(shot, -900, 500, DemoScene.Sky, "sky");
    }

    static int CountOf(string text, string part) => (text.Length - text.Replace(part, "").Length) / part.Length;

    [WindowFact]
    public void Bad_options_exit_with_a_message_and_no_window()
    {
        var r = App.Game("--size", "huge");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--size", r.Output);
    }

    [WindowFact]
    public void An_unknown_start_scene_is_logged_and_the_first_scene_shows()
    {
        var dir = App.TempFolder();
        var png = Path.Combine(dir, "shot.png");
        var r = App.Game("--data", Path.Combine(dir, "data"), "--scene", "NoSuchScene", "--smoke", "3", "--screenshot", png, "--mute", "--log-stdout");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("NoSuchScene", r.Output);
        // Without a sound card (as under Xvfb here) the game says so once and runs on silently.
        Assert.True(CountOf(r.Output, "no sound device") <= 1, r.Output);
        Assert.DoesNotContain("ALSA lib", r.Output);
        AssertColour(App.ReadPng(png), -900, 500, DemoScene.Sky, "sky of the first scene");
    }
}
