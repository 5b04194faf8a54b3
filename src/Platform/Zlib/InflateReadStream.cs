using System.IO.Compression;

namespace Korvane.Zlib;

/// <summary>
/// The framework's inflater (zlib), which reports every corrupt stream, plus the one check it lacks: a stream cut
/// before its end fails instead of ending early. Every failure to decode is an <see cref="InvalidDataException"/>.
/// </summary>
internal sealed class InflateReadStream : ReadOnlyStream
{
    private readonly InflateInput _input;
    private readonly Stream _inflate;
    private readonly ZlibFormat _format;
    private bool _disposed;

    public InflateReadStream(Stream input, ZlibFormat format, bool leaveOpen)
    {
        _input = new InflateInput(input, format, leaveOpen);
        _format = format;
        _inflate = format == ZlibFormat.Raw
            ? new DeflateStream(_input, CompressionMode.Decompress, leaveOpen: true)
            : new ZLibStream(_input, CompressionMode.Decompress, leaveOpen: true);
    }

    public override bool CanRead => !_disposed;

    public override int Read(Span<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int read;
        try
        {
            read = _inflate.Read(buffer);
        }
        catch (InvalidDataException ex) when (!_input.AsksForDictionary)
        {
            throw _input.ReachedEnd ? Truncated() : Corrupt(ex);
        }

        // The inflater asks its input for more only while its stream is unfinished: when a read yields nothing and
        // the input has run out, the stream was cut short.
        if (read == 0 && !buffer.IsEmpty && _input.ReachedEnd)
            throw Truncated();
        return read;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_disposed)
        {
            _disposed = true;
            _inflate.Dispose();
            _input.Dispose();
        }

        base.Dispose(disposing);
    }

    private static InvalidDataException Truncated() => new("The compressed data ends before the end of its stream.");

    private InvalidDataException Corrupt(InvalidDataException ex) =>
        new($"The compressed data is corrupt: it is no valid {(_format == ZlibFormat.Raw ? "raw DEFLATE" : "zlib")} stream.", ex);
}
