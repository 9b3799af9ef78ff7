using Engine.Packages.Cache;
using Engine.Packages.Downloads;
using Engine.Packages.Manifests;
using Engine.Packages.Operations;

namespace Engine.Packages;

// The download cache of the web and hosted modes: checked at the start, and in the hosted mode cleared of what the
// saved, active manifest does not name once its download is complete; the web mode's is a folder of the run's own.
public sealed partial class ResourcePackage
{
    private const string WebCacheFolderName = "web-cache";
    private WebRunFolder? _webRun;

    /// <summary>Makes this run's web-mode cache folder under the data folder, removing those that ended runs left.</summary>
    private string CreateWebRunCache(string persistentDataPath)
    {
        _webRun = WebRunFolder.Create(Path.Combine(persistentDataPath, WebCacheFolderName), PackageManager.Logger.Warning);
        return Path.Combine(_webRun.Path, PackageName);
    }

    /// <summary>
    /// Checks the cached files of the manifest found at the start and fetches a damaged one again (verified as any
    /// download), so that no damaged file is ever loaded: the launch may go straight to loading assets.
    /// </summary>
    /// <exception cref="IOException">A damaged file could not be fetched again; the message names it.</exception>
    private async Task<PackageState> RepairCacheAsync(PackageState state, CancellationToken cancellationToken)
    {
        if (state.Manifest is not { } manifest)
        {
            return state;
        }

        var bundles = Path.Combine(_cacheFolder!, "bundles");
        foreach (var (bundle, found) in CacheCheck.FindDamaged(bundles, manifest.Bundles, cancellationToken))
        {
            var damaged = $"The cached file '{bundle.FileName}' of '{PackageName}' is damaged ({found})";
            PackageManager.Logger.Warning(damaged + "; it is fetched again.");
            File.Delete(PackageFiles.PathInside(bundles, bundle.FileName));
            if (IsBuiltin(bundle))
            {
                continue;
            }

            if (_remote is null)
            {
                throw new IOException($"{damaged} and the package has no remote services to fetch it again.");
            }

            var job = JobFor(bundle);
            var error = await FileFetcher.FetchAsync(job, 2, TimeSpan.FromSeconds(60), PackageManager.Host.Clock, static _ => { }, PackageManager.Logger.Warning, cancellationToken).ConfigureAwait(false);
            if (error is not null)
            {
                throw new IOException($"{damaged} and could not be fetched again: {error}");
            }
        }

        return state;
    }

    /// <summary>Clears the cache of what <paramref name="manifest"/> does not name once a download of it is complete.</summary>
    private void SweepCacheWhenComplete(Downloader downloader, PackageManifest manifest)
    {
        if (downloader.TotalDownloadCount == 0)
        {
            SweepCache(manifest);
            return;
        }

        downloader.Completed += operation =>
        {
            if (operation.Status == OperationStatus.Succeeded)
            {
                SweepCache(manifest);
            }
        };
    }

    private void SweepCache(PackageManifest manifest)
    {
        // A newer manifest made active meanwhile names files this one does not; and while the saved version is another
        // one (a manifest made active without saving it), the next start still needs that version's files.
        if (!ReferenceEquals(_state.Manifest, manifest) || Mode != PlayMode.Hosted || SavedVersion() != manifest.PackageVersion)
        {
            return;
        }

        CacheSweep.Sweep(_cacheFolder!, manifest, PackageManager.Logger.Warning);
    }

    private string? SavedVersion()
    {
        try
        {
            return File.ReadAllText(Path.Combine(_cacheFolder!, PackageFiles.VersionFileName(PackageName))).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
