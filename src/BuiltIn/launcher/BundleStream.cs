using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Packages.Manifests;

namespace BuiltIn.Launch;

/// <summary>
/// A read-only file stream over a stored bundle file that undoes the bundles' byte transform (exclusive-or with
/// <see cref="KEY"/>) on every block read.
/// </summary>
/// <remarks>The transform keeps no state, so the stream may be read after any seek and from any thread that owns it.</remarks>
public class BundleStream : FileStream
{
    /// <summary>The transform key; the package builder transforms bundle files with the same build setting.</summary>
    public const byte KEY = BundleTransform.BuildKey;

    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share)
        : base(path, mode, access, share)
    {
    }

    public override int Read(byte[] array, int offset, int count)
    {
        var n = base.Read(array, offset, count);
        Untransform(array.AsSpan(offset, n));
        return n;
    }

    private static void Untransform(Span<byte> bytes)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated && bytes.Length >= Vector<byte>.Count)
        {
            var key = new Vector<byte>(KEY);
            var vectors = MemoryMarshal.Cast<byte, Vector<byte>>(bytes);
            for (var v = 0; v < vectors.Length; v++)
            {
                vectors[v] ^= key;
            }

            i = vectors.Length * Vector<byte>.Count;
        }

        for (; i < bytes.Length; i++)
        {
            bytes[i] ^= KEY;
        }
    }
}
