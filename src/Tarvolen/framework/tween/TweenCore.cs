using System.Numerics;
using Platform.Scene;
using Timer = Tarvolen.Chrono.Timer;

namespace Tarvolen.Tween;

public delegate void OnCompleteCallback();

/// <summary>
/// One segment: interpolates <see cref="m_start"/> to <see cref="m_end"/> after a delay. The frame in
/// which the delay ends does not move the value; a segment without length ends with its exact end
/// value on the first frame after its delay.
/// </summary>
public sealed class TweenLerpData
{
    public float[] m_start;
    public float[] m_end;
    public TweenData m_tweenData;

    // Timers are kept and re-armed so that replays (loops) do not allocate.
    readonly Timer m_lerpTimer = new(0f);
    readonly Timer m_delayTimer = new(0f);
    bool m_lerpRunning, m_delayRunning;

    // Two buffers: after the segment ends the carrier may still point at its end values while the
    // next pass already writes its start values.
    readonly float[] m_running;
    readonly float[] m_done;

    /// <summary>The segment's current values.</summary>
    public float[] Values { get; private set; }

    public TweenLerpData(float[] start, float[] end, TweenData tweenData)
    {
        if (start.Length != end.Length) throw new ArgumentException("start and end values differ in length");
        m_start = start;
        m_end = end;
        m_tweenData = tweenData;
        m_running = new float[start.Length];
        m_done = new float[start.Length];
        Values = m_running;
        Replay();
    }

    public TweenLerpData(float start, float end, float duration, float delay)
        : this(new[] { start }, new[] { end }, new TweenData(new TimeData(duration, delay))) { }

    public TweenLerpData(Vector2 start, Vector2 end, float duration, float delay)
        : this(new[] { start.X, start.Y }, new[] { end.X, end.Y }, new TweenData(new TimeData(duration, delay))) { }

    public TweenLerpData(float start, float end, TweenData tweenData) : this(new[] { start }, new[] { end }, tweenData) { }

    public TweenLerpData(float start, float end, TimeData timeData) : this(new[] { start }, new[] { end }, new TweenData(timeData)) { }

    public TweenLerpData(float[] start, float[] end, float duration, float delay)
        : this(start, end, new TweenData(new TimeData(duration, delay))) { }

    TimeData Time => m_tweenData.m_timeData ??= new TimeData();

    /// <summary>Whether this segment's arrays can take values of these lengths (for reuse on a replay).</summary>
    internal bool Fits(int startLength, int endLength) => m_start.Length == startLength && m_end.Length == endLength && m_running.Length == startLength;

    /// <summary>Points the segment at new values and timing, in its own arrays, and replays it.</summary>
    internal void Reset(float[] start, TweenData tweenData)
    {
        Array.Copy(start, m_start, m_start.Length);
        m_tweenData = tweenData;
        Replay();
    }

    public void Replay()
    {
        Array.Copy(m_start, m_running, m_start.Length);
        Values = m_running;
        m_lerpRunning = false;
        m_delayTimer.Max = Time.m_delay.GetRand();
        m_delayTimer.Reset();
        m_delayRunning = true;
    }

    /// <summary>One frame; true while the segment runs.</summary>
    public bool Lerping(float dt)
    {
        if (m_delayRunning)
        {
            if (m_delayTimer.UpdateTimer(dt)) return true;
            m_lerpTimer.Max = Time.m_duration.GetRand();
            m_lerpTimer.Reset();
            m_lerpRunning = true;
            m_delayRunning = false;
            return true;
        }
        if (!m_lerpRunning) return false;
        m_lerpTimer.UpdateTimer(dt);
        if (!(m_lerpTimer.Max > 0f)) { m_lerpRunning = false; return false; }
        float p = m_lerpTimer.Cur / m_lerpTimer.Max;
        if (p > 1f) { m_lerpRunning = false; return false; }
        Lerp(p);
        return true;
    }

    public void Lerp(float p)
    {
        float e = CEasings.GetEasing(p, m_tweenData.m_easeType);
        // The overshooting curves are flattened to the segment's bounds; NaN counts as the start.
        e = e > 0f ? (e < 1f ? e : 1f) : 0f;
        for (int i = 0; i < m_running.Length; i++) m_running[i] = m_start[i] + e * (m_end[i] - m_start[i]);
    }

    public void Done()
    {
        m_lerpRunning = false;
        m_delayRunning = false;
        Array.Copy(m_end, m_done, m_end.Length);
        Values = m_done;
    }

    /// <summary>Exchanges start and end, element by element (ping-pong passes).</summary>
    public void Swap()
    {
        for (int i = 0; i < m_start.Length; i++) (m_start[i], m_end[i]) = (m_end[i], m_start[i]);
    }
}

/// <summary>Plays the segment list of one tween with its loop.</summary>
public sealed class TweenLerper
{
    readonly ITweenTargetData m_target;
    readonly TweenLerpData[] m_nodes;
    LoopData m_loopData;
    int m_curLoop;
    int m_delta;

    public TweenLerper(ITweenTargetData target, TweenLerpData[] nodes, LoopData loopData)
    {
        m_target = target;
        m_nodes = nodes;
        m_loopData = loopData;
        Replay();
    }

    internal bool Plays(ITweenTargetData target, TweenLerpData[] nodes) => ReferenceEquals(m_target, target) && ReferenceEquals(m_nodes, nodes);

    /// <summary>Plays the same segments again with a loop (replays allocate nothing).</summary>
    internal void Restart(LoopData loopData)
    {
        m_loopData = loopData;
        Replay();
    }

    public void Replay()
    {
        m_curLoop = m_loopData.m_loopCount;
        m_delta = 1;
        m_target.CurIdx = 0;
        foreach (var n in m_nodes) n.Replay();
    }

    /// <summary>One frame; true while the tween runs. The carrier then holds the values to write.</summary>
    public bool Lerping(float dt)
    {
        if (m_nodes.Length == 0) return false;
        var node = m_nodes[m_target.CurIdx];
        if (node.Lerping(dt))
        {
            m_target.TargetData = node.Values;
            return true;
        }
        node.Done();
        m_target.TargetData = node.Values;
        return ShouldLoop();
    }

    bool ShouldLoop()
    {
        m_target.CurIdx += m_delta;
        if (m_target.CurIdx >= 0 && m_target.CurIdx < m_nodes.Length) return true;
        if (m_curLoop == 0)
        {
            m_target.CurIdx = Math.Clamp(m_target.CurIdx, 0, m_nodes.Length - 1);
            return false;
        }
        if (m_loopData.m_loopType == Loop.Yoyo)
        {
            m_delta = -m_delta;
            m_target.CurIdx += m_delta;
            foreach (var n in m_nodes) n.Swap();
        }
        else m_target.CurIdx = 0;
        if (m_curLoop > 0) m_curLoop--;
        foreach (var n in m_nodes) n.Replay();
        return true;
    }

    /// <summary>Marks the current segment done; its end values become the carrier's.</summary>
    public void SetDone()
    {
        if (m_nodes.Length == 0) return;
        var node = m_nodes[m_target.CurIdx];
        node.Done();
        m_target.TargetData = node.Values;
    }

    public void FastForward()
    {
        if (m_nodes.Length == 0) return;
        m_target.CurIdx = m_nodes.Length - 1;
        SetDone();
    }
}

/// <summary>
/// A tween of one property of one object. Advanced by its owner; the first frame after
/// <see cref="Play(TweenLerpData[], LoopData)"/> writes the start values without moving.
/// </summary>
public sealed class CTween<T> where T : ITweenTargetData, new()
{
    readonly ITweenTarget<T>? m_target;
    readonly T m_values = new();
    TweenLerper? m_lerper;
    TweenLerper? m_lastLerper;
    bool m_isPaused;

    public string Id;

    public CTween(TargetType type, SceneObject go, string id)
    {
        m_target = TweenTargetFactory<T>.Create(type, go);
        Id = id;
    }

    public CTween(ITweenTarget<T> target, string id)
    {
        m_target = target;
        Id = id;
    }

    public CTween(ITweenTarget<T> target, TweenLerpData[] lerpData, LoopData loopData) : this(target, "")
    {
        Play(lerpData, loopData);
    }

    public CTween(ITweenTarget<T> target, TweenLerpData[] lerpData) : this(target, lerpData, new LoopData(0)) { }

    public CTween(ITweenTarget<T> target, TweenLerpData lerpData) : this(target, new[] { lerpData }, new LoopData(0)) { }

    /// <summary>False when the target could not be built (an authoring error, already logged).</summary>
    public bool HasTarget => m_target != null;

    public T Carrier => m_values;

    /// <summary>The property's current values (read fresh), or the values to write.</summary>
    public float[] Values
    {
        get
        {
            m_target?.GetTargetData(m_values);
            return m_values.TargetData;
        }
        set
        {
            m_values.TargetData = value;
            m_target?.SetTargetData(m_values);
        }
    }

    public bool IsPlaying => m_lerper != null;
    public bool IsPaused => m_isPaused;

    public void Play(TweenLerpData[] lerpData, LoopData loopData)
    {
        Stop();
        if (m_target == null) return;
        if (m_lastLerper != null && m_lastLerper.Plays(m_values, lerpData)) m_lastLerper.Restart(loopData);
        else m_lastLerper = new TweenLerper(m_values, lerpData, loopData);
        m_lerper = m_lastLerper;
    }

    public void Play(TweenLerpData lerpData, LoopData loopData) => Play(new[] { lerpData }, loopData);

    public void Pause() => m_isPaused = true;
    public void Resume() => m_isPaused = false;

    /// <summary>Ends the play where it is; the property keeps its current value.</summary>
    public void Stop() => m_lerper = null;

    /// <summary>Jumps to the end values and stops.</summary>
    public void FastForward()
    {
        if (m_lerper == null) return;
        m_lerper.FastForward();
        SetValues();
        m_lerper = null;
    }

    /// <summary>One frame; true while still running.</summary>
    public bool UpdateTween(float dt)
    {
        if (m_isPaused) return true;
        if (m_lerper == null) return false;
        if (m_lerper.Lerping(dt))
        {
            SetValues();
            return true;
        }
        m_lerper.SetDone();
        SetValues();
        m_lerper = null;
        return false;
    }

    public void SetValues()
    {
        if (m_values.TargetData.Length > 0) m_target?.SetTargetData(m_values);
    }
}

/// <summary>What a chainer sees of a tween.</summary>
public interface ITween
{
    string TweenId { get; }
    bool IsPlaying { get; }
    void Setup();
    void Play();
    void Stop();
    void FastForward();

    /// <summary>One frame; true while the tween still runs.</summary>
    bool UpdateTween(float dt);
}

/// <summary>
/// Base of the built-in tweens: a <see cref="CTween{T}"/>, a loop and a completion callback. The
/// callback runs on every update after the tween has ended, so an owner that keeps advancing a
/// finished tween should drop it there.
/// </summary>
public abstract class CTweenBase<T> : ITween where T : ITweenTargetData, new()
{
    protected readonly CTween<T> m_tween;
    protected LoopData m_loop;
    protected OnCompleteCallback? m_callback;

    protected CTweenBase(string id, TargetType type, SceneObject go) : this(id, type, go, new LoopData(0)) { }

    protected CTweenBase(string id, TargetType type, SceneObject go, LoopData loop)
    {
        m_tween = new CTween<T>(type, go, id);
        m_loop = loop;
    }

    public CTween<T> Tween => m_tween;

    public virtual string TweenId => m_tween.Id;
    public virtual bool IsPlaying => m_tween.IsPlaying;
    public virtual void Setup() { }
    public virtual void Stop() => m_tween.Stop();
    public virtual void FastForward() => m_tween.FastForward();

    public virtual bool UpdateTween(float dt)
    {
        if (m_tween.UpdateTween(dt)) return true;
        m_callback?.Invoke();
        return false;
    }

    public virtual void Play() { }

    public CTweenBase<T> SetLoop(LoopData loopData)
    {
        m_loop = loopData;
        return this;
    }

    public CTweenBase<T> SetLoop(int count, Loop loop) => SetLoop(new LoopData(count, loop));

    public CTweenBase<T> SetCompleteCallback(OnCompleteCallback? callback)
    {
        m_callback = callback;
        return this;
    }

    public CTweenBase<T> Start()
    {
        Play();
        return this;
    }

    TweenLerpData[]? m_segments;

    /// <summary>
    /// Plays one segment per record, each starting where the one before it ends. The segments of
    /// the last play are reused when the records have the same shape, so a tween that is played
    /// again and again (an idle loop, a pulse) allocates nothing after its first play.
    /// </summary>
    protected void PlayChain<TData>(TData[] data, Func<TData, TweenData> tweenOf, int valueLength, Func<TData, int, float> valueAt)
    {
        var start = m_tween.Values;
        var segments = m_segments;
        bool reuse = segments != null && segments.Length == data.Length;
        if (!reuse) segments = new TweenLerpData[data.Length];
        for (int i = 0; i < data.Length; i++)
        {
            var tween = tweenOf(data[i]);
            if (reuse && segments![i].Fits(start.Length, valueLength))
            {
                var seg = segments[i];
                FillEnd(seg.m_end, start, tween.m_tweenType, data[i], valueAt);
                seg.Reset(start, tween);
            }
            else
            {
                var end = new float[valueLength];
                FillEnd(end, start, tween.m_tweenType, data[i], valueAt);
                segments![i] = new TweenLerpData((float[])start.Clone(), end, tween);
            }
            start = segments[i].m_end;
        }
        m_segments = segments;
        m_tween.Play(segments!, m_loop);
    }

    static void FillEnd<TData>(float[] end, float[] start, TweenType type, TData d, Func<TData, int, float> valueAt)
    {
        for (int i = 0; i < end.Length; i++)
        {
            float v = valueAt(d, i);
            end[i] = type == TweenType.By && i < start.Length ? start[i] + v : v;
        }
    }
}
