using BuiltIn.Launch;
using Engine.Platform;

namespace App.Settings;

/// <summary>
/// The app's deployment settings: built-in defaults, overridden by an optional JSON settings file, overridden by
/// environment variables. Nothing else is configurable.
/// </summary>
/// <remarks>The gateway key is a secret: <see cref="ToString"/> and <see cref="Describe"/> never show it.</remarks>
public sealed record AppSettings
{
    /// <summary>The built-in window width in pixels.</summary>
    public const int DefaultWindowWidth = 540;

    /// <summary>The built-in window height in pixels.</summary>
    public const int DefaultWindowHeight = 960;

    /// <summary>Host (and optional port) of the version configuration and the packages; null runs the embedded development host.</summary>
    public string? ResourceHost { get; init; }

    /// <summary>Host of the telemetry gateway; null uses the embedded host's sink (or the launcher's built-in host when a resource host is set).</summary>
    public string? GatewayHost { get; init; }

    /// <summary>The gateway's shared secret; null when none is configured.</summary>
    public string? GatewayKey { get; init; }

    /// <summary>Host (and optional port) of the app store page; null keeps the launcher's built-in host.</summary>
    public string? StoreHost { get; init; }

    /// <summary>A PEM or DER certificate file trusted as a root besides the system's, or null.</summary>
    public string? ExtraTrustedRootFile { get; init; }

    /// <summary>The package signing public key (PEM) file, or null (the embedded host makes its own key pair).</summary>
    public string? PackagePublicKeyFile { get; init; }

    /// <summary>The resource load mode given to the loading scene's launcher.</summary>
    public ResourceLoadMode ResourceLoadMode { get; init; } = ResourceLoadMode.PackageHost;

    /// <summary>The network the engine reports (a carrier network is metered), or null to read the machine's.</summary>
    public NetworkReachability? Network { get; init; }

    /// <summary>A font file (TTF, OTF or a collection) drawn before the system fonts, or null for the system's.</summary>
    public string? FontFile { get; init; }

    /// <summary>The app's writable folder: preference store, package cache, logs, the embedded host's site.</summary>
    public string DataFolder { get; init; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "tidewell");

    /// <summary>The window (and headless frame) width in pixels.</summary>
    public int WindowWidth { get; init; } = DefaultWindowWidth;

    /// <summary>The window (and headless frame) height in pixels.</summary>
    public int WindowHeight { get; init; } = DefaultWindowHeight;

    /// <summary>Whether the embedded development host is used: no resource host is configured.</summary>
    public bool UsesEmbeddedHost => ResourceHost is null;

    /// <summary>One line per setting for the console, the gateway key shown only as set or not.</summary>
    public IEnumerable<string> Describe()
    {
        yield return $"resource host: {ResourceHost ?? "(embedded development host)"}";
        yield return $"gateway host: {GatewayHost ?? (UsesEmbeddedHost ? "(embedded development host)" : "(built-in)")}";
        yield return $"gateway key: {(GatewayKey is null ? "(none)" : "(set)")}";
        yield return $"store host: {StoreHost ?? "(built-in)"}";
        yield return $"extra trusted root: {ExtraTrustedRootFile ?? "(none)"}";
        yield return $"package public key: {PackagePublicKeyFile ?? "(none)"}";
        yield return $"resource load mode: {(int)ResourceLoadMode} ({ResourceLoadMode})";
        yield return $"network: {(Network is { } network ? NetworkSetting.NameOf(network) : "(the machine's)")}";
        yield return $"font file: {FontFile ?? "(system fonts)"}";
        yield return $"data folder: {DataFolder}";
        yield return $"window size: {WindowWidth}x{WindowHeight}";
    }

    /// <inheritdoc />
    public override string ToString() => string.Join("; ", Describe());
}
