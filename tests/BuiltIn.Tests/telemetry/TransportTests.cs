/*
 * Checks how a trace message travels over HTTPS: address, headers, time-out, and the error line
 * logged when the post fails. Failures come from stub features started as real local servers, each
 * answering in one fixed way, while the shared fixture supplies the working gateway. Most failure
 * tests launch without a runner and set it afterwards, so that a single known message is sent and
 * one error line can be expected. That line has the form message, status code, response headers,
 * separated by commas, with code 0 when no answer came.
 */
using System.Collections;
using BuiltIn.Tests.SdkBridge;
using DevHost.Hosting;
using DevHost.Telemetry;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace BuiltIn.Tests.Telemetry;

/// <summary>
/// One gateway sink serves all tests of the class, so its counters carry over between them. Tests
/// compare against a value read beforehand, not against zero.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class TransportTests(GatewayFixture gateway) : IClassFixture<GatewayFixture>
{
    /// <summary>A gateway that answers every method with the same behaviour.</summary>
    private sealed class StubGateway(RequestDelegate answer) : IDevHostFeature
    {
        /// <summary>
        /// Requests are handled on server threads while the test polls from its own, hence the
        /// interlocked increment and volatile read.
        /// </summary>
        private int _hits;

        public int Hits => Volatile.Read(ref _hits);

        public void Map(IEndpointRouteBuilder endpoints)
        {
            foreach (var method in TelemetrySink.Methods)
            {
                endpoints.MapPost("/" + method, context =>
                {
                    // Counted before answering, so a request shows up even when its answer never
                    // completes.
                    Interlocked.Increment(ref _hits);
                    return answer(context);
                });
            }
        }
    }

    [Fact]
    public void A_post_goes_to_the_gateway_port_with_content_type_then_key_and_a_ten_second_time_out()
    {
        using var h = new TraceHarness(gateway.HostName);
        var rejectedBefore = gateway.Sink.RejectedCount;
        h.Launch();
        var post = h.Sent[0];

        Assert.Equal($"https://{gateway.HostName}:8274/traceNewUserLaunch", post.Request.Url.AbsoluteUri);
        Assert.Equal("POST", post.Request.Method);
        // The comparison covers order: the content type has to be set before the key.
        Assert.Equal([new("Content-Type", "application/json"), new("sKey", Gateway.Key)], post.Headers);
        Assert.Equal(TimeSpan.FromSeconds(10), post.Request.Timeout);
        h.PumpUntilSettled();
        Assert.Empty(h.ErrorLines);
        Assert.Equal(rejectedBefore, gateway.Sink.RejectedCount);
    }

    [Fact]
    public void Two_messages_in_one_frame_are_two_independent_requests()
    {
        using var h = new TraceHarness(gateway.HostName);
        h.Launch();
        h.PumpUntilSettled();
        h.ClearSent();
        var before = gateway.Sink.Posts.Count;
        h.Trace.OnStartGetConfig();
        h.Trace.OnEndGetConfig();

        Assert.Equal(2, h.Sent.Count);
        Assert.NotSame(h.Sent[0].Request, h.Sent[1].Request);
        h.PumpUntilSettled();
        // The sink may record a post later than the client lists it as sent, so arrival is polled,
        // not asserted at once.
        Assert.True(h.PumpUntil(() => gateway.Sink.Posts.Count >= before + 2));
    }

    [Fact]
    public async Task An_http_500_answer_gives_one_error_line_with_the_code_in_the_middle()
    {
        await using var failing = await Gateway.StartAsync(new StubGateway(c =>
        {
            c.Response.StatusCode = 500;
            return Task.CompletedTask;
        }));
        using var h = new TraceHarness(failing.Address.ToString());
        // Without a runner the launch messages are discarded, not queued, so the one message sent
        // below accounts for the one error line.
        h.Launch(withRunner: false);
        h.Trace.SetSendRunner(h.RunnerObject);
        h.Trace.OnStartGetConfig();
        h.PumpUntilSettled();

        var line = Assert.Single(h.ErrorLines);
        var parts = line.Split(',');
        Assert.Equal("500", parts[1]);
        Assert.Contains("500", parts[0], StringComparison.Ordinal);
        // Header text may itself contain commas. Everything from the third part on is joined again
        // before it is compared.
        Assert.Equal(h.Sent[0].Request.ResponseHeaders!.ToString(), string.Join(",", parts[2..]));
        h.AssertKeyNeverLogged();
    }

    [Fact]
    public async Task A_silent_gateway_gives_one_error_line_once_ten_seconds_have_passed()
    {
        // The delay ends only when the client aborts. The continuation absorbs that cancellation,
        // so the handler finishes normally.
        var silent = new StubGateway(c => Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default));
        await using var server = await Gateway.StartAsync(silent);
        using var h = new TraceHarness(server.Address.ToString());
        h.Launch(withRunner: false);
        h.Trace.SetSendRunner(h.RunnerObject);
        h.Trace.OnStartGetConfig();
        // The request must have reached the server before the clock moves, so that the test times
        // out a post that is waiting for its answer.
        Assert.True(h.PumpUntil(() => silent.Hits == 1));

        h.Clock.Advance(TimeSpan.FromSeconds(9.9));
        h.Host.StepFrames(10, 0.02);
        Assert.Empty(h.ErrorLines);

        // 9.9 + 0.1 seconds reaches the limit of ten exactly, which must already count as a
        // time-out.
        h.Clock.Advance(TimeSpan.FromSeconds(0.1));
        h.PumpUntilSettled();
        Assert.Equal("Request timed out,0,", Assert.Single(h.ErrorLines));
        h.AssertKeyNeverLogged();
    }

    [Fact]
    public async Task A_gateway_whose_certificate_is_not_trusted_gives_the_failure_line_and_receives_nothing()
    {
        var sink = new TelemetrySink(Gateway.Key);
        // Untrusted here means that the server gets no authority from the test pool and presents a
        // certificate the engine has no root for.
        await using var server = await Gateway.StartAsync(sink, trusted: false);
        using var h = new TraceHarness(server.Address.ToString());
        h.Launch(withRunner: false);
        h.Trace.SetSendRunner(h.RunnerObject);
        h.Trace.OnStartGetConfig();
        h.PumpUntilSettled();

        var line = Assert.Single(h.ErrorLines);
        // The slice keeps the text through the first colon and the space after it. An IPv4 address
        // has no colon, so the cut falls right behind "was refused".
        Assert.Equal($"The certificate of {server.Address} was refused: ", line[..(line.IndexOf(':', StringComparison.Ordinal) + 2)]);
        Assert.Contains("untrusted root", line, StringComparison.Ordinal);
        Assert.EndsWith(",0,", line, StringComparison.Ordinal);
        // Dropping the last three characters, ",0,", leaves the bare message, which must equal the
        // one warning logged for the refusal.
        Assert.Equal(line[..^",0,".Length], Assert.Single(h.Log.Messages(Engine.Logging.LogLevel.Warning)));
        Assert.Empty(sink.Posts);
    }

    /// <summary>Records whether requests landed on it, and whether they carried the gateway key.</summary>
    private sealed class Landing : IDevHostFeature
    {
        private int _hits;
        private int _withKey;

        /// <summary>
        /// Hits and keyed hits are counted apart, so a failure tells a followed redirect from one
        /// that also carried the key.
        /// </summary>
        public (int Hits, int WithKey) Seen => (Volatile.Read(ref _hits), Volatile.Read(ref _withKey));

        public void Map(IEndpointRouteBuilder endpoints) => endpoints.MapPost("/{**path}", context =>
        {
            Interlocked.Increment(ref _hits);
            if (context.Request.Headers.ContainsKey("sKey"))
            {
                Interlocked.Increment(ref _withKey);
            }

            return Task.CompletedTask;
        });
    }

    [Theory]
    [InlineData(307)]
    [InlineData(302)]
    public async Task A_gateway_that_redirects_never_passes_the_key_on_and_the_post_fails_with_its_line(int code)
    {
        var landing = new Landing();
        // This server uses the trusted authority, so a certificate refusal cannot be what keeps
        // the request away from it.
        await using var elsewhere = await DevHostServer.StartAsync(new DevHostOptions { Authority = TrustedAuthority.Instance, Features = [landing] });
        await using var redirecting = await Gateway.StartAsync(new StubGateway(c =>
        {
            c.Response.StatusCode = code;
            c.Response.Headers.Location = elsewhere.BaseUrl + c.Request.Path;
            return Task.CompletedTask;
        }));
        using var h = new TraceHarness(redirecting.Address.ToString());
        h.Launch(withRunner: false);
        h.Trace.SetSendRunner(h.RunnerObject);
        h.Trace.OnStartGetConfig();
        h.PumpUntilSettled();

        var parts = Assert.Single(h.ErrorLines).Split(',');
        Assert.Equal(code.ToString(System.Globalization.CultureInfo.InvariantCulture), parts[1]);
        Assert.Contains("was not followed (the request carries a secret header)", parts[0], StringComparison.Ordinal);
        Assert.Equal((0, 0), landing.Seen);
        h.AssertKeyNeverLogged();
    }

    [Fact]
    public void A_wrong_key_is_refused_by_the_gateway_and_the_key_shows_in_no_log_line()
    {
        using var h = new TraceHarness(gateway.HostName);
        // The harness constructor writes the valid key, so the wrong one has to be set after it
        // and before the post is built.
        BuiltIn.Configuration.LauncherSettings.GatewayKey = "wrong12";
        var rejectedBefore = gateway.Sink.RejectedCount;
        h.Launch(withRunner: false);
        h.Trace.SetSendRunner(h.RunnerObject);
        h.Trace.OnStartGetConfig();
        h.PumpUntilSettled();

        Assert.Equal("401", Assert.Single(h.ErrorLines).Split(',')[1]);
        Assert.Equal(rejectedBefore + 1, gateway.Sink.RejectedCount);
        Assert.DoesNotContain(h.Log.Entries, e => e.ToString().Contains("wrong12", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_post_routine_hands_the_answer_or_none_to_its_callback_and_cannot_be_reset()
    {
        await using var failing = await Gateway.StartAsync(new StubGateway(c =>
        {
            c.Response.StatusCode = 503;
            return Task.CompletedTask;
        }));
        using var h = new TraceHarness(gateway.HostName);
        var answers = new List<string?>();
        // The routine is private, so it is fetched by reflection. Its callback appends to answers,
        // which records both how often it is called and with what.
        IEnumerator Routine(string method) => (IEnumerator)h.CallPrivate("PostMsgAsyncNet", method, "{}", (Action<string?>)answers.Add)!;

        var ok = Routine("trace");
        // Reset must throw without spoiling the routine, since the same instance is started next.
        Assert.Throws<NotSupportedException>(ok.Reset);
        h.RunnerObject.StartRoutine(ok);
        h.PumpUntilSettled();
        Assert.Equal([""], answers);

        // The harness records requests to its own gateway host, so this one does not appear in
        // Sent. The wait therefore watches the routine count. A 503 gives null, whereas the
        // successful post gave an empty string.
        BuiltIn.Configuration.LauncherSettings.GatewayHost = failing.Address.ToString();
        h.RunnerObject.StartRoutine(Routine("trace"));
        Assert.True(h.PumpUntil(() => h.Host.Routines.Count == 0));
        Assert.Equal(["", null], answers);
    }
}
