using System.Buffers.Binary;
using System.Text;
using K4os.Compression.LZ4;

namespace Engine.Packages.Bundles;

/// <summary>
/// The bundle container: a magic, each asset's bytes in chunks, a table of the assets, and a footer that locates the
/// table. Each chunk of an asset holds <see cref="ChunkSize"/> bytes once unpacked (the last one the rest) and is stored
/// either as it is or as one LZ4 block, whichever the packaging found worth it; so what does not shrink costs a plain
/// read, and what does decompresses at memory speed. All numbers are little-endian.
/// </summary>
/// <remarks>
/// Table, per asset: path length (u16) and UTF-8 path, offset of the first chunk (u64), unpacked length (u32), chunk
/// count (u32), then per chunk its word (u32) and the CRC-32 of its unpacked bytes (u32), so chunks can be checked
/// apart. Footer: table offset (u64), asset count (u32), magic.
/// </remarks>
internal static class BundleFormat
{
    /// <summary>The unpacked size of every chunk but an asset's last.</summary>
    public const int ChunkSize = 1024 * 1024;

    /// <summary>The bit of a chunk word that marks an LZ4 block; the other bits are the stored length.</summary>
    public const uint CompressedFlag = 0x8000_0000;

    /// <summary>The length of the footer at the end of the bundle.</summary>
    public const int FooterLength = 16;

    /// <summary>The length of the magic at the start of the bundle.</summary>
    public const int HeaderLength = 4;

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The most an LZ4 block of one chunk can take.</summary>
    public static readonly int MaxStoredChunk = LZ4Codec.MaximumOutputSize(ChunkSize);

    /// <summary>The magic at the start and at the very end: "TWB" and the format version 1.</summary>
    public static ReadOnlySpan<byte> Magic => "TWB\u0001"u8;

    /// <summary>The stored length of a chunk word.</summary>
    public static int StoredLengthOf(uint word) => (int)(word & ~CompressedFlag);

    /// <summary>Whether a chunk word marks an LZ4 block.</summary>
    public static bool IsCompressed(uint word) => (word & CompressedFlag) != 0;

    /// <summary>The number of chunks of an asset of <paramref name="length"/> bytes.</summary>
    public static long ChunkCountOf(long length) => (length + ChunkSize - 1) / ChunkSize;

    /// <summary>
    /// Reads the footer and the table of a bundle of <paramref name="bundleLength"/> bytes; null when they do not
    /// describe a bundle (a wrong magic, a table or an asset outside the file, a repeated path, a bad chunk).
    /// </summary>
    public static Dictionary<string, BundleEntry>? ReadTable(ReadOnlySpan<byte> footer, Func<long, int, byte[]?> read, long bundleLength)
    {
        if (footer.Length != FooterLength || !footer[12..].SequenceEqual(Magic))
        {
            return null;
        }

        var tableOffset = BinaryPrimitives.ReadInt64LittleEndian(footer);
        var count = BinaryPrimitives.ReadUInt32LittleEndian(footer[8..]);
        var tableEnd = bundleLength - FooterLength;
        // Each asset takes at least its 18 bytes of path length, offset, length and chunk count.
        if (tableOffset < HeaderLength || tableOffset > tableEnd || tableEnd - tableOffset > int.MaxValue || count > (tableEnd - tableOffset) / 18)
        {
            return null;
        }

        var table = read(tableOffset, (int)(tableEnd - tableOffset));
        if (table is null)
        {
            return null;
        }

        var entries = new Dictionary<string, BundleEntry>(StringComparer.Ordinal);
        var at = 0;
        for (var i = 0u; i < count; i++)
        {
            var entry = ReadEntry(table, ref at, tableOffset);
            if (entry is null || !entries.TryAdd(entry.Path, entry))
            {
                return null;
            }
        }

        return at == table.Length ? entries : null;
    }

    private static BundleEntry? ReadEntry(byte[] table, ref int at, long tableOffset)
    {
        var span = table.AsSpan();
        if (span.Length - at < 2)
        {
            return null;
        }

        var pathLength = BinaryPrimitives.ReadUInt16LittleEndian(span[at..]);
        at += 2;
        if (span.Length - at < pathLength + 16)
        {
            return null;
        }

        string path;
        try
        {
            path = s_strictUtf8.GetString(span.Slice(at, pathLength));
        }
        catch (DecoderFallbackException)
        {
            return null;
        }

        at += pathLength;
        var offset = BinaryPrimitives.ReadInt64LittleEndian(span[at..]);
        var length = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 8)..]);
        var chunkCount = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 12)..]);
        at += 16;
        if (length > Array.MaxLength || chunkCount != ChunkCountOf(length) || (span.Length - at) / 8 < chunkCount)
        {
            return null;
        }

        var chunks = new uint[chunkCount];
        var crcs = new uint[chunkCount];
        long stored = 0;
        for (var c = 0; c < chunks.Length; c++)
        {
            var word = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + (8 * c))..]);
            crcs[c] = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + (8 * c) + 4)..]);
            var plain = c < chunks.Length - 1 ? ChunkSize : (int)(length - ((long)c * ChunkSize));
            var size = StoredLengthOf(word);
            // An LZ4 block unpacks to at most 255 times its size, so a damaged table cannot ask for more than that.
            if (IsCompressed(word) ? size == 0 || size > MaxStoredChunk || plain > (255L * size) + 16 : size != plain)
            {
                return null;
            }

            chunks[c] = word;
            stored += size;
        }

        at += 8 * chunks.Length;
        if (offset < HeaderLength || offset > tableOffset - stored)
        {
            return null;
        }

        return new BundleEntry(path, offset, (int)length, chunks, crcs);
    }
}
