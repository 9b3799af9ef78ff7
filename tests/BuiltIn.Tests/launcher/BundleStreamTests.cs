/*
 * Checks that BundleStream, a file stream over a bundle stored XORed with a one-byte key, gives
 * back the plain bytes however it is read, and that FileStreamDecryption can load bundles through
 * it. Most tests make a plain pattern with Plain, write its transformed form with Stored, open
 * that file and compare what is read with the pattern. The rest cover growth of the file, writing,
 * disposal, checksums and a missing file. Everything written goes into a folder that lives for one
 * test case.
 */
using BuiltIn.Configuration;
using BuiltIn.Launch;
using Engine.Packages.Bundles;
using Engine.Packages.Manifests;
using Engine.Packages.Services;

namespace BuiltIn.Tests.Launcher;

public sealed class BundleStreamTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("bundlestream-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Stored(byte[] plain)
    {
        var path = Path.Combine(_folder, Guid.NewGuid().ToString("N"));
        // The transform works in place, so it runs on a copy and the caller's array stays usable
        // as the expected result.
        var stored = (byte[])plain.Clone();
        BundleTransform.Apply(stored, BundleStream.KEY);
        File.WriteAllBytes(path, stored);
        return path;
    }

    /// <summary>
    /// The cast wraps at 256, so index 37 gives 259 - 256 = 3. As 7 is odd, the pattern repeats
    /// only after 256 bytes, and a read that is off by a few bytes shows up.
    /// </summary>
    private static byte[] Plain(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 7))];

    private static BundleStream Open(string path) => new(path, FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>
    /// Stored passes BundleStream.KEY itself, so its files would still read back if the builder's
    /// key changed alone. This test is what ties the separately declared constants together.
    /// </summary>
    [Fact]
    public void The_key_is_the_build_setting_the_builder_and_the_settings_use()
    {
        Assert.Equal(BundleStream.KEY, BundleTransform.BuildKey);
        Assert.Equal(BundleStream.KEY, LauncherSettings.BundleKey);
    }

    [Fact]
    public void A_short_read_at_the_end_transforms_only_the_delivered_bytes()
    {
        var plain = Plain(100);
        using var stream = Open(Stored(plain));
        stream.Position = 90;
        // The 0xEE filler reveals stray writes. From position 90 of 100 only 10 bytes are left,
        // which land in buffer[4..14]; a transform over the 50 requested bytes would reach on to
        // index 54.
        var buffer = Enumerable.Repeat((byte)0xEE, 64).ToArray();

        var n = stream.Read(buffer, 4, 50);

        Assert.Equal(10, n);
        Assert.Equal(plain[90..], buffer[4..14]);
        Assert.All(buffer[..4], b => Assert.Equal(0xEE, b));
        Assert.All(buffer[14..], b => Assert.Equal(0xEE, b));
        Assert.Equal(0, stream.Read(buffer, 0, 64));
        Assert.All(buffer[..4], b => Assert.Equal(0xEE, b));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1023)]
    [InlineData(70_000)]
    public void Reads_after_a_seek_give_the_plain_bytes(int position)
    {
        var plain = Plain(80_000);
        using var stream = Open(Stored(plain));
        stream.Seek(position, SeekOrigin.Begin);
        var buffer = new byte[3000];

        var n = stream.Read(buffer, 0, buffer.Length);

        // Read may return fewer bytes than asked for, so the comparison covers the n bytes
        // delivered. Each start position leaves at least 3000 bytes in the file.
        Assert.Equal(plain.AsSpan(position, n).ToArray(), buffer[..n]);
    }

    [Fact]
    public void Reads_and_seeks_across_mapping_windows_give_what_the_plain_stream_gives_transformed()
    {
        // Longer than two of the stream's mapping windows, odd-sized; later grown past the length it was first read at.
        var plain = Plain((9 * 1024 * 1024) + 12_345);
        var path = Stored(plain);
        using var stream = Open(path);
        using var reference = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // The fixed seed makes the random steps the same in each run, so a failing step number can
        // be reproduced.
        var random = new Random(7);
        // A Seek of -1 means no seek: the read goes on from where the last one stopped. The fixed
        // steps read across and right up to the 4 MiB mark, take 8 MiB in one call, get 7 of 100
        // bytes near the end, then none at the end and none beyond it.
        var steps = new List<(long Seek, int Count)>
        {
            (0, 65536), (-1, 1024 * 1024), ((4 * 1024 * 1024) - 5, 11), (-1, 3), ((4 * 1024 * 1024) - 1, 1), (1, 8 * 1024 * 1024),
            (plain.Length - 7, 100), (-1, 100), (plain.Length + 10, 5),
        };
        steps.AddRange(Enumerable.Range(0, 40).Select(_ => ((long)random.Next(plain.Length), random.Next(1, 3 * 1024 * 1024))));

        // Taken before the last step is added, so it is that step's index: 9 fixed and 40 random
        // steps make it 49. By then the file is 3 bytes longer, and a read of 10 from 2 bytes
        // before the old end must give 5.
        var grownAt = steps.Count;
        steps.Add((plain.Length - 2, 10));
        for (var i = 0; i < steps.Count; i++)
        {
            if (i == grownAt)
            {
                using var append = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                append.Write([0x01, 0x02, 0x03]);
            }

            var (seek, count) = steps[i];
            if (seek >= 0)
            {
                Assert.Equal(reference.Seek(seek, SeekOrigin.Begin), stream.Seek(seek, SeekOrigin.Begin));
            }

            var expected = new byte[count];
            var expectedCount = reference.Read(expected, 0, count);
            var actual = new byte[count];
            var actualCount = stream.Read(actual, 0, count);

            Assert.Equal(expectedCount, actualCount);
            // The reference stream reads the stored bytes untransformed, so XOR with the key gives
            // the expected plain bytes. This also holds for the three appended bytes, which were
            // written raw.
            Assert.True(expected.AsSpan(0, expectedCount).ToArray().Select(b => (byte)(b ^ BundleStream.KEY)).SequenceEqual(actual.AsSpan(0, actualCount).ToArray()), $"step {i}: {count} bytes at {seek}");
            // The steps without a seek rely on this: both streams must stand at the same place
            // after each read, short and empty ones included.
            Assert.Equal(reference.Position, stream.Position);
        }
    }

    [Fact]
    public void A_stream_that_can_write_reads_what_was_written()
    {
        var path = Stored(Plain(5000));
        using var stream = new BundleStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        // Write stores bytes as given and only reading transforms them, so 0x10 comes back as 0x10
        // ^ KEY. The read starts one byte earlier, to take in an old byte together with the two
        // new ones, and no flush comes between.
        stream.Position = 4000;
        stream.Write([0x10, 0x20]);
        stream.Position = 3999;
        var buffer = new byte[3];

        Assert.Equal(3, stream.Read(buffer, 0, 3));
        Assert.Equal(new byte[] { (byte)(Plain(5000)[3999]), 0x10 ^ BundleStream.KEY, 0x20 ^ BundleStream.KEY }, buffer);
    }

    [Fact]
    public void Disposal_releases_the_file_and_a_later_read_fails_as_on_a_closed_file_stream()
    {
        // Large enough to be read through a mapping.
        var path = Stored(Plain(9 * 1024 * 1024));
        var stream = Open(path);
        // Reading first makes the stream set up its access to the file, so that disposal has
        // something to release.
        stream.ReadExactly(new byte[10_000]);

        stream.Dispose();

        Assert.Throws<ObjectDisposedException>(() => stream.Read(new byte[10], 0, 10));
        if (OperatingSystem.IsLinux())
        {
            // A window whose pages a pool thread is entering is unmapped when that call returns.
            Assert.True(
                SpinWait.SpinUntil(() => !File.ReadLines("/proc/self/maps").Any(line => line.EndsWith(path, StringComparison.Ordinal)), TimeSpan.FromSeconds(10)),
                "the file is still mapped after disposal");
        }
    }

    [Fact]
    public async Task Span_and_asynchronous_reads_go_through_the_block_read_and_give_the_plain_bytes_once()
    {
        // A derived file stream must neither skip the transform nor apply it twice on the reads built on the block read.
        var plain = Plain(5000);
        using var stream = Open(Stored(plain));
        var span = new byte[1000];
        var asyncBuffer = new byte[1000];

        var spanCount = stream.Read(span.AsSpan());
        var asyncCount = await stream.ReadAsync(asyncBuffer.AsMemory());
        var rest = new MemoryStream();
        await stream.CopyToAsync(rest);

        // Each read continues where the one before stopped, so the joined parts must equal the
        // whole file whatever the single counts are. XOR applied twice cancels out, so a doubled
        // transform would show the stored bytes, just as a skipped one would.
        byte[] read = [.. span[..spanCount], .. asyncBuffer[..asyncCount], .. rest.ToArray()];
        Assert.Equal(plain, read);
    }

    [Fact]
    public void The_decryption_service_loads_a_stored_bundle_with_its_content_crc()
    {
        var plainBundle = new MemoryStream();
        Bundle.Write(plainBundle, [new("Assets/a.txt", () => new MemoryStream("hello"u8.ToArray()))]);
        var bytes = plainBundle.ToArray();
        var path = Stored(bytes);
        var services = new FileStreamDecryption();

        var bundle = services.LoadBundle(new BundleFileInfo("a", path, PackageFiles.CrcOf(bytes)), out var stream);
        // The checksum is that of the plain bytes, not of the stored file. Flipping one bit makes
        // it wrong, which gives a null bundle and no exception, yet the stream is still handed out
        // and the caller must dispose it.
        var wrongCrc = services.LoadBundle(new BundleFileInfo("a", path, PackageFiles.CrcOf(bytes) ^ 1), out var otherStream);

        Assert.NotNull(bundle);
        Assert.IsType<BundleStream>(stream);
        Assert.Equal("hello"u8.ToArray(), bundle.LoadBytes("Assets/a.txt"));
        Assert.Null(wrongCrc);
        bundle.Dispose();
        stream!.Dispose();
        otherStream!.Dispose();
    }

    [Fact]
    public async Task The_asynchronous_load_gives_the_same_bundle()
    {
        var plainBundle = new MemoryStream();
        Bundle.Write(plainBundle, [new("x", () => new MemoryStream([1, 2, 3]))]);
        var bytes = plainBundle.ToArray();
        var services = new FileStreamDecryption();

        // The stream is handed out by the call itself, before the task is awaited, and is the
        // caller's to dispose.
        var request = services.LoadBundleAsync(new BundleFileInfo("x", Stored(bytes), PackageFiles.CrcOf(bytes)), out var stream);
        using var bundle = await request.Task;

        Assert.Equal(new byte[] { 1, 2, 3 }, bundle!.LoadBytes("x"));
        stream!.Dispose();
    }

    /// <summary>
    /// Unlike a wrong checksum, which gives null, a missing file raises an exception from the load
    /// call.
    /// </summary>
    [Fact]
    public void A_missing_bundle_file_raises_the_file_error()
    {
        var services = new FileStreamDecryption();

        Assert.Throws<FileNotFoundException>(() => services.LoadBundle(new BundleFileInfo("x", Path.Combine(_folder, "missing"), 0), out _));
    }
}
