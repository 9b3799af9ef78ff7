using App.DevHosting;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BuiltIn.Launch;
using Engine.HotUpdate;
using Engine.Packages.Bundles;
using Engine.Packages.Manifests;
using Engine.Packages.Services;

namespace Packages.Bench;

/// <summary>
/// The work of the hand-over frame on the sample package's stored bundles, step by step: opening each bundle of the
/// AOT metadata images and the game's assembly through the launcher's decryption service (content CRC and container),
/// reading each asset's bytes, and checking each image against the app's own assembly. Each step runs once in a fresh
/// process (cold: as the one hand-over of a launch runs it, compilation included) and repeatedly (warm).
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[MaxColumn]
[SimpleJob(RunStrategy.ColdStart, launchCount: 21, warmupCount: 0, iterationCount: 1, id: "cold")]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10, id: "warm")]
public class HandOverBench
{
    private const string AotMetaFolder = "Assets/Art/ScriptsRes/AOTMeta/";
    private const string HotDll = "Assets/Art/ScriptsRes/HotDll/GameHotEntry.bytes";
    private readonly FileStreamDecryption _decryption = new();
    private List<(string AssetPath, BundleFileInfo File)> _assets = [];
    private List<byte[]> _images = [];

    /// <summary>Builds the sample package once per user and checkout (an unchanged one is reused) and finds the hand-over's bundles.</summary>
    [GlobalSetup]
    public void Setup()
    {
        // One folder per checkout: a build of another checkout may pack the same assets differently.
        var checkout = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(typeof(HandOverBench).Assembly.Location)))[..12];
        var folder = Path.Combine(Path.GetTempPath(), $"tidewell-handover-bench-{Environment.UserName}-{checkout}");
        var package = SamplePackage.BuildOrReuse(folder, megabytes: null, TextWriter.Null);
        var version = File.ReadAllText(Path.Combine(package.SiteFolder, PackageFiles.VersionFileName("BaseSystemPackage")));
        var manifest = ManifestSerializer.Deserialize(File.ReadAllBytes(Path.Combine(package.SiteFolder, PackageFiles.ManifestFileName("BaseSystemPackage", version))), "sample");
        var wanted = HandOverNames().Select(n => AotMetaFolder + n + ".bytes").Append(HotDll).ToList();
        _assets = [.. wanted.Select(path =>
        {
            var bundle = manifest.Bundles[manifest.Assets.Single(a => a.AssetPath == path).BundleIndex];
            return (path, new BundleFileInfo(bundle.BundleName, Path.Combine(package.SiteFolder, bundle.FileName), bundle.ContentCrc));
        })];
        _images = [.. _assets.SkipLast(1).Select(a => ReadAsset(a.AssetPath, a.File))];
    }

    /// <summary>Opens every bundle (content CRC over the whole file, then the container's table).</summary>
    [Benchmark]
    public int OpenBundles()
    {
        var count = 0;
        foreach (var (_, file) in _assets)
        {
            var bundle = _decryption.LoadBundle(file, out var stream) ?? throw new InvalidDataException(file.FileLoadPath);
            count += bundle.AssetPaths.Count;
            bundle.Dispose();
            stream!.Dispose();
        }

        return count;
    }

    /// <summary>Opens every bundle and reads its asset's bytes.</summary>
    [Benchmark]
    public long OpenBundlesAndReadAssets()
    {
        long total = 0;
        foreach (var (path, file) in _assets)
        {
            total += ReadAsset(path, file).Length;
        }

        return total;
    }

    /// <summary>Checks the eleven images against the app's assemblies (bytes read before).</summary>
    [Benchmark]
    public int CheckImages()
    {
        var ok = 0;
        foreach (var image in _images)
        {
            ok += MetadataImages.LoadForAotAssembly(image, MetadataImageMode.Superset) == MetadataLoadResult.Ok ? 1 : 0;
        }

        return ok;
    }

    private byte[] ReadAsset(string assetPath, BundleFileInfo file)
    {
        using var bundle = _decryption.LoadBundle(file, out var stream) ?? throw new InvalidDataException(file.FileLoadPath);
        using (stream)
        {
            return bundle.LoadBytes(assetPath);
        }
    }

    // The launcher's own list, as the sample package reads it.
    private static IReadOnlyList<string> HandOverNames() =>
        (IReadOnlyList<string>)typeof(AppLauncher).GetMethod("GetMateFileNames", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.Invoke(null, null)!;
}
