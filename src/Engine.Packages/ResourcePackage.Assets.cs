using System.Text;
using Engine.Packages.Assets;
using Engine.Packages.Operations;

namespace Engine.Packages;

// Asset lookup, loading and conversion to the asked type.
public sealed partial class ResourcePackage
{
    /// <summary>What the package knows of <paramref name="location"/> (a location or a full asset path).</summary>
    public AssetInfo GetAssetInfo(string location, Type? assetType = null)
    {
        var state = _state;
        var index = string.IsNullOrEmpty(location) ? -1 : state.Find(location);
        if (index < 0)
        {
            var why = state.Manifest is null
                ? $"The package '{PackageName}' has no active manifest."
                : $"The package '{PackageName}' does not list the location '{location}'.";
            return new AssetInfo(PackageName, location ?? string.Empty, null, assetType, why, -1);
        }

        return new AssetInfo(PackageName, location, state.Manifest!.Assets[index].AssetPath, assetType, null, index);
    }

    /// <summary>Whether the package lists <paramref name="location"/>.</summary>
    public bool CheckLocationValid(string location) => !GetAssetInfo(location).IsInvalid;

    /// <summary>Loads the asset at <paramref name="location"/> now, as <typeparamref name="T"/>.</summary>
    public AssetHandle LoadAssetSync<T>(string location)
        where T : class => LoadAssetSync(GetAssetInfo(location, typeof(T)));

    /// <summary>Loads the asset at <paramref name="location"/> now, as <paramref name="assetType"/> (null: its own kind).</summary>
    public AssetHandle LoadAssetSync(string location, Type? assetType) => LoadAssetSync(GetAssetInfo(location, assetType));

    /// <summary>
    /// Loads the asset that <paramref name="assetInfo"/> describes now; a null or invalid one, or one whose bundle file
    /// is not held locally (the synchronous load never waits on the network), gives a failed handle.
    /// </summary>
    public AssetHandle LoadAssetSync(AssetInfo? assetInfo)
    {
        var handle = new AssetHandle(assetInfo);
        if (assetInfo is null || assetInfo.IsInvalid)
        {
            handle.CompleteNow(null, assetInfo?.Error ?? "No asset information was given.");
            return handle;
        }

        try
        {
            handle.CompleteNow(LoadCore(_state, assetInfo), null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or KeyNotFoundException or UnauthorizedAccessException)
        {
            PackageManager.Logger.Error(e.Message);
            handle.CompleteNow(null, e.Message);
        }

        return handle;
    }

    /// <summary>Starts loading the asset at <paramref name="location"/> as <typeparamref name="T"/>.</summary>
    public AssetHandle LoadAssetAsync<T>(string location, uint priority = 0)
        where T : class => LoadAssetAsync(GetAssetInfo(location, typeof(T)), priority);

    /// <summary>Starts loading the asset at <paramref name="location"/> as <paramref name="assetType"/>; the priority is accepted, loads run in the order asked.</summary>
    public AssetHandle LoadAssetAsync(string location, Type? assetType, uint priority = 0) => LoadAssetAsync(GetAssetInfo(location, assetType), priority);

    /// <summary>Starts loading the asset that <paramref name="assetInfo"/> describes; a null or invalid one gives a failed handle.</summary>
    public AssetHandle LoadAssetAsync(AssetInfo? assetInfo, uint priority = 0)
    {
        _ = priority;
        if (assetInfo is null || assetInfo.IsInvalid)
        {
            var failed = new AssetHandle(assetInfo);
            failed.CompleteNow(null, assetInfo?.Error ?? "No asset information was given.");
            return failed;
        }

        var state = _state;
        return PackageManager.Start(new AssetHandle(assetInfo, _ => Task.Run(() => LoadCoreAsync(state, assetInfo))));
    }

    private object LoadCore(PackageState state, AssetInfo info)
    {
        var manifest = state.Manifest ?? throw new InvalidOperationException($"The package '{PackageName}' has no active manifest.");
        var asset = manifest.Assets[info.AssetIndex];
        byte[] bytes;
        if (manifest.SimulatedAssetFolder is { } folder)
        {
            bytes = File.ReadAllBytes(SimulatedPath(folder, asset.AssetPath));
        }
        else
        {
            var bundle = manifest.Bundles[asset.BundleIndex];
            var path = ResolveLocalBundleFile(bundle);
            bytes = GetBundle(bundle, path).LoadBytes(asset.AssetPath);
        }

        return Convert(asset.AssetPath, bytes, info.AssetType);
    }

    private async Task<object?> LoadCoreAsync(PackageState state, AssetInfo info)
    {
        var manifest = state.Manifest ?? throw new InvalidOperationException($"The package '{PackageName}' has no active manifest.");
        var asset = manifest.Assets[info.AssetIndex];
        if (manifest.SimulatedAssetFolder is { } folder)
        {
            var data = await File.ReadAllBytesAsync(SimulatedPath(folder, asset.AssetPath)).ConfigureAwait(false);
            return Convert(asset.AssetPath, data, info.AssetType);
        }

        var bundle = manifest.Bundles[asset.BundleIndex];
        var path = await ResolveBundleFileAsync(bundle).ConfigureAwait(false);
        var loaded = await GetBundleAsync(bundle, path).ConfigureAwait(false);
        return Convert(asset.AssetPath, loaded.LoadBytes(asset.AssetPath), info.AssetType);
    }

    private static string SimulatedPath(string folder, string assetPath)
    {
        var full = Path.GetFullPath(Path.Combine(folder, assetPath));
        if (!full.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"The asset path '{assetPath}' leaves the asset folder '{folder}'.");
        }

        return full;
    }

    private static object Convert(string assetPath, byte[] bytes, Type? type)
    {
        if (type is null || type == typeof(object) || type == typeof(TextAsset))
        {
            return new TextAsset(assetPath, bytes);
        }

        if (type == typeof(byte[]))
        {
            return bytes;
        }

        if (type == typeof(string))
        {
            return Encoding.UTF8.GetString(bytes);
        }

        throw new InvalidOperationException($"The asset '{assetPath}' cannot be loaded as {type.Name}: package assets load as TextAsset, byte[] or string.");
    }
}
