using Engine.Packages.Manifests;

namespace Engine.Packages.Operations;

/// <summary>A package's active manifest with its lookup tables; replaced whole, never changed.</summary>
public sealed class PackageState
{
    private readonly Dictionary<string, int> _byLocation = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _byPath = new(StringComparer.Ordinal);

    internal PackageState(PackageManifest? manifest)
    {
        Manifest = manifest;
        if (manifest is null)
        {
            return;
        }

        for (var i = 0; i < manifest.Assets.Count; i++)
        {
            var path = manifest.Assets[i].AssetPath;
            _byPath[path] = i;
            _byLocation.TryAdd(PackageFiles.LocationOf(path), i);
        }
    }

    /// <summary>The active manifest, or null when the package has none yet.</summary>
    public PackageManifest? Manifest { get; }

    internal static PackageState Empty { get; } = new(null);

    /// <summary>The index of the asset that a location or full path names, or -1.</summary>
    internal int Find(string location)
    {
        if (_byPath.TryGetValue(location, out var index) || _byLocation.TryGetValue(location, out index))
        {
            return index;
        }

        return -1;
    }
}
