/*
 * Tests saving and loading records through DataFiles: a saved record loads back, a missing file
 * gives null without a log line, and unusable bytes give null while the file is moved aside with
 * its content unchanged. The clock is fixed so that the dated name can be spelled out.
 */
using Platform.IO;

namespace Platform.Tests.IO;

public sealed class RecordFilesTests : IDisposable
{
    public class Level { public int m_lastSelectedLevel = 1; }

    readonly TempFolder temp = new();
    readonly DataFiles files;

    public RecordFilesTests() =>
        files = new DataFiles(temp.Path, new ManualClock(new DateTime(2026, 5, 6, 7, 8, 9, DateTimeKind.Utc)));

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Saved_records_load_back_and_a_missing_file_is_none_without_noise()
    {
        using var log = Log.Capture();
        Assert.Null(files.LoadRecord<Level>("drawinglevel.txt"));
        // 4 differs from the default of 1, so a fresh record can't pass for a loaded one.
        Assert.True(files.SaveRecord("drawinglevel.txt", new Level { m_lastSelectedLevel = 4 }));
        Assert.Equal("{\"m_lastSelectedLevel\":4}", files.ReadText("drawinglevel.txt"));
        Assert.Equal(4, files.LoadRecord<Level>("drawinglevel.txt")!.m_lastSelectedLevel);
        // Covers the missing file as well as the save and load after it, as the capture was opened
        // first.
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'m' })]            // torn text
    [InlineData(new byte[] { (byte)'{', 0xFF, (byte)'}' })]                 // not UTF-8
    [InlineData(new byte[] { (byte)'[', (byte)']' })]                       // not an object
    public void A_bad_file_is_kept_aside_logged_and_answered_as_none(byte[] content)
    {
        File.WriteAllBytes(Path.Combine(temp.Path, "drawinglevel.txt"), content);
        using var log = Log.Capture();

        Assert.Null(files.LoadRecord<Level>("drawinglevel.txt"));

        Assert.False(files.Exists("drawinglevel.txt"));
        Assert.Equal(content, files.ReadBytes("drawinglevel.txt.corrupt-20260506-070809"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("kept as"));
    }
}
