using System.IO.Compression;
using System.IO.Hashing;

namespace Engine.Packages.Bundles;

/// <summary>
/// A loaded bundle: a ZIP container of assets keyed by their package paths, read from a stream that stays open while
/// the bundle is loaded.
/// </summary>
/// <remarks>Thread-safe: reads of different assets may come from any thread; they are serialised on the container.</remarks>
public sealed class Bundle : IDisposable
{
    private readonly ZipArchive _archive;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly Lock _gate = new();
    private bool _disposed;

    private Bundle(ZipArchive archive)
    {
        _archive = archive;
        _entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var entry in archive.Entries)
        {
            _entries[entry.FullName] = entry;
        }
    }

    /// <summary>The paths of the assets in the bundle.</summary>
    public IReadOnlyCollection<string> AssetPaths => _entries.Keys;

    /// <summary>Whether the bundle holds the asset at <paramref name="assetPath"/>.</summary>
    public bool Contains(string assetPath) => _entries.ContainsKey(assetPath);

    /// <summary>The bytes of the asset at <paramref name="assetPath"/>.</summary>
    /// <exception cref="KeyNotFoundException">The bundle holds no such asset.</exception>
    /// <exception cref="InvalidDataException">The asset's data is damaged.</exception>
    public byte[] LoadBytes(string assetPath)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_entries.TryGetValue(assetPath, out var entry))
            {
                throw new KeyNotFoundException($"The bundle holds no asset '{assetPath}'.");
            }

            using var input = entry.Open();
            var bytes = new byte[entry.Length];
            input.ReadExactly(bytes);
            return bytes;
        }
    }

    /// <summary>
    /// Loads a bundle from <paramref name="stream"/>, reading it only through blocks of
    /// <paramref name="managedReadBufferSize"/> bytes with <see cref="Stream.Read(byte[], int, int)"/>. When
    /// <paramref name="crc"/> is not 0 the CRC-32 of every byte read must equal it. Null when the bytes do not match the
    /// CRC or are not a bundle. The stream must stay open until the bundle is disposed.
    /// </summary>
    public static Bundle? LoadFromStream(Stream stream, uint crc, uint managedReadBufferSize)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfZero(managedReadBufferSize);
        var blocks = new BlockReadStream(stream, (int)managedReadBufferSize);
        if (crc != 0 && ComputeCrc(blocks) != crc)
        {
            return null;
        }

        try
        {
            blocks.Position = 0;
            return new Bundle(new ZipArchive(blocks, ZipArchiveMode.Read, leaveOpen: true));
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>As <see cref="LoadFromStream"/>, on the thread pool.</summary>
    public static BundleLoadRequest LoadFromStreamAsync(Stream stream, uint crc, uint managedReadBufferSize)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfZero(managedReadBufferSize);
        return new BundleLoadRequest(System.Threading.Tasks.Task.Run(() => LoadFromStream(stream, crc, managedReadBufferSize)));
    }

    /// <summary>Writes a bundle of the given assets (path and content) to <paramref name="output"/>, untransformed.</summary>
    public static void Write(Stream output, IEnumerable<KeyValuePair<string, Func<Stream>>> assets)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(assets);
        using var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        foreach (var (path, open) in assets)
        {
            // Entries keep no timestamps of their own so that the same assets always make the same bytes.
            var entry = archive.CreateEntry(path, CompressionLevel.Optimal);
            entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
            using var target = entry.Open();
            using var source = open();
            source.CopyTo(target);
        }
    }

    private static uint ComputeCrc(Stream stream)
    {
        var crc = new Crc32();
        var buffer = new byte[81920];
        stream.Position = 0;
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            crc.Append(buffer.AsSpan(0, n));
        }

        return crc.GetCurrentHashAsUInt32();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _archive.Dispose();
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
