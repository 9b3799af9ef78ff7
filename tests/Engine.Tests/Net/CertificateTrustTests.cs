/*
 * Checks which server certificates the engine's HTTP code accepts and how a refusal is reported.
 * Make issues a certificate for a named case, a TlsTestServer presents it, and Get sends a request
 * from a TestEngine and pumps frames until it ends. The trusted roots are process-wide state set
 * by TrustedAuthority, which therefore has to be touched before a request is sent. The last test
 * goes through the shared client directly, without an engine.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Engine.Logging;
using Engine.Net;

namespace Engine.Tests.Net;

// Certificates from a root the engine trusts as an extra root (and one it does not), served by a bare TLS server.
public sealed class CertificateTrustTests
{
    private static X509Certificate2 Make(string kind)
    {
        var now = DateTimeOffset.UtcNow;
        var issuer = TestIssuer.Trusted;
        return kind switch
        {
            "server auth" => issuer.Issue([TestIssuer.ServerAuth]),
            "server and client auth" => issuer.Issue([TestIssuer.ClientAuth, TestIssuer.ServerAuth]),
            "no extended usage" => issuer.Issue([]),
            "client auth only" => issuer.Issue([TestIssuer.ClientAuth]),
            "code signing only" => issuer.Issue([TestIssuer.CodeSigning]),
            "expired" => issuer.Issue([TestIssuer.ServerAuth], now.AddDays(-30), now.AddDays(-1)),
            "not yet valid" => issuer.Issue([TestIssuer.ServerAuth], now.AddDays(1), now.AddDays(30)),
            "another host" => issuer.Issue([TestIssuer.ServerAuth], address: IPAddress.Parse("127.0.0.2")),
            "untrusted root" => TestIssuer.Untrusted.Issue([TestIssuer.ServerAuth]),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
        };
    }

    private static HttpRequest Get(TestEngine engine, string url)
    {
        // Reading the property runs its initializer, which installs the extra roots. Without it
        // the test issuer's root might not be trusted yet and good certificates would be refused.
        _ = TrustedAuthority.Instance;
        var request = new HttpRequest(url, "GET");
        var operation = request.Send();
        Assert.True(engine.PumpUntil(() => operation.IsDone), "the request did not end");
        return request;
    }

    [Theory]
    [InlineData("server auth")]
    [InlineData("server and client auth")]
    [InlineData("no extended usage")]
    public async Task A_server_certificate_from_an_extra_root_is_accepted(string kind)
    {
        await using var server = new TlsTestServer(Make(kind));
        using var engine = new TestEngine();
        using var request = Get(engine, server.BaseUrl + "/");

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal("ok", request.ResponseText);
        // An accepted certificate leaves no warning behind, so a warning can be read as a sign of
        // trouble.
        Assert.Empty(engine.Log.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData("client auth only", "wrong usage")]
    [InlineData("code signing only", "wrong usage")]
    [InlineData("expired", "expired on ")]
    [InlineData("not yet valid", "not yet valid")]
    [InlineData("another host", "name mismatch")]
    [InlineData("untrusted root", "untrusted root")]
    public async Task A_refused_certificate_fails_the_request_with_one_line_naming_the_host_and_the_reason(string kind, string reason)
    {
        await using var server = new TlsTestServer(Make(kind));
        using var engine = new TestEngine();
        using var request = Get(engine, server.BaseUrl + "/");

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("The certificate of 127.0.0.1 was refused: ", request.ErrorText, StringComparison.Ordinal);
        Assert.Contains(reason, request.ErrorText, StringComparison.Ordinal);
        // Single also fails on a second warning, so the refusal is logged once, in the same words
        // the request reports.
        Assert.Equal(request.ErrorText, Assert.Single(engine.Log.Messages(LogLevel.Warning)));
        // The refusal has to come before the server answers an HTTP request.
        Assert.Equal(0, server.Answered);
    }

    [Fact]
    public async Task The_shared_client_names_the_refusal_in_its_own_message_not_only_in_an_inner_exception()
    {
        await using var server = new TlsTestServer(Make("client auth only"));
        // Get is not used here, so the roots are installed by hand. The expected reason is the
        // wrong usage, which needs a root that is already trusted.
        _ = TrustedAuthority.Instance;

        var failure = await Assert.ThrowsAsync<HttpRequestException>(() => HttpTrust.SharedClient.GetAsync(server.BaseUrl + "/"));

        // The message is read from the outer exception, so a caller that logs only that one still
        // learns the host and the reason.
        Assert.Equal("The certificate of 127.0.0.1 was refused: wrong usage (it is not meant for server authentication).", failure.Message);
        Assert.Equal(HttpRequestError.SecureConnectionError, failure.HttpRequestError);
    }
}
