using System.Reflection;
using BuiltIn.Tests.Launcher;
using BuiltIn.Tests.SdkBridge;
using DevHost.Packages;
using Engine;
using Engine.Net;
using Engine.Packages;
using Engine.Packages.Downloads;
using Engine.Packages.Operations;

namespace BuiltIn.Tests.Launcher.Boot;

// The launcher's restarts of a failing download, in process on the virtual clock against the fixture's real host.
[Collection(EngineHostCollection.Name)]
public sealed class DownloadRestartTests(BootFixture host) : IClassFixture<BootFixture>
{
    private const double FrameSeconds = 1.0 / 60;

    [Fact]
    public void Restarts_of_a_download_that_keeps_failing_wait_longer_each_time_up_to_30_s_and_a_fetched_file_resets_the_wait()
    {
        var files = Directory.EnumerateFiles(host.Package.SiteFolder, "*.bundle").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        var broken = files[0]!;
        var late = files[1]!;
        host.Site.Faults.AlwaysFail(broken, 500);

        // The first downloader uses up all four attempts of the late file; the second fetches it, which counts as a success.
        host.Site.Faults.FailFirst(late, 4);
        try
        {
            var (created, failed) = RunDownloads(downloads: 9);

            var pauses = failed.Zip(created.Skip(1), (end, next) => next - end).ToList();
            double[] expected = [0, 0, 1, 2, 4, 8, 16, 30];
            Assert.Equal(expected.Length, pauses.Count);
            for (var i = 0; i < expected.Length; i++)
            {
                // Each restart also takes the download's own 0.01 s delay, and times are seen at whole frames.
                Assert.InRange(pauses[i], expected[i] + 0.01 - 1e-6, expected[i] + 0.01 + (3 * FrameSeconds));
            }
        }
        finally
        {
            host.Site.Faults.Clear();
        }
    }

    /// <summary>
    /// Initialises the launcher's package in the hosted mode against the fixture, brings its manifest up to date, starts
    /// the launcher's download and steps frames until <paramref name="downloads"/> downloaders were made; answers the
    /// virtual times at which each was made and at which each failed.
    /// </summary>
    private (List<double> Created, List<double> Failed) RunDownloads(int downloads)
    {
        var (plugin, scope) = RecordingPlugin.Use();
        plugin.Answer("getClientUUID", "()Ljava/lang/String;", "device-1");
        var previousKey = PackageManager.ManifestPublicKeyPem;
        using var scene = new LoadingScene();
        try
        {
            HttpTrust.LoadExtraTrustedRoot(host.AuthorityFile);
            PackageManager.ManifestPublicKeyPem = host.Package.PublicKeyPem;
            PackageManager.Destroy();
            scene.FindScreenObjects();
            var config = scene.Fresh.Type("BuiltIn.Launch.GlobalConfig");
            config.GetField("m_ResourceUrl")!.SetValue(null, "https://" + host.ResourceHost + PackageSite.PackagePath);
            scene.SetEnumField("m_ResourceLoadMode", 3);

            var init = (PackageOperation)scene.Call("InitPackage")!;
            Assert.True(scene.PumpUntil(() => init.IsDone), "the package did not initialise");
            var update = (PackageOperation)scene.Fresh.Call("BuiltIn.Launch.GlobalConfig", "UpdatePackageManifestAsync", host.Package.Version, true, 60)!;
            Assert.True(scene.PumpUntil(() => update.IsDone), "the manifest update did not end");
            Assert.True(update.Status == OperationStatus.Succeeded, update.Error);

            var downloaderField = config.GetField("m_Downloader", BindingFlags.Public | BindingFlags.Static)!;
            var created = new List<double>();
            var failed = new List<double>();
            Downloader? seen = null;
            scene.Host.AddFrameHook(FramePhase.LateUpdate, () =>
            {
                var current = (Downloader?)downloaderField.GetValue(null);
                if (current is not null && !ReferenceEquals(current, seen))
                {
                    seen = current;
                    created.Add(scene.Host.Time.Time);
                }

                if (seen is { IsDone: true, Status: OperationStatus.Failed } && failed.Count < created.Count)
                {
                    failed.Add(scene.Host.Time.Time);
                }
            });

            _ = scene.Call("CreateDownloader");
            var guard = System.Diagnostics.Stopwatch.StartNew();
            while (created.Count < downloads)
            {
                Assert.True(guard.Elapsed < TimeSpan.FromSeconds(60), $"only {created.Count} downloads were made");
                scene.Host.Step(FrameSeconds);

                // Wall time only while a download runs: the pauses between them pass at the speed of the frames.
                if (seen is { IsDone: false } running && created.Count == failed.Count + 1 && running.Status != OperationStatus.None)
                {
                    PackageManager.WaitForBackgroundWork(5);
                }
            }

            Assert.Equal(downloads - 1, scene.Log.Messages(Engine.Logging.LogLevel.Error).Count(m => m.StartsWith("Update Failed！", StringComparison.Ordinal)));
            return (created, failed);
        }
        finally
        {
            PackageManager.Destroy();
            PackageManager.ManifestPublicKeyPem = previousKey;
            scope.Dispose();
        }
    }
}
