/*
 * Draws image components into bitmaps and checks them pixel by pixel against positions worked out
 * by hand on a 540 x 960 canvas at scale 1. The tests cover partly filled bars, a stretched and
 * tinted picture, an unreadable picture and rounded corners. Each builds its own host and
 * renderer, and areas that nothing draws on are expected to be black. The picture test writes its
 * own small PNG through WriteQuadrants, so its colours are known exactly.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Window.Rendering;
using Engine.Window.Tests.Support;
using SkiaSharp;
using TestSupport;

namespace Engine.Window.Tests.Rendering;

public sealed class ImageTests
{
    private static readonly Color s_orange = Color.Parse("#f55100");

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_filled_image_colours_its_fill_amount_of_its_rect_from_the_left(float fill)
    {
        using var host = Ui.NewHost();
        var canvas = Ui.Canvas(host, 540, 960);
        var bar = Ui.Rect(canvas, "Fill", new Vector2(200, 40));
        var filled = bar.AddComponent<FilledImage>();
        filled.Color = s_orange;
        filled.FillAmount = fill;

        using var renderer = new SceneRenderer();
        using var frame = renderer.Render(host, 540, 960);

        // The bar spans x 170..370, y 460..500.
        var coloured = Pixels.Count(frame, s_orange, new SKRectI(170, 460, 370, 500), tolerance: 100);
        // The allowance of 40 pixels is one column of the bar: a fill of 0.3 should colour 60
        // columns of 40, or 2400 pixels, and 2360 to 2440 pass.
        Assert.InRange(coloured, (fill * 200 * 40) - 40, (fill * 200 * 40) + 40);
        // The same count over the whole frame shows that no colour falls outside the bar's rect.
        Assert.Equal(coloured, Pixels.Count(frame, s_orange, tolerance: 100));
        // An empty bar may have no coloured pixel to take bounds from, so the left edge is checked
        // only for a positive fill.
        if (fill > 0)
        {
            Assert.Equal(170, Pixels.Bounds(frame, s_orange, tolerance: 100)!.Value.Left);
        }
    }

    [Fact]
    public void A_raw_image_is_stretched_to_its_rect_top_row_up_and_tinted_by_its_colour()
    {
        // Declared first so that it is disposed last, after the renderer and host that use the
        // picture inside it.
        using var temp = new TempFolder("window-images");
        var folder = temp.Path;
        var png = Path.Combine(folder, "quadrants.png");
        WriteQuadrants(png);
        using var host = Ui.NewHost();
        var canvas = Ui.Canvas(host, 540, 960);
        var raw = Ui.Rect(canvas, "Picture", new Vector2(200, 200), new Vector2(-150, 0)).AddComponent<RawImage>();
        raw.ImagePath = png;
        var tinted = Ui.Rect(canvas, "Tinted", new Vector2(200, 200), new Vector2(150, 0)).AddComponent<RawImage>();
        tinted.ImagePath = png;
        tinted.Color = new Color(255, 0, 0);

        using var renderer = new SceneRenderer();
        // Stretched to 200 pixels, the picture's four pixels have their centres 50 from the edges.
        // The points sampled below lie 20 from the edges, so blending between neighbours would not
        // reach them.
        using var frame = renderer.Render(host, 540, 960);

        // The plain picture spans x 20..220, y 380..580; the tinted one x 320..520.
        Assert.True(Pixels.Near(frame.GetPixel(40, 400), new Color(255, 0, 0)), "top left quadrant");
        Assert.True(Pixels.Near(frame.GetPixel(200, 400), new Color(0, 255, 0)), "top right quadrant");
        Assert.True(Pixels.Near(frame.GetPixel(40, 560), new Color(0, 0, 255)), "bottom left quadrant");
        Assert.True(Pixels.Near(frame.GetPixel(200, 560), Color.White), "bottom right quadrant");
        // The tint multiplies channel by channel: white times red stays red, while green times red
        // leaves 0 in all three channels.
        Assert.True(Pixels.Near(frame.GetPixel(500, 560), new Color(255, 0, 0)), "white tinted red");
        Assert.True(Pixels.Near(frame.GetPixel(500, 400), Color.Black), "green tinted red");
        Assert.True(Pixels.Near(frame.GetPixel(10, 480), Color.Black), "nothing outside the rect");
    }

    [Fact]
    public void A_picture_that_cannot_be_read_draws_nothing_and_is_logged_once_by_its_path()
    {
        using var host = Ui.NewHost();
        var canvas = Ui.Canvas(host, 540, 960);
        var missing = Path.Combine(Path.GetTempPath(), "no-such-folder", "missing.png");
        var image = Ui.Solid(Ui.Rect(canvas, "Broken", new Vector2(200, 200)), Color.White);
        image.ImagePath = missing;
        // Capturing has to start before the first render, or the warning would be missed.
        using var log = host.Log.Capture();

        using var renderer = new SceneRenderer();
        using (var first = renderer.Render(host, 540, 960))
        using (var second = renderer.Render(host, 540, 960))
        {
            // The second frame of the same renderer is checked with no tolerance: the image's
            // white colour must not be painted in place of the picture.
            Assert.Equal(540 * 960, Pixels.Count(second, Color.Black, tolerance: 0));
        }

        // Single fails on two matches as well as on none, so a warning repeated by the second
        // frame would be caught.
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(missing, warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_plain_image_with_a_corner_radius_leaves_its_corners_empty()
    {
        using var host = Ui.NewHost();
        var canvas = Ui.Canvas(host, 540, 960);
        Ui.Solid(Ui.Rect(canvas, "Rounded", new Vector2(200, 100)), s_orange, cornerRadius: 30);

        using var renderer = new SceneRenderer();
        using var frame = renderer.Render(host, 540, 960);

        // The rect spans x 170..370, y 430..530.
        Assert.True(Pixels.Near(frame.GetPixel(171, 431), Color.Black));
        // Both corner points lie about 40 pixels from the centre of their corner's arc, (200, 460)
        // and (340, 500), outside its radius of 30.
        Assert.True(Pixels.Near(frame.GetPixel(368, 528), Color.Black));
        // Halfway along a side the edge is straight, as the arcs take up only the first and last
        // 30 pixels, so colour must reach almost to the border.
        Assert.True(Pixels.Near(frame.GetPixel(172, 480), s_orange));
        Assert.True(Pixels.Near(frame.GetPixel(270, 432), s_orange));
    }

    /// <summary>
    /// Row 0 is the top row, and PNG is lossless, so the four colours come back unchanged. The
    /// target folder must already exist.
    /// </summary>
    private static void WriteQuadrants(string path)
    {
        using var bitmap = new SKBitmap(2, 2);
        bitmap.SetPixel(0, 0, new SKColor(255, 0, 0));
        bitmap.SetPixel(1, 0, new SKColor(0, 255, 0));
        bitmap.SetPixel(0, 1, new SKColor(0, 0, 255));
        bitmap.SetPixel(1, 1, new SKColor(255, 255, 255));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }
}
