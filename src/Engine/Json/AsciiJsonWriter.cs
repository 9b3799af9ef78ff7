using System.Globalization;
using System.Text;

namespace Engine.Json;

/// <summary>
/// The compact JSON text rules of the engine's writers: no white space; numbers in decimal digits with a leading
/// minus when negative; texts in double quotes with '"' and '\' preceded by '\', backspace, tab, line feed, form
/// feed and carriage return as \b \t \n \f \r, every other UTF-16 unit below 0x20 or above 0x7E as \u and four
/// uppercase hexadecimal digits, and everything else ('/' included) as it is; a null text as the literal null.
/// The output is therefore always plain ASCII.
/// </summary>
public static class AsciiJsonWriter
{
    /// <summary>The JSON text of a text value (null gives null).</summary>
    public static string Quote(string? value)
    {
        var text = new StringBuilder((value?.Length ?? 2) + 2);
        AppendString(text, value);
        return text.ToString();
    }

    /// <summary>Appends the JSON text of a text value.</summary>
    public static void AppendString(StringBuilder text, string? value)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (value is null)
        {
            text.Append("null");
            return;
        }

        text.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\b': text.Append("\\b"); break;
                case '\t': text.Append("\\t"); break;
                case '\n': text.Append("\\n"); break;
                case '\f': text.Append("\\f"); break;
                case '\r': text.Append("\\r"); break;
                case < ' ' or > '~':
                    text.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    break;
                default: text.Append(c); break;
            }
        }

        text.Append('"');
    }

    /// <summary>Appends a value: a text or null, a whole number, or a bool.</summary>
    /// <exception cref="NotSupportedException">The value is of another type.</exception>
    public static void AppendValue(StringBuilder text, object? value)
    {
        ArgumentNullException.ThrowIfNull(text);
        switch (value)
        {
            case null: text.Append("null"); break;
            case string s: AppendString(text, s); break;
            case long l: text.Append(l.ToString(CultureInfo.InvariantCulture)); break;
            case int i: text.Append(i.ToString(CultureInfo.InvariantCulture)); break;
            case bool b: text.Append(b ? "true" : "false"); break;
            default: throw new NotSupportedException($"A value of type {value.GetType()} has no JSON form here.");
        }
    }
}
