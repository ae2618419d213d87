/*
 * Tests DataFiles, which reads, writes, lists and moves files by relative path under one root
 * folder. Each test gets a fresh instance rooted in a data folder inside a temporary one, with a
 * second temporary folder outside the root that must stay untouched. Failures come back as false,
 * null or an empty list, and many tests pair that answer with what was logged, so Log.Capture is
 * opened before the call under test. BeforeReplace lets two tests step in between writing the
 * temporary file and replacing the target.
 */
using System.Text;
using Platform.IO;

namespace Platform.Tests.IO;

public sealed class DataFilesTests : IDisposable
{
    readonly TempFolder temp = new();
    readonly TempFolder outside = new();
    readonly ManualClock clock = new(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc));
    readonly DataFiles files;

    public DataFilesTests()
    {
        // The root is one level below temp.Path, so a path that climbs out with .. would land
        // where a test can look for it.
        files = new DataFiles(Path.Combine(temp.Path, "data"), clock);
        outside.Write("keep.txt", "outside");
    }

    public void Dispose()
    {
        temp.Dispose();
        outside.Dispose();
    }

    string Full(string relative) => Path.Combine(files.Root, relative);

    [Fact]
    public void Default_folder_is_under_local_application_data()
    {
        var expected = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "KelumiSupermarket");
        Assert.Equal(Path.GetFullPath(expected), new DataFiles().Root);
    }

    [Fact]
    public void Text_round_trips_as_utf8_without_bom_and_a_bom_is_tolerated_on_read()
    {
        Assert.True(files.WriteText("paint/original/level1/0.txt", "héllo"));
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), File.ReadAllBytes(Full("paint/original/level1/0.txt")));
        Assert.Equal("héllo", files.ReadText("paint/original/level1/0.txt"));

        File.WriteAllBytes(Full("bom.txt"), new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' });
        Assert.Equal("{}", files.ReadText("bom.txt"));

        // The second text is shorter, so leftovers of the first would show if the write did not
        // replace the whole file.
        Assert.True(files.WriteText("ptddata.txt", "first, longer content"));
        Assert.True(files.WriteText("ptddata.txt", "second"));
        Assert.Equal("second", files.ReadText("ptddata.txt"));

        Assert.True(files.WriteBytes("b.bin", new byte[] { 0, 1, 255 }));
        Assert.Equal(new byte[] { 0, 1, 255 }, files.ReadBytes("b.bin"));
        // Only files directly in the root are listed; paint/original/level1/0.txt, written above,
        // is not.
        Assert.Equal(new[] { "b.bin", "bom.txt", "ptddata.txt" }, files.ListFiles(""));
    }

    [Fact]
    public void Background_writes_are_done_in_order_once_waited_for_and_one_that_fails_is_logged_without_stopping_the_rest()
    {
        using var log = Log.Capture();
        using var gate = new ManualResetEventSlim();
        // The first write holds the worker until the caller has gone on: nothing waits for it.
        files.WriteBytesInBackground("a/one.bin", () => { gate.Wait(); return new byte[] { 1 }; });
        // The exception is thrown inside the worker, when the bytes are asked for, so it reaches
        // the log and not this caller.
        files.WriteBytesInBackground("a/broken.bin", () => throw new InvalidOperationException("no bytes"));
        files.WriteBytesInBackground("a/one.bin", () => new byte[] { 2 });
        Assert.False(File.Exists(Full("a/one.bin")));
        // Must come before the wait below: the worker sits in gate.Wait() and the queue can't
        // drain until the gate is set.
        gate.Set();
        DataFiles.WaitForBackgroundWrites();
        // Both writes go to the same file, so 2 remains only if they ran in the order they were
        // queued.
        Assert.Equal(new byte[] { 2 }, File.ReadAllBytes(Full("a/one.bin")));
        Assert.False(File.Exists(Full("a/broken.bin")));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("a/broken.bin") && m.Contains("no bytes"));
    }

    [Fact]
    public void Missing_files_are_none_and_deleting_one_is_silent()
    {
        using var log = Log.Capture();
        Assert.False(files.Exists("nope.txt"));
        Assert.Null(files.ReadText("nope.txt"));
        Assert.Null(files.ReadBytes("nope.txt"));
        // Delete answers whether the file is gone, not whether it was there, so a missing file
        // counts as success.
        Assert.True(files.Delete("nope.txt"));
        Assert.Empty(files.ListFiles("nofolder"));
        Assert.Empty(log.Lines);

        files.WriteText("x.txt", "x");
        Assert.True(files.Delete("x.txt"));
        Assert.False(files.Exists("x.txt"));
    }

    [Fact]
    public void Invalid_utf8_reads_as_none_but_the_file_still_exists()
    {
        Directory.CreateDirectory(files.Root);
        // 0xC3 opens a two-byte sequence, but 0x28 is not a continuation byte.
        File.WriteAllBytes(Full("bad.txt"), new byte[] { (byte)'{', 0xC3, 0x28 });
        using var log = Log.Capture();
        Assert.True(files.Exists("bad.txt"));
        Assert.Null(files.ReadText("bad.txt"));
        Assert.Single(log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// One case per way out: an absolute path, a climb, a climb hidden after a folder (a/../../
    /// ends one above the root), a backslash, a drive prefix, and a symbolic link inside the root
    /// that points outside it.
    /// </summary>
    [Theory]
    [InlineData("/tmp/x.txt")]
    [InlineData("../x.txt")]
    [InlineData("a/../../x.txt")]
    [InlineData("a\\x.txt")]
    [InlineData("C:x.txt")]
    [InlineData("link/keep.txt")]
    public void Paths_leaving_the_folder_are_refused_for_every_operation(string path)
    {
        Directory.CreateDirectory(files.Root);
        Directory.CreateSymbolicLink(Full("link"), outside.Path);
        using var log = Log.Capture();

        Assert.False(files.WriteText(path, "evil"));
        Assert.False(files.WriteBytes(path, new byte[] { 1 }));
        Assert.False(files.Exists(path));
        Assert.Null(files.ReadText(path));
        Assert.False(files.Delete(path));
        Assert.False(files.CreateFolder(path));
        Assert.False(files.FolderExists(path));
        Assert.Empty(files.ListFiles(path));
        Assert.Null(files.MoveAside(path));

        Assert.Equal("outside", File.ReadAllText(Path.Combine(outside.Path, "keep.txt")));
        // Where ../x.txt and a/../../x.txt would have ended up, since the root is the data folder
        // inside temp.
        Assert.False(File.Exists(Path.Combine(temp.Path, "x.txt")));
        Assert.All(log.Lines, l => Assert.StartsWith("data path refused", l.Message));
        // Nine calls above, one refusal line for each.
        Assert.Equal(9, log.Lines.Count);
    }

    [Fact]
    public void An_interrupted_write_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        files.WriteText("prize.txt", "old");
        // Throws after the temporary file is written and before it takes the target's place.
        files.BeforeReplace = _ => throw new IOException("disk pulled out");
        using var log = Log.Capture();

        Assert.False(files.WriteText("prize.txt", "new"));

        Assert.Equal("old", files.ReadText("prize.txt"));
        // Directory.GetFiles is used because ListFiles leaves out unfinished .tmp files and would
        // hide a leftover.
        Assert.Equal(new[] { "prize.txt" }, Directory.GetFiles(files.Root).Select(Path.GetFileName));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("prize.txt") && m.Contains("disk pulled out"));
    }

    [Fact]
    public void The_temporary_file_is_complete_before_it_replaces_the_target()
    {
        string? seen = null;
        // Single also checks that exactly one temporary file sits beside the target, in the same
        // folder.
        files.BeforeReplace = target =>
            seen = File.ReadAllText(Directory.GetFiles(Path.GetDirectoryName(target)!, ".*.tmp").Single());
        Assert.True(files.WriteText("a/b.txt", "content"));
        Assert.Equal("content", seen);
    }

    [Fact]
    public void Writing_over_a_folder_fails_cleanly()
    {
        files.CreateFolder("taken");
        using var log = Log.Capture();
        Assert.False(files.WriteText("taken", "x"));
        Assert.True(files.FolderExists("taken"));
        Assert.Empty(Directory.GetFiles(files.Root));
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Folders_and_listing_in_ordinal_order_without_unfinished_writes()
    {
        Assert.False(files.FolderExists("paint/progress"));
        Assert.True(files.CreateFolder("paint/progress"));
        Assert.True(files.FolderExists("paint/progress"));
        // Ordinal order compares character codes: '1' before '9' before 'B' before 'a', so 10.png
        // precedes 9.png and capitals precede small letters.
        foreach (var name in new[] { "b.png", "B.png", "a.png", "10.png", "9.png" })
            files.WriteBytes("paint/progress/" + name, new byte[] { 1 });
        File.WriteAllText(Full("paint/progress/.a.png.1234abcd.tmp"), "left by a crash");
        files.CreateFolder("paint/progress/sub");

        Assert.Equal(
            new[] { "paint/progress/10.png", "paint/progress/9.png", "paint/progress/B.png", "paint/progress/a.png", "paint/progress/b.png" },
            files.ListFiles("paint/progress"));
    }

    [Fact]
    public void Move_aside_keeps_a_bad_file_under_a_dated_name_and_counts_up_when_taken()
    {
        files.WriteText("ptddata.txt", "garbage 1");
        using var log = Log.Capture();
        Assert.Equal("ptddata.txt.corrupt-20260304-050607", files.MoveAside("ptddata.txt"));
        files.WriteText("ptddata.txt", "garbage 2");
        // The clock has not moved, so the stamped name is taken and a counter is added: first
        // none, then -1, then -2.
        Assert.Equal("ptddata.txt.corrupt-20260304-050607-1", files.MoveAside("ptddata.txt"));
        files.WriteText("ptddata.txt", "garbage 3");
        Assert.Equal("ptddata.txt.corrupt-20260304-050607-2", files.MoveAside("ptddata.txt"));

        Assert.False(files.Exists("ptddata.txt"));
        Assert.Equal("garbage 2", files.ReadText("ptddata.txt.corrupt-20260304-050607-1"));
        Assert.Equal(3, log.Messages(LogLevel.Error).Count(m => m.Contains("kept as")));
        Assert.Null(files.MoveAside("missing.txt"));
    }

    [Fact]
    public void Absolute_paths_built_from_the_root_map_to_relative_ones_only_inside()
    {
        using var log = Log.Capture();
        Assert.Equal("paint/original/level1/0.png", files.ToRelativePath(files.Root + "/paint/original/level1/0.png"));
        Assert.Equal("paint", files.ToRelativePath(files.Root + "//paint/"));
        Assert.Equal("", files.ToRelativePath(files.Root));
        Assert.Empty(log.Lines);
        Assert.Null(files.ToRelativePath(files.Root + "/../x.txt"));
        // Starts with the same characters as the root but is a sibling folder; a bare prefix
        // comparison would let it through.
        Assert.Null(files.ToRelativePath(files.Root + "-other/x.txt"));
        Assert.Null(files.ToRelativePath("relative/x.txt"));
        Assert.Equal(3, log.Messages(LogLevel.Error).Count());
    }
}
