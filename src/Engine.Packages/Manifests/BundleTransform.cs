using Engine.IO;

namespace Engine.Packages.Manifests;

/// <summary>The byte transform of stored bundle files: each byte exclusive-or a one-byte key.</summary>
public static class BundleTransform
{
    /// <summary>The key of this build, shared by the package builder and the launcher's bundle stream.</summary>
    public const byte BuildKey = 0x5C;

    /// <summary>Transforms <paramref name="bytes"/> in place (the transform is its own inverse).</summary>
    public static void Apply(Span<byte> bytes, byte key) => ExclusiveOr.Apply(bytes, bytes, key);
}
