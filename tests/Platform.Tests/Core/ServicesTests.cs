/*
 * Checks three small services: actions queued for the main thread, seeded random numbers and hex
 * colour parsing. The first two tests post to a GameLoop and then call Step, which runs the queued
 * actions on the calling thread; until then nothing has run.
 */
using Platform.Scene;

namespace Platform.Tests.Core;

public class ServicesTests
{
    [Fact]
    public async Task Actions_posted_from_other_threads_run_on_the_next_frame_in_order()
    {
        var loop = new GameLoop();
        var seen = new List<int>();
        var threads = new List<int>();
        await Task.Run(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                // All closures would share the loop variable i and read 5 by the time they run, so
                // each takes its own copy.
                int n = i;
                loop.MainThread.Post(() => { seen.Add(n); threads.Add(Environment.CurrentManagedThreadId); });
            }
        });
        Assert.Empty(seen);
        int mainThread = Environment.CurrentManagedThreadId; // the thread that runs the frame
        loop.Step(0.016f);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, seen);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_still_run()
    {
        var loop = new GameLoop();
        bool ran = false;
        loop.MainThread.Post(() => throw new InvalidOperationException("boom"));
        loop.MainThread.Post(() => ran = true);
        // Capture must be open before Step, because the throwing action fails, and is logged,
        // during the frame and not at Post.
        using var log = Log.Capture();
        loop.Step(0.016f);
        Assert.True(ran);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("boom"));
    }

    [Fact]
    public void Seeded_random_repeats_and_ranges_hold()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 1000; i++)
        {
            int x = a.Range(3, 7);
            Assert.Equal(x, b.Range(3, 7));
            Assert.InRange(x, 3, 6);
            Assert.InRange(a.Range(-1f, 1f), -1f, 1f);
            // The value is thrown away: b must make the same calls as a, or the next Range(3, 7)
            // would compare different places in the sequence.
            b.Range(-1f, 1f);
        }
        // An empty range gives its lower bound, although the integer upper bound is otherwise
        // excluded.
        Assert.Equal(5, a.Range(5, 5));
    }

    [Fact]
    public void Hex_colours_parse()
    {
        Assert.True(Color.TryParseHex("#3B2A4A", out var c));
        Assert.Equal(0x3B / 255f, c.R, 5);
        Assert.Equal(1f, c.A);
        Assert.True(Color.TryParseHex("#FF000080", out c));
        Assert.Equal(128 / 255f, c.A, 5);
        Assert.True(Color.TryParseHex("#fff", out c));
        Assert.Equal(Color.White, c);
        Assert.False(Color.TryParseHex("3B2A4A", out _));
        Assert.False(Color.TryParseHex("#12345", out _));
    }
}
