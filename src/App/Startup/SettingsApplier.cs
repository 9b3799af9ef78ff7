using App.Settings;
using BuiltIn.Configuration;
using Engine.Net;

namespace App.Startup;

/// <summary>Hands the settings to the launcher's deployment settings and the engine's HTTPS trust, once, at start-up.</summary>
public static class SettingsApplier
{
    /// <summary>Sets <see cref="LauncherSettings"/> (its package key is the package manager's manifest key) and <see cref="HttpTrust"/> from <paramref name="settings"/>.</summary>
    /// <exception cref="SettingsException">The trusted root or the package key file cannot be read.</exception>
    public static void Apply(AppSettings settings)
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
        if (settings.ExtraTrustedRootFile is not null)
        {
            try
            {
                HttpTrust.LoadExtraTrustedRoot(settings.ExtraTrustedRootFile);
            }
            catch (InvalidOperationException e)
            {
                throw new SettingsException(e.Message, e);
            }
        }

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
}
