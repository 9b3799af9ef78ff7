using System.Collections.Concurrent;
using System.Text;
using SkiaSharp;

namespace Engine.Window.Rendering;

/// <summary>
/// The primary typeface (a font file from the settings or the system's sans-serif) and, per character it lacks, a
/// system typeface that has the glyph, in the glyph forms of the text's language.
/// </summary>
/// <remarks>Main thread only for one instance; the system fallback cache is shared by the whole process.</remarks>
internal sealed class FontSet : IDisposable
{
    // Language tags as the font manager understands them: it matches a region ("zh-TW"); "zh-Hant" gives the Japanese face.
    private const string Japanese = "ja";
    private const string TraditionalChinese = "zh-TW";
    private const string Korean = "ko";

    /// <summary>The families tried in order for the primary face, before any face that draws <see cref="LatinProbe"/>.</summary>
    /// <remarks>
    /// Under a CJK system locale the font manager answers no face for "sans-serif" (its locale's choice there is only
    /// a weak match), so named Latin families follow it.
    /// </remarks>
    private static readonly string[] s_primaryFamilies = ["sans-serif", "DejaVu Sans", "Noto Sans", "Liberation Sans", "FreeSans", "Arial"];

    /// <summary>The letter a primary face found by character must draw.</summary>
    private const char LatinProbe = 'A';

    // The faces of each language's glyph forms, by name, tried before a match by character: the font manager ranks the
    // CJK faces by the system locale ahead of a text's language (under a Simplified Chinese locale "ja" and "zh-TW"
    // both answer the Simplified Chinese face).
    private static readonly Dictionary<string, string[]> s_languageFamilies = new(StringComparer.Ordinal)
    {
        [Japanese] = ["Noto Sans CJK JP", "Noto Sans JP"],
        [TraditionalChinese] = ["Noto Sans CJK TC", "Noto Sans TC", "Noto Sans CJK HK", "Noto Sans HK"],
        [Korean] = ["Noto Sans CJK KR", "Noto Sans KR"],
    };

    // The font manager hands out one shared object per system face, so system faces are cached for the process and
    // never disposed: disposing one here would break every other renderer that holds the same face.
    private static readonly ConcurrentDictionary<(string Family, bool Bold, string Language, int CodePoint), SKTypeface?> s_fallbacks = new();
    private static readonly ConcurrentDictionary<(string Language, bool Bold), SKTypeface[]> s_languageFaces = new();

    private readonly SKTypeface _regular;
    private readonly SKTypeface _bold;
    private readonly bool _ownsTypefaces;

    /// <exception cref="FileNotFoundException"><paramref name="fontPath"/> names no file.</exception>
    /// <exception cref="FontUnavailableException">The file is not a readable font or has no glyphs, or no system face draws Latin text.</exception>
    public FontSet(string? fontPath)
    {
        if (fontPath is not null)
        {
            var fullPath = Path.GetFullPath(fontPath);
            if (!File.Exists(fullPath))
            {
                throw new FileNotFoundException($"The font file '{fullPath}' does not exist.", fullPath);
            }

            var typeface = SKTypeface.FromFile(fullPath);
            if (typeface is null || typeface.GlyphCount == 0)
            {
                typeface?.Dispose();
                throw new FontUnavailableException($"The font file '{fullPath}' is not a font that can be read, or has no glyphs.");
            }

            _regular = typeface;
            _bold = typeface;
            _ownsTypefaces = true;
        }
        else
        {
            (_regular, _bold) = FindSystemPrimary();
        }
    }

    /// <summary>The typeface whose metrics set a text's line height.</summary>
    public SKTypeface Primary => _regular;

    /// <summary>
    /// The language of a text's Han characters: Japanese when it has kana, Korean when it has hangul; else Japanese
    /// when <paramref name="kanaInFrame"/> (kana drawn in the same frame), else Traditional Chinese.
    /// </summary>
    /// <remarks>
    /// Japanese lines of kanji alone ("接続") are common and have nothing of their own to tell them from Chinese, but
    /// a screen's texts share one language and a Japanese screen always shows some kana, where a Chinese one has none.
    /// A Chinese line drawn beside Japanese text would take the Japanese forms. Korean is written in hangul, so hanja
    /// alone is not taken for it.
    /// </remarks>
    public static string LanguageOf(string text, bool kanaInFrame = false)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var v = rune.Value;
            if (IsKana(v))
            {
                return Japanese;
            }

            if (v is (>= 0xAC00 and <= 0xD7AF) or (>= 0x1100 and <= 0x11FF))
            {
                return Korean;
            }
        }

        return kanaInFrame ? Japanese : TraditionalChinese;
    }

    /// <summary>Whether <paramref name="text"/> has a kana character (of the Japanese syllabaries).</summary>
    public static bool HasKana(string text)
    {
        // Every kana is in the basic plane, so the chars need no decoding into runes.
        foreach (var c in text)
        {
            if (IsKana(c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The typeface that draws <paramref name="rune"/>: the primary one when it has the glyph, else a system face of <paramref name="language"/> that does.</summary>
    public SKTypeface TypefaceFor(Rune rune, bool bold, string language)
    {
        var primary = bold ? _bold : _regular;
        if (Rune.IsControl(rune) || Rune.IsWhiteSpace(rune) || primary.ContainsGlyph(rune.Value))
        {
            return primary;
        }

        var fallback = s_fallbacks.GetOrAdd((primary.FamilyName, bold, language, rune.Value), static key =>
        {
            foreach (var face in LanguageFaces(key.Language, key.Bold))
            {
                if (face.ContainsGlyph(key.CodePoint))
                {
                    return face;
                }
            }

            var match = SKFontManager.Default.MatchCharacter(key.Family, StyleOf(key.Bold), [key.Language], key.CodePoint);
            return match is not null && match.ContainsGlyph(key.CodePoint) ? match : null;
        });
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

    private static (SKTypeface Regular, SKTypeface Bold) FindSystemPrimary()
    {
        var fonts = SKFontManager.Default;
        foreach (var family in s_primaryFamilies)
        {
            if (fonts.MatchFamily(family, SKFontStyle.Normal) is { } regular && DrawsLatin(regular))
            {
                var bold = fonts.MatchFamily(family, SKFontStyle.Bold);
                return (regular, bold is not null && DrawsLatin(bold) ? bold : regular);
            }
        }

        if (fonts.MatchCharacter(null, SKFontStyle.Normal, [], LatinProbe) is { } anyRegular && DrawsLatin(anyRegular))
        {
            var bold = fonts.MatchCharacter(anyRegular.FamilyName, SKFontStyle.Bold, [], LatinProbe);
            return (anyRegular, bold is not null && DrawsLatin(bold) ? bold : anyRegular);
        }

        throw new FontUnavailableException(
            $"No usable font was found: none of the families {string.Join(", ", s_primaryFamilies.Select(f => $"'{f}'"))} is installed, "
            + $"and no installed face draws the letter '{LatinProbe}'. Install a font (for example DejaVu Sans) or name a font file in the settings.");
    }

    // A face with no glyphs (what the font manager answers when it has nothing better) would draw every text at height 0.
    private static bool DrawsLatin(SKTypeface face) => face.GlyphCount > 0 && face.ContainsGlyph(LatinProbe);

    private static SKTypeface[] LanguageFaces(string language, bool bold) => s_languageFaces.GetOrAdd((language, bold), static key =>
        s_languageFamilies.TryGetValue(key.Language, out var families)
            ? [.. families.Select(f => SKFontManager.Default.MatchFamily(f, StyleOf(key.Bold))).OfType<SKTypeface>().Where(f => f.GlyphCount > 0)]
            : []);

    private static bool IsKana(int codePoint) => codePoint is (>= 0x3040 and <= 0x30FF) or (>= 0x31F0 and <= 0x31FF) or (>= 0xFF66 and <= 0xFF9F);

    private static SKFontStyle StyleOf(bool bold) => bold ? SKFontStyle.Bold : SKFontStyle.Normal;
}
