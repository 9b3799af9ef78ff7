/*
 * Checks the bundle container by writing assets to memory, loading the bytes back and comparing
 * them, both whole and deliberately damaged. Write and Load wrap the container's own calls, and
 * most tests share the s_assets set, whose sizes are chosen around the chunk size. Damage is tried
 * twice: once with the correct CRC of the whole file, once with 0, which leaves detection to the
 * container's own structure and chunk CRCs. BlockReadsOnly stands between the loader and the bytes
 * to show which kinds of reads it makes and how large they are.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Packages.Bundles;
using Engine.Packages.Manifests;

namespace Engine.Packages.Tests.Bundles;

public sealed class BundleTests
{
    private const int Chunk = BundleFormat.ChunkSize;

    // Text packs well, random bytes do not; the mixed asset crosses a chunk boundary from one kind into the other, and
    // one asset ends exactly on a chunk boundary.
    private static readonly (string Path, byte[] Bytes)[] s_assets =
    [
        ("Assets/empty.txt", []),
        ("Assets/small.txt", "hello"u8.ToArray()),
        ("Assets/text.bytes", Text((3 * Chunk) + 1234)),
        ("Assets/random.bytes", Random(Chunk + 77, seed: 1)),
        ("Assets/mixed.bytes", [.. Random(Chunk - 1000, seed: 2), .. Text(Chunk + 5000)]),
        ("Assets/whole-chunks.bytes", Text(2 * Chunk)),
        ("Assets/Ünïcode/名前.txt", "x"u8.ToArray()),
    ];

    /// <summary>
    /// Whole numbered lines are appended until the length is reached and the last one is cut, so
    /// the result has exactly the requested length and repeats enough to pack well.
    /// </summary>
    private static byte[] Text(int length)
    {
        var text = new StringBuilder();
        for (var i = 0; text.Length < length; i++)
        {
            text.Append("System.Collections.Generic.List`1 line ").Append(i % 977).Append('\n');
        }

        return Encoding.ASCII.GetBytes(text.ToString(0, length));
    }

    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        // A fixed seed gives the same bytes on each call, which the comparison of two writes
        // relies on.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Write(IEnumerable<(string Path, byte[] Bytes)> assets)
    {
        var output = new MemoryStream();
        // Each asset is given as a function that opens a new stream, so the writer decides when to
        // read it.
        Bundle.Write(output, assets.Select(a => new KeyValuePair<string, Func<Stream>>(a.Path, () => new MemoryStream(a.Bytes))));
        return output.ToArray();
    }

    private static Bundle? Load(byte[] stored, uint? crc = null) =>
        Bundle.LoadFromStream(new BlockReadsOnly(stored), crc ?? PackageFiles.CrcOf(stored), 1024);

    [Fact]
    public void Every_asset_comes_back_as_written_with_what_packs_stored_smaller_and_what_does_not_stored_as_it_is()
    {
        var stored = Write(s_assets);

        using var bundle = Load(stored);

        Assert.NotNull(bundle);
        // Both sides are sorted because the order in which the bundle lists its paths is not part
        // of this check.
        Assert.Equal(s_assets.Select(a => a.Path).Order(StringComparer.Ordinal), bundle.AssetPaths.Order(StringComparer.Ordinal));
        // Reading in reverse shows that an asset loads without those written before it having been
        // read first.
        foreach (var (path, bytes) in s_assets.Reverse())
        {
            Assert.True(bundle.Contains(path));
            Assert.Equal(bytes, bundle.LoadBytes(path));
        }

        // The text alone would make a bundle far smaller than its size; the random bytes only add their own length.
        Assert.True(Write([s_assets[2]]).Length < s_assets[2].Bytes.Length / 3);
        // Random bytes gain nothing from packing, so the whole overhead of header, table and
        // footer for this one asset must fit in 200 bytes.
        Assert.InRange(Write([s_assets[3]]).Length - s_assets[3].Bytes.Length, 0, 200);
        // Writing the same assets again must give identical bytes; a time stamp or random value in
        // the format would break this.
        Assert.Equal(stored, Write(s_assets));
        Assert.Throws<KeyNotFoundException>(() => bundle.LoadBytes("Assets/none"));
    }

    [Fact]
    public void Loading_reads_only_through_the_block_read_and_checks_in_whole_multiples_of_the_read_buffer()
    {
        var stored = Write(s_assets);
        var stream = new BlockReadsOnly(stored);

        using var bundle = Bundle.LoadFromStream(stream, PackageFiles.CrcOf(stored), 1000)!;
        // The counts are copied now because the LoadBytes call below adds its own reads to the
        // same list.
        var checkReads = stream.Counts.ToList();
        _ = bundle.LoadBytes("Assets/mixed.bytes");

        Assert.True(checkReads.Count < 8, $"{checkReads.Count} reads to check {stored.Length} bytes");
        // The last two reads are left out: they come after the CRC pass and fetch the container's
        // own structures, not full buffers.
        Assert.All(checkReads.SkipLast(2), c => Assert.Equal(0, c % 1000));
        // The read before the last is the 16-byte footer, which begins with the table offset.
        Assert.Equal([16], checkReads[^2..^1]);
        Assert.True(stream.Counts.Count > checkReads.Count);
    }

    public static TheoryData<string> Damages => ["raw chunk", "packed chunk", "table", "footer magic", "header magic", "cut short", "table offset"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_bundle_is_refused_by_its_crc_and_without_one_by_the_container(string damage)
    {
        var stored = Write(s_assets);
        // The footer fills the last 16 bytes of the file, and its first eight hold the table's
        // position, little-endian.
        var tableOffset = (int)BinaryPrimitives.ReadInt64LittleEndian(stored.AsSpan(stored.Length - 16));
        // Damage goes into a copy, since the intact bytes are still needed for the offsets and for
        // the correct CRC.
        var damaged = (byte[])stored.Clone();
        switch (damage)
        {
            case "raw chunk": damaged[BundleFormatOffsetOf(stored, "Assets/random.bytes") + 10] ^= 1; break;
            // The offset lies inside the first of the text's packed chunks, past their first
            // bytes; the table entry is untouched.
            case "packed chunk": damaged[BundleFormatOffsetOf(stored, "Assets/text.bytes") + 40] ^= 0x55; break;
            case "table": damaged[tableOffset + 1] ^= 0x7F; break;
            case "footer magic": damaged[^1] ^= 1; break;
            case "header magic": damaged[0] ^= 1; break;
            case "cut short": damaged = stored[..(stored.Length - 1)]; break;
            // An offset equal to the file length points just past the end, where no table can be.
            case "table offset": BinaryPrimitives.WriteInt64LittleEndian(damaged.AsSpan(stored.Length - 16), stored.Length); break;
        }

        // The CRC belongs to the intact bytes, so each kind of damage must be refused before the
        // container is used.
        Assert.Null(Load(damaged, PackageFiles.CrcOf(stored)));
        // A CRC of 0 turns off the check of the whole file, so the container has to notice the
        // damage itself.
        using var unchecked_ = Load(damaged, crc: 0);
        if (damage is "raw chunk" or "packed chunk")
        {
            // The table still reads; the chunk's own CRC catches the bytes (the text's four chunks unpack side by side).
            var path = damage == "raw chunk" ? "Assets/random.bytes" : "Assets/text.bytes";
            var error = Assert.Throws<InvalidDataException>(() => unchecked_!.LoadBytes(path));
            Assert.Contains(path, error.Message, StringComparison.Ordinal);
            // Damage in one asset's chunk must not keep the others from loading.
            Assert.Equal(s_assets[1].Bytes, unchecked_!.LoadBytes("Assets/small.txt"));
        }
        else
        {
            Assert.Null(unchecked_);
        }
    }

    [Fact]
    public void Streams_too_short_or_not_bundles_are_refused_and_a_path_given_twice_is_an_error()
    {
        Assert.Null(Load([], crc: 0));
        Assert.Null(Load("PK\u0003\u0004 not this container at all"u8.ToArray(), crc: 0));
        // The repeated path is refused while writing, so no bundle with two entries for one path
        // is produced.
        Assert.Throws<ArgumentException>(() => Write([("a", [1]), ("a", [2])]));
    }

    // The position of the first chunk of an asset, from the table (the test's own reading of the layout).
    private static int BundleFormatOffsetOf(byte[] stored, string path)
    {
        // An entry is a two-byte name length, the UTF-8 name, 16 fixed bytes and then eight bytes
        // per chunk. The fixed part starts with the offset of the first chunk and ends with the
        // chunk count. The path must be one that was written, because the loop ends only on a
        // match.
        var at = (int)BinaryPrimitives.ReadInt64LittleEndian(stored.AsSpan(stored.Length - 16));
        while (true)
        {
            var length = BinaryPrimitives.ReadUInt16LittleEndian(stored.AsSpan(at));
            var name = Encoding.UTF8.GetString(stored, at + 2, length);
            at += 2 + length;
            var offset = (int)BinaryPrimitives.ReadInt64LittleEndian(stored.AsSpan(at));
            var chunks = BinaryPrimitives.ReadInt32LittleEndian(stored.AsSpan(at + 12));
            if (name == path)
            {
                return offset;
            }

            // Skips to the next entry: an asset of four chunks takes 16 + 32 = 48 bytes after its
            // name.
            at += 16 + (8 * chunks);
        }
    }

    // A stream that serves only block reads (as a transforming file stream does) and records their sizes.
    private sealed class BlockReadsOnly(byte[] bytes) : MemoryStream(bytes, writable: false)
    {
        /// <summary>
        /// Holds the sizes asked for, not the sizes returned, so a short read at the end still
        /// shows the buffer length.
        /// </summary>
        public List<int> Counts { get; } = [];

        public override int Read(byte[] buffer, int offset, int count)
        {
            Counts.Add(count);
            return base.Read(buffer, offset, count);
        }

        /// <summary>
        /// The other ways of reading throw, so a loader that used one would fail the test instead
        /// of going unrecorded.
        /// </summary>
        public override int Read(Span<byte> buffer) => throw new InvalidOperationException("only block reads");

        public override int ReadByte() => throw new InvalidOperationException("only block reads");

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => throw new InvalidOperationException("only block reads");

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => throw new InvalidOperationException("only block reads");
    }
}
