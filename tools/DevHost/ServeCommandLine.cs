/*
 * Turns the command line into ServeOptions, or answers it on the given writers and leaves an exit
 * code. Read declares the options of serve, attaches ExistingFolder and ParsePort as checks, and
 * parses. Both checks report bad input by adding an error to the parse result rather than
 * throwing, so Read can print the problems together before it gives up.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using DevHost.Packages;

namespace DevHost;

/// <summary>The development host's command line: <c>DevHost serve --package DIR [options]</c>.</summary>
public static class ServeCommandLine
{
    /// <summary>
    /// Reads <paramref name="args"/>: the options of <c>serve</c>, or null when the line was answered here, with the
    /// exit code in <paramref name="exitCode"/>: 0 after the help was written, 2 after the errors were.
    /// </summary>
    public static ServeOptions? Read(IReadOnlyList<string> args, TextWriter output, TextWriter error, out int exitCode)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var package = new Option<string>("--package") { Description = "the package folder to serve", HelpName = "DIR", Required = true };
        package.Validators.Add(ExistingFolder);
        var audit = new Option<string>("--audit-package") { Description = "the audit package folder to serve", HelpName = "DIR" };
        audit.Validators.Add(ExistingFolder);
        var config = new Option<string>("--config") { Description = "the version configuration file, read at each request", HelpName = "FILE" };
        var port = new Option<int>("--port") { Description = "the loopback port (default 0: any free port)", HelpName = "N", CustomParser = ParsePort };
        var caOut = new Option<string>("--ca-out") { Description = "write the local authority's certificate (PEM) here, for clients to trust", HelpName = "FILE" };
        var serve = new Command(
            "serve",
            $"Serves the package folder at {PackageSite.PackagePath} (and the audit folder at {PackageSite.AuditPackagePath}) "
            + $"and the version configuration at {PackageSite.ConfigPath} over HTTPS "
            + "on 127.0.0.1, until SIGTERM or SIGINT (Ctrl+C).")
        {
            package, audit, config, port, caOut,
        };
        var root = new RootCommand("The development host: package folders, the version configuration and telemetry over HTTPS on loopback.") { serve };
        root.Options.Remove(root.Options.OfType<VersionOption>().Single());
        ((HelpAction)root.Options.OfType<HelpOption>().Single().Action!).MaxWidth = 120;

        var parsed = root.Parse(args);
        // Help is handled before the error check, so that serve --help without the required
        // --package prints the help and not a complaint about the missing option.
        if (parsed.Action is HelpAction)
        {
            exitCode = parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }

        if (parsed.Errors.Count > 0)
        {
            foreach (var problem in parsed.Errors)
            {
                error.WriteLine("error: " + problem.Message);
            }

            error.WriteLine("DevHost serve --help lists the options.");
            exitCode = 2;
            return null;
        }

        exitCode = 0;
        // The error check above has ruled out a missing --package, so the required value is
        // present here. The other texts are null when absent; a null audit folder makes
        // PackageSite serve the main one in its place.
        return new ServeOptions(parsed.GetRequiredValue(package), parsed.GetValue(audit), parsed.GetValue(config), parsed.GetValue(port), parsed.GetValue(caOut));
    }

    private static void ExistingFolder(OptionResult result)
    {
        // Only a single value is checked here; an option given without one is left to the parser's
        // own errors.
        if (result.Tokens is [var token] && !Directory.Exists(token.Value))
        {
            result.AddError($"{result.Option.Name} must name an existing folder, not '{token.Value}'.");
        }
    }

    private static int ParsePort(ArgumentResult result)
    {
        var text = result.Tokens[0].Value;
        // The invariant culture keeps the result independent of the machine's locale. A sign
        // passes the parse, so -1 is turned away by the range, as is 65536, while 80.5 fails the
        // parse itself.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value is >= 0 and <= 65535)
        {
            return value;
        }

        result.AddError($"--port takes a whole number from 0 to 65535 (0: any free port), not '{text}'.");
        // This 0 never reaches a server: the added error makes Read return null.
        return 0;
    }
}
