/*
 * Collects inflated output in one growing array rented from the shared pool. Write checks the
 * limit first, then has Grow swap in a larger array when the free space is too small, and appends
 * at the current length. ToArray copies out just the bytes written, so call it before Dispose,
 * which gives the array back to the pool.
 */
using System.Buffers;

namespace Korvane.Zlib;

/// <summary>
/// Where a one-shot inflation collects its bytes: a pooled buffer that grows as needed and refuses to hold more than
/// the limit, so that data inflating without bound stops at once.
/// </summary>
internal sealed class InflatedBytes : Stream
{
    private readonly int _maxLength;
    private byte[] _buffer;
    private int _length;

    public InflatedBytes(int expectedLength, int maxLength)
    {
        _maxLength = maxLength;
        // The inner Max keeps the clamp's upper bound at 1 or more, since Clamp throws when the
        // maximum is below the minimum, as with a limit of 0.
        _buffer = ArrayPool<byte>.Shared.Rent(Math.Clamp(expectedLength, 1, Math.Max(1, maxLength)));
    }

    /// <summary>More bytes came than the limit allows; the write that brought them failed.</summary>
    public bool Overflowed { get; private set; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => _length;

    public override long Position
    {
        get => _length;
        set => throw new NotSupportedException();
    }

    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

    public override void Write(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        Write(buffer.AsSpan(offset, count));
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // Subtracting keeps the check from overflowing int, as adding the two lengths could. A
        // refused write stores nothing, so the length never passes the limit.
        if (buffer.Length > _maxLength - _length)
        {
            Overflowed = true;
            throw new InvalidDataException($"The compressed data inflates to more than {_maxLength} bytes.");
        }

        if (buffer.Length > _buffer.Length - _length)
            Grow(_length + buffer.Length);
        buffer.CopyTo(_buffer.AsSpan(_length));
        _length += buffer.Length;
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // Swapping in an empty array makes a second Dispose skip the return; returning one array
        // twice could hand it to two renters.
        if (disposing && _buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = [];
        }

        base.Dispose(disposing);
    }

    private void Grow(int needed)
    {
        // Doubles in long arithmetic, capped at the limit: with 512 bytes held, 600 needed and a
        // limit of 1000, it rents at least 1000.
        byte[] larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(_maxLength, Math.Max(needed, _buffer.Length * 2L)));
        _buffer.AsSpan(0, _length).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = larger;
    }
}
