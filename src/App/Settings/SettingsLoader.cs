using System.Collections;
using System.Globalization;
using System.Text.Json;
using BuiltIn.Launch;
using Engine.Packages.Manifests;
using Engine.Platform;

namespace App.Settings;

/// <summary>A settings file or variable that cannot be used; the message names the file, member or variable at fault.</summary>
public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads <see cref="AppSettings"/>: built-in defaults, then the optional JSON settings file, then the environment.
/// </summary>
/// <remarks>
/// The file is one JSON object with the members listed in <see cref="FileMembers"/>; an unknown member is an error, so
/// a misspelt setting never goes unnoticed. Paths in the file are relative to the file's folder. The gateway key is
/// read only from the environment or from a key file, never from the settings file itself, and no message shows it.
/// </remarks>
public static class SettingsLoader
{
    /// <summary>Environment variable prefix of every setting.</summary>
    public const string Prefix = "TIDEWELL_";

    /// <summary>The settings file's members and what each sets.</summary>
    public static readonly IReadOnlyList<(string Member, string Meaning)> FileMembers =
    [
        ("resourceHost", "host[:port] of the version configuration and packages"),
        ("gatewayHost", "host of the telemetry gateway"),
        ("gatewayKeyFile", "file holding the gateway key (the key itself is never put in this file)"),
        ("storeHost", "host[:port] of the app store page"),
        ("trustedRootFile", "extra trusted root certificate (PEM or DER)"),
        ("packagePublicKeyFile", "package signing public key (PEM)"),
        ("resourceLoadMode", "0 simulated, 1 offline, 2 web, 3 hosted, 4 or 5 no package"),
        ("network", "the network to report: lan, carrier (metered) or none; unset reads the machine's"),
        ("fontFile", "font file (TTF, OTF or a collection) drawn before the system fonts"),
        ("dataFolder", "folder of the preference store, cache and logs"),
        ("windowWidth", "window width in pixels"),
        ("windowHeight", "window height in pixels"),
    ];

    /// <summary>The environment variables and what each sets.</summary>
    public static readonly IReadOnlyList<(string Variable, string Meaning)> EnvironmentVariables =
    [
        (Prefix + "RESOURCE_HOST", "as resourceHost"),
        (Prefix + "GATEWAY_HOST", "as gatewayHost"),
        (Prefix + "GATEWAY_KEY", "the gateway key itself"),
        (Prefix + "GATEWAY_KEY_FILE", "as gatewayKeyFile"),
        (Prefix + "STORE_HOST", "as storeHost"),
        (Prefix + "TRUSTED_ROOT_FILE", "as trustedRootFile"),
        (Prefix + "PACKAGE_PUBLIC_KEY_FILE", "as packagePublicKeyFile"),
        (Prefix + "RESOURCE_LOAD_MODE", "as resourceLoadMode"),
        (Prefix + "NETWORK", "as network"),
        (Prefix + "FONT_FILE", "as fontFile"),
        (Prefix + "DATA_FOLDER", "as dataFolder"),
        (Prefix + "WINDOW_SIZE", "WIDTHxHEIGHT, as windowWidth and windowHeight"),
    ];

    private const int MaxWindowSide = 8192;

    // Every setting once: its file member, its variable (without the prefix), and how its value applies. The
    // environment applies in this order, so the key itself overrides a key file.
    private static readonly Setting[] s_settings =
    [
        new("resourceHost", "RESOURCE_HOST", (s, v) => s with { ResourceHost = Host(v.Text(), v.Where) }),
        new("gatewayHost", "GATEWAY_HOST", (s, v) => s with { GatewayHost = Host(v.Text(), v.Where) }),
        new("gatewayKeyFile", "GATEWAY_KEY_FILE", (s, v) => s with { GatewayKey = ReadKeyFile(v.Path(), v.Where) }),
        new(null, "GATEWAY_KEY", (s, v) => s with { GatewayKey = CheckKey(v.Text(), v.Where) }),
        new("storeHost", "STORE_HOST", (s, v) => s with { StoreHost = Host(v.Text(), v.Where) }),
        new("trustedRootFile", "TRUSTED_ROOT_FILE", (s, v) => s with { ExtraTrustedRootFile = ExistingFile(v.Path(), v.Where) }),
        new("packagePublicKeyFile", "PACKAGE_PUBLIC_KEY_FILE", (s, v) => s with { PackagePublicKeyFile = PackageKeyFile(v.Path(), v.Where) }),
        new("resourceLoadMode", "RESOURCE_LOAD_MODE", (s, v) => s with { ResourceLoadMode = LoadMode(v.Number(), v.Where) }),
        new("network", "NETWORK", (s, v) => s with { Network = Network(v.Text(), v.Where) }),
        new("fontFile", "FONT_FILE", (s, v) => s with { FontFile = ExistingFile(v.Path(), v.Where) }),
        new("dataFolder", "DATA_FOLDER", (s, v) => s with { DataFolder = Path.GetFullPath(v.Path()) }),
        new("windowWidth", null, (s, v) => s with { WindowWidth = WindowSide(v.Number(), v.Where) }),
        new("windowHeight", null, (s, v) => s with { WindowHeight = WindowSide(v.Number(), v.Where) }),
        new(null, "WINDOW_SIZE", (s, v) =>
        {
            var (width, height) = ParseWindowSize(v.Text(), v.Where);
            return s with { WindowWidth = width, WindowHeight = height };
        }),
    ];

    /// <summary>Reads the settings from the process environment and the optional file.</summary>
    /// <exception cref="SettingsException">A value is missing, malformed or out of range.</exception>
    public static AppSettings Load(string? settingsFile) => Load(settingsFile, ReadProcessEnvironment());

    /// <summary>Reads the settings from the given environment and the optional file.</summary>
    /// <exception cref="SettingsException">A value is missing, malformed or out of range.</exception>
    public static AppSettings Load(string? settingsFile, IReadOnlyDictionary<string, string> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var settings = new AppSettings();
        if (settingsFile is not null)
        {
            settings = ApplyFile(settings, settingsFile);
        }

        return ApplyEnvironment(settings, environment);
    }

    private static AppSettings ApplyFile(AppSettings settings, string file)
    {
        var fullPath = Path.GetFullPath(file);
        var folder = Path.GetDirectoryName(fullPath)!;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(fullPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"The settings file '{fullPath}' could not be read: {e.Message}", e);
        }
        catch (JsonException e)
        {
            throw new SettingsException($"The settings file '{fullPath}' is not valid JSON: {e.Message}", e);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new SettingsException($"The settings file '{fullPath}' must hold one JSON object.");
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Name == "gatewayKey")
                {
                    throw new SettingsException($"The settings file '{fullPath}' must not hold the gateway key; set {Prefix}GATEWAY_KEY or name a key file with 'gatewayKeyFile'.");
                }

                var setting = Array.Find(s_settings, s => s.Member == member.Name)
                    ?? throw new SettingsException($"The settings file '{fullPath}' has the unknown member '{member.Name}'; known members: {string.Join(", ", FileMembers.Select(m => m.Member))}.");
                var where = $"'{member.Name}' in the settings file '{fullPath}'";
                settings = setting.Apply(settings, new RawValue(
                    where,
                    () => FileString(member, where),
                    () => FileInt(member, where),
                    () => Path.Combine(folder, FileString(member, where))));
            }
        }

        return settings;
    }

    private static AppSettings ApplyEnvironment(AppSettings settings, IReadOnlyDictionary<string, string> environment)
    {
        foreach (var setting in s_settings)
        {
            if (setting.Variable is { } variable && environment.TryGetValue(Prefix + variable, out var text) && text.Length > 0)
            {
                var where = Prefix + variable;
                settings = setting.Apply(settings, new RawValue(where, () => text, () => ParseInt(text, where), () => Path.GetFullPath(text)));
            }
        }

        return settings;
    }

    /// <summary>Reads "WIDTHxHEIGHT".</summary>
    /// <exception cref="SettingsException">The text is not two positive sizes joined by 'x'.</exception>
    public static (int Width, int Height) ParseWindowSize(string text, string where)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split('x', 'X');
        if (parts.Length != 2)
        {
            throw new SettingsException($"{where} must be WIDTHxHEIGHT (for example 540x960), not '{text}'.");
        }

        return (WindowSide(ParseInt(parts[0], where), where), WindowSide(ParseInt(parts[1], where), where));
    }

    private static Dictionary<string, string> ReadProcessEnvironment()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            if (entry.Key is string name && name.StartsWith(Prefix, StringComparison.Ordinal) && entry.Value is string value)
            {
                result[name] = value;
            }
        }

        return result;
    }

    private static string FileString(JsonProperty member, string where) =>
        member.Value.ValueKind == JsonValueKind.String && member.Value.GetString() is { Length: > 0 } text
            ? text
            : throw new SettingsException($"{Capitalise(where)} must be a non-empty string.");

    private static int FileInt(JsonProperty member, string where) =>
        member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var value)
            ? value
            : throw new SettingsException($"{Capitalise(where)} must be a whole number.");

    private static int ParseInt(string text, string where) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new SettingsException($"{where} must be a whole number, not '{text}'.");

    private static string Host(string text, string where)
    {
        var valid = !text.Contains('/', StringComparison.Ordinal) && !text.Contains('@', StringComparison.Ordinal)
            && Uri.TryCreate("https://" + text + "/", UriKind.Absolute, out var uri)
            && uri.Authority.Equals(text, StringComparison.OrdinalIgnoreCase) || IsHostWithDefaultPort(text);
        return valid ? text : throw new SettingsException($"{Capitalise(where)} must be a host name or address with an optional port (for example resources.example.com or 127.0.0.1:8443), not '{text}'.");
    }

    // "example.com:443" is a valid setting although the URI drops the default port from its authority.
    private static bool IsHostWithDefaultPort(string text) =>
        text.EndsWith(":443", StringComparison.Ordinal) && !text.Contains('/', StringComparison.Ordinal)
        && Uri.TryCreate("https://" + text + "/", UriKind.Absolute, out var uri) && uri.Port == 443
        && (uri.Host + ":443").Equals(text, StringComparison.OrdinalIgnoreCase);

    private static ResourceLoadMode LoadMode(int value, string where) =>
        value is >= 0 and <= 5
            ? (ResourceLoadMode)value
            : throw new SettingsException($"{Capitalise(where)} must be a resource load mode from 0 to 5, not {value}.");

    private static NetworkReachability Network(string text, string where) =>
        NetworkSetting.TryParse(text, out var reachability)
            ? reachability
            : throw new SettingsException($"{Capitalise(where)} must be {NetworkSetting.Names}, not '{text}'.");

    private static int WindowSide(int value, string where) =>
        value is > 0 and <= MaxWindowSide
            ? value
            : throw new SettingsException($"{Capitalise(where)} must be a window size from 1 to {MaxWindowSide} pixels, not {value}.");

    private static string ExistingFile(string path, string where) =>
        File.Exists(path) ? path : throw new SettingsException($"{Capitalise(where)} names the file '{path}', which does not exist.");

    // Checked here, at start-up, rather than when the first manifest arrives and the boot cannot say why it stops.
    private static string PackageKeyFile(string path, string where)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(ExistingFile(path, where));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"{Capitalise(where)} names the package public key file '{path}', which could not be read: {e.Message}", e);
        }

        return ManifestSignature.IsPublicKey(pem, out var problem)
            ? path
            : throw new SettingsException($"{Capitalise(where)} names the file '{path}', which is not a package public key: {problem}.");
    }

    private static string ReadKeyFile(string path, string where)
    {
        string text;
        try
        {
            text = File.ReadAllText(ExistingFile(path, where));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"The gateway key file '{path}' could not be read: {e.Message}", e);
        }

        return CheckKey(text.Trim(), $"the gateway key file '{path}'");
    }

    // The key goes into a request header: it must be printable ASCII. The messages never quote it.
    private static string CheckKey(string key, string where)
    {
        if (key.Length == 0 || key.Any(c => c is < '!' or > '~'))
        {
            throw new SettingsException($"The gateway key from {where} must be non-empty printable ASCII without spaces.");
        }

        return key;
    }

    private static string Capitalise(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];

    // A setting's value from one source, read as the setting's kind needs it: the file has typed JSON values and paths
    // relative to its folder, the environment has text and paths relative to the working folder.
    private readonly record struct RawValue(string Where, Func<string> Text, Func<int> Number, Func<string> Path);

    private sealed record Setting(string? Member, string? Variable, Func<AppSettings, RawValue, AppSettings> Apply);
}
