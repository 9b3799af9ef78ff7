using System.Collections.Concurrent;

namespace Engine.Threading;

/// <summary>
/// The main thread's synchronisation context: work posted from any thread runs on the main thread when the frame
/// loop drains the queue, at fixed points of each frame.
/// </summary>
/// <remarks>
/// Post is always asynchronous and keeps the order of posts. Send runs inline on the main thread; from another thread
/// it blocks until the main thread has run the work, for at most 10 s. An exception thrown by posted work (such as an
/// async void method's failure) is written to the engine log as an unhandled error and does not stop the loop.
/// </remarks>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly GameHost _host;

    internal MainThreadContext(GameHost host) => _host = host;

    /// <summary>The longest a send from another thread waits for the main thread to run the work (10 s).</summary>
    internal TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The number of posts waiting to run.</summary>
    public int Pending => _queue.Count;

    /// <inheritdoc />
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    /// <inheritdoc />
    /// <exception cref="TimeoutException">Sent from another thread, the work did not end within 10 s.</exception>
    /// <exception cref="InvalidOperationException">The work threw; the inner exception is its failure.</exception>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (_host.IsMainThread)
        {
            // Waiting for the queue here would wait for this very thread.
            d(state);
            return;
        }

        var work = new SentWork(d, state);
        Post(static w => ((SentWork)w!).Run(), work);
        if (!work.Ended.Wait(SendTimeout))
        {
            if (work.Abandon())
            {
                throw new TimeoutException($"Work sent to the main thread did not start within {SendTimeout.TotalSeconds:0.###} s: the frame loop is not draining its queue, and the work will not run.");
            }

            if (!work.Ended.IsSet)
            {
                throw new TimeoutException($"Work sent to the main thread did not end within {SendTimeout.TotalSeconds:0.###} s; it goes on running there.");
            }
        }

        work.Ended.Dispose();
        if (work.Failure is not null)
        {
            throw new InvalidOperationException("Work sent to the main thread failed.", work.Failure);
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

    /// <summary>Work sent from another thread: it runs once on the main thread unless its sender gave up first.</summary>
    private sealed class SentWork(SendOrPostCallback callback, object? state)
    {
        private const int Queued = 0;
        private const int Started = 1;
        private const int Abandoned = 2;
        private int _stage = Queued;

        public ManualResetEventSlim Ended { get; } = new();

        public Exception? Failure { get; private set; }

        public void Run()
        {
            if (Interlocked.CompareExchange(ref _stage, Started, Queued) != Queued)
            {
                return;
            }

            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                Failure = e;
            }
            finally
            {
                Ended.Set();
            }
        }

        /// <summary>Keeps the work from starting; false when it has started already.</summary>
        public bool Abandon() => Interlocked.CompareExchange(ref _stage, Abandoned, Queued) == Queued;
    }
}
