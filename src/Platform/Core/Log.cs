namespace Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where log lines go. The host installs a file and console sink; tests capture.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The platform log with three levels. Thread-safe; a capture scope redirects the current flow only.</summary>
public static class Log
{
    static readonly object gate = new();
    static ILogSink global = new ConsoleLogSink();
    static readonly AsyncLocal<ILogSink?> scoped = new();

    /// <summary>Installs the process-wide sink (the host does this once).</summary>
    public static void SetSink(ILogSink sink)
    {
        lock (gate) global = sink;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var sink = scoped.Value;
        if (sink != null)
        {
            sink.Write(level, message);
            return;
        }
        lock (gate) global.Write(level, message);
    }

    /// <summary>Collects the lines written on this flow (and the tasks it starts) until disposed.</summary>
    public static LogCapture Capture() => new();

    public sealed class LogCapture : ILogSink, IDisposable
    {
        readonly ILogSink? previous;
        readonly List<(LogLevel Level, string Message)> lines = new();

        internal LogCapture()
        {
            previous = scoped.Value;
            scoped.Value = this;
        }

        public IReadOnlyList<(LogLevel Level, string Message)> Lines
        {
            get { lock (lines) return lines.ToArray(); }
        }

        public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

        public void Write(LogLevel level, string message)
        {
            lock (lines) lines.Add((level, message));
        }

        public void Dispose() => scoped.Value = previous;
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var w = level == LogLevel.Error ? Console.Error : Console.Out;
        w.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
    }
}
