using System.Diagnostics;
using System.Numerics;
using Platform.Input;
using Platform.Scene;
using Platform.UI;
using Raylib_cs;

namespace Platform.Desktop.Tests;

/// <summary>Needs a display in this process and xdotool to send real X input to it.</summary>
public sealed class DisplayInputTheoryAttribute : TheoryAttribute
{
    public DisplayInputTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: run the tests under xvfb-run (bash test.sh does)";
        else if (!App.Has("xdotool")) Skip = "xdotool is not installed (apt-get install xdotool)";
    }
}

/// <summary>Real X clicks on a window in this process, sent while the window does not poll.</summary>
[Collection("window in this process")]
public class TapTests
{
    sealed class Counter : Component
    {
        public int Downs, Ups, Clicks;
    }

    static Counter TapSurface(GameLoop loop)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().MatchMode = ScreenMatchMode.Expand;
        var surface = new SceneObject("Surface", canvas);
        surface.Rect.AnchorMin = Vector2.Zero;
        surface.Rect.AnchorMax = Vector2.One;
        surface.Rect.SizeDelta = Vector2.Zero;
        surface.AddComponent<UiImage>();
        var counter = surface.AddComponent<Counter>();
        var d = surface.AddComponent<PointerDispatcher>();
        d.Down += _ => counter.Downs++;
        d.Up += _ => counter.Ups++;
        d.Click += _ => counter.Clicks++;
        loop.AddRoot(canvas);
        return counter;
    }

    static void Xdotool(string args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args.Split(' ')) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(10_000), "xdotool hung");
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
    }

    /// <summary>
    /// The button goes down and up before the window polls again; each pair is one tap. The polls
    /// that follow must show raylib's own state never down, so each pair really fell in one poll.
    /// </summary>
    [DisplayInputTheory]
    [InlineData("click 1")]               // one request: an X click sent as a single event
    [InlineData("mousedown 1 mouseup 1")] // two requests, both before the next poll
    public void A_press_and_release_in_one_poll_is_exactly_one_tap(string click)
    {
        GlThread.Run(() =>
        {
            var loop = new GameLoop(640, 360);
            var counter = TapSurface(loop);
            using var host = new DesktopHost(loop, new DesktopOptions
                { Width = 640, Height = 360, Title = "tap test", Audio = false, TargetFps = 0, Data = new IO.DataFiles(Path.GetTempPath()) });
            for (int i = 0; i < 10; i++) host.RunFrame();
            Raylib.SetMousePosition(320, 180);
            for (int i = 0; i < 10; i++) host.RunFrame();

            int heldSeen = 0;
            for (int round = 1; round <= 20; round++)
            {
                int before = counter.Clicks;
                Xdotool(click);
                // Poll until the tap shows (the X server may take a moment to pass the events on), then a little longer.
                for (int i = 0; i < 200 && counter.Clicks == before; i++)
                {
                    Thread.Sleep(1);
                    host.RunFrame();
                    if (Raylib.IsMouseButtonDown(MouseButton.Left)) heldSeen++;
                }
                for (int i = 0; i < 5; i++) host.RunFrame();
                Assert.True(counter.Clicks == before + 1, $"round {round}: {counter.Clicks - before} taps");
                Assert.Equal((round, round), (counter.Downs, counter.Ups));
            }
            Assert.True(heldSeen == 0, $"raylib saw the button held after {heldSeen} polls: the press and release were not in one poll");
        });
    }
}
