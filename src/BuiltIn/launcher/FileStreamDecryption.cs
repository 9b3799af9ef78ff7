/*
 * Opens each bundle file as a read-only BundleStream and lets the engine load from it, so bytes
 * are restored block by block as they are read.
 */
using Engine.Packages.Bundles;
using Engine.Packages.Services;

namespace BuiltIn.Launch;

/// <summary>Loads the package's bundles through <see cref="BundleStream"/>, which undoes their byte transform.</summary>
public class FileStreamDecryption : IDecryptionServices
{
    public Bundle? LoadBundle(BundleFileInfo fileInfo, out Stream? managedStream)
    {
        var bundleStream = new BundleStream(fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        // The caller receives the stream because this class keeps no reference through which to
        // dispose it later.
        managedStream = bundleStream;
        return Bundle.LoadFromStream(bundleStream, fileInfo.FileLoadCrc, GetManagedReadBufferSize());
    }

    public BundleLoadRequest LoadBundleAsync(BundleFileInfo fileInfo, out Stream? managedStream)
    {
        // Read-only access also lets BundleStream map large files, which it refuses for writable
        // streams.
        var bundleStream = new BundleStream(fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        managedStream = bundleStream;
        return Bundle.LoadFromStreamAsync(bundleStream, fileInfo.FileLoadCrc, GetManagedReadBufferSize());
    }

    private static uint GetManagedReadBufferSize() => 1024;
}
