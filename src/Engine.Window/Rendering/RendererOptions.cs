namespace Engine.Window.Rendering;

/// <summary>How the scene renderer draws.</summary>
public sealed class RendererOptions
{
    /// <summary>A font file (TTF, OTF or a collection) used before the system fonts, or null for the system's fonts.</summary>
    public string? FontPath { get; init; }

    /// <summary>The colour behind everything the scene draws.</summary>
    public Color Background { get; init; } = Color.Black;
}
