using System.Reflection;
using System.Text.Json;

namespace Engine.Json;

/// <summary>
/// Fills a plain record's public read-write properties from a JSON object: the member of exactly the property's
/// name, else one whose name differs only in letter case (the last such member when there are several).
/// </summary>
/// <remarks>
/// A member the JSON lacks leaves the property at the record's default; members the record lacks (a name that is not
/// valid text among them) are ignored; a value that does not convert to the property's type (a string for an int, a
/// number for a string or bool, a fraction for an int, null for an int or bool) fails the whole read. The JSON literal
/// null reads as no record.
/// Stateless and thread-safe.
/// </remarks>
public static class JsonRecordReader
{
    /// <summary>Reads <paramref name="json"/> into a new <typeparamref name="T"/>, or null for the JSON literal null.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="json"/> is null.</exception>
    /// <exception cref="JsonException">The text is not JSON, is not an object or null, or a member has the wrong type.</exception>
    public static T? FromJson<T>(string json)
        where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(json);
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"A {typeof(T).Name} is read from a JSON object, not from a JSON {root.ValueKind.ToString().ToLowerInvariant()}.");
        }

        var record = new T();
        foreach (var property in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.CanWrite || property.SetMethod?.IsPublic != true || property.GetIndexParameters().Length > 0)
            {
                continue;
            }

            if (FindMember(root, property.Name) is { } value)
            {
                property.SetValue(record, ReadValue(value, property));
            }
        }

        return record;
    }

    private static JsonElement? FindMember(JsonElement obj, string name)
    {
        JsonElement? exact = null;
        JsonElement? caseless = null;
        foreach (var member in obj.EnumerateObject())
        {
            if (NameOf(member) is not { } memberName)
            {
                continue;
            }

            if (string.Equals(memberName, name, StringComparison.Ordinal))
            {
                exact = member.Value;
            }
            else if (string.Equals(memberName, name, StringComparison.OrdinalIgnoreCase))
            {
                caseless = member.Value;
            }
        }

        return exact ?? caseless;
    }

    // A name with an escaped lone surrogate ("\ud800") is no text at all, so it names no property: it is ignored
    // like any other member the record lacks.
    private static string? NameOf(JsonProperty member)
    {
        try
        {
            return member.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static object? ReadValue(JsonElement value, PropertyInfo property)
    {
        var type = property.PropertyType;
        if (value.ValueKind == JsonValueKind.Null && type.IsValueType && Nullable.GetUnderlyingType(type) is null)
        {
            throw new JsonException($"The member '{property.Name}' is null, which is not a {type.Name}.");
        }

        try
        {
            return value.Deserialize(type);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new JsonException($"The member '{property.Name}' holds a JSON {value.ValueKind.ToString().ToLowerInvariant()}, which is not a {type.Name}.", e);
        }
    }
}
