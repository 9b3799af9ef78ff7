using System.Diagnostics;
using App.CommandLine;
using Engine;
using Engine.Window.Desktop;
using Engine.Window.Headless;
using Engine.Window.Rendering;

namespace App.Running;

/// <summary>The two ways the app runs its frames: in a window, or headless with PNG captures.</summary>
public static class FrameLoops
{
    /// <summary>The frame time of a headless run, and its pace on the wall clock.</summary>
    public const double HeadlessFrameSeconds = 1.0 / 60;

    /// <summary>
    /// Runs the requested frames without a window, each of 1/60 s on the virtual clock and paced to 60 per second on
    /// the wall clock so downloads and telemetry progress as they would on screen; writes the requested captures.
    /// </summary>
    /// <returns>The number of frames run; fewer when the app quit.</returns>
    /// <exception cref="FontUnavailableException">No font can draw the texts.</exception>
    public static int RunHeadless(GameHost host, AppOptions options, int width, int height, TextWriter output, StartupTiming? timing = null, RendererOptions? rendering = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        var frames = options.Frames ?? throw new ArgumentException("A headless run needs a frame count.", nameof(options));
        using var renderer = new SceneRenderer(rendering);
        using var runner = new HeadlessRunner(host, width, height, renderer);
        var gate = InputGateOf(host);
        var pace = Stopwatch.StartNew();
        var run = 0;
        while (run < frames && !host.Platform.IsQuitting)
        {
            runner.StepFrames(1, HeadlessFrameSeconds);
            run++;
            if (timing is not null && run == 1)
            {
                // A headless frame is drawn only when captured: draw the first one so it is timed like a window's.
                runner.Render().Dispose();
                timing.FrameDrawn();
            }

            if (options.ScreenshotFrames.Contains(run))
            {
                Capture(runner, options.ScreenshotPathFor(run), output);
            }

            // A click lands on what the frame showed.
            foreach (var click in options.Clicks.Where(c => c.Frame == run))
            {
                var hit = (gate is null || gate()) && runner.Click(click.X, click.Y);
                output.WriteLine($"[app] click at {click.X},{click.Y} after frame {run}: {(hit ? "a button took it" : "no button there")}");
            }

            var due = TimeSpan.FromSeconds(run * HeadlessFrameSeconds) - pace.Elapsed;
            if (due > TimeSpan.Zero)
            {
#pragma warning disable RS0030 // Pacing to the wall clock is the point here; at most one frame (1/60 s).
                Thread.Sleep(due);
#pragma warning restore RS0030
            }
        }

        if (run < frames)
        {
            output.WriteLine($"[app] the app quit after frame {run}");
        }

        if (options.Screenshot is not null)
        {
            Capture(runner, options.Screenshot, output);
        }

        return run;
    }

    /// <summary>Runs the window on the real clock until it is closed, the app quits, or the requested frames have run.</summary>
    /// <exception cref="WindowUnavailableException">No window could be opened.</exception>
    /// <exception cref="FontUnavailableException">No font can draw the texts.</exception>
    public static void RunWindow(GameHost host, AppOptions options, int width, int height, TextWriter output, StartupTiming? timing = null, RendererOptions? rendering = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        GameWindow opened;
        try
        {
            opened = new GameWindow(host, new WindowOptions { Width = width, Height = height, Title = "Tidewell", Renderer = rendering });
        }
        catch (InvalidOperationException e)
        {
            throw new WindowUnavailableException(e.Message, e);
        }

        using var window = opened;
        window.InputGate = InputGateOf(host);
        if (options.Frames is null && options.Screenshot is null && options.Clicks.Count == 0 && timing is null)
        {
            window.Run();
            return;
        }

        var run = 0;
        while ((options.Frames is null || run < options.Frames) && window.RunFrame())
        {
            run++;
            timing?.FrameDrawn();
            foreach (var click in options.Clicks.Where(c => c.Frame == run))
            {
                window.QueueClick(click.X, click.Y);
                output.WriteLine($"[app] click at {click.X},{click.Y} after frame {run}");
            }

            if (options.ScreenshotFrames.Contains(run))
            {
                window.CaptureToPng(options.ScreenshotPathFor(run));
                output.WriteLine($"[app] wrote {options.ScreenshotPathFor(run)}");
            }
        }

        if (options.Screenshot is not null)
        {
            window.CaptureToPng(options.Screenshot);
            output.WriteLine($"[app] wrote {options.Screenshot}");
        }
    }

    // Pointer input reaches the buttons only while the loading scene's event system is on.
    private static Func<bool>? InputGateOf(GameHost host) =>
        host.Scenes.Find("Launcher/EventSystem") is not null ? GameWindow.WhileActive(host, "Launcher/EventSystem") : null;

    private static void Capture(HeadlessRunner runner, string path, TextWriter output)
    {
        var fullPath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        runner.WritePng(fullPath);
        output.WriteLine($"[app] wrote {fullPath}");
    }
}
