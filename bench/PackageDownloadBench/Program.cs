/*
 * Takes one package through initialization, version request, manifest update and download, each
 * driven to its end by Run before the next begins. One stopwatch runs through all the phases, and
 * a second one, with memory, collection and processor readings around it, covers the download. The
 * figures go to standard output and failed operations to standard error.
 */
using System.Diagnostics;
using BuiltIn.Launch;
using Engine;
using Engine.Net;
using Engine.Packages;
using Engine.Packages.Operations;
using Engine.Packages.Parameters;

namespace PackageDownloadBench;

/// <summary>
/// The launcher's download road as one process: a hosted package over a package URL, its version, its manifest and
/// its "base" tag with 10 files in parallel and 3 retries, on the real-clock frame loop. Prints the times and the
/// process's peak resident memory.
/// </summary>
public static class Program
{
    /// <summary>Arguments: package URL (ending in '/'), authority PEM, public key PEM, cache folder.</summary>
    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length != 4)
        {
            Console.Error.WriteLine("usage: PackageDownloadBench PACKAGE_URL AUTHORITY.pem PUBLIC_KEY.pem CACHE_DIR");
            return 2;
        }

        var total = Stopwatch.StartNew();
        // Covers the time from process start to this point, which the stopwatch started above
        // can't see.
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        TlsWarmUp.LoadSystemRoots();
        HttpTrust.LoadExtraTrustedRoot(args[1]);
        TlsWarmUp.Start();
        using var host = new GameHost(new GameHostOptions { PersistentDataPath = args[3], LogToConsole = false });
        PackageManager.ManifestPublicKeyPem = File.ReadAllText(args[2]);
        PackageManager.Initialize(new PackageLogger());
        PackageManager.OperationTimeSliceMilliseconds = 30;
        var package = PackageManager.CreatePackage("BaseSystemPackage");
        // The one URL fills both RemoteServices arguments. The cache lies inside the host's data
        // folder and isn't emptied here, so what an earlier run left in CACHE_DIR is still there.
        var init = package.InitializeAsync(new HostedModeParameters
        {
            DecryptionServices = new FileStreamDecryption(),
            RemoteServices = new RemoteServices(args[0], args[0]),
            CacheFolder = Path.Combine(args[3], "packages"),
        });
        Run(init);
        // These marks are running totals, so the report subtracts neighbours: marks of 120 and 200
        // ms give a version phase of 80 ms. The init figure is the first mark itself and so
        // includes the TLS, host and package set-up above.
        var initialized = total.Elapsed;
        var version = package.RequestPackageVersionAsync(true, 60);
        Run(version);
        var versioned = total.Elapsed;
        // A null version becomes "?", so the manifest step still runs after a version request that
        // gave none.
        var manifest = package.UpdatePackageManifestAsync(version.PackageVersion ?? "?", true, 60);
        Run(manifest);
        var updated = total.Elapsed;
        // Read before the downloader is created, so its creation counts in the allocations,
        // collections and processor time as well as in the download time.
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var collectionsBefore = GC.CollectionCount(0);
        var processorBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var download = Stopwatch.StartNew();
        var downloader = package.CreateResourceDownloader(["base"], 10, 3, 60);
        downloader.BeginDownload();
        Run(downloader);
        download.Stop();
        var processor = Process.GetCurrentProcess().TotalProcessorTime - processorBefore;
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        var collections = GC.CollectionCount(0) - collectionsBefore;

        Console.WriteLine($"status {downloader.Status} {downloader.Error}");
        Console.WriteLine($"files {downloader.CurrentDownloadCount}/{downloader.TotalDownloadCount} bytes {downloader.CurrentDownloadBytes}");
        Console.WriteLine($"download_seconds {download.Elapsed.TotalSeconds:F3}");
        Console.WriteLine($"phases_ms start_to_main {sinceStart.TotalMilliseconds:F0} init {initialized.TotalMilliseconds:F0} version {(versioned - initialized).TotalMilliseconds:F0} manifest {(updated - versioned).TotalMilliseconds:F0} download {download.Elapsed.TotalMilliseconds:F0}");
        Console.WriteLine($"download_allocated_kb {allocated / 1024} collections {collections} processor_ms {processor.TotalMilliseconds:F0}");
        Console.WriteLine($"process_seconds {total.Elapsed.TotalSeconds:F3}");
        Console.WriteLine($"peak_rss_kb {PeakResidentKilobytes()}");
        // Only the download decides the exit code; an earlier failure shows just as a line on
        // standard error.
        return downloader.Status == OperationStatus.Succeeded ? 0 : 1;
    }

    /// <summary>Runs real-clock frames until the operation is done, at most 60 a second while nothing arrives.</summary>
    private static void Run(PackageOperation operation)
    {
        PackageManager.StepRealTimeUntilDone(operation);
        // A failure is printed and not thrown, so Main goes on to its next step.
        if (operation.Status != OperationStatus.Succeeded)
        {
            Console.Error.WriteLine($"{operation.GetType().Name} failed: {operation.Error}");
        }
    }

    private static long PeakResidentKilobytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                // Splitting "VmHWM:   51200 kB" on spaces, with empty parts dropped, leaves 51200
                // at index 1.
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        // Reached when the status file has no VmHWM line, so the report shows -1 for the peak.
        return -1;
    }
}
