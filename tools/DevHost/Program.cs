/*
 * Runs the development host as a console program, from the command line to a clean stop. Main lets
 * ServeCommandLine answer help and usage errors, and hands valid options to RunAsync, which starts
 * the server and then waits on a cancellation token. The signal handler cancels that token, and
 * leaving the server's block shuts the host down before 0 is returned.
 */
using System.Runtime.InteropServices;
using DevHost.Hosting;
using DevHost.Packages;

namespace DevHost;

/// <summary>The development host's command line.</summary>
public static class Program
{
    /// <summary>Runs the host: 0 after a clean stop (or --help), 2 for a usage error, 1 when it could not start.</summary>
    public static async Task<int> Main(string[] args)
    {
        if (ServeCommandLine.Read(args, Console.Out, Console.Error, out var exitCode) is not { } options)
        {
            return exitCode;
        }

        return await RunAsync(options.Package, options.AuditPackage, options.Config, options.Port, options.CaOut).ConfigureAwait(false);
    }

    private static async Task<int> RunAsync(string package, string? audit, string? config, int port, string? caOut)
    {
        using var stop = new CancellationTokenSource();
        var signals = 0;
        void OnSignal(PosixSignalContext context)
        {
            // The first signal stops the host cleanly; a second one is left to the system, which ends the process.
            context.Cancel = Interlocked.Increment(ref signals) == 1;
            if (context.Cancel)
            {
                Console.WriteLine($"{context.Signal} received: stopping (a second signal ends the process at once)");
                stop.Cancel();
            }
        }

        // Both handlers are registered before the server starts, so a signal during start-up is
        // caught too: the token is then already cancelled when the wait is reached, which ends at
        // once.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        // Null, for an unset or missing file, becomes a 404.
        var site = new PackageSite(package, () => config is not null && File.Exists(config) ? File.ReadAllText(config) : null, audit);
        DevHostServer server;
        try
        {
            server = await DevHostServer.StartAsync(new DevHostOptions { Port = port, Features = [site] }).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"error: the host could not start on port {port}: {e.Message}");
            return 1;
        }

        await using (server.ConfigureAwait(false))
        {
            // The server makes its authority while starting, because none is passed in, so the
            // certificate can be written only now, and clients need the new file after each run.
            if (caOut is not null)
            {
                server.Authority.WriteAuthorityPem(caOut);
            }

            Console.WriteLine($"serving {Path.GetFullPath(package)} at {server.BaseUrl}{PackageSite.PackagePath}");
            Console.WriteLine($"version configuration at {server.BaseUrl}{PackageSite.ConfigPath}");
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }

        return 0;
    }
}
