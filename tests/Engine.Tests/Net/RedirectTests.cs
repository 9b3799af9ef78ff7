/*
 * Checks when a request follows a redirect, using two HTTPS servers. The class fixture's server
 * answers /redirect/{code} with a redirect to the address in its query, and a second server,
 * started anew for each test case, is where the redirect leads. Each test sends a request, pumps
 * the engine until it is done, then compares the request's result with what the target saw.
 */
using DevHost.Hosting;
using Engine.Net;

namespace Engine.Tests.Net;

// A redirect to a second trusted host, which counts the requests that land on it and those that carry the secret.
public sealed class RedirectTests(ExchangeServer fixture) : IClassFixture<ExchangeServer>, IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so these landing counts start at
    /// zero every time.
    /// </summary>
    private readonly ExchangeEndpoints _target = new();
    private DevHostServer _targetServer = null!;

    public async Task InitializeAsync() =>
        _targetServer = await DevHostServer.StartAsync(new DevHostOptions { Authority = TrustedAuthority.Instance, Features = [_target] });

    public async Task DisposeAsync() => await _targetServer.DisposeAsync();

    /// <summary>
    /// The target is escaped because it is itself a URL placed in a query value.
    /// </summary>
    private string RedirectUrl(int code, string to) => $"{fixture.Server.BaseUrl}/redirect/{code}?to={Uri.EscapeDataString(to)}";

    private static HttpRequest Run(TestEngine engine, HttpRequest request)
    {
        var operation = request.Send();
        // Send only starts the request; the engine has to be pumped for it to reach its end.
        Assert.True(engine.PumpUntil(() => operation.IsDone), "the request did not end");
        return request;
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(307)]
    [InlineData(308)]
    public void A_request_without_a_secret_follows_a_redirect_to_another_https_host(int code)
    {
        using var engine = new TestEngine();
        using var request = new HttpRequest(RedirectUrl(code, _targetServer.BaseUrl + "/landing"), "GET");
        request.SetHeader("X-Other", "plain");
        Run(engine, request);

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal("landed", request.ResponseText);
        // One landing in total, none of them with the secret.
        Assert.Equal((1, 0), _target.Landings);
    }

    [Theory]
    [InlineData(302)]
    [InlineData(307)]
    public void A_post_with_a_secret_header_is_not_redirected_and_fails_as_a_protocol_error(int code)
    {
        using var engine = new TestEngine();
        using var request = new HttpRequest(RedirectUrl(code, _targetServer.BaseUrl + "/landing"), "POST") { Body = "{}"u8.ToArray() };
        request.SetHeader("Content-Type", "application/json");
        request.SetSecretHeader("X-Secret", "s3cr3t7");
        Run(engine, request);

        Assert.Equal(HttpRequestResult.ProtocolError, request.Result);
        // The caller sees the redirect's own status, since no second request was made.
        Assert.Equal(code, request.StatusCode);
        Assert.Contains("was not followed (the request carries a secret header)", request.ErrorText, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cr3t7", request.ErrorText, StringComparison.Ordinal);
        Assert.Equal((0, 0), _target.Landings);
    }

    [Theory]
    [InlineData(302)]
    [InlineData(307)]
    public void No_request_follows_a_redirect_from_https_to_plain_http(int code)
    {
        using var plain = new PlainHttpListener();
        using var engine = new TestEngine();
        // The fixture serves HTTPS, so pointing it at the plain listener makes the redirect a
        // downgrade.
        using var request = Run(engine, new HttpRequest(RedirectUrl(code, plain.BaseUrl + "/landing"), "GET"));

        Assert.Equal(HttpRequestResult.ProtocolError, request.Result);
        Assert.Equal(code, request.StatusCode);
        Assert.Contains("it leads from HTTPS to plain HTTP", request.ErrorText, StringComparison.Ordinal);
        // Zero connections shows that the refusal came before the target was contacted.
        Assert.Equal(0, plain.Connections);
    }
}
