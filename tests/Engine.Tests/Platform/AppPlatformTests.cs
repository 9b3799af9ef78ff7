/*
 * Checks the platform services a game host offers: opening URLs, mapping a culture to a system
 * language, and device facts fixed through the host's options. The URL tests replace either the
 * opener delegate or the program that is started, so no browser is launched. OpenedUrls is
 * compared in both, as it records the accepted URLs.
 */
using System.Globalization;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class AppPlatformTests
{
    /// <summary>
    /// The file and javascript entries are absolute but have the wrong scheme; the last three have
    /// no scheme at all.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/store/apps/details?id=a.b", true)]
    [InlineData("http://127.0.0.1:8080/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("relative/path", false)]
    [InlineData("", false)]
    public void Open_url_passes_only_absolute_http_and_https_urls_to_the_opener(string url, bool opened)
    {
        using var engine = new TestEngine();
        var seen = new List<Uri>();
        engine.Host.Platform.UrlOpener = seen.Add;

        // A refused URL throws, so the exception's absence is what marks an accepted one.
        var error = Record.Exception(() => engine.Host.Platform.OpenUrl(url));

        Assert.Equal(opened, error is null);
        Assert.Equal(opened ? 1 : 0, seen.Count);
        Assert.Equal(seen, engine.Host.Platform.OpenedUrls);
    }

    /// <summary>
    /// The two ways to fail: the first program does not exist, so starting it fails, while false is
    /// the Unix command that starts and exits with code 1.
    /// </summary>
    [Theory]
    [InlineData("/nonexistent/url-opener", "could not be started")]
    [InlineData("false", "ended with exit code 1")]
    public void Without_a_working_opener_one_warning_names_the_url_to_open_by_hand(string program, string reason)
    {
        using var engine = new TestEngine();
        engine.Host.Platform.DesktopUrlOpenerProgram = program;

        engine.Host.Platform.OpenUrl("https://store.example/store/apps/details?id=a.b");

        // An opener that starts and fails is seen when its exit arrives, off the main thread.
        Assert.True(engine.PumpUntil(() => engine.Log.Messages(Engine.Logging.LogLevel.Warning).Count > 0), "no warning was written");
        var warning = engine.Log.Messages(Engine.Logging.LogLevel.Warning)[0];
        Assert.Contains(reason, warning, StringComparison.Ordinal);
        Assert.EndsWith("open https://store.example/store/apps/details?id=a.b by hand.", warning, StringComparison.Ordinal);
        // Exactly one entry above or beside Info, so the failure is not reported twice.
        Assert.Single(engine.Log.Entries, e => e.Level != Engine.Logging.LogLevel.Info);
        // The URL is recorded even though the opener failed.
        Assert.Equal([new Uri("https://store.example/store/apps/details?id=a.b")], engine.Host.Platform.OpenedUrls);
    }

    /// <summary>
    /// Chinese is told apart by script or region: zh-Hant-HK and zh-TW give Traditional, zh-CN
    /// gives Simplified, and bare zh gives the general value. A language without a mapping, here
    /// Portuguese, gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("pt-BR", SystemLanguage.Unknown)]
    public void The_system_language_follows_the_culture(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, AppPlatform.LanguageOf(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void Language_reachability_and_device_facts_can_be_set_for_a_run()
    {
        var device = new DeviceFacts("Model", "OS", "CPU", 4, 512, 2048);
        using var host = new GameHost(new GameHostOptions
        {
            PersistentDataPath = Path.GetTempPath(),
            LogToConsole = false,
            SystemLanguage = SystemLanguage.Japanese,
            NetworkReachability = NetworkReachability.ReachableViaCarrierDataNetwork,
            DeviceFacts = device,
        });

        Assert.Equal(SystemLanguage.Japanese, host.Platform.SystemLanguage);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, host.Platform.InternetReachability);
        Assert.Same(device, host.Platform.Device);
        // Pointer size is not among the options; it follows the running process.
        Assert.Equal(IntPtr.Size, host.Platform.PointerSize);
    }
}
