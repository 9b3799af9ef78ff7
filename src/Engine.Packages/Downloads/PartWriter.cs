using System.Buffers;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Engine.Packages.Downloads;

/// <summary>
/// Writes received blocks to a part file and feeds them to the file's SHA-256 and CRC-32 behind the connection, on two
/// thread-pool lanes (SHA-256; CRC-32 then the write), so the connection goes on receiving (and decrypting) while the
/// blocks before it are hashed and stored, and neither lane is slower than the connection.
/// </summary>
/// <remarks>
/// One receiver: <see cref="Rent"/> a block, fill it, hand it over with <see cref="PostAsync"/>; then
/// <see cref="CompleteAsync"/> once, after which every posted block is hashed and written, in order. A failure in
/// any lane ends the writer: the next <see cref="PostAsync"/> or the <see cref="CompleteAsync"/> throws it.
/// </remarks>
internal sealed class PartWriter
{
    /// <summary>The size of a block.</summary>
    /// <remarks>
    /// Each hand-over wakes the lanes, and a woken thread-pool worker spins a while before it sleeps again: at 64 KB
    /// that cost the receiving thread about 35 ms and the process 2.2 s of processor time per 200 MB. A large block also
    /// keeps the CRC-32 in its optimised loop: a fresh process enters each call unoptimised and switches after about
    /// 64 KB, so 64 KB blocks ran it at 1.3 GB/s and 256 KB blocks at about 3.7 GB/s.
    /// </remarks>
    public const int BlockSize = 256 * 1024;

    // Enough to ride out a slow write without holding much: 2 queued blocks per lane and connection.
    private const int QueuedBlocks = 2;

    private readonly Lane[] _lanes;

    /// <summary>Starts a writer that appends to <paramref name="part"/> at its position and to both hashes.</summary>
    public PartWriter(Stream part, IncrementalHash sha, Crc32 crc)
    {
        _lanes =
        [
            new Lane(this, block => sha.AppendData(block.Bytes, 0, block.Count)),
            new Lane(this, block =>
            {
                crc.Append(block.Bytes.AsSpan(0, block.Count));
                part.Write(block.Bytes, 0, block.Count);
            }),
        ];
    }

    /// <summary>A block of <see cref="BlockSize"/> bytes or more, to fill and post (or give back with <see cref="Return"/>).</summary>
    public static byte[] Rent() => ArrayPool<byte>.Shared.Rent(BlockSize);

    /// <summary>Gives back a block that was not posted.</summary>
    public static void Return(byte[] block) => ArrayPool<byte>.Shared.Return(block);

    /// <summary>Hands the first <paramref name="count"/> bytes of <paramref name="bytes"/> over; waits while a lane's queue is full.</summary>
    /// <remarks>The block belongs to the writer from this call on, even when it throws.</remarks>
    public async ValueTask PostAsync(byte[] bytes, int count)
    {
        var block = new Block(bytes, count, _lanes.Length);
        for (var i = 0; i < _lanes.Length; i++)
        {
            try
            {
                await _lanes[i].PostAsync(block).ConfigureAwait(false);
            }
            catch
            {
                // The lanes after this one never got it either.
                for (var later = i + 1; later < _lanes.Length; later++)
                {
                    block.Release();
                }

                throw;
            }
        }
    }

    /// <summary>Waits until every posted block is hashed and written; throws the first failure of a lane, if one failed.</summary>
    public async Task CompleteAsync()
    {
        Stop();
        Exception? failure = null;
        foreach (var lane in _lanes)
        {
            try
            {
                await lane.Done.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                failure ??= e;
            }
        }

        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }

    private void Stop()
    {
        foreach (var lane in _lanes)
        {
            lane.Complete();
        }
    }

    /// <summary>A received block shared by the lanes; it goes back to the pool when every lane is done with it.</summary>
    private sealed class Block(byte[] bytes, int count, int users)
    {
        private int _users = users;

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
