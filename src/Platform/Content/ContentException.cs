namespace Platform.Content;

/// <summary>
/// A content file that cannot be loaded as written: the message names the file (relative to the
/// content folder), the JSON path of the offending value and what is wrong with it, e.g.
/// <c>scenes/Menu.json: $.objects[0].components[1].m_speed: expected a number, got "fast"</c>.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string jsonPath, string problem, Exception? inner = null)
        : base(Format(file, jsonPath, problem), inner)
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    /// <summary>The content file, relative to the content folder ("scenes/Menu.json").</summary>
    public string File { get; }

    /// <summary>Where in the file ("$.objects[0].children[2]"), or empty for the file as a whole.</summary>
    public string JsonPath { get; }

    public string Problem { get; }

    static string Format(string file, string path, string problem) =>
        string.IsNullOrEmpty(path) ? $"{file}: {problem}" : $"{file}: {path}: {problem}";
}
