using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Net;

/// <summary>
/// Moves the one-time cost of a process's first HTTPS request off that request: reading the system's trusted roots
/// (the chain builder loads them all on first use, about 80 ms here), the chain builder's first run, and the first
/// run of the HTTP and TLS code (about 70 ms of compiling and library set-up), which it takes by one request over
/// loopback to a listener of its own. Nothing leaves the process, and nothing is trusted that would not be anyway.
/// </summary>
/// <remarks>
/// Thread-safe; the work runs once per process, on the thread pool. The system's roots need no setting, so
/// <see cref="LoadSystemRoots"/> can start them first thing; a process whose first request comes early (the download
/// bench's comes about 80 ms after <c>Main</c>, while the roots alone take 100 to 190 ms here) waits for them less.
/// </remarks>
public static class TlsWarmUp
{
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(5);
    private static readonly Lazy<Task<bool>> s_task = new(() => Task.Run(RunAsync));
    private static readonly Lazy<Task<bool>> s_systemRoots = new(() => Task.Run(ReadSystemRoots));

    /// <summary>Starts the warm-up, at most once per process; call it once the extra trusted root (if any) is set.</summary>
    /// <returns>The warm-up's task: true when every step ran, false when one could not (it never faults).</returns>
    public static Task<bool> Start() => s_task.Value;

    /// <summary>Starts reading the system's trusted roots, at most once per process; it needs no trust setting, so call it as early as possible.</summary>
    /// <returns>The read's task: true when the store could be read, false when not (it never faults).</returns>
    public static Task<bool> LoadSystemRoots() => s_systemRoots.Value;

    private static async Task<bool> RunAsync()
    {
        // The first request's own steps run on other threads meanwhile, so each part stands alone.
        var roots = Task.Run(async () => await LoadSystemRoots().ConfigureAwait(false) && BuildExtraRootChain());
        var roundTrip = true;
        try
        {
            _ = HttpTrust.SharedClient;

            // The round trip's handshake needs the roots too, and made beside their read (its key, its certificate,
            // its server) it slowed the read by 20 to 60 ms, which an early first request waits for.
            await LoadSystemRoots().ConfigureAwait(false);
            await RoundTripOnLoopbackAsync().WaitAsync(s_limit).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or HttpRequestException or AuthenticationException or CryptographicException or TimeoutException or OperationCanceledException or PlatformNotSupportedException)
        {
            // A warm-up that cannot run leaves its work to the first real request.
            roundTrip = false;
        }

        return await roots.ConfigureAwait(false) && roundTrip;
    }

    private static bool ReadSystemRoots()
    {
        try
        {
            using var store = new X509Store(StoreName.Root, StoreLocation.LocalMachine);
            store.Open(OpenFlags.ReadOnly | OpenFlags.OpenExistingOnly);
            foreach (var certificate in store.Certificates)
            {
                certificate.Dispose();
            }

            return true;
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            // A store that cannot be read now is read (and its failure reported) by the first real connection.
            return false;
        }
    }

    private static bool BuildExtraRootChain()
    {
        try
        {
            if (HttpTrust.ExtraTrustedRoots is [var root, ..] roots)
            {
                // The same custom-root build a connection to a host under an extra root makes.
                using var chain = HttpTrust.NewExtraRootChain(roots);
                _ = chain.Build(root);
            }

            return true;
        }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException)
        {
            // A chain that cannot be built now fails (and is reported) at the first real connection.
            return false;
        }
    }

    /// <summary>
    /// One GET through a handler made as the shared one is, to a TLS listener on loopback with a certificate made for
    /// this call; that handler trusts exactly that certificate, and both are dropped afterwards.
    /// </summary>
    private static async Task RoundTripOnLoopbackAsync()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var now = DateTimeOffset.UtcNow;
        using var certificate = request.CreateSelfSigned(now.AddMinutes(-5), now.AddMinutes(5));
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = AnswerOnceAsync(listener, certificate);

        using var handler = HttpTrust.CreateHandler();
        handler.UseProxy = false;
        var expected = certificate.RawData;
        handler.SslOptions.RemoteCertificateValidationCallback = (_, presented, _, _) => presented is not null && presented.GetRawCertData().AsSpan().SequenceEqual(expected);
        using var client = new HttpClient(handler) { Timeout = s_limit };
        using (var response = await client.GetAsync(new Uri($"https://127.0.0.1:{port}/")).ConfigureAwait(false))
        {
            _ = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        }

        await server.ConfigureAwait(false);
    }

    private static async Task AnswerOnceAsync(TcpListener listener, X509Certificate2 certificate)
    {
        using var socket = await listener.AcceptSocketAsync().ConfigureAwait(false);
        await using var stream = new SslStream(new NetworkStream(socket, ownsSocket: false));
        await stream.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = certificate }).ConfigureAwait(false);
        var head = new byte[4096];
        var length = 0;
        while (length < head.Length && head.AsSpan(0, length).IndexOf("\r\n\r\n"u8) < 0)
        {
            var read = await stream.ReadAsync(head.AsMemory(length)).ConfigureAwait(false);
            if (read == 0)
            {
                return;
            }

            length += read;
        }

        await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray()).ConfigureAwait(false);
    }
}
