/*
 * Checks how text is drawn: colour markup, the typeface picked for Japanese and Chinese
 * characters, alignment, line breaks, bold strokes and a font file given in the options. Most
 * tests draw a label through RenderText and compare ink masks, bounds or pixel counts; the
 * typeface tests ask the renderer directly through TypefaceFor or RunsDrawn. The expected families
 * need the Noto Sans CJK and DejaVu fonts installed. A test usually shares one renderer among its
 * frames, so anything it keeps from one text must not disturb the next.
 */
using System.Numerics;
using System.Text;
using Engine.Window.Rendering;
using Engine.Window.Tests.Support;
using SkiaSharp;
using TestSupport;

namespace Engine.Window.Tests.Rendering;

public sealed class TextTests
{
    private static readonly Color s_orange = Color.Parse("#f55100");

    [Fact]
    public void Colour_markup_is_drawn_as_colour_in_its_span_and_never_as_tag_glyphs()
    {
        using var renderer = new SceneRenderer();
        using var marked = RenderText(renderer, "Size <color=#f55100>12.5MB</color> now", 40, Color.White);
        using var markedWhite = RenderText(renderer, "Size <color=#ffffff>12.5MB</color> now", 40, Color.White);
        using var plain = RenderText(renderer, "Size 12.5MB now", 40, Color.White);

        // Same glyphs in the same places: nothing of the tags is drawn (the markup's own colour aside, whose glyph
        // edges the rasteriser shades by brightness).
        Assert.Equal(Pixels.InkMask(plain, Color.Black), Pixels.InkMask(markedWhite, Color.Black));
        // The orange version is compared only by its first and last ink columns. These belong to
        // the white words at both ends, so the shading of the coloured span can't affect them.
        Assert.Equal(InkColumns(plain), InkColumns(marked));

        // This shows that plain white text gives no orange pixels, so those counted next can come
        // only from the markup.
        Assert.Equal(0, Pixels.Count(plain, s_orange, tolerance: 20));
        Assert.True(Pixels.Count(marked, s_orange, tolerance: 20) > 150, "the span shows its colour");
        var ink = Pixels.Bounds(marked, Color.White, tolerance: 30)!.Value;
        var span = Pixels.Bounds(marked, s_orange, tolerance: 20)!.Value;
        // At least 40 pixels of white ink must remain on both sides, which fails if the colour
        // spreads to "Size" or "now".
        Assert.True(span.Left > ink.Left + 40 && span.Right < ink.Right - 40, $"the colour covers the middle word only ({span} within {ink})");
    }

    [Theory]
    [InlineData("ja", "ゲームリソースをダウンロード中です")]
    [InlineData("zh-TW", "正在下載遊戲資源，請稍候")]
    [InlineData("ja", "最新バージョンにアップデートしてください。リソースサイズ： 12.5MB")]
    [InlineData("zh-TW", "請更新到最新版本才能繼續遊戲。資源大小： 12.5MB")]
    public void Japanese_and_traditional_chinese_characters_each_get_a_typeface_that_has_the_glyph(string language, string line)
    {
        using var renderer = new SceneRenderer();
        Assert.Equal(language, FontSet.LanguageOf(line));
        foreach (var rune in line.EnumerateRunes())
        {
            // The whole line goes along with the character, because a Han character alone doesn't
            // tell which language's face it needs.
            var face = renderer.TypefaceFor(rune, bold: false, line);
            Assert.True(face.ContainsGlyph(rune.Value), $"'{rune}' (U+{rune.Value:X4}) falls back to '{face.FamilyName}', which lacks it");
        }
    }

    /// <summary>
    /// The same character can need different faces: 最 and 新 occur in the first line and in the
    /// third, where the first expects the Chinese face and the third the Japanese one.
    /// </summary>
    [Theory]
    [InlineData("請更新到最新版本才能繼續遊戲。資源大小：", "Noto Sans CJK TC")]
    [InlineData("新版本可用，現在點擊更新。", "Noto Sans CJK TC")]
    [InlineData("続行するために、最新バージョンにアップデートしてください。", "Noto Sans CJK JP")]
    [InlineData("リソースサイズ：", "Noto Sans CJK JP")]
    public void Han_characters_and_full_width_marks_take_the_face_of_the_text_language(string line, string family)
    {
        // Checked up front so that a machine without the font fails with that reason and not with
        // a puzzling family mismatch.
        Assert.True(SKFontManager.Default.MatchFamily(family) is not null, $"'{family}' is not installed (.ci/setup installs it)");
        using var renderer = new SceneRenderer();
        foreach (var bold in new[] { false, true })
        {
            foreach (var rune in line.EnumerateRunes())
            {
                Assert.True(family == renderer.TypefaceFor(rune, bold, line).FamilyName, $"'{rune}' of \"{line}\" (bold: {bold}) is drawn in '{renderer.TypefaceFor(rune, bold, line).FamilyName}'");
            }
        }
    }

    [Fact]
    public void A_han_only_text_takes_the_japanese_face_while_kana_is_drawn_in_the_same_frame()
    {
        using var renderer = new SceneRenderer();
        using var host = Ui.NewHost();
        var canvas = Ui.Canvas(host, 540, 960);
        var other = Ui.Label(Ui.Rect(canvas, "Loading", new Vector2(520, 120), new Vector2(0, 200)), "ロード中", 40);
        // Both characters are Han, so this label doesn't settle the language itself. The frames
        // below expect the Japanese face while kana is shown elsewhere on the canvas, and the
        // Traditional Chinese one otherwise; a label that is switched off doesn't count.
        var tips = Ui.Label(Ui.Rect(canvas, "Tips", new Vector2(520, 120)), "接続", 40);

        // One renderer throughout, so a layout cached for one frame must not be reused in a frame of the other language.
        (Action Change, string Family)[] frames =
        [
            (() => { }, "Noto Sans CJK JP"),
            (() => other.Owner.SetActive(false), "Noto Sans CJK TC"),
            (() => other.Owner.SetActive(true), "Noto Sans CJK JP"),
            (() => other.Content = "加載中", "Noto Sans CJK TC"),
            (() => other.Content = "<color=#f55100>ﾛｰﾄﾞ</color>", "Noto Sans CJK JP"),
            (() => other.Content = "Loading", "Noto Sans CJK TC"),
        ];
        // The changes build on one another, so their order matters: the third frame shows again
        // the label that the second one hid.
        foreach (var (change, family) in frames)
        {
            change();
            using var frame = renderer.Render(host, 540, 960);
            var runs = renderer.RunsDrawn(tips);
            // Assert.All passes on an empty list, so the runs are first required to add up to the
            // full text.
            Assert.Equal("接続", string.Concat(runs.Select(r => r.Characters)));
            Assert.All(runs, r => Assert.True(r.Family == family, $"beside \"{other.Content}\" (shown: {other.Owner.ActiveSelf}) \"{r.Characters}\" is drawn in '{r.Family}'"));
        }
    }

    [Fact]
    public void Different_cjk_lines_draw_different_glyphs_that_differ_from_missing_glyph_boxes()
    {
        using var renderer = new SceneRenderer();
        using var japanese = RenderText(renderer, "ダウンロード", 48, Color.White);
        using var chinese = RenderText(renderer, "遊戲資源更新", 48, Color.White);
        // These six code points lie in a private-use plane, where fonts normally have no glyphs,
        // so the frame shows what missing characters look like. All three texts have six
        // characters, which makes a row of boxes comparable.
        using var missing = RenderText(renderer, "\U000F0001\U000F0002\U000F0003\U000F0004\U000F0005\U000F0006", 48, Color.White);

        var ja = Pixels.InkMask(japanese, Color.Black);
        var zh = Pixels.InkMask(chinese, Color.Black);
        var tofu = Pixels.InkMask(missing, Color.Black);
        // A nearly empty frame would also differ from the boxes, so a minimum of ink is required
        // before the masks are compared.
        Assert.True(ja.Count(p => p) > 500 && zh.Count(p => p) > 500, "both lines draw ink");
        Assert.NotEqual(ja, zh);
        Assert.NotEqual(ja, tofu);
        Assert.NotEqual(zh, tofu);
    }

    /// <summary>
    /// The two numbers give the expected side: -1 for left or top, 0 for the centre, 1 for right or
    /// bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, -1, -1)]
    [InlineData(TextAlignment.MiddleCenter, 0, 0)]
    [InlineData(TextAlignment.LowerRight, 1, 1)]
    [InlineData(TextAlignment.MiddleRight, 1, 0)]
    [InlineData(TextAlignment.UpperCenter, 0, -1)]
    public void Alignment_places_the_text_at_the_sides_or_centre_of_its_rect(TextAlignment alignment, int horizontal, int vertical)
    {
        // The rect spans x 70..470, y 380..580.
        using var renderer = new SceneRenderer();
        using var frame = RenderText(renderer, "Mmm", 40, Color.White, new Vector2(400, 200), alignment);
        var ink = Pixels.Bounds(frame, Color.White, tolerance: 120)!.Value;

        Assert.True(ink.Left >= 70 && ink.Right <= 470 && ink.Top >= 380 && ink.Bottom <= 580, $"{ink} stays within the rect");
        Assert.InRange(horizontal switch { -1 => ink.Left - 70, 1 => 470 - ink.Right, _ => Math.Abs(ink.MidX - 270) }, 0, 6);
        // More slack is allowed than across, because "Mmm" has no descenders and its ink doesn't
        // fill the height of its line.
        Assert.InRange(vertical switch { -1 => ink.Top - 380, 1 => 580 - ink.Bottom, _ => Math.Abs(ink.MidY - 480) }, 0, 14);
    }

    [Fact]
    public void Line_feeds_and_a_narrow_rect_break_the_text_into_lines()
    {
        using var renderer = new SceneRenderer();
        using var one = RenderText(renderer, "Game Starting", 40, Color.White, new Vector2(500, 300));
        using var fed = RenderText(renderer, "Game\nStarting", 40, Color.White, new Vector2(500, 300));
        // At 200 wide the rect holds either word but not both, so the break has to come from
        // wrapping at the space.
        using var wrapped = RenderText(renderer, "Game Starting", 40, Color.White, new Vector2(200, 300));
        var oneLine = Pixels.Bounds(one, Color.White, tolerance: 120)!.Value;

        foreach (var frame in new[] { fed, wrapped })
        {
            var ink = Pixels.Bounds(frame, Color.White, tolerance: 120)!.Value;
            Assert.True(ink.Height > oneLine.Height * 1.8, $"two lines are drawn ({ink.Height} vs {oneLine.Height})");
            Assert.True(ink.Width < oneLine.Width * 0.8, "each line holds one word");
            // The wrapped text must match the one with a line feed exactly. A space still counted
            // at the end of the first line would shift that centred word.
            Assert.Equal(Pixels.InkMask(fed, Color.Black), Pixels.InkMask(frame, Color.Black));
        }
    }

    [Fact]
    public void Bold_text_draws_heavier_strokes()
    {
        using var renderer = new SceneRenderer();
        using var regular = RenderText(renderer, "UPDATE 更新", 40, Color.White);
        using var bold = RenderText(renderer, "UPDATE 更新", 40, Color.White, bold: true);

        // Counting only pixels close to white leaves out the faint glyph edges, so the number
        // follows the area of the strokes; bold must add more than 15 percent.
        Assert.True(Pixels.Count(bold, Color.White, tolerance: 60) > Pixels.Count(regular, Color.White, tolerance: 60) * 1.15);
    }

    [Fact]
    public void A_font_file_from_the_settings_is_drawn_first_and_a_missing_one_is_named()
    {
        // FirstOrDefault gives null if the font isn't installed, which the next line reports
        // before any renderer is made.
        var serif = Directory.EnumerateFiles("/usr/share/fonts", "DejaVuSerif.ttf", SearchOption.AllDirectories).FirstOrDefault();
        Assert.NotNull(serif);
        using var system = new SceneRenderer();
        using var withFile = new SceneRenderer(new RendererOptions { FontPath = serif });
        using var sans = RenderText(system, "Hello", 48, Color.White);
        using var fromFile = RenderText(withFile, "Hello", 48, Color.White);
        Assert.NotEqual(Pixels.InkMask(sans, Color.Black), Pixels.InkMask(fromFile, Color.Black));
        Assert.Equal("DejaVu Serif", withFile.TypefaceFor(new Rune('H'), false, "Hello").FamilyName);
        // A font file comes first but doesn't replace the fallback: DejaVu Serif has no 遊, so
        // another face must supply it.
        Assert.True(withFile.TypefaceFor(new Rune('遊'), false, "遊").ContainsGlyph('遊'), "characters the file lacks still fall back");

        var missing = Path.Combine(Path.GetTempPath(), "no-such-font.ttf");
        // The constructor itself must throw, so a wrong path shows up at start and not at the
        // first text drawn.
        var e = Assert.Throws<FileNotFoundException>(() => new SceneRenderer(new RendererOptions { FontPath = missing }));
        Assert.Contains(missing, e.Message, StringComparison.Ordinal);

        using var temp = new TempFolder("tidewell-font-");
        var notAFont = Path.Combine(temp.Path, "notes.ttf");
        File.WriteAllText(notAFont, "not a font");
        // A file that exists but isn't a font gives a different exception type from a missing one,
        // and its message must name the path as well.
        var refused = Assert.Throws<FontUnavailableException>(() => new SceneRenderer(new RendererOptions { FontPath = notAFont }));
        Assert.Contains(notAFont, refused.Message, StringComparison.Ordinal);
        Directory.Delete(Path.GetDirectoryName(notAFont)!, recursive: true);
    }

    /// <summary>
    /// The mask is a flat list of rows, so the remainder by the width is the column: in a 540 wide
    /// frame index 1085 is column 5. Min and Max throw on a frame without ink, which fails the
    /// test.
    /// </summary>
    private static (int First, int Last) InkColumns(SKBitmap frame)
    {
        var columns = Pixels.InkMask(frame, Color.Black).Select((ink, i) => (ink, x: i % frame.Width)).Where(p => p.ink).Select(p => p.x).ToArray();
        return (columns.Min(), columns.Max());
    }

    /// <summary>
    /// Uses a new host for each call and disposes it on return, while the bitmap passes to the
    /// caller, who must dispose it. The default rect is centred and spans x 10..530, y 420..540.
    /// </summary>
    private static SKBitmap RenderText(SceneRenderer renderer, string content, float fontSize, Color color, Vector2? size = null, TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false)
    {
        using var host = Ui.NewHost();
        var canvas = Ui.Canvas(host, 540, 960);
        Ui.Label(Ui.Rect(canvas, "Text", size ?? new Vector2(520, 120)), content, fontSize, color, alignment, bold);
        return renderer.Render(host, 540, 960);
    }
}
