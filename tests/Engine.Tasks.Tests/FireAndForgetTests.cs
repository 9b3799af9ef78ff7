/*
 * Checks what Forget does with the outcome of a task nobody awaits: a failure reaches the log
 * once, a cancellation leaves no entry. Tasks are started and dropped, frames are stepped so that
 * they can end, and the captured log is then examined.
 */
namespace Engine.Tasks.Tests;

public sealed class FireAndForgetTests
{
    [Fact]
    public void A_failure_of_a_forgotten_task_is_written_to_the_log_exactly_once()
    {
        using var engine = new TestEngine();

        async Task FailLater()
        {
            await GameTask.NextFrame();
            throw new InvalidOperationException("later failure");
        }

        FailLater().Forget();
        Task.FromException(new FormatException("early failure")).Forget();
        engine.Host.StepFrames(20, 0.02);
        // Finalizing dropped tasks raises .NET's unobserved-exception event for failures nobody
        // read, so a second report by that route would show up in the count.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        engine.Host.StepFrames(2, 0.02);

        Assert.Equal(["early failure", "later failure"], engine.Failures.Select(e => e.Message).Order());
        Assert.IsType<InvalidOperationException>(engine.Failures.Single(e => e.Message == "later failure").Exception);
    }

    [Fact]
    public void A_cancellation_of_a_forgotten_task_is_dropped_silently()
    {
        using var engine = new TestEngine();
        using var cts = new CancellationTokenSource();

        async Task WaitLong() => await GameTask.Delay(100, FrameTiming.Update, cts.Token);

        async Task ThrowCancelled()
        {
            await GameTask.NextFrame();
            throw new OperationCanceledException("cancelled by hand");
        }

        WaitLong().Forget();
        ThrowCancelled().Forget();
        cts.Cancel();
        engine.Host.StepFrames(5, 0.02);

        // Looks at the whole log, not just at failures, so even a warning would fail the test.
        Assert.Empty(engine.Log.Entries);
    }
}
