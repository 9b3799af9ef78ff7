using System.Diagnostics;
using BuiltIn.Launch;
using Engine.IO;

namespace Packages.Bench;

/// <summary>
/// The reads of <see cref="BundleStreamReadBench"/> run interleaved in one process, so that a loaded machine weighs on
/// every side alike: a plain file stream, the plain block read followed by the exclusive-or of the delivered bytes in
/// place (how the bundle stream read before it took the bytes from a mapping), and the bundle stream.
/// </summary>
public static class BundleStreamPairs
{
    private const int FileSize = 64 * 1024 * 1024;

    /// <summary>Runs <paramref name="rounds"/> rounds of each side per block size and file, and prints min / median / max.</summary>
    public static void Run(int rounds)
    {
        Console.WriteLine($"{rounds} interleaved rounds, 64 MB file, {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Trim()}");
        foreach (var writtenInBlocks in new[] { false, true })
        {
            var path = Path.Combine(Path.GetTempPath(), $"bundlestream-pairs-{Environment.ProcessId}.bin");
            Write(path, writtenInBlocks);
            try
            {
                foreach (var block in new[] { 1024, 65536, 1024 * 1024 })
                {
                    Measure(path, block, writtenInBlocks, rounds);
                }
            }
            finally
            {
                File.Delete(path);
            }
        }

        Console.WriteLine($"load after {File.ReadAllText("/proc/loadavg").Trim()}");
    }

    private static void Measure(string path, int block, bool writtenInBlocks, int rounds)
    {
        var buffer = new byte[block];
        (string Name, Func<long> Read)[] sides =
        [
            ("plain file stream", () => ReadAll(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read), buffer, transform: false)),
            ("read, then transform", () => ReadAll(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read), buffer, transform: true)),
            ("BundleStream", () => ReadAll(new BundleStream(path, FileMode.Open, FileAccess.Read, FileShare.Read), buffer, transform: false)),
        ];
        var times = sides.Select(_ => new List<double>()).ToArray();
        const int Warm = 3;
        for (var round = 0; round < rounds + Warm; round++)
        {
            for (var k = 0; k < sides.Length; k++)
            {
                // The order turns each round, so no side always follows the same one.
                var side = (k + round) % sides.Length;
                var clock = Stopwatch.StartNew();
                var read = sides[side].Read();
                var elapsed = clock.Elapsed.TotalMilliseconds;
                if (read != FileSize)
                {
                    throw new InvalidOperationException($"{sides[side].Name} read {read} bytes of {FileSize} from {path}.");
                }

                if (round >= Warm)
                {
                    times[side].Add(elapsed);
                }
            }
        }

        var plainMedian = Median(times[0]);
        Console.WriteLine($"block {block} B, file written {(writtenInBlocks ? "in 64 KB writes" : "in one write")}:");
        for (var side = 0; side < sides.Length; side++)
        {
            var sorted = times[side].Order().ToArray();
            Console.WriteLine($"  {sides[side].Name,-22} {sorted[0],6:F2} / {Median(times[side]),6:F2} / {sorted[^1],6:F2} ms   read ratio (median) {plainMedian / Median(times[side]):F3}");
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>Writes the bench's 64 MB file of random bytes, in one write or in 64 KB writes (as the downloader writes).</summary>
    internal static void Write(string path, bool inBlocks)
    {
        var bytes = new byte[FileSize];
        new Random(1).NextBytes(bytes);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        var write = inBlocks ? 64 * 1024 : FileSize;
        for (var at = 0; at < FileSize; at += write)
        {
            file.Write(bytes, at, write);
        }
    }

    private static long ReadAll(Stream stream, byte[] buffer, bool transform)
    {
        using (stream)
        {
            long total = 0;
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (transform)
                {
                    ExclusiveOr.Apply(buffer.AsSpan(0, n), buffer.AsSpan(0, n), BundleStream.KEY);
                }

                total += n;
            }

            return total;
        }
    }
}
