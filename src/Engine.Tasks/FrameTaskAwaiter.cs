using System.Runtime.CompilerServices;

namespace Engine.Tasks;

/// <summary>Awaits a <see cref="FrameTask"/>: at its completion when it is pending, at the next per-frame update when it is done.</summary>
public readonly struct FrameTaskAwaiter : ICriticalNotifyCompletion
{
    private readonly Task _task;

    internal FrameTaskAwaiter(Task task) => _task = task;

    /// <summary>Always false, so that even a finished task's wait goes through the frame loop.</summary>
    public bool IsCompleted => false;

    /// <summary>Ends the wait with the task's outcome: nothing, its exception, or its cancellation.</summary>
    public void GetResult()
    {
#pragma warning disable RS0030 // The wait resumes only once the task has completed: this does not block.
        _task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <inheritdoc />
    public void OnCompleted(Action continuation) => Schedule(continuation);

    /// <inheritdoc />
    public void UnsafeOnCompleted(Action continuation) => Schedule(continuation);

    private void Schedule(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        if (!_task.IsCompleted || GameHost.CurrentOrNull is null)
        {
            _task.GetAwaiter().UnsafeOnCompleted(continuation);
            return;
        }

        GameTask.NextFrame().GetAwaiter().UnsafeOnCompleted(continuation);
    }
}
