/*
 * Checks that the rate link opens only after the gate's sum is answered correctly. Each test that
 * plays the game starts the menu with a rate link, taps the star and presses keys through a
 * headless host, while a fake opener notes the addresses that would have been opened. The
 * remaining tests check the wording of the question and search the source tree for callers of the
 * opener. The opener is static state, so the constructor swaps it and Dispose puts the old one
 * back.
 */
using Kelumi.Services;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform.Hosting;
using Platform.Native;
using Tarvolen.Core;

namespace Kelumi.Tests.Services;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which the swapped static opener relies
/// on.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ParentalGateTests : IDisposable
{
    readonly GameHost game = new();
    readonly List<string> opened = new();
    readonly Func<Uri, bool> previous;

    /// <summary>
    /// The fake returns true, so the gate sees a successful opening. xUnit builds a new instance
    /// for each test, so the list starts empty.
    /// </summary>
    public ParentalGateTests() => previous = Links.SetOpener(u => { opened.Add(u.ToString()); return true; });

    public void Dispose()
    {
        Links.SetOpener(previous);
        game.Dispose();
    }

    ParentalGate Gate => TarvEngine.Of(game.Host.Loop)!.GetSystem<ParentalGate>()!;

    HeadlessHost MenuWithRateLink()
    {
        var host = game.Start("Menu");
        // The link is set after the first start and before the menu is loaded again, so the scene
        // under test comes up with the link already there.
        game.System.RateAndroid = "https://example.org/rate";
        host.Loop.Scenes.LoadNow("Menu");
        host.Step(3);
        return host;
    }

    void Press(string digits)
    {
        // Each character picks the key object of that name, so "21" taps Key2 and then Key1.
        foreach (var d in digits) game.Host.Tap(Gate.Owner.Find($"Layer/Panel/Key{d}")!);
    }

    [Fact]
    public void The_rate_star_asks_the_grown_ups_first_and_only_the_right_answer_opens_the_link()
    {
        var host = MenuWithRateLink();
        var anim = game.Find("Canvas/Rate").GetComponent<RateUsAnim>()!;
        host.Tap("Canvas/Rate");
        Assert.True(Gate.IsOpen);
        Assert.Empty(opened);
        Assert.False(anim.IsClicked);

        // A wrong answer just closes the question; nothing opens and the star keeps twinkling.
        var wrong = ((Gate.Expected + 1) % 90 + 10).ToString();
        // With an expected 21 the wrong text is (21 + 1) % 90 + 10 = 32. It is cut to the length
        // of the answer, so no digit is pressed after the gate has closed.
        Press(wrong[..Gate.Expected.ToString().Length]);
        Assert.False(Gate.IsOpen);
        Assert.Empty(opened);
        Assert.False(anim.IsClicked);
        Assert.Contains("\"m_isRateClicked\":false", game.SaveText);

        host.Tap("Canvas/Rate");
        Press(Gate.Expected.ToString());
        Assert.False(Gate.IsOpen);
        Assert.Equal(new[] { "https://example.org/rate" }, opened);
        Assert.True(anim.IsClicked);
        Assert.Contains("\"m_isRateClicked\":true", game.SaveText);
    }

    [Fact]
    public void The_close_key_and_a_scene_change_close_the_question_without_opening_anything()
    {
        var host = MenuWithRateLink();
        host.Tap("Canvas/Rate");
        host.Tap(Gate.Owner.Find("Layer/Close")!);
        Assert.False(Gate.IsOpen);

        host.Tap("Canvas/Rate");
        Assert.True(Gate.IsOpen);
        // Loading the same scene again counts as a scene change.
        host.Loop.Scenes.LoadNow("Menu");
        host.Step(2);
        Assert.False(Gate.IsOpen);
        Assert.Empty(opened);
    }

    [Theory]
    [InlineData(3, 7, true, "Berapa tiga kali tujuh?")]
    [InlineData(9, 4, false, "What is nine times four?")]
    public void The_question_is_written_out_in_words_in_the_current_language(int a, int b, bool ind, string text)
    {
        Assert.Equal(text, ParentalGate.Question(a, b, ind));
    }

    [Fact]
    public void The_title_follows_the_language()
    {
        var host = MenuWithRateLink();
        game.System.IsLangInd = false;
        host.Tap("Canvas/Rate");
        Assert.Equal("For grown-ups", Gate.m_title!.Text);
        Assert.StartsWith("What is ", Gate.m_question!.Text);
    }

    /// <summary>Links leave the game only through the gate: no other code calls the platform's opener.</summary>
    [Fact]
    public void No_code_but_the_gate_opens_a_link()
    {
        var src = Path.GetFullPath(Path.Combine(GameHost.Real.Store.Root, "..", "src"));
        var callers = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => File.ReadAllText(f).Contains("Links.Open("))
            .Select(f => Path.GetRelativePath(src, f).Replace('\\', '/'))
            .ToArray();
        // The search is a plain text match, so even a comment that contains the call would add its
        // file to the list.
        Assert.Equal(new[] { "Kelumi/services/gate/ParentalGate.cs" }, callers);
    }
}
