using System.Buffers;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Korvane.Zlib;

/// <summary>
/// zlib for the game logic: deflate and inflate streams, one-shot compress and uncompress, Adler-32 and CRC-32.
/// </summary>
/// <remarks>
/// Compression and inflation are the framework's (zlib). The framework's inflater ends a truncated stream as if it
/// were complete; here a stream that stops before its end (or, in the zlib format, before a matching Adler-32) is an
/// <see cref="InvalidDataException"/>, never a shorter result, as is every stream that zlib refuses.
/// </remarks>
public static class ZlibCodec
{
    /// <summary>Largest result <see cref="Uncompress"/> gives unless told otherwise: a guard against data that inflates without bound.</summary>
    public const int DefaultMaxLength = 64 * 1024 * 1024;

    /// <summary>A stream that compresses what is written to it into <paramref name="output"/>; dispose it to finish the data.</summary>
    public static Stream DeflateStream(Stream output, ZlibFormat format = ZlibFormat.Zlib, CompressionLevel level = CompressionLevel.Optimal, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(output);
        return new DeflateWriteStream(output, format, level, leaveOpen);
    }

    /// <summary>A stream that reads <paramref name="input"/> inflated; a truncated or corrupt input fails the read.</summary>
    public static Stream InflateStream(Stream input, ZlibFormat format = ZlibFormat.Zlib, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(input);
        return new InflateReadStream(input, format, leaveOpen);
    }

    public static byte[] Compress(ReadOnlySpan<byte> data, ZlibFormat format = ZlibFormat.Zlib, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var output = new MemoryStream();
        using (Stream deflate = DeflateStream(output, format, level, leaveOpen: true))
            deflate.Write(data);
        return output.ToArray();
    }

    /// <summary>Inflates one whole stream; bytes after its end are ignored, as zlib does.</summary>
    /// <exception cref="InvalidDataException">The data is truncated, corrupt, needs a preset dictionary, or inflates beyond <paramref name="maxLength"/>.</exception>
    public static byte[] Uncompress(ReadOnlyMemory<byte> data, ZlibFormat format = ZlibFormat.Zlib, int maxLength = DefaultMaxLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        ArraySegment<byte> input = MemoryMarshal.TryGetArray(data, out ArraySegment<byte> segment) ? segment : data.ToArray();
        using var inflate = new InflateReadStream(new MemoryStream(input.Array!, input.Offset, input.Count, writable: false), format, leaveOpen: false);
        byte[] buffer = ArrayPool<byte>.Shared.Rent((int)Math.Max(1, Math.Min(maxLength, Math.Max(256, input.Count * 4L))));
        try
        {
            int length = InflateAll(inflate, ref buffer, maxLength);
            return buffer.AsSpan(0, length).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Adler-32 of the bytes (1 for none).</summary>
    public static uint Adler32(ReadOnlySpan<byte> data) => System.IO.Hashing.Adler32.HashToUInt32(data);

    /// <summary>CRC-32 (IEEE 802.3, as zlib's) of the bytes (0 for none).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    private static int InflateAll(Stream inflate, ref byte[] buffer, int maxLength)
    {
        int length = 0;
        int capacity = Math.Min(buffer.Length, maxLength);
        while (true)
        {
            if (length == capacity)
            {
                if (capacity == maxLength)
                    return EnsureEnded(inflate, length);
                capacity = Grow(ref buffer, length, maxLength);
            }

            int read = inflate.Read(buffer.AsSpan(length, capacity - length));
            if (read == 0)
                return length;
            length += read;
        }
    }

    // At the limit: one more byte means too much; none means the stream has ended (the read checks it is whole).
    private static int EnsureEnded(Stream inflate, int length)
    {
        Span<byte> probe = stackalloc byte[1];
        if (inflate.Read(probe) > 0)
            throw new InvalidDataException($"The compressed data inflates to more than {length} bytes.");
        return length;
    }

    private static int Grow(ref byte[] buffer, int length, int maxLength)
    {
        byte[] larger = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)buffer.Length * 2, maxLength));
        buffer.AsSpan(0, length).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = larger;
        return Math.Min(larger.Length, maxLength);
    }
}
