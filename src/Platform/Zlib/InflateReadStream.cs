/*
 * Presents SharpZipLib's inflating stream as a forward-only, read-only stream, which
 * ZlibCodec.InflateStream hands out. Reads go straight to the wrapped stream, and a library
 * exception leaves as the InvalidDataException that ZlibCodec.InflationError builds, so callers
 * need no knowledge of the library. Disposal closes the wrapped stream, which closes the input as
 * well unless leaveOpen was set.
 */
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Zip.Compression;
using ICSharpCode.SharpZipLib.Zip.Compression.Streams;

namespace Korvane.Zlib;

/// <summary>An inflating reader whose failures, truncation included, are <see cref="InvalidDataException"/>s.</summary>
internal sealed class InflateReadStream : Stream
{
    private readonly InflaterInputStream _inflate;

    public InflateReadStream(Stream input, ZlibFormat format, bool leaveOpen)
    {
        // Raw data has no zlib header or Adler-32, so the inflater must be told not to expect
        // them.
        _inflate = new InflaterInputStream(input, new Inflater(noHeader: format == ZlibFormat.Raw)) { IsStreamOwner = !leaveOpen };
    }

    public override bool CanRead => _inflate.CanRead;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        try
        {
            return _inflate.Read(buffer, offset, count);
        }
        catch (SharpZipBaseException ex)
        {
            throw ZlibCodec.InflationError(ex);
        }
    }

    /// <summary>
    /// Does nothing instead of throwing, because a read-only stream holds no written bytes to pass
    /// on.
    /// </summary>
    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            _inflate.Dispose();
        base.Dispose(disposing);
    }
}
