using System.Net;
using System.Security.Cryptography;
using App.Settings;
using DevHost.Hosting;
using DevHost.Telemetry;

namespace App.DevHosting;

/// <summary>The embedded development host could not be set up; the message says what and where.</summary>
public sealed class EmbeddedHostException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The development host the default run starts when no resource host is configured: the sample game's package and
/// the version configuration over HTTPS on loopback, and a telemetry sink on the gateway's port that prints each
/// message as it arrives. Everything is under one local certificate authority, which the launcher trusts for the run
/// as an extra root beside the one its settings name; nothing turns certificate checks off.
/// </summary>
public sealed class EmbeddedHost : IAsyncDisposable
{
    private readonly LocalCertificateAuthority _authority;
    private readonly DevHostServer _resources;
    private readonly DevHostServer _gateway;

    private EmbeddedHost(LocalCertificateAuthority authority, DevHostServer resources, DevHostServer gateway, TelemetrySink sink, SamplePackage package, string gatewayKey)
    {
        _authority = authority;
        _resources = resources;
        _gateway = gateway;
        Sink = sink;
        Package = package;
        GatewayKey = gatewayKey;
    }

    /// <summary>The telemetry sink, with every message received.</summary>
    public TelemetrySink Sink { get; }

    /// <summary>The sample package served.</summary>
    public SamplePackage Package { get; }

    /// <summary>The gateway key of this run (a setting's key when one was configured, else one made for the run).</summary>
    public string GatewayKey { get; }

    /// <summary>The certificate authority's certificate, to trust as the extra root.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2 AuthorityCertificate => _authority.Authority;

    /// <summary>The resource host's "address:port".</summary>
    public string ResourceHost => _resources.HostAndPort;

    /// <summary>The gateway's address (its port is the gateway's fixed one).</summary>
    public string GatewayHost => _gateway.Address.ToString();

    /// <summary>
    /// Builds (or reuses) the sample package under the data folder, then starts the resource host and the gateway
    /// sink on loopback; each received telemetry message is printed to <paramref name="output"/>.
    /// </summary>
    /// <exception cref="EmbeddedHostException">The package could not be built or no loopback address was free for the gateway.</exception>
    public static async Task<EmbeddedHost> StartAsync(AppSettings settings, int? packageMegabytes, TextWriter output, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(output);
        var folder = Path.Combine(settings.DataFolder, "devhost");
        var package = SamplePackage.BuildOrReuse(folder, packageMegabytes, output);
        var gatewayKey = settings.GatewayKey ?? NewGatewayKey();

        // One authority covers the resource host and every address the gateway may take.
        var gatewayAddresses = Enumerable.Range(1, 8).Select(i => new IPAddress([127, 0, 0, (byte)i])).ToArray();
        var authority = LocalCertificateAuthority.Create(gatewayAddresses);
        DevHostServer? resources = null;
        try
        {
            resources = await DevHostServer.StartAsync(new DevHostOptions { Authority = authority, Features = [package.CreateFeature()] }, cancellationToken).ConfigureAwait(false);
            var sink = new TelemetrySink(gatewayKey, Path.Combine(folder, "telemetry.jsonl"), new LineWriter(output, "[telemetry] "));
            var gateway = await StartGatewayAsync(authority, sink, gatewayAddresses, cancellationToken).ConfigureAwait(false);
            output.WriteLine($"[devhost] resources at {resources.BaseUrl}, telemetry gateway at https://{gateway.HostAndPort}, package version {package.Version}");
            return new EmbeddedHost(authority, resources, gateway, sink, package, gatewayKey);
        }
        catch
        {
            if (resources is not null)
            {
                await resources.DisposeAsync().ConfigureAwait(false);
            }

            authority.Dispose();
            throw;
        }
    }

    /// <summary>The settings with this host's resource host and gateway filled in where the settings named none.</summary>
    public AppSettings Apply(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings with
        {
            ResourceHost = ResourceHost,
            GatewayHost = settings.GatewayHost ?? GatewayHost,
            GatewayKey = settings.GatewayHost is null ? GatewayKey : settings.GatewayKey,
        };
    }

    private static async Task<DevHostServer> StartGatewayAsync(LocalCertificateAuthority authority, TelemetrySink sink, IPAddress[] addresses, CancellationToken cancellationToken)
    {
        foreach (var address in addresses)
        {
            try
            {
                return await DevHostServer.StartAsync(new DevHostOptions { Address = address, Port = TelemetrySink.GatewayPort, Authority = authority, Features = [sink] }, cancellationToken).ConfigureAwait(false);
            }
            catch (IOException)
            {
                // Another run holds the gateway port on this address; the next loopback address is tried.
            }
        }

        throw new EmbeddedHostException($"The telemetry gateway's port {TelemetrySink.GatewayPort} is taken on every loopback address from 127.0.0.1 to 127.0.0.{addresses.Length}.");
    }

    // Seven characters, as the gateway key is; made for this run only and never printed.
    private static string NewGatewayKey()
    {
        const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789";
        return new string([.. Enumerable.Range(0, 7).Select(_ => Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)])]);
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await _gateway.DisposeAsync().ConfigureAwait(false);
        await _resources.DisposeAsync().ConfigureAwait(false);
        _authority.Dispose();
    }

    // Prints each line written to it with a prefix; the sink writes one line per message from Kestrel's threads.
    private sealed class LineWriter(TextWriter inner, string prefix) : TextWriter
    {
        public override System.Text.Encoding Encoding => inner.Encoding;

        public override void WriteLine(string? value)
        {
            lock (inner)
            {
                inner.WriteLine(prefix + value);
            }
        }

        public override void Write(char value) => inner.Write(value);
    }
}
