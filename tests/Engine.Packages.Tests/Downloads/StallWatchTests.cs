/*
 * Tests the stall watch on a fake clock, so a minute passes instantly and to the exact tick. One
 * test keeps touching the watch and then stops; the other leaves it untouched. Both look at its
 * token just before the limit and at it.
 */
using Engine.Packages.Downloads;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Packages.Tests.Downloads;

public sealed class StallWatchTests
{
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void It_fires_only_once_the_limit_has_passed_since_the_last_arrival()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        using var watch = new StallWatch(s_limit, clock);

        // Arrivals keep it quiet well past the limit counted from the start, including at the timer's first check.
        foreach (var step in new[] { 40, 19, 1, 30, 29 })
        {
            // The steps add up to 119 seconds, yet no gap exceeds 40. The first three reach
            // exactly 60, where a limit counted from the start would fire.
            clock.Advance(TimeSpan.FromSeconds(step));
            Assert.False(watch.Token.IsCancellationRequested);
            watch.Touch();
        }

        // The last touch was at 119 seconds, so the token must be quiet at 178 and cancelled at
        // 179.
        clock.Advance(TimeSpan.FromSeconds(59));
        Assert.False(watch.Token.IsCancellationRequested);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(watch.Token.IsCancellationRequested);
    }

    [Fact]
    public void Without_any_arrival_it_fires_at_the_limit()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        using var silent = new StallWatch(s_limit, clock);

        // One tick, 100 nanoseconds, separates the quiet check from the firing one.
        clock.Advance(s_limit - TimeSpan.FromTicks(1));
        Assert.False(silent.Token.IsCancellationRequested);
        clock.Advance(TimeSpan.FromTicks(1));
        Assert.True(silent.Token.IsCancellationRequested);
    }
}
