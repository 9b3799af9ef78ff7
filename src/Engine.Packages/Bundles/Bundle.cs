using System.Buffers;
using System.IO.Hashing;
using K4os.Compression.LZ4;

namespace Engine.Packages.Bundles;

/// <summary>
/// A loaded bundle: a container of assets keyed by their package paths (see <see cref="BundleFormat"/>), read from a
/// stream that stays open while the bundle is loaded.
/// </summary>
/// <remarks>
/// The stream is read only through <see cref="Stream.Read(byte[], int, int)"/>, so a stream that transforms its block
/// reads is always read through that transform. Thread-safe: reads of different assets may come from any thread;
/// they take turns on the stream.
/// </remarks>
public sealed class Bundle : IDisposable
{
    // The check reads whole multiples of the engine's read buffer at a time: per-call costs, not bytes, dominate small
    // reads, and every byte still passes through the stream's block read.
    private const int CheckBlockBytes = 1024 * 1024;

    // An asset of this many chunks or more is unpacked on several threads, at most this many. Most of a chunk's
    // unpacking is the first write to the asset's fresh memory (about 5 us a page on a virtual machine, 1.3 ms a
    // chunk against 0.4 ms of decoding), which the threads take side by side.
    private const int ParallelChunks = 2;
    private const int MaxUnpackThreads = 8;
    private readonly Stream _stream;
    private readonly Dictionary<string, BundleEntry> _entries;
    private readonly Lock _gate = new();
    private bool _disposed;

    private Bundle(Stream stream, Dictionary<string, BundleEntry> entries)
    {
        _stream = stream;
        _entries = entries;
    }

    /// <summary>The paths of the assets in the bundle.</summary>
    public IReadOnlyCollection<string> AssetPaths => _entries.Keys;

    /// <summary>Whether the bundle holds the asset at <paramref name="assetPath"/>.</summary>
    public bool Contains(string assetPath) => _entries.ContainsKey(assetPath);

    /// <summary>
    /// The bytes of the asset at <paramref name="assetPath"/>, each chunk checked against the CRC-32 the bundle keeps
    /// for it. A large asset is unpacked on several threads at once; the stream is read by one at a time.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The bundle holds no such asset.</exception>
    /// <exception cref="InvalidDataException">The asset's data is damaged or cut short.</exception>
    public byte[] LoadBytes(string assetPath)
    {
        BundleEntry? entry;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_entries.TryGetValue(assetPath, out entry))
            {
                throw new KeyNotFoundException($"The bundle holds no asset '{assetPath}'.");
            }
        }

        var bytes = new byte[entry.Length];
        var offsets = new long[entry.Chunks.Length];
        for (var c = 1; c < offsets.Length; c++)
        {
            offsets[c] = offsets[c - 1] + BundleFormat.StoredLengthOf(entry.Chunks[c - 1]);
        }

        if (entry.Chunks.Length < ParallelChunks)
        {
            var packed = ArrayPool<byte>.Shared.Rent(BundleFormat.MaxStoredChunk);
            try
            {
                for (var c = 0; c < entry.Chunks.Length; c++)
                {
                    UnpackChunk(entry, c, entry.Offset + offsets[c], bytes, packed);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(packed);
            }

            return bytes;
        }

        // Unpacking and checking a chunk costs more than reading it, and each chunk stands alone: the threads take
        // turns on the stream and do the rest side by side.
        try
        {
            Parallel.For(
                0,
                entry.Chunks.Length,
                new ParallelOptions { MaxDegreeOfParallelism = Math.Min(MaxUnpackThreads, Environment.ProcessorCount) },
                () => ArrayPool<byte>.Shared.Rent(BundleFormat.MaxStoredChunk),
                (c, _, packed) =>
                {
                    UnpackChunk(entry, c, entry.Offset + offsets[c], bytes, packed);
                    return packed;
                },
                packed => ArrayPool<byte>.Shared.Return(packed));
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
            throw;
        }

        return bytes;
    }

    /// <summary>
    /// Loads a bundle from the start of the seekable <paramref name="stream"/>. When <paramref name="crc"/> is not 0
    /// the CRC-32 of every byte of the stream must equal it; that check reads blocks of a whole multiple of
    /// <paramref name="managedReadBufferSize"/> bytes. Null when the bytes do not match the CRC or are not a bundle.
    /// The stream must stay open until the bundle is disposed.
    /// </summary>
    /// <exception cref="ArgumentException">The stream cannot seek.</exception>
    public static Bundle? LoadFromStream(Stream stream, uint crc, uint managedReadBufferSize)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfZero(managedReadBufferSize);
        if (!stream.CanSeek)
        {
            throw new ArgumentException("A bundle is read from a seekable stream.", nameof(stream));
        }

        var length = stream.Length;
        if (length < BundleFormat.HeaderLength + BundleFormat.FooterLength)
        {
            return null;
        }

        var header = new byte[BundleFormat.HeaderLength];
        if (crc != 0 ? ComputeCrc(stream, BlockSize(managedReadBufferSize), header) != crc : ReadAt(stream, 0, header, 0, header.Length) != header.Length)
        {
            return null;
        }

        var footer = new byte[BundleFormat.FooterLength];
        if (!header.AsSpan().SequenceEqual(BundleFormat.Magic) || ReadAt(stream, length - footer.Length, footer, 0, footer.Length) != footer.Length)
        {
            return null;
        }

        var entries = BundleFormat.ReadTable(
            footer,
            (position, count) =>
            {
                var table = new byte[count];
                return ReadAt(stream, position, table, 0, count) == count ? table : null;
            },
            length);
        return entries is null ? null : new Bundle(stream, entries);
    }

    /// <summary>As <see cref="LoadFromStream"/>, on the thread pool.</summary>
    public static BundleLoadRequest LoadFromStreamAsync(Stream stream, uint crc, uint managedReadBufferSize)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfZero(managedReadBufferSize);
        return new BundleLoadRequest(System.Threading.Tasks.Task.Run(() => LoadFromStream(stream, crc, managedReadBufferSize)));
    }

    /// <summary>
    /// Writes a bundle of the given assets (path and content) to <paramref name="output"/>, untransformed: the same
    /// assets always make the same bytes.
    /// </summary>
    /// <exception cref="ArgumentException">A path is given twice, or a path or an asset is too large for a bundle.</exception>
    public static void Write(Stream output, IEnumerable<KeyValuePair<string, Func<Stream>>> assets)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(assets);
        BundleWriter.Write(output, assets);
    }

    private void UnpackChunk(BundleEntry entry, int index, long position, byte[] bytes, byte[] packed)
    {
        var word = entry.Chunks[index];
        var stored = BundleFormat.StoredLengthOf(word);
        var plain = entry.PlainLengthOf(index);
        var start = index * BundleFormat.ChunkSize;
        var target = bytes.AsSpan(start, plain);
        bool whole;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            whole = BundleFormat.IsCompressed(word)
                ? ReadAt(_stream, position, packed, 0, stored) == stored
                : ReadAt(_stream, position, bytes, start, plain) == plain;
        }

        if (!whole || (BundleFormat.IsCompressed(word) && LZ4Codec.Decode(packed.AsSpan(0, stored), target) != plain) || Crc32.HashToUInt32(target) != entry.ChunkCrcs[index])
        {
            throw new InvalidDataException($"The asset '{entry.Path}' in the bundle is damaged: its chunk {index} does not unpack to the {plain} bytes of CRC-32 {entry.ChunkCrcs[index]:x8} the bundle lists.");
        }
    }

    private static int BlockSize(uint managedReadBufferSize) =>
        managedReadBufferSize >= CheckBlockBytes ? (int)managedReadBufferSize : CheckBlockBytes / (int)managedReadBufferSize * (int)managedReadBufferSize;

    // The CRC-32 of the whole stream; the first bytes go to header on the way.
    private static uint ComputeCrc(Stream stream, int blockSize, byte[] header)
    {
        var crc = new Crc32();
        var buffer = ArrayPool<byte>.Shared.Rent(blockSize);
        try
        {
            stream.Position = 0;
            long total = 0;
            int n;
            while ((n = stream.Read(buffer, 0, blockSize)) > 0)
            {
                if (total < header.Length)
                {
                    buffer.AsSpan(0, (int)Math.Min(n, header.Length - total)).CopyTo(header.AsSpan((int)total));
                }

                crc.Append(buffer.AsSpan(0, n));
                total += n;
            }

            return crc.GetCurrentHashAsUInt32();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // Reads count bytes at position (fewer only at the end of the stream) with block reads.
    private static int ReadAt(Stream stream, long position, byte[] buffer, int offset, int count)
    {
        if (stream.Position != position)
        {
            stream.Position = position;
        }

        var total = 0;
        while (total < count)
        {
            var n = stream.Read(buffer, offset + total, count - total);
            if (n == 0)
            {
                break;
            }

            total += n;
        }

        return total;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
        }
    }
}

/// <summary>An asynchronous bundle load.</summary>
public sealed class BundleLoadRequest : Engine.Routines.IPendingOperation
{
    internal BundleLoadRequest(Task<Bundle?> task) => Task = task;

    /// <summary>Completes with the bundle, or null when it could not be loaded.</summary>
    public Task<Bundle?> Task { get; }

    /// <summary>Whether the load has ended.</summary>
    public bool IsDone => Task.IsCompleted;

    /// <summary>The loaded bundle once done; null before, or when it could not be loaded.</summary>
#pragma warning disable RS0030 // Read only once completed: Result does not block.
    public Bundle? Bundle => Task.IsCompletedSuccessfully ? Task.Result : null;
#pragma warning restore RS0030
}
