namespace Engine.Platform;

/// <summary>
/// Grows the process's table of file descriptors ahead of need. On Linux a multi-threaded process that opens a
/// descriptor past the table's size waits for the kernel to retire the old table (10 to 35 ms on a loaded machine),
/// and the runtime holds one descriptor per loaded assembly, so an app with a few hundred assemblies meets that wait
/// in whatever frame opens its next file.
/// </summary>
public static class DescriptorTable
{
    private const int DuplicateAtLeast = 0;

    /// <summary>
    /// Starts a background thread that grows the table to hold <paramref name="descriptors"/> entries and returns at
    /// once; does nothing where the system has no such table to grow (Windows) or the limit on descriptors is lower.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="descriptors"/> is not positive.</exception>
    public static void ReserveInBackground(int descriptors)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(descriptors);
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        new Thread(() => Reserve(descriptors)) { IsBackground = true, Name = "Descriptor table" }.Start();
    }

    /// <summary>Grows the table now, on the calling thread; false when it could not (see <see cref="ReserveInBackground"/>).</summary>
    public static bool Reserve(int descriptors)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(descriptors);
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            // A copy of a descriptor at the table's last slot makes the kernel grow the table to that size; the table
            // is never shrunk, so closing the copy keeps the room.
            using var handle = File.OpenHandle("/dev/null", FileMode.Open, FileAccess.Read);
            var copy = Libc.Fcntl((int)handle.DangerousGetHandle(), DuplicateAtLeast, descriptors - 1);
            if (copy < 0)
            {
                return false;
            }

            _ = Libc.Close(copy);
            return copy == descriptors - 1;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
