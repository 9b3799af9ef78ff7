namespace Engine.Packages.Manifests;

/// <summary>The simulated build: a manifest of an asset folder whose assets are read straight from the folder.</summary>
public static class SimulatedBuild
{
    /// <summary>The version every simulated manifest carries.</summary>
    public const string Version = "Simulated";

    /// <summary>Builds the simulated manifest of <paramref name="assetFolder"/> by its tag rules.</summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="PackageRulesException">Its tag rules are not valid.</exception>
    public static PackageManifest Build(string assetFolder, string packageName)
    {
        var assets = PackageRules.ListAssets(assetFolder);
        var (bundles, tags) = PackageRules.Load(assetFolder).Plan(assets);
        var manifest = new PackageManifest
        {
            PackageName = packageName,
            PackageVersion = Version,
            SimulatedAssetFolder = Path.GetFullPath(assetFolder),
        };
        foreach (var planned in bundles)
        {
            manifest.Bundles.Add(new ManifestBundle
            {
                BundleName = planned.BundleName,
                FileName = planned.BundleName + ".simulated",
                FileCrc = "00000000",
                FileHash = new string('0', 64),
                Tags = [.. planned.Tags],
            });
            foreach (var path in planned.AssetPaths)
            {
                manifest.Assets.Add(new ManifestAsset { AssetPath = path, BundleIndex = manifest.Bundles.Count - 1, Tags = [.. tags[path]] });
            }
        }

        manifest.Assets.Sort(static (a, b) => string.CompareOrdinal(a.AssetPath, b.AssetPath));
        return manifest;
    }
}
