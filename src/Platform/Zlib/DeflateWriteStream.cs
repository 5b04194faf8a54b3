using System.IO.Compression;

namespace Korvane.Zlib;

/// <summary>
/// The framework's compressor, except that data with no bytes still ends as a valid stream: the framework writes
/// nothing at all for it, which no inflater accepts.
/// </summary>
internal sealed class DeflateWriteStream : Stream
{
    private readonly Stream _output;
    private readonly Stream _deflate;
    private readonly ZlibFormat _format;
    private readonly CompressionLevel _level;
    private readonly bool _leaveOpen;
    private bool _written;
    private bool _disposed;

    public DeflateWriteStream(Stream output, ZlibFormat format, CompressionLevel level, bool leaveOpen)
    {
        _output = output;
        _format = format;
        _level = level;
        _leaveOpen = leaveOpen;
        _deflate = format == ZlibFormat.Raw
            ? new DeflateStream(output, level, leaveOpen: true)
            : new ZLibStream(output, level, leaveOpen: true);
    }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => !_disposed;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _written |= !buffer.IsEmpty;
        _deflate.Write(buffer);
    }

    public override void Flush() => _deflate.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_disposed)
        {
            _disposed = true;
            _deflate.Dispose();
            if (!_written)
                _output.Write(EmptyStream());
            if (!_leaveOpen)
                _output.Dispose();
        }

        base.Dispose(disposing);
    }

    // One empty final block with fixed codes; in the zlib format with the header of the level and the Adler-32 of nothing.
    private byte[] EmptyStream() => _format == ZlibFormat.Raw
        ? [0x03, 0x00]
        : [0x78, HeaderLevelByte(_level), 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];

    private static byte HeaderLevelByte(CompressionLevel level) => level switch
    {
        CompressionLevel.SmallestSize => 0xDA,
        CompressionLevel.Optimal => 0x9C,
        _ => 0x01,
    };
}
