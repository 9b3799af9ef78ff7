using Engine.Scenes;
using SkiaSharp;

namespace Engine.Window.Rendering;

/// <summary>
/// Draws the active UI objects of an engine's scene into pixels: images, filled images, raw images and texts, laid
/// out in canvas units and scaled to the frame by the canvas scaler; also finds the button under a point.
/// </summary>
/// <remarks>
/// Main thread only. Decoded pictures, typefaces and text layouts are cached for the renderer's life; a picture
/// that cannot be read is logged once and then drawn as nothing.
/// </remarks>
public sealed partial class SceneRenderer : IDisposable
{
    private const int MaxCachedLayouts = 512;

    private readonly RendererOptions _options;
    private readonly FontSet _fonts;
    private readonly Dictionary<TextKey, TextLayout> _layouts = [];
    private readonly List<LayoutNode> _nodes = [];
    private readonly SKPaint _paint = new() { IsAntialias = true };
    private bool _kanaInFrame;

    /// <summary>Makes a renderer.</summary>
    /// <exception cref="FileNotFoundException">The options name a font file that does not exist.</exception>
    /// <exception cref="FontUnavailableException">The font file is not a readable font or has no glyphs, or the machine has no font that draws Latin text.</exception>
    public SceneRenderer(RendererOptions? options = null)
    {
        _options = options ?? new RendererOptions();
        _fonts = new FontSet(_options.FontPath);
    }

    /// <summary>Draws the scene onto <paramref name="canvas"/>, whose drawing area is <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Render(GameHost host, SKCanvas canvas, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(canvas);
        canvas.Clear(ToSk(_options.Background));
        UiLayout.Build(host.Scenes, width, height, _nodes);
        _kanaInFrame = AnyTextHasKana();
        foreach (var node in _nodes)
        {
            canvas.SetMatrix(node.ToScreen);
            var components = node.Object.Components;
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case FilledImage filled:
                        DrawFilled(host, canvas, filled, node.Rect);
                        break;
                    case Image image:
                        DrawImage(host, canvas, image.ImagePath, image.Color, image.CornerRadius, node.Rect, solidWithoutPicture: true);
                        break;
                    case RawImage raw:
                        DrawImage(host, canvas, raw.ImagePath, raw.Color, 0, node.Rect, solidWithoutPicture: false);
                        break;
                    case Text text:
                        DrawText(canvas, text, node.Rect);
                        break;
                }
            }
        }

        canvas.ResetMatrix();
    }

    /// <summary>Draws the scene into <paramref name="target"/>, at the bitmap's size.</summary>
    public void RenderInto(GameHost host, SKBitmap target)
    {
        ArgumentNullException.ThrowIfNull(target);
        using var canvas = new SKCanvas(target);
        Render(host, canvas, target.Width, target.Height);
        canvas.Flush();
    }

    /// <summary>Draws the scene into a new opaque bitmap of the given size; the caller disposes it.</summary>
    public SKBitmap Render(GameHost host, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var bitmap = new SKBitmap(FrameInfo(width, height));
        RenderInto(host, bitmap);
        return bitmap;
    }

    /// <summary>The pixel layout the renderer draws fastest into: the platform's native 32-bit colour order, premultiplied.</summary>
    public static SKImageInfo FrameInfo(int width, int height) => new(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul);

    /// <summary>Draws the scene at the given size and writes it as a PNG file (its folder is made when missing).</summary>
    public void RenderToPng(GameHost host, int width, int height, string pngPath)
    {
        using var bitmap = Render(host, width, height);
        WritePng(bitmap, pngPath);
    }

    /// <summary>Draws the scene at the engine's screen size and writes it as a PNG file.</summary>
    public void RenderToPng(GameHost host, string pngPath)
    {
        ArgumentNullException.ThrowIfNull(host);
        RenderToPng(host, host.Platform.ScreenWidth, host.Platform.ScreenHeight, pngPath);
    }

    /// <summary>
    /// The button a click at pixel (<paramref name="x"/>, <paramref name="y"/>) of a frame of the given size reaches,
    /// or null: the topmost active image or button under the point takes the click, and it reaches the button on that
    /// object or its nearest ancestor when that button is interactable. Texts do not take clicks.
    /// </summary>
    public Button? HitTest(GameHost host, float x, float y, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(host);
        UiLayout.Build(host.Scenes, width, height, _nodes);
        var point = new SKPoint(x, y);
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var node = _nodes[i];
            if (!TakesClicks(node.Object) || !node.ToScreen.TryInvert(out var inverse) || !node.Rect.Contains(inverse.MapPoint(point)))
            {
                continue;
            }

            for (var o = node.Object; o is not null; o = o.Parent)
            {
                if (o.GetComponent<Button>() is { } button)
                {
                    return button.Interactable ? button : null;
                }
            }

            return null;
        }

        return null;
    }

    /// <summary>The rectangle of an active UI object in pixels of a frame of the given size (its bounds when scaled), or null when it is not drawn.</summary>
    public SKRect? ScreenRectOf(GameHost host, SceneObject obj, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(host);
        UiLayout.Build(host.Scenes, width, height, _nodes);
        foreach (var node in _nodes)
        {
            if (node.Object == obj)
            {
                return node.ToScreen.MapRect(node.Rect);
            }
        }

        return null;
    }

    /// <summary>Writes a bitmap as a PNG file (its folder is made when missing).</summary>
    public static void WritePng(SKBitmap bitmap, string pngPath)
    {
        ArgumentNullException.ThrowIfNull(bitmap);
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        var fullPath = Path.GetFullPath(pngPath);
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException($"The frame could not be encoded as PNG for '{fullPath}'.");
        using var file = File.Create(fullPath);
        data.SaveTo(file);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var image in _images.Values)
        {
            image?.Dispose();
        }

        _images.Clear();
        foreach (var image in _resized.Values)
        {
            image.Dispose();
        }

        _resized.Clear();
        foreach (var layout in _layouts.Values)
        {
            layout.Dispose();
        }

        _layouts.Clear();
        _paint.Dispose();
        _fonts.Dispose();
    }

    internal SKTypeface TypefaceFor(System.Text.Rune rune, bool bold, string text) => _fonts.TypefaceFor(rune, bold, FontSet.LanguageOf(text));

    /// <summary>The characters and typeface family of each run of <paramref name="text"/> as the last frame laid it out, top line first; empty when it was not drawn.</summary>
    internal List<(string Characters, string Family)> RunsDrawn(Text text)
    {
        var runs = new List<(string, string)>();
        foreach (var node in _nodes)
        {
            if (node.Object == text.Owner && _layouts.TryGetValue(KeyOf(text, node.Rect.Width), out var layout))
            {
                foreach (var line in layout.Lines)
                {
                    runs.AddRange(line.Runs.Select(r => (r.Characters, r.Face.FamilyName)));
                }
            }
        }

        return runs;
    }

    private bool AnyTextHasKana()
    {
        foreach (var node in _nodes)
        {
            var components = node.Object.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Text text && Drawn(text) && FontSet.HasKana(text.Content))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool Drawn(Text text) => !string.IsNullOrEmpty(text.Content) && text.FontSize > 0;

    private static bool TakesClicks(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Image or RawImage or Button)
            {
                return true;
            }
        }

        return false;
    }

    private static SKColor ToSk(Color c) => new(c.R, c.G, c.B, c.A);

    private void DrawText(SKCanvas canvas, Text text, SKRect rect)
    {
        if (!Drawn(text))
        {
            return;
        }

        var layout = LayoutOf(text, rect.Width);
        var alignment = text.Alignment;
        var top = alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => rect.Top,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => rect.Bottom - layout.Height,
            _ => rect.MidY - (layout.Height / 2),
        };
        var baseline = top + layout.Ascent;
        _paint.Reset();
        _paint.IsAntialias = true;
        foreach (var line in layout.Lines)
        {
            var x = alignment switch
            {
                TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => rect.Left,
                TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => rect.Right - line.Width,
                _ => rect.MidX - (line.Width / 2),
            };
            foreach (var run in line.Runs)
            {
                if (run.Blob is not null && run.Color.A > 0)
                {
                    _paint.Color = ToSk(run.Color);
                    canvas.DrawText(run.Blob, x + run.X, baseline, _paint);
                }
            }

            baseline += layout.LineHeight;
        }
    }

    private TextLayout LayoutOf(Text text, float width)
    {
        var key = KeyOf(text, width);
        if (_layouts.TryGetValue(key, out var layout))
        {
            return layout;
        }

        if (_layouts.Count >= MaxCachedLayouts)
        {
            foreach (var old in _layouts.Values)
            {
                old.Dispose();
            }

            _layouts.Clear();
        }

        layout = TextLayout.Build(_fonts, text.Content, text.FontSize, text.Bold, text.Color, width, key.Language);
        _layouts[key] = layout;
        return layout;
    }

    // The language is part of the key: the same text takes other glyph forms in a frame with kana than in one without.
    private TextKey KeyOf(Text text, float width) =>
        new(text.Content, text.FontSize, text.Bold, text.Color, width, FontSet.LanguageOf(text.Content, _kanaInFrame));

    private readonly record struct TextKey(string Content, float FontSize, bool Bold, Color Color, float Width, string Language);
}
