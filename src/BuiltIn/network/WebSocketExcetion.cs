using System.Diagnostics.CodeAnalysis;

namespace BuiltIn.Utils;

/// <summary>The failure of the framework's WebSocket channel, with an optional text of additional information.</summary>
/// <remarks>Derives from the root exception type, not from the framework's own exception class.</remarks>
[SuppressMessage("Naming", "CA1710:Identifiers should have correct suffix", Justification = "The type keeps the name the game and the framework know it by.")]
public class WebSocketExcetion : Exception
{
    private string? _additionalInfo;

    /// <summary>Makes the error with the default message.</summary>
    public WebSocketExcetion()
    {
    }

    /// <summary>Makes the error with <paramref name="message"/>.</summary>
    public WebSocketExcetion(string message)
        : base(message)
    {
    }

    /// <summary>Makes the error with <paramref name="message"/> and the error that caused it.</summary>
    public WebSocketExcetion(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>Makes the error with <paramref name="message"/> and <paramref name="additionalInfo"/>.</summary>
    public WebSocketExcetion(string message, string additionalInfo)
        : base(message)
    {
        _additionalInfo = additionalInfo;
    }

    /// <summary>Additional information about the failure; part of neither the message nor the text form.</summary>
    public string? AdditionalInfo
    {
        get => _additionalInfo;
        set => _additionalInfo = value;
    }
}
