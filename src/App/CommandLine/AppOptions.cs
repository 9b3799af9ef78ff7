using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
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
    /// <summary>The MB of demo data the sample package may take at most.</summary>
    public const int MaxPackageMegabytes = 4096;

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
        var line = new AppCommandLine();
        var result = line.Command.Parse(args);
        if (result.Action is HelpAction)
        {
            return new AppOptions { Help = true };
        }

        if (result.Errors.Count > 0)
        {
            throw new UsageException(result.Errors[0].Message + " --help lists the options.");
        }

        var options = new AppOptions
        {
            SettingsFile = result.GetValue(line.Settings),
            Mode = result.GetValue(line.Mode),
            Network = result.GetValue(line.Network),
            PackageMegabytes = result.GetValue(line.PackageMegabytes),
            Scene = result.GetValue(line.Scene),
            Headless = result.GetValue(line.Headless),
            Frames = result.GetValue(line.Frames),
            Screenshot = result.GetValue(line.Screenshot),
            ScreenshotFrames = result.GetValue(line.ScreenshotAt) ?? [],
            Clicks = result.GetValue(line.Click) ?? [],
            Timing = result.GetValue(line.Timing),
        };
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

    /// <summary>Writes the usage text of the flags, up to the heading of the settings that follow it.</summary>
    public static void WriteHelp(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        new AppCommandLine().Command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output });
        output.WriteLine("Settings (file member / environment variable):");
    }
}

/// <summary>A click the automation makes after frame <paramref name="Frame"/> at pixel (<paramref name="X"/>, <paramref name="Y"/>).</summary>
public sealed record ScriptedClick(int Frame, float X, float Y);
