/*
 * Turns a manifest bundle into a loaded one in two steps. First a local path is resolved, from the
 * built-in folder or the cache, and in the asynchronous path by a fetch when neither holds the
 * file. Then the bundle is loaded, by the decryption service or as a plain stream, and registered
 * in a table shared by both load paths. Loading happens outside the lock, so two loads of one file
 * can overlap and the registration step settles which is kept. Activating a manifest or unloading
 * the package empties the table.
 */
using Engine.Packages.Bundles;
using Engine.Packages.Downloads;
using Engine.Packages.Manifests;
using Engine.Packages.Services;

namespace Engine.Packages;

// Bundle files (where each is held, fetched on demand) and the loaded bundles kept until the manifest changes.
public sealed partial class ResourcePackage
{
    private const uint PlainReadBufferSize = 64 * 1024;
    /// <summary>
    /// Keyed by file name, not bundle name. The stream is kept beside its bundle so that both are
    /// closed together; it is null when the decryption service hands none back.
    /// </summary>
    private readonly Dictionary<string, (Bundle Bundle, Stream? Stream)> _bundles = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards every access to the table, because the asynchronous load can resume on a pool thread
    /// after its await.
    /// </summary>
    private readonly Lock _bundleGate = new();

    /// <summary>Unloads every loaded bundle and closes its stream.</summary>
    private void DropBundles()
    {
        lock (_bundleGate)
        {
            foreach (var (bundle, stream) in _bundles.Values)
            {
                // The bundle goes first, since its stream has to stay open for as long as it is
                // loaded.
                bundle.Dispose();
                stream?.Dispose();
            }

            _bundles.Clear();
        }
    }

    /// <summary>
    /// Needs the cache folder and the remote services, which only the web and hosted branch of
    /// InitializeAsync assigns. For a file "a.bundle" the final path is bundles/a.bundle and the
    /// partial one partial/a.bundle.part.
    /// </summary>
    private FetchJob JobFor(ManifestBundle bundle)
    {
        var bundles = Path.Combine(_cacheFolder!, "bundles");
        return new FetchJob(
            bundle.FileName,
            bundle.FileSize,
            bundle.FileCrc,
            bundle.FileHash,
            PackageFiles.PathInside(bundles, bundle.FileName),
            PackageFiles.PathInside(Path.Combine(_cacheFolder!, "partial"), bundle.FileName + ".part"),
            _remote!.GetRemoteMainUrl(bundle.FileName),
            _remote.GetRemoteFallbackUrl(bundle.FileName));
    }

    /// <summary>
    /// A query service, when given, has the only say, and the folder is not looked at; otherwise
    /// the built-in file is checked against the manifest's size.
    /// </summary>
    private bool IsBuiltin(ManifestBundle bundle)
    {
        if (_builtinQuery is not null)
        {
            return _builtinQuery.Query(PackageName, bundle.FileName, bundle.FileCrc);
        }

        return _builtinFolder is not null && FileFetcher.IsHeld(PackageFiles.PathInside(_builtinFolder, bundle.FileName), bundle.FileSize);
    }

    /// <summary>A bundle's local file for a synchronous load, which never waits on the network.</summary>
    private string ResolveLocalBundleFile(ManifestBundle bundle) => TryResolveLocalFile(bundle, out var path)
        ? path
        : throw new IOException($"The file '{bundle.FileName}' of the bundle '{bundle.BundleName}' in '{PackageName}' is not held locally: download it first, or load the asset asynchronously, which fetches it.");

    /// <summary>
    /// A null error means the fetch succeeded and the file is at the job's final path; an error
    /// text becomes an IOException.
    /// </summary>
    private async Task<string> ResolveBundleFileAsync(ManifestBundle bundle)
    {
        if (TryResolveLocalFile(bundle, out var path))
        {
            return path;
        }

        var job = JobFor(bundle);
        var error = await FileFetcher.FetchAsync(job, 2, TimeSpan.FromSeconds(60), PackageManager.Host.Clock, static _ => { }, null, CancellationToken.None).ConfigureAwait(false);
        return error is null ? job.FinalPath : throw new IOException(error);
    }

    /// <summary>Finds a bundle's file without the network: built in (offline), already in the cache, or shipped with the app.</summary>
    private bool TryResolveLocalFile(ManifestBundle bundle, out string path)
    {
        if (Mode == PlayMode.Offline)
        {
            // Nothing is checked on disk here, so a missing built-in file shows only when the load
            // opens it.
            path = PackageFiles.PathInside(_builtinFolder!, bundle.FileName);
            return true;
        }

        var job = JobFor(bundle);
        // The cache is asked before the built-in folder, so a file held in both is read from the
        // cache.
        if (FileFetcher.IsHeld(job.FinalPath, bundle.FileSize))
        {
            path = job.FinalPath;
            return true;
        }

        if (IsBuiltin(bundle))
        {
            path = PackageFiles.PathInside(_builtinFolder!, bundle.FileName);
            return true;
        }

        path = string.Empty;
        return false;
    }

    private Bundle GetBundle(ManifestBundle bundle, string path)
    {
        if (FindLoaded(bundle) is { } kept)
        {
            return kept;
        }

        Stream? stream;
        // Both branches pass ContentCrc, the CRC of the untransformed bytes, whereas the download
        // job carries FileCrc.
        var loaded = _decryption is not null
            ? _decryption.LoadBundle(new BundleFileInfo(bundle.BundleName, path, bundle.ContentCrc), out stream)
            : LoadPlain(bundle, path, out stream);
        return Keep(bundle, loaded, stream);
    }

    private async Task<Bundle> GetBundleAsync(ManifestBundle bundle, string path)
    {
        if (FindLoaded(bundle) is { } kept)
        {
            return kept;
        }

        Stream? stream;
        Bundle? loaded;
        if (_decryption is not null)
        {
            var request = _decryption.LoadBundleAsync(new BundleFileInfo(bundle.BundleName, path, bundle.ContentCrc), out stream);
            // A lock cannot be held across this await, so another load of the same file may finish
            // first; Keep deals with that.
            loaded = await request.Task.ConfigureAwait(false);
        }
        else
        {
            loaded = LoadPlain(bundle, path, out stream);
        }

        return Keep(bundle, loaded, stream);
    }

    private Bundle? FindLoaded(ManifestBundle bundle)
    {
        lock (_bundleGate)
        {
            return _bundles.TryGetValue(bundle.FileName, out var entry) ? entry.Bundle : null;
        }
    }

    /// <summary>Loads an untransformed bundle file; the stream stays open while the bundle is loaded.</summary>
    private static Bundle? LoadPlain(ManifestBundle bundle, string path, out Stream stream)
    {
        stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Bundle.LoadFromStream(stream, bundle.ContentCrc, PlainReadBufferSize);
    }

    /// <summary>
    /// Takes ownership of the loaded bundle and its stream: they are either stored or disposed
    /// here, and callers must use the returned bundle, not the one they passed in.
    /// </summary>
    private Bundle Keep(ManifestBundle bundle, Bundle? loaded, Stream? stream)
    {
        if (loaded is null)
        {
            stream?.Dispose();
            throw new InvalidDataException($"The bundle '{bundle.BundleName}' ('{bundle.FileName}') does not match its CRC or is not a bundle.");
        }

        lock (_bundleGate)
        {
            // If loads A and B of one file overlap and A registers first, B finds A's entry,
            // disposes its own bundle and stream, and returns A's bundle.
            if (_bundles.TryGetValue(bundle.FileName, out var existing))
            {
                loaded.Dispose();
                stream?.Dispose();
                return existing.Bundle;
            }

            _bundles.Add(bundle.FileName, (loaded, stream));
            return loaded;
        }
    }
}
