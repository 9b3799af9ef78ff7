using System.Collections.Concurrent;
using System.Reflection;
using System.Text;

namespace Engine.Json;

/// <summary>
/// Writes a plain record (a class or struct of public fields) as one compact JSON object: one member per public
/// instance field, keyed by the field's name, in declaration order; texts, whole numbers and bools as
/// <see cref="AsciiJsonWriter"/> writes them, a null text as null.
/// </summary>
public static class RecordJsonWriter
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>The JSON text of <paramref name="record"/>.</summary>
    /// <exception cref="NotSupportedException">A field is not a text, an int, a long or a bool.</exception>
    public static string Write<T>(T record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var fields = s_fields.GetOrAdd(record.GetType(), static type =>
            [.. type.GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.MetadataToken)]);
        var text = new StringBuilder(32 * (fields.Length + 1));
        text.Append('{');
        for (var i = 0; i < fields.Length; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }

            AsciiJsonWriter.AppendString(text, fields[i].Name);
            text.Append(':');
            AsciiJsonWriter.AppendValue(text, fields[i].GetValue(record));
        }

        return text.Append('}').ToString();
    }
}
