using System.Globalization;
using Engine;
using Engine.Net;
using Engine.Packages;
using Engine.Packages.Operations;
using Engine.Packages.Parameters;
using Engine.Packages.Services;

namespace PackageDownloadChild;

/// <summary>
/// Downloads tags of a hosted package in its own process, on the real-clock frame loop, so a test can kill it mid-way.
/// Arguments: package URL (a file's URL is it, "/" and the file name), authority PEM file, package public key PEM file, cache folder,
/// package name, comma-separated tags, files in parallel.
/// </summary>
/// <remarks>
/// Prints on standard output "ready VERSION FILES" once the manifest is active, "completed FILE" for each file that
/// entered the cache, "progress COUNT BYTES" when the progress changes, and "finished STATUS" at the end.
/// </remarks>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 7)
        {
            Console.Error.WriteLine("usage: PACKAGE_URL AUTHORITY.pem PUBLIC_KEY.pem CACHE_DIR PACKAGE TAGS PARALLEL");
            return 2;
        }

        // Every line goes out at once: the test reads them while this process runs, then kills it.
        using var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        var (url, cacheRoot, name) = (args[0], args[3], args[4]);
        HttpTrust.LoadExtraTrustedRoot(args[1]);
        using var host = new GameHost(new GameHostOptions { PersistentDataPath = cacheRoot, LogToConsole = false });
        PackageManager.ManifestPublicKeyPem = File.ReadAllText(args[2]);
        PackageManager.Initialize(new ErrorLogger());
        var package = PackageManager.CreatePackage(name);
        if (!Run(package.InitializeAsync(new HostedModeParameters { RemoteServices = new Remote(url), CacheFolder = cacheRoot })))
        {
            return 1;
        }

        var version = package.RequestPackageVersionAsync(true, 60);
        if (!Run(version) || !Run(package.UpdatePackageManifestAsync(version.PackageVersion!, true, 60)))
        {
            return 1;
        }

        var downloader = package.CreateResourceDownloader(args[5].Split(','), int.Parse(args[6], CultureInfo.InvariantCulture), 3, 60);
        output.WriteLine($"ready {version.PackageVersion} {downloader.TotalDownloadCount}");
        var bundles = Path.Combine(package.CacheFolder!, "bundles");
        var reported = new HashSet<string>(StringComparer.Ordinal);
        downloader.OnProgress = (_, count, _, bytes) =>
        {
            foreach (var file in downloader.FileNames.Where(f => !reported.Contains(f) && File.Exists(Path.Combine(bundles, f))))
            {
                reported.Add(file);
                output.WriteLine($"completed {file}");
            }

            output.WriteLine($"progress {count} {bytes}");
        };
        downloader.BeginDownload();
        Run(downloader);
        output.WriteLine($"finished {downloader.Status}");
        return downloader.Status == OperationStatus.Succeeded ? 0 : 1;
    }

    private static bool Run(PackageOperation operation)
    {
        PackageManager.StepRealTimeUntilDone(operation);
        if (operation.Status != OperationStatus.Succeeded)
        {
            Console.Error.WriteLine($"{operation.GetType().Name} failed: {operation.Error}");
        }

        return operation.Status == OperationStatus.Succeeded;
    }

    private sealed class Remote(string url) : IRemoteServices
    {
        public string GetRemoteMainUrl(string fileName) => url + "/" + fileName;

        public string GetRemoteFallbackUrl(string fileName) => url + "/" + fileName;
    }

    private sealed class ErrorLogger : IPackageLogger
    {
        public void Log(string message)
        {
        }

        public void Warning(string message) => Console.Error.WriteLine("warning: " + message);

        public void Error(string message) => Console.Error.WriteLine("error: " + message);

        public void Exception(Exception exception) => Console.Error.WriteLine(exception);
    }
}
