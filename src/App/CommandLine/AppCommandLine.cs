/*
 * Declares the app's command-line flags as typed options and gathers them in one root command,
 * which both parses the arguments and prints the help. AppOptions makes an instance, parses with
 * its command, then reads each value back through the same option objects. The custom parsers here
 * check one flag at a time and report a bad value by adding an error to the result, not by
 * throwing. They still have to return something, so they return a harmless value that
 * AppOptions.Parse never reads, because it throws on the first error. Rules that span two flags,
 * such as --headless needing --frames, are checked there too.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using App.Settings;
using BuiltIn.Launch;
using Engine.Platform;

namespace App.CommandLine;

/// <summary>The flags of the app's command line, each with its help text and the parsing of its value.</summary>
internal sealed class AppCommandLine
{
    public AppCommandLine()
    {
        // Property initializers run before this body, so the options already exist. A new option
        // must be added to this list as well, or the parser rejects its flag as unknown and the
        // help omits it.
        Command = new RootCommand(
            "Runs the launcher in its window: dotnet run --project src/App -c Release -- [options]. With no resource host "
            + "configured it starts the embedded development host on loopback, serving the sample game's package, and "
            + "boots in hosted mode (3) to the sample game.")
        {
            Settings, Mode, Network, PackageMegabytes, Scene, Headless, Frames, Screenshot, ScreenshotAt, Click, Timing,
        };
        // RootCommand adds a version and a help option by itself. With the first removed,
        // --version is an unknown flag.
        Command.Options.Remove(Command.Options.OfType<VersionOption>().Single());
        ((HelpAction)Command.Options.OfType<HelpOption>().Single().Action!).MaxWidth = 120;
    }

    public RootCommand Command { get; }

    public Option<string> Settings { get; } = new("--settings")
    {
        Description = "read settings from a JSON file (environment variables TIDEWELL_* override it)",
        HelpName = "FILE",
    };

    /// <summary>
    /// A cast to an enum accepts any integer, so the range 0 to 5 is what keeps out undefined
    /// modes.
    /// </summary>
    public Option<ResourceLoadMode?> Mode { get; } = new("--mode")
    {
        Description = "resource load mode: 0 simulated, 1 offline (package built in), 2 web, 3 hosted, 4 or 5 no package (the game assembly already loaded)",
        HelpName = "N",
        CustomParser = r => (ResourceLoadMode)Number(r, "--mode", 0, 5),
    };

    public Option<NetworkReachability?> Network { get; } = new("--network")
    {
        Description = "report the network as lan, carrier (metered) or none",
        HelpName = "KIND",
        CustomParser = ParseNetwork,
    };

    /// <summary>
    /// Zero is accepted and adds nothing, since SamplePackage pads only for sizes above zero.
    /// </summary>
    public Option<int?> PackageMegabytes { get; } = new("--package-mb")
    {
        Description = "add N MB of incompressible demo data to the sample package (about 8 MB without; a download over 10 MB on a carrier network asks for consent first)",
        HelpName = "N",
        CustomParser = r => Number(r, "--package-mb", 0, AppOptions.MaxPackageMegabytes),
    };

    public Option<StartScene> Scene { get; } = new("--scene")
    {
        Description = "loading (default) or probe (the async task probe)",
        HelpName = "NAME",
        CustomParser = ParseScene,
    };

    /// <summary>
    /// Zero arity makes this a pure switch: a word after it is not taken as its true or false
    /// value.
    /// </summary>
    public Option<bool> Headless { get; } = new("--headless") { Description = "draw without a window (no display needed)", Arity = ArgumentArity.Zero };

    public Option<int?> Frames { get; } = new("--frames")
    {
        Description = "run N frames, then quit (headless: paced at 60 frames per second)",
        HelpName = "N",
        CustomParser = r => Number(r, "--frames", 1, int.MaxValue),
    };

    public Option<string> Screenshot { get; } = new("--screenshot") { Description = "write the last frame as a PNG", HelpName = "FILE" };

    /// <summary>
    /// The whole list arrives as one token, split here. Each part is checked alone, so "5,,9" fails
    /// on its empty middle part.
    /// </summary>
    public Option<IReadOnlyList<int>> ScreenshotAt { get; } = new("--screenshot-at")
    {
        Description = "also write the frames F,... as PNGs, named FILE with \"-F\" before the extension",
        HelpName = "F,...",
        Arity = ArgumentArity.ExactlyOne,
        CustomParser = r => [.. r.Tokens[0].Value.Split(',').Select(f => Number(r, "--screenshot-at", f, 1, int.MaxValue))],
    };

    public Option<IReadOnlyList<ScriptedClick>> Click { get; } = new("--click")
    {
        Description = "click at pixel X,Y after frame F, as the mouse would (repeatable; for automation)",
        HelpName = "F:X,Y",
        CustomParser = r => [.. r.Tokens.Select(t => ParseClick(r, t.Value))],
    };

    public Option<bool> Timing { get; } = new("--timing")
    {
        Description = "print a \"[timing]\" line at the first drawn frame and when the game starts",
        Arity = ArgumentArity.Zero,
    };

    private static int Number(ArgumentResult result, string flag, int min, int max) => Number(result, flag, result.Tokens[0].Value, min, max);

    /// <summary>
    /// Surrounding spaces and a leading sign parse, but "1.5" and numbers too big for an int do
    /// not. For --mode 6 it adds the error and returns 0.
    /// </summary>
    private static int Number(ArgumentResult result, string flag, string text, int min, int max)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return value;
        }

        result.AddError($"{flag} takes a whole number from {min} to {max}, not '{text}'.");
        return min;
    }

    private static ScriptedClick ParseClick(ArgumentResult result, string text)
    {
        // "120:270,575" gives frame "120" and point ["270", "575"]. Without exactly one colon the
        // point stays empty, so the pattern below fails and the format error is reported.
        var (frame, point) = text.Split(':') is [var f, var p] ? (f, p.Split(',')) : (text, []);
        if (point is [var x, var y]
            && float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out var px) && px >= 0
            && float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out var py) && py >= 0)
        {
            // The frame is checked last, so "0:5,5" gets the whole-number message instead of the
            // format one.
            return new ScriptedClick(Number(result, "--click", frame, 1, int.MaxValue), px, py);
        }

        result.AddError($"--click takes FRAME:X,Y (for example 120:270,575), not '{text}'.");
        return new ScriptedClick(1, 0, 0);
    }

    private static NetworkReachability? ParseNetwork(ArgumentResult result)
    {
        var text = result.Tokens[0].Value;
        if (NetworkSetting.TryParse(text, out var reachability))
        {
            return reachability;
        }

        result.AddError($"--network takes {NetworkSetting.Names}, not '{text}'.");
        return null;
    }

    /// <summary>
    /// Names match exactly, including case, so "Probe" is an error.
    /// </summary>
    private static StartScene ParseScene(ArgumentResult result)
    {
        switch (result.Tokens[0].Value)
        {
            case "loading":
                return StartScene.Loading;
            case "probe":
                return StartScene.Probe;
            default:
                result.AddError($"--scene takes loading or probe, not '{result.Tokens[0].Value}'.");
                return StartScene.Loading;
        }
    }
}
