/*
 * Follows the launch messages through the two modes of the trace, first launch and normal, which
 * differ in method name, field order and queue handling. A test typically builds a TraceHarness,
 * sets the device id, calls Launch and compares the ids in send order. The stored flag
 * mFirstLaunchKey selects the mode and is written when the login view is reached, so its value
 * before Launch decides which rules apply. Restart keeps the storage folder but creates a new
 * singleton, which shows what is persisted and what lives in memory.
 */
using BuiltIn.Tests.SdkBridge;
using BuiltIn.Utils;

namespace BuiltIn.Tests.Telemetry;

[Collection(EngineHostCollection.Name)]
public sealed class LaunchTraceTests(GatewayFixture gateway) : IClassFixture<GatewayFixture>
{
    /// <summary>
    /// Pairs stay in send order, so comparing them checks sequence as well as content.
    /// </summary>
    private static (string Method, int Id)[] Ids(TraceHarness h) => [.. h.Sent.Select(s => (s.Method, s.MsgId))];

    /// <summary>
    /// EnumerateObject yields properties in document order, so this comparison fails on a moved
    /// field too. Here msgID stands before launchTime; in layout B it follows it.
    /// </summary>
    private static void AssertLayoutA(SentPost post) =>
        Assert.Equal(["channel", "deviceId", "msgID", "launchTime", "msgStrContent", "msgIntContent", "clientTime"], post.Json.EnumerateObject().Select(p => p.Name));

    private static void AssertLayoutB(SentPost post) =>
        Assert.Equal(["channel", "deviceId", "launchTime", "msgID", "msgStrContent", "msgIntContent", "clientTime"], post.Json.EnumerateObject().Select(p => p.Name));

    [Fact]
    public void The_first_launch_reports_in_layout_a_until_the_hand_over_and_the_next_launch_in_layout_b()
    {
        using var h = new TraceHarness(gateway.HostName);
        h.Launch();
        Assert.Equal(
            [("traceNewUserLaunch", 10001), ("traceNewUserLaunch", 10003), ("traceNewUserLaunch", 10011), ("traceNewUserLaunch", 10020), ("traceNewUserLaunch", 10015)],
            Ids(h));
        // Index 2 is message 10011, whose number is the launch count: 1 on a fresh folder. Index 3
        // is 10020, with the country code the harness answers and the channel it sets to 2.
        Assert.Equal(1, h.Sent[2].Number);
        Assert.Equal(("JP", 2), (h.Sent[3].Text, h.Sent[3].Number));
        Assert.All(h.Sent, AssertLayoutA);

        h.Trace.OnReachLoginViewUI();
        Assert.Equal(("traceNewUserLaunch", 10012), Ids(h)[^1]);
        Assert.True(MGameStoreMgr.GetStoreBool("mFirstLaunchKey"));
        h.PumpUntilSettled();
        Assert.Empty(h.ErrorLines);

        // The flag stored at the login view survives in the folder, so this launch runs in normal
        // mode and leaves out 10011. Sent belongs to the harness and outlives the restart, hence
        // the clearing.
        h.Restart();
        h.ClearSent();
        h.Launch();
        Assert.Equal(
            [("traceUserLaunch", 10001), ("traceUserLaunch", 10003), ("traceUserLaunch", 10020), ("traceUserLaunch", 10015)],
            Ids(h));
        Assert.All(h.Sent, AssertLayoutB);
        Assert.Equal(2, MGameStoreMgr.GetStoreInt("mActiveCountsKey"));

        // 10012 in normal mode is an ordinary normal message.
        h.Trace.OnReachLoginViewUI();
        Assert.Equal(("traceUserLaunch", 10012), Ids(h)[^1]);
        h.PumpUntilSettled();
        // Bodies are compared as a set because independent requests may reach the sink in another
        // order than they were sent.
        var arrived = gateway.Sink.Posts.Select(p => p.Body).ToHashSet();
        Assert.All(h.Sent, s => Assert.Contains(s.Body, arrived));
    }

    [Fact]
    public void Bodies_held_for_a_device_id_go_out_with_the_new_id_in_second_place_and_their_own_client_time()
    {
        using var h = new TraceHarness(gateway.HostName);
        h.DeviceId = "";
        h.Launch();
        Assert.Empty(h.Sent);
        // The clock moves only by hand, so this is the second in which the held bodies were built.
        // The later flush must leave it in clientTime, while the message sent after the 40 second
        // step carries built + 40.
        var built = h.NowSeconds;

        h.Clock.Advance(TimeSpan.FromSeconds(40));
        h.DeviceId = "late-id";
        // In first launch mode a new message that finds an id releases the queue ahead of itself,
        // so the five held ids come before 10004.
        h.Trace.OnStartGetConfig();

        Assert.Equal([10001, 10003, 10011, 10020, 10015, 10004], h.Sent.Select(s => s.MsgId));
        Assert.All(h.Sent, AssertLayoutA);
        Assert.All(h.Sent, s => Assert.Equal("late-id", s.Json.GetProperty("deviceId").GetString()));
        Assert.All(h.Sent.Take(5), s => Assert.Equal(built, s.Json.GetProperty("clientTime").GetInt64()));
        Assert.Equal(built + 40, h.Sent[5].Json.GetProperty("clientTime").GetInt64());
        h.PumpUntilSettled();
    }

    [Fact]
    public void Without_an_id_until_the_hand_over_the_mode_still_switches_and_only_an_explicit_flush_sends_the_queue()
    {
        using var h = new TraceHarness(gateway.HostName);
        h.DeviceId = null;
        h.Launch();
        h.Trace.OnReachLoginViewUI();
        Assert.Empty(h.Sent);
        Assert.True(MGameStoreMgr.GetStoreBool("mFirstLaunchKey"));

        // The flush does not wait for an id: the bodies leave with a JSON null as deviceId. They
        // also keep the first launch method, although the login view has already switched the
        // mode.
        h.Trace.SendDelayLaunchMsgToServer();
        Assert.Equal([10001, 10003, 10011, 10020, 10015, 10012], h.Sent.Select(s => s.MsgId));
        Assert.All(h.Sent, s => Assert.Equal("traceNewUserLaunch", s.Method));
        Assert.All(h.Sent, s => Assert.Equal(System.Text.Json.JsonValueKind.Null, s.Json.GetProperty("deviceId").ValueKind));
        h.PumpUntilSettled();
    }

    [Fact]
    public void The_first_launch_queue_is_dropped_unsent_at_the_next_trace_init()
    {
        using var h = new TraceHarness(gateway.HostName);
        h.DeviceId = "";
        h.Launch();
        // Launch has already run one trace init before queueing. This second one empties the
        // queue, so the flush finds nothing even though an id is now known.
        h.Trace.OnTraceInit();
        h.DeviceId = "id";
        h.Trace.SendDelayLaunchMsgToServer();
        Assert.Empty(h.Sent);
    }

    [Fact]
    public void In_normal_mode_without_an_id_messages_wait_until_the_flush_and_a_later_known_id_message_goes_alone()
    {
        using var h = new TraceHarness(gateway.HostName);
        // Storing the flag before Launch puts the run in normal mode from its first message.
        MGameStoreMgr.SetStoreBool("mFirstLaunchKey", true);
        h.DeviceId = "";
        h.Launch();
        Assert.Empty(h.Sent);

        h.DeviceId = "known";
        // Unlike in first launch mode, a message with a known id does not release the queue. That
        // is why 10004 comes first and the four older messages follow after the explicit flush,
        // with the id filled in at that point.
        h.Trace.OnStartGetConfig();
        Assert.Equal([10004], h.Sent.Select(s => s.MsgId));

        h.Trace.SendDelayLaunchMsgToServer();
        Assert.Equal([10004, 10001, 10003, 10020, 10015], h.Sent.Select(s => s.MsgId));
        Assert.All(h.Sent, s => Assert.Equal("traceUserLaunch", s.Method));
        Assert.All(h.Sent, AssertLayoutB);
        Assert.All(h.Sent, s => Assert.Equal("known", s.Json.GetProperty("deviceId").GetString()));
        h.PumpUntilSettled();
    }

    [Fact]
    public void Without_a_runner_nothing_is_sent_or_logged_but_counter_and_flags_are_still_written()
    {
        using var h = new TraceHarness(gateway.HostName);
        h.Launch(withRunner: false);
        h.Trace.OnReachLoginViewUI();
        // This call has to store mFirstLaunchToLoginView although nothing can be sent, so the flag
        // records that the event was raised, not that it was delivered.
        h.Trace.TraceUserLaunchEvent(0, "login", 5);
        h.Trace.PostNetError(1, 2, "x");
        h.Host.StepFrames(5, 0.02);

        Assert.Empty(h.Sent);
        Assert.Empty(h.Log.Entries);
        Assert.Equal(1, MGameStoreMgr.GetStoreInt("mActiveCountsKey"));
        Assert.True(MGameStoreMgr.GetStoreBool("mFirstLaunchKey"));
        Assert.True(MGameStoreMgr.GetStoreBool("mFirstLaunchToLoginView"));
    }

    [Fact]
    public void A_destroyed_runner_counts_as_none()
    {
        using var h = new TraceHarness(gateway.HostName);
        h.Launch();
        h.ClearSent();
        // The singleton was handed this runner in Launch and is not told of its end, so the trace
        // itself has to notice that the component is destroyed.
        h.RunnerObject.Owner.Destroy();
        h.Trace.OnStartGetConfig();
        Assert.Empty(h.Sent);
    }

    [Fact]
    public void The_login_view_message_goes_once_per_installation_in_layout_b_to_the_first_launch_method()
    {
        using var h = new TraceHarness(gateway.HostName);
        MGameStoreMgr.SetStoreBool("mFirstLaunchKey", true);
        // The empty id holds back the launch messages but not this one, so it stands alone in
        // Sent. The second call, "again", must add nothing.
        h.DeviceId = "";
        h.Launch();
        h.Trace.TraceUserLaunchEvent(0, "shown", 9);
        h.Trace.TraceUserLaunchEvent(0, "again", 9);

        var post = Assert.Single(h.Sent);
        Assert.Equal(("traceNewUserLaunch", 10036, "shown", 9), (post.Method, post.MsgId, post.Text, post.Number));
        AssertLayoutB(post);
        Assert.Equal("", post.Json.GetProperty("deviceId").GetString());
        h.PumpUntilSettled();

        // A new singleton has no memory of the earlier call, so the silence after the restart
        // proves that the once-only mark is stored.
        h.Restart();
        h.Launch();
        h.ClearSent();
        h.Trace.TraceUserLaunchEvent(0, "after restart", 1);
        Assert.Empty(h.Sent);
    }

    [Fact]
    public void The_launch_counter_counts_every_launch_and_is_reported_only_in_first_launch_mode()
    {
        using var h = new TraceHarness(gateway.HostName);
        h.Launch();
        h.PumpUntilSettled();
        // OnReachLoginViewUI was not called, so the flag is still unset and the second launch is
        // again a first launch. It therefore reports 10011, now with the number 2.
        h.Restart();
        h.ClearSent();
        h.Launch();
        Assert.Equal(2, h.Sent.Single(s => s.MsgId == 10011).Number);
        h.PumpUntilSettled();
    }

    [Fact]
    public void Small_senders_carry_their_argument_as_text_and_scene_reports_do_nothing()
    {
        using var h = new TraceHarness(gateway.HostName);
        h.Launch();
        h.ClearSent();
        var t = h.Trace;
        t.OnStartGetConfig();
        t.OnEndGetConfig();
        t.UploadServerVersion("1.2.3");
        t.OnGetConfigFailed("https://x/config.json_boom");
        t.UploadLocalVersion("1.0.0");
        t.OnStartUpdateManifest();
        t.OnEndUpdateManifest();
        t.UploadUserSource("ad");
        // Nine calls are made but eight messages are expected: this one leaves no entry.
        t.DouyinReportScene(5);

        Assert.Equal(
            [(10004, ""), (10005, ""), (10013, "1.2.3"), (10014, "https://x/config.json_boom"), (10002, "1.0.0"), (10009, ""), (10035, ""), (10016, "ad")],
            h.Sent.Select(s => (s.MsgId, s.Text!)));
        Assert.All(h.Sent, s => Assert.Equal(0, s.Number));
        h.PumpUntilSettled();
    }
}
