/*
 * Checks which manifests and version files a package accepts, and what a refusal leaves behind.
 * The tests publish altered files on the site, tamper with the cached copy, make one of two
 * requests fail or take away the public key. They then run an update, a version request or a fresh
 * start. A refusal must give an error that names its cause, and must leave the active version and
 * the files on disk as they were.
 */
using System.Text;
using Engine.Packages.Manifests;
using Engine.Packages.Operations;
using Engine.Packages.Tests.Support;

namespace Engine.Packages.Tests.Manifests;

public sealed class ManifestTrustTests : BuiltPackageTests
{
    /// <summary>Publishes version "evil" with the given manifest bytes, signed with the given key.</summary>
    private void Publish(byte[] manifest, string privateKey)
    {
        File.WriteAllBytes(Path.Combine(Host.SiteFolder, PackageFiles.ManifestFileName(PackageHost.PackageName, "evil")), manifest);
        File.WriteAllBytes(Path.Combine(Host.SiteFolder, PackageFiles.SignatureFileName(PackageHost.PackageName, "evil")), ManifestSignature.Sign(manifest, privateKey));
    }

    /// <summary>
    /// Reads version 1 from the site, sets the version and then applies the change, so a test
    /// alters one property of an otherwise valid manifest. The result is unsigned until Publish
    /// signs it.
    /// </summary>
    private byte[] GoodManifestAs(string version, Action<PackageManifest> change)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Host.SiteFolder, PackageFiles.ManifestFileName(PackageHost.PackageName, "1")));
        var manifest = ManifestSerializer.Deserialize(bytes, "v1");
        manifest.PackageVersion = version;
        change(manifest);
        return ManifestSerializer.Serialize(manifest);
    }

    /// <summary>
    /// The first value picks the case, and the second is a part of the error it must give. A kind
    /// that the test's switch does not name, such as "../x", is itself used as a bundle's file
    /// name. The size limit in the text, 4294967296, is 4 GiB.
    /// </summary>
    public static TheoryData<string, string> RefusedManifests => new()
    {
        { "bad-signature", "signature does not verify" },
        { "../x", "'../x', which is not a plain file name" },
        { "/tmp/x", "'/tmp/x', which is not a plain file name" },
        { "not-json", "is not valid JSON" },
        { "other-version", "is not the one of 'TestPackage' evil: its version is '1', not 'evil'." },
        { "other-package", "is not the one of 'TestPackage' evil: its package is 'OtherPackage', not 'TestPackage'." },
        { "simulated", "is not the one of 'TestPackage' evil: it is a simulated build reading its assets from '/tmp/assets', not a built package." },
        { "huge-size", "with 1000000000000000 bytes; a file's size must be from 0 to 4294967296 bytes" },
        { "negative-size", "with -1 bytes;" },
    };

    [Theory]
    [MemberData(nameof(RefusedManifests))]
    public void A_refused_manifest_fails_the_update_with_a_clear_error_and_changes_nothing(string kind, string expectedError)
    {
        var package = Host.InitHosted();
        Assert.Equal("1", Host.UpdateToRemote(package));
        var bytes = kind switch
        {
            "bad-signature" => GoodManifestAs("evil", _ => { }),
            "not-json" => Encoding.UTF8.GetBytes("{ \"FormatVersion\": 1, \"Bundles\": [ "),
            "other-version" => GoodManifestAs("1", _ => { }),
            "other-package" => GoodManifestAs("evil", m => m.PackageName = "OtherPackage"),
            "simulated" => GoodManifestAs("evil", m => m.SimulatedAssetFolder = "/tmp/assets"),
            "huge-size" => GoodManifestAs("evil", m => m.Bundles[0].FileSize = 1_000_000_000_000_000),
            "negative-size" => GoodManifestAs("evil", m => m.Bundles[0].FileSize = -1),
            _ => GoodManifestAs("evil", m => m.Bundles[0].FileName = kind),
        };
        // A fresh key spoils just the signature case. The other manifests are properly signed, so
        // they get past that check and must be refused for their content.
        var key = kind == "bad-signature" ? ManifestSignature.CreateKeyPair().PrivateKeyPem : Host.PrivateKey;
        Publish(bytes, key);
        // Taken after Publish, so the two published files count as already there and any
        // difference comes from the update.
        var filesBefore = Directory.GetFiles(Host.Root.Path, "*", SearchOption.AllDirectories).Order().ToList();

        var update = package.UpdatePackageManifestAsync("evil", true, 60);
        Host.Pump(update);

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains(expectedError, update.Error);
        Assert.Equal("1", package.GetPackageVersion());
        var filesAfter = Directory.GetFiles(Host.Root.Path, "*", SearchOption.AllDirectories).Order().ToList();
        Assert.Equal(filesBefore, filesAfter);
        // The listing above covers the host's root alone. Path.Combine drops the folder when the
        // second part is rooted, so a file named "/tmp/x" would land outside it and needs a check
        // of its own.
        Assert.False(File.Exists("/tmp/x"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Signature_and_manifest_are_fetched_together_and_either_failing_ends_the_update_with_its_own_error(bool signatureFails)
    {
        // The cache holds no manifest at this point, so the package starts without a version and
        // must still have none at the end.
        var package = Host.InitHosted();
        var signature = PackageFiles.SignatureFileName(PackageHost.PackageName, "1");
        var manifest = PackageFiles.ManifestFileName(PackageHost.PackageName, "1");
        var (failing, silent) = signatureFails ? (signature, manifest) : (manifest, signature);

        // The other one never answers: the update can only end if both were asked for at once and the failure stopped it.
        Host.Site.Faults.AlwaysFail(failing, 404);
        Host.Site.Faults.Silent(silent, times: null);
        var update = package.UpdatePackageManifestAsync("1", true, 60);
        Host.Pump(update);

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains(failing + " answered 404", update.Error);
        Assert.Null(package.GetPackageVersion());
        // Not even the folder may appear: nothing is stored until both files have arrived and been
        // accepted.
        Assert.False(Directory.Exists(Path.Combine(Host.CacheRoot, PackageHost.PackageName, "manifests")));
    }

    [Fact]
    public void A_cached_manifest_that_was_tampered_with_is_not_used_at_the_next_start()
    {
        var package = Host.InitHosted();
        Host.UpdateToRemote(package);
        var cached = Path.Combine(Host.CacheRoot, PackageHost.PackageName, "manifests", PackageFiles.ManifestFileName(PackageHost.PackageName, "1"));
        // The edit keeps the JSON valid and its length unchanged, so the signature is what has to
        // give it away.
        var text = File.ReadAllText(cached).Replace("\"base\"", "\"BASE\"", StringComparison.Ordinal);
        File.WriteAllText(cached, text);

        var restarted = Host.InitHosted();

        // The start itself goes on, but without a version, and the log carries the reason.
        Assert.Null(restarted.GetPackageVersion());
        Assert.Contains(Host.Logger.Lines, l => l.Contains("signature does not verify", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_package_public_key_remote_and_cached_manifests_are_refused_naming_the_setting(bool hosted)
    {
        // Set in web mode only; it stays null in hosted mode, where the check at the end is
        // skipped.
        string? processCache = null;
        if (hosted)
        {
            // A start with the key caches version 1; the next start has none.
            Host.UpdateToRemote(Host.InitHosted());
        }

        // The key has to go before the next start, because that start reads the cached manifest
        // and must already refuse it.
        Host.ManifestKey = null;
        ResourcePackage package;
        if (hosted)
        {
            package = Host.InitHosted();
            Assert.Contains(Host.Logger.Lines, l => l.Contains("no package public key is set (the PackagePublicKeyPem setting)", StringComparison.Ordinal));
        }
        else
        {
            Host.NewGame();
            package = PackageManager.CreatePackage(PackageHost.PackageName);
            var init = package.InitializeAsync(new Parameters.WebModeParameters { RemoteServices = new JoinedRemote(Host.PackageUrl, Host.PackageUrl), DecryptionServices = new XorDecryption() });
            Host.Pump(init);
            processCache = package.CacheFolder;
        }

        Assert.Null(package.GetPackageVersion());
        // Clears the requests made during the setup, so the empty list expected below speaks for
        // this update alone.
        Host.Site.Faults.ResetCounts();
        var filesBefore = Directory.GetFiles(Host.Root.Path, "*", SearchOption.AllDirectories).Order().ToList();

        var update = package.UpdatePackageManifestAsync("1", true, 60);
        Host.Pump(update);

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("package public key", update.Error);
        Assert.Contains("PackagePublicKeyPem", update.Error);
        Assert.Null(package.GetPackageVersion());
        // The missing key is noticed before anything is asked of the site, so the update fails
        // without a request.
        Assert.Empty(Host.Site.Faults.RequestedFiles);
        Assert.Equal(filesBefore, Directory.GetFiles(Host.Root.Path, "*", SearchOption.AllDirectories).Order().ToList());
        // With no manifest accepted, the tag matches no bundle and there is nothing to download.
        Assert.Equal(0, package.CreateResourceDownloader(["base"], 10, 3).TotalDownloadCount);
        if (processCache is not null)
        {
            // The web mode's own cache folder is checked by its path; it may be missing or empty,
            // but must not hold a file.
            Assert.Empty(Directory.Exists(processCache) ? Directory.GetFiles(processCache, "*", SearchOption.AllDirectories) : []);
        }
    }

    [Fact]
    public void A_version_file_that_holds_a_path_is_refused()
    {
        // A version becomes part of the manifest's and the signature's file names, so one holding
        // path separators could lead out of their folder.
        File.WriteAllText(Path.Combine(Host.SiteFolder, PackageFiles.VersionFileName(PackageHost.PackageName)), "../../etc");
        var package = Host.InitHosted();

        var version = package.RequestPackageVersionAsync(true, 60);
        Host.Pump(version);

        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains("holds no valid version", version.Error);
        // The refused text must not be handed on through the result either, where a caller could
        // pass it to an update.
        Assert.Null(version.PackageVersion);
    }
}
