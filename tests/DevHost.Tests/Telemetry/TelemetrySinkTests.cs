/*
 * Checks the telemetry sink behind a real HTTPS host: which posts it accepts, and what it keeps,
 * stores and prints of them. Each test that posts starts a server with its own sink, gets a client
 * from ClientFor that accepts that server's authority, and sends through PostAsync, which adds the
 * key header. The sink object stays in the test's hands, so its posts and counters can be compared
 * with what was sent.
 */
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using DevHost.Hosting;
using DevHost.Telemetry;
using DevHost.Tests.Hosting;
using Engine.Net;

namespace DevHost.Tests.Telemetry;

public sealed class TelemetrySinkTests : IDisposable
{
    private const string Key = "s3cr3tK";
    private readonly string _folder = Directory.CreateTempSubdirectory("sink-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static HttpClient ClientFor(DevHostServer server)
    {
        var handler = HttpTrust.CreateHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = (s, c, ch, e) => HttpTrustTestHelper.ValidateWith(server.Authority.Authority, s, c, ch, e);
        return new HttpClient(handler);
    }

    private static async Task<HttpStatusCode> PostAsync(HttpClient client, string url, string body, string? key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // A null key sends no header at all, which is how the test for refused keys covers a
        // missing one.
        if (key is not null)
        {
            // Adding without validation sends the value as given, so the header parser cannot
            // reject a test key before the sink sees it.
            request.Headers.TryAddWithoutValidation("sKey", key);
        }

        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task Accepted_posts_are_kept_in_order_appended_as_json_lines_and_printed_without_the_key()
    {
        // The "posts" folder is not created here, so the sink has to make it before it can append.
        var lines = Path.Combine(_folder, "posts", "telemetry.jsonl");
        using var output = new StringWriter();
        var sink = new TelemetrySink(Key, lines, output);
        await using var server = await DevHostServer.StartAsync(new DevHostOptions { Features = [sink] });
        using var client = ClientFor(server);

        foreach (var (method, i) in TelemetrySink.Methods.Select((m, i) => (m, i)))
        {
            // The index becomes msgID, so the first body carries 0. The body holds a backslash and
            // an n, not a real line break, and has to come through unchanged.
            Assert.Equal(HttpStatusCode.OK, await PostAsync(client, $"{server.BaseUrl}/{method}", $"{{\"msgID\":{i},\"t\":\"a\\nb\"}}", Key));
        }

        // The wait ends once the sink has as many posts as there are methods; the 30 seconds turn
        // a lost post into a failure instead of a hang.
        await sink.WaitForCountAsync(TelemetrySink.Methods.Count).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(TelemetrySink.Methods, sink.Posts.Select(p => p.Method));
        Assert.Equal("{\"msgID\":0,\"t\":\"a\\nb\"}", sink.Posts[0].Body);
        Assert.StartsWith("application/json", sink.Posts[0].ContentType, StringComparison.Ordinal);

        var stored = File.ReadAllLines(lines).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(TelemetrySink.Methods, stored.Select(e => e.GetProperty("method").GetString()));
        // The body is stored as a JSON string inside the line's object, not as a nested object, so
        // GetString gives back the exact text that was posted.
        Assert.Equal(sink.Posts[1].Body, stored[1].GetProperty("body").GetString());

        var printed = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One printed line per post: a body that was printed with a real line break would raise
        // this count.
        Assert.Equal(TelemetrySink.Methods.Count, printed.Length);
        Assert.Equal("telemetry traceNewUserLaunch {\"msgID\":0,\"t\":\"a\\nb\"}", printed[0]);
        Assert.DoesNotContain(Key, output.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(Key, File.ReadAllText(lines), StringComparison.Ordinal);
    }

    /// <summary>
    /// Besides a missing key, the rows try one with another last character, one that only begins
    /// with the right key and one in another case, so a match on a prefix or without regard to case
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("s3cr3tX")]
    [InlineData("s3cr3tK-longer")]
    [InlineData("S3CR3TK")]
    public async Task A_missing_or_wrong_key_is_refused_and_nothing_is_kept(string? key)
    {
        using var output = new StringWriter();
        var sink = new TelemetrySink(Key, output: output);
        await using var server = await DevHostServer.StartAsync(new DevHostOptions { Features = [sink] });
        using var client = ClientFor(server);

        Assert.Equal(HttpStatusCode.Unauthorized, await PostAsync(client, server.BaseUrl + "/traceUserLaunch", "{}", key));
        Assert.Empty(sink.Posts);
        Assert.Equal(1, sink.RejectedCount);
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public async Task Only_the_gateway_methods_are_served()
    {
        var sink = new TelemetrySink(Key);
        await using var server = await DevHostServer.StartAsync(new DevHostOptions { Features = [sink] });
        using var client = ClientFor(server);

        // The key is right here, so the path alone causes the 404. The next request uses a served
        // path with GET, and any status but 200 passes.
        Assert.Equal(HttpStatusCode.NotFound, await PostAsync(client, server.BaseUrl + "/elsewhere", "{}", Key));
        Assert.NotEqual(HttpStatusCode.OK, (await client.GetAsync(server.BaseUrl + "/traceUserLaunch")).StatusCode);
        Assert.Empty(sink.Posts);
    }

    [Fact]
    public async Task A_sink_on_the_gateway_port_at_its_own_loopback_address_is_reached_under_that_address()
    {
        var sink = new TelemetrySink(Key);
        var address = new IPAddress([127, (byte)Random.Shared.Next(1, 255), (byte)Random.Shared.Next(0, 256), (byte)Random.Shared.Next(2, 255)]);
        await using var server = await DevHostServer.StartAsync(new DevHostOptions { Address = address, Port = TelemetrySink.GatewayPort, Features = [sink] });
        using var client = ClientFor(server);

        Assert.Equal($"https://{address}:8274", server.BaseUrl);
        Assert.Equal(HttpStatusCode.OK, await PostAsync(client, server.BaseUrl + "/traceGameEvent", "{}", Key));
        Assert.Single(sink.Posts);
    }

    /// <summary>
    /// IPAddress.Any would listen on every network interface, so starting has to fail before a host
    /// is returned.
    /// </summary>
    [Fact]
    public async Task The_development_host_refuses_a_non_loopback_address() =>
        await Assert.ThrowsAsync<ArgumentException>(() => DevHostServer.StartAsync(new DevHostOptions { Address = IPAddress.Any }));
}
