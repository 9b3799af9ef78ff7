using System.Text;
using Engine.Packages.Assets;
using Engine.Packages.Bundles;
using Engine.Packages.Downloads;
using Engine.Packages.Manifests;
using Engine.Packages.Operations;
using Engine.Packages.Parameters;
using Engine.Packages.Services;

namespace Engine.Packages;

/// <summary>
/// A named package: its active manifest, its files (built in, cached or remote) and the assets they hold.
/// </summary>
/// <remarks>Main thread only; made by <see cref="PackageManager.CreatePackage"/>.</remarks>
public sealed class ResourcePackage
{
    private const uint PlainReadBufferSize = 64 * 1024;
    private readonly Dictionary<string, (Bundle Bundle, Stream? Stream)> _bundles = new(StringComparer.Ordinal);
    private readonly Lock _bundleGate = new();
    private volatile PackageState _state = PackageState.Empty;
    private IDecryptionServices? _decryption;
    private IBuiltinQueryServices? _builtinQuery;
    private IRemoteServices? _remote;
    private string? _builtinFolder;
    private string? _cacheFolder;
    private InitializeOperation? _initialization;

    internal ResourcePackage(string packageName) => PackageName = packageName;

    /// <summary>The package's name.</summary>
    public string PackageName { get; }

    /// <summary>The mode the package was initialised in; <see cref="PlayMode.None"/> before.</summary>
    public PlayMode Mode { get; private set; }

    /// <summary>Whether the package's initialisation succeeded.</summary>
    public bool IsInitialized => _initialization?.Status == OperationStatus.Succeeded;

    /// <summary>The folder where this package keeps downloaded files, or null in the simulated and offline modes.</summary>
    public string? CacheFolder => _cacheFolder;

    /// <summary>The active manifest's version, or null when the package has no manifest yet.</summary>
    public string? GetPackageVersion() => _state.Manifest?.PackageVersion;

    /// <summary>The active manifest, or null.</summary>
    public PackageManifest? ActiveManifest => _state.Manifest;

    /// <summary>Starts the package's initialisation in the mode of <paramref name="parameters"/>.</summary>
    /// <exception cref="InvalidOperationException">The package was initialised before.</exception>
    public InitializeOperation InitializeAsync(InitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (_initialization is not null)
        {
            throw new InvalidOperationException($"The package '{PackageName}' is already initialised.");
        }

        var platform = PackageManager.Host.Platform;
        Func<CancellationToken, Task<PackageState>> work;
        switch (parameters)
        {
            case SimulatedModeParameters simulated:
                Mode = PlayMode.Simulated;
                work = _ => Task.FromResult(LoadSimulated(simulated.SimulatedManifestPath));
                break;
            case OfflineModeParameters offline:
                Mode = PlayMode.Offline;
                _decryption = offline.DecryptionServices;
                _builtinFolder = Path.Combine(offline.BuiltinFolder ?? Path.Combine(platform.StreamingAssetsPath, "packages"), PackageName);
                work = _ => Task.FromResult(LoadBuiltin(required: true));
                break;
            case WebModeParameters web:
                Mode = web is HostedModeParameters ? PlayMode.Hosted : PlayMode.Web;
                _decryption = web.DecryptionServices;
                _builtinQuery = web.BuiltinQueryServices;
                _remote = web.RemoteServices;
                _builtinFolder = Path.Combine(web.BuiltinFolder ?? Path.Combine(platform.StreamingAssetsPath, "packages"), PackageName);
                _cacheFolder = web is HostedModeParameters hosted
                    ? Path.Combine(hosted.CacheFolder ?? Path.Combine(platform.PersistentDataPath, "packages"), PackageName)
                    : Path.Combine(Path.GetTempPath(), $"tidewell-web-{Environment.ProcessId}-{Guid.NewGuid():N}", PackageName);
                work = _ => Task.FromResult(LoadRemoteModeStart());
                break;
            default:
                throw new ArgumentException($"Unknown parameters {parameters.GetType().Name}.", nameof(parameters));
        }

        _initialization = new InitializeOperation(work, Activate);
        return PackageManager.Start(_initialization);
    }

    /// <summary>
    /// Asks the remote host for the package's current version (its version file), with the current time appended to
    /// the URL when <paramref name="appendTimeTicks"/> so no cache answers; fails after <paramref name="timeout"/> seconds.
    /// </summary>
    public VersionRequestOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        var remote = _remote;
        var clock = PackageManager.Host.Clock;
        var name = PackageFiles.VersionFileName(PackageName);
        return PackageManager.Start(new VersionRequestOperation(async token =>
        {
            RequireRemote(remote);
            var suffix = appendTimeTicks ? "?" + clock.GetUtcNow().UtcTicks : string.Empty;
            var bytes = await PackageHttp.GetWithFallbackAsync(remote!.GetRemoteMainUrl(name) + suffix, remote.GetRemoteFallbackUrl(name) + suffix, Seconds(timeout), clock, token).ConfigureAwait(false);
            var version = Encoding.UTF8.GetString(bytes).Trim();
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
    public ManifestUpdateOperation UpdatePackageManifestAsync(string packageVersion, bool autoSaveVersion = true, int timeout = 60)
    {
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
                var signature = await PackageHttp.GetWithFallbackAsync(remote!.GetRemoteMainUrl(signatureName), remote.GetRemoteFallbackUrl(signatureName), Seconds(timeout), clock, token).ConfigureAwait(false);
                var bytes = await PackageHttp.GetWithFallbackAsync(remote.GetRemoteMainUrl(manifestName), remote.GetRemoteFallbackUrl(manifestName), Seconds(timeout), clock, token).ConfigureAwait(false);
                manifest = ReadManifest(bytes, signature, manifestName, packageVersion, shippedWithApp: false);
                Directory.CreateDirectory(manifests);
                AtomicFile.WriteAllBytes(Path.Combine(manifests, signatureName), signature);
                AtomicFile.WriteAllBytes(Path.Combine(manifests, manifestName), bytes);
            }

            if (autoSaveVersion)
            {
                AtomicFile.WriteAllBytes(Path.Combine(cache!, PackageFiles.VersionFileName(PackageName)), Encoding.UTF8.GetBytes(packageVersion));
            }

            return new PackageState(manifest);
        }, Activate));
    }

    /// <summary>
    /// A downloader of the active manifest's files that carry one of <paramref name="tags"/> and are held neither in
    /// the cache nor in the app; it is created, not started. In the simulated and offline modes it has no file.
    /// </summary>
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
        return new Downloader(jobs, downloadingMaxNumber, failedTryAgain, timeout, PackageManager.Host.Clock, logger.Warning);
    }

    /// <summary>What the package knows of <paramref name="location"/> (a location or a full asset path).</summary>
    public AssetInfo GetAssetInfo(string location, Type? assetType = null)
    {
        var state = _state;
        var index = string.IsNullOrEmpty(location) ? -1 : state.Find(location);
        if (index < 0)
        {
            var why = state.Manifest is null
                ? $"The package '{PackageName}' has no active manifest."
                : $"The package '{PackageName}' does not list the location '{location}'.";
            return new AssetInfo(PackageName, location ?? string.Empty, null, assetType, why, -1);
        }

        return new AssetInfo(PackageName, location, state.Manifest!.Assets[index].AssetPath, assetType, null, index);
    }

    /// <summary>Whether the package lists <paramref name="location"/>.</summary>
    public bool CheckLocationValid(string location) => !GetAssetInfo(location).IsInvalid;

    /// <summary>Loads the asset at <paramref name="location"/> now, as <typeparamref name="T"/>.</summary>
    public AssetHandle LoadAssetSync<T>(string location)
        where T : class => LoadAssetSync(GetAssetInfo(location, typeof(T)));

    /// <summary>Loads the asset at <paramref name="location"/> now, as <paramref name="assetType"/> (null: its own kind).</summary>
    public AssetHandle LoadAssetSync(string location, Type? assetType) => LoadAssetSync(GetAssetInfo(location, assetType));

    /// <summary>Loads the asset that <paramref name="assetInfo"/> describes now; a null or invalid one gives a failed handle.</summary>
    public AssetHandle LoadAssetSync(AssetInfo? assetInfo)
    {
        var handle = new AssetHandle(assetInfo);
        if (assetInfo is null || assetInfo.IsInvalid)
        {
            handle.CompleteNow(null, assetInfo?.Error ?? "No asset information was given.");
            return handle;
        }

        try
        {
            handle.CompleteNow(LoadCore(_state, assetInfo, allowDownload: true), null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or KeyNotFoundException or UnauthorizedAccessException or HttpRequestException)
        {
            PackageManager.Logger.Error(e.Message);
            handle.CompleteNow(null, e.Message);
        }

        return handle;
    }

    /// <summary>Starts loading the asset at <paramref name="location"/> as <typeparamref name="T"/>.</summary>
    public AssetHandle LoadAssetAsync<T>(string location, uint priority = 0)
        where T : class => LoadAssetAsync(GetAssetInfo(location, typeof(T)), priority);

    /// <summary>Starts loading the asset at <paramref name="location"/> as <paramref name="assetType"/>; the priority is accepted, loads run in the order asked.</summary>
    public AssetHandle LoadAssetAsync(string location, Type? assetType, uint priority = 0) => LoadAssetAsync(GetAssetInfo(location, assetType), priority);

    /// <summary>Starts loading the asset that <paramref name="assetInfo"/> describes; a null or invalid one gives a failed handle.</summary>
    public AssetHandle LoadAssetAsync(AssetInfo? assetInfo, uint priority = 0)
    {
        _ = priority;
        if (assetInfo is null || assetInfo.IsInvalid)
        {
            var failed = new AssetHandle(assetInfo);
            failed.CompleteNow(null, assetInfo?.Error ?? "No asset information was given.");
            return failed;
        }

        var state = _state;
        return PackageManager.Start(new AssetHandle(assetInfo, _ => Task.Run(() => LoadCoreAsync(state, assetInfo))));
    }

    internal void Unload()
    {
        DropBundles();
        if (Mode == PlayMode.Web && _cacheFolder is not null)
        {
            try
            {
                Directory.Delete(Path.GetDirectoryName(_cacheFolder)!, recursive: true);
            }
            catch (IOException)
            {
                // A file still open elsewhere keeps the process cache; the temporary folder is the system's to clear.
            }
        }
    }

    private void Activate(PackageState state)
    {
        _state = state;
        DropBundles();
    }

    /// <summary>Unloads every loaded bundle and closes its stream.</summary>
    private void DropBundles()
    {
        lock (_bundleGate)
        {
            foreach (var (bundle, stream) in _bundles.Values)
            {
                bundle.Dispose();
                stream?.Dispose();
            }

            _bundles.Clear();
        }
    }

    private PackageState LoadSimulated(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            throw new FileNotFoundException($"The simulated manifest '{path}' of '{PackageName}' does not exist.");
        }

        var manifest = ManifestSerializer.Deserialize(File.ReadAllBytes(path), path);
        if (manifest.SimulatedAssetFolder is null || manifest.PackageName != PackageName)
        {
            throw new InvalidDataException($"'{path}' is not a simulated manifest of '{PackageName}'.");
        }

        return new PackageState(manifest);
    }

    private PackageState LoadBuiltin(bool required)
    {
        var versionFile = Path.Combine(_builtinFolder!, PackageFiles.VersionFileName(PackageName));
        if (!File.Exists(versionFile))
        {
            if (required)
            {
                throw new FileNotFoundException($"The built-in package '{PackageName}' has no version file '{versionFile}'.");
            }

            return PackageState.Empty;
        }

        var version = File.ReadAllText(versionFile).Trim();
        return new PackageState(LoadManifest(_builtinFolder!, version, shippedWithApp: true));
    }

    private PackageState LoadRemoteModeStart()
    {
        var saved = Path.Combine(_cacheFolder!, PackageFiles.VersionFileName(PackageName));
        if (Mode == PlayMode.Hosted && File.Exists(saved))
        {
            var manifest = TryLoadManifest(Path.Combine(_cacheFolder!, "manifests"), File.ReadAllText(saved).Trim());
            if (manifest is not null)
            {
                return new PackageState(manifest);
            }
        }

        return LoadBuiltin(required: false);
    }

    /// <summary>A manifest cached from the remote host, or null (with a warning) when it cannot be used.</summary>
    private PackageManifest? TryLoadManifest(string folder, string version)
    {
        try
        {
            return LoadManifest(folder, version, shippedWithApp: false);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            PackageManager.Logger.Warning($"The cached manifest of '{PackageName}' {version} is not used: {e.Message}");
            return null;
        }
    }

    private PackageManifest LoadManifest(string folder, string version, bool shippedWithApp)
    {
        if (!PackageFiles.IsSafeName(version))
        {
            throw new InvalidDataException($"The saved version '{version}' of '{PackageName}' is not valid.");
        }

        var manifestName = PackageFiles.ManifestFileName(PackageName, version);
        var bytes = File.ReadAllBytes(PackageFiles.PathInside(folder, manifestName));
        var signaturePath = PackageFiles.PathInside(folder, PackageFiles.SignatureFileName(PackageName, version));
        var signature = File.Exists(signaturePath) ? File.ReadAllBytes(signaturePath) : [];
        return ReadManifest(bytes, signature, Path.Combine(folder, manifestName), version, shippedWithApp);
    }

    /// <summary>
    /// Verifies and reads a manifest. One that came from the remote host (fetched now or cached before) is refused
    /// without a key: the hot-update code comes from its files. The app's own built-in copy is as trusted as the app,
    /// so it is read without a key, and still verified when one is set.
    /// </summary>
    private PackageManifest ReadManifest(byte[] bytes, byte[] signature, string source, string version, bool shippedWithApp)
    {
        var key = shippedWithApp ? PackageManager.ManifestPublicKeyPem : RequirePublicKey(source);
        if (key is not null && !ManifestSignature.Verify(bytes, signature, key))
        {
            throw new InvalidDataException($"The manifest '{source}' is refused: its signature does not verify with the package public key.");
        }

        var manifest = ManifestSerializer.Deserialize(bytes, source);
        if (manifest.PackageName != PackageName || manifest.PackageVersion != version || manifest.SimulatedAssetFolder is not null)
        {
            throw new InvalidDataException($"The manifest '{source}' is for '{manifest.PackageName}' {manifest.PackageVersion}, not '{PackageName}' {version}.");
        }

        return manifest;
    }

    private FetchJob JobFor(ManifestBundle bundle)
    {
        var bundles = Path.Combine(_cacheFolder!, "bundles");
        return new FetchJob(
            bundle.FileName,
            bundle.FileSize,
            bundle.FileCrc,
            bundle.FileHash,
            PackageFiles.PathInside(bundles, bundle.FileName),
            PackageFiles.PathInside(Path.Combine(_cacheFolder!, "partial"), bundle.FileName + ".part"),
            _remote!.GetRemoteMainUrl(bundle.FileName),
            _remote.GetRemoteFallbackUrl(bundle.FileName));
    }

    private bool IsBuiltin(ManifestBundle bundle)
    {
        if (_builtinQuery is not null)
        {
            return _builtinQuery.Query(PackageName, bundle.FileName, bundle.FileCrc);
        }

        return _builtinFolder is not null && FileFetcher.IsHeld(PackageFiles.PathInside(_builtinFolder, bundle.FileName), bundle.FileSize);
    }

    private static string RequirePublicKey(string source) => PackageManager.ManifestPublicKeyPem
        ?? throw new InvalidDataException($"The manifest '{source}' is refused: no package public key is set (the PackagePublicKeyPem setting), so its signature cannot be checked.");

    private static void RequireRemote(IRemoteServices? remote)
    {
        if (remote is null)
        {
            throw new InvalidOperationException("The package has no remote services: initialise it in the web or hosted mode.");
        }
    }

    private static TimeSpan Seconds(int seconds) => TimeSpan.FromSeconds(Math.Max(1, seconds));

    private object LoadCore(PackageState state, AssetInfo info, bool allowDownload)
    {
        var manifest = state.Manifest ?? throw new InvalidOperationException($"The package '{PackageName}' has no active manifest.");
        var asset = manifest.Assets[info.AssetIndex];
        byte[] bytes;
        if (manifest.SimulatedAssetFolder is { } folder)
        {
            bytes = File.ReadAllBytes(SimulatedPath(folder, asset.AssetPath));
        }
        else
        {
            var bundle = manifest.Bundles[asset.BundleIndex];
            var path = ResolveBundleFile(bundle, allowDownload);
            bytes = GetBundle(bundle, path).LoadBytes(asset.AssetPath);
        }

        return Convert(asset.AssetPath, bytes, info.AssetType);
    }

    private async Task<object?> LoadCoreAsync(PackageState state, AssetInfo info)
    {
        var manifest = state.Manifest ?? throw new InvalidOperationException($"The package '{PackageName}' has no active manifest.");
        var asset = manifest.Assets[info.AssetIndex];
        if (manifest.SimulatedAssetFolder is { } folder)
        {
            var data = await File.ReadAllBytesAsync(SimulatedPath(folder, asset.AssetPath)).ConfigureAwait(false);
            return Convert(asset.AssetPath, data, info.AssetType);
        }

        var bundle = manifest.Bundles[asset.BundleIndex];
        var path = await ResolveBundleFileAsync(bundle).ConfigureAwait(false);
        var loaded = await GetBundleAsync(bundle, path).ConfigureAwait(false);
        return Convert(asset.AssetPath, loaded.LoadBytes(asset.AssetPath), info.AssetType);
    }

    private static string SimulatedPath(string folder, string assetPath)
    {
        var full = Path.GetFullPath(Path.Combine(folder, assetPath));
        if (!full.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"The asset path '{assetPath}' leaves the asset folder '{folder}'.");
        }

        return full;
    }

    private string ResolveBundleFile(ManifestBundle bundle, bool allowDownload)
    {
        if (TryResolveLocalFile(bundle, out var path))
        {
            return path;
        }

        if (!allowDownload)
        {
            throw new IOException($"The file '{bundle.FileName}' is not downloaded.");
        }

        // A synchronous load of a file that is neither cached nor built in fetches it now; the frame waits for it.
        return Task.Run(() => ResolveBundleFileAsync(bundle)).GetAwaiter().GetResult();
    }

    private async Task<string> ResolveBundleFileAsync(ManifestBundle bundle)
    {
        if (TryResolveLocalFile(bundle, out var path))
        {
            return path;
        }

        var job = JobFor(bundle);
        var error = await FileFetcher.FetchAsync(job, 2, TimeSpan.FromSeconds(60), PackageManager.Host.Clock, static _ => { }, null, CancellationToken.None).ConfigureAwait(false);
        return error is null ? job.FinalPath : throw new IOException(error);
    }

    /// <summary>Finds a bundle's file without the network: built in (offline), already in the cache, or shipped with the app.</summary>
    private bool TryResolveLocalFile(ManifestBundle bundle, out string path)
    {
        if (Mode == PlayMode.Offline)
        {
            path = PackageFiles.PathInside(_builtinFolder!, bundle.FileName);
            return true;
        }

        var job = JobFor(bundle);
        if (FileFetcher.IsHeld(job.FinalPath, bundle.FileSize))
        {
            path = job.FinalPath;
            return true;
        }

        if (IsBuiltin(bundle))
        {
            path = PackageFiles.PathInside(_builtinFolder!, bundle.FileName);
            return true;
        }

        path = string.Empty;
        return false;
    }

    private Bundle GetBundle(ManifestBundle bundle, string path)
    {
        if (FindLoaded(bundle) is { } kept)
        {
            return kept;
        }

        Stream? stream;
        var loaded = _decryption is not null
            ? _decryption.LoadBundle(new BundleFileInfo(bundle.BundleName, path, bundle.ContentCrc), out stream)
            : LoadPlain(bundle, path, out stream);
        return Keep(bundle, loaded, stream);
    }

    private async Task<Bundle> GetBundleAsync(ManifestBundle bundle, string path)
    {
        if (FindLoaded(bundle) is { } kept)
        {
            return kept;
        }

        Stream? stream;
        Bundle? loaded;
        if (_decryption is not null)
        {
            var request = _decryption.LoadBundleAsync(new BundleFileInfo(bundle.BundleName, path, bundle.ContentCrc), out stream);
            loaded = await request.Task.ConfigureAwait(false);
        }
        else
        {
            loaded = LoadPlain(bundle, path, out stream);
        }

        return Keep(bundle, loaded, stream);
    }

    private Bundle? FindLoaded(ManifestBundle bundle)
    {
        lock (_bundleGate)
        {
            return _bundles.TryGetValue(bundle.FileName, out var entry) ? entry.Bundle : null;
        }
    }

    /// <summary>Loads an untransformed bundle file; the stream stays open while the bundle is loaded.</summary>
    private static Bundle? LoadPlain(ManifestBundle bundle, string path, out Stream stream)
    {
        stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Bundle.LoadFromStream(stream, bundle.ContentCrc, PlainReadBufferSize);
    }

    private Bundle Keep(ManifestBundle bundle, Bundle? loaded, Stream? stream)
    {
        if (loaded is null)
        {
            stream?.Dispose();
            throw new InvalidDataException($"The bundle '{bundle.BundleName}' ('{bundle.FileName}') does not match its CRC or is not a bundle.");
        }

        lock (_bundleGate)
        {
            if (_bundles.TryGetValue(bundle.FileName, out var existing))
            {
                loaded.Dispose();
                stream?.Dispose();
                return existing.Bundle;
            }

            _bundles.Add(bundle.FileName, (loaded, stream));
            return loaded;
        }
    }

    private static object Convert(string assetPath, byte[] bytes, Type? type)
    {
        if (type is null || type == typeof(object) || type == typeof(TextAsset))
        {
            return new TextAsset(assetPath, bytes);
        }

        if (type == typeof(byte[]))
        {
            return bytes;
        }

        if (type == typeof(string))
        {
            return Encoding.UTF8.GetString(bytes);
        }

        throw new InvalidOperationException($"The asset '{assetPath}' cannot be loaded as {type.Name}: package assets load as TextAsset, byte[] or string.");
    }
}
