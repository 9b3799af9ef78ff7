using System.Collections.Concurrent;

namespace DevHost.Packages;

/// <summary>What a fault does to a request for a file.</summary>
public enum FaultKind
{
    /// <summary>Answer with a status code and no file.</summary>
    Status,

    /// <summary>Send part of the file, then close the connection before the rest.</summary>
    DropMidFile,

    /// <summary>Send the file with one byte changed.</summary>
    Corrupt,

    /// <summary>Send nothing at all, keeping the connection open until the client gives up.</summary>
    Silent,

    /// <summary>Send the file slowly, in small pieces.</summary>
    Slow,
}

/// <summary>One fault on one file: applied to the first <see cref="Times"/> requests (or every one when null).</summary>
/// <param name="Kind">What the fault does.</param>
/// <param name="Times">How many requests it spoils; null for all of them.</param>
/// <param name="StatusCode">The status of a <see cref="FaultKind.Status"/> fault.</param>
/// <param name="AfterBytes">For <see cref="FaultKind.DropMidFile"/>, the bytes sent before the drop.</param>
/// <param name="BytesPerSecond">For <see cref="FaultKind.Slow"/>, the rate.</param>
public sealed record Fault(FaultKind Kind, int? Times = 1, int StatusCode = 500, long AfterBytes = 0, int BytesPerSecond = 16 * 1024);

/// <summary>
/// The test switches of the package site: faults keyed by file name, and a count of the requests each file got.
/// </summary>
/// <remarks>Thread-safe: tests set faults while the host serves.</remarks>
public sealed class PackageFaults
{
    private readonly ConcurrentDictionary<string, FaultState> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentQueue<long>> _rangeStarts = new(StringComparer.Ordinal);

    /// <summary>The first <paramref name="times"/> requests for the file answer <paramref name="statusCode"/>.</summary>
    public void FailFirst(string fileName, int times, int statusCode = 500) => Set(fileName, new Fault(FaultKind.Status, times, statusCode));

    /// <summary>Every request for the file answers <paramref name="statusCode"/> (404 or 500, say).</summary>
    public void AlwaysFail(string fileName, int statusCode) => Set(fileName, new Fault(FaultKind.Status, null, statusCode));

    /// <summary>The first <paramref name="times"/> requests get exactly <paramref name="afterBytes"/> bytes, then the connection closes.</summary>
    public void DropMidFile(string fileName, long afterBytes, int times = 1) => Set(fileName, new Fault(FaultKind.DropMidFile, times, AfterBytes: afterBytes));

    /// <summary>The first <paramref name="times"/> requests get the file with one byte changed.</summary>
    public void Corrupt(string fileName, int times = 1) => Set(fileName, new Fault(FaultKind.Corrupt, times));

    /// <summary>The first <paramref name="times"/> requests (every one when null) get no answer at all.</summary>
    public void Silent(string fileName, int? times = 1) => Set(fileName, new Fault(FaultKind.Silent, times));

    /// <summary>Every request for the file is sent at <paramref name="bytesPerSecond"/>.</summary>
    public void Slow(string fileName, int bytesPerSecond) => Set(fileName, new Fault(FaultKind.Slow, null, BytesPerSecond: bytesPerSecond));

    /// <summary>Sets a fault on a file, replacing any other.</summary>
    public void Set(string fileName, Fault fault)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(fault);
        _faults[fileName] = new FaultState(fault);
    }

    /// <summary>Removes every fault (the counts stay).</summary>
    public void Clear() => _faults.Clear();

    /// <summary>Sets every request count back to 0.</summary>
    public void ResetCounts()
    {
        _requests.Clear();
        _rangeStarts.Clear();
    }

    /// <summary>How many requests the file got.</summary>
    public int RequestCount(string fileName) => _requests.TryGetValue(fileName, out var n) ? n : 0;

    /// <summary>The first byte of each range request the file got, in order (requests without a range are not listed).</summary>
    public IReadOnlyList<long> RangeStarts(string fileName) => _rangeStarts.TryGetValue(fileName, out var q) ? [.. q] : [];

    /// <summary>The files that got at least one request.</summary>
    public IReadOnlyCollection<string> RequestedFiles => [.. _requests.Keys];

    /// <summary>Counts a request for the file and answers the fault it meets, or null.</summary>
    internal Fault? Next(string fileName, long? rangeStart)
    {
        _requests.AddOrUpdate(fileName, 1, static (_, n) => n + 1);
        if (rangeStart is { } start)
        {
            _rangeStarts.GetOrAdd(fileName, static _ => new ConcurrentQueue<long>()).Enqueue(start);
        }

        return _faults.TryGetValue(fileName, out var state) ? state.Take() : null;
    }

    private sealed class FaultState(Fault fault)
    {
        private int _used;

        public Fault? Take()
        {
            if (fault.Times is null)
            {
                return fault;
            }

            return Interlocked.Increment(ref _used) <= fault.Times ? fault : null;
        }
    }
}
