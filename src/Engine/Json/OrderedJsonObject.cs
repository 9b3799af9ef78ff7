using System.Text;

namespace Engine.Json;

/// <summary>
/// A flat JSON object whose members keep the order in which their keys were first set; setting a key again replaces
/// its value in place. Values are texts (or null) and whole numbers. Written as compact, plain-ASCII JSON.
/// </summary>
/// <remarks>Not thread-safe.</remarks>
public sealed class OrderedJsonObject
{
    private readonly List<string> _keys = [];
    private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

    /// <summary>The keys in member order.</summary>
    public IReadOnlyList<string> Keys => _keys;

    /// <summary>The number of members.</summary>
    public int Count => _keys.Count;

    /// <summary>The value of a member: a string, null, or a <see cref="long"/>.</summary>
    /// <exception cref="KeyNotFoundException">There is no member of that key.</exception>
    public object? this[string key] => _values[key];

    /// <summary>Sets a text member (null is written as the JSON literal null).</summary>
    public OrderedJsonObject Set(string key, string? value) => SetValue(key, value);

    /// <summary>Sets a number member.</summary>
    public OrderedJsonObject Set(string key, long value) => SetValue(key, value);

    /// <summary>Whether the object has a member of that key.</summary>
    public bool Contains(string key) => _values.ContainsKey(key);

    /// <summary>The compact JSON text of the object (see <see cref="AsciiJsonWriter"/>).</summary>
    public string ToJson()
    {
        var text = new StringBuilder(16 * (_keys.Count + 1));
        text.Append('{');
        for (var i = 0; i < _keys.Count; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }

            AsciiJsonWriter.AppendString(text, _keys[i]);
            text.Append(':');
            AsciiJsonWriter.AppendValue(text, _values[_keys[i]]);
        }

        return text.Append('}').ToString();
    }

    /// <inheritdoc />
    public override string ToString() => ToJson();

    private OrderedJsonObject SetValue(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.ContainsKey(key))
        {
            _keys.Add(key);
        }

        _values[key] = value;
        return this;
    }
}
