using System.Diagnostics;
using Engine.Packages.Manifests;
using Engine.Packages.Operations;
using Engine.Packages.Services;
using Engine.Storage;

namespace Engine.Packages;

/// <summary>The build pipelines the manager knows; the simulated build takes the name of one.</summary>
public enum BuildPipeline
{
    /// <summary>The built-in pipeline: bundles of the asset folder by the tag rules.</summary>
    BuiltinBuildPipeline,
}

/// <summary>
/// The asset-package manager: named packages with versioned manifests in simulated, offline, web and hosted modes.
/// Initialise it once with a logger; its operations then advance in the engine's early per-frame update, within the
/// per-frame time slice.
/// </summary>
/// <remarks>
/// <para>
/// Main thread only, except <see cref="ManifestPublicKeyPem"/>, which is read on the thread pool. Downloads and file
/// reads run on the thread pool; their callbacks and completions are delivered on the main thread, inside the slice.
/// </para>
/// <para>
/// Static on purpose: the launcher reaches the one manager of the process without a handle, and the manager belongs
/// to one engine at a time, the one it was initialised on. Start-up code alone sets <see cref="ManifestPublicKeyPem"/>,
/// <see cref="SimulatedAssetsRoot"/> and <see cref="OperationTimeSliceMilliseconds"/>, before the first package;
/// everything else is the main thread's. Tests that use the manager therefore run one at a time in their process (a
/// collection without parallelisation, or none in the assembly), call <see cref="Destroy"/> when done, and put back
/// the key and the simulated-assets root, which <see cref="Destroy"/> leaves as they are.
/// </para>
/// </remarks>
public static class PackageManager
{
    private static readonly Dictionary<string, ResourcePackage> s_packages = new(StringComparer.Ordinal);
    private static readonly List<PackageOperation> s_operations = [];
    private static readonly Stopwatch s_slice = new();
    private static GameHost? s_host;
    private static IPackageLogger? s_logger;
    private static ResourcePackage? s_default;
    private static long s_sliceMilliseconds = 30;
    private static int s_nextOperation;
    private static volatile string? s_publicKeyPem;

    /// <summary>Whether <see cref="Initialize"/> has run (and <see cref="Destroy"/> has not).</summary>
    public static bool IsInitialized => s_host is not null;

    /// <summary>How long the manager's operations may run in one frame, in milliseconds (default 30).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is below 1.</exception>
    public static long OperationTimeSliceMilliseconds
    {
        get => s_sliceMilliseconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            s_sliceMilliseconds = value;
        }
    }

    /// <summary>
    /// The signing public key (SubjectPublicKeyInfo PEM, ECDSA P-256) that every built package's manifest must verify
    /// with before it becomes active. While it is null, every manifest from the remote host (fetched, or cached from an
    /// earlier fetch) is refused; only the app's own built-in copy and the simulated build are read without it.
    /// </summary>
    public static string? ManifestPublicKeyPem
    {
        get => s_publicKeyPem;
        set => s_publicKeyPem = value;
    }

    /// <summary>
    /// The folder of packages' asset folders for the simulated build (one folder per package name); null is
    /// "PackageAssets" beside the program.
    /// </summary>
    public static string? SimulatedAssetsRoot { get; set; }

    /// <summary>The default package, or null.</summary>
    public static ResourcePackage? DefaultPackage => s_default;

    /// <summary>The number of operations still running (for tests and diagnostics).</summary>
    public static int RunningOperationCount => s_operations.Count;

    internal static IPackageLogger Logger => s_logger ?? throw NotInitialized();

    internal static GameHost Host => s_host ?? throw NotInitialized();

    /// <summary>Whether this frame's time slice is used up; work beyond it waits for the next frame.</summary>
    internal static bool IsBusy => s_slice.ElapsedMilliseconds >= s_sliceMilliseconds;

    /// <summary>Signalled whenever thread-pool work has queued something for the main thread.</summary>
    internal static AutoResetEvent WorkQueued { get; } = new(false);

    /// <summary>Signals <see cref="WorkQueued"/> when <paramref name="work"/> has ended, however it ended.</summary>
    internal static void SignalWhenDone(Task work) =>
        work.ContinueWith(static _ => WorkQueued.Set(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>
    /// Blocks the calling thread until thread-pool work of the manager has queued a result for the main thread, or
    /// <paramref name="millisecondsTimeout"/> passed; for headless drivers and tests that step frames on a virtual clock.
    /// </summary>
    public static bool WaitForBackgroundWork(int millisecondsTimeout) => WorkQueued.WaitOne(millisecondsTimeout);

    /// <summary>
    /// Runs real-clock frames of the manager's engine until <paramref name="operation"/> is done, waiting for
    /// thread-pool work between frames (at most about 60 frames a second while nothing arrives); for headless drivers.
    /// </summary>
    /// <exception cref="InvalidOperationException">The manager is not initialised.</exception>
    public static void StepRealTimeUntilDone(PackageOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        var host = Host;
        while (!operation.IsDone)
        {
            host.StepRealTime();
            if (!operation.IsDone)
            {
                WaitForBackgroundWork(16);
            }
        }
    }

    /// <summary>
    /// Initialises the manager on the current engine with <paramref name="logger"/>; a second call on the same engine
    /// does nothing. When the engine it was initialised on is no longer the current one (a new engine in the same
    /// process), the old state is destroyed first.
    /// </summary>
    /// <exception cref="InvalidOperationException">No engine is running.</exception>
    public static void Initialize(IPackageLogger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        if (s_host is not null && s_host != GameHost.Current)
        {
            Destroy();
        }

        if (s_host is not null)
        {
            s_logger?.Warning("The asset-package manager is already initialised.");
            return;
        }

        s_host = GameHost.Current;
        s_logger = logger;
        s_host.AddFrameHook(FramePhase.EarlyUpdate, Update);
    }

    /// <summary>Creates the package named <paramref name="packageName"/>.</summary>
    /// <exception cref="InvalidOperationException">The manager is not initialised, or a package of that name exists.</exception>
    /// <exception cref="ArgumentException">The name is empty or not a plain file name.</exception>
    public static ResourcePackage CreatePackage(string packageName)
    {
        _ = Host;
        if (!PackageFiles.IsSafeName(packageName))
        {
            throw new ArgumentException($"'{packageName}' cannot name a package: use letters, digits, '.', '_' and '-'.", nameof(packageName));
        }

        if (s_packages.ContainsKey(packageName))
        {
            throw new InvalidOperationException($"A package named '{packageName}' already exists.");
        }

        var package = new ResourcePackage(packageName);
        s_packages.Add(packageName, package);
        return package;
    }

    /// <summary>Makes <paramref name="package"/> the default package.</summary>
    /// <exception cref="InvalidOperationException">The package was not created by this manager.</exception>
    public static void SetDefaultPackage(ResourcePackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        if (!s_packages.TryGetValue(package.PackageName, out var known) || known != package)
        {
            throw new InvalidOperationException($"The package '{package.PackageName}' is not one of this manager's packages.");
        }

        s_default = package;
    }

    /// <summary>The package named <paramref name="packageName"/>.</summary>
    /// <exception cref="InvalidOperationException">The manager is not initialised, or has no such package.</exception>
    public static ResourcePackage GetPackage(string packageName)
    {
        _ = Host;
        return TryGetPackage(packageName)
            ?? throw new InvalidOperationException($"No package named '{packageName}' was created.");
    }

    /// <summary>The package named <paramref name="packageName"/>, or null when there is none or the manager is not initialised.</summary>
    public static ResourcePackage? TryGetPackage(string packageName) =>
        packageName is not null && s_packages.TryGetValue(packageName, out var package) ? package : null;

    /// <summary>
    /// The simulated build of a package: a manifest made on the fly from the package's asset folder under
    /// <see cref="SimulatedAssetsRoot"/> by the tag rules found there, written to the persistent-data folder.
    /// Answers the manifest file's path, for <see cref="Parameters.SimulatedModeParameters.SimulatedManifestPath"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The pipeline is not a <see cref="BuildPipeline"/> name.</exception>
    /// <exception cref="DirectoryNotFoundException">The package has no asset folder.</exception>
    /// <exception cref="PackageRulesException">The folder's tag rules are not valid.</exception>
    public static string SimulateBuild(string buildPipelineName, string packageName)
    {
        if (!Enum.TryParse<BuildPipeline>(buildPipelineName, ignoreCase: false, out _))
        {
            throw new ArgumentException($"'{buildPipelineName}' is not a build pipeline.", nameof(buildPipelineName));
        }

        var root = SimulatedAssetsRoot ?? Path.Combine(AppContext.BaseDirectory, "PackageAssets");
        var folder = Path.Combine(root, packageName);
        var manifest = SimulatedBuild.Build(folder, packageName);
        var output = Path.Combine(Host.Platform.PersistentDataPath, "packages-simulated");
        Directory.CreateDirectory(output);
        var path = Path.Combine(output, packageName + ".simulated.manifest");
        DurableFile.Replace(path, ManifestSerializer.Serialize(manifest), flushFolder: false);
        return path;
    }

    /// <summary>
    /// Stops every operation, unloads every package and detaches from the engine, so that the manager can be
    /// initialised again (for tests and a restart of the game).
    /// </summary>
    public static void Destroy()
    {
        foreach (var operation in s_operations.ToArray())
        {
            operation.Abort("The asset-package manager was destroyed.");
        }

        s_operations.Clear();
        foreach (var package in s_packages.Values)
        {
            package.Unload();
        }

        s_packages.Clear();
        s_default = null;
        s_host?.RemoveFrameHook(FramePhase.EarlyUpdate, Update);
        s_host = null;
        s_logger = null;
        s_sliceMilliseconds = 30;
    }

    /// <summary>Starts <paramref name="operation"/> now and advances it from the next per-frame update on.</summary>
    internal static T Start<T>(T operation)
        where T : PackageOperation
    {
        _ = Host;
        operation.Begin();
        if (!operation.IsDone)
        {
            s_operations.Add(operation);
        }

        return operation;
    }

    /// <summary>Adds an operation that was started by its owner (a downloader begun later).</summary>
    internal static void Track(PackageOperation operation)
    {
        if (!operation.IsDone && !s_operations.Contains(operation))
        {
            s_operations.Add(operation);
        }
    }

    private static void Update()
    {
        s_slice.Restart();
        var count = s_operations.Count;
        if (count == 0)
        {
            return;
        }

        // Start where the last frame ran out of time, so no operation starves behind a busy one.
        var start = s_nextOperation % count;
        for (var i = 0; i < count; i++)
        {
            if (IsBusy)
            {
                s_nextOperation = (start + i) % count;
                break;
            }

            s_operations[(start + i) % count].Advance();
        }

        s_operations.RemoveAll(static o => o.IsDone);
        if (s_operations.Count == 0)
        {
            s_nextOperation = 0;
        }
    }

    private static InvalidOperationException NotInitialized() =>
        new("The asset-package manager is not initialised: call PackageManager.Initialize first.");
}
