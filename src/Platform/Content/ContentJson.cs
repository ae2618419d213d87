using System.Text.Json;

namespace Platform.Content;

/// <summary>How hand-written content JSON is read: comments and trailing commas are allowed.</summary>
internal static class ContentJson
{
    internal static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Parses a document; text that is not JSON becomes the caller's error, given the problem ("not valid JSON: …").</summary>
    internal static JsonDocument Parse(string text, Func<string, JsonException, Exception> fail)
    {
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            throw fail($"not valid JSON: {e.Message}", e);
        }
    }
}
