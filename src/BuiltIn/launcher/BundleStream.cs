using Engine.IO;
using Engine.Packages.Manifests;

namespace BuiltIn.Launch;

/// <summary>
/// A read-only file stream over a stored bundle file that undoes the bundles' byte transform (exclusive-or with
/// <see cref="KEY"/>) on every block read.
/// </summary>
/// <remarks>
/// The transform keeps no state, so the stream may be read after any seek and from any thread that owns it. Where a
/// large file can be mapped, a block read takes the bytes from the mapping and transforms them on their way into the
/// caller's buffer, one pass instead of the system's copy followed by a second pass over the copy; the position, the
/// bytes delivered and the errors are those of the file stream's own block read.
/// </remarks>
public class BundleStream : FileStream
{
    /// <summary>The transform key; the package builder transforms bundle files with the same build setting.</summary>
    public const byte KEY = BundleTransform.BuildKey;

    // Below two windows the mapping's own costs (the calls that map and unmap, the first window's page faults, which
    // nothing enters ahead) outweigh the pass it saves, and the block read followed by the transform is as quick.
    private const long MappedFromBytes = 2L * MappedFileReader.DefaultWindowBytes;

    private MappedFileReader? _mapped;
    private bool _mappingTried;

    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share)
        : base(path, mode, access, share)
    {
    }

    public override int Read(byte[] array, int offset, int count)
    {
        ValidateBufferArguments(array, offset, count);
        var mapped = 0;
        if (count > 0 && Mapping() is { } mapping)
        {
            var position = Position;
            mapped = mapping.ReadExclusiveOr(position, array.AsSpan(offset, count), KEY);
            Position = position + mapped;
            if (mapped == count)
            {
                return mapped;
            }
        }

        // Past the mapped length (the file grew since) or where it cannot be mapped: the block read, then the transform.
        var n = base.Read(array, offset + mapped, count - mapped);
        var delivered = array.AsSpan(offset + mapped, n);
        ExclusiveOr.Apply(delivered, delivered, KEY);
        return mapped + n;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _mapped?.Dispose();
        }

        base.Dispose(disposing);
    }

    // Mapped at the first read, of the length then, and only for a stream that cannot write to the file.
    private MappedFileReader? Mapping()
    {
        if (!_mappingTried)
        {
            _mappingTried = true;
            if (MappedFileReader.IsSupported && CanRead && CanSeek && !CanWrite && Length >= MappedFromBytes)
            {
                _mapped = MappedFileReader.TryOpen(SafeFileHandle, Length);
            }
        }

        return _mapped;
    }
}
