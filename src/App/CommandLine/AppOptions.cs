using System.Globalization;
using App.Settings;
using BuiltIn.Launch;
using Engine.Platform;

namespace App.CommandLine;

/// <summary>A command line that cannot be used; the message names the flag at fault.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The scene the app starts in.</summary>
public enum StartScene
{
    /// <summary>The loading scene: the boot.</summary>
    Loading,

    /// <summary>The developer probe of the async task library.</summary>
    Probe,
}

/// <summary>The app's command line: the settings file and the flags for automation and demonstration.</summary>
public sealed record AppOptions
{
    /// <summary>The usage text that <c>--help</c> prints.</summary>
    public const string Usage = """
        Usage: dotnet run --project src/App -c Release -- [options]

        Runs the launcher in its window. With no resource host configured it starts the embedded development host
        on loopback, serving the sample game's package, and boots in hosted mode (3) to the sample game.

        Options:
          --settings FILE        read settings from a JSON file (environment variables TIDEWELL_* override it)
          --mode N               resource load mode: 0 simulated, 1 offline (package built in), 2 web, 3 hosted,
                                 4 or 5 no package (the game assembly already loaded)
          --network KIND         report the network as lan, carrier (metered) or none
          --package-mb N         add N MB of incompressible demo data to the sample package (about 8 MB without;
                                 a download over 10 MB on a carrier network asks for consent first)
          --scene NAME           loading (default) or probe (the async task probe)
          --headless             draw without a window (no display needed)
          --frames N             run N frames, then quit (headless: paced at 60 frames per second)
          --screenshot FILE      write the last frame as a PNG
          --screenshot-at F,...  also write the frames F,... as PNGs, named FILE with "-F" before the extension
          --click F:X,Y          click at pixel X,Y after frame F, as the mouse would (repeatable; for automation)
          --timing               print a "[timing]" line at the first drawn frame and when the game starts
          --help                 show this text

        Settings (file member / environment variable):
        """;

    /// <summary>The settings file, or null.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>The load mode flag, or null to take the settings'.</summary>
    public ResourceLoadMode? Mode { get; init; }

    /// <summary>The network reachability to report, or null to read the machine's.</summary>
    public NetworkReachability? Network { get; init; }

    /// <summary>The MB of demo data added to the sample package, or null for none.</summary>
    public int? PackageMegabytes { get; init; }

    /// <summary>The scene to start in.</summary>
    public StartScene Scene { get; init; } = StartScene.Loading;

    /// <summary>Whether to run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Frames to run before quitting, or null to run until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>The PNG file of the last frame, or null.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Frames (counted from 1) to capture besides the last.</summary>
    public IReadOnlyList<int> ScreenshotFrames { get; init; } = [];

    /// <summary>The clicks to make: after which frame (counted from 1), and where in pixels.</summary>
    public IReadOnlyList<ScriptedClick> Clicks { get; init; } = [];

    /// <summary>Whether to print the start-up timing lines.</summary>
    public bool Timing { get; init; }

    /// <summary>Whether <c>--help</c> was given.</summary>
    public bool Help { get; init; }

    /// <summary>The file name of the capture of frame <paramref name="frame"/>.</summary>
    public string ScreenshotPathFor(int frame)
    {
        var path = Screenshot ?? "frame.png";
        var extension = Path.GetExtension(path);
        return path[..^extension.Length] + "-" + frame.ToString(CultureInfo.InvariantCulture) + (extension.Length > 0 ? extension : ".png");
    }

    /// <summary>Reads the command line.</summary>
    /// <exception cref="UsageException">An unknown flag, a missing value or a value out of range.</exception>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new UsageException($"{flag} needs a value.");
            options = flag switch
            {
                "--help" or "-h" => options with { Help = true },
                "--click" => options with { Clicks = [.. options.Clicks, ParseClick(flag, Value())] },
                "--timing" => options with { Timing = true },
                "--settings" => options with { SettingsFile = Value() },
                "--mode" => options with { Mode = (ResourceLoadMode)Number(flag, Value(), 0, 5) },
                "--network" => options with { Network = ParseNetwork(Value()) },
                "--package-mb" => options with { PackageMegabytes = Number(flag, Value(), 0, 4096) },
                "--scene" => options with { Scene = ParseScene(Value()) },
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = Number(flag, Value(), 1, int.MaxValue) },
                "--screenshot" => options with { Screenshot = Value() },
                "--screenshot-at" => options with { ScreenshotFrames = [.. Value().Split(',').Select(f => Number(flag, f, 1, int.MaxValue))] },
                _ => throw new UsageException($"Unknown option '{flag}'; --help lists the options."),
            };
        }

        if (options.Headless && options.Frames is null)
        {
            throw new UsageException("--headless needs --frames N: a headless run ends after N frames.");
        }

        if (options.ScreenshotFrames.Count > 0 && options.Screenshot is null)
        {
            throw new UsageException("--screenshot-at needs --screenshot FILE to name the captures.");
        }

        return options;
    }

    private static int Number(string flag, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new UsageException($"{flag} takes a whole number from {min} to {max}, not '{text}'.");

    private static ScriptedClick ParseClick(string flag, string text)
    {
        var (frame, point) = text.Split(':') is [var f, var p] ? (f, p.Split(',')) : (text, []);
        return point is [var x, var y]
            && float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out var px) && px >= 0
            && float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out var py) && py >= 0
            ? new ScriptedClick(Number(flag, frame, 1, int.MaxValue), px, py)
            : throw new UsageException($"{flag} takes FRAME:X,Y (for example 120:270,575), not '{text}'.");
    }

    private static NetworkReachability ParseNetwork(string text) =>
        NetworkSetting.TryParse(text, out var reachability) ? reachability : throw new UsageException($"--network takes {NetworkSetting.Names}, not '{text}'.");

    private static StartScene ParseScene(string text) => text switch
    {
        "loading" => StartScene.Loading,
        "probe" => StartScene.Probe,
        _ => throw new UsageException($"--scene takes loading or probe, not '{text}'."),
    };
}

/// <summary>A click the automation makes after frame <paramref name="Frame"/> at pixel (<paramref name="X"/>, <paramref name="Y"/>).</summary>
public sealed record ScriptedClick(int Frame, float X, float Y);
