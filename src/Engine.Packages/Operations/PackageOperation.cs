using System.Collections;
using System.Runtime.CompilerServices;
using Engine.Routines;

namespace Engine.Packages.Operations;

/// <summary>The state of a package operation.</summary>
public enum OperationStatus
{
    /// <summary>Not started yet.</summary>
    None,

    /// <summary>Running.</summary>
    Processing,

    /// <summary>Finished successfully.</summary>
    Succeeded,

    /// <summary>Finished with an error; <see cref="PackageOperation.Error"/> says why.</summary>
    Failed,
}

/// <summary>
/// An operation of the asset-package manager. It advances in the manager's per-frame update, within the manager's
/// time slice, and finishes on the main thread. Wait for it by yielding it (or running it) in a step-wise routine,
/// with the task library's <c>GameTask.WaitFor</c>, or by awaiting it or its <see cref="Task"/>.
/// </summary>
/// <remarks>
/// Main thread only. <see cref="Task"/> never faults: a failure is a <see cref="OperationStatus.Failed"/> status with an
/// error text. As a routine body it yields null (one frame) until it is done.
/// </remarks>
public abstract class PackageOperation : IPendingOperation, IEnumerator
{
    private readonly TaskCompletionSource _completion = new();

    /// <summary>The operation's state.</summary>
    public OperationStatus Status { get; private set; }

    /// <summary>Why the operation failed; null unless <see cref="Status"/> is <see cref="OperationStatus.Failed"/>.</summary>
    public string? Error { get; private set; }

    /// <summary>How far the operation has come, from 0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Whether the operation has finished, successfully or not.</summary>
    public bool IsDone => Status is OperationStatus.Succeeded or OperationStatus.Failed;

    /// <summary>A task that completes on the main thread when the operation finishes.</summary>
    public Task Task => _completion.Task;

    /// <summary>Raised once on the main thread when the operation finishes; a handler added later runs at once.</summary>
    public event Action<PackageOperation>? Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    private Action<PackageOperation>? _completed;

    object? IEnumerator.Current => null;

    /// <summary>Lets <c>await operation</c> wait for <see cref="Task"/>.</summary>
    public TaskAwaiter GetAwaiter() => Task.GetAwaiter();

    bool IEnumerator.MoveNext() => !IsDone;

    void IEnumerator.Reset()
    {
    }

    /// <summary>Starts the work; called once by the manager on the main thread.</summary>
    internal void Begin()
    {
        if (Status != OperationStatus.None)
        {
            return;
        }

        Status = OperationStatus.Processing;
        try
        {
            OnStart();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(e.Message);
        }
    }

    /// <summary>Advances the work; called by the manager in its per-frame update while the operation is processing.</summary>
    internal void Advance()
    {
        if (Status != OperationStatus.Processing)
        {
            return;
        }

        try
        {
            OnUpdate();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(e.Message);
        }
    }

    /// <summary>Called once when the operation starts.</summary>
    protected abstract void OnStart();

    /// <summary>Called at each per-frame update of the manager until the operation finishes.</summary>
    protected abstract void OnUpdate();

    /// <summary>Called once when the operation was told to stop before it finished.</summary>
    protected virtual void OnAbort()
    {
    }

    /// <summary>Ends the operation as failed for the given reason (aborts its work first).</summary>
    internal void Abort(string error)
    {
        if (IsDone)
        {
            return;
        }

        OnAbort();
        Fail(error);
    }

    /// <summary>Finishes the operation successfully.</summary>
    protected void Succeed() => Finish(OperationStatus.Succeeded, null);

    /// <summary>Finishes the operation with an error.</summary>
    protected void Fail(string error) => Finish(OperationStatus.Failed, error);

    private void Finish(OperationStatus status, string? error)
    {
        if (IsDone)
        {
            return;
        }

        Status = status;
        Error = error;
        Progress = 1;
        OnEnded();
        var handlers = _completed;
        _completed = null;
        try
        {
            handlers?.Invoke(this);
        }
        finally
        {
            _completion.TrySetResult();
        }
    }

    /// <summary>Called once when the operation has finished, before its handlers run.</summary>
    protected virtual void OnEnded()
    {
    }
}
