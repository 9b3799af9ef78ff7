using System.Runtime.CompilerServices;

namespace Engine.Tasks;

/// <summary>
/// A task of the frame loop that an async method may return. A wait on a pending frame task resumes when it
/// completes, as a wait on any task does; a wait on one that has already completed resumes at the next per-frame
/// update instead of at once. A loop that waits on the same finished task again and again therefore runs one pass per
/// frame: it never holds the main thread inside one frame, also while the time scale is 0.
/// </summary>
/// <remarks>
/// Main thread only. It may be awaited any number of times and its status read at any time (<see cref="AsTask"/>,
/// <see cref="GameTask.StatusName(FrameTask)"/>); every wait ends with its outcome: its exception, or its
/// cancellation as <see cref="OperationCanceledException"/>.
/// </remarks>
[AsyncMethodBuilder(typeof(FrameTaskMethodBuilder))]
public sealed class FrameTask
{
    private readonly Task _task;

    internal FrameTask(Task task) => _task = task;

    /// <summary>The task underneath: its status and outcome, for code that works with plain tasks.</summary>
    public Task AsTask() => _task;

    /// <summary>The awaiter that <c>await</c> uses.</summary>
    public FrameTaskAwaiter GetAwaiter() => new(_task);
}
