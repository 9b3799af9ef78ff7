/*
 * Holds a package's state and starts it up in one of its modes. The type of the parameters selects
 * the mode, folders and services, and a work delegate that produces a package state without
 * publishing it. The initialise operation receives that delegate together with the activation
 * callback, which swaps in the new state and drops the loaded bundles; manifest updates pass the
 * same callback. The mode and folders have to be assigned before the work runs, because the
 * loading methods read them from the fields.
 */
using Engine.Packages.Manifests;
using Engine.Packages.Operations;
using Engine.Packages.Parameters;
using Engine.Packages.Services;

namespace Engine.Packages;

/// <summary>
/// A named package: its active manifest, its files (built in, cached or remote) and the assets they hold.
/// </summary>
/// <remarks>Main thread only; made by <see cref="PackageManager.CreatePackage"/>.</remarks>
public sealed partial class ResourcePackage
{
    /// <summary>
    /// Replaced as a whole and never edited in place here, so a reader that copies the reference
    /// once works with one consistent manifest.
    /// </summary>
    private volatile PackageState _state = PackageState.Empty;
    private IDecryptionServices? _decryption;
    private IBuiltinQueryServices? _builtinQuery;
    private IRemoteServices? _remote;
    /// <summary>
    /// Stays null in the simulated mode; the other modes end it with the package name.
    /// </summary>
    private string? _builtinFolder;
    private string? _cacheFolder;
    /// <summary>
    /// Also the guard against a second initialisation. It stays set when the operation fails, so
    /// the same package object cannot be initialised again.
    /// </summary>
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
                // Loading happens inside the delegate, so a missing or wrong manifest throws when
                // the operation runs it, not in this switch.
                work = _ => Task.FromResult(LoadSimulated(simulated.SimulatedManifestPath));
                break;
            case OfflineModeParameters offline:
                Mode = PlayMode.Offline;
                _decryption = offline.DecryptionServices;
                // With no folder given and a package "Main", this is packages/Main under the
                // streaming-assets path.
                _builtinFolder = Path.Combine(offline.BuiltinFolder ?? Path.Combine(platform.StreamingAssetsPath, "packages"), PackageName);
                work = _ => Task.FromResult(LoadBuiltin(required: true));
                break;
            // Matches the hosted parameters too, as they derive from the web ones; the type tests
            // below tell the two apart.
            case WebModeParameters web:
                Mode = web is HostedModeParameters ? PlayMode.Hosted : PlayMode.Web;
                _decryption = web.DecryptionServices;
                _builtinQuery = web.BuiltinQueryServices;
                _remote = web.RemoteServices;
                _builtinFolder = Path.Combine(web.BuiltinFolder ?? Path.Combine(platform.StreamingAssetsPath, "packages"), PackageName);
                // The hosted cache has a fixed path, so a later start finds it again; the web one
                // lies in a folder made for this run, which Unload disposes.
                _cacheFolder = web is HostedModeParameters hosted
                    ? Path.Combine(hosted.CacheFolder ?? Path.Combine(platform.PersistentDataPath, "packages"), PackageName)
                    : CreateWebRunCache(platform.PersistentDataPath);
                // The starting manifest is chosen first and its cached files are checked next, so
                // the state is returned for activation only after damaged files are dealt with.
                work = token => RepairCacheAsync(LoadRemoteModeStart(), token);

                // The version request comes next: the manifest reader is compiled meanwhile.
                ManifestReaderWarmUp.Start(PackageManager.ManifestPublicKeyPem);
                break;
            default:
                throw new ArgumentException($"Unknown parameters {parameters.GetType().Name}.", nameof(parameters));
        }

        // Stored only once the switch has succeeded, so unknown parameters throw without marking
        // the package as initialised.
        _initialization = new InitializeOperation(work, Activate);
        return PackageManager.Start(_initialization);
    }

    internal void Unload()
    {
        // Bundle streams may be open on files in the web run's folder, so they are closed before
        // that folder is disposed.
        DropBundles();
        _webRun?.Dispose();
    }

    private void Activate(PackageState state)
    {
        // The new state is set before the old bundles go, so a lookup made during the drop already
        // sees the new manifest. Bundles are dropped even when the same version is activated
        // again.
        _state = state;
        DropBundles();
    }

    private PackageState LoadSimulated(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            throw new FileNotFoundException($"The simulated manifest '{path}' of '{PackageName}' does not exist.");
        }

        var manifest = ManifestSerializer.Deserialize(File.ReadAllBytes(path), path);
        // This manifest does not pass through ReadManifest, so its identity is checked here: it
        // must name a simulated asset folder and this package. Its version is not compared with
        // anything.
        if (manifest.SimulatedAssetFolder is null || manifest.PackageName != PackageName)
        {
            throw new InvalidDataException($"'{path}' is not a simulated manifest of '{PackageName}'.");
        }

        return new PackageState(manifest);
    }

    /// <summary>
    /// Only a missing version file is excused when the package is not required, giving the empty
    /// state; an invalid version or a refused manifest throws in both cases.
    /// </summary>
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

        // Trimmed because the text becomes part of file names: "1.2" followed by a line break has
        // to give "1.2".
        var version = File.ReadAllText(versionFile).Trim();
        return new PackageState(LoadManifest(_builtinFolder!, version, shippedWithApp: true));
    }

    /// <summary>
    /// Prefers the version saved by an earlier hosted run, then the built-in package, then the
    /// empty state. If version "7" is saved but its cached manifest fails verification,
    /// TryLoadManifest logs a warning and returns null, and the built-in copy is tried.
    /// </summary>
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
}
