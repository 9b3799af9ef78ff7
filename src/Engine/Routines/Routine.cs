using System.Collections;
using Engine.Scenes;

namespace Engine.Routines;

/// <summary>A step-wise routine running on a behaviour.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class Routine : IPendingOperation
{
    private readonly TaskCompletionSource _completion = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour Owner { get; }

    /// <summary>Whether the routine has ended: finished, failed or stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The failure that ended the routine, if any.</summary>
    public Exception? Exception { get; private set; }

    /// <summary>Whether the routine was stopped before it finished (its object was destroyed).</summary>
    public bool IsStopped { get; private set; }

    /// <summary>A task that completes when the routine ends: faulted on failure, cancelled when stopped.</summary>
    public Task Completion => _completion.Task;

    internal IEnumerator Body { get; }

    internal object? Wait { get; set; }

    internal long WaitFrame { get; set; }

    internal double WaitUntilTime { get; set; }

    internal Routine? Nested { get; set; }

    internal void Finish(Exception? failure, bool stopped)
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Exception = failure;
        IsStopped = stopped;
        (Body as IDisposable)?.Dispose();
        if (failure is not null)
        {
            _completion.TrySetException(failure);
        }
        else if (stopped)
        {
            _completion.TrySetCanceled();
        }
        else
        {
            _completion.TrySetResult();
        }
    }
}
