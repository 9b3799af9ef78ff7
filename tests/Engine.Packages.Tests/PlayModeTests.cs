/*
 * Runs packages in simulated, offline, web and hosted mode and checks where the bytes come from
 * and which error a failure reports. The base class starts a site with version 1 built before each
 * test. Tests that need a built-in copy call BuildBuiltinCopy before Init, which creates a game
 * and pumps the initialisation; hosted tests start from Host.InitHosted and call UpdateToRemote
 * when they need a manifest. Expected bytes come from the source asset folder, so a comparison
 * covers the build, its transform and the load together.
 */
using Engine.Packages.Assets;
using Engine.Packages.Operations;
using Engine.Packages.Parameters;
using Engine.Packages.Tests.Support;
using PackageBuilder;

namespace Engine.Packages.Tests;

public sealed class PlayModeTests : BuiltPackageTests
{
    private string Streaming => Path.Combine(Host.Root.Path, "streaming");

    private string Resources => Path.Combine(Host.Root.Path, "resources");

    /// <summary>
    /// The tags decide what goes into the built-in copy. With null the offline tests find their
    /// base assets there; with only "base" the web test still has to fetch the extra bundle.
    /// </summary>
    private void BuildBuiltinCopy(IReadOnlyList<string>? tags) => PackageBuild.Build(new BuildOptions
    {
        AssetFolder = Host.AssetFolder,
        OutputFolder = Host.SiteFolder,
        PackageName = PackageHost.PackageName,
        PackageVersion = "1",
        PrivateKeyPem = Host.PrivateKey,
        BuiltinOutputFolder = Streaming,
        BuiltinResourcesFolder = Resources,
        BuiltinTags = tags,
    });

    /// <summary>
    /// Does not check the outcome, so a test can assert on a failed initialisation. The package
    /// itself is fetched afterwards by name from the manager, which Host.NewGame has to make ready
    /// before CreatePackage.
    /// </summary>
    private InitializeOperation Init(InitializeParameters parameters)
    {
        Host.NewGame();
        var package = PackageManager.CreatePackage(PackageHost.PackageName);
        var init = package.InitializeAsync(parameters);
        Host.Pump(init);
        return init;
    }

    private byte[] Source(string path) => File.ReadAllBytes(Path.Combine(Host.AssetFolder, path));

    [Fact]
    public void Simulated_mode_reads_assets_straight_from_the_asset_folder()
    {
        Host.NewGame();
        var root = Host.Root.Sub("simulated");
        // The simulated build looks under the root for a folder with the package's name; the link
        // supplies it without copying the assets.
        Directory.CreateSymbolicLink(Path.Combine(root, PackageHost.PackageName), Host.AssetFolder);
        // The setting is static, so the finally block resets it, or later tests would run with
        // this test's root.
        PackageManager.SimulatedAssetsRoot = root;
        try
        {
            var manifestPath = PackageManager.SimulateBuild("BuiltinBuildPipeline", PackageHost.PackageName);
            var package = PackageManager.CreatePackage(PackageHost.PackageName);
            var init = package.InitializeAsync(new SimulatedModeParameters { SimulatedManifestPath = manifestPath });
            Host.Pump(init);

            Assert.Equal(OperationStatus.Succeeded, init.Status);
            Assert.Equal("Simulated", init.PackageVersion);
            Assert.Equal(Source("Assets/Extra/small.txt"), package.LoadAssetSync<TextAsset>("Assets/Extra/small").GetAssetObject<TextAsset>()!.Bytes);
            // Assets are read in place, so there is nothing to download.
            Assert.Equal(0, package.CreateResourceDownloader(["base"], 10, 3).TotalDownloadCount);
            Assert.Throws<ArgumentException>(() => PackageManager.SimulateBuild("NoSuchPipeline", PackageHost.PackageName));
        }
        finally
        {
            PackageManager.SimulatedAssetsRoot = null;
        }
    }

    [Fact]
    public void Offline_mode_uses_the_built_in_copy_through_the_decryption_service()
    {
        BuildBuiltinCopy(null);

        // XorDecryption undoes the transform the builder applied to the bundles. Without it the
        // same load fails its CRC check, as a later test shows.
        var init = Init(new OfflineModeParameters { DecryptionServices = new XorDecryption(), BuiltinFolder = Path.Combine(Streaming, "packages") });

        Assert.Equal(OperationStatus.Succeeded, init.Status);
        Assert.Equal("1", init.PackageVersion);
        var package = PackageManager.GetPackage(PackageHost.PackageName);
        var handle = package.LoadAssetSync<TextAsset>("Assets/Base/file00");
        Assert.Equal(Source("Assets/Base/file00.bytes"), handle.GetAssetObject<TextAsset>()!.Bytes);
        Assert.Equal(0, package.CreateResourceDownloader(["base"], 10, 3).TotalDownloadCount);
        Assert.True(File.Exists(Path.Combine(Resources, "BuildinFileManifest.json")));
    }

    [Theory]
    [InlineData("none", true)]
    [InlineData("site", true)]
    [InlineData("other", false)]
    public void The_built_in_copy_ships_with_the_app_so_it_needs_no_key_but_is_verified_with_one(string key, bool accepted)
    {
        BuildBuiltinCopy(null);
        // Set before Init because the signature is checked during initialisation. "none" accepts
        // the copy without a check, "site" is the public half of the key BuildBuiltinCopy signed
        // with, and "other" is a fresh key that cannot match that signature.
        Host.ManifestKey = key switch
        {
            "none" => null,
            "site" => Host.PublicKey,
            _ => Engine.Packages.Manifests.ManifestSignature.CreateKeyPair().PublicKeyPem,
        };

        var init = Init(new OfflineModeParameters { DecryptionServices = new XorDecryption(), BuiltinFolder = Path.Combine(Streaming, "packages") });

        Assert.Equal(accepted ? OperationStatus.Succeeded : OperationStatus.Failed, init.Status);
        Assert.Equal(accepted ? "1" : null, init.PackageVersion);
        if (!accepted)
        {
            Assert.Contains("signature does not verify", init.Error);
        }
    }

    [Fact]
    public void A_bundle_read_without_undoing_its_transform_fails_its_crc_check()
    {
        BuildBuiltinCopy(null);
        // No decryption service is given, which shows only when a bundle is read: the load then
        // returns a failed handle with a null asset and does not throw.
        Init(new OfflineModeParameters { BuiltinFolder = Path.Combine(Streaming, "packages") });
        var package = PackageManager.GetPackage(PackageHost.PackageName);

        var handle = package.LoadAssetSync<TextAsset>("Assets/Base/file00");

        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Null(handle.AssetObject);
        Assert.Contains("does not match its CRC", handle.Error);
    }

    [Fact]
    public void Offline_mode_without_a_built_in_package_fails_with_the_missing_file_named()
    {
        // BuildBuiltinCopy was not called, so the version file is missing. The failure arrives
        // through the operation, not as an exception.
        var init = Init(new OfflineModeParameters { BuiltinFolder = Path.Combine(Streaming, "packages") });

        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("TestPackage.version", init.Error);
        Assert.Null(init.PackageVersion);
    }

    [Fact]
    public void Web_mode_skips_built_in_files_and_fetches_the_others_when_needed_for_this_process_only()
    {
        BuildBuiltinCopy(["base"]);
        var init = Init(new WebModeParameters
        {
            DecryptionServices = new XorDecryption(),
            RemoteServices = new JoinedRemote(Host.PackageUrl, Host.PackageUrl),
            BuiltinFolder = Path.Combine(Streaming, "packages"),
        });
        Assert.Equal("1", init.PackageVersion);
        var package = PackageManager.GetPackage(PackageHost.PackageName);

        Assert.Equal(0, package.CreateResourceDownloader(["base"], 10, 3).TotalDownloadCount);
        // Built-in base files count as present, so adding the extra tag leaves one file to fetch.
        Assert.Equal(1, package.CreateResourceDownloader(["base", "extra"], 10, 3).TotalDownloadCount);
        var big = package.LoadAssetAsync<TextAsset>("Assets/Extra/big");
        Host.Pump(big);
        // Assert.True is used so that a failure prints the operation's own error text.
        Assert.True(big.Status == OperationStatus.Succeeded, big.Error);
        Assert.Equal(Source("Assets/Extra/big.bytes"), big.GetAssetObject<TextAsset>()!.Bytes);
        Assert.DoesNotContain(Host.Site.Faults.RequestedFiles, f => f.Contains("base", StringComparison.Ordinal));

        // The parent of the cache folder belongs to this process alone and must be gone once the
        // game is disposed, so its path is taken beforehand. The separator added to the expected
        // prefix keeps a sibling such as "data2" from passing as "data".
        var processCache = Path.GetDirectoryName(package.CacheFolder)!;
        Assert.StartsWith(Host.Game!.Platform.PersistentDataPath + Path.DirectorySeparatorChar, processCache, StringComparison.Ordinal);
        Host.DisposeGame();
        Assert.False(Directory.Exists(processCache));
    }

    [Fact]
    public void A_sync_load_of_a_bundle_not_held_locally_fails_at_once_by_name_and_the_async_load_fetches_it()
    {
        var package = Host.InitHosted();
        Host.UpdateToRemote(package);
        var manifest = package.ActiveManifest!;
        // An asset entry holds an index into Bundles, and that bundle's FileName is the name the
        // site is asked for.
        var file = manifest.Bundles[manifest.Assets.Single(a => a.AssetPath == "Assets/Base/file03.bytes").BundleIndex].FileName;

        var sync = package.LoadAssetSync<TextAsset>("Assets/Base/file03");

        Assert.Equal(OperationStatus.Failed, sync.Status);
        Assert.Contains($"'{file}'", sync.Error);
        Assert.Contains("not held locally", sync.Error);
        // The failed sync load must not have touched the network. The async load then makes
        // exactly one request, after which the same sync load succeeds from the local copy.
        Assert.Equal(0, Host.Site.Faults.RequestCount(file));

        var async = package.LoadAssetAsync<TextAsset>("Assets/Base/file03");
        Host.Pump(async);
        Assert.True(async.Status == OperationStatus.Succeeded, async.Error);
        Assert.Equal(1, Host.Site.Faults.RequestCount(file));
        Assert.Equal(Source("Assets/Base/file03.bytes"), package.LoadAssetSync<TextAsset>("Assets/Base/file03").GetAssetObject<TextAsset>()!.Bytes);
    }

    /// <summary>
    /// Zero and a negative number stand for the values below one second; the label identifies the
    /// row in a failure message.
    /// </summary>
    public static TheoryData<string, Action<ResourcePackage>> CallsWithTimeout => new()
    {
        { "version request", p => p.RequestPackageVersionAsync(true, 0) },
        { "manifest update", p => p.UpdatePackageManifestAsync("1", true, -1) },
        { "downloader", p => p.CreateResourceDownloader(["base"], 10, 3, 0) },
    };

    [Theory]
    [MemberData(nameof(CallsWithTimeout))]
    public void A_time_out_under_one_second_is_refused_at_the_call(string call, Action<ResourcePackage> start)
    {
        var package = Host.InitHosted();

        // The operation is never pumped: the exception has to come out of the call itself.
        // Record.Exception lets the assertion below report which call went wrong and what it threw
        // instead.
        var refused = Record.Exception(() => start(package));

        Assert.True(refused is ArgumentOutOfRangeException { ParamName: "timeout" }, $"{call}: {refused}");
    }

    [Fact]
    public void Asset_information_names_the_error_for_a_location_the_package_does_not_list()
    {
        var package = Host.InitHosted();
        Host.UpdateToRemote(package);

        var info = package.GetAssetInfo("Assets/Nowhere/thing");
        // An invalid info can still be passed on; like null, it yields a failed handle and no
        // exception.
        var handle = package.LoadAssetSync(info);

        Assert.True(info.IsInvalid);
        Assert.Contains("does not list the location 'Assets/Nowhere/thing'", info.Error);
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Equal(OperationStatus.Failed, package.LoadAssetSync(null).Status);
        // An asset is found by its location and also by its full path with the extension.
        Assert.False(package.GetAssetInfo("Assets/Base/file00").IsInvalid);
        Assert.False(package.GetAssetInfo("Assets/Base/file00.bytes").IsInvalid);
    }

    [Fact]
    public void An_async_load_as_an_unsupported_type_fails_with_the_reason()
    {
        var package = Host.InitHosted();
        Host.UpdateToRemote(package);

        // Uri is a type no asset loads as; the refusal shows up as the handle's status after
        // pumping, not as an exception from this call.
        var handle = package.LoadAssetAsync<Uri>("Assets/Extra/small");
        Host.Pump(handle);

        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains("cannot be loaded as Uri", handle.Error);
    }
}
