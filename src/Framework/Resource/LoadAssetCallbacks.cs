namespace Framework.Resource;

/// <summary>An asset was loaded: its name, the asset, the seconds the load took and the caller's value.</summary>
public delegate void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData);

/// <summary>An asset failed to load: its name, why, a message and the caller's value.</summary>
public delegate void LoadAssetFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData);

/// <summary>A load advanced: the asset's name, the progress from 0 to 1 and the caller's value.</summary>
public delegate void LoadAssetUpdateCallback(string assetName, float progress, object? userData);

/// <summary>A dependency of an asset was loaded: the asset, the dependency, the counts so far and the caller's value.</summary>
public delegate void LoadAssetDependencyAssetCallback(string assetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData);

/// <summary>The callbacks of one asset load; any of them may be unset.</summary>
public sealed class LoadAssetCallbacks
{
    /// <summary>Callbacks with a success callback only.</summary>
    public LoadAssetCallbacks(LoadAssetSuccessCallback? loadAssetSuccessCallback)
        : this(loadAssetSuccessCallback, null, null, null)
    {
    }

    /// <summary>Callbacks with a success and a failure callback.</summary>
    public LoadAssetCallbacks(LoadAssetSuccessCallback? loadAssetSuccessCallback, LoadAssetFailureCallback? loadAssetFailureCallback)
        : this(loadAssetSuccessCallback, loadAssetFailureCallback, null, null)
    {
    }

    /// <summary>Callbacks with all four callbacks.</summary>
    public LoadAssetCallbacks(
        LoadAssetSuccessCallback? loadAssetSuccessCallback,
        LoadAssetFailureCallback? loadAssetFailureCallback,
        LoadAssetUpdateCallback? loadAssetUpdateCallback,
        LoadAssetDependencyAssetCallback? loadAssetDependencyAssetCallback)
    {
        LoadAssetSuccessCallback = loadAssetSuccessCallback;
        LoadAssetFailureCallback = loadAssetFailureCallback;
        LoadAssetUpdateCallback = loadAssetUpdateCallback;
        LoadAssetDependencyAssetCallback = loadAssetDependencyAssetCallback;
    }

    /// <summary>Called when the asset was loaded.</summary>
    public LoadAssetSuccessCallback? LoadAssetSuccessCallback { get; }

    /// <summary>Called when the asset failed to load.</summary>
    public LoadAssetFailureCallback? LoadAssetFailureCallback { get; }

    /// <summary>Called as the load advances.</summary>
    public LoadAssetUpdateCallback? LoadAssetUpdateCallback { get; }

    /// <summary>Called for each dependency loaded.</summary>
    public LoadAssetDependencyAssetCallback? LoadAssetDependencyAssetCallback { get; }
}
