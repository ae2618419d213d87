/*
 * Starts the SaveLoop.dll child process again and again, kills it after a random delay and reads
 * its save files back. StartChild returns only once the child has printed ready, so the delay
 * counts from then. Temporary files left by a kill are allowed until the next start, and a last
 * child run with --once must clear them.
 */
using System.Diagnostics;
using Platform.IO;

namespace Platform.Tests.IO;

/// <summary>A real process killed with SIGKILL at random moments while it saves.</summary>
public sealed class KilledWhileSavingTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// DOTNET_HOST_PATH is used only if it names an existing file; otherwise dotnet is looked up on
    /// PATH.
    /// </summary>
    static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    Process StartChild(string data, bool once)
    {
        var psi = new ProcessStartInfo(Dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SaveLoop.dll"));
        psi.ArgumentList.Add(data);
        if (once) psi.ArgumentList.Add("--once");
        var p = Process.Start(psi)!;
        // Log lines (such as removed temporary files) may come first.
        string? line;
        // A null line means the child ended before it was ready; the check below then fails
        // instead of the loop hanging.
        while ((line = p.StandardOutput.ReadLine()) != null && line != "ready") { }
        Assert.Equal("ready", line);
        return p;
    }

    [Fact]
    public void Every_save_file_is_whole_after_each_kill_and_no_temporary_file_outlives_the_next_start()
    {
        // Fewer kills make the last check likelier to fail; 0 fails it for certain, as no
        // temporary file is ever seen.
        int kills = int.TryParse(Environment.GetEnvironmentVariable("KELUMI_KILLS"), out var k) ? k : 100;
        var data = Path.Combine(temp.Path, "data");
        var random = new Random(20261225);
        var files = new DataFiles(data);
        int sawTemporary = 0;
        for (int i = 0; i < kills; i++)
        {
            using (var child = StartChild(data, once: false))
            {
                Thread.Sleep(random.Next(5, 60));
                child.Kill(); // SIGKILL: no handler, no flush
                child.WaitForExit();
            }
            foreach (var name in SaveLoopRecord.Files)
            {
                if (!files.Exists(name)) continue; // killed before its first save
                var text = files.ReadText(name);
                Assert.NotNull(text);
                var read = RecordJson.Read<SaveLoopRecord>(text!);
                Assert.True(read.Success, $"kill {i}: {name} does not parse: {read.Error}");
                // A file can parse and still mix values from two saves, which parsing alone would
                // miss.
                Assert.True(read.Value!.IsWhole(name), $"kill {i}: {name} holds a mixed generation");
            }
            if (Directory.EnumerateFiles(data, "*.tmp", SearchOption.AllDirectories).Any()) sawTemporary++;
        }
        // This child is not killed but ends by itself, so no new interrupted write can blur the
        // check for leftovers.
        using (var last = StartChild(data, once: true)) last.WaitForExit();
        Assert.Empty(Directory.EnumerateFiles(data, "*.tmp", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(data, "*.corrupt-*", SearchOption.AllDirectories));
        Assert.True(sawTemporary > 0, "no kill landed mid-save; the test proved nothing");
    }
}
