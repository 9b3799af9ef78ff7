namespace Engine.Window.Rendering;

/// <summary>No face can draw the texts: the font file is unreadable or has no glyphs, or the machine has no usable font; the message names what was tried.</summary>
public sealed class FontUnavailableException(string message) : Exception(message);
