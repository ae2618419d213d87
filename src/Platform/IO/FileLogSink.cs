using System.Globalization;
using System.Text;

namespace Platform.IO;

/// <summary>
/// Writes log lines to "logs/game.log" in the data folder, one timestamped line each, flushed as
/// written. The log of the previous run is kept as "logs/game.prev.log". It never throws: when the
/// file cannot be opened or written, lines still go to the forwarded sink (if any) and the file is
/// given up. A run's file stops growing at <see cref="MaxBytes"/>.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string LogPath = "logs/game.log";
    public const string PreviousLogPath = "logs/game.prev.log";
    public const long MaxBytes = 8 * 1024 * 1024;

    readonly object gate = new();
    readonly IClock clock;
    readonly ILogSink? forwardTo;
    StreamWriter? writer;
    long written;

    public FileLogSink(DataFiles files, IClock? clock = null, ILogSink? forwardTo = null)
    {
        this.clock = clock ?? new SystemClock();
        this.forwardTo = forwardTo;
        try
        {
            if (!files.TryResolve(LogPath, out var path) || !files.TryResolve(PreviousLogPath, out var previous)) return;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path)) File.Move(path, previous, overwrite: true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            FilePath = path;
        }
        catch (Exception e)
        {
            writer = null;
            forwardTo?.Write(LogLevel.Error, $"log file could not be opened: {e.Message}");
        }
    }

    /// <summary>The absolute path of the log file, or none when it could not be opened.</summary>
    public string? FilePath { get; }

    public void Write(LogLevel level, string message)
    {
        try { forwardTo?.Write(level, message); }
        catch (Exception) { /* a failing console must not stop the file */ }
        lock (gate)
        {
            if (writer == null) return;
            try
            {
                var line = clock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)
                    + " [" + LevelName(level) + "] " + Escape(message);
                long bytes = Utf8.GetByteCount(line) + 1;
                if (written + bytes > MaxBytes)
                {
                    writer.WriteLine("log file limit reached; further lines are not written");
                    Close();
                    return;
                }
                writer.WriteLine(line);
                written += bytes;
            }
            catch (Exception)
            {
                Close();
            }
        }
    }

    static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// One line per message: control characters (from content or downloads) are written as \n, \t
    /// or \uXXXX so they cannot forge lines or drive a terminal.
    /// </summary>
    internal static string Escape(string message)
    {
        int i = 0;
        while (i < message.Length && !IsEscaped(message[i])) i++;
        if (i == message.Length) return message;
        var sb = new StringBuilder(message.Length + 16);
        sb.Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            char c = message[i];
            if (!IsEscaped(c)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    static bool IsEscaped(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    void Close()
    {
        try { writer?.Dispose(); } catch (Exception) { }
        writer = null;
    }

    public void Dispose()
    {
        lock (gate) Close();
    }
}
