using System.IO.Hashing;
using System.Security.Cryptography;
using Engine.Packages.Downloads;

namespace Engine.Packages.Tests.Downloads;

public sealed class PartWriterTests
{
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(30);

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(200_000L)]
    public async Task Blocks_are_written_and_hashed_in_order_and_a_failed_write_reaches_the_receiver(long failAt)
    {
        var data = new byte[3_000_000];
        new Random(7).NextBytes(data);
        using var part = new FailingStream(failAt);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var crc = new Crc32();
        var writer = new PartWriter();
        writer.Begin(part, sha, crc);

        // Whole blocks and short ones, as a connection delivers them.
        var failure = await PostAndEndAsync(writer, data, [PartWriter.BlockSize, 1, 30_000, PartWriter.BlockSize - 1]);
        await writer.CloseAsync().WaitAsync(s_limit);

        AssertFiled(data, failAt, part, sha, crc, failure);
    }

    [Fact]
    public async Task One_writer_serves_files_one_after_another_and_a_failed_file_leaves_the_next_whole()
    {
        // Its own blocks, so the second file reuses those the first one gave back.
        var writer = new PartWriter(ownBlocks: true);
        try
        {
            // A file that fails part-way, then a whole one on the same lanes.
            foreach (var failAt in new[] { 150_000L, long.MaxValue })
            {
                var data = new byte[400_000];
                new Random((int)(failAt % 1000)).NextBytes(data);
                using var part = new FailingStream(failAt);
                using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                var crc = new Crc32();
                writer.Begin(part, sha, crc);
                var failure = await PostAndEndAsync(writer, data, [PartWriter.BlockSize]);
                AssertFiled(data, failAt, part, sha, crc, failure);
            }
        }
        finally
        {
            await writer.CloseAsync().WaitAsync(s_limit);
        }

        Assert.Throws<InvalidOperationException>(() => writer.Begin(Stream.Null, IncrementalHash.CreateHash(HashAlgorithmName.SHA256), new Crc32()));
    }

    // Posts the file's bytes in blocks of the sizes in turn, then ends the file; the write's failure, if one came
    // (from a post or from the end).
    private static async Task<Exception?> PostAndEndAsync(PartWriter writer, byte[] data, int[] blockSizes)
    {
        Exception? failure = null;
        try
        {
            for (int offset = 0, i = 0; offset < data.Length; i++)
            {
                var count = Math.Min(blockSizes[i % blockSizes.Length], data.Length - offset);
                var block = writer.RentBlock();
                data.AsSpan(offset, count).CopyTo(block);
                await writer.PostAsync(block, count).AsTask().WaitAsync(s_limit);
                offset += count;
            }
        }
        catch (IOException e)
        {
            failure = e;
        }

        try
        {
            await writer.EndAsync().AsTask().WaitAsync(s_limit);
        }
        catch (IOException e)
        {
            failure ??= e;
        }

        return failure;
    }

    // A whole file: its bytes and both hashes. A failed one: the write's own error, and only bytes of the file, in
    // order, up to the block that failed.
    private static void AssertFiled(byte[] data, long failAt, MemoryStream part, IncrementalHash sha, Crc32 crc, Exception? failure)
    {
        if (failAt == long.MaxValue)
        {
            Assert.Null(failure);
            Assert.Equal(data, part.ToArray());
            Assert.Equal(SHA256.HashData(data), sha.GetHashAndReset());
            Assert.Equal(Crc32.HashToUInt32(data), crc.GetCurrentHashAsUInt32());
        }
        else
        {
            Assert.Equal(FailingStream.Message, failure?.Message);
            Assert.Equal(data.AsSpan(0, (int)part.Length).ToArray(), part.ToArray());
            Assert.InRange(part.Length, failAt - PartWriter.BlockSize, failAt);
        }
    }

    // Refuses the write that would take it past a length, as a full disk does.
    private sealed class FailingStream(long failAt) : MemoryStream
    {
        public const string Message = "No space left on device (test)";

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Length + count > failAt)
            {
                throw new IOException(Message);
            }

            base.Write(buffer, offset, count);
        }
    }
}
