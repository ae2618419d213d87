using Platform.Desktop;
using Platform.UI;

namespace Platform.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Every character 10 px wide at a 10 px font: widths are easy to reason about.</summary>
    sealed class Mono : IGlyphMetrics
    {
        public float BaseSize => 10;
        public float Advance(int codepoint) => 10;
    }

    static TextLayout Lay(string text, float size, float w, float h, bool wrap = true, bool shrink = false, TextAlign align = TextAlign.UpperLeft)
    {
        var l = new TextLayout();
        l.Layout(text, size, w, h, align, wrap, shrink, new Mono());
        return l;
    }

    static string[] Lines(TextLayout l, string text) => l.Lines.Select(x => text.Substring(x.Start, x.Length)).ToArray();

    [Theory]
    [InlineData("one two three", 100f, true, new[] { "one two", "three" })]   // 70 fits, "one two three" (130) does not
    [InlineData("one two three", 100f, false, new[] { "one two three" })]     // no wrap: one long line
    [InlineData("a\nb c", 1000f, true, new[] { "a", "b c" })]                  // explicit breaks always hold
    [InlineData("a\r\nb", 1000f, true, new[] { "a", "b" })]
    [InlineData("abcdefghijkl", 50f, true, new[] { "abcdefghijkl" })]          // a word longer than the width is not split
    [InlineData("aa  bb", 30f, true, new[] { "aa", "bb" })]                    // spaces at a break vanish
    [InlineData("", 100f, true, new[] { "" })]
    public void Breaks_lines_at_words_and_newlines(string text, float width, bool wrap, string[] expected)
    {
        var l = Lay(text, 10, width, 1000, wrap);
        Assert.Equal(expected, Lines(l, text));
    }

    [Fact]
    public void Shrinks_until_the_text_fits_but_not_below_half()
    {
        // 10 chars at size 20 is 200 wide; a 150-wide box needs size ≤ 15.
        var fits = Lay("abcdefghij", 20, 150, 100, wrap: false, shrink: true);
        Assert.InRange(fits.Size, 10f, 15f);
        Assert.True(fits.Lines[0].Width <= 150.01f);

        // 40 wide would need size 4: it stops at half (10) and overflows.
        var floor = Lay("abcdefghij", 20, 40, 100, wrap: false, shrink: true);
        Assert.Equal(10f, floor.Size);

        // Too tall: three wrapped lines of 20 px in a 40-high box shrink to fewer or smaller lines.
        var tall = Lay("aaa bbb ccc", 20, 70, 40, wrap: true, shrink: true);
        Assert.True((tall.Lines.Count - 1) * tall.Size * TextLayout.LineSpacing + tall.Size <= 40.01f);

        // Without shrinking the size stays.
        Assert.Equal(20f, Lay("abcdefghij", 20, 40, 10, wrap: false).Size);
    }

    [Theory]
    [InlineData(TextAlign.UpperLeft, 0f, 0f)]
    [InlineData(TextAlign.MiddleCenter, 20f, 40f)]   // (100 - 60) / 2, (100 - 20) / 2
    [InlineData(TextAlign.LowerRight, 40f, 80f)]
    [InlineData(TextAlign.MiddleRight, 40f, 40f)]
    [InlineData(TextAlign.LowerLeft, 0f, 80f)]
    public void Places_a_line_by_alignment(TextAlign align, float x, float y)
    {
        var l = Lay("abc", 20, 100, 100, align: align); // 20 per character at size 20
        var line = Assert.Single(l.Lines);
        Assert.Equal(60f, line.Width);
        Assert.Equal(x, line.X);
        Assert.Equal(y, line.Y);
    }

    [Fact]
    public void Lines_of_a_block_are_centred_each_and_spaced_by_the_line_height()
    {
        var l = Lay("ab\nabcd", 10, 100, 100, align: TextAlign.MiddleCenter);
        Assert.Equal(new[] { 40f, 30f }, l.Lines.Select(x => x.X));
        float block = 10 * TextLayout.LineSpacing + 10;
        Assert.Equal((100 - block) / 2, l.Lines[0].Y, 3);
        Assert.Equal(l.Lines[0].Y + 10 * TextLayout.LineSpacing, l.Lines[1].Y, 3);
    }
}
