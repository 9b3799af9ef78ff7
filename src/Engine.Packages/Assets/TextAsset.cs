using System.Text;

namespace Engine.Packages.Assets;

/// <summary>An asset loaded as raw bytes (any file of a package: data, text, assembly images).</summary>
public sealed class TextAsset
{
    /// <summary>Makes a text asset over <paramref name="bytes"/>.</summary>
    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        Bytes = bytes;
    }

    /// <summary>The asset's path in its package.</summary>
    public string Name { get; }

    /// <summary>The raw bytes of the asset.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes read as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <inheritdoc />
    public override string ToString() => Name;
}
