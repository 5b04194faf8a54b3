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
        _input.ReachedEnd = false;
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
        // the input ran out during that read, the stream was cut short. An earlier read (one of no bytes, say) may
        // have found the input at its end while output was still to come, so only this read's finding counts.
        if (read == 0 && !buffer.IsEmpty && _input.ReachedEnd)
            throw Truncated();
        return read;
    }

    /// <summary>
    /// Inflates all the rest into <paramref name="output"/>, <paramref name="pieceSize"/> bytes of input and of output
    /// at a time, and checks that the stream has ended. Faster than reading, which hands the framework's inflater
    /// 8 KiB of input at a time.
    /// </summary>
    public void InflateAllInto(InflatedBytes output, int pieceSize)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            _inflate.CopyTo(output, pieceSize);
        }
        catch (InvalidDataException ex) when (!output.Overflowed && !_input.AsksForDictionary)
        {
            throw Corrupt(ex);
        }

        // The copy stops where the stream ends or where the input runs out before that: reading on tells which.
        Span<byte> rest = stackalloc byte[256];
        int read;
        while ((read = Read(rest)) > 0)
            output.Write(rest[..read]);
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
