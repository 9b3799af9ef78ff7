/*
 * Checks over real HTTPS that a started host is reached only by a client that accepts its local
 * authority. Both tests serve the same small feature and differ in the certificate callback: one
 * goes through HttpTrustTestHelper, which adds the host's root for the length of one validation,
 * the other calls HttpTrust.Validate as it stands. The helper swaps process-wide state, so it
 * holds a lock and puts the earlier roots back.
 */
using System.Net.Http;
using DevHost.Hosting;
using Engine.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevHost.Tests.Hosting;

public sealed class DevHostServerTests
{
    private sealed class HelloFeature : IDevHostFeature
    {
        public void Map(IEndpointRouteBuilder endpoints) => endpoints.MapGet("/hello", () => Results.Text("hi"));
    }

    [Fact]
    public async Task A_client_that_trusts_the_local_authority_reaches_the_host_over_https()
    {
        await using var server = await DevHostServer.StartAsync(new DevHostOptions { Features = [new HelloFeature()] });
        var handler = HttpTrust.CreateHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = (s, c, ch, e) =>
            HttpTrustTestHelper.ValidateWith(server.Authority.Authority, s, c, ch, e);
        using var client = new HttpClient(handler);

        Assert.Equal("hi", await client.GetStringAsync(server.BaseUrl + "/hello"));
    }

    [Fact]
    public async Task A_client_without_the_authority_refuses_the_host()
    {
        await using var server = await DevHostServer.StartAsync(new DevHostOptions { Features = [new HelloFeature()] });
        using var handler = new SocketsHttpHandler();
        // No extra root is set here, so validation fails during the handshake and HttpClient
        // reports it as HttpRequestException before any response exists.
        handler.SslOptions.RemoteCertificateValidationCallback = HttpTrust.Validate;
        using var client = new HttpClient(handler);

        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetStringAsync(server.BaseUrl + "/hello"));
    }
}

internal static class HttpTrustTestHelper
{
    private static readonly Lock s_gate = new();

    // HttpTrust's roots are process-wide; tests set them under a lock only for the validation call.
    public static bool ValidateWith(System.Security.Cryptography.X509Certificates.X509Certificate2 root, object sender,
        System.Security.Cryptography.X509Certificates.X509Certificate? certificate,
        System.Security.Cryptography.X509Certificates.X509Chain? chain, System.Net.Security.SslPolicyErrors errors)
    {
        lock (s_gate)
        {
            var previous = HttpTrust.ExtraTrustedRoots;
            HttpTrust.ExtraTrustedRoots = [root];
            try
            {
                // The result is computed before the finally block restores the roots, so an
                // exception from Validate cannot leave the extra root behind either.
                return HttpTrust.Validate(sender, certificate, chain, errors);
            }
            finally
            {
                HttpTrust.ExtraTrustedRoots = previous;
            }
        }
    }
}
