/*
 * Builds the sample package, starts a headless host over it and drives the launcher's private
 * steps by reflection up to StartGame. Frames are pumped by hand wherever work finishes
 * asynchronously. The game's own types are then reached by reflection too, because the launcher
 * loads its assembly separately from the one this project references. PackageManager and
 * GlobalConfig are static, so the order of the set-up matters and PackageManager is destroyed both
 * before and after.
 */
using System.Reflection;
using App.DevHosting;
using App.Settings;
using App.Startup;
using BuiltIn.Launch;
using Engine;
using Engine.Logging;
using Engine.Packages;
using Engine.Platform;
using Engine.Scenes;
using Engine.Window.Headless;

namespace App.Tests.HandOver;

/// <summary>
/// The sample game's package built into the app, initialised in offline mode, and the hand-over to the real game:
/// its entry runs once and its home screen replaces the loading screen.
/// </summary>
public sealed class SampleGameHandOverTests : IDisposable
{
    private const int Width = 720;
    private const int Height = 1280;
    private readonly string _folder = Directory.CreateTempSubdirectory("sample-handover-").FullName;

    /// <summary>
    /// Lies below the test's output folder and not in the temporary one, so the picture outlives
    /// the test.
    /// </summary>
    public static string ScreensFolder => Path.Combine(AppContext.BaseDirectory, "screens");

    [Fact]
    public void In_offline_mode_the_launcher_hands_over_to_the_sample_game_whose_home_screen_replaces_the_loading_screen()
    {
        var package = SamplePackage.BuildOrReuse(Path.Combine(_folder, "host"), megabytes: null, TextWriter.Null);
        // Clears whatever an earlier test left in the static manager before the key of the freshly
        // built package is set.
        PackageManager.Destroy();
        PackageManager.ManifestPublicKeyPem = package.PublicKeyPem;
        using var host = LauncherStartup.CreateHost(
            new AppSettings { DataFolder = Path.Combine(_folder, "data"), WindowWidth = Width, WindowHeight = Height },
            new StartupOverrides
            {
                StreamingAssetsPath = package.BuiltinFolder,
                ResourcesPath = package.BuiltinResourcesFolder,
                Network = NetworkReachability.ReachableViaLocalAreaNetwork,
                LogToConsole = false,
                LogToFile = false,
            });
        // Capturing begins before the launcher loads, so the check for exceptions further down
        // covers the whole hand-over.
        using var log = host.Log.Capture();
        using var runner = new HeadlessRunner(host, Width, Height);
        var launcher = LauncherStartup.LoadLoadingScene(host, ResourceLoadMode.PackageOffline);

        // The start-up's part that the hand-over relies on, without the rest of the boot.
        launcher.Enabled = false;
        GlobalConfig.launchObj = launcher.Owner;
        GlobalConfig.mLaunchScripts = launcher;
        GlobalConfig.m_ResourceLoadMode = ResourceLoadMode.PackageOffline;
        Call(launcher, "FindScreenObjects");
        Call(launcher, "SetCanvasScaler");
        var initialization = launcher.InitPackage()!;
        // IsDone also becomes true after a failure, which is why the next line checks
        // IsInitialized and reports the operation's error.
        Assert.True(Frames.PumpUntil(host, () => initialization.IsDone, 1.0 / 60), "the package did not initialise");
        Assert.True(PackageManager.GetPackage(GlobalConfig.m_PackageName).IsInitialized, initialization.Error);

        Call(launcher, "StartGame");
        // The field is private and found by name, so renaming it in AppLauncher breaks this line
        // only at run time.
        var game = (Assembly?)typeof(AppLauncher).GetField("_hotUpdateAss", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null);
        Assert.NotNull(game);
        var entry = game.GetType("HotLauncher.GameHotEntry", throwOnError: true)!;
        var home = entry.GetProperty("Home")!.GetValue(null)!;
        // The cast to Text works because the engine's types are shared between the test and the
        // loaded game; a cast to one of the game's own types would fail.
        var banner = (Text)home.GetType().GetProperty("Banner")!.GetValue(home)!;
        // The banner's text arrives asynchronously, so frames are pumped until it shows.
        Assert.True(Frames.PumpUntil(host, () => banner.Content == "Tidewell Harbour", 1.0 / 60), $"the banner asset did not load: {string.Join(" | ", log.Entries)}");
        runner.StepFrames(2, 1.0 / 60);
        runner.WritePng(Path.Combine(ScreensFolder, "sample-game-home.png"));

        Assert.Equal(1, entry.GetProperty("StartCount")!.GetValue(null));
        Assert.NotSame(typeof(HotLauncher.GameHotEntry).Assembly, game);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception);
        var gameRoot = host.Scenes.FindRoot("GameHome")!;
        Assert.Same(gameRoot, host.Scenes.Roots[^1]);
        var play = host.Scenes.Find("GameHome/Play")!;
        var rect = runner.Renderer.ScreenRectOf(host, play, Width, Height)!.Value;
        // The centre of the Play button must hit that very button, which shows that nothing lies
        // over it and takes the click.
        Assert.Same(play.GetComponent<Button>(), runner.Renderer.HitTest(host, rect.MidX, rect.MidY, Width, Height));
        Assert.True(host.Scenes.Find("Launcher/EventSystem")!.ActiveSelf, "the game takes the input over");
        using var frame = runner.Render();
        // At 720x1280 this is the pixel (360, 64).
        var middle = frame.GetPixel(Width / 2, (int)(Height * 0.05));
        Assert.Equal(new SkiaSharp.SKColor(0x1b, 0x2a, 0x5a), middle);

        // A second StartGame must not run the entry again, so the count stays at 1.
        Call(launcher, "StartGame");
        Assert.Equal(1, entry.GetProperty("StartCount")!.GetValue(null));
    }

    public void Dispose()
    {
        // The manager goes first, before the files it worked on. A folder that cannot be deleted
        // for an IOException does not fail the test.
        PackageManager.Destroy();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Call(AppLauncher launcher, string method)
    {
        // Set before each call so that an await inside the launcher's method resumes on the host's
        // main thread, which runs when frames are pumped.
        SynchronizationContext.SetSynchronizationContext(GameHost.Current.MainThread);
        typeof(AppLauncher).GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(launcher, null);
    }
}
