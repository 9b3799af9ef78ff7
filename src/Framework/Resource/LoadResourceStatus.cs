namespace Framework.Resource;

/// <summary>Why an asset load failed, as the framework's load callbacks report it.</summary>
public enum LoadResourceStatus
{
    /// <summary>Loaded.</summary>
    Success = 0,

    /// <summary>The asset does not exist.</summary>
    NotExist = 1,

    /// <summary>The asset is not ready: the load did not produce it.</summary>
    NotReady = 2,

    /// <summary>An asset it depends on failed to load.</summary>
    DependencyError = 3,

    /// <summary>The asset is not of the type asked.</summary>
    TypeError = 4,

    /// <summary>The asset itself failed to load.</summary>
    AssetError = 5,
}
