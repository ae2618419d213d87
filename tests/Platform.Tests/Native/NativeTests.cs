/*
 * Checks which links reach the system opener and which screenshots reach the disk. Both features
 * keep a replaceable hook in static state, so the two test classes share one xunit collection,
 * which stops them from running in parallel with each other. Each test installs its own hook,
 * captures the log to count errors, and takes the hook out again at the end.
 */
using Platform.Assets;
using Platform.Native;

namespace Platform.Tests.Native;

[Collection("native statics")]
public class LinkTests
{
    [Theory]
    [InlineData("https://example.com/app?id=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("ftp://example.com/f", false)]
    [InlineData("/relative/path", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("-e http://example.com", false)]
    public void Only_absolute_http_and_https_links_reach_the_opener(string? url, bool opened)
    {
        // The recording opener keeps a real browser from starting and shows whether the link got
        // past the checks; its true becomes the expected result of Open.
        var seen = new List<Uri>();
        var old = Links.SetOpener(u => { seen.Add(u); return true; });
        try
        {
            using var log = Log.Capture();
            Assert.Equal(opened, Links.Open(url));
            Assert.Equal(opened ? 1 : 0, seen.Count);
            // A refusal must leave exactly one error, so a silent refusal fails as much as a
            // doubled report.
            if (!opened) Assert.Single(log.Messages(LogLevel.Error));
        }
        finally
        {
            // Runs even when an assertion fails, otherwise this opener would stay installed for
            // the tests that follow.
            Links.SetOpener(old);
        }
    }

    [Fact]
    public void A_failing_opener_is_reported_not_thrown()
    {
        var old = Links.SetOpener(_ => throw new InvalidOperationException("no desktop"));
        try
        {
            using var log = Log.Capture();
            Assert.False(Links.Open("https://example.com"));
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("no desktop"));
        }
        finally
        {
            Links.SetOpener(old);
        }
    }
}

[Collection("native statics")]
public class ScreenshotBridgeTests : IDisposable
{
    /// <summary>
    /// Only a name at this point, not a folder. xunit builds a new instance for each data row, so
    /// each row starts with no files.
    /// </summary>
    readonly string pictures = Path.Combine(Path.GetTempPath(), "kelumi-pics-" + Guid.NewGuid().ToString("N"));

    public ScreenshotBridgeTests() => ScreenshotBridge.SetPicturesFolder(() => pictures);

    public void Dispose()
    {
        ScreenshotBridge.SetPicturesFolder(null);
        if (Directory.Exists(pictures)) Directory.Delete(pictures, true);
    }

    static string Png()
    {
        var t = new PixelTexture(2, 2);
        t.Fill(new Color(0, 1, 0, 1));
        return Convert.ToBase64String(t.EncodePng());
    }

    [Theory]
    [InlineData("shot-1.png", "shot-1.png")]
    [InlineData("shot-2", "shot-2.png")]
    [InlineData("../../escape.png", "escape.png")]
    [InlineData("/etc/cron.d/evil", "evil.png")]
    [InlineData("sub\\dir\\win.PNG", "win.PNG")]
    [InlineData("C:evil.png", "evil.png")]
    public void Names_keep_only_their_file_part_inside_the_game_folder(string given, string stored)
    {
        var path = ScreenshotBridge.SaveScreenshot(null, Png(), given);
        var folder = Path.Combine(pictures, ScreenshotBridge.FolderName);
        Assert.Equal(Path.Combine(folder, stored), path);
        // Listing the folder also catches a second file stored under another name, which the
        // returned path alone would not show.
        Assert.Equal(new[] { Path.Combine(folder, stored) }, Directory.GetFiles(folder));
        var back = PixelTexture.DecodePng(File.ReadAllBytes(path!));
        Assert.Equal(new Color(0, 1, 0, 1), back!.GetPixel(1, 1));
    }

    [Theory]
    [InlineData("", "png")]
    [InlineData("folder/", "png")]
    [InlineData("..", "png")]
    [InlineData(null, "png")]
    [InlineData("ok.png", "not base64!")]
    [InlineData("ok.png", "AAAA")]
    public void Empty_names_and_bad_data_are_refused_and_write_nothing(string? name, string data)
    {
        using var log = Log.Capture();
        // Attribute arguments must be constants, so "png" marks the rows that get a valid image;
        // there the name is the only bad input. "AAAA" is well-formed Base64 but gives just three
        // bytes, too few for a PNG.
        var base64 = data == "png" ? Png() : data;
        Assert.Null(ScreenshotBridge.SaveScreenshot(null, base64, name));
        Assert.Single(log.Messages(LogLevel.Error));
        // A folder that was created but left empty still passes; a file at any depth fails.
        Assert.False(Directory.Exists(pictures) && Directory.EnumerateFiles(pictures, "*", SearchOption.AllDirectories).Any());
    }
}
