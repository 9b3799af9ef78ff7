using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using Engine;
using Engine.HotUpdate;
using Engine.Logging;

namespace App.Running;

/// <summary>
/// Prints one "[timing]" line at the first drawn frame and one when the game's entry has started, each with the wall
/// clock (Unix milliseconds, for a bench that launched the process) and the time since the process started; then one
/// line on the frame that handed over: its length up to the game's entry and in whole, and the time of each step.
/// </summary>
public sealed class StartupTiming
{
    // The line the sample game's entry logs first thing in its Start.
    private const string GameStartedLine = "GameHotEntry started";
    private readonly GameHost _host;
    private readonly TextWriter _output;
    private readonly DateTime _processStartUtc = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private readonly List<(string Step, long At)> _steps = [];
    private readonly HashSet<string> _imageNames = new(StringComparer.Ordinal);
    private readonly SendOrPostCallback _markFrameStart;
    private long _frameStart;
    private TimeSpan _gcPauseAtFrameStart;
    private int _gen2AtFrameStart;
    private long _gameStartedAt;
    private int _images;
    private bool _frameDrawn;
    private bool _gameStarted;

    private StartupTiming(GameHost host, TextWriter output)
    {
        _host = host;
        _output = output;
        _markFrameStart = _ => OnFrameStart();
    }

    /// <summary>Starts watching <paramref name="host"/>'s log and frames for the game's start.</summary>
    public static StartupTiming Attach(GameHost host, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(output);
        var timing = new StartupTiming(host, output);
        host.Log.Written += timing.OnLog;
        host.AddFrameHook(FramePhase.LateUpdate, timing.OnFrameEnd);
        MetadataImages.Loaded += timing.OnImage;
        HotAssemblies.Loaded += timing.OnAssembly;
        return timing;
    }

    /// <summary>Called after each drawn frame; the first one prints.</summary>
    public void FrameDrawn()
    {
        if (!_frameDrawn)
        {
            _frameDrawn = true;
            Print("first-frame");
        }
    }

    // Posted at the end of each frame, so it runs first in the next frame's drain of the main-thread queue.
    private void OnFrameStart()
    {
        _frameStart = Stopwatch.GetTimestamp();
        _gcPauseAtFrameStart = GC.GetTotalPauseDuration();
        _gen2AtFrameStart = GC.CollectionCount(2);
        _steps.Clear();
        _imageNames.Clear();
        _images = 0;
    }

    private void OnFrameEnd()
    {
        if (_gameStarted)
        {
            var end = Stopwatch.GetTimestamp();
            _host.RemoveFrameHook(FramePhase.LateUpdate, OnFrameEnd);
            MetadataImages.Loaded -= OnImage;
            HotAssemblies.Loaded -= OnAssembly;
            if (_frameStart != 0)
            {
                PrintHandOver(end);
            }

            return;
        }

        _host.MainThread.Post(_markFrameStart, null);
    }

    private void OnImage(string? name, MetadataLoadResult result)
    {
        if (_host.IsMainThread)
        {
            _images++;
            _imageNames.Add(name ?? "?");
            _steps.Add(((name ?? "?") + (result == MetadataLoadResult.Ok ? string.Empty : "(" + result + ")"), Stopwatch.GetTimestamp()));
        }
    }

    private void OnAssembly(Assembly assembly)
    {
        if (_host.IsMainThread)
        {
            _steps.Add(("assembly " + assembly.GetName().Name, Stopwatch.GetTimestamp()));
        }
    }

    private void OnLog(LogEntry entry)
    {
        if (!_gameStarted && entry.Message.StartsWith(GameStartedLine, StringComparison.Ordinal))
        {
            _gameStarted = true;
            _gameStartedAt = Stopwatch.GetTimestamp();
            Print("game-start");
        }
    }

    private void Print(string what)
    {
        var now = DateTime.UtcNow;
        var unixMs = (now - DateTime.UnixEpoch).TotalMilliseconds;
        var sinceStart = (now - _processStartUtc).TotalMilliseconds;
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[timing] {what} unix_ms={unixMs:F1} since_process_start_ms={sinceStart:F1}"));
    }

    // Each step's time runs from the step before it (the first from the frame's start), so they add up to the time
    // before the entry; the entry's own time is in the whole frame only.
    private void PrintHandOver(long end)
    {
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"[timing] hand-over to_entry_ms={Milliseconds(_frameStart, _gameStartedAt):F1} frame_ms={Milliseconds(_frameStart, end):F1} gc_pause_ms={(GC.GetTotalPauseDuration() - _gcPauseAtFrameStart).TotalMilliseconds:F1} gen2_collections={GC.CollectionCount(2) - _gen2AtFrameStart} images={_images} distinct={_imageNames.Count} steps=");
        var previous = _frameStart;
        for (var i = 0; i < _steps.Count; i++)
        {
            line.Append(i == 0 ? string.Empty : ",").Append(_steps[i].Step).Append(':');
            line.Append(Milliseconds(previous, _steps[i].At).ToString("F1", CultureInfo.InvariantCulture));
            previous = _steps[i].At;
        }

        line.Append(",entry:").Append(Milliseconds(previous, _gameStartedAt).ToString("F1", CultureInfo.InvariantCulture));
        _output.WriteLine(line.ToString());
    }

    private static double Milliseconds(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
}
