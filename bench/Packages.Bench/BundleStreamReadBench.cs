using BenchmarkDotNet.Attributes;
using BuiltIn.Launch;

namespace Packages.Bench;

/// <summary>
/// Reading a 64 MB stored bundle through <see cref="BundleStream"/> (block read plus the inverse transform) against a
/// plain file-stream read of the same file, in the engine's 1024-byte blocks and in 64 KB blocks.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[MaxColumn]
public class BundleStreamReadBench
{
    private const int FileSize = 64 * 1024 * 1024;
    private string _path = string.Empty;
    private byte[] _buffer = [];

    /// <summary>The read block size in bytes.</summary>
    [Params(1024, 65536)]
    public int BlockSize { get; set; }

    /// <summary>Writes the file once.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), $"bundlestream-bench-{Environment.ProcessId}.bin");
        var bytes = new byte[FileSize];
        new Random(1).NextBytes(bytes);
        File.WriteAllBytes(_path, bytes);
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
