namespace Engine.Window.Desktop;

/// <summary>The desktop's clipboard, where one is reachable.</summary>
public interface IClipboard
{
    /// <summary>Whether the clipboard can be used now (for a window's clipboard: the window is open).</summary>
    bool IsAvailable { get; }

    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();

    /// <summary>Puts <paramref name="text"/> on the clipboard.</summary>
    void SetText(string text);
}
