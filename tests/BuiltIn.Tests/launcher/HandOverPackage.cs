using Engine.Packages;
using Engine.Packages.Parameters;
using Engine.Packages.Services;

namespace BuiltIn.Tests.Launcher;

/// <summary>
/// The package "BaseSystemPackage" with the eleven AOT metadata images (the real assembly files) and a game-entry
/// assembly, made from an asset folder in the manager's simulated mode; the hand-over only looks the package up and
/// loads from it, whatever mode it was initialised in.
/// </summary>
internal sealed class HandOverPackage : IDisposable
{
    public const string PackageName = "BaseSystemPackage";
    public const string MetaFolder = "Assets/Art/ScriptsRes/AOTMeta/";
    public const string HotDllFolder = "Assets/Art/ScriptsRes/HotDll/";

    public static readonly string[] ImageNames =
    [
        "System.Private.CoreLib", "System.Runtime", "System.Linq", "Engine.Tasks", "Microsoft.Data.Sqlite", "Engine",
        "Framework", "BuiltIn", "System.Numerics.Vectors", "System.Text.Json", "Engine.Bridge",
    ];

    private readonly string _root = Directory.CreateTempSubdirectory("handover-package-").FullName;

    /// <summary>Builds the asset folder and initialises the package; <paramref name="image"/> may replace or drop (null) an image's bytes.</summary>
    public HandOverPackage(LoadingScene scene, byte[]? entry, Func<string, byte[]?, byte[]?>? image = null)
    {
        var folder = Path.Combine(_root, PackageName);
        foreach (var name in ImageNames)
        {
            var bytes = File.ReadAllBytes(AssemblyFile(name));
            if ((image is null ? bytes : image(name, bytes)) is { } written)
            {
                Write(folder, MetaFolder + name + ".bytes", written);
            }
        }

        if (entry is not null)
        {
            Write(folder, HotDllFolder + "GameHotEntry.bytes", entry);
        }

        PackageManager.Destroy();
        PackageManager.Initialize(new TestLogger(scene.Host));
        PackageManager.SimulatedAssetsRoot = _root;
        var manifest = PackageManager.SimulateBuild(nameof(BuildPipeline.BuiltinBuildPipeline), PackageName);
        var package = PackageManager.CreatePackage(PackageName);
        var initialization = package.InitializeAsync(new SimulatedModeParameters { SimulatedManifestPath = manifest });
        Assert.True(scene.PumpUntil(() => initialization.IsDone), "the package did not initialise");
        Assert.True(package.IsInitialized, initialization.Error);
    }

    /// <summary>The file of the assembly of that simple name that this process runs.</summary>
    public static string AssemblyFile(string simpleName)
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies()
            .FirstOrDefault(a => !a.IsDynamic && a.GetName().Name == simpleName && a.Location.Length > 0);
        if (loaded is not null)
        {
            return loaded.Location;
        }

        var trusted = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        return trusted.First(p => Path.GetFileNameWithoutExtension(p) == simpleName);
    }

    public void Dispose()
    {
        PackageManager.Destroy();
        PackageManager.SimulatedAssetsRoot = null;
        Directory.Delete(_root, recursive: true);
    }

    private static void Write(string folder, string assetPath, byte[] bytes)
    {
        var path = Path.Combine(folder, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private sealed class TestLogger(Engine.GameHost host) : IPackageLogger
    {
        public void Log(string message) => host.Log.Info(message);

        public void Warning(string message) => host.Log.Warning(message);

        public void Error(string message) => host.Log.Error(message);

        public void Exception(Exception exception) => host.Log.Exception(exception);
    }
}
