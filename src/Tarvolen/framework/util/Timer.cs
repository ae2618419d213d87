namespace Tarvolen.Chrono;

/// <summary>The authored form of a timer: its maximum in seconds.</summary>
public sealed class TimerData
{
    public float m_max = 1f;
}

/// <summary>A count-up timer advanced by its owner.</summary>
public sealed class Timer
{
    public float Max;
    public float Cur;
    public float Multiplier = 1f;

    public Timer(float max) => Max = max;

    public Timer(TimerData data) : this(data.m_max) { }

    /// <summary>Adds dt × multiplier; true while the elapsed time has not passed the maximum.</summary>
    public bool UpdateTimer(float dt)
    {
        Cur += Multiplier * dt;
        return Cur <= Max;
    }

    public void Reset() => Cur = 0f;

    /// <summary>Elapsed ÷ maximum; a timer without length counts as complete.</summary>
    public float GetPercentage() => Max > 0f ? Cur / Max : 1f;
}
