/*
 * Specifies the host's frame loop: how frame deltas become scaled time and fixed steps, which
 * inputs are refused, the order of phases, and how failures and multiple engines are handled. The
 * tests feed deltas to Step or StepFrames and read the counters of Host.Time, the log or a list
 * filled by callbacks. PhaseRecorder and ThrowingBehaviour are attached to scene objects so that
 * the loop itself calls them.
 */
using Engine.Logging;
using Engine.Scenes;
using Engine.Timing;

namespace Engine.Tests;

public sealed class GameHostTests
{
    /// <summary>
    /// Leftover time carries over to the next frame. One 0.05 s frame gives two steps of 0.02 s and
    /// leaves 0.01 s; the second frame raises that to 0.06 s, three more steps, hence five.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 60, 50)]
    [InlineData(0.01, 10, 5)]
    [InlineData(0.05, 1, 2)]
    [InlineData(0.05, 2, 5)]
    [InlineData(0.02, 3, 3)]
    public void Fixed_steps_run_at_50_Hz_of_scaled_time_whatever_the_frame_rate(double delta, int frames, int expectedSteps)
    {
        using var engine = new TestEngine();
        engine.Host.StepFrames(frames, delta);

        Assert.Equal(expectedSteps, engine.Host.Time.FixedStepCount);
        Assert.Equal(frames, engine.Host.Time.FrameCount);
    }

    [Fact]
    public void Time_scale_scales_delta_and_time_and_zero_pauses_them_and_the_fixed_step()
    {
        using var engine = new TestEngine();
        var time = engine.Host.Time;
        engine.Host.Step(0.1);
        time.TimeScale = 0.5f;
        engine.Host.Step(0.1);
        Assert.Equal(0.05f, time.DeltaTime);
        Assert.Equal(0.1f, time.UnscaledDeltaTime);
        // The first frame adds 0.1 s at full scale and the second 0.05 s at half scale.
        Assert.Equal(0.15, time.Time, 6);

        time.TimeScale = 0;
        var steps = time.FixedStepCount;
        engine.Host.StepFrames(100, 0.1);
        Assert.Equal(0f, time.DeltaTime);
        Assert.Equal(0.15, time.Time, 6);
        Assert.Equal(steps, time.FixedStepCount);
        // Frames and unscaled time go on during the pause: 2 + 100 frames of 0.1 s make 102 frames
        // and 10.2 s.
        Assert.Equal(102, time.FrameCount);
        Assert.Equal(10.2, time.UnscaledTime, 6);
    }

    [Fact]
    public void A_stalled_frame_is_clamped_and_flagged_as_running_slowly()
    {
        using var engine = new TestEngine();
        // Five seconds exceed the maximum delta, so the frame advances by that maximum only. The
        // flag describes the latest frame and clears with the next normal one.
        engine.Host.Step(5);

        Assert.True(engine.Host.Time.IsRunningSlowly);
        Assert.Equal((float)FrameTime.MaximumDeltaSeconds, engine.Host.Time.DeltaTime);
        engine.Host.Step(0.01);
        Assert.False(engine.Host.Time.IsRunningSlowly);
    }

    /// <summary>
    /// NaN needs its own row because comparisons such as delta &lt; 0 are false for it, so a plain
    /// sign check would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.1)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Step_refuses_a_delta_that_is_not_finite_and_non_negative(double delta)
    {
        using var engine = new TestEngine();
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Host.Step(delta));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Time_scale_refuses_negative_or_non_finite_values(float scale)
    {
        using var engine = new TestEngine();
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Host.Time.TimeScale = scale);
    }

    [Fact]
    public void A_frame_runs_its_phases_in_order()
    {
        using var engine = new TestEngine();
        var order = new List<string>();
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            // The loop variable is new in each iteration, so the hook records its own phase and
            // not the last one.
            engine.Host.AddFrameHook(phase, () => order.Add(phase.ToString()));
        }

        engine.Host.Scenes.CreateRoot("Recorder").AddComponent<PhaseRecorder>().Order = order;
        engine.Host.MainThread.Post(_ => order.Add("Posted"), null);
        // A delta of 0.02 s gives exactly one fixed step, so the physics entries appear once. The
        // posted callback was queued before the frame and runs ahead of its phases.
        engine.Host.Step(0.02);

        Assert.Equal(["Posted", "EarlyUpdate", "OnBeforeFirstFrame", "OnPhysicsStep", "FixedStep", "OnUpdate", "Update", "LateUpdate"], order);
    }

    [Fact]
    public void A_failing_behaviour_is_logged_and_the_loop_goes_on()
    {
        using var engine = new TestEngine();
        var thrower = engine.Host.Scenes.CreateRoot("Thrower").AddComponent<ThrowingBehaviour>();
        engine.Host.StepFrames(3, 0.02);

        Assert.Equal(3, thrower.Updates);
        // Three updates and three log entries show that a throwing behaviour is neither disabled
        // nor able to stop later frames.
        Assert.Equal(3, engine.Log.Entries.Count(e => e.Level == LogLevel.Exception && e.Exception is InvalidOperationException));
    }

    [Fact]
    public void The_current_engine_is_the_one_of_the_calling_thread()
    {
        using var engine = new TestEngine();
        GameHost? seenByOther = null;
        var other = new Thread(() =>
        {
            // Both engines exist at once, the second on its own thread. Creating and disposing it
            // there must leave the first thread's Current unchanged.
            using var second = new GameHost(new GameHostOptions { PersistentDataPath = engine.DataPath, LogToConsole = false });
            seenByOther = GameHost.Current;
        });
        other.Start();
        other.Join();

        Assert.Same(engine.Host, GameHost.Current);
        Assert.NotNull(seenByOther);
        Assert.NotSame(engine.Host, seenByOther);
    }

    private sealed class PhaseRecorder : Behaviour
    {
        public List<string> Order { get; set; } = [];

        /// <summary>
        /// These private methods override nothing and have no caller here; the engine finds them by
        /// name, so renaming one would drop its entry from the expected order.
        /// </summary>
        private void OnBeforeFirstFrame() => Order.Add("OnBeforeFirstFrame");

        private void OnPhysicsStep() => Order.Add("OnPhysicsStep");

        private void OnUpdate() => Order.Add("OnUpdate");
    }

    private sealed class ThrowingBehaviour : Behaviour
    {
        public int Updates { get; private set; }

        private void OnUpdate()
        {
            // Counted before the throw, so the counter shows how often the loop called in.
            Updates++;
            throw new InvalidOperationException("update failed");
        }
    }
}
