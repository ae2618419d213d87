/*
 * Tests the log file sink. Two sinks in turn on one folder show that the earlier run's log is kept
 * as game.prev.log while the new one fills game.log. A root folder that can't be created shows
 * that messages still reach the sink they are forwarded to.
 */
using Platform.IO;

namespace Platform.Tests.IO;

public sealed class FileLogSinkTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    sealed class Collect : ILogSink
    {
        public readonly List<string> Lines = new();
        public void Write(LogLevel level, string message) => Lines.Add(message);
    }

    [Fact]
    public void Writes_timestamped_lines_and_keeps_the_previous_run()
    {
        var files = new DataFiles(temp.Path);
        var clock = new ManualClock(new DateTime(2026, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc));
        // Disposed before the second sink is made, as one run ends before the next begins.
        using (var first = new FileLogSink(files, clock))
            first.Write(LogLevel.Info, "run one");

        var console = new Collect();
        using (var second = new FileLogSink(files, clock, console))
        {
            second.Write(LogLevel.Error, "run two");
            second.Write(LogLevel.Warning, "again");
        }

        Assert.Equal(new[] { "2026-01-02T03:04:05.678Z [info] run one" }, File.ReadAllLines(Path.Combine(temp.Path, "logs/game.prev.log")));
        Assert.Equal(
            new[] { "2026-01-02T03:04:05.678Z [error] run two", "2026-01-02T03:04:05.678Z [warning] again" },
            File.ReadAllLines(Path.Combine(temp.Path, "logs/game.log")));
        // The forwarded message is the bare text, without time stamp or level.
        Assert.Equal(new[] { "run two", "again" }, console.Lines);
    }

    [Fact]
    public void An_unwritable_folder_never_throws_and_still_forwards()
    {
        // A file now holds the name the root folder needs, so the folder can't be created.
        var blocker = temp.Write("data", "a file where the folder should be");
        var console = new Collect();
        using var sink = new FileLogSink(new DataFiles(blocker), forwardTo: console);
        sink.Write(LogLevel.Info, "still heard");
        Assert.Null(sink.FilePath);
        Assert.Contains("still heard", console.Lines);
    }
}
