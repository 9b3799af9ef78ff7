/*
 * Checks how SettingsLoader builds the launcher's settings from defaults, an optional JSON file
 * and environment variables, where a later source overrides an earlier one. The tests pass the
 * environment in as a dictionary made by Env and write their files into a temporary folder through
 * Write, so variables set on the machine do not enter the dictionary. The rest covers refusals: a
 * SettingsException must name the file, member or variable at fault, and must not quote key
 * material.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using App.Settings;
using BuiltIn.Launch;
using Engine.Packages.Manifests;
using Engine.Platform;

namespace App.Tests.Settings;

public sealed class SettingsLoaderTests : IDisposable
{
    /// <summary>
    /// Distinctive enough that finding it in a text means the key was printed there.
    /// </summary>
    private const string Secret = "k3Y-9xQ";
    private readonly string _folder = Directory.CreateTempSubdirectory("tidewell-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Returns the full path. Since the settings file is written to the same folder, its bare file
    /// names such as "root.pem" can be checked against that folder.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Puts the common prefix before each name, so tests give "NETWORK" and the like. Called with
    /// no pairs it gives an empty environment; a repeated name makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> Env(params (string Name, string Value)[] pairs) =>
        pairs.ToDictionary(p => SettingsLoader.Prefix + p.Name, p => p.Value);

    [Fact]
    public void Without_file_or_environment_the_defaults_run_the_embedded_host_in_hosted_mode()
    {
        // Null stands for no settings file, which is allowed; a path to a file that does not exist
        // is refused, as the last test shows.
        var settings = SettingsLoader.Load(null, Env());

        Assert.True(settings.UsesEmbeddedHost);
        Assert.Null(settings.GatewayKey);
        Assert.Equal(ResourceLoadMode.PackageHost, settings.ResourceLoadMode);
        Assert.Equal((540, 960), (settings.WindowWidth, settings.WindowHeight));
        Assert.EndsWith("tidewell", settings.DataFolder, StringComparison.Ordinal);
    }

    [Fact]
    public void The_file_overrides_the_defaults_and_the_environment_overrides_the_file()
    {
        Write("root.pem", "pem");
        // This has to be a real P-256 public key because the loader reads and checks it. The root
        // certificate and font files hold dummy text and still load, so their contents are not
        // checked at this point.
        Write("pub.pem", ManifestSignature.CreateKeyPair().PublicKeyPem);
        Write("font.ttf", "font");
        // The line break at the end must be trimmed: the key expected below is "fromFile" without
        // it.
        Write("gateway.key", "fromFile\n");
        // The comment and the comma after the last member are part of the test, since strict JSON
        // allows neither.
        var file = Write("settings.json", """
            {
              // comments are allowed
              "resourceHost": "res.example.com",
              "gatewayHost": "gw.example.com",
              "gatewayKeyFile": "gateway.key",
              "storeHost": "store.example.com:8443",
              "trustedRootFile": "root.pem",
              "packagePublicKeyFile": "pub.pem",
              "resourceLoadMode": 2,
              "network": "carrier",
              "fontFile": "font.ttf",
              "dataFolder": "data",
              "windowWidth": 720,
              "windowHeight": 1280,
            }
            """);

        var fromFile = SettingsLoader.Load(file, Env());
        Assert.Equal("res.example.com", fromFile.ResourceHost);
        Assert.Equal("gw.example.com", fromFile.GatewayHost);
        Assert.Equal("fromFile", fromFile.GatewayKey);
        Assert.Equal("store.example.com:8443", fromFile.StoreHost);
        // Relative names are resolved against the folder of the settings file, not the working
        // directory.
        Assert.Equal(Path.Combine(_folder, "root.pem"), fromFile.ExtraTrustedRootFile);
        Assert.Equal(Path.Combine(_folder, "pub.pem"), fromFile.PackagePublicKeyFile);
        Assert.Equal(ResourceLoadMode.PackageWeb, fromFile.ResourceLoadMode);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, fromFile.Network);
        Assert.Equal(Path.Combine(_folder, "font.ttf"), fromFile.FontFile);
        // Nothing creates this folder, so a data folder need not exist when the settings are
        // loaded, unlike the files named above.
        Assert.Equal(Path.Combine(_folder, "data"), fromFile.DataFolder);
        Assert.Equal((720, 1280), (fromFile.WindowWidth, fromFile.WindowHeight));

        // The same file is loaded again with five variables on top. One variable covers both
        // window members: "400x800" becomes width 400 and height 800.
        var overridden = SettingsLoader.Load(file, Env(
            ("RESOURCE_HOST", "127.0.0.1:9443"), ("GATEWAY_KEY", Secret), ("RESOURCE_LOAD_MODE", "1"), ("WINDOW_SIZE", "400x800"), ("NETWORK", "lan")));
        Assert.Equal("127.0.0.1:9443", overridden.ResourceHost);
        Assert.Equal(Secret, overridden.GatewayKey);
        Assert.Equal(ResourceLoadMode.PackageOffline, overridden.ResourceLoadMode);
        Assert.Equal((400, 800), (overridden.WindowWidth, overridden.WindowHeight));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, overridden.Network);
        // No variable names the gateway host, so the file's value stays: overriding works setting
        // by setting, not by replacing the file as a whole.
        Assert.Equal("gw.example.com", overridden.GatewayHost);
    }

    [Fact]
    public void The_gateway_key_is_never_shown()
    {
        var settings = SettingsLoader.Load(null, Env(("GATEWAY_KEY", Secret)));

        Assert.Equal(Secret, settings.GatewayKey);
        Assert.DoesNotContain(Secret, settings.ToString(), StringComparison.Ordinal);
        // Describe says that a key is present without giving it, so a user can still see whether
        // one was loaded.
        Assert.Contains("gateway key: (set)", settings.Describe());
    }

    [Fact]
    public void The_gateway_key_variable_overrides_a_key_file_from_either_source()
    {
        var keyFile = Write("gateway.key", "fromFile");
        var file = Write("settings.json", """{ "gatewayKeyFile": "gateway.key" }""");

        // Both sources of a key file are tried: first the file is named by a variable, then by the
        // settings file. The direct key wins in both.
        Assert.Equal(Secret, SettingsLoader.Load(null, Env(("GATEWAY_KEY_FILE", keyFile), ("GATEWAY_KEY", Secret))).GatewayKey);
        Assert.Equal(Secret, SettingsLoader.Load(file, Env(("GATEWAY_KEY", Secret))).GatewayKey);
    }

    [Fact]
    public void A_bad_gateway_key_is_refused_without_quoting_it()
    {
        // The space is what makes this key invalid. The message may name the file but must not
        // repeat its contents.
        var file = Write("bad.key", "has space");

        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(null, Env(("GATEWAY_KEY_FILE", file))));
        Assert.Contains("bad.key", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("has space", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pairs a faulty file with a part of the message it must give. The number rows sit next to the
    /// allowed range (6 for 0 to 5, 0 for 1 to 8192), "3" in quotes is a string and not a number,
    /// and the last row breaks off in the middle of an object.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{ "resourceHots": "x" }""", "unknown member 'resourceHots'" },
        { """{ "gatewayKey": "abcdefg" }""", "must not hold the gateway key" },
        { """{ "resourceHost": "https://res.example.com" }""", "'resourceHost'" },
        { """{ "resourceHost": "res.example.com/path" }""", "'resourceHost'" },
        { """{ "resourceHost": "" }""", "non-empty string" },
        { """{ "resourceLoadMode": 6 }""", "from 0 to 5" },
        { """{ "resourceLoadMode": "3" }""", "whole number" },
        { """{ "windowWidth": 0 }""", "from 1 to 8192" },
        { """{ "network": "wifi" }""", "lan, carrier or none" },
        { """{ "trustedRootFile": "missing.pem" }""", "missing.pem" },
        { """[1, 2]""", "one JSON object" },
        { """{ "resourceHost": """, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_settings_file_is_refused_with_a_message_naming_the_fault(string json, string expected)
    {
        var file = Write("settings.json", json);

        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(file, Env()));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // The path is required as well as the fault, so that the user knows which file to correct.
        Assert.Contains(file, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The values fail for different reasons: not a number, below the range, an unknown word, a
    /// size without its "x", a height of zero, a port that is not a number, and files that do not
    /// exist.
    /// </summary>
    [Theory]
    [InlineData("RESOURCE_LOAD_MODE", "three")]
    [InlineData("RESOURCE_LOAD_MODE", "-1")]
    [InlineData("NETWORK", "metered")]
    [InlineData("WINDOW_SIZE", "540")]
    [InlineData("WINDOW_SIZE", "540x0")]
    [InlineData("GATEWAY_HOST", "gw.example.com:notaport")]
    [InlineData("PACKAGE_PUBLIC_KEY_FILE", "/nonexistent/pub.pem")]
    [InlineData("FONT_FILE", "/nonexistent/font.ttf")]
    public void A_bad_environment_variable_is_refused_with_its_name(string name, string value)
    {
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(null, Env((name, value))));
        // The full name with its prefix must appear, as the user has to set it.
        Assert.Contains(SettingsLoader.Prefix + name, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Creates its keys on each call, so no key is stored in the source. The rows hold exported
    /// text, which stays usable after the key objects are disposed on return.
    /// </summary>
    public static TheoryData<string, string> BadPackageKeys()
    {
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var rsa = RSA.Create(2048);
        using var certificate = new CertificateRequest("CN=not a key", p256, HashAlgorithmName.SHA256).CreateSelfSigned(DateTimeOffset.UtcNow, DateTimeOffset.UtcNow.AddDays(1));
        // Each reason is compared as the start of the message's ending, so a row may give just its
        // first words. The row that joins a public and a private key shows that a private block is
        // refused even when a valid public one comes before it.
        return new()
        {
            { "not a key at all", "it is not PEM text" },
            { p256.ExportPkcs8PrivateKeyPem(), "it holds a private key; give the public key file that 'PackageBuilder keygen' wrote beside it (--public)" },
            { p256.ExportECPrivateKeyPem(), "it holds a private key" },
            { p256.ExportSubjectPublicKeyInfoPem() + p256.ExportPkcs8PrivateKeyPem(), "it holds a private key" },
            { rsa.ExportSubjectPublicKeyInfoPem(), "it is not an ECDSA public key" },
            { p384.ExportSubjectPublicKeyInfoPem(), "it is an ECDSA key on another curve (384 bits), not P-256" },
            { certificate.ExportCertificatePem(), "it holds a 'CERTIFICATE' block, not a 'PUBLIC KEY'" },
        };
    }

    [Theory]
    [MemberData(nameof(BadPackageKeys))]
    public void A_package_key_file_that_is_no_p256_public_key_is_refused_at_start_up_naming_the_file_and_the_setting(string pem, string reason)
    {
        var key = Write("package.pem", pem);
        var file = Write("settings.json", """{ "packagePublicKeyFile": "package.pem" }""");

        // The same key file is named once by a variable and once by the settings file, because the
        // message must point to the setting that was used.
        var fromEnvironment = Assert.Throws<SettingsException>(() => SettingsLoader.Load(null, Env(("PACKAGE_PUBLIC_KEY_FILE", key))));
        var fromFile = Assert.Throws<SettingsException>(() => SettingsLoader.Load(file, Env()));

        Assert.StartsWith($"TIDEWELL_PACKAGE_PUBLIC_KEY_FILE names the file '{key}', which is not a package public key: {reason}", fromEnvironment.Message, StringComparison.Ordinal);
        Assert.StartsWith($"'packagePublicKeyFile' in the settings file '{file}' names the file '{key}', which is not a package public key: {reason}", fromFile.Message, StringComparison.Ordinal);
        // Picks the long base64 lines of the PEM text, skipping the BEGIN and END markers and
        // lines of up to 16 characters. "not a key at all" has exactly 16, so that row checks
        // nothing here.
        foreach (var keyLine in pem.Split('\n').Where(l => l.Length > 16 && !l.StartsWith("-----", StringComparison.Ordinal)))
        {
            Assert.DoesNotContain(keyLine, fromEnvironment.Message + fromFile.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_missing_settings_file_is_named()
    {
        // The path is never written, so loading fails on the missing file itself. Naming a file
        // explicitly does not fall back to the defaults.
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(Path.Combine(_folder, "none.json"), Env()));
        Assert.Contains("none.json", e.Message, StringComparison.Ordinal);
    }
}
