/*
 * Feeds marked-up strings to RichText.Parse and compares the resulting spans, in order, with the
 * expected text and colour. A closing tag returns to the enclosing colour, and an opening tag
 * whose colour can't be read stays in the text.
 */
using Engine.Window.Rendering;

namespace Engine.Window.Tests.Rendering;

public sealed class RichTextTests
{
    private static readonly Color s_base = Color.White;

    public static TheoryData<string, string[]> Cases => new()
    {
        // content, expected spans as "text|#colour"
        { "plain", ["plain|#ffffff"] },
        { "a<color=#ff0000>b</color>c", ["a|#ffffff", "b|#ff0000", "c|#ffffff"] },
        { "<color=#ff0000>r<color=#00ff00>g</color>r</color>w", ["r|#ff0000", "g|#00ff00", "r|#ff0000", "w|#ffffff"] },
        { "x<color=#f55100>open to the end", ["x|#ffffff", "open to the end|#f55100"] },
        { "stray</color> close", ["stray|#ffffff", " close|#ffffff"] },
        { "<color=#00000080>half</color>", ["half|#00000080"] },
        { "<color=nope>kept</color>", ["<color=nope>kept|#ffffff"] },
        { "1 < 2 <color", ["1 < 2 <color|#ffffff"] },
        { "two\n<color=#ff0000>lines</color>", ["two\n|#ffffff", "lines|#ff0000"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Colour_tags_become_colour_changes_and_other_text_stays(string content, string[] expected)
    {
        // Each span is flattened to one string so that a failure shows text and colour together;
        // the colour prints eight digits when it is partly transparent.
        var spans = RichText.Parse(content, s_base).Select(s => $"{s.Text}|{s.Color}").ToArray();
        Assert.Equal(expected, spans);
    }
}
