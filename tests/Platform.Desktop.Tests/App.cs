using System.Diagnostics;
using Platform.Assets;

namespace Platform.Desktop.Tests;

/// <summary>Runs the built game under a fresh Xvfb display.</summary>
internal static class App
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "KelumiSupermarket.dll");

    /// <summary>The dotnet that runs these tests (the SDK names it), else the one on the PATH.</summary>
    public static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    public static bool Has(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    public const string Screen = "-screen 0 1280x720x24";

    public sealed record Result(int ExitCode, string Output);

    const string ExitMark = "[command exit code ";

    /// <summary>
    /// xvfb-run COMMAND..., with a time limit; the output holds stdout and stderr. The exit code is
    /// the command's own: xvfb-run replaces it with its own when its clean-up fails (seen on a busy
    /// machine sharing /tmp), which says nothing about the game.
    /// </summary>
    public static Result XvfbRun(IEnumerable<string> command, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var wrapped = new[] { "sh", "-c", $"\"$@\"; echo \"{ExitMark}$?]\"", "sh" }.Concat(command);
        foreach (var a in new[] { "-a", "-s", Screen }.Concat(wrapped)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeoutSeconds} s:\n{stdout.Result}\n{stderr.Result}");
        }
        var output = stdout.Result;
        int exit = p.ExitCode;
        int at = output.LastIndexOf(ExitMark, StringComparison.Ordinal);
        if (at >= 0)
        {
            int end = output.IndexOf(']', at);
            if (end > at && int.TryParse(output.AsSpan(at + ExitMark.Length, end - at - ExitMark.Length), out var own)) exit = own;
            output = output.Remove(at, (end < 0 ? output.Length : end + 1) - at).TrimEnd('\n');
        }
        return new Result(exit, output + stderr.Result);
    }

    public static Result Game(params string[] args) => XvfbRun(new[] { Dotnet, Dll }.Concat(args));

    /// <summary>The game with these options and no display (for what needs no window); the output holds stdout and stderr.</summary>
    public static Result Headless(params string[] args)
    {
        var psi = new ProcessStartInfo(Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(300_000), "the game did not finish within 300 s");
        return new Result(p.ExitCode, output.Result + errors.Result);
    }

    public static PixelTexture ReadPng(string path)
    {
        Assert.True(File.Exists(path), $"no picture at {path}");
        return PixelTexture.DecodePng(File.ReadAllBytes(path)) ?? throw new InvalidDataException($"{path} is not a picture");
    }

    public static string TempFolder()
    {
        var d = Path.Combine(Path.GetTempPath(), "kelumi-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}

/// <summary>A test that needs a window: skipped, saying why, when xvfb-run is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(params string[] alsoNeeds)
    {
        foreach (var tool in new[] { "xvfb-run" }.Concat(alsoNeeds))
            if (!App.Has(tool))
            {
                Skip = $"{tool} is not installed (apt-get install xvfb xauth xdotool): the window tests cannot run";
                return;
            }
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!App.Has("xvfb-run")) Skip = "xvfb-run is not installed (apt-get install xvfb xauth): the window tests cannot run";
    }
}
