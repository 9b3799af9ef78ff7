/*
 * Paints the pictures of a game's loading screen with Skia, building each one in layers from back
 * to front, so the order of the draw calls decides what covers what. A public method takes a
 * canvas and its size in pixels, draws straight onto it and keeps nothing between calls; the
 * private helpers draw parts such as clouds, islands, lettering and button faces. Several helpers
 * borrow the caller's paint, so its style, colour, shader and filters are state handed from step
 * to step and must be put back before the next layer. Many coordinates are fixed pixels rather
 * than fractions of the size, so a picture keeps its composition only at the size its numbers
 * suit.
 */
using SkiaSharp;

namespace ArtMaker;

/// <summary>The drawing of each picture of the loading screen: a dusk sea with a lighthouse, gold-and-navy UI.</summary>
internal static class Pictures
{
    /// <summary>
    /// Serves as the dark outline under lighter shapes in the ship, the wordmark and the swoosh, so
    /// a change here alters all three.
    /// </summary>
    private static readonly SKColor s_navy = new(0x0d, 0x23, 0x40);
    private static readonly SKColor s_gold = new(0xf2, 0xc1, 0x5c);
    private static readonly SKColor s_cream = new(0xff, 0xf3, 0xd6);

    /// <summary>
    /// Sky, stars, glow, clouds, sun and islands come first, then the sea with its reflection and
    /// waves, and last two dark overlays that tone down everything beneath them. The height must
    /// exceed 1120, or no room is left for the sea.
    /// </summary>
    public static void Background(SKCanvas canvas, int width, int height)
    {
        // A fixed pixel row that does not scale with the height. Islands, sun, sea and waves are
        // placed from it, but the clouds have their own fixed rows and would stay behind if it
        // moved.
        const float Horizon = 1120;
        using var paint = new SKPaint { IsAntialias = true };

        // A shader replaces the paint's colour but is still multiplied by the paint's alpha, so
        // opaque white lets the gradient through at full strength. The same step comes before the
        // other gradients for this reason.
        paint.Color = SKColors.White;

        // Colours and positions pair up by index, so both lists need the same length. The stops
        // fall at rows 0, 336, 672, 952 and 1120, which squeezes the warm colours into the band
        // near the horizon.
        paint.Shader = SKShader.CreateLinearGradient(
            new SKPoint(0, 0),
            new SKPoint(0, Horizon),
            [new SKColor(0x08, 0x10, 0x2e), new SKColor(0x23, 0x24, 0x5e), new SKColor(0x6b, 0x3a, 0x7a), new SKColor(0xe0, 0x73, 0x5a), new SKColor(0xff, 0xb8, 0x6a)],
            [0f, 0.3f, 0.6f, 0.85f, 1f],
            SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, width, Horizon, paint);
        // While a shader is set the paint's RGB has no effect, so without this the stars would be
        // filled with the sky gradient.
        paint.Shader = null;

        // The fixed seed repeats the same numbers on each run, so the picture is reproducible.
        // DrawReflection carries on with the same sequence after four draws per star, so changing
        // the star count or the draws per star also reshapes the reflection.
        var random = new Random(20250819);
        for (var i = 0; i < 220; i++)
        {
            var x = (float)random.NextDouble() * width;
            // The power of 1.6 pushes stars towards the top: a draw of 0.5 becomes about 0.33 and
            // lands near row 229 instead of 347. The factor 0.62 keeps them above row 694.4, clear
            // of the bright sky.
            var y = (float)Math.Pow(random.NextDouble(), 1.6) * Horizon * 0.62f;
            var r = 0.8f + ((float)random.NextDouble() * 2.2f);
            // Stars fade on the way down. The random part is at most 165 at the top and shrinks to
            // nothing at row 694.4, so alpha stays from 90 to 255 and the cast to byte cannot
            // overflow. At row 347.2 a draw of 0.5 gives 90 + 41.25, cut to 131.
            var alpha = (byte)(90 + (random.NextDouble() * 165 * (1 - (y / (Horizon * 0.62f)))));
            paint.Color = new SKColor(0xff, 0xf6, 0xe0, alpha);
            canvas.DrawCircle(x, y, r, paint);
        }

        paint.Color = SKColors.White;

        // The last colour has alpha 0, and clamping repeats it beyond the radius of 620, so
        // filling the whole sky rectangle leaves no visible edge. The centre sits on the horizon,
        // so only the upper half of the glow is drawn.
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(width / 2f, Horizon), 620, [new SKColor(0xff, 0xd9, 0x9a, 210), new SKColor(0xff, 0xa8, 0x6a, 90), new SKColor(0xff, 0xa8, 0x6a, 0)], [0f, 0.35f, 1f], SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, width, Horizon, paint);
        paint.Shader = null;

        DrawClouds(canvas, paint, width);

        // The disc's centre lies 18 px below the horizon and its radius is 120, so the clip leaves
        // a cap 102 px high. The clip has to be restored afterwards, or the sea below would be cut
        // away.
        canvas.Save();
        canvas.ClipRect(new SKRect(0, 0, width, Horizon));
        paint.Color = new SKColor(0xff, 0xe6, 0xb0);
        canvas.DrawCircle(width / 2f, Horizon + 18, 120, paint);
        canvas.Restore();

        DrawIslands(canvas, paint, width, Horizon);

        paint.Color = SKColors.White;

        paint.Shader = SKShader.CreateLinearGradient(
            new SKPoint(0, Horizon),
            new SKPoint(0, height),
            [new SKColor(0x3e, 0x6f, 0x93), new SKColor(0x16, 0x45, 0x6c), new SKColor(0x08, 0x22, 0x40), new SKColor(0x03, 0x0e, 0x1f)],
            [0f, 0.25f, 0.6f, 1f],
            SKShaderTileMode.Clamp);
        canvas.DrawRect(0, Horizon, width, height - Horizon, paint);
        paint.Shader = null;

        // Both lie on the water, so they follow the sea fill, and the wave lines cross over the
        // reflection.
        DrawReflection(canvas, paint, width, Horizon, random);
        DrawWaves(canvas, width, height, Horizon);

        paint.Color = SKColors.White;

        // Darkens the edges only: the overlay is clear up to 55% of its radius, then rises to
        // alpha 150. At a height of 2000 the radius is 1560, and the darkening starts 858 px from
        // the centre.
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(width / 2f, height * 0.45f), height * 0.78f, [new SKColor(0, 0, 0x10, 0), new SKColor(0, 0, 0x10, 150)], [0.55f, 1f], SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, width, height, paint);
        paint.Color = SKColors.White;
        // Shades the bottom 620 px from nothing to alpha 190. The new shader simply takes the
        // place of the previous one, so no reset is needed in between.
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, height - 620), new SKPoint(0, height), [new SKColor(0x01, 0x06, 0x12, 0), new SKColor(0x01, 0x06, 0x12, 190)], SKShaderTileMode.Clamp);
        canvas.DrawRect(0, height - 620, width, 620, paint);
        paint.Shader = null;
    }

    /// <summary>
    /// The typefaces come from the fonts installed on the machine, with the default typeface when
    /// the match gives null, so letter shapes and widths can differ between machines. The baselines
    /// 232 and 352 are fixed, and the tagline's plate ends at row 366, so the canvas must be taller
    /// than that.
    /// </summary>
    public static void LogoEnglish(SKCanvas canvas, int width, int height)
    {
        using var face = SKFontManager.Default.MatchFamily("DejaVu Serif", SKFontStyle.Bold) ?? SKTypeface.Default;
        DrawWordmark(canvas, width, "TIDEWELL", face, 176, 232);
        using var small = SKFontManager.Default.MatchFamily("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
        DrawTagline(canvas, width, "VOYAGE OF THE TIDES", small, 34, 352);
    }

    /// <summary>
    /// The first typeface must itself contain the katakana, because DrawWordmark turns the text
    /// into outlines of that one face and no other font steps in for a missing glyph.
    /// </summary>
    public static void LogoJapanese(SKCanvas canvas, int width, int height)
    {
        using var face = SKFontManager.Default.MatchFamily("Noto Sans CJK JP", SKFontStyle.Bold) ?? SKTypeface.Default;
        DrawWordmark(canvas, width, "タイドウェル", face, 150, 226);
        using var small = SKFontManager.Default.MatchFamily("DejaVu Serif", SKFontStyle.Bold) ?? SKTypeface.Default;
        DrawTagline(canvas, width, "T I D E W E L L", small, 40, 354);
    }

    public static void BarFrame(SKCanvas canvas, int width, int height)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // The inset of 3 leaves room for the rim: a stroke 4 px wide is centred on this edge and
        // reaches 2 px outwards, ending 1 px inside the canvas.
        var outer = new SKRect(3, 3, width - 3, height - 3);
        paint.Color = SKColors.White;
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [new SKColor(0x24, 0x3f, 0x66, 235), new SKColor(0x0b, 0x1b, 0x33, 235)], SKShaderTileMode.Clamp);
        // The radii add up to more than the inset rectangle's height, so Skia scales them down to
        // fit, which gives fully round ends.
        canvas.DrawRoundRect(outer, height / 2f, height / 2f, paint);
        paint.Shader = null;
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 4;
        paint.Color = SKColors.White;
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [new SKColor(0xff, 0xe3, 0x9a), new SKColor(0xb5, 0x7a, 0x22)], SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(outer, height / 2f, height / 2f, paint);
        paint.Shader = null;
        paint.Style = SKPaintStyle.Fill;
        // A groove of 678 by 26 px centred in the frame, whatever the frame's size; at a width of
        // 720 it runs from 21 to 699. The corner radius of 13 is half of 26, so its ends are
        // semicircles.
        var groove = new SKRect((width - 678) / 2f, (height - 26) / 2f, (width + 678) / 2f, (height + 26) / 2f);
        paint.Color = new SKColor(0x03, 0x0c, 0x18);
        canvas.DrawRoundRect(groove, 13, 13, paint);
    }

    public static void BarFill(SKCanvas canvas, int width, int height)
    {
        using var paint = new SKPaint { IsAntialias = true };
        var rect = new SKRect(0, 0, width, height);
        paint.Color = SKColors.White;
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, 0), [new SKColor(0x1f, 0xb8, 0xd8), new SKColor(0x52, 0xe3, 0xd0), new SKColor(0xb4, 0xff, 0xd9)], SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(rect, height / 2f, height / 2f, paint);
        paint.Shader = null;
        canvas.Save();
        // Keeps the stripes and the highlight inside the rounded ends; both are drawn with shapes
        // that would otherwise spill into the corners.
        canvas.ClipRoundRect(new SKRoundRect(rect, height / 2f), antialias: true);
        paint.Color = new SKColor(0xff, 0xff, 0xff, 34);
        // Stripes are 12 px wide with gaps of 16 and lean right by the bar's height. Starting at
        // minus the height fills the left end: at a height of 26 the first stripe has its foot
        // from -26 to -14 and its top from 0 to 12.
        for (var x = -height; x < width + height; x += 28)
        {
            using var stripe = new SKPath();
            stripe.MoveTo(x, height);
            stripe.LineTo(x + 12, height);
            stripe.LineTo(x + 12 + height, 0);
            stripe.LineTo(x + height, 0);
            stripe.Close();
            canvas.DrawPath(stripe, paint);
        }

        paint.Color = new SKColor(0xff, 0xff, 0xff, 95);
        canvas.DrawRoundRect(new SKRect(6, 3, width - 6, height * 0.42f), 6, 6, paint);
        canvas.Restore();
    }

    /// <summary>
    /// All coordinates are fixed, so the drawing does not follow the given size. The wave's end,
    /// with its round cap, reaches about x = 129 and its troughs about y = 108, which sets the
    /// smallest canvas that holds it.
    /// </summary>
    public static void Ship(SKCanvas canvas, int width, int height)
    {
        using var paint = new SKPaint { IsAntialias = true, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };
        using var hull = new SKPath();
        hull.MoveTo(14, 72);
        hull.LineTo(98, 72);
        hull.LineTo(84, 94);
        hull.LineTo(28, 94);
        hull.Close();
        using var mainSail = new SKPath();
        mainSail.MoveTo(58, 12);
        mainSail.QuadTo(88, 40, 90, 66);
        mainSail.LineTo(58, 66);
        mainSail.Close();
        using var foreSail = new SKPath();
        foreSail.MoveTo(54, 22);
        foreSail.LineTo(54, 66);
        foreSail.LineTo(24, 66);
        foreSail.Close();

        // Every navy outline goes down before any fill. The stroke is centred on the edges, so the
        // fills then hide its inner half and leave a 3.5 px border, and no outline cuts across a
        // neighbouring part.
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 7;
        paint.Color = s_navy;
        canvas.DrawPath(hull, paint);
        canvas.DrawPath(mainSail, paint);
        canvas.DrawPath(foreSail, paint);
        canvas.DrawLine(56, 8, 56, 74, paint);

        paint.Style = SKPaintStyle.Fill;
        paint.Color = SKColors.White;
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 72), new SKPoint(0, 94), [new SKColor(0xd9, 0x5b, 0x3a), new SKColor(0x8a, 0x2e, 0x1d)], SKShaderTileMode.Clamp);
        canvas.DrawPath(hull, paint);
        paint.Color = SKColors.White;
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(58, 12), new SKPoint(90, 66), [SKColors.White, s_cream], SKShaderTileMode.Clamp);
        canvas.DrawPath(mainSail, paint);
        paint.Color = SKColors.White;
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(24, 22), new SKPoint(54, 66), [s_cream, new SKColor(0xf0, 0xdd, 0xb0)], SKShaderTileMode.Clamp);
        canvas.DrawPath(foreSail, paint);
        paint.Shader = null;
        paint.Color = new SKColor(0x7a, 0x4a, 0x25);
        // The mast fills the gap between the sails, whose straight edges are at 54 and 58. The
        // navy line drawn earlier is 7 px wide on the same centre, so 1.5 px of it shows on either
        // side where no sail covers it.
        canvas.DrawRect(54, 8, 4, 66, paint);
        paint.Color = new SKColor(0xff, 0x5a, 0x4a);
        using var flag = new SKPath();
        flag.MoveTo(58, 6);
        flag.LineTo(76, 11);
        flag.LineTo(58, 16);
        flag.Close();
        canvas.DrawPath(flag, paint);
        paint.Color = new SKColor(0xff, 0xd8, 0x7a);
        canvas.DrawCircle(40, 83, 3.5f, paint);
        canvas.DrawCircle(56, 83, 3.5f, paint);
        canvas.DrawCircle(72, 83, 3.5f, paint);

        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 5;
        paint.Color = new SKColor(0xb4, 0xff, 0xec, 230);
        using var wave = new SKPath();
        wave.MoveTo(6, 102);
        // Each pass adds one crest and one trough and ends where the next begins, six passes from
        // x = 6 to 126. A quadratic curve goes only halfway to its control point, so the line
        // swings 3 px, not 6, around row 102.
        for (var x = 6; x <= 106; x += 20)
        {
            wave.QuadTo(x + 5, 96, x + 10, 102);
            wave.QuadTo(x + 15, 108, x + 20, 102);
        }

        canvas.DrawPath(wave, paint);
    }

    public static void DialogPanel(SKCanvas canvas, int width, int height)
    {
        using var paint = new SKPaint { IsAntialias = true };
        var outer = new SKRect(6, 6, width - 6, height - 6);
        paint.Color = new SKColor(0, 0, 0, 90);
        // The shadow is drawn first and is offset to the right and down, so the panel leaves only
        // a strip of 4 px at the right and 6 px at the bottom, and the gold rim later takes 3 px
        // of each.
        canvas.DrawRoundRect(new SKRect(12, 16, width - 2, height - 0), 40, 40, paint);
        paint.Color = SKColors.White;
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [new SKColor(0x24, 0x47, 0x72), new SKColor(0x12, 0x28, 0x46), new SKColor(0x0b, 0x19, 0x2f)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(outer, 36, 36, paint);
        paint.Shader = null;

        canvas.Save();
        // Gives the square header band the panel's rounded top corners. The radius has to match
        // the 36 used for the panel itself, or the band would stick out or leave a gap.
        canvas.ClipRoundRect(new SKRoundRect(outer, 36), antialias: true);
        paint.Color = SKColors.White;
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 130), [new SKColor(0x3a, 0x67, 0x9a), new SKColor(0x21, 0x43, 0x6e)], SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, width, 130, paint);
        paint.Shader = null;
        canvas.Restore();

        paint.Color = s_gold;
        // The rule covers rows 128 to 131 and so hides the seam where the header band ends at 130.
        // The ornament's centre, 129.5, is the middle of the rule.
        canvas.DrawRect(60, 128, width - 120, 3, paint);
        canvas.DrawCircle(width / 2f, 129.5f, 8, paint);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 6;
        paint.Color = SKColors.White;
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [new SKColor(0xff, 0xe3, 0x9a), new SKColor(0xb5, 0x7a, 0x22)], SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(outer, 36, 36, paint);
        paint.Shader = null;
        paint.StrokeWidth = 2;
        paint.Color = new SKColor(0xff, 0xf3, 0xd6, 70);
        canvas.DrawRoundRect(new SKRect(20, 20, width - 20, height - 20), 24, 24, paint);
        // Back to fill after the two borders, or the corner studs would come out as thin rings.
        paint.Style = SKPaintStyle.Fill;
        paint.Color = s_gold;
        // The studs sit 34 px in from both edges of a corner, just within the curve of the thin
        // inner line, so the two sets of insets should change together.
        foreach (var (x, y) in new[] { (34f, 34f), (width - 34f, 34f), (34f, height - 34f), (width - 34f, height - 34f) })
        {
            canvas.DrawCircle(x, y, 6, paint);
        }
    }

    public static void ConfirmButton(SKCanvas canvas, int width, int height)
    {
        using var paint = new SKPaint { IsAntialias = true };
        var rect = new SKRect(4, 4, width - 4, height - 8);
        paint.Color = new SKColor(0x5a, 0x22, 0x04, 200);
        // The same size as the button face but 6 px lower, so a dark lip shows beneath it and
        // makes the button look raised.
        canvas.DrawRoundRect(new SKRect(4, 10, width - 4, height - 2), height / 2f, height / 2f, paint);
        paint.Color = SKColors.White;
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 4), new SKPoint(0, height - 8), [new SKColor(0xff, 0xc8, 0x5a), new SKColor(0xf3, 0x8a, 0x22), new SKColor(0xd8, 0x61, 0x12)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        // The face runs from 4 to height - 8 and is therefore height - 12 tall; half of that as
        // the radius gives semicircular ends.
        canvas.DrawRoundRect(rect, (height - 12) / 2f, (height - 12) / 2f, paint);
        paint.Shader = null;
        paint.Color = new SKColor(0xff, 0xff, 0xff, 80);
        canvas.DrawRoundRect(new SKRect(24, 12, width - 24, height * 0.42f), 22, 22, paint);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 4;
        paint.Color = new SKColor(0x8a, 0x3b, 0x06);
        canvas.DrawRoundRect(rect, (height - 12) / 2f, (height - 12) / 2f, paint);
    }

    // A round button face: a vertical gradient disc with a gold rim; leaves the paint in stroke style.
    private static (SKPoint Centre, float Radius) RoundBadge(SKCanvas canvas, SKPaint paint, int width, int height, SKColor top, SKColor bottom)
    {
        var c = new SKPoint(width / 2f, height / 2f);
        // Taken from the width alone, so the badge expects a square canvas. At a width of 96 the
        // radius is 43, and the 4 px rim ends 3 px from the edge.
        var r = (width / 2f) - 5;
        paint.Color = SKColors.White;
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [top, bottom], SKShaderTileMode.Clamp);
        canvas.DrawCircle(c, r, paint);
        paint.Shader = null;
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 4;
        paint.Color = new SKColor(0xff, 0xe3, 0x9a);
        canvas.DrawCircle(c, r, paint);
        return (c, r);
    }

    public static void CloseButton(SKCanvas canvas, int width, int height)
    {
        using var paint = new SKPaint { IsAntialias = true, StrokeCap = SKStrokeCap.Round };
        var (c, r) = RoundBadge(canvas, paint, width, height, new SKColor(0xff, 0x7a, 0x6a), new SKColor(0xc8, 0x2a, 0x2a));
        paint.StrokeWidth = 9;
        paint.Color = SKColors.White;
        // Scales the cross with the badge. At a radius of 43 the arms reach 18 px along each axis,
        // about 30 px diagonally with the round caps, so they stay well inside the rim.
        var d = r * 0.42f;
        canvas.DrawLine(c.X - d, c.Y - d, c.X + d, c.Y + d, paint);
        canvas.DrawLine(c.X + d, c.Y - d, c.X - d, c.Y + d, paint);
    }

    public static void SupportButton(SKCanvas canvas, int width, int height)
    {
        using var paint = new SKPaint { IsAntialias = true };
        var (c, r) = RoundBadge(canvas, paint, width, height, new SKColor(0x4c, 0xc9, 0xd8), new SKColor(0x17, 0x6d, 0x8e));
        // RoundBadge hands the paint back in stroke style, which would draw the question mark as
        // an outline.
        paint.Style = SKPaintStyle.Fill;
        paint.Color = SKColors.White;
        using var face = SKFontManager.Default.MatchFamily("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
        using var font = new SKFont(face, 60);
        // Text is placed by its baseline, not its middle, so the baseline goes 21 px below the
        // centre to balance the glyph. That offset suits size 60, and neither number scales with
        // the badge.
        canvas.DrawText("?", c.X, c.Y + 21, SKTextAlign.Center, font, paint);
    }

    private static void DrawWordmark(SKCanvas canvas, int width, string text, SKTypeface face, float size, float baseline)
    {
        using var font = new SKFont(face, size) { Edging = SKFontEdging.Antialias };
        var textWidth = font.MeasureText(text);
        // Shrinks the text in steps of 4 until 40 px stay free on either side; it never enlarges
        // it. With a width of 1000 and text measuring 1100 at size 176, the loop stops at about
        // size 144. The width must be more than 80 for anything to fit.
        while (textWidth > width - 80)
        {
            font.Size -= 4;
            textWidth = font.MeasureText(text);
        }

        var x = (width - textWidth) / 2f;
        // One outline serves the shadow, strokes, fill and clip, so the layers line up exactly at
        // whatever size the loop settled on.
        using var path = font.GetTextPath(text, new SKPoint(x, baseline));
        using var paint = new SKPaint { IsAntialias = true, StrokeJoin = SKStrokeJoin.Round };

        paint.Color = new SKColor(0, 0, 0, 120);
        // The blur belongs to the shadow alone and is removed after it, since the filter would
        // soften every later layer drawn with this paint.
        paint.ImageFilter = SKImageFilter.CreateBlur(10, 10);
        canvas.Save();
        canvas.Translate(0, 10);
        canvas.DrawPath(path, paint);
        canvas.Restore();
        paint.ImageFilter = null;

        // Drawn between the shadow and the letters, so the ribbon passes behind the text.
        DrawSwoosh(canvas, width, baseline + 36);

        // The strokes are centred on the outline, so 20 px reaches 10 outwards and the 8 px stroke
        // on top reaches 4. This leaves a navy band of 6 px around a pale one of 4, and the fill
        // then covers the inner halves.
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 20;
        paint.Color = s_navy;
        canvas.DrawPath(path, paint);
        paint.StrokeWidth = 8;
        paint.Color = new SKColor(0xff, 0xe9, 0xb0);
        canvas.DrawPath(path, paint);

        paint.Style = SKPaintStyle.Fill;
        var bounds = path.Bounds;
        paint.Color = SKColors.White;
        // Spans the measured top and bottom of the letters, so the gold bands sit at the same
        // relative height after the text has been shrunk.
        paint.Shader = SKShader.CreateLinearGradient(
            new SKPoint(0, bounds.Top),
            new SKPoint(0, bounds.Bottom),
            [new SKColor(0xff, 0xf7, 0xd8), new SKColor(0xf7, 0xc8, 0x4e), new SKColor(0xe0, 0x8e, 0x24), new SKColor(0xb0, 0x5e, 0x16)],
            [0f, 0.45f, 0.7f, 1f],
            SKShaderTileMode.Clamp);
        canvas.DrawPath(path, paint);
        paint.Shader = null;

        canvas.Save();
        // Confines the pale band over the top 38% to the letters. The restore must come before the
        // sparkles, which reach past the letter shapes.
        canvas.ClipPath(path, antialias: true);
        paint.Color = new SKColor(0xff, 0xff, 0xff, 70);
        canvas.DrawRect(0, bounds.Top, width, bounds.Height * 0.38f, paint);
        canvas.Restore();

        paint.Color = new SKColor(0xff, 0xf6, 0xd0);
        DrawSparkle(canvas, paint, bounds.Right - 6, bounds.Top + 8, 22);
        DrawSparkle(canvas, paint, bounds.Left + 16, bounds.Bottom - 14, 14);
    }

    private static void DrawTagline(SKCanvas canvas, int width, string text, SKTypeface face, float size, float baseline)
    {
        using var font = new SKFont(face, size);
        using var paint = new SKPaint { IsAntialias = true };
        var textWidth = font.MeasureText(text);
        var x = (width - textWidth) / 2f;
        paint.Color = new SKColor(0x05, 0x12, 0x26, 200);
        // The plate follows the measured text with 34 px on both sides. At size 34 and baseline
        // 352 it runs from row 314 to 366. The text is not shrunk here, so it must fit the width
        // together with its 68 px of padding.
        canvas.DrawRoundRect(new SKRect(x - 34, baseline - size - 4, x + textWidth + 34, baseline + 14), 12, 12, paint);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 2.5f;
        paint.Color = s_gold;
        canvas.DrawRoundRect(new SKRect(x - 34, baseline - size - 4, x + textWidth + 34, baseline + 14), 12, 12, paint);
        paint.Style = SKPaintStyle.Fill;
        paint.Color = s_cream;
        canvas.DrawText(text, x, baseline, SKTextAlign.Left, font, paint);
    }

    private static void DrawSwoosh(SKCanvas canvas, int width, float y)
    {
        // Uses its own paint, because DrawWordmark is still in the middle of its layers when it
        // calls this.
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        using var path = new SKPath();
        path.MoveTo(90, y);
        path.CubicTo(width * 0.3f, y - 44, width * 0.45f, y + 40, width * 0.62f, y - 6);
        // Leaves the joint in nearly the same direction as the first curve arrives, so the ribbon
        // shows no visible kink there.
        path.CubicTo(width * 0.74f, y - 36, width * 0.86f, y - 10, width - 90, y - 26);
        // The wide navy stroke goes first; the 12 px stroke on top leaves a 5 px border on either
        // side.
        paint.StrokeWidth = 22;
        paint.Color = s_navy;
        canvas.DrawPath(path, paint);
        paint.StrokeWidth = 12;
        paint.Color = SKColors.White;
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(90, 0), new SKPoint(width - 90, 0), [new SKColor(0x1f, 0xb8, 0xd8), new SKColor(0x7c, 0xf5, 0xd8), new SKColor(0x1f, 0xb8, 0xd8)], SKShaderTileMode.Clamp);
        canvas.DrawPath(path, paint);
        paint.Shader = null;
    }

    /// <summary>
    /// The sides all use the centre as control point, which bends them inwards into a four-pointed
    /// star: at r = 22 a side passes only 5.5 px from the centre on each axis. It draws in the
    /// caller's colour and needs the paint in fill style.
    /// </summary>
    private static void DrawSparkle(SKCanvas canvas, SKPaint paint, float x, float y, float r)
    {
        using var path = new SKPath();
        path.MoveTo(x, y - r);
        path.QuadTo(x, y, x + r, y);
        path.QuadTo(x, y, x, y + r);
        path.QuadTo(x, y, x - r, y);
        path.QuadTo(x, y, x, y - r);
        path.Close();
        canvas.DrawPath(path, paint);
    }

    private static void DrawClouds(SKCanvas canvas, SKPaint paint, int width)
    {
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18);
        // Each entry is centre x, centre y, width, height and alpha, in fixed pixels. The first
        // one covers x from -30 to 390 and y from 735 to 785 before blurring.
        foreach (var (x, y, w, h, a) in new[] { (180f, 760f, 420f, 50f, 120), (880f, 690f, 520f, 60f, 110), (620f, 880f, 640f, 40f, 90), (260f, 960f, 380f, 30f, 80), (980f, 980f, 300f, 26f, 80) })
        {
            paint.Color = new SKColor(0xff, 0xb0, 0x9a, (byte)a);
            canvas.DrawOval(new SKRect(x - (w / 2), y - (h / 2), x + (w / 2), y + (h / 2)), paint);
        }

        // The paint goes back to Background, where a remaining blur would smear the sun and
        // everything after it.
        paint.MaskFilter = null;
    }

    /// <summary>
    /// The left island has fixed pixel widths while the right one uses fractions of the width, so
    /// only the right one moves and stretches with the canvas.
    /// </summary>
    private static void DrawIslands(SKCanvas canvas, SKPaint paint, int width, float horizon)
    {
        paint.Color = new SKColor(0x2b, 0x1d, 0x46);
        using var left = new SKPath();
        left.MoveTo(0, horizon);
        left.LineTo(0, horizon - 90);
        left.CubicTo(80, horizon - 150, 160, horizon - 60, 230, horizon - 70);
        left.CubicTo(300, horizon - 80, 340, horizon - 20, 420, horizon);
        left.Close();
        canvas.DrawPath(left, paint);

        using var right = new SKPath();
        right.MoveTo(width * 0.7f, horizon);
        right.CubicTo(width * 0.76f, horizon - 40, width * 0.82f, horizon - 70, width * 0.88f, horizon - 74);
        right.CubicTo(width * 0.94f, horizon - 78, width * 0.98f, horizon - 40, width, horizon - 44);
        right.LineTo(width, horizon);
        right.Close();
        canvas.DrawPath(right, paint);

        var towerX = width * 0.885f;
        // Slightly lower than the hill's crest at horizon - 74, so the tower's foot sinks into the
        // hill; both share one colour and merge into a single silhouette.
        var baseY = horizon - 70;
        // Drawn before the tower, which then covers the beam's tip. The beam widens to 160 px at
        // the left edge, where its gradient has faded to nothing.
        using var beam = new SKPath();
        beam.MoveTo(towerX, baseY - 150);
        beam.LineTo(0, baseY - 330);
        beam.LineTo(0, baseY - 170);
        beam.Close();
        paint.Color = SKColors.White;
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(towerX, 0), new SKPoint(0, 0), [new SKColor(0xff, 0xf0, 0xb8, 105), new SKColor(0xff, 0xf0, 0xb8, 0)], SKShaderTileMode.Clamp);
        canvas.DrawPath(beam, paint);
        paint.Shader = null;

        paint.Color = new SKColor(0x2b, 0x1d, 0x46);
        using var tower = new SKPath();
        tower.MoveTo(towerX - 22, baseY);
        tower.LineTo(towerX - 13, baseY - 140);
        tower.LineTo(towerX + 13, baseY - 140);
        tower.LineTo(towerX + 22, baseY);
        tower.Close();
        canvas.DrawPath(tower, paint);
        canvas.DrawRect(towerX - 18, baseY - 168, 36, 28, paint);
        using var roof = new SKPath();
        roof.MoveTo(towerX - 22, baseY - 168);
        roof.LineTo(towerX, baseY - 190);
        roof.LineTo(towerX + 22, baseY - 168);
        roof.Close();
        canvas.DrawPath(roof, paint);
        paint.Color = new SKColor(0xff, 0xf2, 0xb8);
        canvas.DrawRect(towerX - 11, baseY - 162, 22, 18, paint);
        paint.Color = SKColors.White;
        // Centred on the middle of the lit window, which spans baseY - 162 to baseY - 144. The
        // gradient reaches alpha 0 at the circle's own radius of 60, so the halo has no hard edge.
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(towerX, baseY - 153), 60, [new SKColor(0xff, 0xf2, 0xb8, 160), new SKColor(0xff, 0xf2, 0xb8, 0)], SKShaderTileMode.Clamp);
        canvas.DrawCircle(towerX, baseY - 153, 60, paint);
        paint.Shader = null;
    }

    private static void DrawReflection(SKCanvas canvas, SKPaint paint, int width, float horizon, Random random)
    {
        // Draws 62 bars, with one random number each. Bars grow from about 3 to just under 6 px
        // thick, so at a step of 9 water still shows between them.
        for (var y = horizon + 6; y < horizon + 560; y += 9)
        {
            var depth = (y - horizon) / 560f;
            // The random factor from 0.5 to 1.5 makes the edge ragged, while the depth narrows the
            // column. Halfway down, the half-width lies between about 56 and 169 px and the alpha
            // is 85.
            var half = 150 * (1 - (depth * 0.5f)) * (0.5f + (float)random.NextDouble());
            paint.Color = new SKColor(0xff, 0xd2, 0x8a, (byte)(170 * (1 - depth)));
            canvas.DrawRoundRect(new SKRect((width / 2f) - half, y, (width / 2f) + half, y + 3 + (depth * 3)), 2, 2, paint);
        }
    }

    private static void DrawWaves(SKCanvas canvas, int width, int height, float horizon)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        var y = horizon + 14;
        var spacing = 10f;
        var row = 0;
        while (y < height)
        {
            // Runs from near 0 at the horizon to below 1 at the bottom and drives the perspective.
            // With 1000 px of sea, the middle gives a stroke of 3.5, alpha 65, amplitude 9 and
            // wavelength 170.
            var depth = (y - horizon) / (height - horizon);
            paint.StrokeWidth = 1.5f + (depth * 4);
            paint.Color = new SKColor(0xb8, 0xe8, 0xff, (byte)(40 + (50 * (1 - depth))));
            var amplitude = 2 + (depth * 14);
            var wavelength = 60 + (depth * 220);
            using var path = new SKPath();
            // Shifts the rows against one another so that crests do not stack in columns. With
            // 1000 px of sea, row 2 has a wavelength of 67.8 and gets 74 % 67 = 7. The wavelength
            // is at least 60, so the divisor cannot be zero.
            var phase = row * 37 % (int)wavelength;
            // The phase is smaller than the wavelength, so a row starts at or left of the canvas
            // edge. Each arc fills half a wavelength and the other half stays empty, which gives
            // broken dashes instead of a continuous line.
            for (var x = -wavelength + phase; x < width + wavelength; x += wavelength)
            {
                path.MoveTo(x, y);
                path.QuadTo(x + (wavelength * 0.25f), y - amplitude, x + (wavelength * 0.5f), y);
            }

            canvas.DrawPath(path, paint);
            y += spacing;
            // Widens the gaps towards the viewer: the first rows lie 14, 24, 35.4 and 48.4 px
            // below the horizon.
            spacing *= 1.14f;
            row++;
        }
    }
}
