using BenchmarkDotNet.Attributes;
using BuiltIn.Launch;

namespace Packages.Bench;

/// <summary>
/// Reading a 64 MB stored bundle through <see cref="BundleStream"/> (every delivered byte transformed) against a
/// plain file-stream read of the same file, in the engine's 1024-byte blocks and in 64 KB blocks; the file written in
/// one call (the system's cache may then hold it in large pages) or in 64 KB writes, as the downloader writes it.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[MaxColumn]
public class BundleStreamReadBench
{
    private string _path = string.Empty;
    private byte[] _buffer = [];

    /// <summary>The read block size in bytes.</summary>
    [Params(1024, 65536)]
    public int BlockSize { get; set; }

    /// <summary>Whether the file is written in 64 KB writes rather than in one.</summary>
    [Params(false, true)]
    public bool WrittenInBlocks { get; set; }

    /// <summary>Writes the file once.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), $"bundlestream-bench-{Environment.ProcessId}.bin");
        BundleStreamPairs.Write(_path, WrittenInBlocks);

        _buffer = new byte[BlockSize];
    }

    /// <summary>Deletes the file.</summary>
    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    /// <summary>A plain file stream, block by block.</summary>
    [Benchmark(Baseline = true)]
    public long PlainFileStream()
    {
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ReadAll(stream);
    }

    /// <summary>The bundle stream, block by block.</summary>
    [Benchmark]
    public long BundleStreamRead()
    {
        using var stream = new BundleStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ReadAll(stream);
    }

    private long ReadAll(Stream stream)
    {
        long total = 0;
        int n;
        while ((n = stream.Read(_buffer, 0, _buffer.Length)) > 0)
        {
            total += n;
        }

        return total;
    }
}
