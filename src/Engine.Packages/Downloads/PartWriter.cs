using System.Buffers;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Engine.Packages.Downloads;

/// <summary>
/// Writes received blocks to a part file and feeds them to the file's SHA-256 and CRC-32 behind the connection: one
/// thread-pool lane hashes SHA-256, another computes the CRC-32 and writes, so the connection goes on receiving (and
/// decrypting) while the blocks before it are checked and stored, and no lane is slower than the connection.
/// </summary>
/// <remarks>
/// One receiver: <see cref="Rent"/> a block, fill it, hand it over with <see cref="PostAsync"/>; then
/// <see cref="CompleteAsync"/> once, after which every posted block is hashed and written, in order. A failure in
/// either lane ends the writer: the next <see cref="PostAsync"/> or the <see cref="CompleteAsync"/> throws it.
/// </remarks>
internal sealed class PartWriter
{
    /// <summary>The size of a block.</summary>
    public const int BlockSize = 64 * 1024;

    // Enough to ride out a slow write without holding much: 4 queued blocks per lane and connection.
    private const int QueuedBlocks = 4;

    private readonly Lane _hashLane;
    private readonly Lane _fileLane;

    /// <summary>Starts a writer that appends to <paramref name="part"/> at its position and to both hashes.</summary>
    public PartWriter(Stream part, IncrementalHash sha, Crc32 crc)
    {
        _hashLane = new Lane(this, block => sha.AppendData(block.Bytes, 0, block.Count));
        _fileLane = new Lane(this, block =>
        {
            crc.Append(block.Bytes.AsSpan(0, block.Count));
            part.Write(block.Bytes, 0, block.Count);
        });
    }

    /// <summary>A block of <see cref="BlockSize"/> bytes or more, to fill and post (or give back with <see cref="Return"/>).</summary>
    public static byte[] Rent() => ArrayPool<byte>.Shared.Rent(BlockSize);

    /// <summary>Gives back a block that was not posted.</summary>
    public static void Return(byte[] block) => ArrayPool<byte>.Shared.Return(block);

    /// <summary>Hands the first <paramref name="count"/> bytes of <paramref name="bytes"/> over; waits while a lane's queue is full.</summary>
    /// <remarks>The block belongs to the writer from this call on, even when it throws.</remarks>
    public async ValueTask PostAsync(byte[] bytes, int count)
    {
        var block = new Block(bytes, count);
        try
        {
            await _hashLane.PostAsync(block).ConfigureAwait(false);
        }
        catch
        {
            // Never queued for the file lane either.
            block.Release();
            throw;
        }

        await _fileLane.PostAsync(block).ConfigureAwait(false);
    }

    /// <summary>Waits until every posted block is hashed and written; throws the first failure of a lane, if one failed.</summary>
    public async Task CompleteAsync()
    {
        _hashLane.Complete();
        _fileLane.Complete();
        try
        {
            await _hashLane.Done.ConfigureAwait(false);
        }
        finally
        {
            await _fileLane.Done.ConfigureAwait(false);
        }
    }

    private void Stop()
    {
        _hashLane.Complete();
        _fileLane.Complete();
    }

    /// <summary>A received block shared by both lanes; it goes back to the pool when both are done with it.</summary>
    private sealed class Block(byte[] bytes, int count)
    {
        private int _users = 2;

        public byte[] Bytes { get; } = bytes;

        public int Count { get; } = count;

        public void Release()
        {
            if (Interlocked.Decrement(ref _users) == 0)
            {
                Return(Bytes);
            }
        }
    }

    private sealed class Lane
    {
        private readonly Channel<Block> _queue = Channel.CreateBounded<Block>(
            new BoundedChannelOptions(QueuedBlocks) { SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait });

        private readonly PartWriter _owner;
        private readonly Action<Block> _work;

        public Lane(PartWriter owner, Action<Block> work)
        {
            _owner = owner;
            _work = work;
            Done = Task.Run(RunAsync);
        }

        public Task Done { get; }

        public async ValueTask PostAsync(Block block)
        {
            try
            {
                await _queue.Writer.WriteAsync(block).ConfigureAwait(false);
            }
            catch (ChannelClosedException)
            {
                block.Release();
                await _owner.CompleteAsync().ConfigureAwait(false);
                throw new InvalidOperationException("A block was posted after the part writer was completed.");
            }
        }

        public void Complete() => _queue.Writer.TryComplete();

        private async Task RunAsync()
        {
            try
            {
                await foreach (var block in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
                {
                    try
                    {
                        _work(block);
                    }
                    finally
                    {
                        block.Release();
                    }
                }
            }
            catch
            {
                // Refuse further blocks in both lanes and give back those still queued here; the receiver sees the
                // failure at its next post.
                _owner.Stop();
                while (_queue.Reader.TryRead(out var left))
                {
                    left.Release();
                }

                throw;
            }
        }
    }
}
