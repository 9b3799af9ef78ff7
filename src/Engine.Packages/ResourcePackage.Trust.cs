using Engine.Packages.Manifests;

namespace Engine.Packages;

// Manifest trust: every manifest of the offline, web and hosted modes (built in, cached or fetched) is read through
// here, so the signature and identity checks are in one place. The simulated mode reads a local build file unsigned.
public sealed partial class ResourcePackage
{
    /// <summary>A manifest cached from the remote host, or null (with a warning) when it cannot be used.</summary>
    private PackageManifest? TryLoadManifest(string folder, string version)
    {
        try
        {
            return LoadManifest(folder, version, shippedWithApp: false);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            PackageManager.Logger.Warning($"The cached manifest of '{PackageName}' {version} is not used: {e.Message}");
            return null;
        }
    }

    private PackageManifest LoadManifest(string folder, string version, bool shippedWithApp)
    {
        if (!PackageFiles.IsSafeName(version))
        {
            throw new InvalidDataException($"The saved version '{version}' of '{PackageName}' is not valid.");
        }

        var manifestName = PackageFiles.ManifestFileName(PackageName, version);
        var bytes = File.ReadAllBytes(PackageFiles.PathInside(folder, manifestName));
        var signaturePath = PackageFiles.PathInside(folder, PackageFiles.SignatureFileName(PackageName, version));
        var signature = File.Exists(signaturePath) ? File.ReadAllBytes(signaturePath) : [];
        return ReadManifest(bytes, signature, Path.Combine(folder, manifestName), version, shippedWithApp);
    }

    /// <summary>
    /// Verifies and reads a manifest. One that came from the remote host (fetched now or cached before) is refused
    /// without a key: the hot-update code comes from its files. The app's own built-in copy is as trusted as the app,
    /// so it is read without a key, and still verified when one is set.
    /// </summary>
    private PackageManifest ReadManifest(byte[] bytes, byte[] signature, string source, string version, bool shippedWithApp)
    {
        var key = shippedWithApp ? PackageManager.ManifestPublicKeyPem : RequirePublicKey(source);
        if (key is not null && !ManifestSignature.Verify(bytes, signature, key))
        {
            throw new InvalidDataException($"The manifest '{source}' is refused: its signature does not verify with the package public key.");
        }

        var manifest = ManifestSerializer.Deserialize(bytes, source);
        ManifestSerializer.RequireIdentity(manifest, PackageName, version, source);
        return manifest;
    }

    private static string RequirePublicKey(string source) => PackageManager.ManifestPublicKeyPem
        ?? throw new InvalidDataException($"The manifest '{source}' is refused: no package public key is set (the PackagePublicKeyPem setting), so its signature cannot be checked.");
}
