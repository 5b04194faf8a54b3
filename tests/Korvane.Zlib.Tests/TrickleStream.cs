namespace Korvane.Zlib.Tests;

/// <summary>A stream that hands out its bytes one per read, as a slow connection might.</summary>
internal sealed class TrickleStream(byte[] bytes) : ReadOnlyStream
{
    private int _position;

    public override int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty || _position == bytes.Length)
            return 0;
        buffer[0] = bytes[_position++];
        return 1;
    }
}
