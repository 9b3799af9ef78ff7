/*
 * Turns an asset folder into one published package version, and separately makes signing key
 * pairs. Build checks the options, then BuildInto plans the bundles and WriteBundle stores each
 * one in a fresh staging folder, where the manifest, signature, version file and built-in copy
 * join them. Publish moves the staged files out in passes, so StageBuiltin has to copy its bundles
 * before the first pass. The methods share no mutable state: options, manifest and staging path
 * are handed on as arguments. File, rule and key failures leave as PackageBuildException, which
 * Program turns into an exit code.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Packages.Bundles;
using Engine.Packages.Manifests;

namespace PackageBuilder;

/// <summary>
/// Builds a package version: bundles of the asset folder by its tag rules, stored transformed with the bundle key,
/// the manifest with every file's size, CRC-32 and SHA-256, its signature and the version file; optionally the
/// built-in copy with its "BuildinFileManifest". Everything is made in a staging folder first, so a failed build
/// leaves the output as it was; the version file moves last, so the host never offers a version that is not whole.
/// </summary>
public static class PackageBuild
{
    /// <summary>
    /// Bundles are transformed and hashed through a buffer of this many bytes (1,048,576), so that
    /// loop's memory use does not grow with the bundle's size.
    /// </summary>
    private const int ChunkSize = 1024 * 1024;
    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    /// <summary>Builds the version that <paramref name="options"/> describes.</summary>
    /// <exception cref="PackageBuildException">A folder is missing, a file unreadable, a rule or a name bad, or the key unusable.</exception>
    public static BuildResult Build(BuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Runs before the staging folder exists, so options refused here leave nothing on disk.
        Check(options);
        // The GUID gives each build its own folder, so two builds into one output do not mix their
        // staged files. Lying inside the output folder, it normally shares its volume, which lets
        // Publish rename files instead of copying them.
        var staging = Path.Combine(Path.GetFullPath(options.OutputFolder), ".staging-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(staging);
            var manifest = BuildInto(options, staging);
            // Serialized once: the same bytes are signed, written here and copied into the
            // built-in package, so the one signature fits both copies.
            var manifestBytes = ManifestSerializer.Serialize(manifest);
            var manifestName = PackageFiles.ManifestFileName(options.PackageName, options.PackageVersion);
            File.WriteAllBytes(Path.Combine(staging, manifestName), manifestBytes);
            byte[]? signature = null;
            if (options.PrivateKeyPem is not null)
            {
                signature = Sign(manifestBytes, options.PrivateKeyPem);
                File.WriteAllBytes(Path.Combine(staging, PackageFiles.SignatureFileName(options.PackageName, options.PackageVersion)), signature);
            }

            var versionName = PackageFiles.VersionFileName(options.PackageName);
            File.WriteAllText(Path.Combine(staging, versionName), options.PackageVersion);

            IReadOnlyList<string> builtin = [];
            string? builtinStaging = null;
            if (options.BuiltinOutputFolder is not null)
            {
                builtinStaging = Path.Combine(staging, ".builtin");
                // Must come before Publish, which moves the bundles out of staging; StageBuiltin
                // still needs to find them there.
                builtin = StageBuiltin(options, manifest, staging, builtinStaging, manifestBytes, signature);
            }

            // Publish: bundles, then the manifest and its signature, then the version file.
            Publish(staging, options.OutputFolder, name => name != versionName && !name.EndsWith(".manifest", StringComparison.Ordinal) && !name.EndsWith(".sig", StringComparison.Ordinal));
            // The first pass has already moved the bundles away, so this wider filter now finds
            // just the manifest and its signature.
            Publish(staging, options.OutputFolder, name => name != versionName);
            // When this is false the staged version file stays behind and is deleted with the
            // staging folder, so the output keeps the version file it had.
            if (options.SetCurrentVersion)
            {
                Publish(staging, options.OutputFolder, name => name == versionName);
            }

            if (builtinStaging is not null)
            {
                var target = Path.Combine(options.BuiltinOutputFolder!, "packages", options.PackageName);
                // Directory.Move refuses an existing target, so the earlier built-in copy goes
                // first. Removing it whole also drops bundles that this version no longer
                // includes.
                if (Directory.Exists(target))
                {
                    Directory.Delete(target, recursive: true);
                }

                // Directory.Move does not create missing parents, so the "packages" folder has to
                // exist beforehand.
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                Directory.Move(Path.Combine(builtinStaging, "package"), target);
                Directory.CreateDirectory(options.BuiltinResourcesFolder!);
                File.Move(Path.Combine(builtinStaging, PackageFiles.BuiltinFileManifestName + ".json"), Path.Combine(options.BuiltinResourcesFolder!, PackageFiles.BuiltinFileManifestName + ".json"), overwrite: true);
            }

            return new BuildResult(manifest, Path.Combine(options.OutputFolder, manifestName), builtin);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A PackageBuildException thrown further down does not match this filter and passes
            // through with its own, more exact message.
            throw new PackageBuildException($"The package '{options.PackageName}' {options.PackageVersion} could not be written to '{options.OutputFolder}': {e.Message}", e);
        }
        finally
        {
            // Runs after success as well, clearing what was not published, such as the ".builtin"
            // folder. The check covers the case where creating the staging folder itself failed.
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }
    }

    /// <summary>Writes a new signing key pair: the private key (PKCS#8 PEM) and the public key (SubjectPublicKeyInfo PEM).</summary>
    /// <exception cref="PackageBuildException">A file exists already or cannot be written.</exception>
    public static void CreateKeyPair(string privateKeyPath, string publicKeyPath)
    {
        // Both paths are tested before a key is made, so an existing public key file also stops
        // the private one from being written.
        foreach (var path in new[] { privateKeyPath, publicKeyPath })
        {
            if (File.Exists(path))
            {
                throw new PackageBuildException($"The key file '{path}' exists already; it is not overwritten.");
            }
        }

        var (privatePem, publicPem) = ManifestSignature.CreateKeyPair();

        // Readable by the owner alone from the moment it exists; created new, so no file put there meanwhile is reused.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Setting UnixCreateMode throws on Windows, hence the test; there the file takes the
        // permissions its folder gives it.
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        // Tells a file made here from one that was already there. If CreateNew fails because the
        // path is taken, this stays false and the cleanup leaves the other file alone.
        var created = false;
        try
        {
            using (var writer = new StreamWriter(privateKeyPath, options))
            {
                created = true;
                writer.Write(privatePem);
            }

            File.WriteAllText(publicKeyPath, publicPem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // If the public key cannot be written, the private key is removed again, so no private
            // key is left without its partner and a retry is not stopped by the exists check.
            if (created)
            {
                File.Delete(privateKeyPath);
            }

            throw new PackageBuildException($"The key pair could not be written: {e.Message}", e);
        }
    }

    private static void Check(BuildOptions options)
    {
        if (!Directory.Exists(options.AssetFolder))
        {
            throw new PackageBuildException($"The asset folder '{options.AssetFolder}' does not exist.");
        }

        // The name becomes part of file names and a folder name under "packages", so it must be
        // usable as a single path segment. The version goes into file names too and gets the same
        // test.
        if (!PackageFiles.IsSafeName(options.PackageName))
        {
            throw new PackageBuildException($"'{options.PackageName}' cannot name a package: use letters, digits, '.', '_' and '-'.");
        }

        if (!PackageFiles.IsSafeName(options.PackageVersion))
        {
            throw new PackageBuildException($"'{options.PackageVersion}' cannot be a version: use letters, digits, '.', '_' and '-'.");
        }

        // Build and StageBuiltin rely on this rule: the null-forgiving uses of
        // BuiltinResourcesFolder hold because it is set whenever BuiltinOutputFolder is.
        if (options.BuiltinOutputFolder is not null && options.BuiltinResourcesFolder is null)
        {
            throw new PackageBuildException("A built-in copy needs the built-in resources folder for its \"BuildinFileManifest\".");
        }

        if (options.PrivateKeyPem is not null)
        {
            // A trial signature over zero bytes, with the result dropped: an unusable key is
            // reported now and not after every bundle has been written.
            Sign([], options.PrivateKeyPem);
        }
    }

    /// <summary>
    /// Serves both the trial in Check and the real signature, so a bad key gives the same message
    /// from either.
    /// </summary>
    private static byte[] Sign(byte[] bytes, string privateKeyPem)
    {
        try
        {
            return ManifestSignature.Sign(bytes, privateKeyPem);
        }
        catch (ArgumentException e)
        {
            throw new PackageBuildException($"The signing key cannot be used: {e.Message}", e);
        }
    }

    /// <summary>
    /// Fills staging with the finished bundles and returns the manifest describing them. Faults in
    /// the rules come back as PackageBuildException with the rule's own message.
    /// </summary>
    private static PackageManifest BuildInto(BuildOptions options, string staging)
    {
        IReadOnlyList<PlannedBundle> plan;
        IReadOnlyDictionary<string, IReadOnlyList<string>> tags;
        try
        {
            (plan, tags) = PackageRules.Load(options.AssetFolder).Plan(PackageRules.ListAssets(options.AssetFolder));
        }
        catch (PackageRulesException e)
        {
            throw new PackageBuildException(e.Message, e);
        }

        var manifest = new PackageManifest { PackageName = options.PackageName, PackageVersion = options.PackageVersion };
        var root = Path.GetFullPath(options.AssetFolder);
        foreach (var planned in plan)
        {
            manifest.Bundles.Add(WriteBundle(planned, root, staging, options.BundleKey));
            foreach (var path in planned.AssetPaths)
            {
                // BundleIndex is the position in manifest.Bundles, so the bundle has to be added
                // before its assets: after the second bundle Count is 2 and its assets get index
                // 1.
                manifest.Assets.Add(new ManifestAsset { AssetPath = path, BundleIndex = manifest.Bundles.Count - 1, Tags = [.. tags[path]] });
            }
        }

        // Ordinal order does not depend on the machine's culture ("B" sorts before "a"). Sorting
        // the assets leaves their indexes valid because the bundles keep their places; reordering
        // the bundles would break them.
        manifest.Assets.Sort(static (a, b) => string.CompareOrdinal(a.AssetPath, b.AssetPath));
        ManifestSerializer.Validate(manifest, "the new manifest");
        return manifest;
    }

    /// <summary>
    /// Works in two steps: the plain bundle goes to a temporary file, which is then read back,
    /// transformed and hashed into the stored file. The final name depends on the hash, so the file
    /// is renamed last.
    /// </summary>
    private static ManifestBundle WriteBundle(PlannedBundle planned, string root, string staging, byte key)
    {
        var plain = Path.Combine(staging, planned.BundleName + ".plain");
        using (var output = new FileStream(plain, FileMode.CreateNew, FileAccess.Write))
        {
            // Assets are passed as functions that open them, so Bundle.Write decides when each
            // file is opened, and no handles are collected here beforehand.
            Bundle.Write(output, planned.AssetPaths.Select(p => new KeyValuePair<string, Func<Stream>>(p, () => OpenAsset(root, p))));
        }

        var contentCrc = new Crc32();
        var storedCrc = new Crc32();
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var stored = Path.Combine(staging, planned.BundleName + ".stored");
        long size = 0;
        using (var input = new FileStream(plain, FileMode.Open, FileAccess.Read))
        using (var output = new FileStream(stored, FileMode.CreateNew, FileAccess.Write))
        {
            var buffer = new byte[ChunkSize];
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                var chunk = buffer.AsSpan(0, n);
                // The order matters because Apply changes the chunk in place: the content CRC must
                // see the plain bytes, while the stored CRC, the SHA-256 and the file must get the
                // transformed ones.
                contentCrc.Append(chunk);
                BundleTransform.Apply(chunk, key);
                storedCrc.Append(chunk);
                sha.AppendData(chunk);
                output.Write(chunk);
                size += n;
            }
        }

        // Publish takes any file at the top of staging except the version file, so a leftover
        // ".plain" file would end up in the output.
        File.Delete(plain);
        var hash = Convert.ToHexStringLower(sha.GetHashAndReset());
        // Uses the first 16 of the 64 hex digits: a bundle "ui" whose hash starts with
        // 0123456789abcdef becomes "ui_0123456789abcdef.bundle". The hash covers the transformed
        // bytes, so a key that changes those bytes changes the name too.
        var fileName = $"{planned.BundleName}_{hash[..16]}.bundle";
        File.Move(stored, Path.Combine(staging, fileName));
        // FileSize, FileCrc and FileHash describe the stored file as a host serves it; ContentCrc
        // describes the bundle before the transform.
        return new ManifestBundle
        {
            BundleName = planned.BundleName,
            FileName = fileName,
            FileSize = size,
            FileCrc = PackageFiles.CrcText(storedCrc.GetCurrentHashAsUInt32()),
            FileHash = hash,
            ContentCrc = contentCrc.GetCurrentHashAsUInt32(),
            Tags = [.. planned.Tags],
        };
    }

    /// <summary>
    /// Turns an unreadable asset into an error that names it; the general handler in Build would
    /// name just the package and the output folder.
    /// </summary>
    private static FileStream OpenAsset(string root, string assetPath)
    {
        var path = Path.Combine(root, assetPath);
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackageBuildException($"The asset '{assetPath}' cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Lays out the built-in copy under builtinStaging, with the package in "package" and the JSON
    /// list beside it, for Build to move into two different folders. Returns the chosen bundles'
    /// file names in manifest order.
    /// </summary>
    private static List<string> StageBuiltin(BuildOptions options, PackageManifest manifest, string staging, string builtinStaging, byte[] manifestBytes, byte[]? signature)
    {
        var package = Path.Combine(builtinStaging, "package");
        Directory.CreateDirectory(package);
        // Null picks every bundle and an empty list picks none. Otherwise one shared tag is
        // enough, compared by exact case.
        var wanted = options.BuiltinTags?.ToHashSet(StringComparer.Ordinal);
        var files = new List<string>();
        var elements = new List<object>();
        foreach (var bundle in manifest.Bundles.Where(b => wanted is null || b.Tags.Any(wanted.Contains)))
        {
            // Copied, not moved, since Publish still needs the staged original.
            File.Copy(Path.Combine(staging, bundle.FileName), Path.Combine(package, bundle.FileName));
            files.Add(bundle.FileName);
            elements.Add(new Dictionary<string, string> { ["PackageName"] = options.PackageName, ["FileName"] = bundle.FileName, ["FileCRC32"] = bundle.FileCrc });
        }

        // The manifest goes in whole even when tags leave some bundles out: trimming it would
        // change the bytes and the signature would no longer match.
        File.WriteAllBytes(Path.Combine(package, PackageFiles.ManifestFileName(options.PackageName, options.PackageVersion)), manifestBytes);
        if (signature is not null)
        {
            File.WriteAllBytes(Path.Combine(package, PackageFiles.SignatureFileName(options.PackageName, options.PackageVersion)), signature);
        }

        File.WriteAllText(Path.Combine(package, PackageFiles.VersionFileName(options.PackageName)), options.PackageVersion);
        var builtinManifest = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["BuildinFiles"] = elements }, s_indented);
        File.WriteAllBytes(Path.Combine(builtinStaging, PackageFiles.BuiltinFileManifestName + ".json"), builtinManifest);
        return files;
    }

    /// <summary>
    /// Moves the files that the filter selects from the top level of staging; subfolders are not
    /// listed, which keeps ".builtin" out of the output. Build's order of calls decides what
    /// becomes visible first.
    /// </summary>
    private static void Publish(string staging, string output, Func<string, bool> select)
    {
        Directory.CreateDirectory(output);
        foreach (var file in Directory.EnumerateFiles(staging))
        {
            var name = Path.GetFileName(file);
            if (!select(name))
            {
                continue;
            }

            var target = Path.Combine(output, name);
            if (name.EndsWith(".bundle", StringComparison.Ordinal) && File.Exists(target))
            {
                // Bundle names carry their content hash: an existing one holds the same bytes already.
                File.Delete(file);
                continue;
            }

            // Manifest, signature and version file names do not depend on content, so building the
            // same version again replaces them.
            File.Move(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// Gives, for example, "demo 1.2: 3 bundles, 40 assets, 5000 bytes". The bytes are the stored
    /// sizes of all bundles in the manifest, including those the output already had.
    /// </summary>
    internal static string Describe(BuildResult result) =>
        new StringBuilder()
            .Append(result.Manifest.PackageName).Append(' ').Append(result.Manifest.PackageVersion).Append(": ")
            .Append(result.Manifest.Bundles.Count).Append(" bundles, ").Append(result.Manifest.Assets.Count).Append(" assets, ")
            .Append(result.Manifest.Bundles.Sum(static b => b.FileSize)).Append(" bytes")
            .ToString();
}
