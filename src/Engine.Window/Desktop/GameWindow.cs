using Engine.Window.Rendering;
using Raylib_cs;
using SkiaSharp;
using RlColor = Raylib_cs.Color;

namespace Engine.Window.Desktop;

/// <summary>
/// A resizable desktop window that shows an engine's scene: each frame it turns clicks into button clicks, steps the
/// engine, draws the scene with the <see cref="SceneRenderer"/> and shows the picture. The engine's screen size is the
/// window's; closing the window quits the app, and the loop ends when the app quits.
/// </summary>
/// <remarks>
/// Only one window can be open in a process. Every member must be used from the thread that opened the window,
/// which should be the engine's main thread. Clicks reach buttons between frames, before the engine steps.
/// </remarks>
public sealed class GameWindow : IDisposable
{
    private static int s_open;
    private readonly Queue<(float X, float Y)> _syntheticClicks = new();
    // The frame and its red-first copy for the texture, with the canvas and pixel views made once per window size.
    private SKBitmap? _frame;
    private SKCanvas? _canvas;
    private SKPixmap? _framePixels;
    private SKBitmap? _upload;
    private SKPixmap? _uploadPixels;
    private Texture2D _texture;
    private bool _hasTexture;
    private Button? _pressed;
    private bool _disposed;

    /// <summary>Opens the window at the options' size and makes that the engine's screen size.</summary>
    /// <exception cref="InvalidOperationException">A window is already open, or no window could be opened (no display).</exception>
    /// <exception cref="FontUnavailableException">The renderer has no font that can draw the texts.</exception>
    public GameWindow(GameHost host, WindowOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        options ??= new WindowOptions();
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Height);
        if (Interlocked.Exchange(ref s_open, 1) == 1)
        {
            throw new InvalidOperationException("A window is already open in this process.");
        }

        Host = host;
        try
        {
            Renderer = new SceneRenderer(options.Renderer);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
            if (!Raylib.IsWindowReady())
            {
                throw new InvalidOperationException($"The window could not be opened (DISPLAY is '{Environment.GetEnvironmentVariable("DISPLAY")}'); a desktop or an X server is needed.");
            }
        }
        catch
        {
            Renderer?.Dispose();
            Volatile.Write(ref s_open, 0);
            throw;
        }

        // A phone game has no escape key: only closing the window ends it.
        Raylib.SetExitKey(KeyboardKey.Null);
        FitToWindow();
    }

    /// <summary>The engine shown.</summary>
    public GameHost Host { get; }

    /// <summary>The renderer drawing the frames.</summary>
    public SceneRenderer Renderer { get; }

    /// <summary>The width of the drawing area in pixels, as of the last frame.</summary>
    public int Width { get; private set; }

    /// <summary>The height of the drawing area in pixels, as of the last frame.</summary>
    public int Height { get; private set; }

    /// <summary>Whether pointer clicks reach buttons now; null lets every click through. Asked at each click.</summary>
    public Func<bool>? InputGate { get; set; }

    /// <summary>A gate that lets clicks through while the object at <paramref name="path"/> exists and is active.</summary>
    public static Func<bool> WhileActive(GameHost host, string path)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentException.ThrowIfNullOrEmpty(path);
        return () => host.Scenes.Find(path)?.ActiveInHierarchy == true;
    }

    /// <summary>Queues a click at window pixel (<paramref name="x"/>, <paramref name="y"/>), handled at the next frame like a mouse click.</summary>
    public void QueueClick(float x, float y) => _syntheticClicks.Enqueue((x, y));

    /// <summary>
    /// Runs one frame: window size, clicks, one engine step (of <paramref name="deltaSeconds"/> on the virtual clock, or
    /// the real time since the previous frame when null), drawing. Closing the window quits the app.
    /// </summary>
    /// <returns>False once the app is quitting or the window was closed.</returns>
    public bool RunFrame(double? deltaSeconds = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Host.Platform.IsQuitting)
        {
            return false;
        }

        if (Raylib.WindowShouldClose())
        {
            Host.Platform.Quit();
            return false;
        }

        FitToWindow();
        HandlePointer();
        if (deltaSeconds is { } dt)
        {
            Host.Step(dt);
        }
        else
        {
            Host.StepRealTime();
        }

        if (Host.Platform.IsQuitting)
        {
            return false;
        }

        Renderer.Render(Host, _canvas!, Width, Height);
        _canvas!.Flush();
        // The renderer draws in the platform's colour order; the texture takes red first.
        _framePixels!.ReadPixels(_uploadPixels!);
        Raylib.UpdateTexture(_texture, _upload!.GetPixelSpan());
        Present();
        return true;
    }

    /// <summary>Runs frames on the real clock at the display's refresh rate until the app quits or the window is closed.</summary>
    public void Run()
    {
        var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(rate > 0 ? rate : 60);
        try
        {
            while (RunFrame())
            {
            }
        }
        finally
        {
            Raylib.SetTargetFPS(0);
        }
    }

    /// <summary>Shows the last frame once more and writes what the window shows as a PNG file (its folder is made when missing).</summary>
    /// <exception cref="IOException">The picture could not be written.</exception>
    public void CaptureToPng(string pngPath)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        var fullPath = Path.GetFullPath(pngPath);
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        Raylib.DrawTexture(_texture, 0, 0, RlColor.White);

        // Drawing is batched until the end of the frame; the batch must reach the screen before it is read back.
        Rlgl.DrawRenderBatchActive();
        var shot = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            if (!Raylib.ExportImage(shot, fullPath))
            {
                throw new IOException($"The window capture could not be written to '{fullPath}'.");
            }
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    /// <summary>Closes the window.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_hasTexture)
        {
            Raylib.UnloadTexture(_texture);
        }

        Raylib.CloseWindow();
        DisposeFrame();
        Renderer.Dispose();
        Volatile.Write(ref s_open, 0);
    }

    private void Present()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        Raylib.DrawTexture(_texture, 0, 0, RlColor.White);
        Raylib.EndDrawing();
    }

    private void FitToWindow()
    {
        var width = Math.Max(1, Raylib.GetScreenWidth());
        var height = Math.Max(1, Raylib.GetScreenHeight());
        if (_frame is not null && width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Host.Platform.SetScreenSize(width, height);
        DisposeFrame();
        _frame = new SKBitmap(SceneRenderer.FrameInfo(width, height));
        _canvas = new SKCanvas(_frame);
        _framePixels = _frame.PeekPixels();
        _upload = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        _uploadPixels = _upload.PeekPixels();
        if (_hasTexture)
        {
            Raylib.UnloadTexture(_texture);
        }

        var blank = Raylib.GenImageColor(width, height, RlColor.Black);
        _texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        _hasTexture = true;
    }

    private void DisposeFrame()
    {
        _uploadPixels?.Dispose();
        _upload?.Dispose();
        _framePixels?.Dispose();
        _canvas?.Dispose();
        _frame?.Dispose();
    }

    private void HandlePointer()
    {
        var mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _pressed = ButtonAt(mouse.X, mouse.Y);
        }

        // A click is a press and a release on the same button, as on a touch screen.
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            var released = ButtonAt(mouse.X, mouse.Y);
            if (released is not null && released == _pressed)
            {
                released.Click();
            }

            _pressed = null;
        }

        while (_syntheticClicks.TryDequeue(out var click))
        {
            ButtonAt(click.X, click.Y)?.Click();
        }
    }

    private Button? ButtonAt(float x, float y)
    {
        if (InputGate is { } gate && !gate())
        {
            return null;
        }

        return Renderer.HitTest(Host, x, y, Width, Height);
    }
}
