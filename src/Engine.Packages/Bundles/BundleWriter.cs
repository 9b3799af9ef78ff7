using System.Buffers;
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using K4os.Compression.LZ4;

namespace Engine.Packages.Bundles;

/// <summary>Writes the bundle container: each asset chunk by chunk, compressed where that is worth its decoding.</summary>
internal static class BundleWriter
{
    // A quick pass finds out whether a chunk shrinks at all (incompressible data costs almost nothing to try); only a
    // chunk that loses at least an eighth is packed again at the slower level that packs tighter, and stored so.
    private const LZ4Level TrialLevel = LZ4Level.L00_FAST;
    private const LZ4Level PackLevel = LZ4Level.L06_HC;

    public static void Write(Stream output, IEnumerable<KeyValuePair<string, Func<Stream>>> assets)
    {
        // Pooled: a package writes one bundle per asset or group, and two fresh megabyte buffers for each would leave
        // the large-object heap a collection to run while the caller goes on.
        var plain = ArrayPool<byte>.Shared.Rent(BundleFormat.ChunkSize);
        var packed = ArrayPool<byte>.Shared.Rent(BundleFormat.MaxStoredChunk);
        try
        {
            WriteAssets(output, assets, plain, packed);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(packed);
            ArrayPool<byte>.Shared.Return(plain);
        }
    }

    private static void WriteAssets(Stream output, IEnumerable<KeyValuePair<string, Func<Stream>>> assets, byte[] plain, byte[] packed)
    {
        var entries = new List<BundleEntry>();
        var paths = new HashSet<string>(StringComparer.Ordinal);
        output.Write(BundleFormat.Magic);
        long position = BundleFormat.HeaderLength;
        foreach (var (path, open) in assets)
        {
            if (!paths.Add(path))
            {
                throw new ArgumentException($"The asset '{path}' is given twice for one bundle.", nameof(assets));
            }

            if (Encoding.UTF8.GetByteCount(path) > ushort.MaxValue)
            {
                throw new ArgumentException($"The asset path '{path[..64]}...' is longer than a bundle can hold.", nameof(assets));
            }

            var offset = position;
            var chunks = new List<uint>();
            var crcs = new List<uint>();
            long length = 0;
            using (var source = open())
            {
                int n;
                while ((n = source.ReadAtLeast(plain.AsSpan(0, BundleFormat.ChunkSize), BundleFormat.ChunkSize, throwOnEndOfStream: false)) > 0)
                {
                    var chunk = plain.AsSpan(0, n);
                    crcs.Add(Crc32.HashToUInt32(chunk));
                    length += n;
                    var size = Pack(chunk, packed);
                    if (size > 0)
                    {
                        output.Write(packed.AsSpan(0, size));
                        chunks.Add(BundleFormat.CompressedFlag | (uint)size);
                        position += size;
                    }
                    else
                    {
                        output.Write(chunk);
                        chunks.Add((uint)n);
                        position += n;
                    }
                }
            }

            if (length > Array.MaxLength)
            {
                throw new ArgumentException($"The asset '{path}' is larger than a bundle can hold ({length} bytes).", nameof(assets));
            }

            entries.Add(new BundleEntry(path, offset, (int)length, [.. chunks], [.. crcs]));
        }

        WriteTable(output, entries, position);
    }

    // The length of the LZ4 block in packed, or 0 when the chunk is better stored as it is.
    private static int Pack(ReadOnlySpan<byte> chunk, byte[] packed)
    {
        var worth = chunk.Length - (chunk.Length / 8);
        var trial = LZ4Codec.Encode(chunk, packed, TrialLevel);
        if (trial <= 0 || trial > worth)
        {
            return 0;
        }

        var tight = LZ4Codec.Encode(chunk, packed, PackLevel);
        return tight > 0 && tight <= worth ? tight : 0;
    }

    private static void WriteTable(Stream output, List<BundleEntry> entries, long tableOffset)
    {
        var table = new MemoryStream();
        Span<byte> number = stackalloc byte[8];
        foreach (var entry in entries)
        {
            var path = Encoding.UTF8.GetBytes(entry.Path);
            BinaryPrimitives.WriteUInt16LittleEndian(number, (ushort)path.Length);
            table.Write(number[..2]);
            table.Write(path);
            BinaryPrimitives.WriteInt64LittleEndian(number, entry.Offset);
            table.Write(number);
            BinaryPrimitives.WriteUInt32LittleEndian(number, (uint)entry.Length);
            table.Write(number[..4]);
            BinaryPrimitives.WriteUInt32LittleEndian(number, (uint)entry.Chunks.Length);
            table.Write(number[..4]);
            for (var c = 0; c < entry.Chunks.Length; c++)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(number, entry.Chunks[c]);
                BinaryPrimitives.WriteUInt32LittleEndian(number[4..], entry.ChunkCrcs[c]);
                table.Write(number);
            }
        }

        output.Write(table.GetBuffer().AsSpan(0, (int)table.Length));
        Span<byte> footer = stackalloc byte[BundleFormat.FooterLength];
        BinaryPrimitives.WriteInt64LittleEndian(footer, tableOffset);
        BinaryPrimitives.WriteUInt32LittleEndian(footer[8..], (uint)entries.Count);
        BundleFormat.Magic.CopyTo(footer[12..]);
        output.Write(footer);
    }
}
