using System.Buffers.Binary;

namespace Engine.Storage;

/// <summary>
/// Checks of a store file's size and header made before the database engine reads it: they catch a file cut short,
/// which the engine itself reads without complaint (the missing bytes read as zeros, so values change silently).
/// </summary>
internal static class StoreFileCheck
{
    private const int HeaderLength = 100;
    private const int LogHeaderLength = 32;
    private const int LogFrameHeaderLength = 24;
    private static readonly byte[] s_magic = "SQLite format 3\0"u8.ToArray();

    /// <summary>What is wrong with the file at <paramref name="path"/>, or null when nothing is seen (or it is missing or empty).</summary>
    public static string? FindDamage(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0)
        {
            return null;
        }

        if (info.Length < HeaderLength)
        {
            return $"it is {info.Length} bytes long, shorter than a database header";
        }

        var header = new byte[HeaderLength];
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            file.ReadExactly(header);
        }

        if (!header.AsSpan(0, s_magic.Length).SequenceEqual(s_magic))
        {
            return "it does not start with a database header";
        }

        var rawPageSize = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(16));
        var pageSize = rawPageSize == 1 ? 65536 : rawPageSize;
        if (pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0)
        {
            return $"its header gives the page size {rawPageSize}, which no database has";
        }

        // While a write-ahead log holds pages, the file alone is not the whole database: it may lag behind its own header
        // after a crash in a checkpoint, and the log's recovery completes it.
        if (LogHoldsFrames(path + "-wal", pageSize))
        {
            return null;
        }

        if (info.Length % pageSize != 0)
        {
            return $"it is {info.Length} bytes long, not a whole number of {pageSize}-byte pages: it was cut short";
        }

        var headerPages = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(28));
        var headerPagesValid = headerPages != 0 && header.AsSpan(24, 4).SequenceEqual(header.AsSpan(92, 4));
        var filePages = info.Length / pageSize;
        return headerPagesValid && headerPages > filePages
            ? $"its header counts {headerPages} pages but the file holds {filePages}: it was cut short"
            : null;
    }

    // A log without its header or without one whole frame is ignored by the engine, so it completes nothing.
    private static bool LogHoldsFrames(string path, int pageSize)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length < LogHeaderLength + LogFrameHeaderLength + pageSize)
        {
            return false;
        }

        var magic = new byte[4];
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            file.ReadExactly(magic);
        }

        return BinaryPrimitives.ReadUInt32BigEndian(magic) is 0x377f0682 or 0x377f0683;
    }
}
