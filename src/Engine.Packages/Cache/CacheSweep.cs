using Engine.Packages.Manifests;

namespace Engine.Packages.Cache;

/// <summary>
/// Removes from a package's cache folder what its active manifest does not name: bundle files of other versions, part
/// files of bundles no longer listed, and the manifests and signatures of other versions (with any temporary file left
/// by an interrupted write). The saved version file and anything else are left alone.
/// </summary>
/// <remarks>Not thread-safe: run it where no download of the package is under way.</remarks>
internal static class CacheSweep
{
    /// <summary>Sweeps <paramref name="cacheFolder"/>; a file that cannot be removed is reported to <paramref name="warn"/> and kept.</summary>
    /// <returns>The names of the files removed, relative to the cache folder.</returns>
    public static IReadOnlyList<string> Sweep(string cacheFolder, PackageManifest manifest, Action<string> warn)
    {
        var files = manifest.Bundles.Select(static b => b.FileName).ToHashSet(StringComparer.Ordinal);
        var parts = files.Select(static f => f + ".part").ToHashSet(StringComparer.Ordinal);
        var manifests = new HashSet<string>(StringComparer.Ordinal)
        {
            PackageFiles.ManifestFileName(manifest.PackageName, manifest.PackageVersion),
            PackageFiles.SignatureFileName(manifest.PackageName, manifest.PackageVersion),
        };
        var removed = new List<string>();
        Remove(cacheFolder, "bundles", files, removed, warn);
        Remove(cacheFolder, "partial", parts, removed, warn);
        Remove(cacheFolder, "manifests", manifests, removed, warn);
        return removed;
    }

    private static void Remove(string cacheFolder, string folderName, HashSet<string> kept, List<string> removed, Action<string> warn)
    {
        var folder = Path.Combine(cacheFolder, folderName);
        string[] paths;
        try
        {
            paths = Directory.Exists(folder) ? Directory.GetFiles(folder) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"The cache folder '{folder}' cannot be listed to remove what is no longer needed: {e.Message}");
            return;
        }

        foreach (var path in paths)
        {
            var name = Path.GetFileName(path);
            if (kept.Contains(name))
            {
                continue;
            }

            try
            {
                File.Delete(path);
                removed.Add(Path.Combine(folderName, name));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                warn($"The cached file '{path}' is no longer needed but cannot be removed: {e.Message}");
            }
        }
    }
}
