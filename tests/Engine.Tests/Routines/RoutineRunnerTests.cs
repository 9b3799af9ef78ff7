/*
 * Checks how routines, written as iterators, are stepped by the host's frame loop. StartRoutine
 * runs the body up to its first yield at once, and later frames resume it when the yielded wait is
 * over: null, seconds, a pending operation, a nested iterator or another routine. The tests drive
 * frames by hand with fixed time steps, which makes the frame numbers exact. They also cover how a
 * routine ends: by finishing, by its object's destruction or by an exception.
 */
using System.Collections;
using Engine.Logging;
using Engine.Routines;
using Engine.Scenes;

namespace Engine.Tests.Routines;

public sealed class RoutineRunnerTests
{
    [Fact]
    public void A_routine_runs_its_first_step_at_once_and_resumes_after_each_wait_in_the_frame_loop()
    {
        using var engine = new TestEngine();
        var runner = engine.Host.Scenes.CreateRoot("Runner").AddComponent<Runner>();
        var operation = new Operation();
        var steps = new List<string>();

        IEnumerator Inner()
        {
            steps.Add("inner " + engine.Host.Time.FrameCount);
            yield return null;
            steps.Add("inner end " + engine.Host.Time.FrameCount);
        }

        IEnumerator Body()
        {
            steps.Add("start " + engine.Host.Time.FrameCount);
            yield return null;
            steps.Add("next frame " + engine.Host.Time.FrameCount);
            yield return new WaitForSeconds(0.1f);
            steps.Add("seconds " + engine.Host.Time.FrameCount);
            yield return operation;
            steps.Add("operation " + engine.Host.Time.FrameCount);
            yield return Inner();
            steps.Add("end " + engine.Host.Time.FrameCount);
        }

        var routine = runner.StartRoutine(Body());
        Assert.Equal(["start 0"], steps);

        // The wait begins in frame 1 and needs five frames of 0.02 s to reach 0.1 s, so it ends in
        // frame 6. The operation is not done, so frames 7 to 10 add nothing.
        engine.Host.StepFrames(10, 0.02);
        Assert.Equal(["start 0", "next frame 1", "seconds 6"], steps);

        // Frame 11 sees the operation done and runs Inner's first step in the same frame. Inner
        // ends in frame 12, and the outer body goes on one frame later, in 13.
        operation.IsDone = true;
        engine.Host.StepFrames(3, 0.02);

        Assert.Equal(["start 0", "next frame 1", "seconds 6", "operation 11", "inner 11", "inner end 12", "end 13"], steps);
        Assert.True(routine.IsDone);
        Assert.Equal(TaskStatus.RanToCompletion, routine.Completion.Status);
        Assert.Equal(0, engine.Host.Routines.Count);
    }

    [Fact]
    public void A_routine_waiting_on_seconds_does_not_resume_while_time_scale_is_0()
    {
        using var engine = new TestEngine();
        var runner = engine.Host.Scenes.CreateRoot("Runner").AddComponent<Runner>();
        var done = false;

        IEnumerator Body()
        {
            yield return new WaitForSeconds(0.01f);
            done = true;
        }

        // Waits count scaled time: 100 frames at scale 0 add up to nothing, and one frame of 0.02
        // s at scale 1 then covers the 0.01 s wait.
        engine.Host.Time.TimeScale = 0;
        runner.StartRoutine(Body());
        engine.Host.StepFrames(100, 0.02);
        Assert.False(done);

        engine.Host.Time.TimeScale = 1;
        engine.Host.Step(0.02);
        Assert.True(done);
    }

    [Fact]
    public void A_routine_on_a_destroyed_object_stops_and_runs_no_further_step()
    {
        using var engine = new TestEngine();
        var obj = engine.Host.Scenes.CreateRoot("Runner");
        var runner = obj.AddComponent<Runner>();
        var steps = 0;

        IEnumerator Body()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        var routine = runner.StartRoutine(Body());
        engine.Host.StepFrames(3, 0.02);
        // One step at the start plus one for each of the three frames.
        Assert.Equal(4, steps);

        obj.Destroy();
        engine.Host.StepFrames(3, 0.02);

        Assert.Equal(4, steps);
        Assert.True(routine.IsStopped);
        // Destruction cancels the completion task rather than completing or faulting it, so code
        // awaiting it can tell the cases apart.
        Assert.True(routine.Completion.IsCanceled);
        Assert.Equal(0, engine.Host.Routines.Count);
        Assert.Throws<InvalidOperationException>(() => runner.StartRoutine(Body()));
    }

    [Fact]
    public void A_failing_step_is_logged_once_and_ends_the_routine_and_the_routine_waiting_on_it()
    {
        using var engine = new TestEngine();
        var runner = engine.Host.Scenes.CreateRoot("Runner").AddComponent<Runner>();
        var after = false;

        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("step failed");
        }

        IEnumerator Outer()
        {
            // Failing runs to its yield inside this call and throws in a later frame, while Outer
            // is already waiting on it.
            yield return runner.StartRoutine(Failing());
            after = true;
        }

        var outer = runner.StartRoutine(Outer());
        engine.Host.StepFrames(5, 0.02);

        Assert.False(after);
        Assert.IsType<InvalidOperationException>(outer.Exception);
        Assert.True(outer.Completion.IsFaulted);
        // The exception ends both routines but is logged for only one of them.
        Assert.Single(engine.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    private sealed class Runner : Behaviour
    {
    }

    /// <summary>
    /// A wait the test ends by hand, by setting IsDone between frames.
    /// </summary>
    private sealed class Operation : IPendingOperation
    {
        public bool IsDone { get; set; }
    }
}
