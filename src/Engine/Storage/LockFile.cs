namespace Engine.Storage;

/// <summary>An exclusive lock across processes, held by keeping a lock file open with no sharing.</summary>
public static class LockFile
{
    private const int RetryMilliseconds = 10;

    /// <summary>
    /// Opens <paramref name="lockPath"/> (creating it) with no sharing, trying again every 10 ms while another process
    /// holds it, for at most <paramref name="timeout"/>; disposing the stream releases the lock.
    /// </summary>
    /// <remarks>Blocks the calling thread while it waits: for locks held only for the moment a small write takes.</remarks>
    /// <exception cref="IOException">The lock is still held after <paramref name="timeout"/>, or the file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The lock file may not be opened for writing.</exception>
    public static FileStream Take(string lockPath, TimeSpan timeout)
    {
        ArgumentException.ThrowIfNullOrEmpty(lockPath);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < timeout)
            {
#pragma warning disable RS0030 // Bounded by the time-out; the holder keeps the lock only while it writes.
                Thread.Sleep(RetryMilliseconds);
#pragma warning restore RS0030
            }
        }
    }
}
