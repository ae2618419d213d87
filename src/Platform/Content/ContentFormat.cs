using System.Text;

namespace Platform.Content;

/// <summary>
/// The one layout content JSON files share: two spaces per nesting level (the repository's
/// .editorconfig), LF line ends, no trailing blanks, one final newline. Only indentation and blanks
/// are decided here; where lines break is left to the author, so short arrays and records may
/// stay on one line. Lines inside a block comment keep their own indentation.
/// </summary>
public static class ContentFormat
{
    public const int IndentSize = 2;

    /// <summary>The text laid out the shared way; equal to the input when it already is.</summary>
    public static string Normalise(string text)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var sb = new StringBuilder(text.Length);
        int depth = 0;
        bool inBlockComment = false;
        int last = lines.Length;
        while (last > 0 && lines[last - 1].Trim().Length == 0) last--;
        for (int n = 0; n < last; n++)
        {
            var line = lines[n].TrimEnd();
            if (!inBlockComment)
            {
                line = line.TrimStart();
                int indent = line.Length > 0 && line[0] is '}' or ']' ? depth - 1 : depth;
                if (line.Length > 0) sb.Append(' ', Math.Max(0, indent) * IndentSize);
            }
            sb.Append(line).Append('\n');
            depth = Scan(line, depth, ref inBlockComment);
        }
        return sb.ToString();
    }

    /// <summary>The nesting depth after a line: brackets outside strings and comments count.</summary>
    static int Scan(string line, int depth, ref bool inBlockComment)
    {
        bool inString = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (inBlockComment)
            {
                if (c == '*' && i + 1 < line.Length && line[i + 1] == '/') { inBlockComment = false; i++; }
                continue;
            }
            if (inString)
            {
                if (c == '\\') i++;
                else if (c == '"') inString = false;
                continue;
            }
            switch (c)
            {
                case '"': inString = true; break;
                case '/' when i + 1 < line.Length && line[i + 1] == '/': return depth;
                case '/' when i + 1 < line.Length && line[i + 1] == '*': inBlockComment = true; i++; break;
                case '{' or '[': depth++; break;
                case '}' or ']': depth--; break;
            }
        }
        return depth;
    }
}
