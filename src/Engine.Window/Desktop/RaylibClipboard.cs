using Raylib_cs;

namespace Engine.Window.Desktop;

/// <summary>The clipboard of the game's window; usable only while the window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    /// <inheritdoc />
    public bool IsAvailable
    {
        get
        {
            try
            {
                return Raylib.IsWindowReady();
            }
            catch (DllNotFoundException)
            {
                return false;
            }
        }
    }

    /// <inheritdoc />
    public string? GetText()
    {
        var text = Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    /// <inheritdoc />
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
