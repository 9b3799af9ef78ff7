/*
 * Checks repeating timers that are started by method name on a Ticker, which records the engine
 * time of each call. The clock moves only when frames are stepped, so the expected times follow
 * from the frame length, the number of frames and the time scale.
 */
using Engine.Scenes;

namespace Engine.Tests.Timing;

public sealed class RepeatingTimersTests
{
    [Fact]
    public void A_repeating_timer_fires_first_after_the_delay_then_at_every_interval()
    {
        using var engine = new TestEngine();
        var dots = engine.Host.Scenes.CreateRoot("Dots").AddComponent<Ticker>();
        dots.InvokeRepeating("Tick", 1f, 0.5f);

        // A quarter second is exact in binary and the due times are multiples of it, so the
        // recorded times can be compared for equality.
        engine.Host.StepFrames(13, 0.25);

        Assert.Equal([1.0, 1.5, 2.0, 2.5, 3.0], dots.Times);
    }

    [Fact]
    public void At_60_frames_per_second_each_call_falls_in_the_first_frame_at_or_after_its_time()
    {
        using var engine = new TestEngine();
        var dots = engine.Host.Scenes.CreateRoot("Dots").AddComponent<Ticker>();
        dots.InvokeRepeating("Tick", 1f, 0.5f);

        // 181 frames come to just over 3 s: enough for the five calls due from 1.0 to 3.0, and
        // short of the next at 3.5.
        engine.Host.StepFrames(181, 1.0 / 60);

        Assert.Equal(5, dots.Times.Count);
        for (var i = 0; i < dots.Times.Count; i++)
        {
            var due = 1.0 + (0.5 * i);
            // The lower bound leaves room for rounding in the summed frame times; the upper one
            // allows a single frame of delay.
            Assert.InRange(dots.Times[i], due - 1e-6, due + (1.0 / 60));
        }
    }

    [Fact]
    public void A_repeating_timer_pauses_with_time_scale_0_and_ends_with_its_object_or_cancel()
    {
        using var engine = new TestEngine();
        var obj = engine.Host.Scenes.CreateRoot("Dots");
        var dots = obj.AddComponent<Ticker>();
        dots.InvokeRepeating("Tick", 1f, 0.5f);
        engine.Host.Time.TimeScale = 0;
        // These frames would add up to 25 s, but at scale 0 the first second of delay never
        // passes.
        engine.Host.StepFrames(100, 0.25);
        Assert.Empty(dots.Times);

        engine.Host.Time.TimeScale = 1;
        engine.Host.StepFrames(4, 0.25);
        Assert.Single(dots.Times);
        obj.Destroy();
        engine.Host.StepFrames(8, 0.25);
        Assert.Single(dots.Times);
        // Destroying the object must remove its timer from the engine, not merely silence it.
        Assert.Equal(0, engine.Host.Timers.Count);

        var other = engine.Host.Scenes.CreateRoot("Other").AddComponent<Ticker>();
        other.InvokeRepeating("Tick", 0f, 0.5f);
        other.CancelInvoke();
        engine.Host.StepFrames(8, 0.25);
        Assert.Empty(other.Times);
    }

    /// <summary>
    /// NaN is tried besides -1 because it slips through a plain less-than-zero test.
    /// </summary>
    [Theory]
    [InlineData("Missing", 1f, 0.5f)]
    [InlineData("Tick", -1f, 0.5f)]
    [InlineData("Tick", 1f, 0f)]
    [InlineData("Tick", float.NaN, 0.5f)]
    public void A_repeating_timer_refuses_an_unknown_operation_or_bad_times(string method, float first, float repeat)
    {
        using var engine = new TestEngine();
        var dots = engine.Host.Scenes.CreateRoot("Dots").AddComponent<Ticker>();

        // Record.Exception gives null when nothing is thrown, which matches neither type, so a
        // silently accepted timer fails the test.
        var error = Record.Exception(() => dots.InvokeRepeating(method, first, repeat));

        Assert.True(error is MissingMethodException or ArgumentOutOfRangeException, error?.ToString());
    }

    private sealed class Ticker : Behaviour
    {
        public List<double> Times { get; } = [];

        /// <summary>
        /// Found through the string given to InvokeRepeating, so renaming it means changing those
        /// strings too.
        /// </summary>
        private void Tick() => Times.Add(Host.Time.Time);
    }
}
