/*
 * Pins down when a FrameTask resumes its waiters. A wait on a task that is already finished costs
 * one frame instead of continuing synchronously, and still ends with the task's own outcome. The
 * two helpers make tasks that end after some frames or fail immediately; the tests wait on them,
 * step the host by hand and compare frame numbers and status names.
 */
namespace Engine.Tasks.Tests;

public sealed class FrameTaskTests
{
    private static async FrameTask AfterFrames(int frames)
    {
        await GameTask.DelayFrame(frames);
    }

    private static async FrameTask FailAtOnce(string message)
    {
        // Awaiting a completed task does not suspend, so the throw happens during the call and the
        // caller receives a task that is already faulted.
        await Task.CompletedTask;
        throw new InvalidOperationException(message);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.0)]
    public void Waiting_again_on_a_finished_frame_task_resumes_at_the_next_frame_also_at_time_scale_0(double timeScale)
    {
        using var engine = new TestEngine();
        // At scale 0 scaled time stands still but frames are still counted, so both rows expect
        // the same result.
        engine.Host.Time.TimeScale = (float)timeScale;
        var task = AfterFrames(2);
        var resumedAt = new List<long>();

        async Task WaitThreeTimes()
        {
            for (var i = 0; i < 3; i++)
            {
                await task;
                resumedAt.Add(engine.Host.Time.FrameCount);
            }
        }

        WaitThreeTimes().Forget();
        engine.Host.StepFrames(6, 0.02);

        // The first wait resumes in the frame the task completes in; each later one a frame after the one before.
        Assert.Equal([2L, 3L, 4L], resumedAt);
        Assert.Equal("Succeeded", GameTask.StatusName(task));
        Assert.Empty(engine.Failures);
    }

    [Fact]
    public void A_task_finished_before_its_first_wait_still_resumes_it_at_the_next_frame_and_every_wait_ends_with_its_outcome()
    {
        using var engine = new TestEngine();
        var failed = FailAtOnce("broken");
        Assert.Equal("Faulted", GameTask.StatusName(failed));
        using var cts = new CancellationTokenSource();
        var cancelled = AfterFrames(5).AttachExternalCancellation(cts.Token);
        cts.Cancel();
        var outcomes = new List<string>();

        async Task WaitOnBoth()
        {
            for (var i = 0; i < 2; i++)
            {
                try
                {
                    await failed;
                }
                catch (InvalidOperationException e)
                {
                    outcomes.Add($"{e.Message} in frame {engine.Host.Time.FrameCount}");
                }
            }

            try
            {
                await cancelled;
            }
            catch (OperationCanceledException)
            {
                outcomes.Add($"cancelled in frame {engine.Host.Time.FrameCount}");
            }
        }

        WaitOnBoth().Forget();
        // The first wait has begun on a faulted task, yet nothing may resume before a frame runs.
        Assert.Empty(outcomes);
        engine.Host.StepFrames(4, 0.02);

        // Three waits in a row, started at frame 0, cost one frame apiece: 1, 2 and 3. The fourth
        // step is spare.
        Assert.Equal(["broken in frame 1", "broken in frame 2", "cancelled in frame 3"], outcomes);
        Assert.Equal("Faulted", GameTask.StatusName(failed));
        Assert.Equal("Canceled", GameTask.StatusName(cancelled));
    }

    [Fact]
    public void An_external_cancellation_ends_the_attached_task_only()
    {
        using var engine = new TestEngine();
        using var cts = new CancellationTokenSource();
        var task = AfterFrames(3);

        var attached = task.AttachExternalCancellation(cts.Token);
        engine.Host.Step(0.02);
        cts.Cancel();
        // Makes four frames in all, one more than the inner task needs, so it can finish after the
        // cancellation that follows frame 1.
        engine.Host.StepFrames(3, 0.02);

        Assert.Equal("Canceled", GameTask.StatusName(attached));
        Assert.Equal("Succeeded", GameTask.StatusName(task));
        // A token that can never be cancelled needs no wrapper, so the same instance comes back.
        Assert.Same(task, task.AttachExternalCancellation(CancellationToken.None));
    }
}
