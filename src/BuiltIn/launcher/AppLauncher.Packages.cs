/*
 * Carries the boot from the chosen load mode to StartGame through package initialisation, a
 * version check and a manifest update. InitResourcePackage begins the chain, and each later step
 * is started with Forget by the one before, so awaiting the first does not wait for the rest. The
 * steps share their results through GlobalConfig: the local version comes from initialisation, the
 * server version from the version request, and the manifest steps read the latter. An operation
 * that ends without success still leads to StartGame, so the player is not held on the loading
 * screen.
 */
using BuiltIn.Utils;
using AOT.Launch;
using Engine.Packages;
using Engine.Packages.Operations;
using Engine.Packages.Parameters;
using Engine.Tasks;

namespace BuiltIn.Launch;

// The package initialisation and the version and manifest update.
public partial class AppLauncher
{
    /// <summary>Sets up the asset-package manager and starts the package's initialisation for the load mode; null in modes 4 and 5.</summary>
    public InitializeOperation? InitPackage()
    {
        // The manager is initialised before the package is created, and GlobalConfig's wrappers
        // later look the package up by this same name.
        PackageManager.Initialize(new PackageLogger());
        PackageManager.OperationTimeSliceMilliseconds = 30;
        var package = PackageManager.CreatePackage(GlobalConfig.m_PackageName);
        PackageManager.SetDefaultPackage(package);
        var buildPipeline = nameof(BuildPipeline.BuiltinBuildPipeline);
        switch (m_ResourceLoadMode)
        {
            case ResourceLoadMode.PackageSimulate:
                return package.InitializeAsync(new SimulatedModeParameters
                {
                    SimulatedManifestPath = PackageManager.SimulateBuild(buildPipeline, GlobalConfig.m_PackageName),
                });
            case ResourceLoadMode.PackageOffline:
                return package.InitializeAsync(new OfflineModeParameters { DecryptionServices = new FileStreamDecryption() });
            // m_ResourceUrl is empty until GlobalConfig's configuration is applied, so that must
            // happen before the web and host modes get here.
            case ResourceLoadMode.PackageWeb:
                return package.InitializeAsync(new WebModeParameters
                {
                    DecryptionServices = new FileStreamDecryption(),
                    BuiltinQueryServices = new GameQueryServices(),
                    RemoteServices = new RemoteServices(GlobalConfig.m_ResourceUrl, GlobalConfig.m_ResourceUrl),
                });
            case ResourceLoadMode.PackageHost:
                return package.InitializeAsync(new HostedModeParameters
                {
                    DecryptionServices = new FileStreamDecryption(),
                    BuiltinQueryServices = new GameQueryServices(),
                    RemoteServices = new RemoteServices(GlobalConfig.m_ResourceUrl, GlobalConfig.m_ResourceUrl),
                });
            default:
                return null;
        }
    }

    private async Task InitResourcePackage()
    {
        // Compares by enum order: modes above PackageHost get null from InitPackage, and leaving
        // here is what makes the null-forgiving call below hold.
        if (m_ResourceLoadMode > ResourceLoadMode.PackageHost)
        {
            StartGame();
            return;
        }

        UpdateStateTips(LocalLanInstance.GetTextDesc(3), 0);
        mLauncherState = LauncherState.Init_package;
        var operation = InitPackage()!;
        await GameTask.WaitFor(operation);
        // Stored before the status check, so the trace and the comparisons below use the
        // operation's version, not the initial 1.0.0.
        GlobalConfig.m_LocalVersion = operation.PackageVersion;
        UserLaunchTrace.Ins.UploadLocalVersion(GlobalConfig.m_LocalVersion);
        if (operation.Status != OperationStatus.Succeeded
            || m_ResourceLoadMode is not (ResourceLoadMode.PackageWeb or ResourceLoadMode.PackageHost))
        {
            StartGame();
            return;
        }

        var info = GlobalConfig.mServerVersioninfo;
        if (info is null)
        {
            StartGame();
            return;
        }

        var latest = info.LatestGameVersion;
        // Any difference counts, even a lower server version. With local and latest at 1.0.3 but a
        // stored 1.0.2, the check still runs.
        if (!string.Equals(latest, GlobalConfig.m_LocalVersion, StringComparison.Ordinal)
            || GlobalConfig.m_VerifyResource
            || !string.Equals(GlobalConfig.m_LocalStoreVersion, latest, StringComparison.Ordinal))
        {
            GetStaticVersion().Forget();
            return;
        }

        // Versions agree here, so the stored flag decides between starting at once and first
        // refreshing the manifest without a download.
        if (MGameStoreMgr.GetStoreBool(GlobalConfig.tagsResHasDownloadKey))
        {
            StartGame();
        }
        else
        {
            UpdateManifestOnly().Forget();
        }
    }

    private async Task GetStaticVersion()
    {
        UpdateStateTips(LocalLanInstance.GetTextDesc(3), 0);
        UserLaunchTrace.Ins.OnStartUpdateManifest();
        var request = GlobalConfig.UpdatePackageVersionAsync(true, 60);
        await GameTask.WaitFor(request);
        if (request.Status == OperationStatus.Succeeded)
        {
            var version = request.PackageVersion;
            GlobalConfig.m_ServerVersion = version;
            // Repeats the test against the version the package request returned, which can differ
            // from the configured latest one.
            if (!string.Equals(GlobalConfig.m_LocalVersion, version, StringComparison.Ordinal)
                || GlobalConfig.m_VerifyResource
                || !string.Equals(GlobalConfig.m_LocalStoreVersion, version, StringComparison.Ordinal))
            {
                UpdateManifest().Forget();
            }
            else
            {
                // Closes the trace opened above, because UpdateManifest, which closes it on the
                // other branch, does not run.
                UserLaunchTrace.Ins.OnEndUpdateManifest();
                StartGame();
            }

            return;
        }

        Host.Log.Info("GetStaticVersion error");
        Host.Log.Info(request.Error ?? string.Empty);
        StartGame();
    }

    private async Task UpdateManifest()
    {
        mLauncherState = LauncherState.Update_Manifest;
        // Relies on GetStaticVersion having stored the server version just before.
        var update = GlobalConfig.UpdatePackageManifestAsync(GlobalConfig.m_ServerVersion!, true, 60);
        await GameTask.WaitFor(update);
        UserLaunchTrace.Ins.OnEndUpdateManifest();
        if (update.Status == OperationStatus.Succeeded)
        {
            UpdateStateTips(LocalLanInstance.GetTextDesc(4), 0);
            // Control passes to the downloader step, so StartGame is not called here.
            CreateDownloader().Forget();
            return;
        }

        Host.Log.Info("UpdateManifest error" + update.Error);
        StartGame();
    }

    /// <summary>
    /// Quiet variant of GetStaticVersion: no tips, no trace and no version comparison.
    /// </summary>
    private async Task UpdateManifestOnly()
    {
        var request = GlobalConfig.UpdatePackageVersionAsync(true, 60);
        await GameTask.WaitFor(request);
        if (request.Status == OperationStatus.Succeeded)
        {
            GlobalConfig.m_ServerVersion = request.PackageVersion;
            UpdateManifest2().Forget();
        }
        else
        {
            StartGame();
        }
    }

    private async Task UpdateManifest2()
    {
        var update = GlobalConfig.UpdatePackageManifestAsync(GlobalConfig.m_ServerVersion!, true, 60);
        await GameTask.WaitFor(update);
        // Starts the game whatever the update's status, since no download depends on it here.
        StartGame();
    }
}
