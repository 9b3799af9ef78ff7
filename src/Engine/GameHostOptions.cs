using Engine.Platform;

namespace Engine;

/// <summary>How an engine instance is set up.</summary>
public sealed class GameHostOptions
{
    /// <summary>The app's writable folder kept across launches (preference store, logs, caches).</summary>
    public string PersistentDataPath { get; init; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "tidewell");

    /// <summary>The folder of files shipped with the app.</summary>
    public string StreamingAssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The folder of built-in data assets, or null.</summary>
    public string? ResourcesPath { get; init; }

    /// <summary>The system language to report, or null to read it from the process culture.</summary>
    public SystemLanguage? SystemLanguage { get; init; }

    /// <summary>The network reachability to report, or null to read it from the machine.</summary>
    public NetworkReachability? NetworkReachability { get; init; }

    /// <summary>Device facts to report, or null to read them from the machine.</summary>
    public DeviceFacts? DeviceFacts { get; init; }

    /// <summary>The initial screen width in pixels.</summary>
    public int ScreenWidth { get; init; } = 540;

    /// <summary>The initial screen height in pixels.</summary>
    public int ScreenHeight { get; init; } = 960;

    /// <summary>The wall clock (UTC and local) the game reads; tests inject their own.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Whether log lines are echoed to the console.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Whether log lines are also written to "logs/engine.log" in the persistent-data folder (rotated as <see cref="Logging.EngineLog"/> says).</summary>
    public bool LogToFile { get; init; }
}
