using System.Collections;

namespace Platform.Scene;

/// <summary>What a routine yields to wait. Yielding null waits one frame.</summary>
public abstract class RoutineWait
{
}

/// <summary>Resumes after at least the given seconds of frame time.</summary>
public sealed class WaitSeconds : RoutineWait
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resumes at the end of the frame, after drawing (screen read-back happens here).</summary>
public sealed class WaitEndOfFrame : RoutineWait
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resumes in the routine pass of the next frame.</summary>
public sealed class WaitFrame : RoutineWait
{
    public static readonly WaitFrame Instance = new();
}

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal double resumeAt;
    internal bool atEndOfFrame;
    internal long resumeFrame;

    internal Routine(Component owner) => Owner = owner;

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>
/// Runs routines across frames. A routine runs at once until its first wait, then in the routine
/// pass of later frames; it stops when its owner component is destroyed or its object goes inactive.
/// </summary>
public sealed class RoutineRunner
{
    readonly GameLoop loop;
    readonly List<Routine> running = new();
    readonly List<Routine> endOfFrame = new();

    internal RoutineRunner(GameLoop loop) => this.loop = loop;

    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner);
        r.stack.Push(body);
        running.Add(r);
        Advance(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in running)
            if (r.Owner == owner) r.IsRunning = false;
    }

    internal void StopAllOn(SceneObject o)
    {
        foreach (var r in running)
            if (r.Owner.HasOwner && r.Owner.Owner == o) r.IsRunning = false;
    }

    bool Alive(Routine r) => r.IsRunning && !r.Owner.IsDestroyed && r.Owner.HasOwner && r.Owner.Owner.ActiveInHierarchy;

    /// <summary>The routine pass of a frame.</summary>
    internal void Run()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (!Alive(r)) { r.IsRunning = false; continue; }
            if (r.atEndOfFrame || loop.FrameCount < r.resumeFrame || loop.Time < r.resumeAt) continue;
            Advance(r);
        }
        running.RemoveAll(r => !r.IsRunning);
    }

    /// <summary>After drawing: resumes routines waiting for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        endOfFrame.Clear();
        foreach (var r in running)
            if (r.atEndOfFrame) endOfFrame.Add(r);
        foreach (var r in endOfFrame)
        {
            r.atEndOfFrame = false;
            if (!Alive(r)) { r.IsRunning = false; continue; }
            Advance(r);
        }
        if (endOfFrame.Count > 0) running.RemoveAll(r => !r.IsRunning);
    }

    void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.stack.Count == 0) { r.IsRunning = false; return; }
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"routine of {r.Owner} failed: {e}");
                r.IsRunning = false;
                return;
            }
            if (!more)
            {
                r.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                case WaitFrame:
                    r.resumeFrame = loop.FrameCount + 1;
                    r.resumeAt = 0;
                    return;
                case WaitSeconds w:
                    r.resumeFrame = loop.FrameCount + 1;
                    r.resumeAt = loop.Time + Math.Max(0f, w.Seconds);
                    return;
                case WaitEndOfFrame:
                    r.atEndOfFrame = true;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case Routine other:
                    r.stack.Push(WaitFor(other));
                    continue;
                default:
                    r.resumeFrame = loop.FrameCount + 1;
                    return;
            }
        }
    }

    static IEnumerator WaitFor(Routine other)
    {
        while (other.IsRunning) yield return null;
    }
}
