using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Platform.Desktop.Tests;

/// <summary>
/// Runs in-process window and sound tests on one thread that lives as long as the process, with
/// the GL libraries held loaded. Closing a window unloads the GL driver, but a thread that drew
/// keeps exit hooks into it: when that thread ended (a pool thread retiring, or the process
/// exiting) it jumped into unloaded code. The game itself opens one window and never meets this.
/// </summary>
internal static class GlThread
{
    static readonly BlockingCollection<(Action body, TaskCompletionSource done)> work = new();
    static readonly List<IntPtr> pinned = new();

    static void Pin()
    {
        var names = new List<string> { "libGL.so.1", "libGLX.so.0", "libGLX_mesa.so.0", "libGLdispatch.so.0", "libglapi.so.0", "libX11.so.6" };
        foreach (var dir in new[] { "/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib/dri", "/usr/lib64/dri" })
            if (File.Exists(Path.Combine(dir, "swrast_dri.so"))) names.Add(Path.Combine(dir, "swrast_dri.so"));
        foreach (var n in names)
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(n, out var h)) pinned.Add(h);
    }

    static GlThread()
    {
        if (OperatingSystem.IsLinux()) Pin();
        var t = new Thread(() =>
        {
            foreach (var (body, done) in work.GetConsumingEnumerable())
            {
                try
                {
                    body();
                    done.SetResult();
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            }
        }) { IsBackground = true, Name = "window tests" };
        t.Start();
    }

    public static void Run(Action body)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add((body, done));
        try { done.Task.Wait(); }
        catch (AggregateException e) when (e.InnerExceptions.Count == 1) { ExceptionDispatchInfo.Capture(e.InnerException!).Throw(); }
    }
}
