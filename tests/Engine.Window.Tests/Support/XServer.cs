using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Window.Tests.Support;

/// <summary>
/// The X server for the window tests: the desktop's when DISPLAY is set, else an Xvfb started for this test process
/// on a display it picks itself, stopped when the process ends.
/// </summary>
internal static partial class XServer
{
    private static readonly Lazy<string> s_display = new(StartOrUseDesktop);
    private static Process? s_xvfb;

    /// <summary>Why the window tests cannot run here, or null when they can. In CI they always run.</summary>
    public static string? UnavailableReason =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindOnPath("Xvfb") is not null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))
            ? null
            : "No X server: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb).";

    /// <summary>Makes sure an X server is up and DISPLAY names it, for this process and its native libraries.</summary>
    public static string EnsureDisplay() => s_display.Value;

    private static string StartOrUseDesktop()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            return existing;
        }

        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException("DISPLAY is unset and Xvfb is not installed; the window tests need an X server.");
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(argument);
        }

        s_xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        s_xvfb.ErrorDataReceived += (_, _) => { };
        s_xvfb.BeginErrorReadLine();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();

        // With -displayfd Xvfb writes the display number it took once it accepts connections.
        var number = s_xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            Stop();
            throw new InvalidOperationException("Xvfb exited before it reported a display.");
        }

        var display = ":" + number.Trim();
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (SetNativeEnvironment("DISPLAY", display, 1) != 0)
        {
            throw new InvalidOperationException("DISPLAY could not be set for the native libraries.");
        }

        return display;
    }

    private static void Stop()
    {
        var xvfb = s_xvfb;
        s_xvfb = null;
        if (xvfb is not null && !xvfb.HasExited)
        {
            xvfb.Kill();
            xvfb.WaitForExit(5000);
        }

        xvfb?.Dispose();
    }

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);

    // The runtime keeps its own copy of the environment; the windowing library reads the C library's.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnvironment(string name, string value, int overwrite);
}

/// <summary>A test that needs an X server; skipped, with the reason, only where none can be had.</summary>
internal sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XServer.UnavailableReason is { } reason)
        {
            Skip = reason;
        }
    }
}
