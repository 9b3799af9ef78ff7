/*
 * Draws a picture, or a plain colour when there is no path, into a node's rectangle under the
 * matrix that Render has set on the canvas. DrawFilled narrows the clip and hands over to
 * DrawImage, which gets the decoded picture from Picture and, when the matrix has no rotation,
 * skew or perspective, a copy at screen size from Resized. Both caches own their images until
 * eviction or Dispose, so drawing code must not dispose what it gets. The paint is shared with
 * text drawing, so each draw resets it first.
 */
using SkiaSharp;

namespace Engine.Window.Rendering;

// Pictures: images, filled images and raw images, with the decoded and resized pictures kept for the renderer's life.
public sealed partial class SceneRenderer
{
    private const int MaxCachedResizes = 64;
    private static readonly SKSamplingOptions s_sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    /// <summary>
    /// A null value records a failed load, so the file is not read again and the warning is logged
    /// once per path.
    /// </summary>
    private readonly Dictionary<string, SKImage?> _images = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Path, int Width, int Height), SKImage> _resized = [];

    private void DrawFilled(GameHost host, SKCanvas canvas, FilledImage filled, SKRect rect)
    {
        if (filled.FillAmount <= 0)
        {
            return;
        }

        canvas.Save();
        // The clip is cut, not the rectangle, so the picture keeps its scale: with Left 10, Width
        // 200 and FillAmount 0.25, only x from 10 to 60 shows.
        canvas.ClipRect(new SKRect(rect.Left, rect.Top, rect.Left + (rect.Width * filled.FillAmount), rect.Bottom), antialias: true);
        DrawImage(host, canvas, filled.ImagePath, filled.Color, filled.CornerRadius, rect, solidWithoutPicture: true);
        canvas.Restore();
    }

    private void DrawImage(GameHost host, SKCanvas canvas, string? path, Color color, float cornerRadius, SKRect rect, bool solidWithoutPicture)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        _paint.Reset();
        _paint.IsAntialias = true;
        if (path is null)
        {
            if (!solidWithoutPicture)
            {
                return;
            }

            _paint.Color = ToSk(color);
            if (cornerRadius > 0)
            {
                canvas.DrawRoundRect(rect, cornerRadius, cornerRadius, _paint);
            }
            else
            {
                canvas.DrawRect(rect, _paint);
            }

            return;
        }

        var picture = Picture(host, path);
        if (picture is null)
        {
            return;
        }

        // Modulate multiplies each channel by the tint, so white changes nothing and needs no
        // filter; a tint green of 128 turns 200 into about 100.
        if (color != Color.White)
        {
            _paint.ColorFilter = SKColorFilter.CreateBlendMode(ToSk(color), SKBlendMode.Modulate);
        }

        canvas.Save();
        if (cornerRadius > 0)
        {
            // The clip must be set before ResetMatrix below, because the rectangle is in the
            // node's units; the canvas keeps the clip in place on screen afterwards.
            using var clip = new SKRoundRect(rect, cornerRadius);
            canvas.ClipRoundRect(clip, antialias: true);
        }

        var matrix = canvas.TotalMatrix;
        if (matrix.SkewX == 0 && matrix.SkewY == 0 && matrix.Persp0 == 0 && matrix.Persp1 == 0)
        {
            // Resampling a picture every frame costs several times a plain copy, so it is resized once to its size on
            // screen and then copied at whole pixels.
            var onScreen = matrix.MapRect(rect);
            // Edges are rounded, not the size, so rectangles that share an edge meet without a
            // gap: 10.4 to 20.6 becomes 10 to 21, width 11.
            var left = (int)MathF.Round(onScreen.Left);
            var top = (int)MathF.Round(onScreen.Top);
            var width = (int)MathF.Round(onScreen.Right) - left;
            var height = (int)MathF.Round(onScreen.Bottom) - top;
            if (width > 0 && height > 0)
            {
                canvas.ResetMatrix();
                canvas.DrawImage(Resized(path, picture, width, height), left, top, _paint);
            }
        }
        else
        {
            canvas.DrawImage(picture, rect, s_sampling, _paint);
        }

        canvas.Restore();

        _paint.ColorFilter?.Dispose();
        _paint.ColorFilter = null;
    }

    private SKImage? Picture(GameHost host, string path)
    {
        if (_images.TryGetValue(path, out var cached))
        {
            return cached;
        }

        SKImage? image = null;
        try
        {
            using var data = SKData.Create(path);
            image = data is null ? null : SKImage.FromEncodedData(data)?.ToRasterImage(ensurePixelData: true);
            if (image is null)
            {
                host.Log.Warning($"The picture '{path}' could not be read; it is not drawn.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning($"The picture '{path}' could not be read; it is not drawn: {e.Message}");
        }

        _images[path] = image;
        return image;
    }

    private SKImage Resized(string path, SKImage picture, int width, int height)
    {
        // This returns the cached original itself, which stays out of _resized so that it is not
        // disposed twice.
        if (picture.Width == width && picture.Height == height)
        {
            return picture;
        }

        if (_resized.TryGetValue((path, width, height), out var resized))
        {
            return resized;
        }

        // A full cache is emptied whole, so a picture whose size keeps changing also evicts the
        // others' copies.
        if (_resized.Count >= MaxCachedResizes)
        {
            foreach (var old in _resized.Values)
            {
                old.Dispose();
            }

            _resized.Clear();
        }

        // Shrinking on either axis takes the cubic filter; pure enlargement stays linear.
        var sampling = width < picture.Width || height < picture.Height ? new SKSamplingOptions(SKCubicResampler.Mitchell) : s_sampling;
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawImage(picture, new SKRect(0, 0, width, height), sampling, null);
        }

        resized = SKImage.FromBitmap(bitmap);
        _resized[(path, width, height)] = resized;
        return resized;
    }
}
