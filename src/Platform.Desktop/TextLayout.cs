using Platform.UI;

namespace Platform.Desktop;

/// <summary>Glyph advances of one loaded font, in that font's pixels.</summary>
internal interface IGlyphMetrics
{
    /// <summary>The pixel size the font was loaded at.</summary>
    float BaseSize { get; }
    /// <summary>Horizontal advance of a character at <see cref="BaseSize"/>.</summary>
    float Advance(int codepoint);
}

/// <summary>One laid-out line: a slice of the text and its position in text space (x right, y down, from the top-left of the rectangle).</summary>
internal struct TextLine
{
    public int Start, Length;
    public float X, Y, Width;
}

/// <summary>
/// Lays a text out in a rectangle: explicit line breaks, word wrap at the rectangle's width, shrink
/// (down to half the size) until it fits, and the nine alignments. Works in the text's own units,
/// so the result is the same at any screen scale.
/// </summary>
internal sealed class TextLayout
{
    public const float LineSpacing = 1.2f;
    /// <summary>Each shrink try is this much smaller than the one before.</summary>
    const float ShrinkStep = 0.94f;

    public readonly List<TextLine> Lines = new();
    /// <summary>The font size the text is drawn at (after any shrinking).</summary>
    public float Size;

    public void Layout(string text, float fontSize, float width, float height, TextAlign align, bool wrap, bool shrink, IGlyphMetrics metrics)
    {
        float size = MathF.Max(1f, float.IsFinite(fontSize) ? fontSize : 1f);
        float min = size * 0.5f;
        Break(text, size, width, wrap, metrics);
        if (shrink)
        {
            while (!Fits(size, width, height) && size > min)
            {
                size = MathF.Max(min, size * ShrinkStep);
                Break(text, size, width, wrap, metrics);
            }
        }
        Size = size;
        Place(size, width, height, align);
    }

    bool Fits(float size, float width, float height)
    {
        if (BlockHeight(size) > height + 0.01f) return false;
        foreach (var l in Lines)
            if (l.Width > width + 0.01f) return false;
        return true;
    }

    float BlockHeight(float size) => Lines.Count == 0 ? 0 : (Lines.Count - 1) * size * LineSpacing + size;

    static float Measure(string text, int start, int end, float scale, IGlyphMetrics m)
    {
        float w = 0;
        for (int i = start; i < end; i++) w += m.Advance(text[i]) * scale;
        return w;
    }

    void Break(string text, float size, float width, bool wrap, IGlyphMetrics m)
    {
        Lines.Clear();
        float scale = size / MathF.Max(1f, m.BaseSize);
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > lineStart && text[i - 1] == '\r' ? i - 1 : i;
            if (wrap) WrapParagraph(text, lineStart, end, scale, width, m);
            else AddLine(text, lineStart, end, scale, m);
            lineStart = i + 1;
        }
    }

    void WrapParagraph(string text, int start, int end, float scale, float width, IGlyphMetrics m)
    {
        int lineStart = start;
        int lastBreak = -1; // index of the space where the line may end
        float x = 0;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (c == ' ') lastBreak = i;
            x += m.Advance(c) * scale;
            if (x > width + 0.01f && c != ' ' && lastBreak > lineStart)
            {
                AddLine(text, lineStart, lastBreak, scale, m);
                lineStart = lastBreak + 1;
                while (lineStart < end && text[lineStart] == ' ') lineStart++;
                lastBreak = -1;
                x = Measure(text, lineStart, i + 1, scale, m);
            }
        }
        AddLine(text, lineStart, end, scale, m);
    }

    void AddLine(string text, int start, int end, float scale, IGlyphMetrics m)
    {
        while (end > start && text[end - 1] == ' ') end--; // trailing spaces take no room
        Lines.Add(new TextLine { Start = start, Length = end - start, Width = Measure(text, start, end, scale, m) });
    }

    void Place(float size, float width, float height, TextAlign align)
    {
        float block = BlockHeight(size);
        float top = align switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => 0f,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => height - block,
            _ => (height - block) * 0.5f,
        };
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Lines);
        for (int i = 0; i < span.Length; i++)
        {
            ref var l = ref span[i];
            l.Y = top + i * size * LineSpacing;
            l.X = align switch
            {
                TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => 0f,
                TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => width - l.Width,
                _ => (width - l.Width) * 0.5f,
            };
        }
    }
}
