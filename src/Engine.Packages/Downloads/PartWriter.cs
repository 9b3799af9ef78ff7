using System.Buffers;
using System.IO.Hashing;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Threading.Channels;
using System.Threading.Tasks.Sources;

namespace Engine.Packages.Downloads;

/// <summary>
/// Writes received blocks to a part file and feeds them to the file's SHA-256 and CRC-32 behind the connection, each
/// of the three on a thread-pool lane of its own, so the connection goes on receiving (and decrypting) while the
/// blocks before it are hashed and stored, and no lane is slower than the connection (the CRC-32 runs unoptimised
/// for a while after start, at about the speed of SHA-256).
/// </summary>
/// <remarks>
/// One receiver, one file at a time: <see cref="Begin"/> a file, <see cref="RentBlock"/> a block, fill it, hand it over
/// with <see cref="PostAsync"/>; then <see cref="EndAsync"/> once, after which every posted block of the file is
/// hashed and written, in order. A failure in any lane ends the file: the lanes skip its later blocks, and the next
/// <see cref="PostAsync"/> or the <see cref="EndAsync"/> throws it. The lanes outlive the file, so a worker that
/// fetches file after file keeps one writer (its lanes start with its first file) and closes it with
/// <see cref="CloseAsync"/> at its end. Such a writer can keep its own blocks too: they go round between its receiver
/// and its lanes, and are dropped with the writer, instead of staying in the process's shared pool after the download.
/// </remarks>
internal sealed class PartWriter : IValueTaskSource
{
    /// <summary>The size of a block.</summary>
    public const int BlockSize = 64 * 1024;

    // Enough to ride out a slow write without holding much: 4 queued blocks per lane and connection.
    private const int QueuedBlocks = 4;

    private const int LaneCount = 3;

    // A block being filled and the queued ones: more than a writer has out at once in almost every download.
    private const int KeptBlocks = QueuedBlocks + 4;

    private readonly byte[][]? _keptBlocks;
    private int _keptCount;

    private Lane[]? _lanes;
    private Stream? _part;
    private IncrementalHash? _sha;
    private Crc32? _crc;

    // Lane work of the current file not yet done, plus one held by the receiver until it ends the file.
    private int _pending;
    private Exception? _failure;
    private ManualResetValueTaskSourceCore<bool> _filed = new() { RunContinuationsAsynchronously = true };

    /// <summary>
    /// Makes a writer with no file; its lanes start with the first file begun. With <paramref name="ownBlocks"/> its
    /// blocks are its own (see the remarks), else they come from the shared pool.
    /// </summary>
    public PartWriter(bool ownBlocks = false)
    {
        if (ownBlocks)
        {
            _keptBlocks = new byte[KeptBlocks][];
        }
    }

    /// <summary>A block of <see cref="BlockSize"/> bytes or more from the shared pool (give it back with <see cref="Return"/>).</summary>
    public static byte[] Rent() => ArrayPool<byte>.Shared.Rent(BlockSize);

    /// <summary>Gives back a block of <see cref="Rent"/>.</summary>
    public static void Return(byte[] block) => ArrayPool<byte>.Shared.Return(block);

    /// <summary>A block of <see cref="BlockSize"/> bytes or more, to fill and post (or give back with <see cref="ReturnBlock"/>).</summary>
    public byte[] RentBlock()
    {
        if (_keptBlocks is null)
        {
            return Rent();
        }

        lock (_keptBlocks)
        {
            if (_keptCount > 0)
            {
                var block = _keptBlocks[--_keptCount];
                _keptBlocks[_keptCount] = null!;
                return block;
            }
        }

        // On the pinned heap: a block lives for the whole download and is read into by the socket, and there it does
        // not count toward the young generation's budget, whose first collection (a pause of 10 to 20 ms as it promotes
        // the start-up's objects) a large first download would otherwise bring into its frames.
        return GC.AllocateUninitializedArray<byte>(BlockSize, pinned: true);
    }

    /// <summary>Gives back a block of <see cref="RentBlock"/> that was not posted.</summary>
    public void ReturnBlock(byte[] block)
    {
        if (_keptBlocks is null)
        {
            Return(block);
            return;
        }

        lock (_keptBlocks)
        {
            // One more than the writer keeps is left to the collector.
            if (_keptCount < _keptBlocks.Length)
            {
                _keptBlocks[_keptCount++] = block;
            }
        }
    }

    /// <summary>Starts a file: later blocks are appended to <paramref name="part"/> at its position and fed to both hashes.</summary>
    /// <exception cref="InvalidOperationException">The file before it was not ended, or the writer was closed.</exception>
    public void Begin(Stream part, IncrementalHash sha, Crc32 crc)
    {
        if (_part is not null)
        {
            throw new InvalidOperationException("A part file was begun before the one before it was ended.");
        }

        _lanes ??= [new Lane(this, 0), new Lane(this, 1), new Lane(this, 2)];
        if (_lanes[0].IsClosed)
        {
            throw new InvalidOperationException("A part file was begun on a closed part writer.");
        }

        _part = part;
        _sha = sha;
        _crc = crc;
        _failure = null;
        _filed.Reset();
        Volatile.Write(ref _pending, 1);
    }

    /// <summary>Hands the first <paramref name="count"/> bytes of <paramref name="bytes"/> over; waits while a lane's queue is full.</summary>
    /// <remarks>The block belongs to the writer from this call on, even when it throws.</remarks>
    public async ValueTask PostAsync(byte[] bytes, int count)
    {
        if (_part is null)
        {
            ReturnBlock(bytes);
            throw new InvalidOperationException("A block was posted with no part file begun.");
        }

        if (Volatile.Read(ref _failure) is { } failure)
        {
            ReturnBlock(bytes);
            ExceptionDispatchInfo.Throw(failure);
        }

        var block = new Block(this, bytes, count, LaneCount);
        Interlocked.Add(ref _pending, LaneCount);
        for (var i = 0; i < LaneCount; i++)
        {
            try
            {
                await _lanes![i].PostAsync(block).ConfigureAwait(false);
            }
            catch
            {
                // This lane and the ones after it never got it.
                for (var never = i; never < LaneCount; never++)
                {
                    Done(block);
                }

                throw;
            }
        }
    }

    /// <summary>Waits until every posted block of the file is hashed and written; throws the first failure of a lane on it, if one failed.</summary>
    /// <exception cref="InvalidOperationException">No file was begun.</exception>
    public async ValueTask EndAsync()
    {
        if (_part is null)
        {
            throw new InvalidOperationException("A part file was ended that was not begun.");
        }

        if (Interlocked.Decrement(ref _pending) != 0)
        {
            await new ValueTask(this, _filed.Version).ConfigureAwait(false);
        }

        var failure = _failure;
        _part = null;
        _sha = null;
        _crc = null;
        _failure = null;
        if (failure is not null)
        {
            ExceptionDispatchInfo.Throw(failure);
        }
    }

    /// <summary>Ends the lanes (after a file still open is ended) and waits for them; the writer takes no file after it.</summary>
    public async Task CloseAsync()
    {
        if (_part is not null)
        {
            try
            {
                await EndAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The file's failure reached its receiver already, or nobody waits for it any more.
            }
        }

        if (_lanes is not null)
        {
            foreach (var lane in _lanes)
            {
                lane.Close();
            }

            foreach (var lane in _lanes)
            {
                await lane.Done.ConfigureAwait(false);
            }
        }

        if (_keptBlocks is not null)
        {
            lock (_keptBlocks)
            {
                Array.Clear(_keptBlocks);
                _keptCount = 0;
            }
        }
    }

    void IValueTaskSource.GetResult(short token) => _filed.GetResult(token);

    ValueTaskSourceStatus IValueTaskSource.GetStatus(short token) => _filed.GetStatus(token);

    void IValueTaskSource.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _filed.OnCompleted(continuation, state, token, flags);

    // One lane's turn on a block: the work, unless the file has failed already.
    private void Work(int lane, Block block)
    {
        if (Volatile.Read(ref _failure) is null)
        {
            try
            {
                switch (lane)
                {
                    case 0:
                        _sha!.AppendData(block.Bytes, 0, block.Count);
                        break;
                    case 1:
                        _crc!.Append(block.Bytes.AsSpan(0, block.Count));
                        break;
                    default:
                        _part!.Write(block.Bytes, 0, block.Count);
                        break;
                }
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, e, null);
            }
        }

        Done(block);
    }

    private void Done(Block block)
    {
        block.Release();
        if (Interlocked.Decrement(ref _pending) == 0)
        {
            _filed.SetResult(true);
        }
    }

    /// <summary>A received block shared by the lanes; it goes back to its writer when every lane is done with it.</summary>
    private sealed class Block(PartWriter owner, byte[] bytes, int count, int users)
    {
        private int _users = users;

        public byte[] Bytes { get; } = bytes;

        public int Count { get; } = count;

        public void Release()
        {
            if (Interlocked.Decrement(ref _users) == 0)
            {
                owner.ReturnBlock(Bytes);
            }
        }
    }

    private sealed class Lane
    {
        private readonly Channel<Block> _queue = Channel.CreateBounded<Block>(
            new BoundedChannelOptions(QueuedBlocks) { SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait });

        private readonly PartWriter _owner;
        private readonly int _index;

        public Lane(PartWriter owner, int index)
        {
            _owner = owner;
            _index = index;
            Done = Task.Run(RunAsync);
        }

        public Task Done { get; }

        public bool IsClosed { get; private set; }

        public ValueTask PostAsync(Block block) => _queue.Writer.WriteAsync(block);

        public void Close()
        {
            IsClosed = true;
            _queue.Writer.TryComplete();
        }

        private async Task RunAsync()
        {
            // The work catches its own failures, so the lane lives until it is closed.
            await foreach (var block in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                _owner.Work(_index, block);
            }
        }
    }
}
