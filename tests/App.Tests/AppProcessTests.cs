/*
 * Starts the app as a separate process with chosen flags and environment variables, then judges it
 * by its exit code, its two output streams and the files it leaves. The tests go through
 * RunAppAsync, which points the process at a data folder inside a temporary folder. xUnit makes a
 * new instance for each test case, so cases do not share that folder, while two runs inside one
 * test do, and the cache test depends on it. Assertions match log phrases and msgID numbers
 * literally, so rewording a log line in the app breaks them. Scripted clicks and pixel checks rely
 * on the fixed frame size.
 */
using System.Net;
using DevHost.Hosting;
using DevHost.Telemetry;

namespace App.Tests;

// The app as a user runs it: a real process, the embedded development host on loopback, headless frames.
public sealed class AppProcessTests : IDisposable
{
    /// <summary>
    /// Serves both as the key handed to the app and as the text searched for in its output, so it
    /// must be a string that no ordinary log line contains.
    /// </summary>
    private const string GatewayKey = "Zq8pLw3";

    // With --timing, the line the app prints when the launcher has started the sample game's entry.
    private const string GameStarted = "[timing] game-start ";

    // Late enough for the version check and the manifest on a loaded machine; the consent waits without limit.
    private const int ClickFrame = 300;

    // The consent dialog's confirm button in the default 540x960 frame, left of its label.
    private const string ConfirmButton = "210,575";
    /// <summary>
    /// Holds the app's data folder and, beside it, the screenshots, certificate and font files a
    /// test makes, so that one delete removes them all.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tidewell-app-").FullName;

    /// <summary>
    /// xUnit calls this after each test case, when RunAppAsync has already waited for the process
    /// to exit.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Runs the app to its end and returns the exit code with both streams. The data folder has the
    /// same path on each call, so a second call in one test meets the package and cache that the
    /// first one left. The dictionary may map a name to null, as the test without a display does.
    /// </summary>
    private async Task<(int ExitCode, string Output, string Errors)> RunAppAsync(IReadOnlyDictionary<string, string?> environment, params string[] arguments)
    {
        using var app = RunningApp.Start(Path.Combine(_folder, "data"), environment, arguments);
        // The streams are read only after the exit has been awaited; read earlier, they could lack
        // the last lines.
        var exitCode = await app.WaitForExitAsync(TimeSpan.FromMinutes(3));
        return (exitCode, app.Output, app.Errors);
    }

    /// <summary>
    /// Cuts the output where the first scripted click is logged, so a test can prove that something
    /// happened before or after it and not merely at some time. The marker opens the second part:
    /// "a[app] click at b" gives "a" and "[app] click at b".
    /// </summary>
    private static (string Before, string After) SplitAtClick(string output)
    {
        var at = output.IndexOf("[app] click at ", StringComparison.Ordinal);
        // IndexOf gives -1 when no click was logged. Checking first gives a failure that shows the
        // whole output, where slicing at -1 would only throw a range error.
        Assert.True(at >= 0, "no click was made: " + output);
        return (output[..at], output[at..]);
    }

    [Fact]
    public async Task A_package_in_the_bundle_container_is_served_downloaded_and_handed_over_with_eleven_distinct_images()
    {
        // The local network needs no consent, so 240 frames without a click are enough to reach
        // the game.
        var run = await RunAppAsync(new Dictionary<string, string?>(), "--headless", "--frames", "240", "--network", "lan", "--timing");

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains(GameStarted, run.Output, StringComparison.Ordinal);
        // The spaces after both numbers matter: without them 11 would also match 110.
        Assert.Matches(@"\[timing\] hand-over .* images=11 distinct=11 ", run.Output);

        // The host served the container and the cache holds the same files: packed where the asset shrinks (the core
        // library's image), stored as it is where it does not (the banner's few bytes).
        var data = Path.Combine(_folder, "data");
        // The site's bundles lie directly in its folder, while the cache is searched through its
        // subfolders.
        var site = Directory.GetFiles(Path.Combine(data, "devhost", "site"), "*.bundle");
        var cached = Directory.GetFiles(Path.Combine(data, "packages"), "*.bundle", SearchOption.AllDirectories);
        // GetFiles promises no order, so both lists are sorted by ordinal comparison first. Only
        // the file names are compared here, not the contents.
        Assert.Equal(site.Select(Path.GetFileName).Order(StringComparer.Ordinal), cached.Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var file in site)
        {
            // The header is stored with each byte XORed with KEY. XOR undoes itself, so applying
            // the same key again yields the plain bytes.
            var head = File.ReadAllBytes(file)[..4].Select(b => (byte)(b ^ BuiltIn.Launch.BundleStream.KEY)).ToArray();
            // The escape encodes to a single byte in UTF-8, so the expected header is four bytes
            // long, like the slice.
            Assert.Equal("TWB\u0001"u8.ToArray(), head);
        }

        var assets = Path.Combine(data, "devhost", "assets", "BaseSystemPackage", "Assets", "Art");
        // Assert.Single demands exactly one bundle whose name contains the part, so an ambiguous
        // or missing name fails here instead of measuring the wrong file. The match is
        // case-sensitive.
        long SizeOf(string bundleNamePart) => new FileInfo(Assert.Single(site, f => Path.GetFileName(f).Contains(bundleNamePart, StringComparison.Ordinal))).Length;
        // Packing must save more than 30 percent: an asset of 10,000,000 bytes needs a bundle
        // below 7,000,000.
        Assert.True(SizeOf("system_private_corelib") < new FileInfo(Path.Combine(assets, "ScriptsRes", "AOTMeta", "System.Private.CoreLib.bytes")).Length * 0.7);
        // A stored asset keeps its size and the container adds its own bytes, so this bundle must
        // be larger than its source.
        Assert.True(SizeOf("homebanner") > new FileInfo(Path.Combine(assets, "Game", "HomeBanner.txt")).Length);
    }

    [Fact]
    public async Task The_default_run_boots_against_the_embedded_host_and_a_second_run_uses_the_cache()
    {
        var shot = Path.Combine(_folder, "first.png");
        var env = new Dictionary<string, string?> { ["TIDEWELL_GATEWAY_KEY"] = GatewayKey };

        var first = await RunAppAsync(env, "--headless", "--frames", "240", "--screenshot", shot, "--network", "lan", "--timing");

        Assert.True(first.ExitCode == 0, first.Errors);
        Assert.Contains("[devhost] building the sample package", first.Output, StringComparison.Ordinal);
        Assert.Contains("[boot] Check Version", first.Output, StringComparison.Ordinal);
        Assert.Contains("[boot] Downloading resources", first.Output, StringComparison.Ordinal);
        Assert.Contains("\"msgID\":10006", first.Output, StringComparison.Ordinal);
        Assert.Contains("\"msgID\":10012", first.Output, StringComparison.Ordinal);
        Assert.Contains(GameStarted, first.Output, StringComparison.Ordinal);
        // Both streams are searched, since a key could leak through an error message as well as
        // through the log.
        Assert.DoesNotContain(GatewayKey, first.Output + first.Errors, StringComparison.Ordinal);
        // These are the first four bytes of the PNG signature, which shows that an image was
        // written and not just an empty file.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot)[..4]);

        // Same data folder as before, so the host finds its package and the app its cache. This
        // run has no --timing and so prints no game-start line; the message 10012 is the evidence
        // that it got as far as the first run.
        var second = await RunAppAsync(env, "--headless", "--frames", "120", "--network", "lan");

        Assert.True(second.ExitCode == 0, second.Errors);
        Assert.Contains("[devhost] reusing the sample package", second.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[boot] Downloading resources", second.Output, StringComparison.Ordinal);
        Assert.Contains("\"msgID\":10012", second.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_outside_gateway_trusted_through_the_setting_receives_the_posts_beside_the_embedded_host()
    {
        // The gateway's port is fixed: an address of its own keeps it apart from the embedded host's gateway.
        var address = new IPAddress([127, (byte)Random.Shared.Next(1, 255), (byte)Random.Shared.Next(0, 256), (byte)Random.Shared.Next(2, 255)]);
        using var authority = LocalCertificateAuthority.Create(address);
        var rootFile = Path.Combine(_folder, "gateway-root.pem");
        authority.WriteAuthorityPem(rootFile);
        var sink = new TelemetrySink(GatewayKey);
        // The gateway listens before the app starts, so the first posts find it, and it is
        // disposed only after the assertions have read the sink.
        await using var gateway = await DevHostServer.StartAsync(new DevHostOptions { Address = address, Port = TelemetrySink.GatewayPort, Authority = authority, Features = [sink] });
        var env = new Dictionary<string, string?>
        {
            ["TIDEWELL_GATEWAY_HOST"] = address.ToString(),
            ["TIDEWELL_GATEWAY_KEY"] = GatewayKey,
            ["TIDEWELL_TRUSTED_ROOT_FILE"] = rootFile,
        };

        var run = await RunAppAsync(env, "--headless", "--frames", "240", "--network", "lan", "--timing");

        Assert.True(run.ExitCode == 0, run.Errors);
        // The sentence is matched in full, so all three sources of trust must be named, in this
        // order.
        Assert.Contains(
            $"[app] trusted for this run: the system's root authorities, the root in '{rootFile}' (CN=Tidewell development authority), the embedded development host's authority",
            run.Output,
            StringComparison.Ordinal);
        Assert.Contains(GameStarted, run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("was refused", run.Errors, StringComparison.Ordinal);
        // One matching post is enough; the count of rejected posts below covers the others.
        Assert.Contains(sink.Posts, p => p.Body.Contains("\"msgID\":10001", StringComparison.Ordinal));
        Assert.Equal(0, sink.RejectedCount);
        Assert.DoesNotContain(GatewayKey, run.Output + run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task On_a_carrier_network_a_large_download_waits_for_consent_and_the_confirm_downloads_and_hands_over()
    {
        var shot = Path.Combine(_folder, "consent.png");
        var env = new Dictionary<string, string?> { ["TIDEWELL_NETWORK"] = "carrier" };

        // The screenshot is taken at the click's own frame, and 420 of the 720 frames remain for
        // the download and the hand-over. The carrier network comes from the environment here and
        // from the flag in the next test, so both routes are exercised.
        var run = await RunAppAsync(env, "--headless", "--frames", "720", "--package-mb", "11", "--timing", "--click", $"{ClickFrame}:{ConfirmButton}", "--screenshot", shot, "--screenshot-at", $"{ClickFrame}");

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("[app] network: carrier", run.Output, StringComparison.Ordinal);
        var (beforeClick, afterClick) = SplitAtClick(run.Output);
        Assert.Contains("[boot] dialog: ", beforeClick, StringComparison.Ordinal);
        Assert.Contains("Resource Size: ", beforeClick, StringComparison.Ordinal);
        // Message 10006 must be missing before the click and present after it, which ties the
        // download to the consent.
        Assert.DoesNotContain("\"msgID\":10006", beforeClick, StringComparison.Ordinal);
        Assert.Contains("a button took it", afterClick, StringComparison.Ordinal);
        Assert.Contains("\"msgID\":10006", afterClick, StringComparison.Ordinal);
        Assert.Contains(GameStarted, afterClick, StringComparison.Ordinal);

        // The dialog is drawn while the boot waits: its orange confirm button is where the click went.
        using var waiting = SkiaSharp.SKBitmap.Decode(Path.Combine(_folder, $"consent-{ClickFrame}.png"));
        // These are the coordinates of ConfirmButton as numbers; move both together when the
        // dialog's layout changes.
        var button = waiting.GetPixel(210, 575);
        // Ranges instead of one exact colour leave room for shading: red above 200, green from 91
        // to 189 and blue below 90.
        Assert.True(button.Red > 200 && button.Green is > 90 and < 190 && button.Blue < 90, $"no confirm button drawn: {button}");
    }

    [Fact]
    public async Task On_a_carrier_network_the_consent_dialog_close_button_quits_without_downloading()
    {
        // The frame limit of 1200 lies far beyond the click at 300, so an end at frame 300 can
        // only come from the close button.
        var run = await RunAppAsync(new Dictionary<string, string?>(), "--headless", "--frames", "1200", "--network", "carrier", "--package-mb", "11", "--timing", "--click", $"{ClickFrame}:467,344");

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("[boot] dialog: ", run.Output, StringComparison.Ordinal);
        Assert.Contains($"[app] the app quit after frame {ClickFrame}", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("\"msgID\":10006", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(GameStarted, run.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("4")]
    public async Task The_built_in_package_mode_and_the_loaded_assembly_mode_reach_the_sample_game(string mode)
    {
        var shot = Path.Combine(_folder, "game.png");

        var run = await RunAppAsync(new Dictionary<string, string?>(), "--headless", "--frames", "120", "--mode", mode, "--network", "lan", "--timing", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains(GameStarted, run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[Exception]", run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("\"msgID\":10004", run.Output, StringComparison.Ordinal);
        using var frame = SkiaSharp.SKBitmap.Decode(shot);
        // In the 540x960 frame this point is the horizontal middle at 5 percent of the height, the
        // same relative spot and colour that SampleGameHandOverTests checks.
        Assert.Equal(new SkiaSharp.SKColor(0x1b, 0x2a, 0x5a), frame.GetPixel(270, 48));
    }

    [Fact]
    public async Task The_font_file_setting_draws_the_texts_and_a_file_that_is_no_font_is_refused_by_name()
    {
        // The test needs this font installed below /usr/share/fonts and stops at the next line
        // when the search finds none.
        var serif = Directory.EnumerateFiles("/usr/share/fonts", "DejaVuSerif.ttf", SearchOption.AllDirectories).FirstOrDefault();
        Assert.NotNull(serif);
        var notAFont = Path.Combine(_folder, "notes.ttf");
        File.WriteAllText(notAFont, "not a font");
        // The list ends with --screenshot on purpose: each run appends its own path as that flag's
        // value.
        string[] probe = ["--scene", "probe", "--headless", "--frames", "2", "--screenshot"];

        var system = await RunAppAsync(new Dictionary<string, string?>(), [.. probe, Path.Combine(_folder, "system.png")]);
        var fromFile = await RunAppAsync(new Dictionary<string, string?> { ["TIDEWELL_FONT_FILE"] = serif }, [.. probe, Path.Combine(_folder, "serif.png")]);
        var refused = await RunAppAsync(new Dictionary<string, string?> { ["TIDEWELL_FONT_FILE"] = notAFont }, [.. probe, Path.Combine(_folder, "refused.png")]);

        Assert.True(system.ExitCode == 0 && fromFile.ExitCode == 0, system.Errors + fromFile.Errors);
        Assert.Contains($"[app] font file: {serif}", fromFile.Output, StringComparison.Ordinal);
        // The scene and flags are equal in both runs, so a difference in the images is put down to
        // the font.
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(_folder, "system.png")), File.ReadAllBytes(Path.Combine(_folder, "serif.png")));
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains($"tidewell: The font file '{notAFont}'", refused.Errors, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_folder, "refused.png")));
    }

    [Fact]
    public async Task Without_a_display_the_window_run_says_so_in_one_line_and_names_the_headless_flag()
    {
        var result = await RunAppAsync(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, result.ExitCode);
        // Assert.Single rejects a second non-empty line, so a stack trace after the message would
        // fail the test.
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--headless", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Help_lists_the_flags_and_the_settings()
    {
        var result = await RunAppAsync(new Dictionary<string, string?>(), "--help");

        Assert.Equal(0, result.ExitCode);
        foreach (var word in new[] { "--headless", "--frames", "--screenshot", "--scene", "--settings", "--mode", "--network", "TIDEWELL_GATEWAY_KEY", "resourceHost", "fontFile", "TIDEWELL_FONT_FILE" })
        {
            Assert.Contains(word, result.Output, StringComparison.Ordinal);
        }
    }
}
