using System.Text.Json.Serialization;

namespace Engine.Packages.Manifests;

/// <summary>
/// One version of a package: its bundle files with their sizes and hashes, and the assets they hold with their tags.
/// Written by the package builder (and signed), read by the manager.
/// </summary>
public sealed class PackageManifest
{
    /// <summary>The format this code writes and reads.</summary>
    public const int CurrentFormatVersion = 1;

    /// <summary>
    /// The largest size in bytes one file may have (4 GiB): a manifest listing more is damaged or hostile, and would
    /// otherwise be fetched without end and offered to the user as an absurd download.
    /// </summary>
    public const long MaxFileSize = 4L * 1024 * 1024 * 1024;

    /// <summary>The manifest format.</summary>
    public int FormatVersion { get; set; } = CurrentFormatVersion;

    /// <summary>The package's name.</summary>
    public string PackageName { get; set; } = string.Empty;

    /// <summary>The version this manifest describes.</summary>
    public string PackageVersion { get; set; } = string.Empty;

    /// <summary>For a simulated manifest, the asset folder its assets are read from; null for a built package.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? SimulatedAssetFolder { get; set; }

    /// <summary>The bundle files, in build order.</summary>
    public List<ManifestBundle> Bundles { get; set; } = [];

    /// <summary>The assets, in path order.</summary>
    public List<ManifestAsset> Assets { get; set; } = [];
}

/// <summary>One bundle file of a package version.</summary>
public sealed class ManifestBundle
{
    /// <summary>The bundle's name (stable across versions).</summary>
    public string BundleName { get; set; } = string.Empty;

    /// <summary>The stored file's name on the host and in the cache; it changes when the content changes.</summary>
    public string FileName { get; set; } = string.Empty;

    /// <summary>The stored file's size in bytes.</summary>
    public long FileSize { get; set; }

    /// <summary>The stored file's CRC-32 as eight lowercase hexadecimal digits.</summary>
    public string FileCrc { get; set; } = string.Empty;

    /// <summary>The stored file's SHA-256 as 64 lowercase hexadecimal digits.</summary>
    public string FileHash { get; set; } = string.Empty;

    /// <summary>The CRC-32 of the untransformed bundle bytes, checked by the bundle loader.</summary>
    public uint ContentCrc { get; set; }

    /// <summary>The tags of the bundle: the union of its assets' tags.</summary>
    public List<string> Tags { get; set; } = [];
}

/// <summary>One asset of a package version.</summary>
public sealed class ManifestAsset
{
    /// <summary>The asset's full path in the package, such as "Assets/Art/ScriptsRes/HotDll/GameHotEntry.dll.bytes".</summary>
    public string AssetPath { get; set; } = string.Empty;

    /// <summary>The index of the bundle holding the asset in <see cref="PackageManifest.Bundles"/>.</summary>
    public int BundleIndex { get; set; }

    /// <summary>The asset's tags.</summary>
    public List<string> Tags { get; set; } = [];
}
