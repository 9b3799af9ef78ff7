using System.Text;
using Engine.Net;
using Engine.Packages.Downloads;
using Engine.Packages.Manifests;
using Engine.Packages.Operations;
using Engine.Packages.Services;
using Engine.Storage;

namespace Engine.Packages;

// The remote host: version requests, manifest updates and the downloader of missing files.
public sealed partial class ResourcePackage
{
    /// <summary>
    /// Asks the remote host for the package's current version (its version file), with the current time appended to
    /// the URL when <paramref name="appendTimeTicks"/> so no cache answers; fails after <paramref name="timeout"/> seconds.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="timeout"/> is under 1 s.</exception>
    public VersionRequestOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(timeout, 1);
        var remote = _remote;
        var clock = PackageManager.Host.Clock;
        var name = PackageFiles.VersionFileName(PackageName);
        return PackageManager.Start(new VersionRequestOperation(async token =>
        {
            RequireRemote(remote);
            var suffix = appendTimeTicks ? "?" + clock.GetUtcNow().UtcTicks : string.Empty;
            var bytes = await PackageHttp.GetWithFallbackAsync(remote!.GetRemoteMainUrl(name) + suffix, remote.GetRemoteFallbackUrl(name) + suffix, PackageHttp.VersionFileMaxBytes, TimeSpan.FromSeconds(timeout), clock, token).ConfigureAwait(false);
            var version = HttpBodies.DecodeText(bytes).Trim();
            if (!PackageFiles.IsSafeName(version))
            {
                throw new InvalidDataException($"The version file '{name}' of '{PackageName}' holds no valid version.");
            }

            return version;
        }));
    }

    /// <summary>
    /// Fetches the manifest of <paramref name="packageVersion"/>, verifies its signature and content and makes it the
    /// active manifest; with <paramref name="autoSaveVersion"/> the version is kept for the next initialisation.
    /// Fails after <paramref name="timeout"/> seconds.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="timeout"/> is under 1 s.</exception>
    public ManifestUpdateOperation UpdatePackageManifestAsync(string packageVersion, bool autoSaveVersion = true, int timeout = 60)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(timeout, 1);
        var remote = _remote;
        var clock = PackageManager.Host.Clock;
        var cache = _cacheFolder;
        return PackageManager.Start(new ManifestUpdateOperation(packageVersion, async token =>
        {
            RequireRemote(remote);
            if (!PackageFiles.IsSafeName(packageVersion))
            {
                throw new InvalidDataException($"'{packageVersion}' is not a valid version of '{PackageName}'.");
            }

            var manifestName = PackageFiles.ManifestFileName(PackageName, packageVersion);
            RequirePublicKey(manifestName);
            var signatureName = PackageFiles.SignatureFileName(PackageName, packageVersion);
            var manifests = Path.Combine(cache!, "manifests");
            PackageManifest? manifest = null;
            if (File.Exists(Path.Combine(manifests, manifestName)))
            {
                manifest = TryLoadManifest(manifests, packageVersion);
            }

            if (manifest is null)
            {
                // Neither needs the other, so both are asked for at once; nothing is kept before the signature verifies.
                var (signature, bytes) = await PackageHttp.GetBothWithFallbackAsync(
                    (remote!.GetRemoteMainUrl(signatureName), remote.GetRemoteFallbackUrl(signatureName), PackageHttp.SignatureMaxBytes),
                    (remote.GetRemoteMainUrl(manifestName), remote.GetRemoteFallbackUrl(manifestName), PackageHttp.ManifestMaxBytes),
                    TimeSpan.FromSeconds(timeout),
                    clock,
                    token).ConfigureAwait(false);
                manifest = ReadManifest(bytes, signature, manifestName, packageVersion, shippedWithApp: false);
                Directory.CreateDirectory(manifests);

                // Each write waits for the disk; the two wait together.
                await Task.WhenAll(
                    Task.Run(() => DurableFile.Replace(Path.Combine(manifests, signatureName), signature, flushFolder: false), CancellationToken.None),
                    Task.Run(() => DurableFile.Replace(Path.Combine(manifests, manifestName), bytes, flushFolder: false), CancellationToken.None)).ConfigureAwait(false);
            }

            if (autoSaveVersion)
            {
                DurableFile.Replace(Path.Combine(cache!, PackageFiles.VersionFileName(PackageName)), Encoding.UTF8.GetBytes(packageVersion), flushFolder: false);
            }

            return new PackageState(manifest);
        }, Activate));
    }

    /// <summary>
    /// A downloader of the active manifest's files that carry one of <paramref name="tags"/> and are held neither in
    /// the cache nor in the app; it is created, not started. In the simulated and offline modes it has no file. In the
    /// hosted mode, once it has nothing left to fetch (at once when it has no file), the cache drops what the saved,
    /// active manifest does not name.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Fewer than one parallel file, negative retries, or <paramref name="timeout"/> under 1 s.</exception>
    public Downloader CreateResourceDownloader(IEnumerable<string> tags, int downloadingMaxNumber, int failedTryAgain, int timeout = 60)
    {
        ArgumentNullException.ThrowIfNull(tags);
        ArgumentOutOfRangeException.ThrowIfLessThan(downloadingMaxNumber, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(failedTryAgain);
        ArgumentOutOfRangeException.ThrowIfLessThan(timeout, 1);
        var wanted = tags.ToHashSet(StringComparer.Ordinal);
        var jobs = new List<FetchJob>();
        var manifest = _state.Manifest;
        if (manifest is not null && Mode is PlayMode.Web or PlayMode.Hosted)
        {
            foreach (var bundle in manifest.Bundles.Where(b => b.Tags.Any(wanted.Contains)))
            {
                var job = JobFor(bundle);
                if (!FileFetcher.IsHeld(job.FinalPath, bundle.FileSize) && !IsBuiltin(bundle))
                {
                    jobs.Add(job);
                }
            }
        }

        var logger = PackageManager.Logger;
        var downloader = new Downloader(jobs, downloadingMaxNumber, failedTryAgain, timeout, PackageManager.Host.Clock, logger.Warning);
        if (manifest is not null && Mode == PlayMode.Hosted)
        {
            SweepCacheWhenComplete(downloader, manifest);
        }

        return downloader;
    }

    private static void RequireRemote(IRemoteServices? remote)
    {
        if (remote is null)
        {
            throw new InvalidOperationException("The package has no remote services: initialise it in the web or hosted mode.");
        }
    }
}
