using System.Security.Cryptography.X509Certificates;
using App.Settings;
using BuiltIn.Configuration;
using BuiltIn.Launch;
using Engine.Net;

namespace App.Startup;

/// <summary>Hands the settings to the launcher's deployment settings and the engine's HTTPS trust, once, at start-up.</summary>
public static class SettingsApplier
{
    /// <summary>
    /// Sets <see cref="LauncherSettings"/> (its package key is the package manager's manifest key) and <see cref="HttpTrust"/>
    /// from <paramref name="settings"/>: the extra trusted roots are the settings' root and <paramref name="embeddedAuthority"/>, each when given.
    /// </summary>
    /// <exception cref="SettingsException">The trusted root or the package key file cannot be read.</exception>
    public static void Apply(AppSettings settings, X509Certificate2? embeddedAuthority = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.ResourceHost is not null)
        {
            LauncherSettings.ResourceHost = settings.ResourceHost;
        }

        if (settings.GatewayHost is not null)
        {
            LauncherSettings.GatewayHost = settings.GatewayHost;
        }

        if (settings.StoreHost is not null)
        {
            LauncherSettings.StoreHost = settings.StoreHost;
        }

        LauncherSettings.GatewayKey = settings.GatewayKey;
        var roots = new List<X509Certificate2>();
        if (settings.ExtraTrustedRootFile is not null)
        {
            try
            {
                roots.Add(HttpTrust.ReadCertificate(settings.ExtraTrustedRootFile));
            }
            catch (InvalidOperationException e)
            {
                throw new SettingsException(e.Message, e);
            }
        }

        if (embeddedAuthority is not null)
        {
            roots.Add(embeddedAuthority);
        }

        HttpTrust.ExtraTrustedRoots = roots;

        if (settings.PackagePublicKeyFile is not null)
        {
            try
            {
                LauncherSettings.PackagePublicKeyPem = File.ReadAllText(settings.PackagePublicKeyFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SettingsException($"The package public key file '{settings.PackagePublicKeyFile}' could not be read: {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// The console line of what this run trusts, after <see cref="Apply"/>: the HTTPS roots (with the subject of each
    /// extra one) and the key manifests are verified with.
    /// </summary>
    public static string DescribeTrust(AppSettings settings, bool embeddedHost)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var roots = HttpTrust.ExtraTrustedRoots;
        var parts = new List<string> { "the system's root authorities" };
        var next = 0;
        if (settings.ExtraTrustedRootFile is not null && next < roots.Count)
        {
            parts.Add($"the root in '{settings.ExtraTrustedRootFile}' ({roots[next++].Subject})");
        }

        if (embeddedHost && next < roots.Count)
        {
            parts.Add($"the embedded development host's authority ({roots[next].Subject})");
        }

        var key = settings.PackagePublicKeyFile is { } file ? $"'{file}'" : embeddedHost ? "the embedded host's signing key" : "(none)";
        return $"trusted for this run: {string.Join(", ", parts)}; package key: {key}";
    }

    /// <summary>
    /// Warnings about settings that let the app start but not finish its boot, for the console: a remote resource host
    /// in the web or hosted mode without a package key, whose manifests are all refused.
    /// </summary>
    public static IEnumerable<string> Warnings(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!settings.UsesEmbeddedHost && settings.PackagePublicKeyFile is null && settings.ResourceLoadMode is ResourceLoadMode.PackageWeb or ResourceLoadMode.PackageHost)
        {
            yield return $"no package public key is set, so every manifest from {settings.ResourceHost} is refused and the boot cannot go past its manifest update. "
                + "Make a key pair with 'PackageBuilder keygen --private PRIVATE.pem --public PUBLIC.pem', build the package with '--key PRIVATE.pem', "
                + $"and name PUBLIC.pem in packagePublicKeyFile (settings file) or {SettingsLoader.Prefix}PACKAGE_PUBLIC_KEY_FILE.";
        }
    }
}
