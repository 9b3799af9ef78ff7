using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Engine.Packages.Operations;

namespace Engine.Packages.Downloads;

/// <summary>Called on the main thread when a file failed beyond its retries.</summary>
public delegate void DownloadFileErrorHandler(string fileName, string error);

/// <summary>Called on the main thread when the download's progress changed (counts of files, counts of bytes).</summary>
public delegate void DownloadProgressHandler(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes);

/// <summary>Called on the main thread when a file starts downloading.</summary>
public delegate void DownloadFileStartHandler(string fileName, long sizeBytes);

/// <summary>Called on the main thread when the download has ended.</summary>
public delegate void DownloadFinishedHandler(bool isSucceed);

/// <summary>
/// Downloads the files of a package that carry one of the asked tags and are held neither in the cache nor in the
/// app: at most <see cref="MaxParallel"/> at a time, each retried up to <see cref="Retries"/> times, an attempt ending
/// when it receives nothing for <see cref="TimeoutSeconds"/>. Created, not started: set the callbacks, then
/// <see cref="BeginDownload"/>.
/// </summary>
/// <remarks>
/// Main thread only; the files are fetched on the thread pool. Callbacks run on the main thread in the manager's
/// per-frame update. A file that fails beyond its retries makes the whole download fail with an error naming it, once
/// every other file has ended; good files stay in the cache.
/// </remarks>
[SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "Its cancellation source has no timer and no wait handle: nothing to release.")]
public sealed class Downloader : PackageOperation
{
    private readonly IReadOnlyList<FetchJob> _jobs;
    private readonly long[] _held;
    private long _heldTotal;
    private readonly ConcurrentQueue<Action> _events = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly TimeProvider _clock;
    private readonly Action<string>? _warn;
    private readonly List<(string File, string Error)> _failedFiles = [];
    private Task? _workers;
    private long _allocatedAtStart;
    private long _reportedBytes = -1;
    private int _reportedCount = -1;
    private bool _begun;

    internal Downloader(IReadOnlyList<FetchJob> jobs, int maxParallel, int retries, int timeoutSeconds, TimeProvider clock, Action<string>? warn)
    {
        _jobs = jobs;
        _held = new long[jobs.Count];
        _clock = clock;
        _warn = warn;
        MaxParallel = maxParallel;
        Retries = retries;
        TimeoutSeconds = timeoutSeconds;
        TotalDownloadCount = jobs.Count;
        TotalDownloadBytes = jobs.Sum(static j => j.FileSize);
    }

    /// <summary>The most files fetched at once.</summary>
    public int MaxParallel { get; }

    /// <summary>The further attempts of a failed file.</summary>
    public int Retries { get; }

    /// <summary>Seconds without any byte received after which an attempt ends.</summary>
    public int TimeoutSeconds { get; }

    /// <summary>The number of files to download.</summary>
    public int TotalDownloadCount { get; }

    /// <summary>The bytes of all files to download.</summary>
    public long TotalDownloadBytes { get; }

    /// <summary>The number of files downloaded and checked so far.</summary>
    public int CurrentDownloadCount { get; private set; }

    /// <summary>The bytes downloaded so far (files whole or in part).</summary>
    public long CurrentDownloadBytes { get; private set; }

    /// <summary>The names of the files to download.</summary>
    public IReadOnlyList<string> FileNames => [.. _jobs.Select(static j => j.FileName)];

    /// <summary>Called for each file that failed beyond its retries.</summary>
    public DownloadFileErrorHandler? OnFileError { get; set; }

    /// <summary>Called when the progress changed, at most once per frame.</summary>
    public DownloadProgressHandler? OnProgress { get; set; }

    /// <summary>Called when a file starts.</summary>
    public DownloadFileStartHandler? OnFileStart { get; set; }

    /// <summary>Called once when the download has ended, before <see cref="PackageOperation.Completed"/>.</summary>
    public DownloadFinishedHandler? OnFinished { get; set; }

    /// <summary>The bytes the process must have allocated while the download ran for its end to hand the freed memory back.</summary>
    /// <remarks>
    /// The collection costs a few milliseconds: worth it after a download whose exchanges and blocks filled much of
    /// the young generation, not after a few small files.
    /// </remarks>
    internal long CollectAfterBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Hands the memory freed by the download back to the system (replaced in tests).</summary>
    internal Action Collect { get; set; } = static () => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    /// <summary>Starts the download; later calls do nothing.</summary>
    public void BeginDownload()
    {
        if (_begun || IsDone)
        {
            return;
        }

        _begun = true;
        PackageManager.Track(this);
        Begin();
    }

    /// <summary>Stops the download: it fails with "The download was cancelled."; files fetched in part resume later.</summary>
    public void CancelDownload() => Abort("The download was cancelled.");

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (_jobs.Count == 0)
        {
            return;
        }

        _allocatedAtStart = GC.GetTotalAllocatedBytes();
        var token = _cancel.Token;
        var queue = new ConcurrentQueue<int>();
        for (var i = 0; i < _jobs.Count; i++)
        {
            queue.Enqueue(i);
        }

        var workers = new Task[Math.Min(MaxParallel, _jobs.Count)];
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = Task.Run(() => WorkAsync(queue, token), CancellationToken.None);
        }

        _workers = Task.WhenAll(workers);
        PackageManager.SignalWhenDone(_workers);
    }

    private async Task WorkAsync(ConcurrentQueue<int> queue, CancellationToken token)
    {
        // One writer per worker: its lanes and blocks serve every file the worker fetches, and go with the download.
        var writer = new PartWriter(ownBlocks: true);
        try
        {
            await WorkWithAsync(writer, queue, token).ConfigureAwait(false);
        }
        finally
        {
            await writer.CloseAsync().ConfigureAwait(false);
        }
    }

    private async Task WorkWithAsync(PartWriter writer, ConcurrentQueue<int> queue, CancellationToken token)
    {
        while (!token.IsCancellationRequested && queue.TryDequeue(out var index))
        {
            var job = _jobs[index];
            Post(() => OnFileStart?.Invoke(job.FileName, job.FileSize));
            string? error;
            try
            {
                error = await FileFetcher.FetchAsync(job, writer, Retries, TimeSpan.FromSeconds(TimeoutSeconds), _clock, held => Hold(index, held), _warn, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                error = $"'{job.FileName}': {e.Message}";
            }

            if (error is null)
            {
                Post(() => CurrentDownloadCount++);
            }
            else
            {
                Post(() =>
                {
                    _failedFiles.Add((job.FileName, error));
                    OnFileError?.Invoke(job.FileName, error);
                });
            }
        }
    }

    // One file's bytes held so far; the total is kept as it changes, so a frame reads it without walking every file.
    private void Hold(int index, long held) => Interlocked.Add(ref _heldTotal, held - Interlocked.Exchange(ref _held[index], held));

    private void Post(Action action)
    {
        _events.Enqueue(action);
        PackageManager.WorkQueued.Set();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        while (!PackageManager.IsBusy && _events.TryDequeue(out var action))
        {
            action();
        }

        if (!_events.IsEmpty)
        {
            return;
        }

        ReportProgress();
        if (_workers is not null && !_workers.IsCompleted)
        {
            return;
        }

        // Events posted just before the workers ended are delivered before the end.
        if (!_events.IsEmpty)
        {
            return;
        }

        if (_failedFiles.Count == 0)
        {
            Succeed();
        }
        else
        {
            Fail($"{_failedFiles.Count} of {TotalDownloadCount} files failed: {string.Join("; ", _failedFiles.Select(static f => f.Error))}");
        }
    }

    private void ReportProgress()
    {
        var bytes = Interlocked.Read(ref _heldTotal);

        CurrentDownloadBytes = bytes;
        Progress = TotalDownloadBytes == 0 ? 1 : (float)((double)bytes / TotalDownloadBytes);
        if (bytes != _reportedBytes || CurrentDownloadCount != _reportedCount)
        {
            _reportedBytes = bytes;
            _reportedCount = CurrentDownloadCount;
            OnProgress?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, bytes);
        }
    }

    /// <inheritdoc />
    protected override void OnAbort() => _cancel.Cancel();

    /// <inheritdoc />
    protected override void OnEnded()
    {
        // What the download allocated (its HTTP exchanges, blocks and file handles) is garbage once every worker has
        // ended, but it stays resident until the young generation's next collection, and the game's start, which
        // follows a first download, makes the app's peak on top of it. A cancelled download's workers may still run.
        if (_workers is { IsCompleted: true } && GC.GetTotalAllocatedBytes() - _allocatedAtStart >= CollectAfterBytes)
        {
            Collect();
        }

        OnFinished?.Invoke(Status == OperationStatus.Succeeded);
    }
}
