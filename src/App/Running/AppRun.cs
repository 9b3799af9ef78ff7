using App.CommandLine;
using App.DevHosting;
using App.Settings;
using App.Startup;
using BuiltIn.Launch;
using Engine;
using Engine.Net;
using Engine.Packages;
using Engine.Platform;
using Engine.Storage;
using Engine.Window.Rendering;

namespace App.Running;

/// <summary>The window could not be opened here; the message says why.</summary>
public sealed class WindowUnavailableException(string message, Exception inner) : Exception(message, inner);

/// <summary>One run of the app: the embedded host when needed, the engine, the scene, the frames.</summary>
public static class AppRun
{
    /// <summary>
    /// Runs the app with parsed options and settings; answers the exit code: 0 at the normal end and after SIGTERM or
    /// SIGINT, 1 when the preference store cannot be used or one of the system's types could not be initialised.
    /// </summary>
    /// <exception cref="SettingsException">A settings file named by the settings cannot be read.</exception>
    /// <exception cref="EmbeddedHostException">The embedded development host could not be set up.</exception>
    /// <exception cref="WindowUnavailableException">No window could be opened.</exception>
    /// <exception cref="FontUnavailableException">No font can draw the texts (the settings' font file is not a font, or the machine has none).</exception>
    /// <param name="options">The parsed command line.</param>
    /// <param name="settings">The loaded settings.</param>
    /// <param name="output">Where the app's console lines go.</param>
    /// <param name="attached">Called with the engine once it is made, before the scene loads (a bench hooks its frames there).</param>
    public static int Run(AppOptions options, AppSettings settings, TextWriter output, Action<GameHost>? attached = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(output);

        // The runtime holds a descriptor per loaded assembly, and the app passes 256 of them during the hand-over: the
        // table grows now, beside the start, rather than in that frame.
        DescriptorTable.ReserveInBackground(1024);
        // The system's roots need no setting: they are read beside the settings and the embedded host.
        TlsWarmUp.LoadSystemRoots();
        var mode = settings.ResourceLoadMode;
        var overrides = new StartupOverrides { Network = settings.Network };
        var warnings = SettingsApplier.Warnings(settings).ToList();
        using var signals = new ShutdownSignals(output);
        EmbeddedHost? embedded = null;
        if (options.Scene == StartScene.Loading && settings.UsesEmbeddedHost)
        {
            output.WriteLine("[app] no resource host configured: starting the embedded development host");
            embedded = StartEmbedded(settings, options, output);
            settings = embedded.Apply(settings);
            PackageManager.SimulatedAssetsRoot = embedded.Package.AssetsRoot;
        }

        if (embedded is not null && mode == ResourceLoadMode.PackageOffline)
        {
            // The offline mode reads the package built into the app: here, the sample package's built-in copy.
            overrides = overrides with { StreamingAssetsPath = embedded.Package.BuiltinFolder, ResourcesPath = embedded.Package.BuiltinResourcesFolder };
        }

        foreach (var line in settings.Describe())
        {
            output.WriteLine("[app] " + line);
        }

        foreach (var warning in warnings)
        {
            output.WriteLine("[app] warning: " + warning);
        }

        try
        {
            // The embedded host's own authority and signing key are trusted for this run only, beside the settings'.
            SettingsApplier.Apply(settings, embedded?.AuthorityCertificate);
            if (embedded is not null)
            {
                BuiltIn.Configuration.LauncherSettings.PackagePublicKeyPem ??= embedded.Package.PublicKeyPem;
            }

            // The trust is final here: the first connection's one-time set-up runs beside the engine's start.
            TlsWarmUp.Start();

            output.WriteLine("[app] " + SettingsApplier.DescribeTrust(settings, embedded is not null));
            if (signals.Requested)
            {
                return 0;
            }

            GameHost host;
            try
            {
                host = LauncherStartup.CreateHost(settings, overrides);
            }
            catch (PreferenceStoreException e)
            {
                Console.Error.WriteLine("tidewell: " + e.Message);
                return 1;
            }

            using (host)
            using (var fatal = new FatalErrorWatch(host))
            {
                signals.Attach(host);
                attached?.Invoke(host);
                try
                {
                    RunScene(host, options, settings, mode, output);
                }
                finally
                {
                    signals.Detach();
                }

                if (fatal.Describe() is { } failure)
                {
                    Console.Error.WriteLine("tidewell: " + failure);
                    return 1;
                }
            }

            return 0;
        }
        finally
        {
#pragma warning disable RS0030 // The engine has gone; nothing needs the main-thread context to finish the host's shutdown.
            embedded?.DisposeAsync().AsTask().ConfigureAwait(false).GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
    }

    private static void RunScene(GameHost host, AppOptions options, AppSettings settings, ResourceLoadMode mode, TextWriter output)
    {
        if (options.Scene == StartScene.Probe)
        {
            LauncherStartup.LoadProbeScene(host);
        }
        else
        {
            LauncherStartup.LoadLoadingScene(host, mode);
            BootConsole.Attach(host, output);
        }

        var timing = options.Timing ? StartupTiming.Attach(host, output) : null;
        var rendering = new RendererOptions { FontPath = settings.FontFile };
        if (options.Headless)
        {
            FrameLoops.RunHeadless(host, options, settings.WindowWidth, settings.WindowHeight, output, timing, rendering);
        }
        else
        {
            FrameLoops.RunWindow(host, options, settings.WindowWidth, settings.WindowHeight, output, timing, rendering);
        }
    }

    private static EmbeddedHost StartEmbedded(AppSettings settings, AppOptions options, TextWriter output)
    {
#pragma warning disable RS0030 // Started before the engine exists, so no main-thread context waits on it.
        return EmbeddedHost.StartAsync(settings, options.PackageMegabytes, output).ConfigureAwait(false).GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
