/*
 * Starts the built development host as a child process, sends it a signal and checks that it ends
 * with code 0 and releases its port. The test first waits for the line that announces the address,
 * since that line carries the port and shows the host is up. Only then does it signal, wait for
 * the exit and try to connect.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace DevHost.Tests;

// "DevHost serve" as scripts and process managers run it: in the background, stopped with SIGTERM or SIGINT.
public sealed partial class ServeCommandTests(ITestOutputHelper log) : IDisposable
{
    private readonly string _package = Directory.CreateTempSubdirectory("devhost-serve-").FullName;

    public void Dispose() => Directory.Delete(_package, recursive: true);

    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    public async Task A_signal_stops_the_host_with_exit_code_0_and_frees_its_port(string name, int signal)
    {
        // SIGINT is set back to its default: a shell running the tests in the background leaves it ignored in children.
        var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The env command replaces itself with the program it runs, so host.Id is the process id
        // of the host and the signal reaches it directly.
        foreach (var argument in new[] { "--default-signal=INT", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", Path.Combine(AppContext.BaseDirectory, "DevHost.dll"), "serve", "--package", _package })
        {
            start.ArgumentList.Add(argument);
        }

        using var host = Process.Start(start)!;
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            var serving = await host.StandardOutput.ReadLineAsync(limit.Token);
            // If the first line has another form or is missing, the group is empty and int.Parse
            // throws, which ends the test here.
            var port = int.Parse(ServingPort().Match(serving ?? string.Empty).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

            var sent = Stopwatch.StartNew();
            Assert.Equal(0, Kill(host.Id, signal));
            // Reading starts before the wait for the exit, so the child cannot block on a full
            // output pipe.
            var rest = host.StandardOutput.ReadToEndAsync(limit.Token);
            using var stopLimit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await host.WaitForExitAsync(stopLimit.Token);
            log.WriteLine($"{name}: DevHost serve ended {sent.Elapsed.TotalSeconds:F2} s after the signal");

            Assert.Equal(0, host.ExitCode);
            Assert.Contains($"{name} received: stopping", await rest, StringComparison.Ordinal);
            using var probe = new TcpClient();
            // A refused connection shows that nothing listens on the port any more.
            await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync("127.0.0.1", port));
        }
        finally
        {
            // Reached with a live process only when a step above failed or timed out; the kill
            // keeps the child from outliving the test.
            if (!host.HasExited)
            {
                host.Kill(entireProcessTree: true);
            }
        }
    }

    [GeneratedRegex(@"^serving .* at https://127\.0\.0\.1:(\d+)/")]
    private static partial Regex ServingPort();

    /// <summary>
    /// Returns 0 when the signal was sent and -1 on an error.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Kill(int pid, int signal);
}
