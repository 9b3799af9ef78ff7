using Engine.Packages.Manifests;

namespace PackageBuilder;

/// <summary>What to build: one version of a package from an asset folder.</summary>
public sealed class BuildOptions
{
    /// <summary>The asset folder: its files are the assets (paths relative to it), its "package-rules.json" the tag rules.</summary>
    public required string AssetFolder { get; init; }

    /// <summary>The package folder to publish into (a static host serves it); earlier versions in it stay.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>The package's name.</summary>
    public required string PackageName { get; init; }

    /// <summary>The version to build.</summary>
    public required string PackageVersion { get; init; }

    /// <summary>The signing private key (PKCS#8 PEM); null writes no signature.</summary>
    public string? PrivateKeyPem { get; init; }

    /// <summary>The bundle transform key; the launcher's bundle stream uses the same build setting.</summary>
    public byte BundleKey { get; init; } = BundleTransform.BuildKey;

    /// <summary>Whether the version file is set to this version (the version the host offers).</summary>
    public bool SetCurrentVersion { get; init; } = true;

    /// <summary>The streaming-assets folder to write the built-in copy into ("packages/&lt;name&gt;/"), or null for none.</summary>
    public string? BuiltinOutputFolder { get; init; }

    /// <summary>The built-in resources folder to write "BuildinFileManifest.json" into; required with <see cref="BuiltinOutputFolder"/>.</summary>
    public string? BuiltinResourcesFolder { get; init; }

    /// <summary>The tags whose bundles are built in; null builds every bundle in.</summary>
    public IReadOnlyList<string>? BuiltinTags { get; init; }
}

/// <summary>What a build wrote.</summary>
/// <param name="Manifest">The version's manifest.</param>
/// <param name="ManifestPath">The manifest's path in the output folder.</param>
/// <param name="BuiltinFiles">The bundle file names of the built-in copy (empty without one).</param>
public sealed record BuildResult(PackageManifest Manifest, string ManifestPath, IReadOnlyList<string> BuiltinFiles);
