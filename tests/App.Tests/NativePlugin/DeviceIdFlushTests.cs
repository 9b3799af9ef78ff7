/*
 * Runs the launcher under strace and reads the recorded system calls to check how the device id
 * file reaches the disk. The test finds the rename that puts the file in place, takes the
 * temporary path from that line, then looks for a flush of that path before it and a flush of the
 * data folder after it. The fact attribute at the end first tries the tracer on a trivial command
 * and skips the test where tracing does not work.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace App.Tests.NativePlugin;

// A rename that reaches the disk before the data does leaves an empty id file after a power cut, and the next launch
// counts as a new installation. The order of the launcher's own system calls shows the flushes.
public sealed partial class DeviceIdFlushTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tidewell-device-id-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [TracerFact]
    public async Task The_launcher_flushes_the_new_id_file_before_renaming_it_into_place_and_then_its_folder()
    {
        // The test does not create this folder, so the launch finds no id file and has to write a
        // new one.
        var data = Path.Combine(_folder, "data");
        var trace = Path.Combine(_folder, "trace.txt");
        // -f follows the threads and child processes of the launcher, -y prints the paths that
        // IsFlushOf compares, and -o keeps the trace out of the standard error shown on failure.
        string[] tracer = ["strace", "-f", "-y", "-qq", "-e", "trace=fsync,fdatasync,rename,renameat,renameat2", "-o", trace];
        var offline = new Dictionary<string, string?> { ["TIDEWELL_RESOURCE_HOST"] = "127.0.0.1:9", ["TIDEWELL_GATEWAY_HOST"] = "127.255.255.254" };

        // The process started here is strace, which passes on the exit code of the program it ran.
        // The trace is read after the block, when the tracer has ended and written everything.
        using (var app = RunningApp.StartUnder(tracer, data, offline, "--headless", "--frames", "10", "--mode", "4", "--network", "lan"))
        {
            Assert.True(await app.WaitForExitAsync(TimeSpan.FromMinutes(2)) == 0, app.Errors);
        }

        // The filter keeps the lines in trace order, so comparing two indices in this list
        // compares the order of the calls.
        var calls = File.ReadAllLines(trace).Where(l => l.Contains("/device-id", StringComparison.Ordinal) || l.Contains($"<{data}>", StringComparison.Ordinal)).ToList();
        var shown = string.Join('\n', calls);
        var rename = calls.FindIndex(l => Rename().IsMatch(l));
        Assert.True(rename >= 0, "the id file was never renamed into place:\n" + shown);
        var written = Rename().Match(calls[rename]).Groups["from"].Value;
        var fileFlush = calls.FindIndex(l => IsFlushOf(l, written));
        // The search starts after the rename, so an earlier flush of the folder does not count. If
        // the rename is the last line, the start equals the list's length, which FindIndex accepts
        // and answers with -1.
        var folderFlush = calls.FindIndex(rename + 1, l => IsFlushOf(l, data));
        Assert.True(fileFlush >= 0 && fileFlush < rename, $"'{written}' was not flushed before its rename:\n" + shown);
        Assert.True(folderFlush > rename, "the folder was not flushed after the rename:\n" + shown);
    }

    // With -y the tracer shows the path of each descriptor: "fsync(12</path/of/file>)".
    private static bool IsFlushOf(string call, string path) =>
        (call.Contains(" fsync(", StringComparison.Ordinal) || call.Contains(" fdatasync(", StringComparison.Ordinal)) && call.Contains($"<{path}>)", StringComparison.Ordinal);

    /// <summary>
    /// The source name needs at least one character after "device-id" and the target must end
    /// there: rename("/d/device-id.tmp", "/d/device-id") gives from = /d/device-id.tmp.
    /// </summary>
    [GeneratedRegex(@"\brename(at2?)?\(.*""(?<from>[^""]*/device-id[^""/]+)"".*/device-id""")]
    private static partial Regex Rename();

    /// <summary>A fact that needs a working system-call tracer (strace, allowed to trace children here).</summary>
    private sealed class TracerFactAttribute : FactAttribute
    {
        /// <summary>
        /// Lazy runs the probe at most once, however many tests carry the attribute.
        /// </summary>
        private static readonly Lazy<bool> s_available = new(() =>
        {
            try
            {
                // An installed strace can still be forbidden to trace, so the probe traces a real
                // child and goes by the exit code.
                using var probe = Process.Start(new ProcessStartInfo("strace", "-f -qq -o /dev/null true") { RedirectStandardError = true, UseShellExecute = false });
                if (probe is null)
                {
                    return false;
                }

                if (!probe.WaitForExit(10_000))
                {
                    probe.Kill(entireProcessTree: true);
                    return false;
                }

                return probe.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Process.Start throws this when the program cannot be found or run.
                return false;
            }
        });

        public TracerFactAttribute()
        {
            // The system is checked first, so the probe does not run outside Linux.
            if (!OperatingSystem.IsLinux() || !s_available.Value)
            {
                Skip = "needs strace on Linux, able to trace a child process";
            }
        }
    }
}
