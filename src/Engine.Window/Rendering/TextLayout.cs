using System.Text;
using SkiaSharp;

namespace Engine.Window.Rendering;

/// <summary>
/// A text broken into lines that fit a width, each line a row of runs of one typeface and one colour, ready to draw.
/// Lengths are in the units of the font size (canvas units).
/// </summary>
internal sealed class TextLayout : IDisposable
{
    private TextLayout(float lineHeight, float ascent, List<Line> lines)
    {
        LineHeight = lineHeight;
        Ascent = ascent;
        Lines = lines;
    }

    /// <summary>The distance between two baselines.</summary>
    public float LineHeight { get; }

    /// <summary>The distance from the top of a line to its baseline.</summary>
    public float Ascent { get; }

    /// <summary>The lines, top first.</summary>
    public List<Line> Lines { get; }

    /// <summary>The height of all lines.</summary>
    public float Height => Lines.Count * LineHeight;

    /// <summary>
    /// Lays out <paramref name="content"/> (colour markup allowed) with the glyph forms of <paramref name="language"/>
    /// (see <see cref="FontSet.LanguageOf"/>); a <paramref name="maxWidth"/> of 0 or less never wraps.
    /// </summary>
    public static TextLayout Build(FontSet fonts, string content, float fontSize, bool bold, Color color, float maxWidth, string language)
    {
        var fontsByFace = new Dictionary<SKTypeface, SKFont>();
        SKFont FontOf(SKTypeface face)
        {
            if (!fontsByFace.TryGetValue(face, out var font))
            {
                font = new SKFont(face, fontSize) { Subpixel = true, Edging = SKFontEdging.Antialias, Embolden = FontSet.NeedsEmbolden(face, bold) };
                fontsByFace[face] = font;
            }

            return font;
        }

        try
        {
            var metrics = FontOf(fonts.Primary).Metrics;
            var lineHeight = metrics.Descent - metrics.Ascent + metrics.Leading;
            var lines = new List<Line>();
            foreach (var paragraph in Paragraphs(RichText.Parse(content, color)))
            {
                var glyphs = new List<Glyph>(paragraph.Count);
                foreach (var (rune, c) in paragraph)
                {
                    var face = fonts.TypefaceFor(rune, bold, language);
                    var text = rune.ToString();
                    glyphs.Add(new Glyph(text, c, face, FontOf(face).MeasureText(text), Rune.IsWhiteSpace(rune), IsWide(rune)));
                }

                foreach (var row in Wrap(glyphs, maxWidth))
                {
                    lines.Add(MakeLine(row, FontOf));
                }
            }

            return new TextLayout(lineHeight, -metrics.Ascent, lines);
        }
        finally
        {
            foreach (var font in fontsByFace.Values)
            {
                font.Dispose();
            }
        }
    }

    public void Dispose()
    {
        foreach (var line in Lines)
        {
            foreach (var run in line.Runs)
            {
                run.Blob?.Dispose();
            }
        }
    }

    private static IEnumerable<List<(Rune Rune, Color Color)>> Paragraphs(List<ColoredSpan> spans)
    {
        var current = new List<(Rune, Color)>();
        foreach (var span in spans)
        {
            foreach (var rune in span.Text.EnumerateRunes())
            {
                if (rune.Value == '\n')
                {
                    yield return current;
                    current = [];
                }
                else if (rune.Value != '\r')
                {
                    current.Add((rune, span.Color));
                }
            }
        }

        yield return current;
    }

    // Greedy wrap at break opportunities: after a space, and on either side of a wide (CJK) character.
    private static List<List<Glyph>> Wrap(List<Glyph> glyphs, float maxWidth)
    {
        var rows = new List<List<Glyph>>();
        var row = new List<Glyph>();
        var rowWidth = 0f;
        var i = 0;
        while (i < glyphs.Count)
        {
            var end = i + 1;
            while (end < glyphs.Count && !CanBreakBetween(glyphs[end - 1], glyphs[end]))
            {
                end++;
            }

            var inkWidth = 0f;
            var fullWidth = 0f;
            for (var k = i; k < end; k++)
            {
                fullWidth += glyphs[k].Advance;
                if (!glyphs[k].IsSpace)
                {
                    inkWidth = fullWidth;
                }
            }

            if (maxWidth > 0 && row.Count > 0 && rowWidth + inkWidth > maxWidth + 0.01f)
            {
                rows.Add(row);
                row = [];
                rowWidth = 0;
            }

            for (var k = i; k < end; k++)
            {
                row.Add(glyphs[k]);
            }

            rowWidth += fullWidth;
            i = end;
        }

        rows.Add(row);
        return rows;
    }

    private static bool CanBreakBetween(Glyph before, Glyph after) =>
        before.IsSpace || before.IsWide || (after.IsWide && !after.IsSpace);

    private static Line MakeLine(List<Glyph> row, Func<SKTypeface, SKFont> fontOf)
    {
        var last = row.Count;
        while (last > 0 && row[last - 1].IsSpace)
        {
            last--;
        }

        var runs = new List<Run>();
        var x = 0f;
        var start = 0;
        while (start < last)
        {
            var end = start + 1;
            while (end < last && row[end].Face == row[start].Face && row[end].Color == row[start].Color)
            {
                end++;
            }

            var text = new StringBuilder();
            var width = 0f;
            for (var k = start; k < end; k++)
            {
                text.Append(row[k].Text);
                width += row[k].Advance;
            }

            var characters = text.ToString();
            runs.Add(new Run(SKTextBlob.Create(characters, fontOf(row[start].Face)), x, row[start].Color, characters, row[start].Face));
            x += width;
            start = end;
        }

        return new Line(x, runs);
    }

    private static bool IsWide(Rune rune) => rune.Value is
        (>= 0x1100 and <= 0x11FF) or (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF)
        or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    private readonly record struct Glyph(string Text, Color Color, SKTypeface Face, float Advance, bool IsSpace, bool IsWide);

    /// <summary>One line: its width without trailing spaces and its runs from the left.</summary>
    internal sealed record Line(float Width, List<Run> Runs);

    /// <summary>Characters of one typeface and colour at <paramref name="X"/> from the line's start; the blob is null for text with no glyphs.</summary>
    internal sealed record Run(SKTextBlob? Blob, float X, Color Color, string Characters, SKTypeface Face);
}
