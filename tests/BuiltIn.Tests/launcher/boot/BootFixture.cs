using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using App.DevHosting;
using DevHost.Hosting;
using DevHost.Packages;
using Engine.Packages.Manifests;
using DevHost.Telemetry;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace BuiltIn.Tests.Launcher.Boot;

/// <summary>
/// A resource host (the version configuration and the sample package) and a telemetry gateway on loopback under one
/// local authority, shared by the boots of one test class, each boot in a fresh process with its own data folder.
/// </summary>
public class BootFixture : IAsyncLifetime
{
    private const string GatewayKey = "tEst7Ky";
    private readonly string _folder = Directory.CreateTempSubdirectory("tidewell-boot-").FullName;
    private LocalCertificateAuthority? _authority;
    private DevHostServer? _resources;
    private DevHostServer? _gateway;

    public ConfigEndpoint Config { get; } = new();

    /// <summary>How long the gateway holds the hand-over message (10012) before it takes it in, as a slow machine or network would.</summary>
    public TimeSpan HandOverPostDelay { get; set; }

    public TelemetrySink Sink { get; } = new(GatewayKey);

    public SamplePackage Package { get; private set; } = null!;

    public PackageSite Site { get; private set; } = null!;

    /// <summary>The package's size in bytes: what a first launch downloads.</summary>
    public long PackageBytes { get; private set; }

    public string PublicKeyFile => Path.Combine(_folder, "package.pub.pem");

    /// <summary>The package's size in MB before this fixture builds it, or null for its natural size.</summary>
    private readonly int? _packageMegabytes;

    public BootFixture()
        : this(null)
    {
    }

    protected BootFixture(int? packageMegabytes) => _packageMegabytes = packageMegabytes;

    public string ResourceHost => _resources!.HostAndPort;

    public string AuthorityFile => Path.Combine(_folder, "authority.pem");

    public async Task InitializeAsync()
    {
        // A gateway address of its own, so that fixtures of classes running side by side never share the fixed port.
        var gatewayAddress = new IPAddress([127, (byte)RandomNumberGenerator.GetInt32(1, 255), (byte)RandomNumberGenerator.GetInt32(0, 256), (byte)RandomNumberGenerator.GetInt32(1, 255)]);
        _authority = LocalCertificateAuthority.Create(gatewayAddress);
        _authority.WriteAuthorityPem(AuthorityFile);
        Package = SamplePackage.BuildOrReuse(Path.Combine(_folder, "devhost"), _packageMegabytes, TextWriter.Null);
        File.WriteAllText(PublicKeyFile, Package.PublicKeyPem);
        var manifest = ManifestSerializer.Deserialize(File.ReadAllBytes(Path.Combine(Package.SiteFolder, PackageFiles.ManifestFileName("BaseSystemPackage", Package.Version))), "site");
        PackageBytes = manifest.Bundles.Sum(b => b.FileSize);
        Site = new PackageSite(Package.SiteFolder, () => null);
        Config.Body = Package.ConfigJson;
        _resources = await DevHostServer.StartAsync(new DevHostOptions { Authority = _authority, Features = [Config, Site] });
        _gateway = await DevHostServer.StartAsync(new DevHostOptions { Address = gatewayAddress, Port = TelemetrySink.GatewayPort, Authority = _authority, Features = [new SlowHandOverGateway(this)] });
    }

    public async Task DisposeAsync()
    {
        if (_gateway is not null)
        {
            await _gateway.DisposeAsync();
        }

        if (_resources is not null)
        {
            await _resources.DisposeAsync();
        }

        _authority?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A new, empty data folder (a first launch), removed with the fixture: a boot may download megabytes into it.</summary>
    public string NewDataFolder() => Directory.CreateDirectory(Path.Combine(_folder, "data", Path.GetRandomFileName())).FullName;

    /// <summary>The settings of a boot in <paramref name="mode"/> against this fixture's hosts.</summary>
    public Dictionary<string, string> Environment(string dataFolder, int mode) => new()
    {
        ["TIDEWELL_RESOURCE_HOST"] = ResourceHost,
        ["TIDEWELL_GATEWAY_HOST"] = _gateway!.Address.ToString(),
        ["TIDEWELL_GATEWAY_KEY"] = GatewayKey,
        ["TIDEWELL_TRUSTED_ROOT_FILE"] = AuthorityFile,
        ["TIDEWELL_PACKAGE_PUBLIC_KEY_FILE"] = PublicKeyFile,
        ["TIDEWELL_DATA_FOLDER"] = dataFolder,
        ["TIDEWELL_RESOURCE_LOAD_MODE"] = mode.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>Runs one boot after clearing the sink and the configuration's request log.</summary>
    public Task<BootReport> BootAsync(string dataFolder, int mode, params string[] arguments) => BootAsync(dataFolder, mode, null, arguments);

    /// <summary>As above; <paramref name="onDialog"/> runs when the dialog shows, and the dialog is then confirmed.</summary>
    public Task<BootReport> BootAsync(string dataFolder, int mode, Func<BootReport, Task>? onDialog, params string[] arguments)
    {
        Sink.Clear();
        return BootProcess.RunAsync(Environment(dataFolder, mode), arguments, onDialog);
    }

    /// <summary>As above, with variables of this run's own added to the environment (PATH, say).</summary>
    public Task<BootReport> BootAsync(string dataFolder, int mode, IReadOnlyDictionary<string, string> environment, Func<BootReport, Task>? onDialog, params string[] arguments)
    {
        Sink.Clear();
        var merged = Environment(dataFolder, mode);
        foreach (var (name, value) in environment)
        {
            merged[name] = value;
        }

        return BootProcess.RunAsync(merged, arguments, onDialog);
    }

    /// <summary>A 12-MB package (over the consent limit), for the consent dialog's cases.</summary>
    public sealed class Large : BootFixture
    {
        public Large()
            : base(12)
        {
        }
    }

    /// <summary>The sink's endpoints, with the hand-over message held for <see cref="HandOverPostDelay"/>.</summary>
    private sealed class SlowHandOverGateway(BootFixture fixture) : IDevHostFeature
    {
        public void Map(IEndpointRouteBuilder endpoints)
        {
            var group = endpoints.MapGroup(string.Empty);
            group.AddEndpointFilter(async (invocation, next) =>
            {
                var request = invocation.HttpContext.Request;
                request.EnableBuffering();
                using (var reader = new StreamReader(request.Body, leaveOpen: true))
                {
                    var delay = fixture.HandOverPostDelay;
                    if (delay > TimeSpan.Zero && (await reader.ReadToEndAsync()).Contains("\"msgID\":10012", StringComparison.Ordinal))
                    {
                        await Task.Delay(delay);
                    }
                }

                request.Body.Position = 0;
                return await next(invocation);
            });
            fixture.Sink.Map(group);
        }
    }

    /// <summary>The message ids received by the gateway, in arrival order.</summary>
    public IReadOnlyList<int> MessageIds() => [.. Messages().Select(m => m.Id)];

    /// <summary>The messages received: id, text and number.</summary>
    public IReadOnlyList<(int Id, string? Text, int Number)> Messages() =>
        [.. Sink.Posts.Select(p =>
        {
            using var body = JsonDocument.Parse(p.Body);
            var root = body.RootElement;
            return (root.GetProperty("msgID").GetInt32(), root.GetProperty("msgStrContent").GetString(), root.GetProperty("msgIntContent").GetInt32());
        })];
}
