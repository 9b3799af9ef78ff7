using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Net;

/// <summary>
/// Server certificate trust for every HTTPS connection of the engine: the system's trust store, plus one optional
/// extra trusted root (a setting). The chain and the host name are always checked; nothing accepts every certificate.
/// </summary>
/// <remarks>
/// Static on purpose: every HTTPS connection of the process goes through one pooled client and one trust rule, so
/// a certificate is trusted the same way by requests, downloads and telemetry. Start-up code alone sets
/// <see cref="ExtraTrustedRoot"/>, once, before the first request; it is read on connection threads. A root set later
/// holds for new connections only: pooled ones were validated when they opened. Tests trust one authority for their
/// whole assembly (set once), or change the root only inside a collection without parallelisation.
/// </remarks>
public static class HttpTrust
{
    private static volatile X509Certificate2? s_extraRoot;

    private static readonly Lazy<HttpClient> s_client = new(() => new HttpClient(CreateHandler(), disposeHandler: true)
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    /// <summary>An extra root certificate authority to trust besides the system's, or null.</summary>
    public static X509Certificate2? ExtraTrustedRoot
    {
        get => s_extraRoot;
        set => s_extraRoot = value;
    }

    /// <summary>Loads the extra trusted root from a PEM or DER file.</summary>
    /// <exception cref="InvalidOperationException">The file cannot be read as a certificate; the message names it.</exception>
    public static void LoadExtraTrustedRoot(string path)
    {
        try
        {
            ExtraTrustedRoot = X509CertificateLoader.LoadCertificateFromFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            throw new InvalidOperationException($"The trusted root certificate '{path}' could not be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// The engine's one HTTP client over <see cref="CreateHandler"/>, shared by every request so connections are pooled;
    /// it has no time-out of its own (each caller bounds its requests).
    /// </summary>
    public static HttpClient SharedClient => s_client.Value;

    /// <summary>A handler whose connections validate server certificates as described above.</summary>
    public static SocketsHttpHandler CreateHandler()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = System.Net.DecompressionMethods.None,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = Validate;
        return handler;
    }

    /// <summary>The validation rule: system trust, else a chain to the extra root; the host name must match either way.</summary>
    public static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        var root = s_extraRoot;
        if (root is null || certificate is null || errors != SslPolicyErrors.RemoteCertificateChainErrors)
        {
            return false;
        }

        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(root);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
        {
            foreach (var element in chain.ChainElements)
            {
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        using var leaf = new X509Certificate2(certificate);
        return custom.Build(leaf);
    }
}
