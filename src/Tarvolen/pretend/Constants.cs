using System.Numerics;

namespace Tarvolen.Pretend;

public static class Constants
{
    public const bool IsDebugMode = true;

    /// <summary>Smallest touch area of a tappable, in canvas units.</summary>
    public static readonly Vector2 TapAreaThreshold = new(50, 50);
}

/// <summary>Trace hook of the pretend framework. It writes nothing: the traces are too chatty for the log.</summary>
public static class Debugger
{
    /// <summary>Off: callers skip composing trace texts, which would cost an allocation per delivery.</summary>
    public static bool Enabled => false;

    public static void Log(string tag, string txt)
    {
    }
}
