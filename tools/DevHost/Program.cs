using System.Globalization;
using DevHost.Hosting;
using DevHost.Packages;

namespace DevHost;

/// <summary>The development host's command line.</summary>
public static class Program
{
    private const string Usage = """
        usage:
          DevHost serve --package DIR [--audit-package DIR] [--config FILE] [--port N] [--ca-out FILE]
            Serves the package folder at /androidtidewell/1/package/ (and the audit folder at
            /androidtidewell/audit/package/) and the version configuration FILE at /androidtidewell/config.json over
            HTTPS on 127.0.0.1, until Ctrl+C. --ca-out writes the local authority's certificate (PEM) for clients to trust.
        """;

    /// <summary>Runs the host: 0 after a clean stop, 2 for a usage error, 1 when it could not start.</summary>
    public static async Task<int> Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length == 0 || args[0] != "serve")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; i < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"error: bad argument '{args[i]}'");
                Console.Error.WriteLine(Usage);
                return 2;
            }

            options[args[i][2..]] = args[i + 1];
        }

        if (!options.TryGetValue("package", out var package) || !Directory.Exists(package))
        {
            Console.Error.WriteLine("error: --package must name an existing folder");
            return 2;
        }

        var port = options.TryGetValue("port", out var p) && int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        options.TryGetValue("config", out var config);
        options.TryGetValue("audit-package", out var audit);
        return await RunAsync(package, audit, config, port, options.GetValueOrDefault("ca-out")).ConfigureAwait(false);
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
