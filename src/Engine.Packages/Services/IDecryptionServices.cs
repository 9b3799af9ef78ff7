using Engine.Packages.Bundles;

namespace Engine.Packages.Services;

/// <summary>How a bundle file is opened and read: the manager hands over the file, the service loads the bundle.</summary>
/// <remarks>
/// The synchronous load runs on the main thread; the asynchronous one may be called from the thread pool. The stream
/// handed back through <c>managedStream</c> belongs to the manager, which closes it when the bundle is unloaded.
/// </remarks>
public interface IDecryptionServices
{
    /// <summary>Loads the bundle of <paramref name="fileInfo"/>; null when it cannot be loaded.</summary>
    Bundle? LoadBundle(BundleFileInfo fileInfo, out Stream? managedStream);

    /// <summary>Starts loading the bundle of <paramref name="fileInfo"/>.</summary>
    BundleLoadRequest LoadBundleAsync(BundleFileInfo fileInfo, out Stream? managedStream);
}

/// <summary>The bundle file the manager asks a decryption service to load.</summary>
/// <param name="BundleName">The bundle's name in the manifest.</param>
/// <param name="FileLoadPath">The full path of the stored (transformed) bundle file.</param>
/// <param name="FileLoadCrc">The CRC-32 of the bundle's untransformed bytes.</param>
public readonly record struct BundleFileInfo(string BundleName, string FileLoadPath, uint FileLoadCrc);
