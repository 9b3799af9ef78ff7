/*
 * Runs the child program through the dotnet host and gives back either the live process, which a
 * test can kill, or the whole output of a run that ended with exit code 0.
 */
using System.Diagnostics;

namespace Engine.Tests.Storage;

/// <summary>Starts the preference-store child program (built beside the tests) as a real process.</summary>
internal static class ChildProcess
{
    public static Process Start(params string[] args)
    {
        // DOTNET_HOST_PATH, when set, names the host to use; otherwise dotnet is looked up by
        // name.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PreferenceStoreChild.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("The child process did not start.");
    }

    public static string Run(params string[] args)
    {
        using var process = Start(args);
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException("The child process did not end.");
        }

        Assert.True(process.ExitCode == 0, $"child {string.Join(' ', args)} failed with {process.ExitCode}: {error}");
        // Cuts only newlines at the end, so trailing spaces in a stored value still reach the
        // caller's comparison.
        return output.TrimEnd('\n');
    }
}
