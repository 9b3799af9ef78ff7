using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Engine.Platform;

namespace Engine.IO;

/// <summary>
/// Reads an open file through a read-only mapping of one window of it at a time, so that a pass over the bytes on
/// their way into the caller's buffer replaces the system's copy instead of following it.
/// </summary>
/// <remarks>
/// The file must not shrink below the length given while the reader is open: a mapped page past the end of a file
/// faults the process. Each page of a window costs a page fault at its first read; while reads go through the file in
/// order (from its start, or on from a window they passed), the next window is mapped ahead and its pages are entered
/// on a thread-pool thread meanwhile, so the reading thread mostly only copies. A window is unmapped as soon as a read
/// passes its end, so at most two windows of the file are mapped (and counted as the process's memory) at a time.
/// Reads are meant for one thread at a time, like a stream's; a window is kept alive while a read or the thread that
/// enters its pages uses it, so a racing read or disposal never touches an unmapped page.
/// </remarks>
public sealed class MappedFileReader : IDisposable
{
    /// <summary>The default window in bytes: a multiple of the 2 MB large page, so a file cached in large pages is mapped in them.</summary>
    public const int DefaultWindowBytes = 4 << 20;

    private readonly SafeFileHandle _file;
    private readonly long _windowBytes;
    private Window? _window;
    private Window? _ahead;
    private long _passedEnd = -1;
    private volatile bool _unusable;

    private MappedFileReader(SafeFileHandle file, long length, long windowBytes)
    {
        _file = file;
        Length = length;
        _windowBytes = windowBytes;
    }

    /// <summary>Whether files can be mapped in this process (64-bit Linux); elsewhere <see cref="TryOpen"/> answers null.</summary>
    public static bool IsSupported => OperatingSystem.IsLinux() && Environment.Is64BitProcess;

    /// <summary>The number of bytes at the start of the file that the reader maps.</summary>
    public long Length { get; }

    /// <summary>
    /// A reader of the first <paramref name="length"/> bytes of <paramref name="file"/> (open for reading, which the
    /// caller keeps open longer than the reader), or null where files cannot be mapped or the length is 0.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">
    /// <paramref name="length"/> is negative, or <paramref name="windowBytes"/> is not a positive multiple of the page size.
    /// </exception>
    public static MappedFileReader? TryOpen(SafeFileHandle file, long length, int windowBytes = DefaultWindowBytes)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(windowBytes);
        if (windowBytes % Environment.SystemPageSize != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(windowBytes), windowBytes, $"A window must be a whole number of {Environment.SystemPageSize}-byte pages.");
        }

        return IsSupported && length > 0 && !file.IsInvalid && !file.IsClosed ? new MappedFileReader(file, length, windowBytes) : null;
    }

    /// <summary>
    /// Copies the bytes from <paramref name="position"/> on into <paramref name="destination"/>, each exclusive-or
    /// <paramref name="key"/>, and answers how many: all that fit, fewer at <see cref="Length"/>, and fewer (down to
    /// none) once a window could not be mapped, after which the reader copies nothing more.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="position"/> is negative.</exception>
    public int ReadExclusiveOr(long position, Span<byte> destination, byte key)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        var total = 0;
        while (total < destination.Length && position < Length && !_unusable)
        {
            var window = WindowAt(position);
            if (window is null)
            {
                break;
            }

            var added = false;
            try
            {
                window.DangerousAddRef(ref added);
            }
            catch (ObjectDisposedException)
            {
                // Unmapped by a racing read or by disposal since it was taken: look again.
                continue;
            }

            int count;
            try
            {
                count = (int)Math.Min(destination.Length - total, window.End - position);
                ExclusiveOr.Apply(window.Bytes(position - window.Offset, count), destination.Slice(total, count), key);
            }
            finally
            {
                window.DangerousRelease();
            }

            total += count;
            position += count;
            if (position == window.End)
            {
                // Passed: its pages need not stay mapped (and counted) until the next window.
                _passedEnd = window.End;
                Release(window);
            }
        }

        return total;
    }

    /// <summary>Unmaps the windows; later reads copy nothing.</summary>
    public void Dispose()
    {
        _unusable = true;
        Interlocked.Exchange(ref _window, null)?.Dispose();
        Interlocked.Exchange(ref _ahead, null)?.Dispose();
    }

    private void Release(Window window)
    {
        if (Interlocked.CompareExchange(ref _window, null, window) == window)
        {
            window.Dispose();
        }
    }

    private Window? WindowAt(long position)
    {
        var window = Volatile.Read(ref _window);
        if (window is not null && position >= window.Offset && position < window.End)
        {
            return window;
        }

        var offset = position - (position % _windowBytes);
        var fresh = TakeAhead(offset) ?? Window.Map(_file, offset, Math.Min(_windowBytes, Length - offset));
        if (fresh is null)
        {
            _unusable = true;
            return null;
        }

        Interlocked.Exchange(ref _window, fresh)?.Dispose();
        if ((offset == 0 || offset == _passedEnd) && fresh.End < Length)
        {
            MapAhead(fresh.End);
        }

        return fresh;
    }

    // The window mapped ahead when it starts at offset; any other is dropped.
    private Window? TakeAhead(long offset)
    {
        var ahead = Interlocked.Exchange(ref _ahead, null);
        if (ahead is not null && ahead.Offset != offset)
        {
            ahead.Dispose();
            return null;
        }

        return ahead;
    }

    private void MapAhead(long offset)
    {
        var ahead = Window.Map(_file, offset, Math.Min(_windowBytes, Length - offset));
        if (ahead is not null)
        {
            Interlocked.Exchange(ref _ahead, ahead)?.Dispose();
            ThreadPool.UnsafeQueueUserWorkItem(static window => window.EnterPages(), ahead, preferLocal: false);
        }
    }

    private sealed class Window : SafeHandle
    {
        private const int ProtectRead = 0x1;
        private const int MapShared = 0x1;
        private const int AdvisePopulateRead = 22;

        private Window()
            : base(IntPtr.Zero, ownsHandle: true)
        {
        }

        public long Offset { get; private set; }

        public long End { get; private set; }

        public override bool IsInvalid => handle == IntPtr.Zero;

        public static Window? Map(SafeFileHandle file, long offset, long length)
        {
            var window = new Window { Offset = offset, End = offset + length };
            var added = false;
            try
            {
                // The descriptor is held for the call so that it cannot be closed and its number given to another file.
                file.DangerousAddRef(ref added);
                var address = Libc.Mmap(IntPtr.Zero, (nuint)length, ProtectRead, MapShared, (int)file.DangerousGetHandle(), offset);
                if (address == -1)
                {
                    window.SetHandleAsInvalid();
                    return null;
                }

                window.SetHandle(address);
                return window;
            }
            catch (ObjectDisposedException)
            {
                window.SetHandleAsInvalid();
                return null;
            }
            finally
            {
                if (added)
                {
                    file.DangerousRelease();
                }
            }
        }

        // Enters every page of the window into the process's page table in one call (the kernel's fault for each page, without
        // the trap); a kernel without the call refuses it, and the reader then takes the faults itself.
        public void EnterPages()
        {
            var added = false;
            try
            {
                DangerousAddRef(ref added);
                _ = Libc.Madvise(handle, (nuint)(End - Offset), AdvisePopulateRead);
            }
            catch (ObjectDisposedException)
            {
                // Passed and unmapped before this thread came to it: nothing left to do.
            }
            finally
            {
                if (added)
                {
                    DangerousRelease();
                }
            }
        }

        public unsafe ReadOnlySpan<byte> Bytes(long at, int count) => new((byte*)handle + at, count);

        protected override bool ReleaseHandle() => Libc.Munmap(handle, (nuint)(End - Offset)) == 0;
    }
}
