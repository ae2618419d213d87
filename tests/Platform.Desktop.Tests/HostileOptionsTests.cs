/*
 * Asks the executable for things it cannot do and checks both the exit code and the printed text,
 * so a crash cannot pass for a handled failure. A refused window size gives 2, an unwritable
 * screenshot 6 and a failed audio export 1.
 */
namespace Platform.Desktop.Tests;

/// <summary>The executable's options when they ask for the impossible.</summary>
public class HostileOptionsTests
{
    /// <summary>A path that nobody can write, root included: it lies under a plain file.</summary>
    static string UnderAFile(string tail)
    {
        var file = Path.Combine(App.TempFolder(), "a-file");
        // The file must exist before the path is used: with a merely missing parent, the program
        // could create the folder and succeed.
        File.WriteAllText(file, "x");
        return Path.Combine(file, tail);
    }

    /// <summary>
    /// 7681 and 4321 each pass the 7680x4320 limit by one on a single axis, so neither axis can go
    /// unchecked; 100x100 is refused from the small side with the same message.
    /// </summary>
    [WindowTheory]
    [InlineData("16384x16384")]
    [InlineData("7681x720")]
    [InlineData("1280x4321")]
    [InlineData("100x100")]
    public void Window_sizes_beyond_what_a_screen_holds_are_refused(string size)
    {
        var r = App.Game("--size", size);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("7680x4320", r.Output);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_logged_and_the_exit_code_says_so()
    {
        var dir = App.TempFolder();
        var r = App.Game("--data", Path.Combine(dir, "data"), "--smoke", "2", "--screenshot", UnderAFile("shot.png"), "--log-stdout");
        Assert.True(r.ExitCode == 6, $"exit code {r.ExitCode}:\n{r.Output}");
        Assert.Contains("screenshot could not be written", r.Output);
        Assert.DoesNotContain("Unhandled exception", r.Output);
    }

    [Fact]
    public void An_audio_export_into_a_folder_that_cannot_be_made_is_logged_and_fails()
    {
        var r = App.Headless("--export-audio", UnderAFile("sounds"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("could not be written", r.Output);
        Assert.DoesNotContain("Unhandled exception", r.Output);
    }
}
