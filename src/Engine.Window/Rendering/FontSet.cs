using System.Collections.Concurrent;
using System.Text;
using SkiaSharp;

namespace Engine.Window.Rendering;

/// <summary>
/// The primary typeface (a font file from the settings or the system's sans-serif) and, per character it lacks, a
/// system typeface that has the glyph.
/// </summary>
/// <remarks>Main thread only for one instance; the system fallback cache is shared by the whole process.</remarks>
internal sealed class FontSet : IDisposable
{
    // The font manager hands out one shared object per system face, so fallbacks are cached for the process and never
    // disposed: disposing one here would break every other renderer that holds the same face.
    private static readonly ConcurrentDictionary<(string Family, bool Bold, string Language, int CodePoint), SKTypeface?> s_fallbacks = new();

    private readonly SKTypeface _regular;
    private readonly SKTypeface _bold;
    private readonly bool _ownsTypefaces;

    public FontSet(string? fontPath)
    {
        if (fontPath is not null)
        {
            var fullPath = Path.GetFullPath(fontPath);
            var typeface = File.Exists(fullPath) ? SKTypeface.FromFile(fullPath) : null;
            _regular = typeface ?? throw new FileNotFoundException($"The font file '{fullPath}' does not exist or is not a font.", fullPath);
            _bold = typeface;
            _ownsTypefaces = true;
        }
        else
        {
            _regular = SKFontManager.Default.MatchFamily("sans-serif", SKFontStyle.Normal) ?? SKTypeface.Default;
            _bold = SKFontManager.Default.MatchFamily("sans-serif", SKFontStyle.Bold) ?? _regular;
        }
    }

    /// <summary>The typeface whose metrics set a text's line height.</summary>
    public SKTypeface Primary => _regular;

    /// <summary>The language hint for the fallback of a text's Han characters: Japanese when it has kana, else Traditional Chinese.</summary>
    public static string LanguageOf(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var v = rune.Value;
            if (v is (>= 0x3040 and <= 0x30FF) or (>= 0x31F0 and <= 0x31FF) or (>= 0xFF66 and <= 0xFF9F))
            {
                return "ja";
            }

            if (v is (>= 0xAC00 and <= 0xD7AF) or (>= 0x1100 and <= 0x11FF))
            {
                return "ko";
            }
        }

        return "zh-Hant";
    }

    /// <summary>The typeface that draws <paramref name="rune"/>: the primary one when it has the glyph, else a system face that does.</summary>
    public SKTypeface TypefaceFor(Rune rune, bool bold, string language)
    {
        var primary = bold ? _bold : _regular;
        if (Rune.IsControl(rune) || Rune.IsWhiteSpace(rune) || primary.ContainsGlyph(rune.Value))
        {
            return primary;
        }

        var fallback = s_fallbacks.GetOrAdd((primary.FamilyName, bold, language, rune.Value), static key =>
            SKFontManager.Default.MatchCharacter(key.Family, key.Bold ? SKFontStyle.Bold : SKFontStyle.Normal, [key.Language], key.CodePoint));
        return fallback ?? primary;
    }

    /// <summary>Whether a face must be thickened to look bold (a regular face asked for bold text).</summary>
    public static bool NeedsEmbolden(SKTypeface typeface, bool bold) => bold && typeface.FontWeight < (int)SKFontStyleWeight.SemiBold;

    public void Dispose()
    {
        if (_ownsTypefaces)
        {
            _regular.Dispose();
        }
    }
}
