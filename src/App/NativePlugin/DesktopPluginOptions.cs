using Engine;
using Engine.Logging;
using Engine.Platform;
using Engine.Window.Desktop;

namespace App.NativePlugin;

/// <summary>What the desktop plug-in reads its facts from.</summary>
public sealed class DesktopPluginOptions
{
    /// <summary>The folder that keeps the device id across restarts.</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>The log that receives the "not available on this platform" lines.</summary>
    public required EngineLog Log { get; init; }

    /// <summary>The application's display name.</summary>
    public required string ApplicationName { get; init; }

    /// <summary>The application's id (its package id).</summary>
    public required string ApplicationId { get; init; }

    /// <summary>The clock whose local time zone is reported.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>How the machine reaches the network, read at each call.</summary>
    public Func<NetworkReachability> Reachability { get; init; } = () => NetworkReachability.NotReachable;

    /// <summary>The clipboard, or null when there is none.</summary>
    public IClipboard? Clipboard { get; init; }

    /// <summary>The system table of time zones and their countries.</summary>
    public string ZoneTablePath { get; init; } = "/usr/share/zoneinfo/zone.tab";

    /// <summary>The folder of the machine's power supplies.</summary>
    public string PowerSupplyPath { get; init; } = "/sys/class/power_supply";

    /// <summary>The options of an engine: its persistent-data folder, log, clock and reachability, and the window's clipboard.</summary>
    public static DesktopPluginOptions For(GameHost host, string applicationName, string applicationId)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentException.ThrowIfNullOrEmpty(applicationName);
        ArgumentException.ThrowIfNullOrEmpty(applicationId);
        return new DesktopPluginOptions
        {
            PersistentDataPath = host.Platform.PersistentDataPath,
            Log = host.Log,
            ApplicationName = applicationName,
            ApplicationId = applicationId,
            Clock = host.Clock,
            Reachability = () => host.Platform.InternetReachability,
            Clipboard = new RaylibClipboard(),
        };
    }
}
