/*
 * Specifies the waits of GameTask against a host whose frames are stepped by hand. A test starts a
 * wait, usually inside a forgotten local async function that records the frame, fixed step or
 * thread it resumes on, then steps the host and checks the record. Time moves only through those
 * steps, so exact frame numbers can be asserted. The tests cover scaled delays, conditions, frame
 * counts, cancellation, engine operations and routines. The empty Runner and the hand-set
 * Operation at the end stand in for engine objects to wait on.
 */
using System.Collections;
using Engine.Routines;
using Engine.Scenes;

namespace Engine.Tasks.Tests;

public sealed class GameTaskTests
{
    /// <summary>
    /// The expected frame is the first whose summed deltas reach 0.01 s: 0.004 s needs three frames
    /// (0.012), 0.005 needs two, 0.0025 needs four, and the longer deltas get there in one.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 1)]
    [InlineData(0.004, 3)]
    [InlineData(0.005, 2)]
    [InlineData(0.0025, 4)]
    [InlineData(0.02, 1)]
    public void A_delay_of_10_ms_resumes_at_the_first_per_frame_update_at_or_after_10_ms_of_scaled_time(double delta, int expectedFrame)
    {
        using var engine = new TestEngine();
        var time = engine.Host.Time;
        (long Frame, double Time, bool InFixedStep)? resumed = null;

        async Task Wait()
        {
            await GameTask.Delay(0.01f);
            resumed = (time.FrameCount, time.Time, time.InFixedStep);
        }

        Wait().Forget();
        // Stops one frame short, which proves that the delay does not resume early. For an
        // expected frame of 1 this runs no frames at all.
        engine.Host.StepFrames(expectedFrame - 1, delta);
        Assert.Null(resumed);

        engine.Host.Step(delta);
        Assert.Equal(expectedFrame, resumed?.Frame);
        Assert.False(resumed?.InFixedStep);
        // The small margin below 0.01 absorbs floating-point rounding, and the upper bound says
        // that the delay overshoots by no more than one frame.
        Assert.InRange(resumed!.Value.Time, 0.01 - 1e-6, 0.01 + delta);
    }

    [Fact]
    public void A_delay_counts_scaled_time_so_time_scale_0_never_resumes_it()
    {
        using var engine = new TestEngine();
        var resumed = false;

        async Task Wait()
        {
            await GameTask.Delay(0.01f);
            resumed = true;
        }

        engine.Host.Time.TimeScale = 0;
        Wait().Forget();
        engine.Host.StepFrames(10_000, 1.0 / 60);
        Assert.False(resumed);

        // At half scale a frame adds 1/120 s, about 0.0083, which is still under 0.01. The second
        // brings the sum to about 0.0167 and the delay ends.
        engine.Host.Time.TimeScale = 0.5f;
        engine.Host.Step(1.0 / 60);
        Assert.False(resumed);
        engine.Host.Step(1.0 / 60);
        Assert.True(resumed);
    }

    /// <summary>
    /// The rows cover both ratios of frames to fixed steps. With a 0.02 s fixed step, 0.01 s frames
    /// run a step in every second frame, while 0.05 s frames run two or three.
    /// </summary>
    [Theory]
    [InlineData(0.01, 10)]
    [InlineData(0.05, 4)]
    [InlineData(1.0 / 60, 30)]
    public void A_wait_until_at_the_fixed_step_tests_its_condition_only_at_fixed_steps(double delta, int frames)
    {
        using var engine = new TestEngine();
        var time = engine.Host.Time;
        var tests = new List<bool>();
        var done = false;

        async Task Wait()
        {
            await GameTask.WaitUntil(
                () =>
                {
                    tests.Add(time.InFixedStep);
                    return false;
                },
                FrameTiming.FixedStep);
            done = true;
        }

        Wait().Forget();
        engine.Host.StepFrames(frames, delta);

        Assert.False(done);
        // Equal counts mean one test per fixed step and none at the moment of the call, which
        // would also have recorded false for InFixedStep.
        Assert.Equal(time.FixedStepCount, tests.Count);
        Assert.All(tests, Assert.True);
    }

    [Fact]
    public void A_wait_until_resumes_at_the_tick_of_its_timing_where_the_condition_first_holds()
    {
        using var engine = new TestEngine();
        var time = engine.Host.Time;
        var consent = false;
        var updateTests = 0;
        (long Step, bool InFixedStep)? fixedResumed = null;
        long? updateResumed = null;

        async Task AtFixedStep()
        {
            await GameTask.WaitUntil(() => consent, FrameTiming.FixedStep);
            fixedResumed = (time.FixedStepCount, time.InFixedStep);
        }

        async Task AtUpdate()
        {
            await GameTask.WaitUntil(() =>
            {
                updateTests++;
                return consent;
            });
            updateResumed = time.FrameCount;
        }

        AtFixedStep().Forget();
        AtUpdate().Forget();
        engine.Host.StepFrames(4, 0.01);
        // Set between frames 4 and 5, after two fixed steps, so the two waiters see it at
        // different ticks.
        consent = true;

        // At 0.01 s a frame, fixed steps run in even frames only.
        engine.Host.Step(0.01);
        Assert.Null(fixedResumed);
        Assert.Equal(5, updateResumed);
        // Four tests returned false and the fifth returned true: the condition is evaluated once
        // per frame, and not when the wait is created.
        Assert.Equal(5, updateTests);

        engine.Host.Step(0.01);
        // Frame 6 brings the scaled time to 0.06 s and so runs the third fixed step, where the
        // condition is first tested as true.
        Assert.Equal((3L, true), fixedResumed);
    }

    [Fact]
    public void Next_frame_and_frame_delays_resume_after_that_many_frames_or_fixed_steps()
    {
        using var engine = new TestEngine();
        var time = engine.Host.Time;
        var seen = new List<string>();

        async Task Frames()
        {
            await GameTask.NextFrame();
            seen.Add("next " + time.FrameCount);
            await GameTask.DelayFrame(3);
            seen.Add("three " + time.FrameCount);
            await GameTask.DelayFrame(2, FrameTiming.FixedStep);
            seen.Add("fixed " + time.FixedStepCount + " " + time.InFixedStep);
        }

        Frames().Forget();
        engine.Host.StepFrames(10, 0.01);

        // One frame, then three more, gives frame 4. Fixed steps run before Update within a frame,
        // so step 2 has already passed by then; two more give step 4, which falls in frame 8 of
        // the 10.
        Assert.Equal(["next 1", "three 4", "fixed 4 True"], seen);
    }

    [Fact]
    public void Cancellation_while_waiting_ends_the_wait_with_the_cancellation_error()
    {
        using var engine = new TestEngine();
        using var cts = new CancellationTokenSource();
        Exception? ended = null;
        var resumedAt = -1L;

        async Task Wait()
        {
            try
            {
                await GameTask.Delay(10, FrameTiming.Update, cts.Token);
            }
            catch (OperationCanceledException e)
            {
                ended = e;
                resumedAt = engine.Host.Time.FrameCount;
            }
        }

        var task = Wait();
        engine.Host.StepFrames(3, 0.02);
        cts.Cancel();
        // Cancel only marks the token here. The waiter is not resumed inside that call but in the
        // next frame, which is frame 4.
        Assert.Null(ended);

        engine.Host.Step(0.02);
        // IsType compares the exact type, so a plain OperationCanceledException would not pass,
        // although the catch above accepts both.
        Assert.IsType<TaskCanceledException>(ended);
        Assert.Equal(4, resumedAt);
        // Wait caught the cancellation itself, so its own task ends normally.
        Assert.Equal(TaskStatus.RanToCompletion, task.Status);
    }

    [Fact]
    public void A_wait_cancelled_in_the_frame_it_would_have_resumed_ends_cancelled_not_done()
    {
        using var engine = new TestEngine();
        using var cts = new CancellationTokenSource();
        var wait = GameTask.DelayFrame(1, FrameTiming.Update, cts.Token);
        // EarlyUpdate comes before Update in a frame, so the token is already cancelled when the
        // one-frame delay falls due in that same frame. Cancellation has to win.
        engine.Host.AddFrameHook(FramePhase.EarlyUpdate, cts.Cancel);

        engine.Host.Step(0.02);

        Assert.True(wait.IsCanceled);
    }

    [Fact]
    public void Cancellation_from_another_thread_ends_the_wait_on_the_main_thread()
    {
        using var engine = new TestEngine();
        using var cts = new CancellationTokenSource();
        bool? onMain = null;

        async Task Wait()
        {
            try
            {
                await GameTask.WaitUntil(() => false, FrameTiming.Update, cts.Token);
            }
            catch (OperationCanceledException)
            {
                onMain = engine.Host.IsMainThread;
            }
        }

        Wait().Forget();
        var canceller = new Thread(cts.Cancel);
        canceller.Start();
        // Joining makes sure that the cancellation has happened before the step, so one frame is
        // enough to deliver it. The continuation must run in that step and not on the cancelling
        // thread.
        canceller.Join();
        engine.Host.Step(0.02);

        Assert.True(onMain);
    }

    [Fact]
    public void An_already_cancelled_token_ends_the_wait_at_once()
    {
        using var engine = new TestEngine();
        var cancelled = new CancellationToken(canceled: true);

        Assert.True(GameTask.Delay(1, FrameTiming.Update, cancelled).IsCanceled);
        Assert.True(GameTask.DelayFrame(1, FrameTiming.FixedStep, cancelled).IsCanceled);
        // The condition already holds, so this shows that the token is checked first. No frame is
        // stepped for these three asserts.
        Assert.True(GameTask.WaitUntil(() => true, FrameTiming.Update, cancelled).IsCanceled);
    }

    [Fact]
    public void A_failing_condition_fails_the_wait()
    {
        using var engine = new TestEngine();
        var wait = GameTask.WaitUntil(() => throw new InvalidOperationException("condition failed"));

        engine.Host.Step(0.02);

        // Task.Exception wraps the failure in an AggregateException, hence the look at
        // InnerException.
        Assert.IsType<InvalidOperationException>(wait.Exception?.InnerException);
    }

    [Fact]
    public void Wait_for_an_engine_operation_resumes_at_the_first_update_after_it_is_done()
    {
        using var engine = new TestEngine();
        var operation = new Operation();
        var wait = GameTask.WaitFor(operation);
        engine.Host.StepFrames(3, 0.02);
        Assert.False(wait.IsCompleted);

        operation.IsDone = true;
        engine.Host.Step(0.02);
        Assert.True(wait.IsCompletedSuccessfully);
        // For an operation that is already done, the returned task is complete without another
        // frame.
        Assert.True(GameTask.WaitFor(operation).IsCompletedSuccessfully);
    }

    [Fact]
    public void A_routine_run_on_a_behaviour_is_awaited_and_ends_cancelled_when_its_object_is_destroyed()
    {
        using var engine = new TestEngine();
        var obj = engine.Host.Scenes.CreateRoot("Runner");
        var runner = obj.AddComponent<Runner>();

        static IEnumerator Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                yield return null;
            }
        }

        // Two yields take three MoveNext calls to finish, yet the routine must be done after two
        // frames, so the first call may not cost a frame of its own.
        var finished = GameTask.RunRoutine(runner, Frames(2));
        var endless = GameTask.RunRoutine(runner, Frames(int.MaxValue));
        engine.Host.StepFrames(2, 0.02);
        Assert.True(finished.IsCompletedSuccessfully);
        Assert.False(endless.IsCompleted);

        obj.Destroy();
        // No step follows Destroy, so the cancellation has to arrive within that call.
        Assert.True(endless.IsCanceled);
    }

    [Fact]
    public void Attached_external_cancellation_ends_the_second_task_while_the_first_goes_on()
    {
        using var engine = new TestEngine();
        using var cts = new CancellationTokenSource();
        var first = GameTask.DelayFrame(2);
        var second = first.AttachExternalCancellation(cts.Token);

        cts.Cancel();
        // Attached cancellation takes effect without a step, unlike a token passed to the wait
        // itself, which is noticed in the next frame.
        Assert.True(second.IsCanceled);
        engine.Host.StepFrames(2, 0.02);
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Same(first, first.AttachExternalCancellation(CancellationToken.None));
    }

    [Fact]
    public void Status_names_follow_the_task()
    {
        using var engine = new TestEngine();
        using var cts = new CancellationTokenSource();
        var pending = GameTask.NextFrame();
        var cancelled = GameTask.NextFrame(cts.Token);
        cts.Cancel();
        engine.Host.Step(0.02);

        Assert.Equal("Succeeded", GameTask.StatusName(pending));
        Assert.Equal("Canceled", GameTask.StatusName(cancelled));
        Assert.Equal("Faulted", GameTask.StatusName(Task.FromException(new InvalidOperationException())));
        // This task is created after the only step, so no frame has completed it yet.
        Assert.Equal("Pending", GameTask.StatusName(GameTask.NextFrame()));
    }

    [Fact]
    public void Delays_refuse_negative_or_non_finite_times()
    {
        using var engine = new TestEngine();

        // The lambdas discard the returned task, so the exception must be thrown by the call
        // itself; one stored in the task would go unseen here.
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = GameTask.Delay(-1); });
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = GameTask.Delay(float.NaN); });
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = GameTask.DelayFrame(-1); });
    }

    /// <summary>
    /// Needs no members: it only gives a routine an owner whose object can be destroyed.
    /// </summary>
    private sealed class Runner : Behaviour
    {
    }

    private sealed class Operation : IPendingOperation
    {
        public bool IsDone { get; set; }
    }
}
