/*
 * Parses the command line, runs a package build or a key generation, and reports the outcome as
 * text and an exit code. Run has CreateCommand set up the "build" and "keygen" commands, stops at
 * parse errors, and otherwise invokes the action bound to the chosen command. One Line object per
 * run holds the option objects that the commands register and the actions later read values from.
 * Build and KeyGen hand the work to PackageBuild and turn its PackageBuildException into exit code
 * 1.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace PackageBuilder;

/// <summary>The package builder's command line.</summary>
public static class Program
{
    /// <summary>Runs the builder: 0 on success (and after --help), 1 when the build failed, 2 for a usage error.</summary>
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the builder with <paramref name="args"/>, writing to <paramref name="output"/> and <paramref name="error"/>.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var parsed = CreateCommand(output, error).Parse(args);
        // Asking for help without the required options also yields parse errors, so help is let
        // through; "build --help" prints its text and does not fail with 2.
        if (parsed.Errors.Count > 0 && parsed.Action is not HelpAction)
        {
            foreach (var problem in parsed.Errors)
            {
                error.WriteLine("error: " + problem.Message);
            }

            error.WriteLine("PackageBuilder --help lists the commands and their options.");
            return 2;
        }

        // Returns the action's own exit code. With the default handler off, an exception other
        // than PackageBuildException leaves Run with its type and stack intact.
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    private static RootCommand CreateCommand(TextWriter output, TextWriter error)
    {
        // The actions capture this same object, because a parsed value is looked up by the option
        // instance that was registered; a second Line would not find the values.
        var line = new Line();
        var build = new Command("build", "Builds a package: bundles by the tag rules, the manifest, its signature and the version file.")
        {
            line.Assets, line.Out, line.Name, line.Version, line.Key, line.BundleKey, line.KeepVersion, line.BuiltinOut, line.BuiltinResources, line.BuiltinTags,
        };
        build.SetAction(parsed => Build(line, parsed, output, error));
        var keygen = new Command("keygen", "Writes a new signing key pair (ECDSA P-256, PEM).") { line.Private, line.Public };
        keygen.SetAction(parsed => KeyGen(line, parsed, output, error));
        var root = new RootCommand("Builds resource packages and their signing keys.") { build, keygen };
        // RootCommand brings its own "--version" option, which prints the program's version. It is
        // removed because "build" uses that name for the package version.
        root.Options.Remove(root.Options.OfType<VersionOption>().Single());
        ((HelpAction)root.Options.OfType<HelpOption>().Single().Action!).MaxWidth = 120;
        return root;
    }

    private static int Build(Line line, ParseResult parsed, TextWriter output, TextWriter error)
    {
        // Null when "--key" is absent, which means an unsigned build and the warning below.
        var keyFile = parsed.GetValue(line.Key);
        try
        {
            // The initializer runs inside the try, so a failure in ReadKey is reported like a
            // failed build, before PackageBuild has started.
            var result = PackageBuild.Build(new BuildOptions
            {
                AssetFolder = parsed.GetRequiredValue(line.Assets),
                OutputFolder = parsed.GetRequiredValue(line.Out),
                PackageName = parsed.GetRequiredValue(line.Name),
                PackageVersion = parsed.GetRequiredValue(line.Version),
                PrivateKeyPem = keyFile is null ? null : ReadKey(keyFile),
                BundleKey = parsed.GetValue(line.BundleKey) ?? Engine.Packages.Manifests.BundleTransform.BuildKey,
                SetCurrentVersion = !parsed.GetValue(line.KeepVersion),
                BuiltinOutputFolder = parsed.GetValue(line.BuiltinOut),
                BuiltinResourcesFolder = parsed.GetValue(line.BuiltinResources),
                BuiltinTags = parsed.GetValue(line.BuiltinTags),
            });
            // Reached after a successful build, so the warning does not change the exit code 0. It
            // goes to the error writer and leaves the summary alone on the output writer.
            if (keyFile is null)
            {
                error.WriteLine("warning: no --key given; the manifest is not signed and a launcher with a package key refuses it.");
            }

            output.WriteLine(PackageBuild.Describe(result));
            return 0;
        }
        catch (PackageBuildException e)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private static int KeyGen(Line line, ParseResult parsed, TextWriter output, TextWriter error)
    {
        try
        {
            // Throws if either file exists already, so running keygen twice with the same paths
            // gives exit code 1 and keeps the first pair.
            PackageBuild.CreateKeyPair(parsed.GetRequiredValue(line.Private), parsed.GetRequiredValue(line.Public));
            output.WriteLine("key pair written");
            return 0;
        }
        catch (PackageBuildException e)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Reads just the text; whether it is a usable key is settled later by the trial signature in
    /// PackageBuild.
    /// </summary>
    private static string ReadKey(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackageBuildException($"The signing key '{path}' cannot be read: {e.Message}", e);
        }
    }

    /// <summary>The options of the two commands, made anew for each command line.</summary>
    private sealed class Line
    {
        public Option<string> Assets { get; } = Required("--assets", "DIR", "the asset folder: its files are the assets, its package-rules.json the tag rules");

        public Option<string> Out { get; } = Required("--out", "DIR", "the package folder to publish into (earlier versions in it stay)");

        public Option<string> Name { get; } = Required("--name", "NAME", "the package name");

        public Option<string> Version { get; } = Required("--version", "VERSION", "the version to build");

        public Option<string> Private { get; } = Required("--private", "PRIVATE.pem", "the file for the new private key (PKCS#8 PEM)");

        public Option<string> Public { get; } = Required("--public", "PUBLIC.pem", "the file for the new public key (PEM), for the launcher's package key");

        /// <summary>
        /// Not required, unlike the options made by Required: leaving it out is a valid choice, not
        /// a usage error.
        /// </summary>
        public Option<string> Key { get; } = new("--key")
        {
            Description = "the signing private key (PKCS#8 PEM); without it the manifest is not signed",
            HelpName = "PRIVATE.pem",
        };

        /// <summary>
        /// Nullable, so that a missing option can be told from an explicit 0: "--bundle-key 0"
        /// passes 0 on, while leaving it out selects BundleTransform.BuildKey.
        /// </summary>
        public Option<byte?> BundleKey { get; } = new("--bundle-key")
        {
            Description = "the bundle transform key, 0 to 255 or 0x00 to 0xff (default: the launcher's build constant)",
            HelpName = "BYTE",
            CustomParser = ParseByte,
        };

        /// <summary>
        /// Takes no value, so a word after it is not read as its argument. Build negates it into
        /// SetCurrentVersion.
        /// </summary>
        public Option<bool> KeepVersion { get; } = new("--keep-version")
        {
            Description = "do not point the version file at this version (the host keeps offering the current one)",
            Arity = ArgumentArity.Zero,
        };

        public Option<string> BuiltinOut { get; } = new("--builtin-out")
        {
            Description = "also write the built-in copy into this streaming-assets folder (packages/NAME/)",
            HelpName = "STREAMING_ASSETS_DIR",
        };

        /// <summary>
        /// Its tie to "--builtin-out" is checked by PackageBuild and not by the parser, so
        /// forgetting it gives exit code 1 and not 2.
        /// </summary>
        public Option<string> BuiltinResources { get; } = new("--builtin-resources")
        {
            Description = "the built-in resources folder for BuildinFileManifest.json (needed with --builtin-out)",
            HelpName = "RESOURCES_DIR",
        };

        public Option<string[]> BuiltinTags { get; } = new("--builtin-tag")
        {
            Description = "build in only the bundles of this tag (repeatable; without it every bundle is built in)",
            HelpName = "TAG",
        };

        /// <summary>
        /// A missing required option is a parse error, so Run returns 2 before any action starts.
        /// It counts for the command that holds it: "keygen" does not ask for "--assets".
        /// </summary>
        private static Option<string> Required(string name, string helpName, string description) =>
            new(name) { Description = description, HelpName = helpName, Required = true };

        /// <summary>
        /// Accepts decimal or prefixed hexadecimal: "31" and "0x1F" both give 31, while "256",
        /// "-1", "0x100" and a bare "0x" are refused.
        /// </summary>
        private static byte? ParseByte(ArgumentResult result)
        {
            var text = result.Tokens[0].Value;
            // The prefix is cut off first because NumberStyles.HexNumber does not accept "0x".
            // Without the prefix, digits are read as decimal, so "10" is ten and "1F" is refused.
            var ok = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                ? byte.TryParse(text[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value)
                : byte.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
            if (!ok)
            {
                // The error joins parsed.Errors, so Run stops with 2 and the 0 that a failed
                // TryParse leaves in value does not reach a build.
                result.AddError($"--bundle-key '{text}' is not a byte (0 to 255, or 0x00 to 0xff).");
            }

            return value;
        }
    }
}
