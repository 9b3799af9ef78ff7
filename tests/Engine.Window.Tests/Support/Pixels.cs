using SkiaSharp;

namespace Engine.Window.Tests.Support;

/// <summary>Reads rendered frames.</summary>
internal static class Pixels
{
    public static bool Near(SKColor pixel, Color expected, int tolerance = 6) =>
        Math.Abs(pixel.Red - expected.R) <= tolerance && Math.Abs(pixel.Green - expected.G) <= tolerance && Math.Abs(pixel.Blue - expected.B) <= tolerance;

    public static int Count(SKBitmap bitmap, Func<SKColor, bool> match, SKRectI? area = null)
    {
        var r = area ?? new SKRectI(0, 0, bitmap.Width, bitmap.Height);
        var count = 0;
        for (var y = Math.Max(0, r.Top); y < Math.Min(bitmap.Height, r.Bottom); y++)
        {
            for (var x = Math.Max(0, r.Left); x < Math.Min(bitmap.Width, r.Right); x++)
            {
                if (match(bitmap.GetPixel(x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }

    public static int Count(SKBitmap bitmap, Color color, SKRectI? area = null, int tolerance = 6) =>
        Count(bitmap, p => Near(p, color, tolerance), area);

    /// <summary>The smallest pixel rectangle holding every pixel of the colour, or null when there is none.</summary>
    public static SKRectI? Bounds(SKBitmap bitmap, Color color, int tolerance = 6)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                if (Near(bitmap.GetPixel(x, y), color, tolerance))
                {
                    left = Math.Min(left, x);
                    top = Math.Min(top, y);
                    right = Math.Max(right, x);
                    bottom = Math.Max(bottom, y);
                }
            }
        }

        return right < 0 ? null : new SKRectI(left, top, right + 1, bottom + 1);
    }

    /// <summary>Pixels that differ from the background by more than the tolerance in any channel.</summary>
    public static bool[] InkMask(SKBitmap bitmap, Color background, int tolerance = 24)
    {
        var mask = new bool[bitmap.Width * bitmap.Height];
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                mask[(y * bitmap.Width) + x] = !Near(bitmap.GetPixel(x, y), background, tolerance);
            }
        }

        return mask;
    }

    /// <summary>The largest difference of any channel between two frames of one size.</summary>
    public static int MaxDifference(SKBitmap a, SKBitmap b, out int differing, int threshold = 8)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var max = 0;
        differing = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                var d = Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue)));
                max = Math.Max(max, d);
                if (d > threshold)
                {
                    differing++;
                }
            }
        }

        return max;
    }
}
