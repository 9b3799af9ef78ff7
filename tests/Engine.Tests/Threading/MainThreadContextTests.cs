/*
 * Checks how work handed over by Post and Send reaches the engine's main thread. The test thread
 * plays the main thread and runs queued work by stepping frames, while helper threads play outside
 * callers. Post only queues, but Send waits for its work, so the test thread must keep stepping
 * while a sender is waiting.
 */
using Engine.Logging;

namespace Engine.Tests.Threading;

public sealed class MainThreadContextTests
{
    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_in_order_at_the_next_frame()
    {
        using var engine = new TestEngine();
        var ran = new List<(int Item, bool OnMain)>();
        var poster = new Thread(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                // A copy for each pass: the lambdas would otherwise share the loop variable, which
                // is 3 by the time the frame runs them.
                var item = i;
                engine.Host.MainThread.Post(_ => ran.Add((item, engine.Host.IsMainThread)), null);
            }
        });
        poster.Start();
        poster.Join();
        // Join has returned, so all three posts are queued, yet none may run before a frame is
        // stepped.
        Assert.Empty(ran);

        engine.Host.Step(0.02);

        Assert.Equal([(0, true), (1, true), (2, true)], ran);
    }

    [Fact]
    public void A_failure_of_posted_work_is_logged_and_later_posts_still_run()
    {
        using var engine = new TestEngine();
        var later = false;
        engine.Host.MainThread.Post(_ => throw new InvalidOperationException("posted failure"), null);
        engine.Host.MainThread.Post(_ => later = true, null);

        engine.Host.Step(0.02);

        Assert.True(later);
        Assert.Equal(["posted failure"], engine.Log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void Send_from_another_thread_blocks_until_the_main_thread_ran_it_and_passes_on_its_failure()
    {
        using var engine = new TestEngine();
        var sent = false;
        Exception? failure = null;
        var sender = new Thread(() =>
        {
            engine.Host.MainThread.Send(_ => sent = engine.Host.IsMainThread, null);
            failure = Record.Exception(() => engine.Host.MainThread.Send(_ => throw new FormatException("bad"), null));
        });
        sender.Start();
        // Frames are stepped until the sender has ended. Joining it straight away would leave Send
        // waiting for a frame that nobody steps.
        Assert.True(engine.Host.StepUntil(() => !sender.IsAlive, 0.02, 100_000));
        sender.Join();

        Assert.True(sent);
        // The failure reaches the sender wrapped: an InvalidOperationException with the
        // FormatException of the work inside.
        Assert.IsType<FormatException>(Assert.IsType<InvalidOperationException>(failure).InnerException);
    }

    [Fact]
    public void Send_on_the_main_thread_runs_the_work_inline_without_a_frame()
    {
        using var engine = new TestEngine();
        var ran = false;

        engine.Host.MainThread.Send(_ => ran = true, null);

        Assert.True(ran);
        Assert.Equal(0, engine.Host.MainThread.Pending);
    }

    [Fact]
    public void Send_from_another_thread_gives_up_at_its_time_out_and_the_abandoned_work_never_runs()
    {
        using var engine = new TestEngine();
        // With no waiting time and no frame stepped before the join, the work cannot start in time
        // and Send has to give up.
        engine.Host.MainThread.SendTimeout = TimeSpan.Zero;
        var ran = false;
        Exception? failure = null;
        var sender = new Thread(() => failure = Record.Exception(() => engine.Host.MainThread.Send(_ => ran = true, null)));

        sender.Start();
        Assert.True(sender.Join(TimeSpan.FromSeconds(30)), "Send did not return");
        // This frame comes after the time-out, when work left in the queue would still get its
        // chance to run.
        engine.Host.Step(0.02);

        Assert.Contains("did not start within 0 s", Assert.IsType<TimeoutException>(failure).Message);
        Assert.False(ran);
    }
}
