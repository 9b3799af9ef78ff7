/*
 * Checks which messages go out during a resource download, in what order and with what numbers.
 * Launched brings the harness past its first launch and empties the record; Messages hands back
 * what was sent since and empties it again, so each assertion sees only the calls just before it.
 * The ids carry the start with its total (10006), the elapsed seconds (10007), the percentage with
 * the size (10008), the completion (10034) and a failed file (20006). The tests advance the clock
 * by hand.
 */
using BuiltIn.Tests.SdkBridge;
using BuiltIn.Utils;

namespace BuiltIn.Tests.Telemetry;

[Collection(EngineHostCollection.Name)]
public sealed class DownloadReportingTests(GatewayFixture gateway) : IClassFixture<GatewayFixture>
{
    private const int Total = 1000;

    private TraceHarness Launched()
    {
        var h = new TraceHarness(gateway.HostName);
        MGameStoreMgr.SetStoreBool("mFirstLaunchKey", true);
        h.Launch();
        h.ClearSent();
        return h;
    }

    private static (int Id, string Text, int Number)[] Messages(TraceHarness h)
    {
        // Copied to an array before the record is cleared below. A missing text becomes "", so
        // null and empty look the same to these tests.
        var sent = h.Sent.Select(s => (s.MsgId, s.Text ?? "", s.Number)).ToArray();
        h.PumpUntilSettled();
        h.ClearSent();
        return sent;
    }

    [Fact]
    public void Progress_is_reported_in_steps_of_five_points_or_more()
    {
        using var h = Launched();
        h.Trace.OnStartDownLoadSystemRes("", Total);
        Assert.Equal([(10006, "", Total)], Messages(h));

        h.Clock.Advance(TimeSpan.FromSeconds(4));
        // 30 and 40 of 1000 are 3 and 4 percent, less than five points above the starting 0, so
        // nothing goes out until 50 makes 5 percent.
        h.Trace.UpdateDownloadSysProgress("", 30, Total);
        h.Trace.UpdateDownloadSysProgress("", 40, Total);
        Assert.Empty(Messages(h));

        h.Trace.UpdateDownloadSysProgress("", 50, Total);
        Assert.Equal([(10007, "", 4), (10008, "5", 50)], Messages(h));

        h.Trace.UpdateDownloadSysProgress("", 90, Total);
        Assert.Empty(Messages(h));
        h.Trace.UpdateDownloadSysProgress("", 370, Total);
        Assert.Equal([(10007, "", 4), (10008, "37", 370)], Messages(h));
        // 41 percent is only four points above the 37 last reported, so nothing is sent although
        // 40 was passed; 420 makes 42 and is sent. Steps count from the last report, not from
        // multiples of five.
        h.Trace.UpdateDownloadSysProgress("", 414, Total);
        Assert.Empty(Messages(h));
        h.Trace.UpdateDownloadSysProgress("", 420, Total);
        Assert.Equal(10008, Messages(h)[1].Id);
    }

    [Theory]
    [InlineData(15, 200, "8")]
    [InlineData(25, 200, "12")]
    [InlineData(5, 200, null)]
    [InlineData(1, 3, "33")]
    public void The_percent_rounds_half_to_even(int downSize, int totalSize, string? reported)
    {
        // 15 of 200 is 7.5 and goes up to the even 8, while 25 of 200 is 12.5 and goes down to the
        // even 12. 5 of 200 is 2.5, which stays below the first step of five, so nothing is sent.
        using var h = Launched();
        h.Trace.OnStartDownLoadSystemRes("", totalSize);
        Messages(h);
        h.Trace.UpdateDownloadSysProgress("", downSize, totalSize);
        var sent = Messages(h);
        if (reported is null)
        {
            Assert.Empty(sent);
        }
        else
        {
            // Index 1, because the elapsed time goes out just before the percentage.
            Assert.Equal((10008, reported, downSize), sent[1]);
        }
    }

    [Fact]
    public void A_successful_download_reports_its_completion_twice_with_the_folded_total()
    {
        using var h = Launched();
        h.Trace.OnStartDownLoadSystemRes("", Total);
        h.Trace.UpdateDownloadSysProgress("", 950, Total);
        Messages(h);

        h.Clock.Advance(TimeSpan.FromSeconds(20));
        // Reaching the total sends the usual progress pair, then the pair again with 10034 behind
        // it.
        h.Trace.UpdateDownloadSysProgress("", Total, Total);
        Assert.Equal(
            [(10007, "", 20), (10008, "100", Total), (10007, "", 20), (10008, "100", Total), (10034, "100", Total)],
            Messages(h));

        h.Clock.Advance(TimeSpan.FromSeconds(3));
        h.Trace.OnDownloadFinish(Total, Total);
        // A separate finish call sends only the three completion messages, with the time now at 20
        // + 3 seconds.
        Assert.Equal([(10007, "", 23), (10008, "100", Total), (10034, "100", Total)], Messages(h));
    }

    [Fact]
    public void Time_in_the_background_is_left_out_of_the_download_time()
    {
        using var h = Launched();
        // This pause ends before the download starts, so its 100 s must not be taken off. Of the
        // 45 s after the start, the 30 in the background are left out: 10 + 5 = 15.
        h.Trace.ApplicationPause(true);
        h.Clock.Advance(TimeSpan.FromSeconds(100));
        h.Trace.ApplicationPause(false);
        h.Trace.OnStartDownLoadSystemRes("", Total);
        h.Clock.Advance(TimeSpan.FromSeconds(10));
        h.Trace.ApplicationPause(true);
        h.Clock.Advance(TimeSpan.FromSeconds(30));
        h.Trace.ApplicationPause(false);
        h.Clock.Advance(TimeSpan.FromSeconds(5));
        h.Trace.UpdateDownloadSysProgress("", 500, Total);

        Assert.Contains((10007, "", 15), Messages(h));
    }

    [Fact]
    public void A_restarted_download_sends_no_second_start_and_counts_its_steps_from_zero()
    {
        using var h = Launched();
        h.Trace.OnStartDownLoadSystemRes("", Total);
        h.Trace.UpdateDownloadSysProgress("", 600, Total);
        h.Trace.OnDownLoadResError("bundle_a.bundle", 0);
        Assert.Equal([10006, 10007, 10008, 20006], Messages(h).Select(m => m.Id));

        h.Clock.Advance(TimeSpan.FromSeconds(7));
        h.Trace.OnStartDownLoadSystemRes("", Total);
        h.Trace.UpdateDownloadSysProgress("", 50, Total);
        // 5 percent is reported although 60 was sent before, so the steps count from zero again.
        // The time does not start over: 7 s have passed since the first start and none since the
        // second.
        Assert.Equal([(10007, "", 7), (10008, "5", 50)], Messages(h));

        // A new launch starts the bookkeeping afresh.
        h.Trace.OnTraceInit();
        h.Trace.OnStartDownLoadSystemRes("", Total);
        Assert.Equal([10006], Messages(h).Select(m => m.Id));
    }

    [Fact]
    public void Reports_of_a_zero_total_and_a_failed_file_behave_as_given()
    {
        using var h = Launched();
        // A total of zero or below gives no percentage to report, so these calls send nothing, not
        // even a completion.
        h.Trace.UpdateDownloadSysProgress("", 0, 0);
        h.Trace.OnDownloadFinish(0, 0);
        h.Trace.UpdateDownloadSysProgress("", 10, -5);
        Assert.Empty(Messages(h));

        h.Trace.OnDownLoadResError("file.bundle", 0);
        Assert.Equal([(20006, "file.bundle", 0)], Messages(h));

        // Before any start the clock has not run: a report counts no time rather than the years since the zero date.
        h.Trace.UpdateDownloadSysProgress("", 100, 100);
        Assert.Equal((10007, "", 0), Messages(h)[0]);
    }
}
