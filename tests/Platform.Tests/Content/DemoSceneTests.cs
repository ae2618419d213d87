/*
 * Runs the demo scene and the content checker end to end. The first test loads the repository's
 * own content into a headless loop, taps the button and reads the counter text, so it depends on
 * that scene's object names and layout. The second writes a small content tree to a temporary
 * folder and compares the checker's problem list with the exact text expected.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Content;
using Platform.Demo;
using Platform.Hosting;
using Platform.UI;

namespace Platform.Tests.Content;

public class DemoSceneTests
{
    /// <summary>
    /// A null from the search becomes an exception here, with the starting folder in its message,
    /// so a missing content folder is not mistaken for a broken scene.
    /// </summary>
    static ContentStore RepoContent() =>
        ContentStore.FindDefault() ?? throw new InvalidOperationException("no content/build.json above " + AppContext.BaseDirectory);

    [Fact]
    public void Tapping_the_button_counts_in_the_text_and_a_tap_beside_the_disc_does_not()
    {
        var provider = new ContentSceneProvider(RepoContent());
        var host = new HeadlessHost(screenWidth: 1280, screenHeight: 720);
        provider.Install(host.Loop);
        Assert.True(host.Start("Demo"));
        host.Step();

        var button = host.Require("Canvas/TapButton");
        var text = host.Require("Canvas/Counter").GetComponent<UiText>()!;
        Assert.Equal("0", text.Text);
        host.Tap(button);
        host.Tap(button);
        Assert.Equal("2", text.Text);
        Assert.Equal(2, button.GetComponent<TapCounter>()!.Taps);

        // The corner of the button's square is outside the round picture.
        var corner = button.Rect.LocalToScreen(button.Rect.LocalRect.Min + new Vector2(8, 8));
        // The tap is a screen point 8 units in from the square's corner, so hit testing decides,
        // and the count stays at 2.
        host.Tap(corner);
        Assert.Equal("2", text.Text);

        host.RunSeconds(0.5f);
        Assert.Equal(Vector2.One, button.Rect.LocalScale); // the bounce settles back
    }

    [Fact]
    public void The_content_check_reports_each_broken_file()
    {
        using var c = new TempContent()
            .Write("build.json", """{"scenes": ["Good"]}""")
            .Write("scenes/Good.json", """{"objects": [{"name": "Fine", "components": [{"type": "FixtureProbe"}]}]}""")
            .Write("scenes/Spare.json", """{"objects": [{"template": "parts/ok"}]}""")
            .Write("templates/parts/ok.json", """{"objects": [{"name": "Ok"}]}""")
            .Write("templates/parts/deep/bad.json", """{"objects": [{"components": [{"type": "FixtureProbe", "Value": "x"}]}]}""")
            .Write("templates/two.json", """{"objects": [{}, {}]}""");

        // No scene places bad.json, yet it is reported, so templates are checked in their own
        // right.
        var problems = ContentCheck.Run(new ContentStore(c.Root));

        Assert.Equal(new[] { "templates/parts/deep/bad.json: $.objects[0].components[0].Value: expected a whole number, got \"x\"",
                             "templates/two.json: $.objects: a template holds exactly one root object, this one has 2" }, problems);
    }
}
