namespace Engine.Packages.Assets;

/// <summary>What a package knows of a location: the asset it names, or an error when it lists no such asset.</summary>
public sealed class AssetInfo
{
    internal AssetInfo(string packageName, string location, string? assetPath, Type? assetType, string? error, int assetIndex)
    {
        PackageName = packageName;
        Location = location;
        AssetPath = assetPath;
        AssetType = assetType;
        Error = error;
        AssetIndex = assetIndex;
    }

    /// <summary>The package asked.</summary>
    public string PackageName { get; }

    /// <summary>The location asked for.</summary>
    public string Location { get; }

    /// <summary>The asset's full path in the package; null when the location is not listed.</summary>
    public string? AssetPath { get; }

    /// <summary>The asset type asked for, or null for the asset's own kind.</summary>
    public Type? AssetType { get; }

    /// <summary>Why the location does not name an asset; null when it does.</summary>
    public string? Error { get; }

    /// <summary>Whether the location names no asset of the package.</summary>
    public bool IsInvalid => Error is not null;

    internal int AssetIndex { get; }

    /// <inheritdoc />
    public override string ToString() => AssetPath ?? Location;
}
