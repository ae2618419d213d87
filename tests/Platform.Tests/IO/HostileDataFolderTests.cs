/*
 * Damages a data folder in various ways and checks how loading, saving and logging cope. Order
 * matters within a test: stale temporary files are cleaned up when DataFiles is constructed, so
 * the test that plants them does so before calling Open. A load that finds unusable content moves
 * it aside under a dated name and answers null, and saving then works again. A load that the
 * system refuses leaves the file where it is and blocks saving over it.
 */
using System.Text;
using Platform.IO;

namespace Platform.Tests.IO;

/// <summary>A data folder that a crash, a full disk, another program or a person has damaged.</summary>
public sealed class HostileDataFolderTests : IDisposable
{
    public sealed class Save
    {
        public int m_progress;
        public string m_name = "";
        public Inner m_inner = new();
    }

    public sealed class Inner
    {
        public int m_level = 3;
        public float m_volume = 1f;
    }

    readonly TempFolder temp = new();
    readonly ManualClock clock = new(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc));
    string Root => Path.Combine(temp.Path, "data");
    string Full(string relative) => Path.Combine(Root, relative);

    public void Dispose() => temp.Dispose();

    DataFiles Open() => new(Root, clock);

    [Fact]
    public void Stale_temporary_files_of_our_own_pattern_are_removed_and_nothing_else()
    {
        Directory.CreateDirectory(Full("paint/progress/level1"));
        // An hour back puts the files before this process started, which is what marks them as
        // abandoned.
        var old = DateTime.UtcNow.AddHours(-1);
        string[] ours = { ".ptddata.txt.0a1b2c3d.tmp", "paint/progress/level1/.0.png.deadbeef.tmp" };
        // Near misses, aged the same: capital hex digits, seven digits instead of eight, no
        // leading dot, a further extension, no pattern at all, and an ordinary save. Age alone
        // must not condemn a file.
        string[] others = { ".ptddata.txt.0A1B2C3D.tmp", ".ptddata.txt.0a1b2c3.tmp", "ptddata.txt.0a1b2c3d.tmp", ".x.0a1b2c3d.tmp.bak", "notes.tmp", "ptddata.txt" };
        foreach (var f in ours.Concat(others))
        {
            File.WriteAllText(Full(f), "x");
            File.SetLastWriteTimeUtc(Full(f), old);
        }
        // A temporary file written after this process started may belong to a save in progress.
        File.WriteAllText(Full(".fresh.txt.01234567.tmp"), "x");

        using var log = Log.Capture();
        Open();
        foreach (var f in ours) Assert.False(File.Exists(Full(f)), f);
        foreach (var f in others) Assert.True(File.Exists(Full(f)), f);
        Assert.True(File.Exists(Full(".fresh.txt.01234567.tmp")));
        Assert.Contains(log.Messages(LogLevel.Info), m => m.Contains("removed 2 temporary"));
    }

    /// <summary>
    /// The entries fail for different reasons: cut-off JSON, bytes that are not UTF-8, a string
    /// where a number belongs, an array at the top, and no content.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedSaves => new()
    {
        { "not json", Encoding.UTF8.GetBytes("{\"m_progress\":") },
        { "not utf-8", new byte[] { (byte)'{', 0xFF, 0xFE, (byte)'}' } },
        { "wrong kind", Encoding.UTF8.GetBytes("{\"m_progress\":\"many\"}") },
        { "not an object", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "empty", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void A_damaged_save_is_kept_aside_and_defaults_are_used(string what, byte[] bytes)
    {
        Directory.CreateDirectory(Root);
        File.WriteAllBytes(Full("save.txt"), bytes);
        var files = Open();
        using var log = Log.Capture();
        Assert.Null(files.LoadRecord<Save>("save.txt"));
        Assert.False(File.Exists(Full("save.txt")), what);
        // Bytes are compared, not text, because invalid UTF-8 would not survive being decoded and
        // written again.
        Assert.Equal(bytes, File.ReadAllBytes(Full("save.txt.corrupt-20260304-050607")));
        Assert.True(files.SaveRecord("save.txt", new Save { m_progress = 2 }));
        Assert.Equal(2, files.LoadRecord<Save>("save.txt")!.m_progress);
    }

    [Fact]
    public void A_huge_save_is_not_read_but_kept_aside()
    {
        Directory.CreateDirectory(Root);
        using (var f = File.Create(Full("save.txt")))
        {
            f.Write("{\"m_name\":\""u8);
            // SetLength stretches the file to ten bytes past the limit without writing the rest.
            f.SetLength(RecordFiles.MaxRecordBytes + 10); // valid-looking start, far too big
        }
        var files = Open();
        using var log = Log.Capture();
        Assert.Null(files.LoadRecord<Save>("save.txt"));
        Assert.True(File.Exists(Full("save.txt.corrupt-20260304-050607")));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("not read"));
    }

    [Fact]
    public void A_save_the_system_will_not_let_us_read_is_left_alone_and_not_overwritten()
    {
        Directory.CreateDirectory(Root);
        File.WriteAllText(Full("save.txt"), "{\"m_progress\":7}");
        var files = Open();
        using var log = Log.Capture();
        // An exclusive lock held by another handle makes the read fail with an I/O error, also for root.
        using (new FileStream(Full("save.txt"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Null(files.LoadRecord<Save>("save.txt"));
        }
        Assert.Empty(Directory.GetFiles(Root, "*.corrupt-*"));
        // The lock is gone by now, so the refusal comes from the instance remembering the failed
        // load. Saving defaults here would destroy the progress of 7 that could not be read.
        Assert.False(files.SaveRecord("save.txt", new Save()));
        Assert.False(files.SaveRecord("save.txt", new Save()));
        Assert.Equal("{\"m_progress\":7}", File.ReadAllText(Full("save.txt")));
        // Two refused saves, one warning.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("not written"));
        // Other files are written as usual.
        Assert.True(files.SaveRecord("other.txt", new Save()));
    }

    [Fact]
    public void A_folder_where_the_save_should_be_is_moved_aside_and_saving_works_again()
    {
        Directory.CreateDirectory(Full("save.txt/inside"));
        File.WriteAllText(Full("save.txt/inside/keep.me"), "x");
        var files = Open();
        using var log = Log.Capture();
        Assert.Null(files.LoadRecord<Save>("save.txt"));
        Assert.True(File.Exists(Full("save.txt.corrupt-20260304-050607/inside/keep.me")));
        Assert.True(files.SaveRecord("save.txt", new Save { m_progress = 1 }));
        Assert.Equal(1, files.LoadRecord<Save>("save.txt")!.m_progress);
    }

    [Fact]
    public void Only_the_newest_five_copies_of_a_damaged_file_are_kept()
    {
        var files = Open();
        using var log = Log.Capture();
        for (int i = 0; i < 12; i++)
        {
            files.WriteText("save.txt", "bad " + i);
            // Advances at i = 0, 3, 6 and 9, so the twelve copies share four stamps in threes. The
            // kept 9, 10 and 11 have the last stamp; 7 and 8 are the -1 and -2 copies of the one
            // before, and 6, which had that stamp without a number, is older and gone.
            if (i % 3 == 0) clock.Advance(TimeSpan.FromSeconds(1)); // some share a stamp and get "-N"
            Assert.NotNull(files.MoveAside("save.txt"));
        }
        // By length first, or "bad 10" would sort before "bad 7".
        var kept = Directory.GetFiles(Root, "save.txt.corrupt-*").Select(File.ReadAllText).OrderBy(t => t.Length).ThenBy(t => t, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "bad 7", "bad 8", "bad 9", "bad 10", "bad 11" }, kept);
    }

    [Fact]
    public void A_missing_nested_record_is_written_as_its_defaults_and_null_still_reads()
    {
        var text = RecordJson.Write(new Save { m_inner = null! });
        Assert.Equal("{\"m_progress\":0,\"m_name\":\"\",\"m_inner\":{\"m_level\":3,\"m_volume\":1}}", text);
        // Writing and reading differ: a null record is written as its defaults, but null in the
        // text stays null, so callers must expect a null field.
        var read = RecordJson.Read<Save>("{\"m_progress\":1,\"m_inner\":null}");
        Assert.True(read.Success);
        Assert.Null(read.Value!.m_inner);
    }

    [Fact]
    public void Log_lines_escape_control_characters_and_the_limit_counts_bytes()
    {
        var files = Open();
        using (var sink = new FileLogSink(files, clock))
        {
            // Written raw, the line break would start a line of its own that looks like a real
            // entry.
            sink.Write(LogLevel.Error, "name 'a\nFAKE [error] b\u001b[31m\t'");
            // Three-byte characters: the limit is reached in bytes long before it is in characters.
            var wide = new string('☃', 100_000);
            // Each line takes 300,000 bytes for 100,000 characters, so all forty would come to 12
            // million bytes but only 4 million characters.
            for (int i = 0; i < 40; i++) sink.Write(LogLevel.Info, wide);
        }
        var lines = File.ReadAllLines(Full(FileLogSink.LogPath));
        Assert.EndsWith("name 'a\\nFAKE [error] b\\u001b[31m\\t'", lines[0]);
        Assert.DoesNotContain(lines, l => l.StartsWith("FAKE"));
        // The slack leaves room for the closing notice, which is written once the limit is
        // reached.
        Assert.True(new FileInfo(Full(FileLogSink.LogPath)).Length <= FileLogSink.MaxBytes + 200);
        Assert.Equal("log file limit reached; further lines are not written", lines[^1]);
    }

    [Fact]
    public void Keep_newest_removes_the_oldest_time_stamped_files()
    {
        var files = Open();
        for (int i = 0; i < 8; i++) files.WriteText($"screenshots/kelumi-2026010{i}-000000-000.png", "p");
        // Has another extension, so it neither counts towards the three kept files nor is removed.
        files.WriteText("screenshots/notes.txt", "mine");
        files.KeepNewest("screenshots", ".png", 3);
        Assert.Equal(new[] { "screenshots/kelumi-20260105-000000-000.png", "screenshots/kelumi-20260106-000000-000.png", "screenshots/kelumi-20260107-000000-000.png", "screenshots/notes.txt" }, files.ListFiles("screenshots"));
    }
}
