using System.Globalization;
using System.Reflection;
using System.Text.Json;
using App.Settings;
using App.Startup;
using AOT.Launch;
using BuiltIn.Launch;
using BuiltIn.Utils;
using Engine;
using Engine.Logging;
using Engine.Net;
using Engine.Platform;
using Microsoft.Extensions.Time.Testing;

namespace BootRunner;

/// <summary>
/// Runs one boot of the loading scene in this process on the virtual clock (frames of 1/60 s, the wall clock of the
/// engine advanced with them, no faster than real time while an HTTP exchange is under way) and prints a JSON report
/// as the last line of its output.
/// </summary>
/// <remarks>
/// Settings come from the TIDEWELL_* environment, as for the app. Flags: --network lan|carrier|none, --culture NAME,
/// --max-seconds S (virtual), --builtin DIR (the
/// streaming-assets folder with the built-in package, its "resources" folder the built-in data), --confirm (when the dialog shows, print "DIALOG", wait for a line on the standard
/// input, then press the dialog's confirm button). The run ends once the launcher has handed over, or rests at a
/// dialog, the frame loop has settled, and no request the engine sent is still in flight.
/// </remarks>
public static class Program
{
    private const double FrameSeconds = 1.0 / 60;
    private const int SettleFrames = 30;

    // How long the runner waits, at most, for requests still in flight when the boot has ended (a gateway that never
    // answers); the report then counts them.
    private static readonly TimeSpan s_inFlightLimit = TimeSpan.FromSeconds(60);

    public static int Main(string[] args)
    {
        NetworkReachability? network = null;
        var maxSeconds = 60.0;
        var confirm = false;
        string? builtin = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--network":
                    network = NetworkSetting.TryParse(args[++i], out var reachability) ? reachability : NetworkReachability.NotReachable;
                    break;
                case "--culture":
                    CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(args[++i]);
                    break;
                case "--max-seconds":
                    maxSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--builtin":
                    builtin = args[++i];
                    break;
                case "--confirm":
                    confirm = true;
                    break;
                default:
                    Console.Error.WriteLine($"BootRunner: unknown argument '{args[i]}'.");
                    return 2;
            }
        }

        // Every request the engine sends (the configuration, the telemetry posts), to know when none is in flight.
        var sent = new List<HttpRequest>();
        HttpRequest.Sending += sent.Add;
        using var http = new HttpActivity();
        var settings = SettingsLoader.Load(null);
        SettingsApplier.Apply(settings);
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        using var host = LauncherStartup.CreateHost(settings, new StartupOverrides
        {
            Network = network,
            Clock = clock,
            LogToConsole = false,
            LogToFile = false,
            StreamingAssetsPath = builtin,
            ResourcesPath = builtin is null ? null : Path.Combine(builtin, "resources"),
        });
        using var log = host.Log.Capture();
        var launcher = LauncherStartup.LoadLoadingScene(host, settings.ResourceLoadMode);
        var tips = new List<string>();
        var bar = new List<float>();
        host.AddFrameHook(FramePhase.LateUpdate, () =>
        {
            var text = FindText(host, "Loading/ProgressBgImage/TipsRoot/tips");
            if (!string.IsNullOrEmpty(text) && (tips.Count == 0 || tips[^1] != text))
            {
                tips.Add(text);
            }

            var fill = FindObject(host, "Loading/ProgressBgImage/Fill")?.GetComponent<FilledImage>()?.FillAmount;
            if (fill is { } f && (bar.Count == 0 || bar[^1] != f))
            {
                bar.Add(f);
            }
        });

        var frame = TimeSpan.FromSeconds(FrameSeconds);
        var elapsed = TimeSpan.Zero;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var lastWall = TimeSpan.Zero;
        void StepFrame()
        {
            host.Step(FrameSeconds);

            // Idle frames run the clock ahead of real time, but while an HTTP exchange is under way it keeps to the wall
            // clock: a request's time-out then measures how long the exchange really took, not how fast the frames spin.
            var now = wall.Elapsed;
            var step = http.InFlight && now - lastWall < frame ? now - lastWall : frame;
            lastWall = now;
            clock.Advance(step);
            elapsed += step;
        }

        var dialogSeen = false;
        var settle = -1;
        var limit = TimeSpan.FromSeconds(maxSeconds);
        while (elapsed < limit && settle != 0)
        {
            StepFrame();
            var dialog = FindObject(host, "Loading/Dialog");
            if (dialog is { ActiveInHierarchy: true } && !dialogSeen)
            {
                dialogSeen = true;
                if (confirm)
                {
                    Console.WriteLine("DIALOG " + JsonSerializer.Serialize(Snapshot(host, launcher, log, tips, bar)));
                    Console.Out.Flush();
                    Console.In.ReadLine();
                    FindObject(host, "Loading/Dialog/Kuang/Confirm")!.GetComponent<Button>()!.Click();
                }
                else
                {
                    settle = SettleFrames;
                }
            }

            if (settle < 0 && State(launcher) == LauncherState.Enter_Game)
            {
                settle = SettleFrames;
            }
            else if (settle > 0)
            {
                settle--;
            }

            // Real network and file work finishes on the thread pool; give it wall time when the frame had nothing to do.
            if (host.MainThread.Pending == 0)
            {
                Thread.Sleep(1);
            }
        }

        // The posts of the last frames reach the gateway in their own wall time. While they are on their way no frame
        // runs, so the virtual clock does not run their time-outs down faster than the network answers.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (sent.Any(r => !r.IsDone) && waited.Elapsed < s_inFlightLimit)
        {
            if (host.MainThread.Pending > 0)
            {
                StepFrame();
            }
            else
            {
                Thread.Sleep(2);
            }
        }

        var snapshot = Snapshot(host, launcher, log, tips, bar);
        snapshot["requestsInFlight"] = sent.Count(r => !r.IsDone);
        Console.WriteLine("REPORT " + JsonSerializer.Serialize(snapshot));
        return 0;
    }

    private static Dictionary<string, object?> Snapshot(GameHost host, AppLauncher launcher, LogCapture log, List<string> tips, List<float> bar) => new()
    {
        ["state"] = State(launcher).ToString(),
        ["tips"] = tips.ToArray(),
        ["bar"] = bar.ToArray(),
        ["dialogShown"] = FindObject(host, "Loading/Dialog")?.ActiveInHierarchy == true,
        ["dialogTitle"] = FindText(host, "Loading/Dialog/Kuang/title"),
        ["dialogContent"] = FindText(host, "Loading/Dialog/Kuang/content"),
        ["downLoadRes"] = launcher.DownLoadRes(),
        ["log"] = log.Entries.Select(e => $"{e.Level}: {e.Message}").ToArray(),
        ["storedVersion"] = MGameStoreMgr.GetStoreString(GlobalConfig.localResVersionKey),
        ["tagsDownloaded"] = MGameStoreMgr.GetStoreBool(GlobalConfig.tagsResHasDownloadKey),
        ["firstDownloadFinish"] = MGameStoreMgr.GetStoreBool(GlobalConfig.firstDownloadFinishKey),
        ["resourceUrl"] = GlobalConfig.m_ResourceUrl,
        ["versionConfigInfo"] = GlobalConfig.m_VersionConfigInfo,
        ["localVersion"] = GlobalConfig.m_LocalVersion,
        ["localStoreVersion"] = GlobalConfig.m_LocalStoreVersion,
        ["serverVersion"] = GlobalConfig.m_ServerVersion,
        ["inAudit"] = GlobalConfig.m_AppInAudit,
        ["hasServerInfo"] = GlobalConfig.mServerVersioninfo is not null,
        ["openedUrls"] = host.Platform.OpenedUrls.Select(u => u.AbsoluteUri).ToArray(),
        ["gameHotEntryLoaded"] = AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == "GameHotEntry"),
        ["texts"] = Enumerable.Range(1, 12).Select(LocalLanInstance.GetTextDesc).ToArray(),
    };

    private static LauncherState State(AppLauncher launcher) =>
        (LauncherState)typeof(AppLauncher).GetField("mLauncherState", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(launcher)!;

    private static Engine.Scenes.SceneObject? FindObject(GameHost host, string path) =>
        host.Scenes.Roots.Select(r => r.Find(path)).FirstOrDefault(o => o is not null);

    private static string? FindText(GameHost host, string path) => FindObject(host, path)?.GetComponent<Text>()?.Content;
}
