/*
 * Pins, byte for byte, the JSON bodies that telemetry sends, in three layouts that differ in their
 * fields and in field order. TraceHarness records each body as it is sent, and the gateway
 * fixture, shared by the tests of the class, keeps what was posted to it; AssertArrivedUnchanged
 * compares the two. Expected bodies are written out whole, because field order and escapes are
 * part of what is tested, and their times come from the harness clock.
 */
using BuiltIn.Tests.SdkBridge;
using BuiltIn.Utils;
using Engine.Platform;

namespace BuiltIn.Tests.Telemetry;

[Collection(EngineHostCollection.Name)]
public sealed class BodyLayoutTests(GatewayFixture gateway) : IClassFixture<GatewayFixture>
{
    // Quote, backslash, tab, a control character, DEL, a slash and a Japanese device name.
    private static readonly DeviceFacts s_awkwardDevice = new("Pixel \"7\"\\Pro\t端末", "Android 14/API-34\u0001", "arm\u007Fv8", 8, 0, 7680);
    private const string AwkwardDeviceText = "DeviceInfo_Pixel \\\"7\\\"\\\\Pro\\t\\u7AEF\\u672B_Android 14/API-34\\u0001_arm\\u007Fv8_8_0_7680";

    [Fact]
    public void First_launch_bodies_are_layout_a_in_plain_ascii_byte_for_byte()
    {
        using var h = new TraceHarness(gateway.HostName, s_awkwardDevice);
        h.DeviceId = "dev-é";
        h.CountryCode = null;
        h.Launch();
        h.Trace.UploadServerVersion(null);
        h.PumpUntilSettled();

        var t = h.NowSeconds;
        // The text goes in as raw JSON, so callers bring their own quotes; that lets a missing
        // text appear as null, apart from the empty "". Both times equal t because the clock does
        // not move in this test.
        string A(int id, string text, int number) =>
            $"{{\"channel\":\"2\",\"deviceId\":\"dev-\\u00E9\",\"msgID\":{id},\"launchTime\":{t},\"msgStrContent\":{text},\"msgIntContent\":{number},\"clientTime\":{t}}}";
        Assert.Equal(
            [
                A(10001, "\"\"", 0),
                A(10003, "\"" + AwkwardDeviceText + "\"", 64),
                A(10011, "\"\"", 1),
                A(10020, "null", 2),
                A(10015, "\"20250819\"", 0),
                A(10013, "null", 0),
            ],
            h.Sent.Select(s => s.Body));
        Assert.All(h.Sent, s => Assert.Equal("traceNewUserLaunch", s.Method));
        AssertArrivedUnchanged(h);
    }

    [Fact]
    public void Normal_mode_bodies_are_layout_b_byte_for_byte()
    {
        using var h = new TraceHarness(gateway.HostName);
        // Must be stored before Launch, which reads it: with the flag set, messages go out as
        // traceUserLaunch instead of traceNewUserLaunch.
        MGameStoreMgr.SetStoreBool("mFirstLaunchKey", true);
        h.Launch();
        h.ClearSent();
        h.Clock.Advance(TimeSpan.FromSeconds(3));
        h.Trace.UploadUserSource("a\b\f\n\r/b\U0001F600");
        h.PumpUntilSettled();

        // The clock has moved 3 s since the launch, so launchTime lies 3 below clientTime; equal
        // values would hide a mix-up of the two.
        var launch = h.NowSeconds - 3;
        var body = Assert.Single(h.Sent);
        Assert.Equal("traceUserLaunch", body.Method);
        Assert.Equal(
            $"{{\"channel\":\"2\",\"deviceId\":\"device-1\",\"launchTime\":{launch},\"msgID\":10016,\"msgStrContent\":\"a\\b\\f\\n\\r/b\\uD83D\\uDE00\",\"msgIntContent\":0,\"clientTime\":{launch + 3}}}",
            body.Body);
        AssertArrivedUnchanged(h);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "wifi", true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "4G", true)]
    [InlineData(NetworkReachability.NotReachable, "None", false)]
    public void The_device_info_record_is_layout_c_and_marks_the_report_only_when_reachable(NetworkReachability reachability, string netType, bool stored)
    {
        using var h = new TraceHarness(gateway.HostName, s_awkwardDevice, reachability);
        h.CountryCode = "J\"P";
        h.Trace.SetSendRunner(h.RunnerObject);
        h.Trace.OnTraceInit();
        h.CallPrivate("ReportDeviceInfo");
        h.PumpUntilSettled();

        var body = Assert.Single(h.Sent);
        Assert.Equal("deviceInfo", body.Method);
        Assert.Equal(
            $"{{\"channel\":\"2\",\"deviceId\":\"device-1\",\"countryCode\":\"J\\\"P\",\"netType\":\"{netType}\",\"msgID\":10003,\"deviceInfo\":\"{AwkwardDeviceText}_64\"}}",
            body.Body);
        // Without a network the body is still sent, with netType "None", but the report is not
        // marked as done.
        Assert.Equal(stored, MGameStoreMgr.GetStoreBool("mReportKey"));

        // The stored flag is read at the next launch and stops a second report.
        h.Restart();
        h.Trace.SetSendRunner(h.RunnerObject);
        h.Trace.OnTraceInit();
        h.CallPrivate("ReportDeviceInfo");
        h.PumpUntilSettled();
        // Sent keeps its entries across the restart: the count stays 1 where the flag was stored
        // and reaches 2 where the report is repeated.
        Assert.Equal(stored ? 1 : 2, h.Sent.Count);
    }

    private void AssertArrivedUnchanged(TraceHarness h)
    {
        var bodies = h.Sent.Select(s => s.Body).ToHashSet();
        // The sink is shared with the other tests of the class, so posts are picked out by their
        // bodies.
        var arrived = gateway.Sink.Posts.Where(p => bodies.Contains(p.Body)).ToList();
        // Both sides are sorted because posts need not arrive in the order of sending; a lost or
        // doubled body still shows as a difference.
        Assert.Equal(h.Sent.Select(s => (s.Method, s.Body)).Order(), arrived.Select(p => (p.Method, p.Body)).Order());
        Assert.All(arrived, p => Assert.True(p.IsPlainAscii, p.Body));
        Assert.All(arrived, p => Assert.Equal("application/json", p.ContentType));
    }
}
