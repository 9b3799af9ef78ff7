/*
 * Drives the launcher from its start to the hand-over and checks two records of each run: the
 * messages the telemetry gateway took in and the report the runner printed. A test sets a
 * configuration body or a fault on the shared fixture, boots with a data folder and a mode, then
 * reads both records. BootAsync clears the message sink first, so the messages belong to the
 * latest boot. State passes from one boot to the next through the data folder, so tests of a later
 * launch use one folder twice. Faults set on the fixture would outlive their test and are put back
 * in finally blocks.
 */
using System.Globalization;
using Engine.Storage;

namespace BuiltIn.Tests.Launcher.Boot;

// Each boot runs in a fresh process against a real host over HTTPS, on the virtual clock. Telemetry posts are
// fire-and-forget over parallel connections, so the gateway may receive messages of one frame in any order: the
// tests compare the messages as a multiset and check order only where the boot waits on the network in between.
public sealed class BootChainTests(BootFixture host) : IClassFixture<BootFixture>
{
    /// <summary>
    /// The ids a boot on a new data folder sends whichever road it then takes. A boot on a used
    /// folder sends no 10011, so the tests of later launches spell out their own lists.
    /// </summary>
    private static readonly int[] s_launch = [10001, 10003, 10011, 10020, 10015];
    private static readonly string[] s_lan = ["--network", "lan"];

    /// <summary>
    /// Built on each read, because the fixture knows its host and port only once its server has
    /// started.
    /// </summary>
    private string ConfigUrl => $"https://{host.ResourceHost}/androidtidewell/config.json";

    /// <summary>
    /// Sorting both sides drops the arrival order but keeps the counts: a missing, extra or
    /// repeated id still fails.
    /// </summary>
    private static void AssertMessages(IEnumerable<int> expected, IEnumerable<int> actual) =>
        Assert.Equal(expected.Order(), actual.Order());

    [Fact]
    public async Task A_first_launch_checks_downloads_stores_and_hands_over_and_the_next_launch_uses_the_cache()
    {
        host.Config.Body = host.Package.ConfigJson;
        var data = host.NewDataFolder();

        var first = await host.BootAsync(data, 3, s_lan);

        Assert.Equal("Enter_Game", first.State);
        var ids = host.MessageIds();
        Assert.Equal(1, ids.Count(i => i == 10006));
        Assert.Contains(10007, ids);
        // A count other than one turns the actual value into 0, so a missing or a repeated
        // hand-over message both fail.
        Assert.Equal(10012, ids.Count(i => i == 10012) == 1 ? 10012 : 0);
        foreach (var id in s_launch.Concat([10004, 10005, 10013, 10002, 10009, 10035]))
        {
            Assert.Contains(id, ids);
        }

        Assert.DoesNotContain(10014, ids);
        Assert.Contains(host.Messages(), m => m.Id == 10013 && m.Text == host.Package.Version);
        // The message's number is a 32-bit integer, hence the cast of the byte count.
        Assert.Contains(host.Messages(), m => m.Id == 10006 && m.Number == (int)host.PackageBytes);
        Assert.Equal(first.Text(3), first.Tips[0]);
        Assert.Contains(first.Text(4), first.Tips);
        // The wording of text 6 before its placeholder, which marks a progress tip in any
        // language. The text must contain a brace: without one IndexOf gives -1 and the slice
        // throws.
        var prefix = first.Text(6)[..first.Text(6).IndexOf('{', StringComparison.Ordinal)];
        // The digits right after the prefix are the percentage, so the prefix followed by "42%"
        // gives 42. Text 4 is left out because it may start with the same words, and int.Parse
        // throws when no digit follows.
        var percents = first.Tips.Where(t => t.StartsWith(prefix, StringComparison.Ordinal) && t != first.Text(4))
            .Select(t => int.Parse(new string([.. t[prefix.Length..].TakeWhile(char.IsDigit)]), CultureInfo.InvariantCulture)).ToArray();
        Assert.NotEmpty(percents);
        // Comparing the list with its sorted self demands that progress never falls; equal
        // neighbours are allowed.
        Assert.Equal(percents.Order(), percents);
        // Text 5 and the hand-over's texts 1 and 2 are set within one frame when the game starts; the frame's end shows text 2.
        Assert.Equal(first.Text(2), BootTips.AfterBoot(first)[0]);
        Assert.True(first.DownLoadRes);
        Assert.Equal(host.Package.Version, first.StoredVersion);
        Assert.True(first.TagsDownloaded);
        Assert.True(first.FirstDownloadFinish);
        Assert.Equal(host.Package.Version, first.LocalVersion);
        Assert.Equal(host.Package.Version, first.ServerVersion);
        // The tips line may never show 100%: the last progress can share its frame with the hand-over, whose texts
        // replace it before the frame ends. The bar keeps the full ratio.
        Assert.Equal(1f, first.Bar[^1]);

        // The same folder again, so this boot starts from the version and the package that the
        // first one stored.
        var second = await host.BootAsync(data, 3, s_lan);

        Assert.Equal("Enter_Game", second.State);
        // Of the first launch's ids, 10006, 10007, 10009, 10011 and 10035 must be gone: the
        // versions agree, so nothing is downloaded.
        AssertMessages([10001, 10003, 10020, 10015, 10004, 10005, 10013, 10002, 10012], host.MessageIds());
        Assert.Equal(host.Package.Version, second.LocalStoreVersion);
        Assert.Equal([second.Text(3)], BootTips.BeforeHandOver(second));
    }

    [Fact]
    public async Task The_boot_reports_only_once_a_slow_gateway_has_taken_the_hand_over_message()
    {
        host.Config.Body = host.Package.ConfigJson;
        // With 10012 held for 1.5 seconds, a runner that did not wait for its posts would report a
        // request still in flight.
        host.HandOverPostDelay = TimeSpan.FromSeconds(1.5);
        try
        {
            var report = await host.BootAsync(host.NewDataFolder(), 3, s_lan);

            Assert.Equal("Enter_Game", report.State);
            Assert.Equal(0, report.RequestsInFlight);
            Assert.Equal(1, host.MessageIds().Count(i => i == 10012));
            Assert.DoesNotContain(report.LogAt("Error"), line => line.Contains("timed out", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            // The fixture is shared by the class, so a delay left on would hold up the hand-over
            // message of later tests.
            host.HandOverPostDelay = TimeSpan.Zero;
        }
    }

    [Fact]
    public async Task Versions_that_agree_without_a_recorded_download_take_the_quiet_manifest_update()
    {
        host.Config.Body = host.Package.ConfigJson;
        var data = host.NewDataFolder();
        // Only what this boot leaves in the folder matters here; the next BootAsync clears its
        // messages.
        await host.BootAsync(data, 3, s_lan);
        // BootAsync returns after the child has exited, and the using block closes the store
        // before the next child opens it.
        using (var prefs = new PreferenceStore(Path.Combine(data, "prefs.db")))
        {
            // Only the record of the finished download goes; the stored version stays and still
            // equals the remote one.
            prefs.DeleteKey("TagsResHasDownloadKey");
        }

        var report = await host.BootAsync(data, 3, s_lan);

        Assert.Equal("Enter_Game", report.State);
        // Messages and tips equal those of a cached launch. The flag checked last tells the two
        // apart: this road does not set it again.
        AssertMessages([10001, 10003, 10020, 10015, 10004, 10005, 10013, 10002, 10012], host.MessageIds());
        Assert.Equal([report.Text(3)], BootTips.BeforeHandOver(report));
        Assert.False(report.TagsDownloaded);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\uFEFF")]
    public async Task A_remote_app_version_above_three_stops_at_the_forced_update_dialog(string byteOrderMark)
    {
        // An editor may save the configuration with a byte-order mark; it is read as the same text.
        host.Config.Body = byteOrderMark + """{"LatestGameVersion":"9.9.9","AppVersion":4}""";

        var report = await host.BootAsync(host.NewDataFolder(), 3, s_lan);

        // The list ends with 10013: neither 10002 nor the hand-over's 10012 may follow while the
        // dialog is open.
        AssertMessages([.. s_launch, 10004, 10005, 10013], host.MessageIds());
        Assert.Contains(host.Messages(), m => m.Id == 10013 && m.Text == "9.9.9");
        Assert.True(report.DialogShown);
        // Nobody confirms the dialog in this run, so the boot is still in the checking state when
        // the report is made.
        Assert.Equal("Check_ResVersion", report.State);
        Assert.Equal(report.Text(11), report.DialogContent);
        Assert.False(report.GameHotEntryLoaded);
    }

    [Fact]
    public async Task Confirming_the_forced_update_where_no_program_opens_pages_names_the_store_page_in_one_warning()
    {
        host.Config.Body = """{"LatestGameVersion":"9.9.9","AppVersion":4}""";
        // A search path without programs: no desktop opener on any machine, and no browser opened by the test.
        var noPrograms = Directory.CreateTempSubdirectory("no-programs-").FullName;
        try
        {
            // The callback does nothing, but passing one makes RunAsync add --confirm and answer
            // the dialog. PATH is replaced for the child alone.
            var report = await host.BootAsync(host.NewDataFolder(), 3, new Dictionary<string, string> { ["PATH"] = noPrograms }, _ => Task.CompletedTask, "--network", "lan", "--max-seconds", "20");

            // The address is reported as opened even though no program took it, and the warning
            // must name that same address.
            var url = Assert.Single(report.OpenedUrls);
            var warning = Assert.Single(report.LogAt("Warning"));
            Assert.EndsWith($"open {url} by hand.", warning, StringComparison.Ordinal);
            Assert.Empty(report.LogAt("Exception"));
            Assert.False(report.DialogShown);
            Assert.Equal("Check_ResVersion", report.State);
        }
        finally
        {
            Directory.Delete(noPrograms);
        }
    }

    /// <summary>
    /// The rows fix the edges against an AppVersion of 3: 1 and 2 give audit mode, 0 and 3 do not.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(0, false)]
    [InlineData(3, false)]
    public async Task The_current_app_version_chooses_audit_mode_and_audit_mode_ignores_the_prefix(int curAppVersion, bool audit)
    {
        host.Config.Body = $$"""{"LatestGameVersion":"{{host.Package.Version}}","AppVersion":3,"CurAppVersion":{{curAppVersion}},"UpdatePrefixUri":"https://{{host.ResourceHost}}/androidtidewell/audit/package/"}""";

        var report = await host.BootAsync(host.NewDataFolder(), 3, s_lan);

        Assert.Equal(audit, report.InAudit);
        // Both cases must end at one address. The rows outside audit mode get it from
        // UpdatePrefixUri, as the default would end in /1/package/.
        Assert.Equal($"https://{host.ResourceHost}/androidtidewell/audit/package/", report.ResourceUrl);
        Assert.Equal(audit ? string.Empty : host.Package.Version, report.VersionConfigInfo);
        Assert.Equal("Enter_Game", report.State);
    }

    [Fact]
    public async Task An_empty_or_absent_prefix_keeps_the_built_in_package_url()
    {
        // Each body gets a new data folder, so the second boot cannot lean on anything the first
        // one stored.
        foreach (var body in new[] { $$"""{"LatestGameVersion":"{{host.Package.Version}}","UpdatePrefixUri":""}""", $$"""{"LatestGameVersion":"{{host.Package.Version}}"}""" })
        {
            host.Config.Body = body;
            var report = await host.BootAsync(host.NewDataFolder(), 3, s_lan);
            Assert.Equal($"https://{host.ResourceHost}/androidtidewell/1/package/", report.ResourceUrl);
        }
    }

    [Fact]
    public async Task A_null_configuration_reports_the_bare_url_logs_and_hands_over_without_a_version_request()
    {
        // The body is valid JSON whose value is null, so the fetch succeeds without giving a
        // configuration. The message therefore carries the address alone, without the underscore
        // of a failed fetch.
        host.Config.Body = "null";

        var report = await host.BootAsync(host.NewDataFolder(), 3, s_lan);

        AssertMessages([.. s_launch, 10004, 10014, 10002, 10012], host.MessageIds());
        Assert.Contains(host.Messages(), m => m.Id == 10014 && m.Text == ConfigUrl);
        Assert.Contains("Parse VersionInfo failure.", report.LogAt("Info"));
        Assert.False(report.HasServerInfo);
    }

    /// <summary>
    /// Two bodies that arrive but cannot be read as a configuration, then an HTTP error status.
    /// </summary>
    [Theory]
    [InlineData("not json", 0, "")]
    [InlineData("""{"AppVersion":"three"}""", 0, "")]
    [InlineData("", 404, "404")]
    public async Task A_failed_fetch_reports_the_url_an_underscore_and_the_error_text(string body, int status, string errorContains)
    {
        host.Config.Body = body;
        host.Config.ErrorStatus = status;
        try
        {
            var report = await host.BootAsync(host.NewDataFolder(), 3, s_lan);

            var failure = Assert.Single(host.Messages(), m => m.Id == 10014);
            Assert.StartsWith(ConfigUrl + "_", failure.Text, StringComparison.Ordinal);
            // An unreadable body leaves nothing after the underscore, so the text is compared
            // whole; a status error adds its own wording, of which only the code is checked.
            if (errorContains.Length == 0)
            {
                Assert.Equal(ConfigUrl + "_", failure.Text);
            }
            else
            {
                Assert.Contains(errorContains, failure.Text, StringComparison.Ordinal);
            }

            // A failed fetch does not stop the boot: 10009 is not sent, but 10002 is and the game
            // is entered.
            Assert.DoesNotContain(10009, host.MessageIds());
            Assert.Contains(10002, host.MessageIds());
            Assert.Equal("Enter_Game", report.State);
        }
        finally
        {
            host.Config.ErrorStatus = 0;
        }
    }

    [Fact]
    public async Task A_configuration_past_its_size_limit_takes_the_failure_road_naming_the_limit()
    {
        // The 1,048,576 spaces stand inside the object, so the body is valid JSON and only its
        // size can make it fail.
        host.Config.Body = """{"LatestGameVersion":"9.9.9","AppVersion":4""" + new string(' ', 1 << 20) + "}";

        var report = await host.BootAsync(host.NewDataFolder(), 3, s_lan);

        var failure = Assert.Single(host.Messages(), m => m.Id == 10014);
        // The request time follows the question mark and differs in each run, so the text is
        // checked from both ends.
        Assert.StartsWith(ConfigUrl + "_The response of " + ConfigUrl + "?", failure.Text, StringComparison.Ordinal);
        Assert.EndsWith(" is larger than its limit of 1 MiB; it was not read further.", failure.Text, StringComparison.Ordinal);
        // AppVersion 4 would have opened the forced-update dialog, so its absence shows that the
        // body was not used.
        Assert.False(report.DialogShown);
        Assert.Equal("Enter_Game", report.State);
    }

    [Fact]
    public async Task A_silent_configuration_host_times_out_after_eight_seconds()
    {
        host.Config.Silent = true;
        try
        {
            // The run's own limit lies well above the time-out, so the boot has to get past the
            // silent host by itself.
            var report = await host.BootAsync(host.NewDataFolder(), 3, "--network", "lan", "--max-seconds", "30");

            var failure = Assert.Single(host.Messages(), m => m.Id == 10014);
            Assert.StartsWith(ConfigUrl + "_", failure.Text, StringComparison.Ordinal);
            // Something must follow the underscore, but its wording is left open.
            Assert.True(failure.Text!.Length > ConfigUrl.Length + 1);
            Assert.Equal("Enter_Game", report.State);
        }
        finally
        {
            host.Config.Silent = false;
        }
    }

    [Fact]
    public async Task The_request_is_the_configuration_url_a_question_mark_and_the_unix_milliseconds()
    {
        host.Config.Body = "null";
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        await host.BootAsync(host.NewDataFolder(), 3, s_lan);

        // The newest entry is the one wanted, since the log is shared with the class's other
        // boots.
        var query = host.Config.Requests[^1];
        Assert.StartsWith(ConfigEndpoint.Path + "?", query, StringComparison.Ordinal);
        var millis = long.Parse(query[(ConfigEndpoint.Path.Length + 1)..], CultureInfo.InvariantCulture);
        // The lower bound holds because the child starts after the clock was read; the upper one
        // allows two minutes, as long as BootProcess lets a run last.
        Assert.InRange(millis, before, before + 120_000);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public async Task Modes_without_a_package_hand_over_at_once(int mode)
    {
        var report = await host.BootAsync(host.NewDataFolder(), mode, s_lan);

        // The launch ids are followed directly by the hand-over, with no configuration or package
        // message between.
        AssertMessages([.. s_launch, 10012], host.MessageIds());
        Assert.Equal("Enter_Game", report.State);

        // The loaded-assembly hand-over leaves the tips alone.
        Assert.Empty(report.Tips);
    }

    [Fact]
    public async Task The_offline_mode_initialises_the_package_without_asking_the_host()
    {
        host.Config.Body = host.Package.ConfigJson;
        // Earlier tests may have left requests in the log, so the count before the boot is
        // compared, not zero.
        var requests = host.Config.Requests.Count;

        // The configuration is valid, so a request would have succeeded and shown up; the version
        // in 10002 must come from the built-in folder.
        var report = await host.BootAsync(host.NewDataFolder(), 1, "--network", "lan", "--builtin", host.Package.BuiltinFolder);

        Assert.Equal(requests, host.Config.Requests.Count);
        Assert.Contains(host.Messages(), m => m.Id == 10002 && m.Text == host.Package.Version);
        Assert.Equal("Enter_Game", report.State);
        Assert.DoesNotContain(10004, host.MessageIds());
        Assert.False(report.HasServerInfo);
    }
}

/// <summary>The tips of a boot split at the hand-over, whose texts (1, then 2 on the package path) come last.</summary>
internal static class BootTips
{
    // The hand-over shows text 1 while it loads and text 2 once the game has started.
    public static IReadOnlyList<string> BeforeHandOver(BootReport report) => [.. report.Tips.TakeWhile(t => !IsHandOver(report, t))];

    /// <summary>
    /// Starts at the first hand-over text itself, so index 0 is that text. The list is empty when
    /// the boot never got there.
    /// </summary>
    public static IReadOnlyList<string> AfterBoot(BootReport report) => [.. report.Tips.SkipWhile(t => !IsHandOver(report, t))];

    /// <summary>
    /// Whole texts are compared, so a launcher text worded exactly like text 1 or 2 would count as
    /// the hand-over.
    /// </summary>
    private static bool IsHandOver(BootReport report, string tips) => tips == report.Text(1) || tips == report.Text(2);
}
