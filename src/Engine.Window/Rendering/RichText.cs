namespace Engine.Window.Rendering;

/// <summary>A piece of text in one colour.</summary>
/// <param name="Text">The characters, line feeds included.</param>
/// <param name="Color">Their colour.</param>
internal readonly record struct ColoredSpan(string Text, Color Color);

/// <summary>Reads the colour markup "&lt;color=#rrggbb&gt;…&lt;/color&gt;" (nestable, "#rrggbbaa" too) into coloured spans.</summary>
internal static class RichText
{
    private const string OpenPrefix = "<color=";
    private const string Close = "</color>";

    /// <summary>
    /// The spans of <paramref name="content"/>: colour tags become colour changes and never text; a tag whose value is
    /// not a colour stays as text; a colour left open runs to the end; a close tag with nothing open is dropped.
    /// </summary>
    public static List<ColoredSpan> Parse(string content, Color baseColor)
    {
        var spans = new List<ColoredSpan>();
        var stack = new Stack<Color>();
        var current = baseColor;
        var start = 0;
        var i = 0;
        while (i < content.Length)
        {
            if (content[i] == '<')
            {
                if (string.CompareOrdinal(content, i, Close, 0, Close.Length) == 0)
                {
                    Flush(i);
                    current = stack.Count > 0 ? stack.Pop() : baseColor;
                    i += Close.Length;
                    start = i;
                    continue;
                }

                if (string.CompareOrdinal(content, i, OpenPrefix, 0, OpenPrefix.Length) == 0)
                {
                    var end = content.IndexOf('>', i + OpenPrefix.Length);
                    if (end > 0)
                    {
                        var value = content.AsSpan(i + OpenPrefix.Length, end - i - OpenPrefix.Length).Trim().Trim('"').ToString();
                        if (Color.TryParse(value, out var color))
                        {
                            Flush(i);
                            stack.Push(current);
                            current = color;
                            i = end + 1;
                            start = i;
                            continue;
                        }
                    }
                }
            }

            i++;
        }

        Flush(content.Length);
        return spans;

        void Flush(int upTo)
        {
            if (upTo > start)
            {
                spans.Add(new ColoredSpan(content[start..upTo], current));
            }
        }
    }
}
