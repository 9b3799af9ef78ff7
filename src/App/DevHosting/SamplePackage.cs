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
        var (privateKey, publicKey) = EnsureKeyPair(Path.Combine(folder, "signing"));
        var staged = Path.Combine(folder, "assets", GlobalConfig.m_PackageName);
        Stage(staged, megabytes);
        var package = new SamplePackage(folder, "1.0." + DigestOf(staged), publicKey);
        var versionFile = Path.Combine(package.SiteFolder, PackageFiles.VersionFileName(GlobalConfig.m_PackageName));
        var builtinManifest = Path.Combine(package.BuiltinResourcesFolder, PackageFiles.BuiltinFileManifestName + ".json");
        if (File.Exists(versionFile) && File.ReadAllText(versionFile) == package.Version && File.Exists(builtinManifest))
        {
            output.WriteLine($"[devhost] reusing the sample package {package.Version} in {package.SiteFolder}");
            return package;
        }

        output.WriteLine($"[devhost] building the sample package {package.Version} into {package.SiteFolder}");
        try
        {
            PackageBuild.Build(new BuildOptions
            {
                AssetFolder = staged,
                OutputFolder = package.SiteFolder,
                PackageName = GlobalConfig.m_PackageName,
                PackageVersion = package.Version,
                PrivateKeyPem = privateKey,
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

    private static (string PrivateKey, string PublicKey) EnsureKeyPair(string folder)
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

        return (File.ReadAllText(privatePath), File.ReadAllText(publicPath));
    }

    // The asset folder: every asset tagged "base", one bundle per asset.
    private static void Stage(string staged, int? megabytes)
    {
        if (Directory.Exists(staged))
        {
            Directory.Delete(staged, recursive: true);
        }

        Directory.CreateDirectory(staged);
        File.WriteAllText(Path.Combine(staged, PackageRules.FileName), """{ "Rules": [ { "Pattern": "**", "Tags": [ "base" ], "Pack": "File" } ] }""");
        var game = Path.Combine(AppContext.BaseDirectory, "GameHotEntry.dll");
        if (!File.Exists(game))
        {
            throw new EmbeddedHostException($"The sample game's assembly '{game}' is missing; build the solution first.");
        }

        Copy(game, Path.Combine(staged, HotDllFolder, "GameHotEntry.bytes"));
        foreach (var image in MetadataImageNames())
        {
            var file = AssemblyFileOf(image)
                ?? throw new EmbeddedHostException($"No assembly file was found for the AOT metadata image '{image}'.");
            Copy(file, Path.Combine(staged, AotMetaFolder, image + ".bytes"));
        }

        var sampleAssets = Path.Combine(AppContext.BaseDirectory, SampleAssetsFolderName);
        if (Directory.Exists(sampleAssets))
        {
            foreach (var file in Directory.EnumerateFiles(sampleAssets, "*", SearchOption.AllDirectories))
            {
                Copy(file, Path.Combine(staged, Path.GetRelativePath(sampleAssets, file)));
            }
        }

        if (megabytes is > 0 and var size)
        {
            // Incompressible, and the same bytes for the same size, so a repeated run reuses the build.
            // Written a megabyte at a time, so a large demo package costs no more memory than a small one.
            var random = new Random(size);
            var chunk = new byte[1024 * 1024];
            var path = Path.Combine(staged, PaddingAsset);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var file = File.Create(path);
            for (var i = 0; i < size; i++)
            {
                random.NextBytes(chunk);
                file.Write(chunk);
            }
        }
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

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }

    private static string DigestOf(string folder)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            hash.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(folder, file).Replace('\\', '/') + "\n"));
            using var stream = File.OpenRead(file);
            var buffer = new byte[81920];
            int read;
            while ((read = stream.Read(buffer)) > 0)
            {
                hash.AppendData(buffer.AsSpan(0, read));
            }
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset())[..12];
    }
}
