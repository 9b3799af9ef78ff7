/*
 * Turns a PackageManifest into UTF-8 JSON and back through the metadata of ManifestJsonContext,
 * and rejects content that breaks the format's rules. Deserialize parses, then hands the result to
 * Validate, so a manifest it returns has passed each check there. Validate also changes its
 * argument, replacing null lists with empty ones. Serialize does no checking, and RequireIdentity
 * is a separate step for a caller that expects a particular package and version. Faults in a
 * manifest's content surface as InvalidDataException, with the caller's source text naming the
 * manifest.
 */
using System.Text.Json;

namespace Engine.Packages.Manifests;

/// <summary>Reads and writes manifests as UTF-8 JSON.</summary>
public static class ManifestSerializer
{
    /// <summary>The manifest's JSON bytes.</summary>
    public static byte[] Serialize(PackageManifest manifest) => JsonSerializer.SerializeToUtf8Bytes(manifest, ManifestJsonContext.Default.PackageManifest);

    /// <summary>Reads a manifest and checks it is well formed.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a valid manifest; the message says what is wrong.</exception>
    public static PackageManifest Deserialize(ReadOnlySpan<byte> json, string source)
    {
        PackageManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize(json, ManifestJsonContext.Default.PackageManifest);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The manifest '{source}' is not valid JSON: {e.Message}", e);
        }

        // The JSON literal null parses without an exception and gives a null object; input of zero
        // bytes is a JsonException instead and takes the catch above.
        if (manifest is null)
        {
            throw new InvalidDataException($"The manifest '{source}' is empty.");
        }

        Validate(manifest, source);
        return manifest;
    }

    /// <summary>Checks that a manifest is well formed and that none of its file names can leave a folder.</summary>
    /// <exception cref="InvalidDataException">It is not; the message names the fault.</exception>
    public static void Validate(PackageManifest manifest, string source)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        // A manifest without a FormatVersion member keeps the property's initial value, the
        // current version, and so passes.
        if (manifest.FormatVersion != PackageManifest.CurrentFormatVersion)
        {
            throw new InvalidDataException($"The manifest '{source}' has format {manifest.FormatVersion}; this program reads format {PackageManifest.CurrentFormatVersion}.");
        }

        // Both texts become parts of file names, as in "name_version.manifest", so they follow the
        // file name rules; a missing member stays empty and fails here.
        if (!PackageFiles.IsSafeName(manifest.PackageName) || !PackageFiles.IsSafeName(manifest.PackageVersion))
        {
            throw new InvalidDataException($"The manifest '{source}' has an invalid package name '{manifest.PackageName}' or version '{manifest.PackageVersion}'.");
        }

        // An explicit null in the JSON overrides the property's initial empty list, so it is put
        // back before the loops and the Count below use it.
        manifest.Bundles ??= [];
        manifest.Assets ??= [];
        // Ignoring case makes "A.bundle" and "a.bundle" duplicates, since they would be one file
        // on a case-insensitive file system.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var bundle in manifest.Bundles)
        {
            if (bundle is null)
            {
                throw new InvalidDataException($"The manifest '{source}' has an empty bundle entry.");
            }

            if (!PackageFiles.IsSafeFileName(bundle.FileName) || Path.IsPathRooted(bundle.FileName))
            {
                throw new InvalidDataException($"The manifest '{source}' names the file '{bundle.FileName}', which is not a plain file name.");
            }

            if (!names.Add(bundle.FileName))
            {
                throw new InvalidDataException($"The manifest '{source}' lists the file '{bundle.FileName}' twice.");
            }

            // Both ends are allowed: 0 and 4294967296 pass, -1 and 4294967297 fail.
            if (bundle.FileSize is < 0 or > PackageManifest.MaxFileSize)
            {
                throw new InvalidDataException($"The manifest '{source}' lists '{bundle.FileName}' with {bundle.FileSize} bytes; a file's size must be from 0 to {PackageManifest.MaxFileSize} bytes.");
            }

            // Only the form of the texts is checked here; no file is read or hashed.
            if (!IsHex(bundle.FileCrc, 8) || !IsHex(bundle.FileHash, 64))
            {
                throw new InvalidDataException($"The manifest '{source}' has an invalid CRC-32 or SHA-256 for '{bundle.FileName}'.");
            }

            bundle.Tags ??= [];
        }

        foreach (var asset in manifest.Assets)
        {
            // With three bundles the valid indexes are 0 to 2; with none, any asset is refused.
            if (asset is null || string.IsNullOrEmpty(asset.AssetPath) || asset.BundleIndex < 0 || asset.BundleIndex >= manifest.Bundles.Count)
            {
                throw new InvalidDataException($"The manifest '{source}' has an asset '{asset?.AssetPath}' without a valid bundle.");
            }

            asset.Tags ??= [];
        }
    }

    /// <summary>Checks that a manifest describes the built package <paramref name="packageName"/> at <paramref name="packageVersion"/>.</summary>
    /// <exception cref="InvalidDataException">It does not; the message names each difference.</exception>
    public static void RequireIdentity(PackageManifest manifest, string packageName, string packageVersion, string source)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        // Differences are gathered rather than thrown one by one, so a single message reports them
        // together.
        var differences = new List<string>();
        if (manifest.PackageName != packageName)
        {
            differences.Add($"its package is '{manifest.PackageName}', not '{packageName}'");
        }

        if (manifest.PackageVersion != packageVersion)
        {
            differences.Add($"its version is '{manifest.PackageVersion}', not '{packageVersion}'");
        }

        if (manifest.SimulatedAssetFolder is { } folder)
        {
            differences.Add($"it is a simulated build reading its assets from '{folder}', not a built package");
        }

        if (differences.Count > 0)
        {
            throw new InvalidDataException($"The manifest '{source}' is not the one of '{packageName}' {packageVersion}: {string.Join("; ", differences)}.");
        }
    }

    /// <summary>
    /// Uppercase digits fail, in keeping with the lowercase text that PackageFiles.CrcText writes:
    /// "00ab12ef" passes for length 8, "00AB12EF" does not.
    /// </summary>
    private static bool IsHex(string? text, int length) =>
        text is not null && text.Length == length && text.All(static c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));
}
