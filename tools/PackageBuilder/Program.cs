using System.Globalization;

namespace PackageBuilder;

/// <summary>The package builder's command line.</summary>
public static class Program
{
    private const string Usage = """
        usage:
          PackageBuilder build --assets DIR --out DIR --name NAME --version VERSION [--key PRIVATE.pem]
                               [--bundle-key BYTE] [--keep-version]
                               [--builtin-out STREAMING_ASSETS_DIR --builtin-resources RESOURCES_DIR [--builtin-tag TAG]...]
          PackageBuilder keygen --private PRIVATE.pem --public PUBLIC.pem
        """;

    /// <summary>Runs the builder: 0 on success, 1 when the build failed, 2 for a usage error.</summary>
    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        try
        {
            var (command, options) = Parse(args);
            switch (command)
            {
                case "build":
                    var result = PackageBuild.Build(new BuildOptions
                    {
                        AssetFolder = Required(options, "assets"),
                        OutputFolder = Required(options, "out"),
                        PackageName = Required(options, "name"),
                        PackageVersion = Required(options, "version"),
                        PrivateKeyPem = options.TryGetValue("key", out var key) ? ReadKey(key[0]) : null,
                        BundleKey = options.TryGetValue("bundle-key", out var bk) ? ParseByte(bk[0]) : Engine.Packages.Manifests.BundleTransform.BuildKey,
                        SetCurrentVersion = !options.ContainsKey("keep-version"),
                        BuiltinOutputFolder = options.TryGetValue("builtin-out", out var bo) ? bo[0] : null,
                        BuiltinResourcesFolder = options.TryGetValue("builtin-resources", out var br) ? br[0] : null,
                        BuiltinTags = options.TryGetValue("builtin-tag", out var bt) ? bt : null,
                    });
                    if (!options.ContainsKey("key"))
                    {
                        Console.Error.WriteLine("warning: no --key given; the manifest is not signed and a launcher with a package key refuses it.");
                    }

                    Console.WriteLine(PackageBuild.Describe(result));
                    return 0;
                case "keygen":
                    PackageBuild.CreateKeyPair(Required(options, "private"), Required(options, "public"));
                    Console.WriteLine("key pair written");
                    return 0;
                default:
                    throw new UsageException($"unknown command '{command}'");
            }
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        catch (PackageBuildException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private static (string Command, Dictionary<string, List<string>> Options) Parse(string[] args)
    {
        if (args.Length == 0)
        {
            throw new UsageException("no command given");
        }

        var options = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        for (var i = 1; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                throw new UsageException($"unexpected argument '{args[i]}'");
            }

            var name = args[i][2..];
            if (name == "keep-version")
            {
                options[name] = [];
                continue;
            }

            if (i + 1 >= args.Length)
            {
                throw new UsageException($"--{name} needs a value");
            }

            if (!options.TryGetValue(name, out var values))
            {
                options[name] = values = [];
            }

            values.Add(args[++i]);
        }

        return (args[0], options);
    }

    private static string Required(Dictionary<string, List<string>> options, string name) =>
        options.TryGetValue(name, out var values) && values.Count > 0 ? values[^1] : throw new UsageException($"--{name} is required");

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

    private static byte ParseByte(string text)
    {
        var ok = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? byte.TryParse(text[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value)
            : byte.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
        return ok ? value : throw new UsageException($"--bundle-key '{text}' is not a byte (0 to 255, or 0x00 to 0xff)");
    }

    private sealed class UsageException(string message) : Exception(message);
}
