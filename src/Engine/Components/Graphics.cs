using Engine.Scenes;

namespace Engine;

/// <summary>Horizontal and vertical placement of text within its rectangle.</summary>
public enum TextAlignment
{
    /// <summary>Top, left.</summary>
    UpperLeft,

    /// <summary>Top, centred.</summary>
    UpperCenter,

    /// <summary>Top, right.</summary>
    UpperRight,

    /// <summary>Middle, left.</summary>
    MiddleLeft,

    /// <summary>Middle, centred.</summary>
    MiddleCenter,

    /// <summary>Middle, right.</summary>
    MiddleRight,

    /// <summary>Bottom, left.</summary>
    LowerLeft,

    /// <summary>Bottom, centred.</summary>
    LowerCenter,

    /// <summary>Bottom, right.</summary>
    LowerRight,
}

/// <summary>A UI text; the text may hold the colour markup "&lt;color=#rrggbb&gt;…&lt;/color&gt;".</summary>
public sealed class Text : Component
{
    /// <summary>The text shown, with line breaks as line-feed characters.</summary>
    public string Content { get; set; } = string.Empty;

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 32;

    /// <summary>Colour of text outside colour markup.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Placement within the rectangle.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Whether the text is drawn bold.</summary>
    public bool Bold { get; set; }
}

/// <summary>A UI image drawn from a picture file, tinted by its colour; without a picture it is a plain rectangle.</summary>
public class Image : Component
{
    /// <summary>Full path of the picture (PNG), or null for a plain rectangle.</summary>
    public string? ImagePath { get; set; }

    /// <summary>Tint, or the fill colour of a plain rectangle.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Corner radius of a plain rectangle, in canvas units.</summary>
    public float CornerRadius { get; set; }
}

/// <summary>An image filled horizontally from the left by <see cref="FillAmount"/>.</summary>
public sealed class FilledImage : Image
{
    private float _fillAmount;

    /// <summary>The filled fraction, clamped to 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A picture stretched to its rectangle.</summary>
public sealed class RawImage : Component
{
    /// <summary>Full path of the picture (PNG), or null.</summary>
    public string? ImagePath { get; set; }

    /// <summary>Tint.</summary>
    public Color Color { get; set; } = Color.White;
}

/// <summary>A clickable UI element; its listeners run in the order they were added.</summary>
public sealed class Button : Component
{
    private readonly List<Action> _listeners = [];

    /// <summary>Whether the button reacts to clicks.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The number of click listeners.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a click listener.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes every click listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the click listeners in order, as a click does; an exception of a listener is logged and the rest still run.</summary>
    public void Click()
    {
        foreach (var listener in _listeners.ToArray())
        {
            var host = Owner?.Scenes?.Host;
            if (host is null)
            {
                listener();
            }
            else
            {
                host.Run(listener);
            }
        }
    }
}

/// <summary>
/// Scales a canvas of reference size to the screen: with <see cref="MatchWidthOrHeight"/> 0 the canvas width equals the
/// reference width, with 1 its height equals the reference height, and between the two the scale blends logarithmically.
/// </summary>
public sealed class CanvasScaler : Component
{
    /// <summary>The design size of the canvas in reference units.</summary>
    public System.Numerics.Vector2 ReferenceResolution { get; set; } = new(1200, 1920);

    /// <summary>0 matches the reference width, 1 the reference height.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The scale from canvas units to screen pixels for a screen of the given size.</summary>
    public float ScaleFactor(float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return 1;
        }

        var logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        var logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, logW + ((logH - logW) * match));
    }

    /// <summary>The size of the canvas, in canvas units, on a screen of the given size.</summary>
    public System.Numerics.Vector2 CanvasSize(float screenWidth, float screenHeight)
    {
        var scale = ScaleFactor(screenWidth, screenHeight);
        return new System.Numerics.Vector2(screenWidth / scale, screenHeight / scale);
    }

    /// <summary>Updates the canvas object's rectangle to the current screen (run by the engine every frame).</summary>
    internal void Apply(float screenWidth, float screenHeight)
    {
        if (Owner?.Transform is RectTransform rect)
        {
            rect.RootSize = CanvasSize(screenWidth, screenHeight);
            rect.AnchorMin = System.Numerics.Vector2.Zero;
            rect.AnchorMax = System.Numerics.Vector2.One;
            rect.SizeDelta = System.Numerics.Vector2.Zero;
        }
    }
}
