using System.Net;
using DevHost.Hosting;
using Engine.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Engine.Tests.Net;

/// <summary>
/// The one authority every trusted test server of this assembly serves under, and the issuer of the certificates of
/// the trust tests; the engine trusts both, as it trusts a setting's root beside the development host's.
/// </summary>
internal static class TrustedAuthority
{
    public static LocalCertificateAuthority Instance { get; } = Create();

    private static LocalCertificateAuthority Create()
    {
        var authority = LocalCertificateAuthority.Create();
        HttpTrust.ExtraTrustedRoots = [authority.Authority, TestIssuer.Trusted.Certificate];
        return authority;
    }
}

/// <summary>Endpoints that answer in the ways a client must tell apart.</summary>
internal sealed class ExchangeEndpoints : IDevHostFeature
{
    private int _silentHits;
    private int _landings;
    private int _landingsWithSecret;

    public int SilentHits => Volatile.Read(ref _silentHits);

    /// <summary>Requests that reached "/landing", and how many of them carried the "X-Secret" header.</summary>
    public (int All, int WithSecret) Landings => (Volatile.Read(ref _landings), Volatile.Read(ref _landingsWithSecret));

    public void Map(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet("/ok", (HttpContext c) =>
        {
            c.Response.Headers["X-Answer"] = "yes";
            return Results.Text("hello", "text/plain");
        });
        endpoints.MapPost("/echo", async (HttpContext c) =>
        {
            using var body = new MemoryStream();
            await c.Request.Body.CopyToAsync(body);
            var names = string.Join(",", c.Request.Headers.Keys.Where(k => k.StartsWith("X-", StringComparison.Ordinal)));
            c.Response.Headers["X-Seen-Content-Type"] = c.Request.ContentType ?? "";
            c.Response.Headers["X-Seen-Names"] = names;
            c.Response.Headers["X-Seen-B"] = c.Request.Headers["X-B"].ToString();
            await c.Response.Body.WriteAsync(body.ToArray());
        });
        endpoints.MapGet("/status/{code:int}", (int code) => Results.Text("status body", statusCode: code));
        endpoints.MapGet("/silent", async (HttpContext c) =>
        {
            Interlocked.Increment(ref _silentHits);
            await Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
        });
        endpoints.MapMethods("/redirect/{code:int}", ["GET", "POST"], (HttpContext c, int code) =>
        {
            c.Response.StatusCode = code;
            c.Response.Headers.Location = c.Request.Query["to"].ToString();
        });
        endpoints.MapMethods("/landing", ["GET", "POST"], (HttpContext c) =>
        {
            Interlocked.Increment(ref _landings);
            if (c.Request.Headers.ContainsKey("X-Secret"))
            {
                Interlocked.Increment(ref _landingsWithSecret);
            }

            return Results.Text("landed", "text/plain");
        });
        endpoints.MapGet("/bom", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. "{\"a\":1}"u8.ToArray()], "application/json"));
        endpoints.MapGet("/sized/{length:int}", (int length) => Results.Bytes(new byte[length], "application/octet-stream"));
        endpoints.MapGet("/endless", async (HttpContext c) =>
        {
            // No declared length: only the bytes read tell the client how large the body is.
            var chunk = new byte[64 * 1024];
            while (!c.RequestAborted.IsCancellationRequested)
            {
                await c.Response.Body.WriteAsync(chunk, c.RequestAborted).AsTask().ContinueWith(_ => { }, TaskScheduler.Default);
            }
        });
        endpoints.MapGet("/truncated", async (HttpContext c) =>
        {
            c.Response.ContentLength = 1000;
            await c.Response.Body.WriteAsync("only a little"u8.ToArray());
            await c.Response.Body.FlushAsync();
            // A reset that overtakes unread bytes can discard the headers on the client; give them time to be read.
            await Task.Delay(200);
            c.Abort();
        });
    }
}

/// <summary>A trusted test server on 127.0.0.1, shared by the tests of a class.</summary>
public sealed class ExchangeServer : IAsyncLifetime
{
    internal ExchangeEndpoints Endpoints { get; } = new();

    public DevHostServer Server { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Server = await DevHostServer.StartAsync(new DevHostOptions { Authority = TrustedAuthority.Instance, Features = [Endpoints] });

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

internal static class Loopback
{
    /// <summary>A random address in 127.0.0.0/8 other than 127.0.0.1, so that hosts on a fixed port do not collide.</summary>
    public static IPAddress RandomAddress() =>
        new([127, (byte)Random.Shared.Next(1, 255), (byte)Random.Shared.Next(0, 256), (byte)Random.Shared.Next(2, 255)]);
}
