/*
 * Checks the game event senders of the launch trace: which id, text and number a call posts, and
 * which calls are dropped. Two data tables pair a label with a delegate, and the theories run that
 * delegate against a launched TraceHarness. Requests are read from the harness as they are sent,
 * then matched by body against the posts that reached the shared gateway sink. A last test covers
 * the log line of a game error when no runner was set.
 */
using BuiltIn.Tests.SdkBridge;
using Engine.Logging;

namespace BuiltIn.Tests.Telemetry;

/// <summary>
/// The harness replaces process-wide state (launcher settings, the trace singleton, the sending
/// hook), so classes that use it share a collection, which keeps xUnit from running them in
/// parallel.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class GameEventTests(GatewayFixture gateway) : IClassFixture<GatewayFixture>
{
    /// <summary>
    /// After label and sender come the expected msgID, msgStrContent and msgIntContent. The touch,
    /// loading and background texts must arrive unparsed, as "not json {" shows, while the error
    /// senders build JSON themselves and have to escape quotes.
    /// </summary>
    public static TheoryData<string, Action<UserLaunchTrace>, int, string?, int> Sending => new()
    {
        { "touch", t => t.PostUserGameTouchTrace("not json {"), 40001, "not json {", 0 },
        { "loading", t => t.PosUserGameLoadingTrace("{\"a\":1}"), 40002, "{\"a\":1}", 0 },
        { "background", t => t.PosUserSwitchToBg("bg"), 40003, "bg", 0 },
        { "game error", t => t.PostGameError("bad \"thing\""), 40004, "{\"errorMsg\":\"bad \\\"thing\\\"\"}", 0 },
        { "net error", t => t.PostNetError(7, 404, "lost"), 40005, "{\"eventId\":9001,\"errorMsg\":\"lost\",\"errorCode\":404,\"uid\":7}", 0 },
        { "net error without text", t => t.PostNetError(7, 404, null), 40005, "{\"eventId\":9001,\"errorMsg\":null,\"errorCode\":404,\"uid\":7}", 0 },
        { "first loading stage", t => t.CheckFirstLoadingStage(3, true, ""), 40002, "{\"uid\":0,\"eventId\":3,\"time\":0,\"msg\":\"\"}", 0 },
        { "any event", t => t.OnTraceGameEvent(0, null, 12), 0, null, 12 },
        { "launch id as event", t => t.OnTraceGameEvent(10001, "x", -3), 10001, "x", -3 },
        { "repair", t => t.OnUserClickRepairRes(), 20008, "", 0 },
    };

    [Theory]
    [MemberData(nameof(Sending))]
    public void Each_event_goes_at_once_to_the_game_event_method_in_layout_b_even_in_first_launch_mode_without_an_id(
        string what, Action<UserLaunchTrace> send, int id, string? text, int number)
    {
        using var h = new TraceHarness(gateway.HostName);
        // With an empty id the launch messages wait in the queue, so the single entry in Sent is
        // the event itself.
        h.DeviceId = "";
        h.Launch();
        send(h.Trace);

        var post = Assert.Single(h.Sent);
        Assert.Equal("traceGameEvent", post.Method);
        Assert.Equal((id, text, number), (post.MsgId, post.Text, post.Number));
        Assert.Equal(["channel", "deviceId", "launchTime", "msgID", "msgStrContent", "msgIntContent", "clientTime"], post.Json.EnumerateObject().Select(p => p.Name));
        Assert.Equal("", post.Json.GetProperty("deviceId").GetString());
        h.PumpUntilSettled();
        Assert.True(h.PumpUntil(() => gateway.Sink.Posts.Any(p => p.Body == post.Body)), what);
    }

    public static TheoryData<string, Action<UserLaunchTrace>> Skipped => new()
    {
        { "touch without text", t => t.PostUserGameTouchTrace("") },
        { "loading without text", t => t.PosUserGameLoadingTrace(null) },
        { "background without text", t => t.PosUserSwitchToBg("") },
        { "game error without text", t => t.PostGameError(null) },
        { "game error empty", t => t.PostGameError("") },
        { "not the first opening", t => t.CheckFirstLoadingStage(3, false, "x") },
        { "negative id", t => t.OnTraceGameEvent(-1, "x", 1) },
    };

    [Theory]
    [MemberData(nameof(Skipped))]
    public void Events_without_their_data_send_nothing_and_log_nothing(string what, Action<UserLaunchTrace> send)
    {
        using var h = new TraceHarness(gateway.HostName);
        h.Launch();
        // Settling before the count is taken lets the launch requests finish their logging, so a
        // later difference comes from the sender under test.
        h.PumpUntilSettled();
        h.ClearSent();
        var logged = h.Log.Entries.Count;
        send(h.Trace);

        Assert.True(h.Sent.Count == 0, what);
        Assert.Equal(logged, h.Log.Entries.Count);
    }

    [Fact]
    public void A_game_error_logs_one_information_line_with_the_record_even_without_a_runner()
    {
        using var h = new TraceHarness(gateway.HostName);
        h.Trace.PostGameError("oops");

        Assert.Equal(["PostGameError:{\"errorMsg\":\"oops\"}"], h.Log.Messages(LogLevel.Info));
        Assert.Empty(h.Sent);
    }
}
