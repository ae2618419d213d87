/*
 * Compares each content JSON file with what ContentFormat.Normalise makes of it, and reports the
 * path and first differing line of those that do not match. With the environment variable set it
 * rewrites them instead, so the list stays empty and the test passes. The theory pins down the
 * layout rules on small texts.
 */
using Platform.Assets;
using Platform.Content;

namespace Kelumi.Tests.Content;

/// <summary>Every JSON file of the shipped content is laid out one way (two-space indent).</summary>
public class ContentFormatTests
{

    /// <summary>Set KELUMI_FORMAT_CONTENT=1 to rewrite the files that fail instead of failing.</summary>
    [Fact]
    public void Every_content_json_file_uses_the_shared_layout()
    {
        var root = ContentStore.FindDefault()?.Root ?? throw new InvalidOperationException("no content folder found");
        bool fix = Environment.GetEnvironmentVariable("KELUMI_FORMAT_CONTENT") == "1";
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            var text = File.ReadAllText(file);
            var laidOut = ContentFormat.Normalise(text);
            // The comparison is exact, so line endings and the final newline count as layout too.
            if (laidOut == text) continue;
            if (fix) { File.WriteAllText(file, laidOut); continue; }
            wrong.Add($"{rel}:{FirstDifferentLine(text, laidOut)}");
        }
        Assert.True(wrong.Count == 0, "not laid out with the two-space indent (KELUMI_FORMAT_CONTENT=1 rewrites them):\n" + string.Join("\n", wrong));
    }

    static int FirstDifferentLine(string a, string b)
    {
        var x = a.Replace("\r\n", "\n").Split('\n');
        var y = b.Split('\n');
        int i = 0;
        while (i < x.Length && i < y.Length && x[i] == y[i]) i++;
        return i + 1;
    }

    /// <summary>
    /// Each open bracket adds a level, even two on one line: after {"objects": [ the next line gets
    /// four spaces.
    /// </summary>
    [Theory]
    [InlineData("{\n \"a\": [\n    1,\n  2\n   ],\n\"b\": {\"c\": [3, 4]}\n}", "{\n  \"a\": [\n    1,\n    2\n  ],\n  \"b\": {\"c\": [3, 4]}\n}\n")]
    [InlineData("{\r\n\t\"a\": \"{ [ not a bracket \\\" still text\",  \r\n\"b\": 1\r\n}\r\n\r\n", "{\n  \"a\": \"{ [ not a bracket \\\" still text\",\n  \"b\": 1\n}\n")]
    [InlineData("{\n// a { comment\n  /* a block [\n      kept as written ]\n */ \"a\": 1\n}\n", "{\n  // a { comment\n  /* a block [\n      kept as written ]\n */ \"a\": 1\n}\n")]
    [InlineData("{\"objects\": [\n{\"a\": 1}, {\n\"b\": 2\n}]}\n", "{\"objects\": [\n    {\"a\": 1}, {\n      \"b\": 2\n    }]}\n")]
    public void The_layout_counts_brackets_outside_strings_and_comments(string text, string expected)
    {
        Assert.Equal(expected, ContentFormat.Normalise(text));
        // Laid-out text must come back unchanged, or files just rewritten would fail the next run.
        Assert.Equal(expected, ContentFormat.Normalise(expected));
    }
}
