using System.Collections;
using Engine.Routines;
using Engine.Scenes;
using Engine.Timing;

namespace Engine.Tasks;

/// <summary>
/// The async task library on the engine's frame loop. Its waits are ordinary <see cref="Task"/>s that complete on
/// the main thread at the chosen frame timing, so code awaiting them on the main thread resumes there and then.
/// </summary>
/// <remarks>
/// <para>Main thread only. A cancelled wait ends with <see cref="OperationCanceledException"/> (a
/// <see cref="TaskCanceledException"/>), also when the token is cancelled in the frame the wait would have resumed.</para>
/// <para>A task may be awaited any number of times, by one caller or several, and its status read at any time, before
/// or after it completes (<see cref="StatusName(Task)"/>); nothing refuses a second wait. Every wait on a pending task
/// resumes at the tick it completes at; a wait on a completed <see cref="Task"/> continues at once, in the same frame,
/// with the same outcome. An async method that returns a <see cref="FrameTask"/> instead gives a loop that waits on it
/// again and again one pass per frame. <see cref="AttachExternalCancellation(Task, CancellationToken)"/> waits on the
/// task too, and does not use it up.</para>
/// </remarks>
public static class GameTask
{
    /// <summary>Waits <paramref name="seconds"/> of scaled time; with a time scale of 0 it does not resume.</summary>
    public static Task Delay(float seconds, FrameTiming timing = FrameTiming.Update, CancellationToken cancellationToken = default)
    {
        if (!float.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be a finite, non-negative number of seconds.");
        }

        var host = GameHost.Current;
        var time = host.Time;
        if (timing == FrameTiming.FixedStep)
        {
            var fixedDue = time.FixedTime + seconds;
            return FrameScheduler.Of(host).Add(timing, () => time.FixedTime + FrameTime.ReachedToleranceSeconds >= fixedDue, cancellationToken);
        }

        var due = time.Time + seconds;
        return FrameScheduler.Of(host).Add(timing, () => time.Time + FrameTime.ReachedToleranceSeconds >= due, cancellationToken);
    }

    /// <summary>Waits for the next per-frame update.</summary>
    public static Task NextFrame(CancellationToken cancellationToken = default) => DelayFrame(1, FrameTiming.Update, cancellationToken);

    /// <summary>Waits <paramref name="frames"/> frames (or fixed steps, at the fixed-step timing).</summary>
    public static Task DelayFrame(int frames, FrameTiming timing = FrameTiming.Update, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var host = GameHost.Current;
        var time = host.Time;
        if (timing == FrameTiming.FixedStep)
        {
            var fixedDue = time.FixedStepCount + frames;
            return FrameScheduler.Of(host).Add(timing, () => time.FixedStepCount >= fixedDue, cancellationToken);
        }

        var due = time.FrameCount + frames;
        return FrameScheduler.Of(host).Add(timing, () => time.FrameCount >= due, cancellationToken);
    }

    /// <summary>Waits until <paramref name="condition"/> holds; it is first tested at the next tick of the timing.</summary>
    public static Task WaitUntil(Func<bool> condition, FrameTiming timing = FrameTiming.Update, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return FrameScheduler.Of(GameHost.Current).Add(timing, condition, cancellationToken);
    }

    /// <summary>Waits until an engine or package operation is done, tested at each per-frame update; at once when it already is.</summary>
    public static Task WaitFor(IPendingOperation operation, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (operation.IsDone)
        {
            return Task.CompletedTask;
        }

        return FrameScheduler.Of(GameHost.Current).Add(FrameTiming.Update, () => operation.IsDone, cancellationToken);
    }

    /// <summary>Runs a step-wise routine on <paramref name="runner"/> and waits until it has finished.</summary>
    public static Task RunRoutine(Behaviour runner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(runner);
        return runner.StartRoutine(routine).Completion;
    }

    /// <summary>
    /// Lets the task run without anyone awaiting it: a failure is written once to the engine log, a cancellation is
    /// dropped silently.
    /// </summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var host = GameHost.CurrentOrNull;
        task.ContinueWith(
            static (t, state) =>
            {
                if (t.Exception is { } aggregate)
                {
                    var failure = aggregate.InnerExceptions.Count == 1 ? aggregate.InnerExceptions[0] : aggregate;
                    if (failure is not OperationCanceledException)
                    {
                        ((GameHost?)state ?? GameHost.CurrentOrNull)?.Log.Exception(failure);
                    }
                }
            },
            host,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>
    /// A task that ends like <paramref name="task"/>, or cancelled as soon as <paramref name="cancellationToken"/> is
    /// cancelled; <paramref name="task"/> itself goes on and may still be awaited.
    /// </summary>
    public static Task AttachExternalCancellation(this Task task, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(task);
        return cancellationToken.CanBeCanceled ? task.WaitAsync(cancellationToken) : task;
    }

    /// <summary>
    /// A frame task that ends like <paramref name="task"/>, or cancelled as soon as <paramref name="cancellationToken"/>
    /// is cancelled; <paramref name="task"/> itself goes on and may still be awaited.
    /// </summary>
    public static FrameTask AttachExternalCancellation(this FrameTask task, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(task);
        return cancellationToken.CanBeCanceled ? new FrameTask(task.AsTask().WaitAsync(cancellationToken)) : task;
    }

    /// <summary>The library's name for a frame task's status: "Pending", "Succeeded", "Faulted" or "Canceled".</summary>
    public static string StatusName(FrameTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return StatusName(task.AsTask());
    }

    /// <summary>The library's name for a task's status: "Pending", "Succeeded", "Faulted" or "Canceled".</summary>
    public static string StatusName(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return task.Status switch
        {
            TaskStatus.RanToCompletion => "Succeeded",
            TaskStatus.Faulted => "Faulted",
            TaskStatus.Canceled => "Canceled",
            _ => "Pending",
        };
    }
}
