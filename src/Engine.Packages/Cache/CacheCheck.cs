using System.IO.Hashing;
using Engine.Packages.Manifests;

namespace Engine.Packages.Cache;

/// <summary>
/// Checks the bundle files a cache holds against a manifest: size and CRC-32 over the stored bytes, as the manifest
/// lists them. A file that is not there is not damaged: it was never downloaded.
/// </summary>
/// <remarks>Thread-safe; reads files only. Meant for the thread pool: it reads every cached file whole.</remarks>
internal static class CacheCheck
{
    private const int BufferSize = 256 * 1024;

    /// <summary>The bundles whose file in <paramref name="bundlesFolder"/> does not match, each with what was found.</summary>
    public static IReadOnlyList<(ManifestBundle Bundle, string Found)> FindDamaged(string bundlesFolder, IEnumerable<ManifestBundle> bundles, CancellationToken cancellationToken)
    {
        var damaged = new List<(ManifestBundle, string)>();
        var buffer = new byte[BufferSize];
        var crc = new Crc32();
        foreach (var bundle in bundles)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var path = PackageFiles.PathInside(bundlesFolder, bundle.FileName);
            FileStream file;
            try
            {
                file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                continue;
            }

            using (file)
            {
                if (file.Length != bundle.FileSize)
                {
                    damaged.Add((bundle, $"{file.Length} bytes instead of {bundle.FileSize}"));
                    continue;
                }

                crc.Reset();
                int n;
                while ((n = file.Read(buffer)) > 0)
                {
                    crc.Append(buffer.AsSpan(0, n));
                }
            }

            var found = PackageFiles.CrcText(crc.GetCurrentHashAsUInt32());
            if (found != bundle.FileCrc)
            {
                damaged.Add((bundle, $"CRC-32 {found} instead of {bundle.FileCrc}"));
            }
        }

        return damaged;
    }
}
