/*
 * Feeds save files to PtdPersister and checks how it fills gaps, limits volumes and selects scene
 * records. The constructor points the static SaveFiles.Data at a temporary folder, a test writes
 * or saves a file there, and Load reads it through a new persister. Dispose removes the folder
 * afterwards.
 */
using Platform;
using Platform.Scene;
using Tarvolen.Pretend;
using Tarvolen.Serialization;
using Tarvolen.Tests.Engine;

namespace Tarvolen.Tests.Pretend;

[Collection(EngineCollection.Name)]
public sealed class PretendPersisterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own folder and starts
    /// without a save file.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "ptd-persist-" + Guid.NewGuid().ToString("N"));

    public PretendPersisterTests()
    {
        SaveFiles.Data = new Platform.IO.DataFiles(folder);
        // File.WriteAllText does not create folders, so the folder must exist before a test writes
        // its file.
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    static PtdPersister Load()
    {
        var p = new SceneObject("ptd").AddComponent<PtdPersister>();
        p.Init(new JsonDataSerializer());
        return p;
    }

    [Fact]
    public void A_hand_edited_file_with_holes_loads_with_empty_lists_and_records_in_place()
    {
        File.WriteAllText(PtdPersister.GetPath(),
            "{\"m_soundVolume\":0.5,\"m_sceneData\":[{\"m_sceneId\":\"Toys\",\"m_saveables\":[{\"id\":\"ball\",\"kv\":null},null]}],\"m_records\":null}");
        var p = Load();

        Assert.Equal(0.5f, p.SoundVolume);
        Assert.Equal(1f, p.BGMVolume);
        Assert.Equal("rec", p.GetRecord().id);
        Assert.Equal("processed_rec", p.GetProcessedRecord().id);
        // The file says "Toys", and selecting "toys" must reuse that record, which is why one
        // scene record remains at the end.
        p.SetSceneData("toys");
        var ball = p.GetObjectData("BALL");
        Assert.NotNull(ball);
        Assert.Equal(0, ball!.Count());
        Assert.Single(p.Data.m_sceneData);
    }

    /// <summary>
    /// -0.5 is raised to 0 and 7 is lowered to 1. NaN fails ordinary range comparisons and must
    /// still come out as 1.
    /// </summary>
    [Theory]
    [InlineData("\"NaN\"", 1f)]
    [InlineData("-0.5", 0f)]
    [InlineData("7", 1f)]
    [InlineData("\"Infinity\"", 1f)]
    [InlineData("0.25", 0.25f)]
    public void Saved_volumes_are_kept_between_silent_and_full(string stored, float expected)
    {
        File.WriteAllText(PtdPersister.GetPath(), "{\"m_soundVolume\":" + stored + ",\"m_bgmVolume\":" + stored + "}");
        using var log = Log.Capture();
        var p = Load();
        Assert.Equal(expected, p.SoundVolume);
        Assert.Equal(expected, p.BGMVolume);
    }

    [Fact]
    public void Scene_records_are_selected_ignoring_case_and_temp_values_are_never_written()
    {
        var p = Load();
        p.SetSceneData("a");
        p.SetObjectData(new SaveObjectData("x"));
        p.SetSceneData("b");
        // Selecting "A" has to lead back to the record made for "a", where x was stored.
        p.SetSceneData("A");
        Assert.NotNull(p.GetObjectData("x"));
        p.GetTemp().AddPair(new KVData("secret", 1));
        p.Save(new JsonDataSerializer());

        var again = Load();
        Assert.Equal(new[] { "a", "b" }, again.Data.m_sceneData.Select(s => s.m_sceneId));
        Assert.Equal(0, again.GetTemp().Count());
        Assert.DoesNotContain("secret", File.ReadAllText(PtdPersister.GetPath()));
        Assert.Null(again.GetObjectData("x")); // no scene selected yet
    }
}
