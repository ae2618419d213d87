using Platform.Assets;
using Platform.Content;

using Kelumi.Tests;

namespace Kelumi.Tests.Content;

/// <summary>Guards all shipped content: every scene and template loads and runs headless without an error.</summary>
[Collection(EngineCollection.Name)]
public class ContentFolderTests
{
    [Fact]
    public void Every_scene_and_template_in_content_loads_and_runs_headless()
    {
        var store = ContentStore.FindDefault()
            ?? throw new InvalidOperationException("no content/build.json above " + AppContext.BaseDirectory);
        // Scenes that save must not write into the player's real save folder.
        var saves = Path.Combine(Path.GetTempPath(), "content-check-" + Guid.NewGuid().ToString("N"));
        Tarvolen.Serialization.SaveFiles.Data = new Platform.IO.DataFiles(saves);
        // The engine template's sound manager plays the content's clips.
        Platform.Audio.Synth.ClipLibrary.UseContent(store, renderInBackground: false);
        List<string> problems;
        try { problems = ContentCheck.Run(store).ToList(); }
        finally
        {
            Platform.IO.DataFiles.WaitForBackgroundWrites();
            if (Directory.Exists(saves)) Directory.Delete(saves, true);
        }
        Assert.True(problems.Count == 0, "content problems:\n" + string.Join("\n", problems));
    }
}
