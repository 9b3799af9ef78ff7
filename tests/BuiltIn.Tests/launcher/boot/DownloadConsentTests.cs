/*
 * Checks when a large package download may start, using a fixture whose package is big enough to
 * need consent. The network argument chooses the road: with "lan" the download starts at once, and
 * with "carrier" the boot stops at a dialog, which the callback given to BootAsync answers.
 * Message 10006 marks the start of the download, so the tests count it or require its absence.
 * SizeText computes the size that the dialog has to show.
 */
using System.Globalization;

namespace BuiltIn.Tests.Launcher.Boot;

// A package over 10 MB: the consent dialog on a carrier network, none on a local one, and retries.
public sealed class DownloadConsentTests(BootFixture.Large host) : IClassFixture<BootFixture.Large>
{
    /// <summary>
    /// Turns bytes into units of 1048576 with one decimal and never goes below 0.1. For example,
    /// 12582912 bytes give "12.0", or "12,0" in German, while 50000 bytes would come to about 0.05
    /// and are raised to "0.1".
    /// </summary>
    private string SizeText(CultureInfo culture) =>
        Math.Max((float)host.PackageBytes * (1f / 1048576f), 0.1f).ToString("f1", culture);

    [Fact]
    public async Task On_a_local_network_a_large_download_starts_without_asking()
    {
        host.Config.Body = host.Package.ConfigJson;

        var report = await host.BootAsync(host.NewDataFolder(), 3, "--network", "lan");

        Assert.False(report.DialogShown);
        Assert.Equal(1, host.MessageIds().Count(i => i == 10006));
        Assert.True(report.TagsDownloaded);
        Assert.Equal("Enter_Game", report.State);
    }

    [Fact]
    public async Task On_a_carrier_network_the_download_waits_for_consent_and_then_runs()
    {
        host.Config.Body = host.Package.ConfigJson;
        BootReport? atDialog = null;
        IReadOnlyList<int> idsAtDialog = [];

        // The runner waits at the dialog until the test answers, so nothing it does next can have reached the gateway.
        var report = await host.BootAsync(host.NewDataFolder(), 3, dialog =>
        {
            atDialog = dialog;
            // The ids are copied inside the callback because the download starts once it returns;
            // read later, they would already hold 10006.
            idsAtDialog = host.MessageIds();
            return Task.CompletedTask;
        }, "--network", "carrier");

        Assert.NotNull(atDialog);
        Assert.True(atDialog.DialogShown);
        Assert.Equal("Downloading", atDialog.State);
        // Text 9 is a format string whose {0} takes the size, so the whole dialog text is compared
        // and not just the number.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, atDialog.Text(9), SizeText(CultureInfo.InvariantCulture)), atDialog.DialogContent);
        Assert.False(atDialog.TagsDownloaded);
        Assert.DoesNotContain(10006, idsAtDialog);
        Assert.Equal(1, host.MessageIds().Count(i => i == 10006));
        Assert.True(report.TagsDownloaded);
        Assert.Equal("Enter_Game", report.State);
    }

    [Fact]
    public async Task Without_consent_the_boot_rests_at_the_dialog_and_the_size_uses_the_decimal_comma_of_the_culture()
    {
        host.Config.Body = host.Package.ConfigJson;

        // No callback is passed, so nothing answers the dialog, and the limit of 10 seconds ends
        // the run while it still waits.
        var report = await host.BootAsync(host.NewDataFolder(), 3, "--network", "carrier", "--culture", "de-DE", "--max-seconds", "10");

        Assert.True(report.DialogShown);
        Assert.Contains(SizeText(CultureInfo.GetCultureInfo("de-DE")), report.DialogContent, StringComparison.Ordinal);
        // Guards the check above: if the German culture data gave a point instead of a comma, that
        // check would prove nothing about the culture.
        Assert.Contains(',', SizeText(CultureInfo.GetCultureInfo("de-DE")));
        Assert.DoesNotContain(10006, host.MessageIds());
        Assert.Equal("Downloading", report.State);
    }

    [Fact]
    public async Task A_failed_download_after_consent_is_retried_without_a_second_dialog_or_start_report()
    {
        host.Config.Body = host.Package.ConfigJson;
        // Ordinal order makes the choice of the failing bundle the same on each run, whatever
        // order the file system lists them in.
        var file = Directory.EnumerateFiles(host.Package.SiteFolder, "*.bundle").Select(Path.GetFileName).Order(StringComparer.Ordinal).First()!;

        // Four failures use up the first downloader's attempt and its three retries; the next downloader succeeds.
        host.Site.Faults.FailFirst(file, 4);
        var dialogs = 0;
        try
        {
            var report = await host.BootAsync(host.NewDataFolder(), 3, _ =>
            {
                dialogs++;
                return Task.CompletedTask;
            }, "--network", "carrier");

            Assert.Equal(1, dialogs);
            // Only the downloader that gave up logs this error. Its three inner retries add no
            // lines of their own, so exactly one line may name the file.
            Assert.Single(report.LogAt("Error"), l => l.StartsWith("Update Failed！", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal));
            Assert.Equal(1, host.MessageIds().Count(i => i == 10006));
            Assert.Contains(host.Messages(), m => m.Id == 20006 && m.Text == file);
            Assert.True(report.TagsDownloaded);
            Assert.Equal("Enter_Game", report.State);
        }
        finally
        {
            // The fixture outlives this test, so a fault left in place after a failed assertion
            // would break the tests that follow.
            host.Site.Faults.Clear();
        }
    }
}
