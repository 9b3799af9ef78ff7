/*
 * Turns the command line into one run of the app, and expected failures into exit codes. Main
 * parses the arguments, loads the settings, lays command-line choices over them and passes both to
 * AppRun.Run, whose exit code it returns unchanged. Exceptions it does not name are not caught
 * here and end the process.
 */
using App.CommandLine;
using App.DevHosting;
using App.Running;
using App.Settings;
using App.Startup;
using BuiltIn.Launch;
using Engine.Window.Rendering;

namespace App;

/// <summary>The launcher's entry point.</summary>
public static class Program
{
    /// <summary>Runs the app; 0 on a normal end, 1 when it cannot run here, 2 for a bad command line or settings.</summary>
    public static int Main(string[] args)
    {
        var output = Console.Out;
        AppOptions options;
        AppSettings settings;
        try
        {
            options = AppOptions.Parse(args);
            // Answered before the settings load, so an unreadable settings file cannot keep the
            // help from showing.
            if (options.Help)
            {
                AppOptions.WriteHelp(output);
                foreach (var (member, meaning) in SettingsLoader.FileMembers)
                {
                    output.WriteLine($"  {member,-22} {meaning}");
                }

                output.WriteLine();
                foreach (var (variable, meaning) in SettingsLoader.EnvironmentVariables)
                {
                    output.WriteLine($"  {variable,-32} {meaning}");
                }

                return 0;
            }

            settings = SettingsLoader.Load(options.SettingsFile);
            // A mode given on the command line wins over the loaded one; null leaves the setting
            // as loaded.
            if (options.Mode is { } mode)
            {
                settings = settings with { ResourceLoadMode = mode };
            }

            if (options.Network is { } network)
            {
                settings = settings with { Network = network };
            }
        }
        catch (Exception e) when (e is UsageException or SettingsException)
        {
            Console.Error.WriteLine("tidewell: " + e.Message);
            return 2;
        }

        // Checked before AppRun.Run, so a missing display ends the run before any embedded host or
        // engine starts.
        if (!options.Headless && !HasDisplay())
        {
            Console.Error.WriteLine("tidewell: no display found (DISPLAY and WAYLAND_DISPLAY are not set); run with --headless --frames N [--screenshot out.png] instead.");
            return 1;
        }

        try
        {
            // SettingsException can still arise here, because files named by the settings are read
            // during the run.
            return AppRun.Run(options, settings, output);
        }
        catch (Exception e) when (e is SettingsException or EmbeddedHostException)
        {
            Console.Error.WriteLine("tidewell: " + e.Message);
            return 2;
        }
        catch (FontUnavailableException e)
        {
            Console.Error.WriteLine("tidewell: " + e.Message);
            return 1;
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine("tidewell: " + e.Message + " Run with --headless --frames N [--screenshot out.png] instead.");
            return 1;
        }
    }

    /// <summary>
    /// On Linux one non-empty variable is enough: DISPLAY=":0" alone passes, while an empty value
    /// counts as unset. True does not promise a window; that failure arrives as
    /// WindowUnavailableException.
    /// </summary>
    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
