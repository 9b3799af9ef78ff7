using System.Diagnostics;
using System.Globalization;
using App.Settings;
using App.CommandLine;
using App.Running;
using BuiltIn.Launch;
using Engine;
using Engine.Packages.Operations;

namespace BootFramesBench;

/// <summary>
/// The app's boot as the app runs it with a configured resource host (settings from the TIDEWELL_ environment
/// variables, the loading scene, the window at the display's rate), with one line per frame written to a CSV file:
/// the time since the first frame, the frame's time, the part of it the engine's step took (before drawing), the
/// garbage collections and their pause time since the frame before, whether the launcher's downloader was running,
/// and the process's resident and peak resident memory. Ends a second after the game's entry has started, or after a limit.
/// </summary>
public static class Program
{
    private const string GameStartedLine = "GameHotEntry started";

    /// <summary>Arguments: the CSV file to write, and optionally the most seconds to run (default 120).</summary>
    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length is < 1 or > 2)
        {
            Console.Error.WriteLine("usage: BootFramesBench FRAMES.csv [SECONDS]");
            return 2;
        }

        var limit = TimeSpan.FromSeconds(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 120);
        var settings = SettingsLoader.Load(null);
        if (settings.UsesEmbeddedHost)
        {
            Console.Error.WriteLine("BootFramesBench: set TIDEWELL_RESOURCE_HOST; the bench measures the app against a real host.");
            return 2;
        }

        var frames = new List<Frame>(16_384);
        var stepStarted = 0.0;
        var lastStep = 0.0;
        var collections = 0;
        var paused = TimeSpan.Zero;
        var clock = new Stopwatch();
        double? gameStartedAt = null;

        // The app's own run, windowed, with this bench's hooks on its engine.
        var exitCode = AppRun.Run(new AppOptions(), settings, TextWriter.Null, host =>
        {
            host.Log.Written += entry =>
            {
                if (gameStartedAt is null && entry.Message.StartsWith(GameStartedLine, StringComparison.Ordinal))
                {
                    gameStartedAt = clock.Elapsed.TotalMilliseconds;
                }
            };
            host.AddFrameHook(FramePhase.EarlyUpdate, () =>
            {
                var at = clock.Elapsed.TotalMilliseconds;
                if (!clock.IsRunning)
                {
                    clock.Start();
                    at = 0;
                }

                var frame = frames.Count == 0 ? 0 : at - frames[^1].At;
                var downloading = GlobalConfig.m_Downloader is { Status: OperationStatus.Processing };
                var (rss, peak) = Memory();
                var nowCollections = GC.CollectionCount(0);
                var nowPaused = GC.GetTotalPauseDuration();
                frames.Add(new Frame(at, frame, lastStep, nowCollections - collections, (nowPaused - paused).TotalMilliseconds, downloading, rss, peak));
                collections = nowCollections;
                paused = nowPaused;
                stepStarted = at;
                if (clock.Elapsed > limit || (gameStartedAt is { } started && at - started > 1000))
                {
                    host.Platform.Quit();
                }
            });

            host.AddFrameHook(FramePhase.LateUpdate, () => lastStep = clock.Elapsed.TotalMilliseconds - stepStarted);
        });
        if (exitCode != 0)
        {
            return exitCode;
        }

        using var csv = new StreamWriter(args[0]);
        csv.WriteLine("at_ms,frame_ms,prev_step_ms,gcs,gc_pause_ms,downloading,rss_kb,peak_kb");
        foreach (var f in frames)
        {
            csv.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{f.At:F3},{f.Time:F3},{f.PreviousStep:F3},{f.Collections},{f.GcPause:F3},{(f.Downloading ? 1 : 0)},{f.RssKb},{f.PeakKb}"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {frames.Count} game_start_ms {gameStartedAt?.ToString("F1", CultureInfo.InvariantCulture) ?? "none"}"));
        return gameStartedAt is null ? 1 : 0;
    }

    // VmRSS and VmHWM of this process, in kilobytes.
    private static (long Rss, long Peak) Memory()
    {
        long rss = -1, peak = -1;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                rss = Kilobytes(line);
            }
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                peak = Kilobytes(line);
            }
        }

        return (rss, peak);
    }

    // The step time is the previous frame's: its late hook runs after this frame's line is written.
    private readonly record struct Frame(double At, double Time, double PreviousStep, int Collections, double GcPause, bool Downloading, long RssKb, long PeakKb);

    private static long Kilobytes(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
}
