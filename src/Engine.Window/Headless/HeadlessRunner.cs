using Engine.Scenes;
using Engine.Window.Rendering;
using SkiaSharp;

namespace Engine.Window.Headless;

/// <summary>
/// Runs an engine without a window on the virtual clock at a fixed frame size, and draws any frame to a bitmap or a
/// PNG with the same renderer the window uses.
/// </summary>
/// <remarks>Main thread only (the engine's).</remarks>
public sealed class HeadlessRunner : IDisposable
{
    private readonly bool _ownsRenderer;

    /// <summary>Makes a runner for <paramref name="host"/> with a frame of <paramref name="width"/> by <paramref name="height"/> pixels, which becomes the engine's screen size.</summary>
    public HeadlessRunner(GameHost host, int width = 540, int height = 960, SceneRenderer? renderer = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Host = host;
        Width = width;
        Height = height;
        _ownsRenderer = renderer is null;
        Renderer = renderer ?? new SceneRenderer();
        host.Platform.SetScreenSize(width, height);
    }

    /// <summary>The engine driven.</summary>
    public GameHost Host { get; }

    /// <summary>The renderer drawing the frames.</summary>
    public SceneRenderer Renderer { get; }

    /// <summary>The frame width in pixels.</summary>
    public int Width { get; }

    /// <summary>The frame height in pixels.</summary>
    public int Height { get; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each; stops early when the app quits.</summary>
    /// <returns>The number of frames run.</returns>
    public int StepFrames(int frames, double deltaSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var run = 0;
        while (run < frames && !Host.Platform.IsQuitting)
        {
            Host.Step(deltaSeconds);
            run++;
        }

        return run;
    }

    /// <summary>Draws the current frame into a new bitmap; the caller disposes it.</summary>
    public SKBitmap Render() => Renderer.Render(Host, Width, Height);

    /// <summary>Draws the current frame and writes it as a PNG file.</summary>
    public void WritePng(string pngPath) => Renderer.RenderToPng(Host, Width, Height, pngPath);

    /// <summary>Clicks at pixel (<paramref name="x"/>, <paramref name="y"/>) as the mouse would; false when no interactable button took it.</summary>
    public bool Click(float x, float y)
    {
        var button = Renderer.HitTest(Host, x, y, Width, Height);
        button?.Click();
        return button is not null;
    }

    /// <summary>Clicks the middle of an object's rectangle; false when it is not drawn or no interactable button took the click.</summary>
    public bool Click(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return Renderer.ScreenRectOf(Host, obj, Width, Height) is { } rect && Click(rect.MidX, rect.MidY);
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> on the virtual clock and writes the frame
    /// after frame <paramref name="captureAfterFrame"/> (the last one when null; 0 is before the first) as a PNG.
    /// </summary>
    /// <returns>The number of frames run; fewer than asked when the app quit.</returns>
    public static int Run(GameHost host, int frames, double deltaSeconds, string pngPath, int? captureAfterFrame = null, int width = 540, int height = 960, RendererOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        var capture = captureAfterFrame ?? frames;
        if (capture < 0 || capture > frames)
        {
            throw new ArgumentOutOfRangeException(nameof(captureAfterFrame), captureAfterFrame, $"The captured frame must lie between 0 and the {frames} frames run.");
        }

        using var renderer = new SceneRenderer(options);
        using var runner = new HeadlessRunner(host, width, height, renderer);
        var run = runner.StepFrames(capture, deltaSeconds);
        runner.WritePng(pngPath);
        return run + runner.StepFrames(frames - capture, deltaSeconds);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_ownsRenderer)
        {
            Renderer.Dispose();
        }
    }
}
