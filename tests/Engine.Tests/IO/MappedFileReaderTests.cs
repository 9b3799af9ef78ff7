using Engine.IO;
using Microsoft.Win32.SafeHandles;

namespace Engine.Tests.IO;

public sealed class MappedFileReaderTests : IDisposable
{
    private const byte Key = 0xA7;
    private static readonly int s_page = Environment.SystemPageSize;
    private readonly string _folder = Directory.CreateTempSubdirectory("mappedfile-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string FileOf(int length)
    {
        var path = Path.Combine(_folder, Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, Bytes(length));
        return path;
    }

    private static byte[] Bytes(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)((i * 31) ^ (i >> 8)))];

    private static SafeFileHandle OpenRead(string path) => File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);

    // The bytes of the file mapped in this process, from the kernel's own list; a window whose pages a pool thread is
    // entering is unmapped when that call returns, so the condition is awaited with a time-out.
    private static bool MappedBytesBecome(string path, Func<long, bool> condition) =>
        SpinWait.SpinUntil(() => condition(MappedBytesOf(path)), TimeSpan.FromSeconds(10));

    private static long MappedBytesOf(string path) => File.ReadLines("/proc/self/maps")
        .Where(line => line.EndsWith(path, StringComparison.Ordinal))
        .Select(line => line[..line.IndexOf(' ', StringComparison.Ordinal)].Split('-'))
        .Sum(range => Convert.ToInt64(range[1], 16) - Convert.ToInt64(range[0], 16));

    public static TheoryData<int, int, long, int> Reads => new()
    {
        // file length in pages plus bytes, window in pages, position, count
        { (5 * s_page) + 17, 2, 0, (5 * s_page) + 17 },       // the whole file across three windows, the last one short
        { (5 * s_page) + 17, 2, (2 * s_page) - 3, 7 },         // across a window edge
        { (5 * s_page) + 17, 2, (4 * s_page) + 1, 100_000 },   // from inside the last window to the end
        { (5 * s_page) + 17, 2, (5 * s_page) + 16, 1 },        // the last byte
        { 1000, 4, 333, 999 },                                   // a file shorter than one window
        { 3 * s_page, 1, s_page, s_page },                       // exactly one window, ending on the file's end
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_read_copies_the_transformed_bytes_up_to_the_end(int length, int windowPages, long position, int count)
    {
        if (!MappedFileReader.IsSupported)
        {
            return;
        }

        var bytes = Bytes(length);
        var path = FileOf(length);
        using var handle = OpenRead(path);
        using var reader = MappedFileReader.TryOpen(handle, length, windowPages * s_page)!;
        var destination = Enumerable.Repeat((byte)0xEE, count + 2).ToArray();

        var n = reader.ReadExclusiveOr(position, destination.AsSpan(1, count), Key);

        var expected = bytes.Skip((int)position).Take(count).Select(b => (byte)(b ^ Key)).ToArray();
        Assert.Equal(expected.Length, n);
        Assert.Equal(expected, destination.AsSpan(1, n).ToArray());
        Assert.Equal(0xEE, destination[0]);
        Assert.All(destination[(1 + n)..], b => Assert.Equal(0xEE, b));
    }

    [Fact]
    public void At_most_two_windows_stay_mapped_and_passing_a_window_or_disposal_unmaps_it()
    {
        if (!MappedFileReader.IsSupported)
        {
            return;
        }

        var window = 2 * s_page;
        var path = FileOf(8 * s_page);
        using var handle = OpenRead(path);
        var reader = MappedFileReader.TryOpen(handle, 8 * s_page, window)!;
        var buffer = new byte[s_page];

        // In order from the start: the window read and the next one, mapped ahead.
        for (var page = 0; page < 8; page++)
        {
            reader.ReadExclusiveOr(page * s_page, buffer, Key);
            Assert.True(MappedBytesBecome(path, bytes => page == 0 ? bytes == 2 * window : bytes <= 2 * window), $"not one or two windows mapped after page {page}");
        }

        Assert.True(MappedBytesBecome(path, bytes => bytes == 0), "the file is still mapped after a read to its end");

        // A read elsewhere maps its own window only; disposal unmaps whatever is left.
        reader.ReadExclusiveOr((4 * s_page) + 10, buffer, Key);
        Assert.True(MappedBytesBecome(path, bytes => bytes == window), "not exactly the window read is mapped");
        reader.ReadExclusiveOr(0, buffer, Key);
        reader.Dispose();

        Assert.True(MappedBytesBecome(path, bytes => bytes == 0), "the file is still mapped after disposal");
        Assert.Equal(0, reader.ReadExclusiveOr(0, buffer, Key));
    }

    [Fact]
    public void A_file_that_cannot_be_mapped_copies_nothing_and_the_caller_reads_it_otherwise()
    {
        if (!MappedFileReader.IsSupported)
        {
            return;
        }

        // A read-only mapping of a descriptor opened only for writing is refused.
        var path = FileOf(3 * s_page);
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
        using var reader = MappedFileReader.TryOpen(handle, 3 * s_page)!;

        Assert.Equal(0, reader.ReadExclusiveOr(0, new byte[100], Key));
        Assert.Equal(0, reader.ReadExclusiveOr(0, new byte[100], Key));
        Assert.Equal(0, MappedBytesOf(path));
    }

    [Fact]
    public void Nothing_is_mapped_for_an_empty_file_and_a_window_is_whole_pages()
    {
        var path = FileOf(10);
        using var handle = OpenRead(path);

        Assert.Null(MappedFileReader.TryOpen(handle, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => MappedFileReader.TryOpen(handle, 10, s_page + 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => MappedFileReader.TryOpen(handle, -1));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(129)]
    [InlineData(4099)]
    public void The_exclusive_or_gives_the_same_bytes_in_place_and_into_another_buffer(int length)
    {
        var source = Bytes(length);
        var expected = source.Select(b => (byte)(b ^ Key)).ToArray();
        var copy = new byte[length + 1];
        var inPlace = (byte[])source.Clone();

        ExclusiveOr.Apply(source, copy, Key);
        ExclusiveOr.Apply(inPlace, inPlace, Key);

        Assert.Equal(expected, copy[..length]);
        Assert.Equal(0, copy[length]);
        Assert.Equal(expected, inPlace);
        Assert.Throws<ArgumentException>(() => ExclusiveOr.Apply(new byte[2], new byte[1], Key));
    }
}
