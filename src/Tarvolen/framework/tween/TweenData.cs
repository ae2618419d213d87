/*
 * Holds the settings a tween is authored with: what each segment aims for, how long it lasts, how
 * it eases and how often the run repeats. They nest: a move, fade, scale, rotation or colour entry
 * pairs its value with a TweenData, which refers to a TimeData, which holds one RangeData for the
 * duration and one for the delay. NumberData skips the TweenData level because it names its own
 * start and end. Times stay ranges until RangeData.GetRand draws a number, so two draws from one
 * range can differ.
 */
using System.Numerics;
using Platform;

namespace Tarvolen.Tween;

public enum Loop { Restart = 0, Yoyo = 1 }

/// <summary>To: the segment's value is the end value. By: it is added to the segment's start.</summary>
public enum TweenType { To = 0, By = 1 }

/// <summary>Which component of the object a tween drives.</summary>
public enum TargetType { Image = 0, UiGroup = 1, UiRect = 2, Text = 3, Transform = 4 }

/// <summary>A float range; the first draw clamps it into [0, 1000], min first, so durations and delays stay sane.</summary>
/// <remarks>Content may give a fixed value as a plain number.</remarks>
[Platform.Content.ContentNumber(nameof(m_min), nameof(m_max))]
public struct RangeData
{
    public float m_min;
    public float m_max;
    /// <summary>
    /// Belongs to this copy of the struct: drawing from a copy clamps that copy and leaves the
    /// source as it was. Once it is true, later writes to m_min or m_max are used unclamped.
    /// </summary>
    public bool m_hasClamped;

    /// <summary>
    /// Both ends are equal, so GetRand gives the number itself after clamping: 0.5 stays 0.5, -3
    /// becomes 0.
    /// </summary>
    public RangeData(float def) : this(def, def) { }

    public RangeData(float min, float max)
    {
        m_min = min;
        m_max = max;
        m_hasClamped = false;
    }

    public float GetRand()
    {
        if (!m_hasClamped)
        {
            m_min = MathExtensions.Clamp(m_min, 0f, 1000f);
            // Uses the minimum just clamped as its lower bound, so a reversed range collapses to
            // its minimum: (5, 2) becomes (5, 5) and yields 5, while (-1, 2) becomes (0, 2).
            m_max = MathExtensions.Clamp(m_max, m_min, 1000f);
            m_hasClamped = true;
        }
        // A fixed value returns here without using up a random number. Otherwise the draw is
        // linear: for (2, 6), a random 0.25 gives 3.
        if (MathExtensions.Approximately(m_min, m_max)) return m_max;
        return (float)(m_min + (m_max - m_min) * MathExtensions.Random().Range(0f, 1f));
    }
}

/// <summary>Duration and delay of a segment, in seconds; one instance may be shared by several segments.</summary>
public sealed class TimeData
{
    public RangeData m_duration;
    public RangeData m_delay;

    public TimeData() : this(0f) { }
    public TimeData(float duration) : this(duration, 0f) { }
    public TimeData(float duration, float delay) : this(new RangeData(duration), new RangeData(delay)) { }
    public TimeData(RangeData duration) : this(duration, new RangeData(0f)) { }

    public TimeData(RangeData duration, RangeData delay)
    {
        m_duration = duration;
        m_delay = delay;
    }
}

/// <summary>Count 0 plays once, N &gt; 0 plays N more times, a negative count repeats for ever.</summary>
public struct LoopData
{
    public int m_loopCount;
    public Loop m_loopType;

    public LoopData(int count) : this(count, Loop.Restart) { }

    public LoopData(int count, Loop loopType)
    {
        m_loopCount = count;
        m_loopType = loopType;
    }
}

/// <summary>The timing of one segment.</summary>
public struct TweenData
{
    public TweenType m_tweenType;
    public Easing m_easeType;
    /// <summary>
    /// A reference, so copies of this struct share one TimeData, and a change to its ranges through
    /// one copy shows in the others.
    /// </summary>
    public TimeData m_timeData;

    /// <summary>
    /// Runs for new TweenData() but not for default(TweenData) or the elements of a new array,
    /// which have a null m_timeData. The entry classes below therefore initialise their field with
    /// new().
    /// </summary>
    public TweenData() : this(TweenType.To, Easing.Linear, new TimeData()) { }
    public TweenData(TimeData timeData) : this(TweenType.To, Easing.Linear, timeData) { }
    public TweenData(Easing easeType, TimeData timeData) : this(TweenType.To, easeType, timeData) { }

    public TweenData(TweenType tweenType, Easing easeType, TimeData timeData)
    {
        m_tweenType = tweenType;
        m_easeType = easeType;
        m_timeData = timeData;
    }
}

public sealed class MoveData
{
    public Vector2 m_pos;
    public TweenData m_tween = new();

    public MoveData() { }
    public MoveData(Vector2 pos, TweenData tween) { m_pos = pos; m_tween = tween; }
    public MoveData(Vector2 pos, float duration, TweenType tweenType, Easing ease, float delay)
        : this(pos, new TweenData(tweenType, ease, new TimeData(duration, delay))) { }
    /// <summary>The duration is drawn from the range; no delay.</summary>
    public MoveData(Vector2 pos, RangeData range, TweenType tweenType, Easing ease)
        : this(pos, new TweenData(tweenType, ease, new TimeData(range))) { }
}

public sealed class FadeData
{
    public float m_alpha;
    public TweenData m_tween = new();

    public FadeData() { }
    public FadeData(float alpha, TweenData tween) { m_alpha = alpha; m_tween = tween; }
    /// <summary>
    /// Always an absolute alpha (To); a By fade has to pass its own TweenData.
    /// </summary>
    public FadeData(float alpha, float duration, Easing ease, float delay)
        : this(alpha, new TweenData(TweenType.To, ease, new TimeData(duration, delay))) { }
}

public sealed class ScaleData
{
    /// <summary>
    /// An entry with no scale given aims for normal size; the zero default of Vector2 would shrink
    /// the object to nothing.
    /// </summary>
    public Vector2 m_scale = Vector2.One;
    public TweenData m_tween = new();

    public ScaleData() { }
    public ScaleData(Vector2 scale, TweenData tween) { m_scale = scale; m_tween = tween; }
    public ScaleData(Vector2 scale, float duration, Easing ease, float delay)
        : this(scale, new TweenData(TweenType.To, ease, new TimeData(duration, delay))) { }
}

public sealed class RotationData
{
    /// <summary>Degrees.</summary>
    public float m_rotation;
    public TweenData m_tween = new();

    public RotationData() { }
    public RotationData(float rot, TweenData tween) { m_rotation = rot; m_tween = tween; }
    public RotationData(float rot, float duration, Easing ease, float delay)
        : this(rot, new TweenData(TweenType.To, ease, new TimeData(duration, delay))) { }
}

public sealed class ColorData
{
    public Color m_color = Color.White;
    public TweenData m_tween = new();

    public ColorData() { }
    public ColorData(Color color, TweenData tween) { m_color = color; m_tween = tween; }
}

public sealed class NumberData
{
    /// <summary>
    /// The count starts here, not at what the text currently shows.
    /// </summary>
    public float m_from;
    public float m_to;
    public Easing m_easeType;
    public TimeData m_timeData = new();

    public NumberData() { }

    public NumberData(float fr, float to, Easing easeType, TimeData time)
    {
        m_from = fr;
        m_to = to;
        m_easeType = easeType;
        m_timeData = time;
    }
}
