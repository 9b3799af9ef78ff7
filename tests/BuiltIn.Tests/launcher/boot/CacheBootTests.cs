/*
 * Boots the launcher against the shared fixture and judges each run by its report, its message
 * ids, its request counts and the files in its data folder. Both tests set the configuration body
 * and take a new data folder before they boot, because the fixture is shared between them. The
 * first runs two boots over one folder and damages the cache in between; the second plants the
 * remains of a killed run and then boots once in mode 2.
 */
namespace BuiltIn.Tests.Launcher.Boot;

// The package cache across boots: a damaged cached bundle, and the web mode's cache of one run.
public sealed class CacheBootTests(BootFixture host) : IClassFixture<BootFixture>
{
    private static readonly string[] s_lan = ["--network", "lan"];

    [Fact]
    public async Task A_cached_bundle_with_a_flipped_byte_is_fetched_again_and_the_boot_reaches_the_hand_over()
    {
        host.Config.Body = host.Package.ConfigJson;
        var data = host.NewDataFolder();
        Assert.True((await host.BootAsync(data, 3, s_lan)).TagsDownloaded);
        var cached = Directory.GetFiles(Path.Combine(data, "packages", "BaseSystemPackage", "bundles"));
        foreach (var file in cached)
        {
            var bytes = File.ReadAllBytes(file);
            // The exclusive or with 0x20 changes one bit of the middle byte and keeps the length,
            // so a check of the file size alone would not notice the damage.
            bytes[bytes.Length / 2] ^= 0x20;
            File.WriteAllBytes(file, bytes);
        }

        // The first boot requested these bundles too, so the counts start again here; otherwise
        // the expected count of 1 would not hold.
        host.Site.Faults.ResetCounts();

        // The versions agree and the download is recorded: the boot goes from the package initialisation to the hand-over.
        var report = await host.BootAsync(data, 3, s_lan);

        Assert.DoesNotContain(10009, host.MessageIds());
        Assert.True(report.GameHotEntryLoaded);
        Assert.Equal("Enter_Game", report.State);
        // A count of 0 would mean that a damaged bundle was accepted from the cache, and 2 that it
        // was fetched more than once.
        Assert.All(cached, f => Assert.Equal(1, host.Site.Faults.RequestCount(Path.GetFileName(f))));
        Assert.All(cached, f => Assert.Equal(File.ReadAllBytes(Path.Combine(host.Package.SiteFolder, Path.GetFileName(f))), File.ReadAllBytes(f)));
    }

    [Fact]
    public async Task A_web_mode_boot_keeps_its_cache_in_the_data_folder_and_leaves_none_behind()
    {
        host.Config.Body = host.Package.ConfigJson;
        var data = host.NewDataFolder();
        var killed = Path.Combine(data, "web-cache", "killedrun");
        Directory.CreateDirectory(killed);
        File.WriteAllBytes(Path.Combine(killed, "left.bundle"), new byte[1000]);
        // The empty lock file lies beside the folder, not inside it, and no process holds it. The
        // boot must remove both, because the cache root has to be empty at the end.
        File.WriteAllBytes(killed + ".lock", []);
        // Folders left in the system's temporary path by other runs are noted first, so that only
        // new ones count against this boot.
        var temporaryBefore = TemporaryWebCaches();

        var report = await host.BootAsync(data, 2, s_lan);

        Assert.True(report.TagsDownloaded);
        Assert.True(report.GameHotEntryLoaded);
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(data, "web-cache")));
        Assert.Empty(TemporaryWebCaches().Except(temporaryBefore));
    }

    private static string[] TemporaryWebCaches() => Directory.GetDirectories(Path.GetTempPath(), "tidewell-web-*");
}
