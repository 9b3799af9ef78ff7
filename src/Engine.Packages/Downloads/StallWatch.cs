namespace Engine.Packages.Downloads;

/// <summary>
/// A cancellation that fires once nothing was received for a time: the receiver marks each arrival with
/// <see cref="Touch"/>, a plain store, and only the timer's own callback, at most once per period, moves the deadline.
/// </summary>
/// <remarks>
/// Re-arming a timer at every read cost about 1.7 µs each in a fresh process (the timer queue's lock and code not yet
/// optimised), some 25 ms over the 16,000 reads of a 200 MB body, all of it on the receiving thread.
/// </remarks>
internal sealed class StallWatch : IDisposable
{
    private readonly TimeProvider _clock;
    private readonly TimeSpan _limit;
    private readonly CancellationTokenSource _stalled = new();
    private readonly ITimer _timer;
    private long _lastArrival;

    /// <summary>Starts watching: the token is cancelled when <paramref name="limit"/> passes without a <see cref="Touch"/>.</summary>
    public StallWatch(TimeSpan limit, TimeProvider clock)
    {
        _clock = clock;
        _limit = limit;
        _lastArrival = clock.GetTimestamp();
        _timer = clock.CreateTimer(static state => ((StallWatch)state!).Check(), this, limit, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Cancelled once the limit passed without an arrival.</summary>
    public CancellationToken Token => _stalled.Token;

    /// <summary>Marks an arrival: the limit counts from now.</summary>
    public void Touch() => Volatile.Write(ref _lastArrival, _clock.GetTimestamp());

    /// <inheritdoc />
    public void Dispose()
    {
        _timer.Dispose();
        _stalled.Dispose();
    }

    private void Check()
    {
        var idle = _clock.GetElapsedTime(Volatile.Read(ref _lastArrival));
        try
        {
            if (idle >= _limit)
            {
                _stalled.Cancel();
            }
            else
            {
                _timer.Change(_limit - idle, Timeout.InfiniteTimeSpan);
            }
        }
        catch (ObjectDisposedException)
        {
            // The attempt ended while the timer fired.
        }
    }
}
