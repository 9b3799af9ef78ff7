using System.Runtime.CompilerServices;

namespace Engine.Tasks;

/// <summary>The waits of one engine, tested at their timing in each frame.</summary>
/// <remarks>
/// Main thread only, except cancellation, which may come from any thread and ends the wait at the next drain of the
/// main-thread queue or the next tick of its timing, whichever comes first; a wait whose token is cancelled never
/// completes successfully. A wait completes on the main thread inside the frame phase of its timing, so the awaiting
/// code resumes right there.
/// </remarks>
internal sealed class FrameScheduler
{
    private static readonly ConditionalWeakTable<GameHost, FrameScheduler> s_schedulers = [];
    private readonly GameHost _host;
    private readonly List<Waiter> _update = [];
    private readonly List<Waiter> _fixed = [];

    private FrameScheduler(GameHost host)
    {
        _host = host;
        host.AddFrameHook(FramePhase.Update, () => Tick(_update));
        host.AddFrameHook(FramePhase.FixedStep, () => Tick(_fixed));
    }

    public static FrameScheduler Of(GameHost host) => s_schedulers.GetValue(host, static h => new FrameScheduler(h));

    public Task Add(FrameTiming timing, Func<bool> isReady, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
        {
            return Task.FromCanceled(cancellationToken);
        }

        var waiter = new Waiter(isReady, cancellationToken);
        var list = timing == FrameTiming.FixedStep ? _fixed : _update;
        list.Add(waiter);
        if (cancellationToken.CanBeCanceled)
        {
            waiter.Registration = cancellationToken.Register(() => _host.MainThread.Post(_ =>
            {
                list.Remove(waiter);
                waiter.Completion.TrySetCanceled(cancellationToken);
            }, null));
        }

        return waiter.Completion.Task;
    }

    private static void Tick(List<Waiter> list)
    {
        if (list.Count == 0)
        {
            return;
        }

        foreach (var waiter in list.ToArray())
        {
            if (waiter.Completion.Task.IsCompleted)
            {
                list.Remove(waiter);
                continue;
            }

            // The cancellation's own post may still be queued; a cancelled wait must not resume as if it had ended.
            if (waiter.CancellationToken.IsCancellationRequested)
            {
                list.Remove(waiter);
                waiter.Registration.Dispose();
                waiter.Completion.TrySetCanceled(waiter.CancellationToken);
                continue;
            }

            bool ready;
            try
            {
                ready = waiter.IsReady();
            }
            catch (Exception e)
            {
                list.Remove(waiter);
                waiter.Registration.Dispose();
                waiter.Completion.TrySetException(e);
                continue;
            }

            if (ready)
            {
                list.Remove(waiter);
                waiter.Registration.Dispose();
                waiter.Completion.TrySetResult();
            }
        }
    }

    private sealed class Waiter(Func<bool> isReady, CancellationToken cancellationToken)
    {
        public Func<bool> IsReady { get; } = isReady;

        public CancellationToken CancellationToken { get; } = cancellationToken;

        public TaskCompletionSource Completion { get; } = new();

        public CancellationTokenRegistration Registration { get; set; }
    }
}
