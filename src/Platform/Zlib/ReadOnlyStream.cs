/*
 * Base for decompression-side streams: the array and single-byte reads both funnel into the span
 * Read that a subclass supplies, while seeking, length and writing throw.
 */
namespace Korvane.Zlib;

/// <summary>A forward-only stream that can only be read: the members every such stream answers alike.</summary>
internal abstract class ReadOnlyStream : Stream
{
    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    /// <summary>
    /// Made abstract again because the Stream version calls the array overload, which here calls
    /// back into this one and would recurse without end.
    /// </summary>
    public abstract override int Read(Span<byte> buffer);

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return Read(buffer.AsSpan(offset, count));
    }

    public override int ReadByte()
    {
        Span<byte> one = stackalloc byte[1];
        // Zero bytes read means the end, reported as -1 to stay distinct from byte values 0 to
        // 255.
        return Read(one) == 0 ? -1 : one[0];
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
