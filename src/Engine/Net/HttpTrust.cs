using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Net;

/// <summary>
/// Server certificate trust for every HTTPS connection of the engine: the system's trust store, plus optional extra
/// trusted roots (a setting, the development host's authority). The chain, the host name and the server-authentication
/// usage are always checked; nothing accepts every certificate.
/// </summary>
/// <remarks>
/// Static on purpose: every HTTPS connection of the process goes through one trust rule (and a pooled client, or its
/// no-redirect twin), so a certificate is trusted the same way by requests, downloads and telemetry. Start-up code
/// alone sets <see cref="ExtraTrustedRoots"/>, once, before the first request; it is read on connection threads. A root
/// set later holds for new connections only: pooled ones were validated when they opened. Tests add the authorities
/// they serve under (<see cref="AddExtraTrustedRoot"/>), which never takes a root away from a test running beside them.
/// A refused certificate fails its request with a <see cref="CertificateRefusedException"/> (naming the host and the
/// reason) as the inner exception; the clients made here also put its message in the request's own exception.
/// </remarks>
public static class HttpTrust
{
    private const X509ChainStatusFlags UntrustedFlags = X509ChainStatusFlags.UntrustedRoot | X509ChainStatusFlags.PartialChain;

    private const string ServerAuthenticationOid = "1.3.6.1.5.5.7.3.1";

    private static readonly Lock s_rootsGate = new();

    private static volatile X509Certificate2[] s_extraRoots = [];

    private static readonly Lazy<HttpClient> s_client = new(() => NewClient(followRedirects: true));

    private static readonly Lazy<HttpClient> s_noRedirectClient = new(() => NewClient(followRedirects: false));

    /// <summary>
    /// The root certificate authorities trusted besides the system's; empty for none. The engine keeps copies of the
    /// certificates set, so a caller may dispose its own.
    /// </summary>
    public static IReadOnlyList<X509Certificate2> ExtraTrustedRoots
    {
        get => Array.AsReadOnly(s_extraRoots);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_rootsGate)
            {
                s_extraRoots = [.. value.Select(Copy)];
            }
        }
    }

    /// <summary>Adds a copy of <paramref name="root"/> to <see cref="ExtraTrustedRoots"/> unless it is there already; safe from any thread.</summary>
    public static void AddExtraTrustedRoot(X509Certificate2 root)
    {
        ArgumentNullException.ThrowIfNull(root);
        lock (s_rootsGate)
        {
            var roots = s_extraRoots;
            if (!roots.Any(r => r.RawDataMemory.Span.SequenceEqual(root.RawDataMemory.Span)))
            {
                s_extraRoots = [.. roots, Copy(root)];
            }
        }
    }

    /// <summary>Reads a certificate from a PEM or DER file.</summary>
    /// <exception cref="InvalidOperationException">The file cannot be read as a certificate; the message names it.</exception>
    public static X509Certificate2 ReadCertificate(string path)
    {
        try
        {
            return X509CertificateLoader.LoadCertificateFromFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            throw new InvalidOperationException($"The trusted root certificate '{path}' could not be read: {e.Message}", e);
        }
    }

    /// <summary>Reads a root certificate from a PEM or DER file and adds it to <see cref="ExtraTrustedRoots"/>.</summary>
    /// <exception cref="InvalidOperationException">The file cannot be read as a certificate; the message names it.</exception>
    public static void LoadExtraTrustedRoot(string path) => AddExtraTrustedRoot(ReadCertificate(path));

    /// <summary>
    /// The engine's one HTTP client, shared by every request so connections are pooled. It follows redirects, except
    /// from HTTPS to plain HTTP, and has no time-out of its own (each caller bounds its requests).
    /// </summary>
    public static HttpClient SharedClient => s_client.Value;

    // For requests that carry a secret header: as the shared client, but it follows no redirect, so the secret reaches
    // only the host it was meant for.
    internal static HttpClient NoRedirectClient => s_noRedirectClient.Value;

    /// <summary>
    /// A handler whose connections validate server certificates as described above; it follows redirects (never from
    /// HTTPS to HTTP) when <paramref name="followRedirects"/>.
    /// </summary>
    public static SocketsHttpHandler CreateHandler(bool followRedirects = true)
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = System.Net.DecompressionMethods.None,

            // The handler's own redirect rule never goes from HTTPS to HTTP.
            AllowAutoRedirect = followRedirects,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = ValidateOrRefuse;
        return handler;
    }

    /// <summary>The validation rule: system trust, else a chain to an extra root for server authentication; the host name must match either way.</summary>
    public static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        RefusalReason(certificate, chain, errors) is null;

    /// <summary>Why the validation rule refuses the certificate, in a few words; null when it accepts it.</summary>
    public static string? RefusalReason(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return null;
        }

        if (certificate is null || errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable))
        {
            return "the server sent no certificate";
        }

        using var leaf = new X509Certificate2(certificate);
        var reasons = new List<string>();
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateChainErrors) && ChainFlags(leaf, chain) is var flags && flags != X509ChainStatusFlags.NoError)
        {
            reasons.AddRange(Describe(flags, leaf));
        }

        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch))
        {
            reasons.Add("name mismatch (the certificate does not name this host)");
        }

        return reasons.Count == 0 ? null : string.Join("; ", reasons);
    }

    // A chain to the extra roots alone, for server authentication, without revocation checks: the build a connection
    // to a host under an extra root makes.
    internal static X509Chain NewExtraRootChain(IReadOnlyList<X509Certificate2> roots)
    {
        var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.AddRange(roots.ToArray());
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.ApplicationPolicy.Add(new Oid(ServerAuthenticationOid));
        return chain;
    }

    private static X509Certificate2 Copy(X509Certificate2 certificate)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        return X509CertificateLoader.LoadCertificate(certificate.RawDataMemory.Span);
    }

    private static HttpClient NewClient(bool followRedirects) =>
        new(new TrustFailureHandler(CreateHandler(followRedirects)), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };

    private static bool ValidateOrRefuse(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        var reason = RefusalReason(certificate, chain, errors);
        if (reason is not null)
        {
            Refuse(sender, reason);
        }

        return reason is null;
    }

    // Thrown rather than answered false, so that the reason reaches the request's error as its inner exception.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void Refuse(object sender, string reason)
    {
        throw new CertificateRefusedException((sender as SslStream)?.TargetHostName is { Length: > 0 } host ? host : "the server", reason);
    }

    // What is wrong with the chain: the system's verdict, or with extra roots the verdict of a chain built to them.
    // A failure to reach a trusted root counts only when neither chain reached one.
    private static X509ChainStatusFlags ChainFlags(X509Certificate2 leaf, X509Chain? system)
    {
        var systemFlags = Flags(system);
        var roots = s_extraRoots;
        if (roots.Length == 0)
        {
            return systemFlags == X509ChainStatusFlags.NoError ? X509ChainStatusFlags.UntrustedRoot : systemFlags;
        }

        using var custom = NewExtraRootChain(roots);
        if (system is not null)
        {
            foreach (var element in system.ChainElements)
            {
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        if (custom.Build(leaf))
        {
            return X509ChainStatusFlags.NoError;
        }

        var customFlags = Flags(custom);
        var both = systemFlags | customFlags;
        var untrusted = (system is null || (systemFlags & UntrustedFlags) != 0) && (customFlags & UntrustedFlags) != 0;
        var rest = both & ~UntrustedFlags;
        return untrusted || rest == X509ChainStatusFlags.NoError ? rest | X509ChainStatusFlags.UntrustedRoot : rest;
    }

    private static X509ChainStatusFlags Flags(X509Chain? chain)
    {
        var flags = X509ChainStatusFlags.NoError;
        if (chain is not null)
        {
            foreach (var status in chain.ChainStatus)
            {
                flags |= status.Status;
            }
        }

        return flags;
    }

    private static IEnumerable<string> Describe(X509ChainStatusFlags flags, X509Certificate2 leaf)
    {
        if ((flags & UntrustedFlags) != 0)
        {
            yield return $"untrusted root (issued by '{leaf.Issuer}', which no trusted authority vouches for)";
        }

        if (flags.HasFlag(X509ChainStatusFlags.NotTimeValid))
        {
            var now = DateTime.Now;
            yield return leaf.NotAfter < now ? $"expired on {Utc(leaf.NotAfter)}"
                : leaf.NotBefore > now ? $"not yet valid (valid from {Utc(leaf.NotBefore)})"
                : "a certificate of its chain is expired or not yet valid";
        }

        if (flags.HasFlag(X509ChainStatusFlags.NotValidForUsage))
        {
            yield return "wrong usage (it is not meant for server authentication)";
        }

        var other = flags & ~(UntrustedFlags | X509ChainStatusFlags.NotTimeValid | X509ChainStatusFlags.NotValidForUsage);
        if (other != X509ChainStatusFlags.NoError)
        {
            yield return $"chain error ({other})";
        }
    }

    private static string Utc(DateTime local) => local.ToUniversalTime().ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);
}
