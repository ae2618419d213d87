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
        var problems = ContentCheck.Run(store);
        Assert.True(problems.Count == 0, "content problems:\n" + string.Join("\n", problems));
    }
}
