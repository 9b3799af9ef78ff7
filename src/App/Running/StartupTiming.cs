using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Logging;

namespace App.Running;

/// <summary>
/// Prints one "[timing]" line at the first drawn frame and one when the game's entry has started, each with the wall
/// clock (Unix milliseconds, for a bench that launched the process) and the time since the process started.
/// </summary>
public sealed class StartupTiming
{
    // The line the sample game's entry logs first thing in its Start.
    private const string GameStartedLine = "GameHotEntry started";
    private readonly TextWriter _output;
    private readonly DateTime _processStartUtc = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private bool _frameDrawn;
    private bool _gameStarted;

    private StartupTiming(TextWriter output) => _output = output;

    /// <summary>Starts watching <paramref name="host"/>'s log for the game's start.</summary>
    public static StartupTiming Attach(GameHost host, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(output);
        var timing = new StartupTiming(output);
        host.Log.Written += timing.OnLog;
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

    private void OnLog(LogEntry entry)
    {
        if (!_gameStarted && entry.Message.StartsWith(GameStartedLine, StringComparison.Ordinal))
        {
            _gameStarted = true;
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
}
