/*
 * Runs HttpRequest against loopback servers and checks how its outcomes are reported: success, an
 * error status, a failed connection, a broken body, a time-out and an abort. The class fixture
 * keeps one trusted server running for the whole class, so its counters carry over between tests,
 * while a test that sends makes its own TestEngine. A sent request normally ends while frames are
 * being pumped, so the tests send, pump until the operation is done, and then read the request.
 * Other tests cover routines, awaiting and misuse.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using DevHost.Hosting;
using Engine.Net;
using Engine.Scenes;

namespace Engine.Tests.Net;

public sealed class HttpRequestTests(ExchangeServer fixture) : IClassFixture<ExchangeServer>
{
    private readonly string _base = fixture.Server.BaseUrl;

    /// <summary>
    /// Sends the request and steps the engine until it ends, returning the same object so that
    /// calls can be nested in a using declaration. The caller keeps ownership and disposes it.
    /// </summary>
    private static HttpRequest Run(TestEngine engine, HttpRequest request)
    {
        var operation = request.Send();
        // Even a fast answer must not complete inside Send, because the end is delivered later by
        // the frame loop.
        Assert.False(operation.IsDone);
        Assert.True(engine.PumpUntil(() => operation.IsDone), "the request did not end");
        return request;
    }

    [Fact]
    public void A_get_succeeds_with_its_status_headers_and_body_delivered_in_the_frame_loop()
    {
        using var engine = new TestEngine();
        using var request = Run(engine, new HttpRequest(_base + "/ok", "GET"));

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Null(request.ErrorText);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("hello", request.ResponseText);
        // The server sends this header as "X-Answer", so the lookup has to ignore case.
        Assert.Equal("yes", request.ResponseHeaders!["x-answer"]);
        Assert.StartsWith("text/plain", request.ResponseHeaders["Content-Type"], StringComparison.Ordinal);
    }

    [Fact]
    public void A_post_sends_its_raw_body_and_its_headers_in_the_order_they_were_set()
    {
        using var engine = new TestEngine();
        // The zero byte and 0xFF would not survive a trip through UTF-8 text, so an unchanged echo
        // shows that the body is sent as raw bytes.
        var body = new byte[] { 0x7B, 0x00, 0xFF, 0x22, 0x7D };
        using var request = new HttpRequest(_base + "/echo", "POST") { Body = body };
        request.SetHeader("Content-Type", "application/json");
        request.SetHeader("X-A", "1");
        request.SetHeader("X-B", "first");
        // Differs from the previous name only in case, so it replaces the value "first" but keeps
        // the position and spelling of "X-B".
        request.SetHeader("x-b", "second");

        Assert.Equal(["Content-Type", "X-A", "X-B"], request.Headers.Select(h => h.Key));
        Run(engine, request);

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal(body, request.ResponseBody);
        Assert.Equal("application/json", request.ResponseHeaders!["X-Seen-Content-Type"]);
        // The endpoint lists only names starting with a capital "X-", in the order it sees them.
        // Content-Type is therefore absent here and is checked through its own header.
        Assert.Equal("X-A,X-B", request.ResponseHeaders["X-Seen-Names"]);
        Assert.Equal("second", request.ResponseHeaders["X-Seen-B"]);
    }

    [Theory]
    [InlineData(201, HttpRequestResult.Success)]
    [InlineData(400, HttpRequestResult.ProtocolError)]
    [InlineData(404, HttpRequestResult.ProtocolError)]
    [InlineData(500, HttpRequestResult.ProtocolError)]
    [InlineData(503, HttpRequestResult.ProtocolError)]
    public void An_http_error_status_is_a_protocol_error_that_keeps_code_headers_and_body(int code, HttpRequestResult expected)
    {
        using var engine = new TestEngine();
        using var request = Run(engine, new HttpRequest($"{_base}/status/{code}", "GET"));

        Assert.Equal(expected, request.Result);
        Assert.Equal(code, request.StatusCode);
        Assert.NotNull(request.ResponseHeaders);
        Assert.Equal("status body", request.ResponseText);
        // Only an error status fills ErrorText, and the text must contain the number. A 201 counts
        // as success and leaves it null.
        if (expected == HttpRequestResult.ProtocolError)
        {
            Assert.Contains(code.ToString(System.Globalization.CultureInfo.InvariantCulture), request.ErrorText, StringComparison.Ordinal);
        }
        else
        {
            Assert.Null(request.ErrorText);
        }
    }

    [Fact]
    public void A_closed_port_is_a_connection_error_without_a_response()
    {
        using var engine = new TestEngine();
        // Port 0 lets the system pick a free port. Once the listener is stopped, nothing is
        // expected to listen there, so the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var request = Run(engine, new HttpRequest($"https://127.0.0.1:{port}/ok", "GET"));

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.ErrorText));
        // Status 0 with null headers and body marks that no response arrived, unlike an HTTP
        // error, which keeps all three.
        Assert.Equal(0, request.StatusCode);
        Assert.Null(request.ResponseHeaders);
        Assert.Null(request.ResponseBody);
    }

    [Fact]
    public void A_body_cut_short_is_a_data_processing_error()
    {
        using var engine = new TestEngine();
        using var request = Run(engine, new HttpRequest(_base + "/truncated", "GET"));

        // The endpoint declares 1000 bytes, sends 13 and aborts. The headers have arrived by then,
        // so the status stays 200 and only the result shows the failure.
        Assert.Equal(HttpRequestResult.DataProcessingError, request.Result);
        Assert.Equal(200, request.StatusCode);
        Assert.NotNull(request.ResponseHeaders);
        Assert.False(string.IsNullOrEmpty(request.ErrorText));
    }

    [Fact]
    public void A_silent_endpoint_ends_as_a_connection_error_exactly_when_the_time_out_passes_on_the_engine_clock()
    {
        using var engine = new TestEngine();
        // The counter belongs to the shared fixture and may already be above zero from another
        // test, so the wait compares against this starting value.
        var hitsBefore = fixture.Endpoints.SilentHits;
        using var request = new HttpRequest(_base + "/silent", "GET") { Timeout = TimeSpan.FromSeconds(10) };
        var operation = request.Send();
        // The clock may move only once the server holds the request, so that the time-out strikes
        // while waiting for the answer and not while connecting.
        Assert.True(engine.PumpUntil(() => fixture.Endpoints.SilentHits > hitsBefore));

        engine.Clock.Advance(TimeSpan.FromSeconds(9.9));
        // Frames are stepped at 9.9 of the 10 seconds so that a time-out firing too early would
        // have the chance to show itself.
        engine.Host.StepFrames(5, 0.02);
        Assert.False(operation.IsDone);

        // Brings the clock to exactly 10 seconds, the point at which the request must end.
        engine.Clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(engine.PumpUntil(() => operation.IsDone));
        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timed out", request.ErrorText);
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public async Task A_host_under_an_authority_the_engine_does_not_trust_is_refused()
    {
        // No Authority is passed, so this server's certificate does not come from the shared
        // trusted one.
        await using var untrusted = await DevHostServer.StartAsync(new DevHostOptions { Features = [new ExchangeEndpoints()] });
        // Installs the trusted roots first, so the refusal concerns this server's authority and
        // not an empty list of roots.
        _ = TrustedAuthority.Instance;
        using var engine = new TestEngine();
        using var request = Run(engine, new HttpRequest(untrusted.BaseUrl + "/ok", "GET"));

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.Contains("certificate", request.ErrorText, StringComparison.Ordinal);
        Assert.Null(request.ResponseBody);
    }

    [Fact]
    public async Task A_trusted_certificate_for_another_host_name_is_refused()
    {
        // The shared authority's server certificate names 127.0.0.1, localhost and ::1 only.
        var address = Loopback.RandomAddress();
        // Uses the trusted authority on an address its certificate does not name, leaving the host
        // name as the only ground for refusal.
        await using var elsewhere = await DevHostServer.StartAsync(new DevHostOptions
        {
            Address = address,
            Authority = TrustedAuthority.Instance,
            Features = [new ExchangeEndpoints()],
        });
        using var engine = new TestEngine();
        using var request = Run(engine, new HttpRequest(elsewhere.BaseUrl + "/ok", "GET"));

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.Contains("certificate", request.ErrorText, StringComparison.Ordinal);
    }

    [Fact]
    public void Disposing_a_request_in_flight_ends_it_at_once_as_aborted()
    {
        using var engine = new TestEngine();
        var request = new HttpRequest(_base + "/silent", "GET");
        var operation = request.Send();
        // Disposal is the step under test, so the request has no using declaration. Its result and
        // error text must remain readable afterwards.
        request.Dispose();

        // No frame is pumped between Dispose and this check, so the operation has to be completed
        // by Dispose itself.
        Assert.True(operation.IsDone);
        Assert.True(operation.Completion.IsCompletedSuccessfully);
        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.ErrorText);
        // Gives a late outcome of the cancelled exchange three frames to arrive; it must not
        // overwrite the abort.
        engine.Host.StepFrames(3, 0.02);
        Assert.Equal("Request aborted", request.ErrorText);
    }

    /// <summary>
    /// Empty on purpose: it only provides a component on which a routine can be started.
    /// </summary>
    private sealed class Runner : Behaviour
    {
    }

    [Fact]
    public void A_routine_waits_on_the_send_operation_and_resumes_after_it_is_done()
    {
        using var engine = new TestEngine();
        var runner = engine.Host.Scenes.CreateRoot("runner").AddComponent<Runner>();
        using var request = new HttpRequest(_base + "/ok", "GET");
        string? seen = null;

        IEnumerator Body()
        {
            // Yielding the operation suspends the routine until the request is done, so the next
            // line can read the response text.
            yield return request.Send();
            seen = request.ResponseText;
        }

        var routine = runner.StartRoutine(Body());
        Assert.True(engine.PumpUntil(() => routine.IsDone));
        Assert.Equal("hello", seen);
    }

    [Fact]
    public void Awaiting_the_send_operation_resumes_on_the_main_thread_with_the_ended_request()
    {
        using var engine = new TestEngine();
        using var request = new HttpRequest(_base + "/ok", "GET");
        (HttpRequestResult Result, bool OnMain)? seen = null;

        async Task Use()
        {
            var ended = await request.Send();
            // Records the thread at the point of resumption, since a continuation on a pool thread
            // would make the flag false.
            seen = (ended.Result, engine.Host.IsMainThread);
        }

        var task = Use();
        // Pumping is what lets the request end, so blocking on the task here would hang. Should
        // Use throw, the task also counts as completed, but seen stays null and the assertion
        // below fails.
        Assert.True(engine.PumpUntil(() => task.IsCompleted));
        Assert.Equal((HttpRequestResult.Success, true), seen);
    }

    /// <summary>
    /// Each entry gets a fresh POST request without a body. The label serves only as the failure
    /// message, and the last two entries need Send because their mistake lies in the state of the
    /// request and not in a single argument.
    /// </summary>
    public static TheoryData<string, Action<HttpRequest>> Misuses => new()
    {
        { "header with a line break", r => r.SetHeader("X-A", "a\r\nX-Injected: 1") },
        { "header name with a space", r => r.SetHeader("X A", "1") },
        { "zero time-out", r => r.Timeout = TimeSpan.Zero },
        { "body header without a body", r => { r.SetHeader("Content-Type", "text/plain"); r.Send(); } },
        { "second send", r => { r.Body = Encoding.UTF8.GetBytes("x"); r.Send(); r.Send(); } },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Misuse_is_refused_at_the_call(string what, Action<HttpRequest> misuse)
    {
        using var engine = new TestEngine();
        using var request = new HttpRequest(_base + "/echo", "POST");
        var failure = Record.Exception(() => misuse(request));
        // The pattern also matches derived types such as ArgumentOutOfRangeException. If nothing
        // was thrown, failure is null and the check fails with the label.
        Assert.True(failure is ArgumentException or InvalidOperationException, what);
    }

    /// <summary>
    /// The constructor itself must throw, so no engine or server is needed. On Unix, Uri can parse
    /// "/relative" as an absolute file path, so the scheme has to be checked as well as
    /// absoluteness.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("/relative")]
    [InlineData("")]
    public void Only_absolute_http_urls_are_taken(string url) =>
        Assert.ThrowsAny<ArgumentException>(() => new HttpRequest(url, "GET"));
}
