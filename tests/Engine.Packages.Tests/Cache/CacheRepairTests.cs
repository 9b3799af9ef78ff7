/*
 * Checks that starting the package verifies cached bundles and replaces a damaged one before it
 * reports success. Each test first downloads the base files in one game, damages one cached file
 * on disk and then starts again over the same cache folder. One test lets the server deliver a
 * good copy; the other makes it refuse, so the start must fail and drop the file. Request counts
 * and log lines from the test site tell a real new fetch from a silent pass.
 */
using Engine.Packages.Assets;
using Engine.Packages.Operations;
using Engine.Packages.Parameters;
using Engine.Packages.Tests.Support;

namespace Engine.Packages.Tests.Cache;

// A cached bundle damaged between two starts: the start finds it and fetches it again before it reports success.
public sealed class CacheRepairTests : BuiltPackageTests
{
    private const string Asset = "Assets/Base/file03.bytes";

    /// <summary>Downloads the base tag of version 1 and answers the cached file holding <see cref="Asset"/>.</summary>
    private string DownloadedFile()
    {
        var package = Host.InitHosted();
        Host.UpdateToRemote(package);
        var downloader = package.CreateResourceDownloader(["base"], 10, 3, 60);
        downloader.BeginDownload();
        Host.Pump(downloader);
        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        var manifest = package.ActiveManifest!;
        // The asset leads to its bundle through BundleIndex, and the bundle's file name is also
        // its name in the cache.
        var name = manifest.Bundles[manifest.Assets.Single(a => a.AssetPath == Asset).BundleIndex].FileName;
        return Path.Combine(Host.CachedBundles, name);
    }

    private static void Damage(string path, string how)
    {
        var bytes = File.ReadAllBytes(path);
        if (how == "flipped")
        {
            // One flipped bit keeps the length, so only a check of the content can find it; the
            // other kind of damage shortens the file by one byte.
            bytes[bytes.Length / 2] ^= 0x01;
        }
        else
        {
            Array.Resize(ref bytes, bytes.Length - 1);
        }

        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [InlineData("flipped")]
    [InlineData("truncated")]
    public void A_damaged_cached_file_is_fetched_again_at_the_next_start_and_its_asset_loads(string how)
    {
        var cached = DownloadedFile();
        var file = Path.GetFileName(cached);
        Damage(cached, how);
        // The first download requested this file too, so the counts are cleared to cover the
        // restart alone.
        Host.Site.Faults.ResetCounts();

        var restarted = Host.InitHosted();

        Assert.Equal(1, Host.Site.Faults.RequestCount(file));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Host.SiteFolder, file)), File.ReadAllBytes(cached));
        Assert.Contains(Host.Logger.Lines, l => l.Contains(file, StringComparison.Ordinal) && l.Contains("damaged", StringComparison.Ordinal));
        var loaded = restarted.LoadAssetSync<TextAsset>(Asset);
        Assert.True(loaded.Status == OperationStatus.Succeeded, loaded.Error);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Host.AssetFolder, Asset)), loaded.GetAssetObject<TextAsset>()!.Bytes);
        // One bundle request in all: the start fetched nothing but the damaged file, and loading
        // the asset needed no further fetch.
        Assert.Single(Host.Site.Faults.RequestedFiles, f => f.EndsWith(".bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_cached_file_that_cannot_be_fetched_again_fails_the_start_naming_it_and_is_not_kept()
    {
        var cached = DownloadedFile();
        var file = Path.GetFileName(cached);
        Damage(cached, "flipped");
        Host.Site.Faults.AlwaysFail(file, 500);

        Host.NewGame();
        var package = PackageManager.CreatePackage(PackageHost.PackageName);
        // The start is driven by hand here because its failure is the outcome under test.
        var init = package.InitializeAsync(new HostedModeParameters
        {
            DecryptionServices = new XorDecryption(),
            RemoteServices = new JoinedRemote(Host.PackageUrl, Host.PackageUrl),
            CacheFolder = Host.CacheRoot,
        });
        Host.Pump(init);

        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains($"'{file}'", init.Error);
        Assert.Contains("damaged", init.Error);
        // A file known to be bad must leave the cache even when no replacement arrived, so a later
        // load cannot read it.
        Assert.False(File.Exists(cached));
        Assert.False(package.LoadAssetSync<TextAsset>(Asset).Status == OperationStatus.Succeeded);
    }
}
