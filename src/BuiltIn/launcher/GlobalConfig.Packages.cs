using Engine;
using Engine.Packages;
using Engine.Packages.Downloads;
using Engine.Packages.Operations;
using Framework;
using Framework.Resource;

namespace BuiltIn.Launch;

public partial class GlobalConfig
{
    public static Downloader? m_Downloader;

    /// <summary>Starts the remote version request of the package <see cref="m_PackageName"/>; the time-out is in seconds.</summary>
    /// <exception cref="InvalidOperationException">The manager is not initialised or has no such package.</exception>
    public static VersionRequestOperation UpdatePackageVersionAsync(bool appendTimeTicks, int timeout)
    {
        var package = PackageManager.GetPackage(m_PackageName);
        return package.RequestPackageVersionAsync(appendTimeTicks, timeout);
    }

    /// <summary>Starts the manifest update of the package <see cref="m_PackageName"/> to <paramref name="packageVersion"/>; the time-out is in seconds.</summary>
    /// <exception cref="InvalidOperationException">The manager is not initialised or has no such package.</exception>
    public static ManifestUpdateOperation UpdatePackageManifestAsync(string packageVersion, bool autoSaveVersion, int timeout)
    {
        var package = PackageManager.GetPackage(m_PackageName);
        return package.UpdatePackageManifestAsync(packageVersion, autoSaveVersion, timeout);
    }

    /// <summary>Cancels the previous downloader, then creates (not starts) one for the "base" tag with a 60 s time-out.</summary>
    /// <exception cref="InvalidOperationException">The manager is not initialised or has no such package.</exception>
    public static Downloader CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain)
    {
        if (m_Downloader != null)
        {
            m_Downloader.CancelDownload();
            m_Downloader = null;
        }

        var package = PackageManager.GetPackage(m_PackageName);
        var tags = new List<string> { m_BaseResTags };
        m_Downloader = package.CreateResourceDownloader(tags, downloadingMaxNumber, failedTryAgain, 60);
        return m_Downloader;
    }

    /// <summary>
    /// Loads an asset of the package for code written in the application framework's style, answering through the
    /// callbacks; what it cannot report through a callback it raises as <see cref="FrameworkException"/>, which goes to
    /// the engine's main-thread context (and its log).
    /// </summary>
    public static async void LoadAssetAsync(string assetName, Type assetType, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData)
    {
        var startTime = (float)GameHost.Current.Time.Time;
        if (string.IsNullOrEmpty(assetName))
        {
            throw new FrameworkException("Asset name is invalid.");
        }

        if (loadAssetCallbacks == null)
        {
            throw new FrameworkException("Load asset callbacks is invalid.");
        }

        var package = PackageManager.GetPackage(m_PackageName);
        var assetInfo = package.GetAssetInfo(assetName);
        if (assetInfo == null || assetInfo.IsInvalid)
        {
            var errorMessage = TextFormat.Format("Can not load asset '{0}'.", assetName);
            if (loadAssetCallbacks.LoadAssetFailureCallback != null)
            {
                loadAssetCallbacks.LoadAssetFailureCallback(assetName, LoadResourceStatus.NotExist, errorMessage, userData);
                return;
            }

            throw new FrameworkException(errorMessage);
        }

        var handle = package.LoadAssetAsync(assetName, assetType, 0);
        await handle.Task;
        if (handle.AssetObject == null || handle.Status == OperationStatus.Failed)
        {
            var errorMessage = TextFormat.Format("Can not load asset '{0}'.", assetName);
            if (loadAssetCallbacks.LoadAssetFailureCallback != null)
            {
                loadAssetCallbacks.LoadAssetFailureCallback(assetName, LoadResourceStatus.NotReady, errorMessage, userData);
            }
            else
            {
                throw new FrameworkException(errorMessage);
            }
        }
        else if (loadAssetCallbacks.LoadAssetSuccessCallback != null)
        {
            var duration = (float)GameHost.Current.Time.Time - startTime;
            loadAssetCallbacks.LoadAssetSuccessCallback(assetName, handle.AssetObject, duration, userData);
        }
    }
}
