namespace Engine.Packages.Services;

/// <summary>Where a package's remote files are: the main and the fallback URL of a file name.</summary>
/// <remarks>Called from the thread pool as well as the main thread; implementations must be free of side effects.</remarks>
public interface IRemoteServices
{
    /// <summary>The URL tried first for <paramref name="fileName"/>.</summary>
    string GetRemoteMainUrl(string fileName);

    /// <summary>The URL tried when the main URL failed for <paramref name="fileName"/>.</summary>
    string GetRemoteFallbackUrl(string fileName);
}
