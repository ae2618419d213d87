using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Platform.Desktop.Tests;

/// <summary>
/// Runs in-process window and sound tests on one thread that lives as long as the process. The GL
/// driver leaves thread-exit hooks behind on a thread that drew; if that thread ended after the
/// window closed (a pool thread retiring), the hook would jump into unloaded driver code.
/// </summary>
internal static class GlThread
{
    static readonly BlockingCollection<(Action body, TaskCompletionSource done)> work = new();

    static GlThread()
    {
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
