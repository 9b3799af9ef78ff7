/*
 * Checks what stays on disk: the hosted cache after a move to a new version, and the web mode's
 * folder for a single run. The hosted test downloads version 1, plants leftovers of interrupted
 * work, publishes version 2 and looks at the folders before and after the new download. The web
 * test plants the remains of an ended run beside a live one, then starts and disposes a game of
 * its own. Both read the folders directly, so they depend on the layout of bundles, partial and
 * manifests.
 */
using Engine.Packages.Assets;
using Engine.Packages.Cache;
using Engine.Packages.Downloads;
using Engine.Packages.Manifests;
using Engine.Packages.Operations;
using Engine.Packages.Parameters;
using Engine.Packages.Tests.Support;

namespace Engine.Packages.Tests.Cache;

// What the cache keeps once a new version is active and downloaded, and where the web mode keeps its own.
public sealed class CacheSweepTests : BuiltPackageTests
{
    private string PackageCache => Path.Combine(Host.CacheRoot, PackageHost.PackageName);

    /// <summary>
    /// A folder that does not exist counts as empty, and names are sorted ordinally so that they
    /// compare with sorted expectations.
    /// </summary>
    private string[] Listed(string folder) =>
        Directory.Exists(Path.Combine(PackageCache, folder)) ? [.. Directory.GetFiles(Path.Combine(PackageCache, folder)).Select(Path.GetFileName).Order(StringComparer.Ordinal)!] : [];

    private Downloader Download(ResourcePackage package, string tag)
    {
        var downloader = package.CreateResourceDownloader([tag], 10, 3, 60);
        downloader.BeginDownload();
        Host.Pump(downloader);
        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        return downloader;
    }

    [Fact]
    public void Once_a_new_version_is_downloaded_the_cache_keeps_only_what_its_manifest_names()
    {
        var package = Host.InitHosted();
        Host.UpdateToRemote(package);
        Download(package, "base");
        var extra = package.ActiveManifest!.Bundles.Single(b => b.Tags.Contains("extra")).FileName;
        // This is the version 1 file behind file02, the asset rewritten below, so version 2 no
        // longer names it.
        var replaced = package.ActiveManifest!.Bundles[package.ActiveManifest!.Assets.Single(a => a.AssetPath == "Assets/Base/file02.bytes").BundleIndex].FileName;

        // An interrupted download of a file the next version still lists, one of a file it no longer lists, and a
        // manifest write cut short.
        Directory.CreateDirectory(Path.Combine(PackageCache, "partial"));
        File.WriteAllBytes(Path.Combine(PackageCache, "partial", extra + ".part"), new byte[1000]);
        File.WriteAllBytes(Path.Combine(PackageCache, "partial", "gone_0123456789abcdef.bundle.part"), new byte[1000]);
        File.WriteAllBytes(Path.Combine(PackageCache, "manifests", "TestPackage_1.manifest.0a1b.tmp"), new byte[10]);

        // Only file02 changes, so the extra bundle keeps its name in version 2 and its part file
        // remains useful.
        Host.WriteAsset("Assets/Base/file02.bytes", 22_000, seed: 902);
        Host.Build("2");
        Assert.Equal("2", Host.UpdateToRemote(package));
        var v2 = package.ActiveManifest!;
        // Switching the manifest alone removes nothing: until the new files have arrived, the old
        // manifest and the replaced bundle must still be there.
        Assert.Contains(PackageFiles.ManifestFileName(PackageHost.PackageName, "1"), Listed("manifests"));
        Assert.Contains(replaced, Listed("bundles"));

        Download(package, "base");

        // Only bundles tagged base are expected, since the extra bundle is named by the manifest
        // but was never downloaded.
        var named = v2.Bundles.Where(b => b.Tags.Contains("base")).Select(b => b.FileName).Order(StringComparer.Ordinal);
        Assert.Equal(named, Listed("bundles"));
        Assert.DoesNotContain(replaced, named);
        // The part file of the extra bundle survives for a later resume; the one for the unlisted
        // bundle is gone.
        Assert.Equal([extra + ".part"], Listed("partial"));
        Assert.Equal([PackageFiles.ManifestFileName(PackageHost.PackageName, "2"), PackageFiles.SignatureFileName(PackageHost.PackageName, "2")], Listed("manifests"));
        // The version file lies in the package's root folder, outside the three listed ones, and
        // must outlive the sweep because the next start reads it.
        Assert.True(File.Exists(Path.Combine(PackageCache, PackageFiles.VersionFileName(PackageHost.PackageName))));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Host.AssetFolder, "Assets/Base/file02.bytes")), package.LoadAssetSync<TextAsset>("Assets/Base/file02").GetAssetObject<TextAsset>()!.Bytes);

        // The next start finds its version, manifest and files.
        var restarted = Host.InitHosted();
        Assert.Equal("2", restarted.GetPackageVersion());
        Assert.Equal(0, restarted.CreateResourceDownloader(["base"], 10, 3, 60).TotalDownloadCount);
    }

    [Fact]
    public void Web_mode_caches_under_the_data_folder_for_the_run_only_and_removes_what_ended_runs_left()
    {
        Host.NewGame();
        var root = Path.Combine(Host.Game!.Platform.PersistentDataPath, "web-cache");
        Directory.CreateDirectory(Path.Combine(root, "killedrun", PackageHost.PackageName, "bundles"));
        File.WriteAllBytes(Path.Combine(root, "killedrun", PackageHost.PackageName, "bundles", "x.bundle"), new byte[100]);
        // The lock file is written and closed at once, so nothing holds it, as after a process
        // that was killed.
        File.WriteAllBytes(Path.Combine(root, "killedrun.lock"), []);
        // A second run that is still alive; the using declaration keeps it so until the test ends,
        // and the cleanup must leave it alone.
        using var alive = WebRunFolder.Create(root, _ => { });

        var package = PackageManager.CreatePackage(PackageHost.PackageName);
        var init = package.InitializeAsync(new WebModeParameters
        {
            DecryptionServices = new XorDecryption(),
            RemoteServices = new JoinedRemote(Host.PackageUrl, Host.PackageUrl),
        });
        Host.Pump(init);
        Assert.True(init.Status == OperationStatus.Succeeded, init.Error);
        // The cache folder is root, run and package in that order, so its parent is the folder of
        // this run.
        var run = Path.GetDirectoryName(package.CacheFolder)!;

        Assert.Equal(root, Path.GetDirectoryName(run));
        Assert.False(Directory.Exists(Path.Combine(root, "killedrun")));
        Assert.False(File.Exists(Path.Combine(root, "killedrun.lock")));
        Assert.True(Directory.Exists(alive.Path));
        // Disposing the game must remove the run's own folder, leaving only the live neighbour
        // under the root.
        Host.DisposeGame();
        Assert.False(Directory.Exists(run));
        Assert.Equal([alive.Path], Directory.GetDirectories(root));
    }
}
