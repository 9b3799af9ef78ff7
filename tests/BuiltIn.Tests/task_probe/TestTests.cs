/*
 * Drives the Test component in a real GameHost whose frames are stepped by hand, so that each has
 * an exact length and no test waits for real time. The nested Probe builds the host, both buttons
 * and the component; the tests step frames, click, and then judge by what was logged. Lines holds
 * the normal output, Failures the exceptions and errors, and TimeOf takes the t value out of a
 * line. Private members of Test are reached by name through reflection, so renaming one breaks
 * these tests at run time and not at compile time.
 */
using System.Globalization;
using System.Reflection;
using Engine;
using Engine.Logging;
using Engine.Scenes;

namespace BuiltIn.Tests.TaskProbe;

public sealed class TestTests
{
    private const double Frame = 1.0 / 60;

    [Fact]
    public void One_line_with_t_0_is_written_before_the_first_frame_and_one_more_each_frame()
    {
        using var probe = new Probe();

        probe.Host.Step(Frame);
        Assert.Equal(["TaskProbe.TestTask2 t:0  deltaTime:0.016666668"], probe.Lines);

        // Each later frame adds one line whose t has grown by deltaTime, so after n steady frames
        // there are n lines and the last t is n - 1 frames.
        probe.Host.StepFrames(2, Frame);
        Assert.Equal(
            [
                "TaskProbe.TestTask2 t:0  deltaTime:0.016666668",
                "TaskProbe.TestTask2 t:0.016666668  deltaTime:0.016666668",
                "TaskProbe.TestTask2 t:0.033333335  deltaTime:0.016666668",
            ],
            probe.Lines);
        Assert.Empty(probe.Failures);
    }

    [Fact]
    public void At_a_steady_60_frames_per_second_the_sequence_ends_on_its_own_after_about_100_s()
    {
        using var probe = new Probe();

        // 100 s at 60 frames a second make about 6000 lines, so 6100 frames are enough to pass the
        // end. The count has a margin of five because adding up float steps drifts a little.
        probe.Host.StepFrames(6100, Frame);
        var lines = probe.Lines;
        probe.Host.StepFrames(100, Frame);

        // A hundred more frames without a new line prove that the sequence ended, not just that it
        // was cut off by the last step.
        Assert.Equal(lines.Count, probe.Lines.Count);
        Assert.InRange(lines.Count, 5995, 6005);
        var times = lines.Select(TimeOf).ToArray();
        Assert.All(times.Zip(times.Skip(1)), pair => Assert.True(pair.Second > pair.First));
        Assert.InRange(times[^1], 100 - (2 * Frame), 100);
        Assert.Empty(probe.Failures);
    }

    [Fact]
    public void With_time_scale_0_t_stays_0_and_a_line_is_written_each_frame()
    {
        using var probe = new Probe();
        // Set before the first step, so even the first line shows deltaTime 0. As t never grows,
        // the sequence cannot reach its end by time, yet it still wakes each frame: its wait
        // counts frames, not scaled time.
        probe.Host.Time.TimeScale = 0;

        probe.Host.StepFrames(50, Frame);

        Assert.Equal(50, probe.Lines.Count);
        Assert.All(probe.Lines, line => Assert.Equal("TaskProbe.TestTask2 t:0  deltaTime:0", line));
    }

    [Fact]
    public void A_start_click_mid_run_stops_the_old_sequence_and_the_new_one_logs_t_0_at_once()
    {
        using var probe = new Probe();
        probe.Host.StepFrames(10, Frame);
        // Ten frames log t from 0 to 9 frames. Five decimals are compared because t is a sum of
        // floats and the expected value a single product.
        Assert.Equal(9 * (float)Frame, TimeOf(probe.Lines[^1]), 5);

        probe.StartButton.Click();
        // No frame is stepped after the click, so this line must be written within the click
        // itself.
        var afterClick = probe.Lines.Skip(10).ToList();
        Assert.Equal(["TaskProbe.TestTask2 t:0  deltaTime:0.016666668"], afterClick);

        probe.Host.StepFrames(5, Frame);
        var newTimes = probe.Lines.Skip(10).Select(TimeOf).ToArray();
        // One line from the click and one from each of five frames make six. Had the old sequence
        // lived on, its lines would come on top, with t from about 0.167.
        Assert.Equal(6, newTimes.Length);
        for (var i = 0; i < newTimes.Length; i++)
        {
            Assert.Equal(i * (float)Frame, newTimes[i], 5);
        }

        Assert.Empty(probe.Failures);
    }

    [Fact]
    public void Stop_ends_the_sequence_a_second_stop_changes_nothing_and_start_begins_afresh()
    {
        using var probe = new Probe();
        probe.Host.StepFrames(5, Frame);

        probe.StopButton.Click();
        probe.Host.StepFrames(10, Frame);
        Assert.Equal(5, probe.Lines.Count);

        // This stop meets a sequence that has already ended, and must neither fail nor start
        // anything.
        probe.StopButton.Click();
        probe.Host.StepFrames(10, Frame);
        Assert.Equal(5, probe.Lines.Count);

        probe.StartButton.Click();
        Assert.Equal(6, probe.Lines.Count);
        Assert.Equal(0f, TimeOf(probe.Lines[^1]));
        probe.Host.StepFrames(3, Frame);
        Assert.Equal([0f, (float)Frame, 2 * (float)Frame, 3 * (float)Frame], probe.Lines.Skip(5).Select(TimeOf).ToArray());

        probe.StopButton.Click();
        probe.StartButton.Click();
        probe.StartButton.Click();
        probe.Host.StepFrames(2, Frame);
        // Nine lines came before: five, then one from the start click and three from its frames.
        // Each of the two starts logs 0 at once, but only the second one lives on, so the frames
        // add a single run of t values.
        Assert.Equal([0f, 0f, (float)Frame, 2 * (float)Frame], probe.Lines.Skip(9).Select(TimeOf).ToArray());
        Assert.Empty(probe.Failures);
    }

    [Fact]
    public void The_frame_counter_counts_fixed_steps_only()
    {
        using var probe = new Probe();
        // 60 frames make one second, in which 50 fixed steps run, so one fixed step lasts 0.02 s.
        probe.Host.StepFrames(60, Frame);
        Assert.Equal(50, probe.CurFrame);

        // 0.07 s holds three whole fixed steps, which brings the counter from 50 to 53.
        probe.Host.StepFrames(7, 0.01);
        Assert.Equal(probe.Host.Time.FixedStepCount, probe.CurFrame);

        probe.StartButton.Click();
        probe.StopButton.Click();
        // With scaled time at rest no fixed step runs, so 20 more frames leave 53 as it is; the
        // two clicks do not touch the counter either.
        probe.Host.Time.TimeScale = 0;
        probe.Host.StepFrames(20, Frame);
        Assert.Equal(probe.Host.Time.FixedStepCount, probe.CurFrame);
        Assert.Equal(53, probe.CurFrame);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_missing_button_fails_the_before_first_frame_step_after_the_sequence_started(bool withoutStart, bool withoutStop)
    {
        using var probe = new Probe(withoutStart, withoutStop);

        probe.Host.Step(Frame);

        // The line is there despite the failure, so the sequence starts before the buttons are
        // wired.
        Assert.Equal(["TaskProbe.TestTask2 t:0  deltaTime:0.016666668"], probe.Lines);
        var failure = Assert.Single(probe.Failures);
        Assert.IsType<NullReferenceException>(failure.Exception);
        Assert.Contains("OnBeforeFirstFrame", failure.Exception!.StackTrace, StringComparison.Ordinal);
        // Start is wired before Stop. If Start is missing, the exception leaves the method before
        // Stop gets its listener, though that button exists; if only Stop is missing, Start
        // already has its one listener.
        Assert.Equal(withoutStart ? 0 : 1, probe.StartButton.ListenerCount);
        Assert.Equal(0, probe.StopButton.ListenerCount);

        // The failed wiring does not end the running sequence: one line before and two now make
        // three.
        probe.Host.StepFrames(2, Frame);
        Assert.Equal(3, probe.Lines.Count);
    }

    [Fact]
    public void The_sequences_nothing_starts_write_their_lines_and_report_their_failures_as_the_probe_says()
    {
        using var probe = new Probe();
        probe.Host.Step(Frame);
        using var cts = new CancellationTokenSource();
        var before = probe.Lines.Count;

        // The side sequences run on top of the main one; only their own lines are looked at.
        probe.Call("TestTask3", CancellationToken.None, 7);
        probe.Host.StepFrames(5, Frame);
        // Five frames give only three lines, so TestTask3 ends on its own. The number passed in
        // comes back in each line, which tells its output from that of the main sequence.
        Assert.Equal(
            ["t:0 frame:7 deltaTime:0.016666668", "t:0.016666668 frame:7 deltaTime:0.016666668", "t:0.033333335 frame:7 deltaTime:0.016666668"],
            probe.Lines.Skip(before).Where(l => l.Contains(" frame:7 ", StringComparison.Ordinal)));
        Assert.Empty(probe.Failures);

        // Cancelled while it waits, it ends with the cancellation raised as an unhandled error on the main thread.
        probe.Call("TestTask3", cts.Token, 8);
        probe.Host.Step(Frame);
        cts.Cancel();
        probe.Host.StepFrames(3, Frame);
        // One line came from the call and one from the single frame; the cancellation keeps the
        // third from being written.
        Assert.Equal(2, probe.Lines.Count(l => l.Contains(" frame:8 ", StringComparison.Ordinal)));
        Assert.IsType<TaskCanceledException>(Assert.Single(probe.Failures).Exception);

        before = probe.Lines.Count;
        var task = (Task)probe.Call("TestTask", CancellationToken.None)!;
        // Both lines exist as soon as the call returns, before any frame. The space after
        // "TestTask" in the filter keeps out the TestTask2 lines of the main sequence.
        Assert.Equal(["TaskProbe.TestTask cancel:False", "TaskProbe.TestTask x:0.016666668  deltaTime:0.016666668"], probe.Lines.Skip(before).Where(l => l.Contains("TestTask ", StringComparison.Ordinal)));
        probe.Host.StepFrames(400, Frame);
        Assert.True(task.IsCompletedSuccessfully);
        var xs = probe.Lines.Where(l => l.StartsWith("TaskProbe.TestTask x:", StringComparison.Ordinal)).ToArray();
        Assert.InRange(xs.Length, 299, 301);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Each_pass_that_waits_again_on_the_finished_one_frame_task_takes_a_frame_of_its_own(float timeScale)
    {
        using var probe = new Probe();
        probe.Host.Step(Frame);
        probe.Host.Time.TimeScale = timeScale;
        using var cts = new CancellationTokenSource();
        // Maps a frame number to the lines written in it; a frame without a line gets no entry.
        var linesPerFrame = new Dictionary<long, int>();
        // A second line within one frame ends the sequence with an error, so a loop that holds the frame cannot hang the test.
        probe.Host.Log.Written += entry =>
        {
            if (entry.Message.Contains(" frame:3 ", StringComparison.Ordinal))
            {
                var frame = probe.Host.Time.FrameCount;
                linesPerFrame[frame] = linesPerFrame.GetValueOrDefault(frame) + 1;
                if (linesPerFrame[frame] > 1)
                {
                    throw new InvalidOperationException($"a second pass within frame {frame}");
                }
            }
        };

        probe.Call("TestTask2", cts.Token, 3);
        // The first pass still sees the one-frame task as pending. Later passes find that task
        // finished, and must wait a frame all the same.
        Assert.Equal(["t:0 frame:3 Pending"], probe.Lines.Where(l => l.Contains(" frame:3 ", StringComparison.Ordinal)));
        probe.Host.StepFrames(400, Frame);

        var passes = probe.Lines.Where(l => l.Contains(" frame:3 ", StringComparison.Ordinal)).ToArray();
        Assert.Empty(probe.Failures);
        Assert.All(linesPerFrame.Values, count => Assert.Equal(1, count));
        Assert.All(passes.Skip(1), line => Assert.EndsWith(" frame:3 Succeeded", line, StringComparison.Ordinal));
        // The call writes one line and each of the 400 frames one more, hence 401 while t stands
        // still. At normal speed t grows and ends the sequence after about 300 passes.
        if (timeScale == 0)
        {
            // The frames go on, one pass each, with t held at 0.
            Assert.Equal(401, passes.Length);
            Assert.All(passes, line => Assert.StartsWith("t:0 ", line, StringComparison.Ordinal));
        }
        else
        {
            Assert.InRange(passes.Length, 299, 302);
            Assert.Equal("t:0.016666668 frame:3 Succeeded", passes[1]);
        }
    }

    private static float TimeOf(string line)
    {
        // Skips the three characters of " t:" and reads up to the next space: "TaskProbe.TestTask2
        // t:0.016666668  deltaTime:..." gives 0.016666668.
        var start = line.IndexOf(" t:", StringComparison.Ordinal) + 3;
        var end = line.IndexOf(' ', start);
        return float.Parse(line[start..end], CultureInfo.InvariantCulture);
    }

    /// <summary>An engine on the virtual clock with the probe on an object and its two buttons on others.</summary>
    private sealed class Probe : IDisposable
    {
        private readonly LogCapture _log;

        /// <summary>
        /// The two switches only leave the component's field null; both buttons are still created,
        /// so that a test can read their ListenerCount.
        /// </summary>
        public Probe(bool withoutStart = false, bool withoutStop = false)
        {
            Host = new GameHost(new GameHostOptions { PersistentDataPath = Path.GetTempPath(), LogToConsole = false });
            // Capturing starts before the component exists, so none of its lines can be missed.
            _log = Host.Log.Capture();
            StartButton = Host.Scenes.CreateRoot("BtnStart").AddComponent<Button>();
            StopButton = Host.Scenes.CreateRoot("BtnStop").AddComponent<Button>();
            Test = Host.Scenes.CreateRoot("TaskProbe").AddComponent<Test>();
            Test.btn = withoutStart ? null! : StartButton;
            Test.btnStop = withoutStop ? null! : StopButton;
        }

        public GameHost Host { get; }

        public Test Test { get; }

        public Button StartButton { get; }

        public Button StopButton { get; }

        public IReadOnlyList<string> Lines => _log.Messages(LogLevel.Info);

        public IReadOnlyList<LogEntry> Failures => [.. _log.Entries.Where(e => e.Level is LogLevel.Exception or LogLevel.Error)];

        public int CurFrame => (int)typeof(Test).GetField("_curFrame", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(Test)!;

        /// <summary>
        /// Picks the overload by the exact run-time types of the arguments, so a null argument
        /// fails here. What the method throws before it returns arrives wrapped in a
        /// TargetInvocationException.
        /// </summary>
        public object? Call(string name, params object[] args) =>
            typeof(Test).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, [.. args.Select(a => a.GetType())])!.Invoke(Test, args);

        public void Dispose()
        {
            _log.Dispose();
            Host.Dispose();
        }
    }
}
