/*
 * Checks how records turn into JSON, how files are saved, loaded and set aside when unreadable,
 * and how GamePersisters starts its persisters with the engine. SampleRecord holds the different
 * kinds of values and SampleJson is its exact text, so a change of format fails at once.
 * SamplePersister stands in for a game's persister. Each test points SaveFiles.Data at a new
 * folder with a fixed clock and resets the engine; both are shared, so these tests run one at a
 * time.
 */
using Platform;
using Platform.IO;
using Platform.Scene;
using Tarvolen.Core;
using Tarvolen.Serialization;

namespace Tarvolen.Tests.Engine;

/// <summary>
/// Stored by number, so Busy is written as 2, and changing the order here would change what saved
/// files mean.
/// </summary>
public enum Mood { Calm, Happy, Busy }

/// <summary>
/// Inherited fields are written before the record's own, so m_version comes first in the file.
/// </summary>
public class BaseRecord
{
    public int m_version = 1;
}

public sealed class Nested
{
    public string m_name = "jar";
    public float m_fill = 0.5f;
}

/// <summary>Covers every value kind a save record uses.</summary>
public sealed class SampleRecord : BaseRecord
{
    /// <summary>
    /// Static fields, constants, private fields and properties stay out of the file; the exact text
    /// in SampleJson would show any that slipped in.
    /// </summary>
    public static int s_ignored = 7;
    public const int Ignored = 8;
    public bool m_sound = true;
    public float m_volume = 0.75f;
    public double m_time = 1703318400.25;
    /// <summary>
    /// Null is written as an empty string and comes back as one, so null after a start means the
    /// record was not read from a file.
    /// </summary>
    public string? m_title = null;
    public Mood m_mood = Mood.Busy;
    public Nested m_nested = new();
    public List<int> m_empty = new();
    public List<string> m_items = new() { "apple", "pear" };
    public int[] m_scores = { 3, 1 };
    /// <summary>
    /// A null list is written as [] and comes back empty, not null.
    /// </summary>
    public List<Nested>? m_missing = null;
    int m_private = 9;
    public int Property { get; set; } = 10;
    public int Private => m_private;
}

/// <summary>A persister in the usual shape: load, or create defaults and write them at once.</summary>
public sealed class SamplePersister : Component, IPersister<SampleRecord>
{
    public string m_fileName = "sample.txt";
    public Action<string>? Journal;
    public SampleRecord? Data;
    IDataSerializer? m_serializer;

    public string GetPath() => SaveFiles.PathOf(m_fileName);

    /// <summary>
    /// Load answers null both for a missing file and for one it could not read. It has already
    /// moved an unreadable file aside, so saving the defaults here does not overwrite it.
    /// </summary>
    public void Init(IDataSerializer serializer)
    {
        Journal?.Invoke(m_fileName + ":init");
        m_serializer = serializer;
        Data = serializer.Load<SampleRecord>(GetPath());
        if (Data == null)
        {
            // The tests look for the end of this text, so rewording it breaks them.
            Log.Info("sample data doesnt exist, create new");
            Data = new SampleRecord();
            serializer.Save(Data, GetPath());
        }
    }

    public void StartPersister(GamePersisters persisters) => Journal?.Invoke(m_fileName + ":start");
    /// <summary>
    /// Needs Init to have run first, because Data is null until then.
    /// </summary>
    public void Save(IDataSerializer serializer) => serializer.Save(Data!, GetPath());
    /// <summary>
    /// Changes only the record in memory; the file keeps its old content until the next Save.
    /// </summary>
    public void Reset(IDataSerializer serializer) => Data = new SampleRecord();
}

[Collection(EngineCollection.Name)]
public sealed class PersisterTests : IDisposable
{
    /// <summary>
    /// A folder name of its own for each test. It is not created here, so a test that writes
    /// nothing leaves none to delete.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "tarv-save-" + Guid.NewGuid().ToString("N"));
    readonly JsonDataSerializer serializer = new();

    public PersisterTests()
    {
        TarvEngine.ResetInstance();
        // The fixed time is what gives a file set aside the predictable ending 20261223-073005.
        SaveFiles.Data = new DataFiles(folder, new ManualClock(new DateTime(2026, 12, 23, 7, 30, 5)));
    }

    public void Dispose()
    {
        TarvEngine.ResetInstance();
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    const string SampleJson =
        "{\"m_version\":1,\"m_sound\":true,\"m_volume\":0.75,\"m_time\":1703318400.25,\"m_title\":\"\",\"m_mood\":2," +
        "\"m_nested\":{\"m_name\":\"jar\",\"m_fill\":0.5},\"m_empty\":[],\"m_items\":[\"apple\",\"pear\"],\"m_scores\":[3,1],\"m_missing\":[]}";

    [Fact]
    public void Records_are_written_as_compact_json_of_their_public_fields_in_declared_order()
    {
        Assert.Equal(SampleJson, RecordJson.Write(new SampleRecord()));
        // A quote inside a text is escaped, and -0.1f is written in its short form, not with the
        // extra digits it would show as a double.
        Assert.Equal("{\"m_name\":\"a\\\"b\",\"m_fill\":-0.1}", RecordJson.Write(new Nested { m_name = "a\"b", m_fill = -0.1f }));
    }

    [Fact]
    public void Records_read_back_unchanged_with_empty_lists_and_strings_never_null()
    {
        string path = SaveFiles.PathOf("round.txt");
        // Neither 0.1f nor 1 / 3 is exact in binary, so getting equal values back shows that
        // enough digits were written.
        var record = new SampleRecord { m_volume = 0.1f, m_time = 1.0 / 3.0, m_mood = Mood.Happy };
        serializer.Save(record, path);
        var back = serializer.Load<SampleRecord>(path)!;

        Assert.Equal(0.1f, back.m_volume);
        Assert.Equal(1.0 / 3.0, back.m_time);
        Assert.Equal(Mood.Happy, back.m_mood);
        Assert.Equal("", back.m_title);
        Assert.NotNull(back.m_empty);
        Assert.Empty(back.m_empty);
        Assert.Empty(back.m_missing!);
        // Writing the loaded record again gives the same text, so repeated loading and saving does
        // not alter a file.
        Assert.Equal(File.ReadAllText(path), RecordJson.Write(back));
        // The file must not begin with the UTF-8 byte order mark.
        Assert.False(File.ReadAllBytes(path).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
    }

    [Fact]
    public void Hand_edited_files_keep_initial_values_for_missing_keys_and_ignore_unknown_ones()
    {
        var back = RecordJson.Read<SampleRecord>("{\"m_volume\":0.25,\"m_unknown\":5}").Value!;
        Assert.Equal(0.25f, back.m_volume);
        // The key is absent, so the list keeps its initial two entries and is not emptied.
        Assert.Equal(new[] { "apple", "pear" }, back.m_items);
        Assert.Equal(1, back.m_version);
    }

    [Fact]
    public void Saving_replaces_the_whole_file_through_a_temporary_file()
    {
        string path = SaveFiles.PathOf("twice.txt");
        // The longer text goes first: writing over it in place without cutting the file would
        // leave its tail behind.
        serializer.Save(new Nested { m_name = "a much longer name than the second one" }, path);
        serializer.Save(new Nested { m_name = "b" }, path);

        Assert.Equal("{\"m_name\":\"b\",\"m_fill\":0.5}", File.ReadAllText(path));
        // The only file left is the saved one, so the temporary file is gone.
        Assert.Equal(new[] { "twice.txt" }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// The text "null" is valid JSON and an empty file has none at all, yet both count as
    /// unreadable, because neither gives a record.
    /// </summary>
    [Theory]
    [InlineData("{\"m_name\":\"jar\",\"m_fi")] // torn
    [InlineData("not json at all")]
    [InlineData("{\"m_name\":5}")] // wrong kind
    [InlineData("null")]
    [InlineData("")]
    public void An_unparsable_file_is_kept_aside_and_logged_and_reads_as_missing(string content)
    {
        using var log = Log.Capture();
        string path = SaveFiles.PathOf("bad.txt");
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, content);

        Assert.Null(serializer.Load<Nested>(path));

        // The file is renamed, not copied: its old name is free again and its content stays
        // unchanged under the new one.
        Assert.False(File.Exists(path));
        var kept = Directory.GetFiles(folder).Single();
        Assert.Equal(path + ".corrupt-20261223-073005", kept);
        Assert.Equal(content, File.ReadAllText(kept));
        Assert.Contains(log.Messages(LogLevel.Error), e => e.Contains("bad.txt.corrupt-20261223-073005"));
    }

    [Fact]
    public void Exists_and_delete_ask_the_file_system_and_a_missing_file_is_silent()
    {
        string path = SaveFiles.PathOf("gone.txt");
        // Deleting a file that was never written has to pass without an error.
        serializer.Delete(path);
        Assert.False(serializer.Exists(path));
        Assert.Null(serializer.Load<Nested>(path));
        serializer.Save(new Nested(), path);
        Assert.True(serializer.Exists(path));
        serializer.Delete(path);
        Assert.False(serializer.Exists(path));
    }

    [Fact]
    public void Game_persisters_find_persisters_in_hierarchy_order_inactive_included_and_init_all_before_any_start()
    {
        var journal = new List<string>();
        var root = new SceneObject("Persisters");
        SamplePersister Add(SceneObject o, string file)
        {
            var p = o.AddComponent<SamplePersister>();
            p.m_fileName = file;
            p.Journal = journal.Add;
            return p;
        }
        var first = new SceneObject("First", root);
        var inner = new SceneObject("Inner", first);
        var second = new SceneObject("Second", root);
        // Makes Inner inactive in the hierarchy as well, so two of the four persisters are found
        // only if inactive objects are searched.
        first.SetActive(false);
        // Added in a mixed order, so sorting by creation would fail. By hierarchy it is the root,
        // First, its child Inner, then Second.
        Add(second, "d.txt");
        Add(inner, "c.txt");
        Add(first, "b.txt");
        root.AddComponent<GamePersisters>();
        Add(root, "a.txt");

        using var log = Log.Capture();
        var host = EngineBuild.Host(("Menu", () =>
        {
            var engine = EngineBuild.Engine(() => root);
            return new[] { engine };
        }));
        host.Start("Menu");
        var persisters = TarvEngine.Instance!.GetSystem<GamePersisters>()!;

        // All four are initialised before the first start, so a persister may rely on the others'
        // data when it starts.
        Assert.Equal(new[] { "a.txt:init", "b.txt:init", "c.txt:init", "d.txt:init", "a.txt:start", "b.txt:start", "c.txt:start", "d.txt:start" }, journal);
        Assert.Equal("a.txt", persisters.GetPersister<SamplePersister>()!.m_fileName);
        Assert.Equal("a.txt", ((SamplePersister)persisters.GetPersister<IPersister<SampleRecord>>()!).m_fileName);
        // No persister for Nested exists, and the answer is null, not an exception.
        Assert.Null(persisters.GetPersister<IPersister<Nested>>());

        // First run: every file is created with the defaults, each logged once.
        Assert.Equal(4, log.Messages(LogLevel.Info).Count(m => m.EndsWith("data doesnt exist, create new")));
        foreach (var f in new[] { "a.txt", "b.txt", "c.txt", "d.txt" })
            Assert.Equal(SampleJson, File.ReadAllText(Path.Combine(folder, f)));

        // Records are shared: a change in place is what the next save writes.
        persisters.GetPersister<SamplePersister>()!.Data!.m_version = 5;
        persisters.SaveAll();
        Assert.Contains("\"m_version\":5", File.ReadAllText(Path.Combine(folder, "a.txt")));
        // Only the first record was changed, so the second file shows that each persister has a
        // record of its own.
        Assert.Contains("\"m_version\":1", File.ReadAllText(Path.Combine(folder, "b.txt")));
    }

    static SceneObject OnePersister()
    {
        var root = new SceneObject("Persisters");
        root.AddComponent<GamePersisters>();
        root.AddComponent<SamplePersister>();
        return root;
    }

    /// <summary>
    /// Acts as a new run of the game: a fresh engine and persister, while the save folder stays as
    /// the last call left it.
    /// </summary>
    SamplePersister StartGame()
    {
        TarvEngine.ResetInstance();
        var host = EngineBuild.Host(("Menu", () => new[] { EngineBuild.Engine(OnePersister) }));
        host.Start("Menu");
        return TarvEngine.Instance!.GetSystem<GamePersisters>()!.GetPersister<SamplePersister>()!;
    }

    [Fact]
    public void A_later_run_reads_what_was_saved_and_a_corrupt_file_is_kept_before_defaults_replace_it()
    {
        var first = StartGame();
        first.Data!.m_title = "kept";
        first.Save(new JsonDataSerializer());

        using (var log = Log.Capture())
        {
            // The new persister shares no object with the first, so the title can only have come
            // from the file.
            Assert.Equal("kept", StartGame().Data!.m_title);
            Assert.DoesNotContain(log.Messages(LogLevel.Info), m => m.Contains("doesnt exist"));
        }

        string path = SaveFiles.PathOf("sample.txt");
        File.WriteAllText(path, "{\"m_version\":1,\"m_sou");
        using (var log = Log.Capture())
        {
            var third = StartGame();
            // A record read from the file would have an empty title, so null shows that these are
            // new defaults.
            Assert.Null(third.Data!.m_title); // the defaults
            Assert.NotEmpty(log.Messages(LogLevel.Error));
        }
        // The defaults now stand under the usual name, and the damaged text is kept beside them.
        Assert.Equal(SampleJson, File.ReadAllText(path));
        Assert.Equal("{\"m_version\":1,\"m_sou", File.ReadAllText(path + ".corrupt-20261223-073005"));
    }
}
