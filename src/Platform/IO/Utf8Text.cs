using System.Text;

namespace Platform.IO;

/// <summary>Strict UTF-8 for the game's own text files: a bad byte is an error, never a replacement character.</summary>
internal static class Utf8Text
{
    public static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The text of a whole file (a byte-order mark is skipped), or none (logged) when it is not UTF-8.</summary>
    public static string? Decode(byte[] bytes, string what)
    {
        try
        {
            int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            return Strict.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException)
        {
            Log.Error($"{what} is not UTF-8 text");
            return null;
        }
    }
}
