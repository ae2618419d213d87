using Platform.Scene;

namespace Platform.Hosting;

/// <summary>
/// A UTC clock that stands still between frames and moves by the loop's frame time: a start
/// instant plus <see cref="GameLoop.Time"/>. Whatever measures real seconds (a cover's minimum
/// time, a save's backup stamp) then behaves the same on every run.
/// </summary>
public sealed class FrameClock : IClock
{
    readonly GameLoop loop;

    public FrameClock(GameLoop loop, DateTime start)
    {
        this.loop = loop ?? throw new ArgumentNullException(nameof(loop));
        Start = DateTime.SpecifyKind(start, DateTimeKind.Utc);
    }

    public DateTime Start { get; }

    public DateTime UtcNow => Start + TimeSpan.FromSeconds(loop.Time);
}
