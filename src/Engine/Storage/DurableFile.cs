using System.Runtime.InteropServices;
using System.Text;
using Engine.Platform;

namespace Engine.Storage;

/// <summary>File writes that are on the disk when they return: a crash or a power cut afterwards loses nothing.</summary>
public static class DurableFile
{
    private const int ReadOnly = 0;
    private const int NotSupported = 22;
    private const int ReadOnlyFileSystem = 30;

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="contents"/> (UTF-8, no byte-order mark) as
    /// <see cref="Replace"/> does, the folder flushed too.
    /// </summary>
    /// <exception cref="IOException">The file or its folder cannot be written or flushed.</exception>
    public static void WriteAllText(string path, string contents)
    {
        ArgumentNullException.ThrowIfNull(contents);
        Replace(path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(contents), flushFolder: true);
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>: written to a temporary file beside it and
    /// flushed, then renamed into place, so a reader sees the old content or the whole new one and a crash never leaves
    /// an empty or partial file. With <paramref name="flushFolder"/> the folder is flushed as well, so the new file
    /// also survives a crash right after the call.
    /// </summary>
    /// <exception cref="IOException">The file or its folder cannot be written or flushed.</exception>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, bool flushFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fullPath = Path.GetFullPath(path);
        var temporary = fullPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }

            File.Move(temporary, fullPath, overwrite: true);
            if (flushFolder)
            {
                FlushFolder(Path.GetDirectoryName(fullPath)!);
            }
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    /// <summary>
    /// Flushes a folder's entries to disk, so that files created, renamed or removed in it stay so after a crash; does
    /// nothing where the system offers no such flush (Windows, and file systems that refuse it).
    /// </summary>
    /// <exception cref="IOException">The folder cannot be opened or flushed.</exception>
    public static void FlushFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // The path goes to the system as NUL-terminated UTF-8 bytes.
        var descriptor = Libc.Open(Encoding.UTF8.GetBytes(Path.GetFullPath(folder) + "\0"), ReadOnly);
        if (descriptor < 0)
        {
            throw new IOException($"The folder '{folder}' could not be opened to flush it (error {Marshal.GetLastPInvokeError()}).");
        }

        try
        {
            if (Libc.Fsync(descriptor) != 0 && Marshal.GetLastPInvokeError() is var error && error is not (NotSupported or ReadOnlyFileSystem))
            {
                throw new IOException($"The folder '{folder}' could not be flushed to disk (error {error}).");
            }
        }
        finally
        {
            _ = Libc.Close(descriptor);
        }
    }
}
