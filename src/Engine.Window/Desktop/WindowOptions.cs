using Engine.Window.Rendering;

namespace Engine.Window.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed class WindowOptions
{
    /// <summary>The initial width of the drawing area in pixels.</summary>
    public int Width { get; init; } = 540;

    /// <summary>The initial height of the drawing area in pixels.</summary>
    public int Height { get; init; } = 960;

    /// <summary>The window title.</summary>
    public string Title { get; init; } = "Tidewell";

    /// <summary>How the scene is drawn.</summary>
    public RendererOptions? Renderer { get; init; }
}
