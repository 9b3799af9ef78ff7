using System.Collections.Concurrent;

namespace Engine.Threading;

/// <summary>
/// The main thread's synchronisation context: work posted from any thread runs on the main thread when the frame
/// loop drains the queue, at fixed points of each frame.
/// </summary>
/// <remarks>
/// Post is always asynchronous and keeps the order of posts. Send runs inline on the main thread and blocks other
/// threads until the main thread has run the work. An exception thrown by posted work (such as an async void
/// method's failure) is written to the engine log as an unhandled error and does not stop the loop.
/// </remarks>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly GameHost _host;

    internal MainThreadContext(GameHost host) => _host = host;

    /// <summary>The number of posts waiting to run.</summary>
    public int Pending => _queue.Count;

    /// <inheritdoc />
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    /// <inheritdoc />
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (_host.IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("Work sent to the main thread failed.", failure);
        }
    }

    /// <inheritdoc />
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the posts queued before this call (later posts wait for the next drain).</summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            _host.Run(() => item.Callback(item.State));
        }
    }
}
