using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevHost.Hosting;

/// <summary>A part of the development host that adds its endpoints (the package site, the telemetry sink).</summary>
public interface IDevHostFeature
{
    /// <summary>Maps the feature's endpoints; called once, before the host starts.</summary>
    void Map(IEndpointRouteBuilder endpoints);
}

/// <summary>Options of one development host instance.</summary>
public sealed class DevHostOptions
{
    /// <summary>The loopback port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The loopback address to listen on (any of 127.0.0.0/8, so hosts that need a fixed port can run side by side).</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>The certificate authority to serve under; null makes a new one owned by the server.</summary>
    public LocalCertificateAuthority? Authority { get; init; }

    /// <summary>The features whose endpoints the host serves.</summary>
    public IReadOnlyList<IDevHostFeature> Features { get; init; } = [];

    /// <summary>Whether to write ASP.NET Core's own log to the console.</summary>
    public bool ConsoleLogging { get; init; }
}

/// <summary>
/// The development host: Kestrel over HTTPS on 127.0.0.1 with a local certificate authority, serving the endpoints
/// of its features. Start it, point clients at <see cref="BaseUrl"/> and trust <see cref="Authority"/>.
/// </summary>
public sealed class DevHostServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly bool _ownsAuthority;

    private DevHostServer(WebApplication app, LocalCertificateAuthority authority, bool ownsAuthority, IPAddress address, int port)
    {
        _app = app;
        Authority = authority;
        _ownsAuthority = ownsAuthority;
        Address = address;
        Port = port;
    }

    /// <summary>The authority whose certificate clients must trust.</summary>
    public LocalCertificateAuthority Authority { get; }

    /// <summary>The address the host listens on.</summary>
    public IPAddress Address { get; }

    /// <summary>The port the host listens on.</summary>
    public int Port { get; }

    /// <summary>The host's "host:port" authority, as the launcher's host settings take it.</summary>
    public string HostAndPort => $"{Address}:{Port}";

    /// <summary>"https://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl => $"https://{HostAndPort}";

    /// <summary>Starts a host; returns once it accepts connections.</summary>
    /// <remarks>An authority made here also covers <see cref="DevHostOptions.Address"/>; a given one must cover it itself.</remarks>
    /// <exception cref="IOException">The port is taken.</exception>
    /// <exception cref="ArgumentException">The address is not a loopback address.</exception>
    public static async Task<DevHostServer> StartAsync(DevHostOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!IPAddress.IsLoopback(options.Address))
        {
            throw new ArgumentException($"The development host listens on loopback only, not on {options.Address}.", nameof(options));
        }

        var ownsAuthority = options.Authority is null;
        var authority = options.Authority ?? LocalCertificateAuthority.Create(options.Address);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (options.ConsoleLogging)
        {
            builder.Logging.AddSimpleConsole();
        }

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(options.Address, options.Port, listen => listen.UseHttps(authority.ServerCertificate));
        });
        builder.Services.AddRouting();
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();

        var app = builder.Build();
        foreach (var feature in options.Features)
        {
            feature.Map(app);
        }

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            if (ownsAuthority)
            {
                authority.Dispose();
            }

            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address).Port;
        return new DevHostServer(app, authority, ownsAuthority, options.Address, port);
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        if (_ownsAuthority)
        {
            Authority.Dispose();
        }
    }
}
