using System.Security.Cryptography;
using DevHost.Hosting;
using DevHost.Packages;
using Engine.Net;
using Engine.Packages.Operations;
using Engine.Packages.Parameters;
using Microsoft.Extensions.Time.Testing;
using PackageBuilder;

namespace Engine.Packages.Tests.Support;

/// <summary>
/// A package site over real HTTPS on loopback with a built package, and an engine with the manager set up against it.
/// </summary>
internal sealed class PackageHost : IAsyncDisposable
{
    public const string PackageName = "TestPackage";

    private PackageHost(TempFolder root, DevHostServer server, PackageSite site, string privateKey, string publicKey)
    {
        Root = root;
        Server = server;
        Site = site;
        PrivateKey = privateKey;
        PublicKey = publicKey;
        ManifestKey = publicKey;
        PackageUrl = server.BaseUrl + PackageSite.PackagePath;
    }

    public TempFolder Root { get; }

    public DevHostServer Server { get; }

    public PackageSite Site { get; }

    public string PrivateKey { get; }

    public string PublicKey { get; }

    /// <summary>The manager's package public key in the next <see cref="NewGame"/>: the site's key unless a test changes it.</summary>
    public string? ManifestKey { get; set; }

    public string AssetFolder => Path.Combine(Root.Path, "assets");

    public string SiteFolder => Path.Combine(Root.Path, "site");

    public string CacheRoot => Path.Combine(Root.Path, "cache");

    /// <summary>The package's base URL in the next <see cref="InitHosted"/>: the site's unless a test points it at another server.</summary>
    public string PackageUrl { get; set; }

    public GameHost? Game { get; private set; }

    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.UtcNow);

    public ListLogger Logger { get; } = new();

    public string? Config { get; set; }

    /// <summary>Writes the asset folder: ten 'base' files, two untagged ones, and the rules.</summary>
    public static async Task<PackageHost> StartAsync()
    {
        var root = new TempFolder();
        var (privateKey, publicKey) = Engine.Packages.Manifests.ManifestSignature.CreateKeyPair();
        var holder = new PackageHost[1];
        var site = new PackageSite(Path.Combine(root.Path, "site"), () => holder[0]?.Config);
        var server = await DevHostServer.StartAsync(new DevHostOptions { Features = [site] });
        var host = new PackageHost(root, server, site, privateKey, publicKey);
        holder[0] = host;
        HttpTrust.AddExtraTrustedRoot(server.Authority.Authority);
        for (var i = 0; i < 10; i++)
        {
            host.WriteAsset($"Assets/Base/file{i:00}.bytes", 20_000 + (i * 1000), seed: i);
        }

        host.WriteAsset("Assets/Extra/big.bytes", 700_000, seed: 100);
        host.WriteAsset("Assets/Extra/small.txt", 100, seed: 101);
        File.WriteAllText(Path.Combine(host.AssetFolder, "package-rules.json"), """
            { "Rules": [
                { "Pattern": "Assets/Base/**", "Tags": ["base"], "Pack": "File" },
                { "Pattern": "Assets/Extra/**", "Tags": ["extra"], "Pack": "Together", "Bundle": "extra" }
            ] }
            """);
        return host;
    }

    public void WriteAsset(string path, int size, int seed)
    {
        var full = Path.Combine(AssetFolder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        File.WriteAllBytes(full, bytes);
    }

    public BuildResult Build(string version) => PackageBuild.Build(new BuildOptions
    {
        AssetFolder = AssetFolder,
        OutputFolder = SiteFolder,
        PackageName = PackageName,
        PackageVersion = version,
        PrivateKeyPem = PrivateKey,
    });

    /// <summary>A new engine (after disposing the old one) with the manager initialised on it.</summary>
    public GameHost NewGame()
    {
        DisposeGame();
        Game = new GameHost(new GameHostOptions
        {
            PersistentDataPath = Root.Sub("persistent"),
            StreamingAssetsPath = Root.Sub("streaming"),
            LogToConsole = false,
            Clock = Clock,
        });
        PackageManager.ManifestPublicKeyPem = ManifestKey;
        PackageManager.Initialize(Logger);
        return Game;
    }

    /// <summary>A hosted package over the site, initialised (the frames run until it is).</summary>
    public ResourcePackage InitHosted()
    {
        NewGame();
        var package = PackageManager.CreatePackage(PackageName);
        PackageManager.SetDefaultPackage(package);
        var init = package.InitializeAsync(new HostedModeParameters
        {
            DecryptionServices = new XorDecryption(),
            RemoteServices = new JoinedRemote(PackageUrl, PackageUrl),
            CacheFolder = CacheRoot,
        });
        Pump(init);
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        return package;
    }

    /// <summary>Requests the version, updates the manifest to it, and answers the version.</summary>
    public string UpdateToRemote(ResourcePackage package)
    {
        var version = package.RequestPackageVersionAsync(true, 60);
        Pump(version);
        Assert.True(version.Status == OperationStatus.Succeeded, version.Error);
        var manifest = package.UpdatePackageManifestAsync(version.PackageVersion!, true, 60);
        Pump(manifest);
        Assert.True(manifest.Status == OperationStatus.Succeeded, manifest.Error);
        return version.PackageVersion!;
    }

    /// <summary>Runs frames until the operation is done; waits for thread-pool work between frames, never on a timer.</summary>
    public void Pump(PackageOperation operation) => PumpUntil(() => operation.IsDone);

    public void PumpUntil(Func<bool> condition) =>
        Assert.True(Frames.PumpUntil(Game!, condition, 0.02, static () => PackageManager.WorkQueued.WaitOne(20), TimeSpan.FromSeconds(60)), "The operation did not finish (safety limit).");

    public string CachedBundles => Path.Combine(CacheRoot, PackageName, "bundles");

    public static string Sha256(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));

    public void DisposeGame()
    {
        PackageManager.Destroy();
        Game?.Dispose();
        Game = null;
    }

    public async ValueTask DisposeAsync()
    {
        DisposeGame();
        PackageManager.ManifestPublicKeyPem = null;
        await Server.DisposeAsync();
        Root.Dispose();
    }
}
