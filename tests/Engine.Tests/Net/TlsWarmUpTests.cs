/*
 * Runs the TLS warm-up to its end, then checks that the shared HTTP client still accepts a server
 * under the trusted authority and still refuses one started without it.
 */
using DevHost.Hosting;
using Engine.Net;

namespace Engine.Tests.Net;

public sealed class TlsWarmUpTests
{
    [Fact]
    public async Task The_warm_up_runs_whole_and_leaves_the_shared_client_trusting_exactly_what_it_did()
    {
        _ = TrustedAuthority.Instance;
        await using var trusted = await DevHostServer.StartAsync(new DevHostOptions { Authority = TrustedAuthority.Instance, Features = [new ExchangeEndpoints()] });
        await using var untrusted = await DevHostServer.StartAsync(new DevHostOptions { Features = [new ExchangeEndpoints()] });

        Assert.True(await TlsWarmUp.Start().WaitAsync(TimeSpan.FromSeconds(30)));
        // Repeated calls hand back the same task, so the warm-up is not run again.
        Assert.Same(TlsWarmUp.Start(), TlsWarmUp.Start());

        // The certificate the warm-up's own listener presented is trusted by nothing but the warm-up's handler.
        Assert.Equal("hello", await HttpTrust.SharedClient.GetStringAsync(new Uri(trusted.BaseUrl + "/ok")));
        Exception? refused = await Assert.ThrowsAsync<HttpRequestException>(() => HttpTrust.SharedClient.GetStringAsync(new Uri(untrusted.BaseUrl + "/ok")));
        // The refusal is wrapped in other exceptions, so the chain is walked; if it holds none,
        // refused ends as null and the type check below fails.
        while (refused is not null and not CertificateRefusedException)
        {
            refused = refused.InnerException;
        }

        Assert.Contains("untrusted root", Assert.IsType<CertificateRefusedException>(refused).Reason, StringComparison.Ordinal);
    }
}
