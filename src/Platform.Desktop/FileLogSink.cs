/*
 * Stamps each log message with the UTC time and level and writes it to a file, the console or
 * both, carrying on without the file when it cannot be opened.
 */
namespace Platform.Desktop;

/// <summary>Writes log lines to a file (the previous run's log is kept beside it) and optionally to the console.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter? file;
    readonly bool console;

    public FileLogSink(string? path, bool alsoConsole)
    {
        console = alsoConsole;
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // For log.txt the kept copy is log.previous.txt, which replaces the one from the run
            // before.
            if (File.Exists(path)) File.Move(path, Path.ChangeExtension(path, ".previous.txt"), overwrite: true);
            // AutoFlush passes each line on at once, so lines written before a crash are not lost
            // in the writer's buffer.
            file = new StreamWriter(path, append: false) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[warning] log file {path} could not be opened: {e.Message}");
        }
    }

    public void Write(LogLevel level, string message)
    {
        var line = $"{DateTime.UtcNow:HH:mm:ss.fff} [{level.ToString().ToLowerInvariant()}] {message}";
        try { file?.WriteLine(line); } catch (IOException) { }
        if (console) Console.Out.WriteLine(line);
    }

    public void Dispose() => file?.Dispose();
}
