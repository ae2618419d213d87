/*
 * Checks that what one start had to rasterise for its first frame is recorded in the data folder,
 * and that the next start with the same key makes it ahead and draws an identical frame. Start
 * plays one program start: it calls FirstFrameAhead.Begin, then builds a scene in a DesktopHost,
 * runs a single frame and returns its picture with the number of prepared rasters used. The
 * display test calls it three times on one folder, so the record passes from start to start. The
 * other tests give hand-written records to FirstFrameAhead.Read and need no window.
 */
using System.Numerics;
using Platform.Assets;
using Platform.IO;
using Platform.Scene;
using Platform.UI;

namespace Platform.Desktop.Tests;

/// <summary>The pictures a start's first frame rasterised are made again, ahead, by the next start asking for the same.</summary>
[Collection("window in this process")]
public class FirstFrameAheadTests
{
    static VectorSprite Svg(string name, string body, int w, int h) =>
        VectorSprite.FromSvg(name, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\">{body}</svg>", out _)!;

    /// <summary>
    /// A data folder under a fresh name for each test, so no record reaches another test. Dispose
    /// also copes with a folder that was never created, because DirectoryNotFoundException is an
    /// IOException.
    /// </summary>
    sealed class TempData : IDisposable
    {
        public readonly string Root = Path.Combine(Path.GetTempPath(), "first-frame-" + Guid.NewGuid().ToString("N"));
        public readonly DataFiles Files;
        public TempData() => Files = new DataFiles(Root);
        public void Dispose() { try { Directory.Delete(Root, true); } catch (IOException) { } }
    }

    /// <summary>One start: its first frame's screen, and how many rasters it took from the record's work.</summary>
    static PixelTexture Start(DataFiles data, int width, int height, Dictionary<string, Sprite> pictures, out int taken, out int fontsTaken)
    {
        // The two Taken counters are static and carry on from start to start, so each start is
        // measured by the difference.
        int fontsBefore = FontLibrary.PreparedTaken;
        string key = FirstFrameAhead.KeyOf("Aisle", width, height, fullscreen: false);
        int before = FirstFrameAhead.Taken;
        // Begun before the host exists, so that rasters can be ready by the first frame. A
        // recorded name with no picture here gives null.
        FirstFrameAhead.Begin(data, key, name => pictures.GetValueOrDefault(name));
        PixelTexture shot = null!;
        GlThread.Run(() =>
        {
            // The loop's own size is the same for each start; the window size under test goes to
            // the host's options and into the key.
            var loop = new GameLoop(480, 270);
            loop.Scenes.Provider = new CodeSceneProvider().Add("Aisle", () =>
            {
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<Canvas>();
                // Three pictures 140 wide, centred at -150, 0 and 150, stand side by side with
                // gaps of 10, so none covers another.
                float x = -150;
                foreach (var sprite in pictures.Values)
                {
                    var o = new SceneObject(sprite.Name, canvas);
                    o.Rect.AnchoredPosition = new Vector2(x, 0);
                    o.Rect.SizeDelta = new Vector2(140, 140);
                    o.AddComponent<UiImage>().Sprite = sprite;
                    x += 150;
                }
                var label = new SceneObject("label", canvas);
                label.Rect.AnchoredPosition = new Vector2(0, 100);
                label.Rect.SizeDelta = new Vector2(400, 50);
                var text = label.AddComponent<UiText>();
                text.Text = "Ayo belanja! Let's shop!";
                text.FontSize = 30;
                // Bold text makes the frame need a font as well as pictures; the record writes
                // this weight as 1.
                text.Weight = FontWeight.Bold;
                return new[] { canvas };
            });
            loop.Scenes.SetBuildList(new[] { "Aisle" });
            // Data is the same store that Begin was given, so the record of this start is where
            // the next one looks.
            using var host = new DesktopHost(loop, new DesktopOptions { Width = width, Height = height, Audio = false, TargetFps = 0, Data = data });
            Assert.True(loop.Scenes.LoadNow("Aisle"));
            // The capture must be asked for before the frame runs: only one frame is run, and the
            // callback fills in the picture that is returned.
            host.Loop.ScreenCapture!.RequestScreenCapture(s => shot = s);
            host.RunFrame();
        });
        taken = FirstFrameAhead.Taken - before;
        fontsTaken = FontLibrary.PreparedTaken - fontsBefore;
        return shot;
    }

    /// <summary>
    /// The first start finds an empty folder and must take nothing, the second must take each
    /// picture and at least one font, and the third, with another window size, must take nothing
    /// again.
    /// </summary>
    [DisplayFact]
    public void A_later_start_draws_its_first_frame_from_rasters_made_ahead_and_shows_the_same()
    {
        using var temp = new TempData();
        var pictures = new Dictionary<string, Sprite>
        {
            ["aisle/ring"] = Svg("aisle/ring", "<circle cx='50' cy='50' r='40' fill='none' stroke='#3355ff' stroke-width='9'/>", 100, 100),
            ["aisle/box"] = Svg("aisle/box", "<rect x='10' y='20' width='80' height='50' rx='9' fill='#ee5533'/>", 100, 100),
            ["aisle/dot"] = Svg("aisle/dot", "<circle cx='50' cy='50' r='30' fill='#22aa44' fill-opacity='0.6'/>", 100, 100),
        };
        string key = FirstFrameAhead.KeyOf("Aisle", 480, 270, fullscreen: false);

        var first = Start(temp.Files, 480, 270, pictures, out var takenFirst, out var fontsFirst);
        Assert.Equal((0, 0), (takenFirst, fontsFirst));
        var record = temp.Files.ReadText(FirstFrameAhead.RecordFile)!;
        // A record is a header with the format number, the key, then one line for each entry. A
        // picture's line holds two numbers and its name; the first number is left unchecked here.
        Assert.StartsWith($"first-frame 2\n{key}\n", record);
        foreach (var name in pictures.Keys) Assert.Contains(" 0 " + name + "\n", record);

        // The line break before the word ties the match to the start of a line.
        Assert.Contains("\nfont 1 ", record);
        var later = Start(temp.Files, 480, 270, pictures, out var takenLater, out var fontsLater);
        Assert.Equal(pictures.Count, takenLater);
        Assert.True(fontsLater > 0, "no font was made ahead");
        // The pixels are compared exactly, without tolerance: a raster made ahead must equal one
        // made during the frame.
        Assert.True(first.Pixels.AsSpan().SequenceEqual(later.Pixels), "the later start's first frame differs");

        // Asked for another window: nothing is made ahead, and the record follows the new start.
        Start(temp.Files, 640, 360, pictures, out var takenOther, out var fontsOther);
        Assert.Equal((0, 0), (takenOther, fontsOther));
        Assert.Contains("Aisle 640x360", temp.Files.ReadText(FirstFrameAhead.RecordFile));
    }

    [Theory]
    [InlineData("not a record\nAisle 480x270\n0 0 aisle/ring\n", "does not start as a record does")]
    [InlineData("first-frame 2\nAisle 480x270\n0 0 aisle/ring\nzero 0 aisle/box\n", "line 4 is not a picture entry")]
    [InlineData("first-frame 2\nAisle 480x270\n99 0 aisle/ring\n", "line 3 is not a picture entry")]
    [InlineData("first-frame 2\nAisle 480x270\n0 2 aisle/ring\n", "line 3 is not a picture entry")]
    [InlineData("first-frame 2\nAisle 480x270\n0 0 ../../secret\n", "line 3 is not a picture entry")]
    [InlineData("first-frame 2\nAisle 480x270\n0 0\n", "line 3 is not a picture entry")]
    [InlineData("first-frame 2\nAisle 480x270\nfont 2 64\n", "line 3 is not a font entry")]
    [InlineData("first-frame 2\nAisle 480x270\nfont 1 9999\n", "line 3 is not a font entry")]
    [InlineData("first-frame 1\nAisle 480x270\n0 0 aisle/ring\n", "does not start as a record does")]
    public void A_damaged_record_is_ignored_with_a_log_line(string text, string why)
    {
        using var temp = new TempData();
        temp.Files.WriteText(FirstFrameAhead.RecordFile, text);
        // Capturing starts before Read, whose warning the last assertion looks for.
        using var log = Log.Capture();
        // The key asked for is the one in the text, so an empty result comes from the damage and
        // not from a record for another start.
        Assert.Empty(FirstFrameAhead.Read(temp.Files, "Aisle 480x270", out _));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains(FirstFrameAhead.RecordFile) && m.Contains(why));
    }

    [Fact]
    public void A_record_for_another_start_or_none_gives_nothing_quietly()
    {
        using var temp = new TempData();
        // One capture spans all the reads below, so the last assertion shows that neither a
        // missing record nor one with another key logs a warning.
        using var log = Log.Capture();
        Assert.Empty(FirstFrameAhead.Read(temp.Files, "Aisle 480x270", out _));
        temp.Files.WriteText(FirstFrameAhead.RecordFile, "first-frame 2\nMenu 480x270\n0 0 aisle/ring\n");
        Assert.Empty(FirstFrameAhead.Read(temp.Files, "Aisle 480x270", out _));
        temp.Files.WriteText(FirstFrameAhead.RecordFile, "first-frame 2\nMenu 480x270\n0 0 aisle/ring\nfont 1 64\n");
        // With the matching key the entries do come back. The line "0 0 aisle/ring" becomes the
        // name, the number 0 and false; "font 1 64" becomes Bold at 64.
        Assert.Equal(new[] { new FirstFrameAhead.Entry("aisle/ring", 0, false) }, FirstFrameAhead.Read(temp.Files, "Menu 480x270", out var fonts));
        Assert.Equal(new[] { new FirstFrameAhead.FontEntry(FontWeight.Bold, 64) }, fonts);
        Assert.Empty(log.Messages(LogLevel.Warning));
    }
}
