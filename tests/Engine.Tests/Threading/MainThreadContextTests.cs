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
                var item = i;
                engine.Host.MainThread.Post(_ => ran.Add((item, engine.Host.IsMainThread)), null);
            }
        });
        poster.Start();
        poster.Join();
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
        Assert.True(engine.Host.StepUntil(() => !sender.IsAlive, 0.02, 100_000));
        sender.Join();

        Assert.True(sent);
        Assert.IsType<FormatException>(Assert.IsType<InvalidOperationException>(failure).InnerException);
    }
}
