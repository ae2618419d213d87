using Platform.Content;
using TestSupport;
using Xunit.Abstractions;

namespace Kelumi.Tests.Content.Lint;

/// <summary>The content lint over every scene and template of the build, beside the content test.</summary>
public class LintTests
{
    readonly ITestOutputHelper output;

    public LintTests(ITestOutputHelper output) => this.output = output;

    static readonly Platform.Assets.ContentStore Store = Repo.Content();
    static readonly IReadOnlyList<string> Build = new ContentSceneProvider(Store).Scenes;

    /// <summary>
    /// The two activities a prize opens from the menu: their scenes are being built, and the menu
    /// shows their buttons only once a prize unlocks them. Drop a name once its scene is in the build.
    /// </summary>
    static readonly string[] Coming = { "paint", "WackaMole" };

    static ContentLint Lint() => new(Store, Build, Coming);

    public static TheoryData<string> Scenes()
    {
        var d = new TheoryData<string>();
        foreach (var s in Build) d.Add(s);
        return d;
    }

    [Theory, MemberData(nameof(Scenes))]
    public void A_shipped_scene_passes_the_lint(string scene)
    {
        var problems = Lint().Scene(scene);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_shipped_template_passes_the_lint()
    {
        var lint = Lint();
        var problems = ContentCheck.TemplateFiles(Store)
            .SelectMany(f => lint.Template(f[(ContentLoader.TemplatesFolder.Length + 1)..^".json".Length])).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void No_two_types_of_the_game_share_a_simple_name()
    {
        var game = new[] { typeof(Platform.Scene.Component), typeof(Tarvolen.Pretend.PtdObject), typeof(Kelumi.Supermarket.KSMSystem) }
            .Select(t => t.Assembly).SelectMany(a => a.GetTypes());
        var shared = ContentLint.SharedTypeNames(game);
        Assert.True(shared.Count == 0, string.Join("\n", shared));
    }

    [Fact]
    public void Unused_art_is_reported()
    {
        var unused = Lint().UnusedArt(new[] { Repo.Path("src") });
        output.WriteLine(unused.Count == 0 ? "no unused art" : $"{unused.Count} pictures nothing names:\n" + string.Join("\n", unused));
    }
}
