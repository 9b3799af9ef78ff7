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
            if (caOut is not null)
            {
                server.Authority.WriteAuthorityPem(caOut);
            }

            Console.WriteLine($"serving {Path.GetFullPath(package)} at {server.BaseUrl}{PackageSite.PackagePath}");
            Console.WriteLine($"version configuration at {server.BaseUrl}{PackageSite.ConfigPath}");
            using var stop = new CancellationTokenSource();
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                stop.Cancel();
            };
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
