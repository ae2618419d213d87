/*
 * Checks two shortcuts in the content format: a bare number standing for a small range, and
 * children added inside a placed template. The fixture types hold ranges as a plain field, inside
 * a nested record and in an array, so the number form is tried in each position. The tests write a
 * scene to a temporary folder, load it and compare the resulting fields, or the error message for
 * input the shortcut does not cover.
 */
using Platform.Content;
using Platform.Scene;
using Platform.UI;

namespace Platform.Tests.Content;

/// <summary>
/// The attribute names the fields that a bare number fills, so 0.5 gives Min 0.5 and Max 0.5.
/// Clamped is not named and is left as it was. The full object form still works.
/// </summary>
[ContentNumber(nameof(Min), nameof(Max))]
public struct FixtureRange
{
    public float Min;
    public float Max;
    public bool Clamped;
}

/// <summary>
/// This class has no number attribute, so a bare number in its place is an error. Duration starts
/// with Clamped set, which makes it visible whether a number overwrites the whole struct or only
/// the two ends.
/// </summary>
public sealed class FixtureTiming
{
    public FixtureRange Duration = new() { Min = 1, Max = 2, Clamped = true };
    public FixtureRange Delay;
}

public sealed class FixtureTimer : Component
{
    public FixtureRange Span;
    public FixtureTiming Timing = new();
    public FixtureRange[] Steps = Array.Empty<FixtureRange>();
}

public class ShorthandTests
{
    [Fact]
    public void A_number_sets_both_ends_of_a_range_and_keeps_its_other_fields()
    {
        using var c = new TempContent().Write("scenes/S.json", """
        {"objects": [{"components": [{"type": "FixtureTimer",
          "Span": 0.5,
          "Timing": {"Duration": 3},
          "Steps": [1, {"Min": 2, "Max": 4}]}]}]}
        """);
        var t = new ContentLoader(new Platform.Assets.ContentStore(c.Root)).LoadScene("S")[0].GetComponent<FixtureTimer>()!;

        Assert.Equal((0.5f, 0.5f), (t.Span.Min, t.Span.Max));
        // The 3 replaces the initial 1 and 2, while Clamped stays true because the number is
        // applied to the existing value.
        Assert.Equal((3f, 3f, true), (t.Timing.Duration.Min, t.Timing.Duration.Max, t.Timing.Duration.Clamped));
        Assert.Equal((0f, 0f), (t.Timing.Delay.Min, t.Timing.Delay.Max)); // left out: the default
        Assert.Equal((1f, 1f), (t.Steps[0].Min, t.Steps[0].Max));
        Assert.Equal((2f, 4f), (t.Steps[1].Min, t.Steps[1].Max));
    }

    /// <summary>
    /// Three ways to fail: text is not a number, 1e40 is beyond the largest float (about 3.4e38),
    /// and FixtureTiming has no number form.
    /// </summary>
    [Theory]
    [InlineData("\"Span\": \"fast\"", "$.objects[0].components[0].Span: expected a FixtureRange object, got \"fast\"")]
    [InlineData("\"Span\": 1e40", "$.objects[0].components[0].Span: 1e40 does not fit a float")]
    [InlineData("\"Timing\": 2", "$.objects[0].components[0].Timing: expected a FixtureTiming object, got 2")]
    public void A_number_where_no_shorthand_applies_is_refused(string fields, string expected)
    {
        using var c = new TempContent().Write("scenes/S.json",
            $$"""{"objects": [{"components": [{"type": "FixtureTimer", {{fields}}}]}]}""");
        var e = Assert.Throws<ContentException>(() => new ContentLoader(new Platform.Assets.ContentStore(c.Root)).LoadScene("S"));
        Assert.Equal("scenes/S.json: " + expected, e.Message);
    }

    static TempContent WithPanel() => new TempContent().Write("templates/panel.json", """
        {"objects": [{"name": "Panel", "children": [
          {"name": "Frame", "children": [{"name": "Content", "id": "content", "children": [{"name": "Own"}]}]}
        ]}]}
        """);

    [Fact]
    public void A_placement_adds_children_under_a_path_inside_the_template()
    {
        using var c = WithPanel().Write("scenes/S.json", """
        {"objects": [
          {"template": "panel", "id": "panel", "overrides": {
            "addChildren": [{"name": "Top"}],
            "children": {"Frame": {"name": "Border"}, "Frame/Content": {
              "addChildren": [
                {"name": "Card", "id": "card", "components": [{"type": "FixtureHolder", "Target": "@panel/Border/Content/Own", "Peer": "@other"}]},
                {"template": "panel", "name": "Inner"}
              ]}}}},
          {"name": "Other", "components": [{"type": "FixtureHolder", "id": "other", "Target": "@card", "Area2": "@panel/Border/Content/Own"}]}
        ]}
        """);
        var roots = new ContentLoader(new Platform.Assets.ContentStore(c.Root)).LoadScene("S");

        var panel = roots[0];
        // Paths name the template's objects; a rename is what references in the file see.
        Assert.Equal(new[] { "Border", "Top" }, panel.Children.Select(k => k.Name));
        var content = panel.Find("Border/Content")!;
        // Added children come after the template's own, in the order they are written.
        Assert.Equal(new[] { "Own", "Card", "Inner" }, content.Children.Select(k => k.Name));
        // The inner panel is a separate copy, so its Frame keeps the name that was changed on the
        // outer one.
        Assert.NotNull(content.Find("Inner/Frame/Content/Own")); // a placed template inside the added children
        var card = content.Find("Card")!.GetComponent<FixtureHolder>()!;
        Assert.Same(content.Find("Own"), card.Target);
        Assert.Same(roots[1].GetComponent<FixtureHolder>(), card.Peer);
        Assert.Same(content.Find("Card"), roots[1].GetComponent<FixtureHolder>()!.Target);
        Assert.Same(content.Find("Own")!.Rect, roots[1].GetComponent<FixtureHolder>()!.Area2);
    }

    [Theory]
    [InlineData("""{"children": {"Frame/Nope": {"addChildren": []}}}""", "$.objects[0].overrides.children['Frame/Nope']: no object 'Frame/Nope' below 'Panel'")]
    [InlineData("""{"addChildren": {"name": "x"}}""", "$.objects[0].overrides.addChildren: expected an array, got an object")]
    [InlineData("""{"addChildren": [{"nmae": "x"}]}""", "$.objects[0].overrides.addChildren[0].nmae: unknown key 'nmae' in an object")]
    public void Bad_added_children_name_their_path(string overrides, string expected)
    {
        // The first case adds nothing at all and still fails, because the path itself must lead to
        // an object.
        using var c = WithPanel().Write("scenes/S.json", $$"""{"objects": [{"template": "panel", "overrides": {{overrides}}}]}""");
        var e = Assert.Throws<ContentException>(() => new ContentLoader(new Platform.Assets.ContentStore(c.Root)).LoadScene("S"));
        Assert.StartsWith("scenes/S.json: " + expected, e.Message);
    }
}
