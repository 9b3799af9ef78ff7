/*
 * Checks that one task can be awaited more than once, which a single-use awaitable would not
 * allow. The local async functions start waiting at frame 0, the host is then stepped by hand, and
 * the recorded frame numbers show when the continuations ran.
 */
namespace Engine.Tasks.Tests;

public sealed class AwaitTwiceTests
{
    [Fact]
    public void A_task_awaited_by_two_waiters_resumes_both_in_the_same_frame()
    {
        using var engine = new TestEngine();
        var task = GameTask.DelayFrame(2);
        var resumed = new List<(string Who, long Frame)>();

        async Task Await(string who)
        {
            await task;
            resumed.Add((who, engine.Host.Time.FrameCount));
        }

        // Runs up to its await before returning, so "a" registers ahead of "b" and the expected
        // list can fix the order.
        Await("a").Forget();
        Await("b").Forget();
        engine.Host.StepFrames(3, 0.02);

        Assert.Equal([("a", 2L), ("b", 2L)], resumed);
    }

    [Fact]
    public void Awaiting_a_finished_task_again_continues_at_once_with_the_same_outcome_and_its_status_stays_readable()
    {
        using var engine = new TestEngine();
        using var cts = new CancellationTokenSource();
        var done = GameTask.NextFrame();
        var cancelled = GameTask.NextFrame(cts.Token);
        var outcomes = new List<string>();

        async Task AwaitTwice()
        {
            await done;
            var frame = engine.Host.Time.FrameCount;
            // The task is already finished, so this await goes on synchronously and the frame
            // number stays 1.
            await done;
            outcomes.Add($"done twice in frame {frame}={engine.Host.Time.FrameCount} {GameTask.StatusName(done)}");
            for (var i = 0; i < 2; i++)
            {
                try
                {
                    await cancelled;
                }
                catch (OperationCanceledException)
                {
                    outcomes.Add("cancelled " + GameTask.StatusName(cancelled));
                }
            }
        }

        cts.Cancel();
        AwaitTwice().Forget();
        engine.Host.Step(0.02);

        Assert.Equal(["done twice in frame 1=1 Succeeded", "cancelled Canceled", "cancelled Canceled"], outcomes);
        Assert.Empty(engine.Failures);
    }
}
