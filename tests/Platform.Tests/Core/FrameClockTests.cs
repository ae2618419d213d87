/*
 * Checks that headless runs are repeatable, in simulated time and in random numbers.
 */
using Platform.Hosting;

namespace Platform.Tests.Core;

public class FrameClockTests
{
    [Fact]
    public void A_headless_run_has_a_seeded_source_and_a_clock_that_moves_only_by_frame_time()
    {
        var start = new DateTime(2031, 12, 31, 23, 59, 59, DateTimeKind.Utc);
        var a = new HeadlessHost(seed: 5, clockStart: start, frameSeconds: 0.0625f);
        var b = new HeadlessHost(seed: 5);
        Assert.Equal(start, a.Loop.Clock.UtcNow);
        a.Step(3);
        // Three frames of 0.0625 s make 0.1875 s.
        Assert.Equal(start.AddSeconds(0.1875), a.Loop.Clock.UtcNow);
        Assert.Equal(a.Loop.Clock.UtcNow, a.Loop.Clock.UtcNow);
        // Only the first host has stepped, yet equal seeds must still give equal sequences.
        Assert.Equal(Enumerable.Range(0, 5).Select(_ => a.Loop.Random.Next()), Enumerable.Range(0, 5).Select(_ => b.Loop.Random.Next()));
    }
}
