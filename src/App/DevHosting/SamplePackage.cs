using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using BuiltIn.Launch;
using DevHost.Hosting;
using DevHost.Packages;
using Engine.Packages.Manifests;
using PackageBuilder;

namespace App.DevHosting;

/// <summary>
/// The sample game's package as the embedded host serves it: the game's assembly, its AOT metadata images and its
/// assets staged into an asset folder, built by the package builder into a site folder (and a built-in copy for the
/// offline mode), signed with a key pair made once for the data folder. A build whose inputs did not change is reused.
/// </summary>
public sealed class SamplePackage
{
    /// <summary>The folder beside the program holding the sample game's own assets, staged as they are.</summary>
    public const string SampleAssetsFolderName = "SampleGameAssets";

    private const string HotDllFolder = "Assets/Art/ScriptsRes/HotDll/";
    private const string AotMetaFolder = "Assets/Art/ScriptsRes/AOTMeta/";
    private const string PaddingAsset = "Assets/Art/Demo/padding.bytes";

    private SamplePackage(string folder, string version, string publicKeyPem)
    {
        SiteFolder = Path.Combine(folder, "site");
        BuiltinFolder = Path.Combine(folder, "builtin");
        AssetsRoot = Path.Combine(folder, "assets");
        Version = version;
        PublicKeyPem = publicKeyPem;
    }

    /// <summary>The package version: a digest of the staged assets, so a changed game is a new version.</summary>
    public string Version { get; }

    /// <summary>The public key the package's manifest verifies with.</summary>
    public string PublicKeyPem { get; }

    /// <summary>The folder the host serves as the package.</summary>
    public string SiteFolder { get; }

    /// <summary>The streaming-assets folder holding the built-in copy (offline mode).</summary>
    public string BuiltinFolder { get; }

    /// <summary>The built-in data assets folder holding the built-in file manifest (offline mode).</summary>
    public string BuiltinResourcesFolder => Path.Combine(BuiltinFolder, "resources");

    /// <summary>The folder holding the package's asset folder (simulated mode).</summary>
    public string AssetsRoot { get; }

    /// <summary>The version configuration the host serves: the package's version as the latest.</summary>
    public string ConfigJson => $$"""{"ServerMaintaince":false,"LatestGameVersion":"{{Version}}","AppVersion":3,"UpdatePrefixUri":"","ResTags":"base","CurAppVersion":0}""";

    /// <summary>The host feature serving the configuration and the package.</summary>
    public IDevHostFeature CreateFeature() => new PackageSite(SiteFolder, () => ConfigJson);

    /// <summary>Stages and builds the sample package under <paramref name="folder"/>, or reuses an identical earlier build.</summary>
    /// <param name="folder">The embedded host's folder in the data folder.</param>
    /// <param name="megabytes">Pads the package with a demo asset of about this many MB, or null.</param>
    /// <param name="output">Where progress lines go.</param>
    /// <exception cref="EmbeddedHostException">An input is missing or the build failed.</exception>
    public static SamplePackage BuildOrReuse(string folder, int? megabytes, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(output);
        Directory.CreateDirectory(folder);
        var (privateKeyPath, publicKey) = EnsureKeyPair(Path.Combine(folder, "signing"));
        var staged = Path.Combine(folder, "assets", GlobalConfig.m_PackageName);
        var files = AssetFolder(megabytes);
        var package = new SamplePackage(folder, "1.0." + DigestOf(files), publicKey);
        var versionFile = Path.Combine(package.SiteFolder, PackageFiles.VersionFileName(GlobalConfig.m_PackageName));
        var builtinManifest = Path.Combine(package.BuiltinResourcesFolder, PackageFiles.BuiltinFileManifestName + ".json");

        // The version file is published last and removed before the asset folder is restaged, so while it names this
        // version the asset folder, the site and the built-in copy are all of this version.
        if (File.Exists(versionFile) && File.ReadAllText(versionFile) == package.Version && File.Exists(builtinManifest) && Directory.Exists(staged))
        {
            output.WriteLine($"[devhost] reusing the sample package {package.Version} in {package.SiteFolder}");
            return package;
        }

        output.WriteLine($"[devhost] building the sample package {package.Version} into {package.SiteFolder}");
        if (File.Exists(versionFile))
        {
            File.Delete(versionFile);
        }

        Stage(staged, files);
        try
        {
            PackageBuild.Build(new BuildOptions
            {
                AssetFolder = staged,
                OutputFolder = package.SiteFolder,
                PackageName = GlobalConfig.m_PackageName,
                PackageVersion = package.Version,
                PrivateKeyPem = File.ReadAllText(privateKeyPath),
                BuiltinOutputFolder = package.BuiltinFolder,
                BuiltinResourcesFolder = package.BuiltinResourcesFolder,
            });
        }
        catch (PackageBuildException e)
        {
            throw new EmbeddedHostException($"The sample package could not be built: {e.Message}", e);
        }

        return package;
    }

    // The private key is read only for a build; the public key is needed by every run.
    private static (string PrivateKeyPath, string PublicKey) EnsureKeyPair(string folder)
    {
        var privatePath = Path.Combine(folder, "package-signing.key.pem");
        var publicPath = Path.Combine(folder, "package-signing.pub.pem");
        if (!File.Exists(privatePath) || !File.Exists(publicPath))
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }

            Directory.CreateDirectory(folder);
            PackageBuild.CreateKeyPair(privatePath, publicPath);
        }
        else if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(privatePath) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
        {
            // A key written by an earlier version was readable by every user.
            File.SetUnixFileMode(privatePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        return (privatePath, File.ReadAllText(publicPath));
    }

    // The asset folder's files by path (native separators): every asset tagged "base", one bundle per asset. A later
    // file for the same path replaces an earlier one.
    private static SortedDictionary<string, StagedFile> AssetFolder(int? megabytes)
    {
        var files = new SortedDictionary<string, StagedFile>(StringComparer.Ordinal);
        void Add(string relativePath, Func<IEnumerable<ReadOnlyMemory<byte>>> bytes, string? description = null) =>
            files[relativePath.Replace('/', Path.DirectorySeparatorChar)] = new StagedFile(bytes, description);

        var rules = Encoding.UTF8.GetBytes("""{ "Rules": [ { "Pattern": "**", "Tags": [ "base" ], "Pack": "File" } ] }""");
        Add(PackageRules.FileName, () => [rules]);
        var game = Path.Combine(AppContext.BaseDirectory, "GameHotEntry.dll");
        if (!File.Exists(game))
        {
            throw new EmbeddedHostException($"The sample game's assembly '{game}' is missing; build the solution first.");
        }

        Add(HotDllFolder + "GameHotEntry.bytes", () => ChunksOf(game));
        foreach (var image in MetadataImageNames())
        {
            var file = AssemblyFileOf(image)
                ?? throw new EmbeddedHostException($"No assembly file was found for the AOT metadata image '{image}'.");
            Add(AotMetaFolder + image + ".bytes", () => ChunksOf(file));
        }

        var sampleAssets = Path.Combine(AppContext.BaseDirectory, SampleAssetsFolderName);
        if (Directory.Exists(sampleAssets))
        {
            foreach (var file in Directory.EnumerateFiles(sampleAssets, "*", SearchOption.AllDirectories))
            {
                Add(Path.GetRelativePath(sampleAssets, file), () => ChunksOf(file));
            }
        }

        if (megabytes is > 0 and var size)
        {
            Add(PaddingAsset, () => Padding(size), $"padding: {size} MB of random bytes seeded with {size}");
        }

        return files;
    }

    // Incompressible, and the same bytes for the same size, so its size alone stands for it in the version's digest and
    // a repeated run reuses the build without making it again. Made a megabyte at a time, so a large demo package costs
    // no more memory than a small one.
    private static IEnumerable<ReadOnlyMemory<byte>> Padding(int megabytes)
    {
        var random = new Random(megabytes);
        var chunk = new byte[1024 * 1024];
        for (var i = 0; i < megabytes; i++)
        {
            random.NextBytes(chunk);
            yield return chunk;
        }
    }

    private static IEnumerable<ReadOnlyMemory<byte>> ChunksOf(string path)
    {
        using var stream = File.OpenRead(path);
        var buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            yield return buffer.AsMemory(0, read);
        }
    }

    private static void Stage(string staged, IReadOnlyDictionary<string, StagedFile> files)
    {
        if (Directory.Exists(staged))
        {
            Directory.Delete(staged, recursive: true);
        }

        foreach (var (relativePath, staging) in files)
        {
            var path = Path.Combine(staged, relativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var file = File.Create(path);
            foreach (var chunk in staging.Bytes())
            {
                file.Write(chunk.Span);
            }
        }
    }

    // The version's digest: each file's path and bytes (or the description that stands for them), in path order.
    private static string DigestOf(IReadOnlyDictionary<string, StagedFile> files)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (relativePath, staging) in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(relativePath.Replace('\\', '/') + "\n"));
            if (staging.Description is { } description)
            {
                hash.AppendData(Encoding.UTF8.GetBytes(description + "\n"));
                continue;
            }

            foreach (var chunk in staging.Bytes())
            {
                hash.AppendData(chunk.Span);
            }
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset())[..12];
    }

    // The launcher's own list, so the package holds exactly the images the hand-over reads.
    private static IReadOnlyList<string> MetadataImageNames()
    {
        var method = typeof(AppLauncher).GetMethod("GetMateFileNames", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)
            ?? throw new EmbeddedHostException("The launcher has no list of AOT metadata images.");
        return (IReadOnlyList<string>)method.Invoke(null, null)!;
    }

    private static string? AssemblyFileOf(string simpleName)
    {
        try
        {
            var assembly = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == simpleName)
                ?? Assembly.Load(new AssemblyName(simpleName));
            return string.IsNullOrEmpty(assembly.Location) ? null : assembly.Location;
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// A file to stage: a way to read its bytes, and, for bytes that follow from a short description (the seeded
    /// padding), that description, which then stands for them in the version's digest.
    /// </summary>
    private sealed record StagedFile(Func<IEnumerable<ReadOnlyMemory<byte>>> Bytes, string? Description);
}
