using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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

    // A bundle is read once per launch, so the loop is compiled optimised at once rather than first without optimisation.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Untransform(Span<byte> bytes)
    {
        ref var start = ref MemoryMarshal.GetReference(bytes);
        var length = (nuint)bytes.Length;
        nuint i = 0;
        if (Vector256.IsHardwareAccelerated && length >= (nuint)Vector256<byte>.Count)
        {
            var key = Vector256.Create(KEY);
            var width = (nuint)Vector256<byte>.Count;
            for (; i + (4 * width) <= length; i += 4 * width)
            {
                (Vector256.LoadUnsafe(ref start, i) ^ key).StoreUnsafe(ref start, i);
                (Vector256.LoadUnsafe(ref start, i + width) ^ key).StoreUnsafe(ref start, i + width);
                (Vector256.LoadUnsafe(ref start, i + (2 * width)) ^ key).StoreUnsafe(ref start, i + (2 * width));
                (Vector256.LoadUnsafe(ref start, i + (3 * width)) ^ key).StoreUnsafe(ref start, i + (3 * width));
            }

            for (; i + width <= length; i += width)
            {
                (Vector256.LoadUnsafe(ref start, i) ^ key).StoreUnsafe(ref start, i);
            }
        }

        for (; i < length; i++)
        {
            Unsafe.Add(ref start, i) ^= KEY;
        }
    }
}
