namespace BuiltIn.Configuration;

/// <summary>
/// The deployment settings the system reads: hosts, the gateway key, the package trust key and the bundle key.
/// The app sets them once at start-up from its settings file and environment, before the loading scene starts.
/// </summary>
/// <remarks>Main thread only. The gateway key is a secret: it is only ever put in the gateway request's header.</remarks>
public static class LauncherSettings
{
    /// <summary>Host (and optional port) of the version configuration and the resource packages.</summary>
    public static string ResourceHost { get; set; } = "resources.tidewell.invalid";

    /// <summary>Host (and optional port) of the app store whose details page the forced update opens.</summary>
    public static string StoreHost { get; set; } = "store.tidewell.invalid";

    /// <summary>Host of the telemetry gateway (the gateway's port is fixed).</summary>
    public static string GatewayHost { get; set; } = "gateway.tidewell.invalid";

    /// <summary>The gateway's shared secret, sent in the "sKey" header; null when none is configured.</summary>
    public static string? GatewayKey { get; set; }

    /// <summary>
    /// The package signing public key (SubjectPublicKeyInfo PEM, ECDSA P-256) that every downloaded package manifest must
    /// verify with; null when none is configured.
    /// </summary>
    /// <remarks>
    /// Setting it also sets the asset-package manager's trust key. Without it the web and hosted modes refuse every
    /// remote or cached manifest, so their boots take the failed-update road; the offline mode's built-in copy ships
    /// with the app and is read without it (and verified when it is set); the simulated mode never needs it.
    /// </remarks>
    public static string? PackagePublicKeyPem
    {
        get => Engine.Packages.PackageManager.ManifestPublicKeyPem;
        set => Engine.Packages.PackageManager.ManifestPublicKeyPem = value;
    }

    /// <summary>The one-byte bundle transform key shared with the package builder; a build constant, not a run-time setting.</summary>
    public static byte BundleKey => Engine.Packages.Manifests.BundleTransform.BuildKey;
}
