using System.Reflection;
using App.NativePlugin;
using App.Settings;
using BuiltIn.Launch;
using Engine;
using Engine.Platform;
using Engine.Scenes;

namespace App.Startup;

/// <summary>The start-up wiring shared by the app and the boot tests: the engine, the native plug-in and the scenes.</summary>
public static class LauncherStartup
{
    /// <summary>The application's name, as the native plug-in reports it.</summary>
    public const string ApplicationName = "Tidewell";

    /// <summary>The application's package id.</summary>
    public const string ApplicationId = "com.orrinworks.tidewell";

    /// <summary>The folder of the app's scene files.</summary>
    public static string ScenesFolder => Path.Combine(AppContext.BaseDirectory, "Scenes");

    /// <summary>
    /// Makes the engine over the settings' data folder and window size, with its preference store open and the desktop
    /// native plug-in registered. The calling thread becomes the engine's main thread.
    /// </summary>
    /// <exception cref="Engine.Storage.PreferenceStoreException">The preference store cannot be opened; no engine is left running.</exception>
    public static GameHost CreateHost(AppSettings settings, StartupOverrides? overrides = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        overrides ??= new StartupOverrides();
        Directory.CreateDirectory(settings.DataFolder);
        var host = new GameHost(new GameHostOptions
        {
            PersistentDataPath = settings.DataFolder,
            StreamingAssetsPath = overrides.StreamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
            ResourcesPath = overrides.ResourcesPath ?? Path.Combine(AppContext.BaseDirectory, "Resources"),
            ScreenWidth = settings.WindowWidth,
            ScreenHeight = settings.WindowHeight,
            NetworkReachability = overrides.Network,
            Clock = overrides.Clock ?? TimeProvider.System,
            LogToConsole = overrides.LogToConsole,
            LogToFile = overrides.LogToFile,
        });
        try
        {
            // Opened before any scene, so that a store that cannot be used stops the start-up with its own error
            // instead of failing later inside a static initialiser that reads it.
            _ = host.Preferences;
        }
        catch
        {
            host.Dispose();
            throw;
        }

        DesktopPlugin.Register(host, ApplicationName, ApplicationId);
        return host;
    }

    /// <summary>The simple name of the downloaded game's assembly.</summary>
    public const string GameAssemblyName = "GameHotEntry";

    /// <summary>
    /// Loads the loading scene and gives its launcher the load mode; the boot starts with the next frame. In the modes
    /// that take the game's assembly as already loaded (0, 4, 5), it is loaded first, as an editor build has it.
    /// </summary>
    /// <exception cref="SceneFileException">The scene file is missing or broken.</exception>
    /// <exception cref="InvalidOperationException">The scene has no launcher.</exception>
    public static AppLauncher LoadLoadingScene(GameHost host, ResourceLoadMode mode)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (mode is ResourceLoadMode.PackageSimulate or ResourceLoadMode.DirectEditor or ResourceLoadMode.DirectDefault)
        {
            Assembly.Load(new AssemblyName(GameAssemblyName));
        }

        SceneFile.Load(host, Path.Combine(ScenesFolder, "loading.scene.json"));
        var launcher = FindLauncher(host)
            ?? throw new InvalidOperationException($"The loading scene '{Path.Combine(ScenesFolder, "loading.scene.json")}' has no launcher behaviour.");
        launcher.m_ResourceLoadMode = mode;
        return launcher;
    }

    /// <summary>Loads the async task probe scene.</summary>
    /// <exception cref="SceneFileException">The scene file is missing or broken.</exception>
    public static void LoadProbeScene(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        SceneFile.Load(host, Path.Combine(ScenesFolder, "probe.scene.json"));
    }

    /// <summary>The launcher of the live scene, or null.</summary>
    public static AppLauncher? FindLauncher(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Scenes.Roots.SelectMany(r => r.SelfAndDescendants()).Select(o => o.GetComponent<AppLauncher>()).FirstOrDefault(l => l is not null);
    }
}

/// <summary>What the command line or a test changes in the engine besides the settings.</summary>
public sealed record StartupOverrides
{
    /// <summary>The network reachability to report, or null to read the machine's.</summary>
    public NetworkReachability? Network { get; init; }

    /// <summary>The wall clock, or null for the system's.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>The folder of the files shipped with the app, or null for "StreamingAssets" beside the program.</summary>
    public string? StreamingAssetsPath { get; init; }

    /// <summary>The folder of the built-in data assets, or null for "Resources" beside the program.</summary>
    public string? ResourcesPath { get; init; }

    /// <summary>Whether log lines go to the console.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Whether log lines also go to "logs/engine.log" in the data folder.</summary>
    public bool LogToFile { get; init; } = true;
}
