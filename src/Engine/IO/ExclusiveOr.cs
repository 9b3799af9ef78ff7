using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.IO;

/// <summary>The exclusive-or of bytes with a one-byte key, in vector steps.</summary>
public static class ExclusiveOr
{
    /// <summary>
    /// Writes each byte of <paramref name="source"/> exclusive-or <paramref name="key"/> to the same index of
    /// <paramref name="destination"/>; the two are either the very same bytes (in place) or do not overlap.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="destination"/> is shorter than <paramref name="source"/>.</exception>
    public static void Apply(ReadOnlySpan<byte> source, Span<byte> destination, byte key)
    {
        if (destination.Length < source.Length)
        {
            throw new ArgumentException($"The destination holds {destination.Length} bytes, fewer than the {source.Length} of the source.", nameof(destination));
        }

        Apply(ref MemoryMarshal.GetReference(source), ref MemoryMarshal.GetReference(destination), (nuint)source.Length, key);
    }

    // Called for every block a bundle stream delivers, so it is compiled optimised from its first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Apply(ref byte source, ref byte destination, nuint length, byte key)
    {
        nuint i = 0;
        if (Vector256.IsHardwareAccelerated && length >= (nuint)Vector256<byte>.Count)
        {
            var keys = Vector256.Create(key);
            var width = (nuint)Vector256<byte>.Count;
            for (; i + (4 * width) <= length; i += 4 * width)
            {
                var a = Vector256.LoadUnsafe(ref source, i) ^ keys;
                var b = Vector256.LoadUnsafe(ref source, i + width) ^ keys;
                var c = Vector256.LoadUnsafe(ref source, i + (2 * width)) ^ keys;
                var d = Vector256.LoadUnsafe(ref source, i + (3 * width)) ^ keys;
                a.StoreUnsafe(ref destination, i);
                b.StoreUnsafe(ref destination, i + width);
                c.StoreUnsafe(ref destination, i + (2 * width));
                d.StoreUnsafe(ref destination, i + (3 * width));
            }

            for (; i + width <= length; i += width)
            {
                (Vector256.LoadUnsafe(ref source, i) ^ keys).StoreUnsafe(ref destination, i);
            }
        }

        for (; i < length; i++)
        {
            Unsafe.Add(ref destination, i) = (byte)(Unsafe.Add(ref source, i) ^ key);
        }
    }
}
