namespace Engine.Packages.Cache;

/// <summary>
/// The temporary cache of one run in the web mode: a folder of its own under a root in the data folder, removed when
/// the run ends (disposed, or at process exit), and the folders of earlier runs that ended without removing theirs
/// (killed) removed when a new one is made.
/// </summary>
/// <remarks>
/// A run holds "NAME.lock" beside its folder open and locked while it lives; a folder whose lock can be taken belongs
/// to no running process, so runs side by side (in one process or several) never remove each other's folder.
/// Thread-safe.
/// </remarks>
internal sealed class WebRunFolder : IDisposable
{
    private const string LockSuffix = ".lock";
    private readonly Lock _gate = new();
    private FileStream? _lock;

    private WebRunFolder(string path, FileStream held)
    {
        Path = path;
        _lock = held;
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>The run's folder.</summary>
    public string Path { get; }

    /// <summary>Removes the folders that ended runs left under <paramref name="root"/>, then makes this run's.</summary>
    /// <param name="root">The folder holding the runs' folders.</param>
    /// <param name="warn">Told of a left-over folder that cannot be removed.</param>
    public static WebRunFolder Create(string root, Action<string> warn)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        ArgumentNullException.ThrowIfNull(warn);
        Directory.CreateDirectory(root);
        RemoveEnded(root, warn);

        // The lock comes first, so a folder is never seen without its lock while its run lives.
        var name = Guid.NewGuid().ToString("N");
        var path = System.IO.Path.Combine(root, name);
        var held = new FileStream(path + LockSuffix, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        Directory.CreateDirectory(path);
        return new WebRunFolder(path, held);
    }

    /// <summary>Removes the folder and releases its lock; later calls do nothing.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_lock is null)
            {
                return;
            }

            AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (DirectoryNotFoundException)
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Kept with its lock released: the next run removes it.
            }

            _lock.Dispose();
            _lock = null;
            TryDelete(Path + LockSuffix);
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    private static void RemoveEnded(string root, Action<string> warn)
    {
        var names = Directory.EnumerateDirectories(root).Select(System.IO.Path.GetFileName)
            .Concat(Directory.EnumerateFiles(root, "*" + LockSuffix).Select(f => System.IO.Path.GetFileNameWithoutExtension(f)))
            .Distinct(StringComparer.Ordinal)
            .ToList();
        foreach (var name in names)
        {
            var folder = System.IO.Path.Combine(root, name!);
            FileStream probe;
            try
            {
                probe = new FileStream(folder + LockSuffix, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                // Locked: its run is alive.
                continue;
            }

            using (probe)
            {
                try
                {
                    if (Directory.Exists(folder))
                    {
                        Directory.Delete(folder, recursive: true);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    warn($"The web-mode cache '{folder}' left by an earlier run cannot be removed: {e.Message}");
                    continue;
                }
            }

            TryDelete(folder + LockSuffix);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A lock file alone holds nothing; the next run takes it and removes it.
        }
    }
}
