using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace DevHost.Hosting;

/// <summary>
/// A certificate authority made fresh at start-up, with one server certificate for the loopback names.
/// Clients trust the authority through their extra-trusted-root setting; validation itself stays on.
/// </summary>
public sealed class LocalCertificateAuthority : IDisposable
{
    private LocalCertificateAuthority(X509Certificate2 authority, X509Certificate2 server)
    {
        Authority = authority;
        ServerCertificate = server;
    }

    /// <summary>The authority's certificate, public part only.</summary>
    public X509Certificate2 Authority { get; }

    /// <summary>The server certificate with its private key, for 127.0.0.1, ::1 and localhost.</summary>
    public X509Certificate2 ServerCertificate { get; }

    /// <summary>
    /// Creates a new authority (valid from a day ago) and its server certificate, which also names each of
    /// <paramref name="extraAddresses"/>.
    /// </summary>
    public static LocalCertificateAuthority Create(params IPAddress[] extraAddresses)
    {
        ArgumentNullException.ThrowIfNull(extraAddresses);
        var now = DateTimeOffset.UtcNow;
        using var caKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var caRequest = new CertificateRequest("CN=Tidewell development authority", caKey, HashAlgorithmName.SHA256);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        caRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(caRequest.PublicKey, false));
        using var caWithKey = caRequest.CreateSelfSigned(now.AddDays(-1), now.AddDays(30));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var serverRequest = new CertificateRequest("CN=localhost", serverKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        foreach (var address in extraAddresses.Where(a => !a.Equals(IPAddress.Loopback) && !a.Equals(IPAddress.IPv6Loopback)).Distinct())
        {
            names.AddIpAddress(address);
        }
        serverRequest.CertificateExtensions.Add(names.Build());
        serverRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        serverRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        serverRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        serverRequest.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(caWithKey, true, false));

        var serial = RandomNumberGenerator.GetBytes(12);
        serial[0] &= 0x7F;
        using var serverPublic = serverRequest.Create(caWithKey, now.AddDays(-1), now.AddDays(29), serial);
        using var serverWithKey = serverPublic.CopyWithPrivateKey(serverKey);

        // Kestrel on Linux wants a certificate whose key it can export into its own store; a PKCS#12 round trip gives that.
        var server = X509CertificateLoader.LoadPkcs12(serverWithKey.Export(X509ContentType.Pkcs12), null, X509KeyStorageFlags.Exportable);
        var authority = X509CertificateLoader.LoadCertificate(caWithKey.RawData);
        return new LocalCertificateAuthority(authority, server);
    }

    /// <summary>The authority certificate in PEM form.</summary>
    public string AuthorityPem() => Authority.ExportCertificatePem();

    /// <summary>Writes the authority certificate as PEM to a file (for clients in other processes, such as curl).</summary>
    public void WriteAuthorityPem(string path) => File.WriteAllText(path, AuthorityPem());

    /// <summary>The server certificate in PEM form, for a server in another process.</summary>
    public string ServerCertificatePem() => ServerCertificate.ExportCertificatePem();

    /// <summary>The server certificate's private key as PKCS#8 PEM, for a server in another process; keep it out of logs.</summary>
    public string ServerKeyPem()
    {
        using var key = ServerCertificate.GetECDsaPrivateKey() ?? throw new InvalidOperationException("The server certificate has no private key.");
        return key.ExportPkcs8PrivateKeyPem();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Authority.Dispose();
        ServerCertificate.Dispose();
    }
}
