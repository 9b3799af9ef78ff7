/*
 * Builds a signed package into a folder served by nginx, points the package host at that server
 * and runs the hosted mode against it. InitializeAsync does this afresh for each test, and the
 * tests then initialise, update, download and load through the host. They compare loaded bytes
 * with the source assets, cached bundles with their hashes, and nginx's access log with the
 * expected status, URI and range.
 */
using DevHost.Hosting;
using DevHost.Packages;
using Engine.Net;
using Engine.Packages.Assets;
using Engine.Packages.Operations;
using Engine.Packages.Tests.Support;
using PackageBuilder;

namespace Engine.Packages.Tests.StaticHosting;

/// <summary>
/// The builder's output served by a stock nginx, nothing dynamic: the hosted mode runs end to end against it, with the
/// file URLs' doubled slash and a resumed file answered as plain static ranges.
/// </summary>
public sealed class StockStaticServerTests : IAsyncLifetime
{
    private PackageHost _host = null!;
    private LocalCertificateAuthority _authority = null!;
    private NginxServer? _nginx;

    /// <summary>
    /// The folders below www have to spell out PackageSite.PackagePath, because nginx maps the URL
    /// path directly onto its root folder.
    /// </summary>
    private string PackageFolder => Path.Combine(_host.Root.Path, "www", "androidtidewell", "1", "package");

    public async Task InitializeAsync()
    {
        // The development host still starts (the fixture needs it) but nothing is pointed at it; its request log proves that.
        _host = await PackageHost.StartAsync();
        PackageBuild.Build(new BuildOptions
        {
            AssetFolder = _host.AssetFolder,
            OutputFolder = PackageFolder,
            PackageName = PackageHost.PackageName,
            PackageVersion = "1",
            PrivateKeyPem = _host.PrivateKey,
        });
        _authority = LocalCertificateAuthority.Create();
        // Has to precede the nginx start, which waits for an answer over a connection that trusts
        // only known authorities; this test authority would otherwise be rejected.
        HttpTrust.AddExtraTrustedRoot(_authority.Authority);
        _nginx = await NginxServer.StartAsync(Path.Combine(_host.Root.Path, "www"), _host.Root.Sub("nginx"), _authority);
        _host.PackageUrl = _nginx.BaseUrl + PackageSite.PackagePath;
        // Drops anything counted during set-up, so an empty request list later speaks for the test
        // alone.
        _host.Site.Faults.ResetCounts();
    }

    public async Task DisposeAsync()
    {
        // The fields can still be null if set-up stopped early. nginx is stopped before the host
        // goes, since its files lie under the host's root folder.
        _nginx?.Dispose();
        _authority?.Dispose();
        if (_host is not null)
        {
            await _host.DisposeAsync();
        }
    }

    /// <summary>
    /// Needs an active manifest, so call it after UpdateToRemote. Single throws unless exactly one
    /// asset has the path.
    /// </summary>
    private static string FileOf(ResourcePackage package, string assetPath)
    {
        var manifest = package.ActiveManifest!;
        return manifest.Bundles[manifest.Assets.Single(a => a.AssetPath == assetPath).BundleIndex].FileName;
    }

    /// <summary>
    /// Downloads the base bundles to the end and, if that fails, fails the test with the
    /// downloader's error.
    /// </summary>
    private Engine.Packages.Downloads.Downloader Download(ResourcePackage package)
    {
        var downloader = package.CreateResourceDownloader(["base"], 10, 3, 60);
        downloader.BeginDownload();
        _host.Pump(downloader);
        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        return downloader;
    }

    /// <summary>The access-log line of the one request for <paramref name="fileName"/> at the package URL with the doubled slash.</summary>
    private string RequestLine(string fileName) =>
        Assert.Single(_nginx!.AccessLog, l => l.Contains($"\"{PackageSite.PackagePath}/{fileName}\"", StringComparison.Ordinal) || l.Contains($"\"{PackageSite.PackagePath}/{fileName}?", StringComparison.Ordinal));

    [NginxFact]
    public void The_version_manifest_and_base_download_come_from_nginx_and_the_assets_load()
    {
        var package = _host.InitHosted();

        Assert.Equal("1", _host.UpdateToRemote(package));
        var downloader = Download(package);
        var asset = package.LoadAssetSync<TextAsset>("Assets/Base/file03");

        // The number follows from the fixture's base assets and has to change with them.
        Assert.Equal(10, downloader.CurrentDownloadCount);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_host.AssetFolder, "Assets/Base/file03.bytes")), asset.GetAssetObject<TextAsset>()!.Bytes);
        Assert.Empty(_host.Site.Faults.RequestedFiles);
        // The raw URI keeps the doubled slash; nginx folds it for the file lookup and answers 200.
        Assert.StartsWith("200 ", RequestLine(PackageHost.PackageName + ".version"), StringComparison.Ordinal);
        Assert.StartsWith("200 ", RequestLine(PackageHost.PackageName + "_1.manifest"), StringComparison.Ordinal);
        // RequestLine accepts exactly one matching line, so this also proves that no bundle was
        // requested twice.
        foreach (var bundle in package.ActiveManifest!.Bundles.Where(b => b.Tags.Contains("base")))
        {
            Assert.StartsWith("200 ", RequestLine(bundle.FileName), StringComparison.Ordinal);
            Assert.Equal(bundle.FileHash, PackageHost.Sha256(Path.Combine(_host.CachedBundles, bundle.FileName)));
        }
    }

    [NginxFact]
    public void A_half_downloaded_part_file_resumes_with_a_range_answered_206_and_verifies()
    {
        var package = _host.InitHosted();
        _host.UpdateToRemote(package);
        var file = FileOf(package, "Assets/Base/file09.bytes");
        var whole = File.ReadAllBytes(Path.Combine(PackageFolder, file));
        // For a file of 1001 bytes, half is 500: the part file holds bytes 0 to 499, the request
        // asks for "bytes=500-", and 501 bytes remain to be sent.
        var half = whole.Length / 2;
        var partial = Path.Combine(_host.CacheRoot, PackageHost.PackageName, "partial");
        Directory.CreateDirectory(partial);
        // Folder and ".part" name must be those the downloader uses for unfinished files, and the
        // file must exist before the download starts, or the request would carry no range.
        File.WriteAllBytes(Path.Combine(partial, file + ".part"), whole[..half]);

        Download(package);

        Assert.Equal($"206 \"{PackageSite.PackagePath}/{file}\" \"bytes={half}-\" {whole.Length - half}", RequestLine(file));
        // The kept half and the fetched half must join into the same file the server holds.
        Assert.Equal(PackageHost.Sha256(Path.Combine(PackageFolder, file)), PackageHost.Sha256(Path.Combine(_host.CachedBundles, file)));
        var asset = package.LoadAssetSync<TextAsset>("Assets/Base/file09");
        Assert.Equal(File.ReadAllBytes(Path.Combine(_host.AssetFolder, "Assets/Base/file09.bytes")), asset.GetAssetObject<TextAsset>()!.Bytes);
    }
}
