/*
 * Serves reads of any size out of one buffered block, so the inner stream sees only array reads
 * that ask for the rest of that block. Read copies from the buffered window and calls Fill when
 * the position lies outside it; Seek moves only the position, and the inner stream follows at the
 * next Fill. The inner stream is not closed with this one.
 */
namespace Engine.Packages.Bundles;

/// <summary>
/// A read-only, seekable view of a stream that reaches it only through <see cref="Stream.Read(byte[], int, int)"/>
/// in blocks of a fixed size, so a stream that transforms its block reads is always read through that transform.
/// </summary>
internal sealed class BlockReadStream : Stream
{
    private readonly Stream _inner;
    private readonly byte[] _block;
    private long _blockStart;
    private int _blockLength;
    private long _position;

    public BlockReadStream(Stream inner, int blockSize)
    {
        _inner = inner;
        _block = new byte[blockSize];
        // Positions are the inner stream's own, not relative to where this view began; an
        // unseekable stream counts from 0.
        _position = inner.CanSeek ? inner.Position : 0;
        _blockStart = _position;
    }

    public override bool CanRead => true;

    public override bool CanSeek => _inner.CanSeek;

    public override bool CanWrite => false;

    public override long Length => _inner.Length;

    public override long Position
    {
        get => _position;
        set => Seek(value, SeekOrigin.Begin);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var total = 0;
        while (buffer.Length > 0)
        {
            // An empty window (length 0) always fails this test, so the first read fills the
            // block.
            if (_position < _blockStart || _position >= _blockStart + _blockLength)
            {
                if (!Fill())
                {
                    break;
                }
            }

            // With a window of 4 bytes from position 10, position 12 gives index 2 and at most 2
            // bytes; the loop then refills at 14.
            var at = (int)(_position - _blockStart);
            var n = Math.Min(buffer.Length, _blockLength - at);
            _block.AsSpan(at, n).CopyTo(buffer);
            buffer = buffer[n..];
            _position += n;
            total += n;
        }

        return total;
    }

    private bool Fill()
    {
        // After a seek the inner stream may stand elsewhere; in sequential reading it already
        // matches and is left alone.
        if (_inner.CanSeek && _inner.Position != _position)
        {
            _inner.Position = _position;
        }

        // Blocks start wherever the miss occurred, not at multiples of the block size. Emptying
        // the window first keeps old bytes from being served under the new start if the read
        // throws.
        _blockStart = _position;
        _blockLength = 0;
        // The inner stream may return fewer bytes than asked, so only 0 ends the block early.
        while (_blockLength < _block.Length)
        {
            var n = _inner.Read(_block, _blockLength, _block.Length - _blockLength);
            if (n == 0)
            {
                break;
            }

            _blockLength += n;
        }

        return _blockLength > 0;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        var target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _position + offset,
            _ => Length + offset,
        };
        ArgumentOutOfRangeException.ThrowIfNegative(target, nameof(offset));
        _position = target;
        return _position;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
