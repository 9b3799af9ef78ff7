/*
 * Follows the boot through its version request and manifest update and checks that it still
 * reaches the hand-over when one of them fails. Tests that need an installed package call
 * DownloadedDataFolderAsync first, then change the configuration, the stored preferences or the
 * site's faults, and boot again over the same folder. The road taken is read from the message ids:
 * 10009 and 10035 belong to the version and manifest steps, and 10006 to the start of a download.
 * Faults live in the shared fixture, so each test that sets one clears it in a finally block.
 */
using Engine.Packages.Manifests;
using Engine.Storage;

namespace BuiltIn.Tests.Launcher.Boot;

// The version and manifest update roads after a first complete download, and their failures.
public sealed class UpdateRoadTests(BootFixture host) : IClassFixture<BootFixture>
{
    private static readonly string[] s_lan = ["--network", "lan"];

    /// <summary>
    /// Taking the name from PackageFiles makes the fault hit the same file that the launcher
    /// requests; a misspelt name would let the request succeed and the test would no longer cover
    /// the failure.
    /// </summary>
    private static string VersionFile => PackageFiles.VersionFileName("BaseSystemPackage");

    /// <summary>
    /// Runs one complete boot with the package's own configuration and returns its data folder,
    /// which then holds the bundles and the stored preferences. The assertion stops a test early if
    /// this preparation did not finish. Set faults only after this call, since this boot needs the
    /// site to answer.
    /// </summary>
    private async Task<string> DownloadedDataFolderAsync()
    {
        host.Config.Body = host.Package.ConfigJson;
        var data = host.NewDataFolder();
        var first = await host.BootAsync(data, 3, s_lan);
        Assert.True(first.TagsDownloaded);
        return data;
    }

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only double braces insert a value:
    /// "2.0.0" gives {"LatestGameVersion":"2.0.0","AppVersion":3}.
    /// </summary>
    private static string ConfigWithLatest(string latest) => $$"""{"LatestGameVersion":"{{latest}}","AppVersion":3}""";

    [Fact]
    public async Task A_remote_version_equal_to_the_local_and_stored_ones_hands_over_after_10035()
    {
        var data = await DownloadedDataFolderAsync();
        host.Config.Body = ConfigWithLatest("2.0.0");

        var report = await host.BootAsync(data, 3, s_lan);

        var ids = host.MessageIds();
        Assert.Contains(10009, ids);
        Assert.Contains(10035, ids);
        Assert.DoesNotContain(10006, ids);
        Assert.Equal(host.Package.Version, report.ServerVersion);
        Assert.Equal("Enter_Game", report.State);
    }

    [Fact]
    public async Task Without_a_stored_version_the_manifest_is_updated_and_an_empty_download_hands_over_at_once()
    {
        var data = await DownloadedDataFolderAsync();
        // The store is disposed at the end of this block, before the boot opens the same database
        // file.
        using (var prefs = new PreferenceStore(Path.Combine(data, "prefs.db")))
        {
            prefs.DeleteKey("localResVersionKey");
        }

        var report = await host.BootAsync(data, 3, s_lan);

        var ids = host.MessageIds();
        Assert.Contains(10009, ids);
        Assert.Contains(10035, ids);
        Assert.DoesNotContain(10006, ids);
        Assert.False(report.DownLoadRes);
        // With nothing to download, this road does not write the deleted version back, so the
        // store still has none after the hand-over.
        Assert.Null(report.StoredVersion);
        Assert.Equal([report.Text(3), report.Text(4)], BootTips.BeforeHandOver(report));
        Assert.Equal("Enter_Game", report.State);
    }

    [Fact]
    public async Task A_failed_version_request_logs_two_lines_and_hands_over_without_10035()
    {
        host.Site.Faults.AlwaysFail(VersionFile, 404);
        try
        {
            host.Config.Body = ConfigWithLatest("2.0.0");

            var report = await host.BootAsync(host.NewDataFolder(), 3, s_lan);

            Assert.Contains(10009, host.MessageIds());
            Assert.DoesNotContain(10035, host.MessageIds());
            var info = report.LogAt("Info");
            var at = info.ToList().IndexOf("GetStaticVersion error");
            // IndexOf gives -1 when the line is missing, and the second condition makes sure a
            // following line exists before it is read. On failure the whole log is shown.
            Assert.True(at >= 0 && at + 1 < info.Count, string.Join(" | ", info));
            Assert.False(string.IsNullOrEmpty(info[at + 1]));
            Assert.Equal("Enter_Game", report.State);
        }
        finally
        {
            host.Site.Faults.Clear();
        }
    }

    [Fact]
    public async Task A_failed_manifest_update_still_sends_10035_logs_one_line_and_hands_over_without_a_download()
    {
        // Only the manifest file fails. The version file is still served, so the boot gets past
        // the version request and reaches 10035.
        host.Site.Faults.AlwaysFail(PackageFiles.ManifestFileName("BaseSystemPackage", host.Package.Version), 500);
        try
        {
            host.Config.Body = host.Package.ConfigJson;

            var report = await host.BootAsync(host.NewDataFolder(), 3, s_lan);

            var ids = host.MessageIds();
            Assert.Contains(10035, ids);
            Assert.DoesNotContain(10006, ids);
            // The length check demands that a reason follows the prefix on the same line.
            Assert.Single(report.LogAt("Info"), l => l.StartsWith("UpdateManifest error", StringComparison.Ordinal) && l.Length > "UpdateManifest error".Length);
            Assert.Equal("Enter_Game", report.State);
            Assert.False(report.TagsDownloaded);
        }
        finally
        {
            host.Site.Faults.Clear();
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public async Task Without_a_package_public_key_the_manifest_is_refused_and_the_boot_takes_the_failed_update_road(int mode)
    {
        host.Config.Body = host.Package.ConfigJson;
        // This test starts the process directly instead of through host.BootAsync, so it empties
        // the sink itself; messages of an earlier boot would otherwise be counted.
        host.Sink.Clear();
        var environment = host.Environment(host.NewDataFolder(), mode);
        environment.Remove("TIDEWELL_PACKAGE_PUBLIC_KEY_FILE");

        var report = await BootProcess.RunAsync(environment, s_lan);

        Assert.Contains(10035, host.MessageIds());
        Assert.DoesNotContain(10006, host.MessageIds());
        Assert.Single(report.LogAt("Info"), l => l.StartsWith("UpdateManifest error", StringComparison.Ordinal) && l.Contains("package public key", StringComparison.Ordinal));
        Assert.False(report.TagsDownloaded);
        Assert.Equal("Enter_Game", report.State);
    }

    [Fact]
    public async Task The_quiet_road_hands_over_silently_when_its_version_request_fails()
    {
        var data = await DownloadedDataFolderAsync();
        using (var prefs = new PreferenceStore(Path.Combine(data, "prefs.db")))
        {
            // Only the mark of the finished download goes and the stored version stays. That
            // combination leads to the quiet road, which sends neither 10009 nor 10035.
            prefs.DeleteKey("TagsResHasDownloadKey");
        }

        host.Site.Faults.AlwaysFail(VersionFile, 500);
        try
        {
            var report = await host.BootAsync(data, 3, s_lan);

            Assert.DoesNotContain(10009, host.MessageIds());
            Assert.DoesNotContain(10035, host.MessageIds());
            Assert.DoesNotContain(report.LogAt("Info"), l => l.Contains("error", StringComparison.Ordinal));
            Assert.Equal("Enter_Game", report.State);
        }
        finally
        {
            host.Site.Faults.Clear();
        }
    }
}
