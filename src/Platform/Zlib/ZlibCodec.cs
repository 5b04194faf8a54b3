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

    // The pieces in which one-shot inflation passes input and output: the framework's copy size at most, smaller
    // for small data.
    private const int MinPieceSize = 4096;
    private const int MaxPieceSize = 81_920;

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
        using var output = new InflatedBytes((int)Math.Min(int.MaxValue, Math.Max(256, input.Count * 4L)), maxLength);
        inflate.InflateAllInto(output, Math.Clamp(input.Count, MinPieceSize, MaxPieceSize));
        return output.ToArray();
    }

    /// <summary>Adler-32 of the bytes (1 for none).</summary>
    public static uint Adler32(ReadOnlySpan<byte> data) => System.IO.Hashing.Adler32.HashToUInt32(data);

    /// <summary>CRC-32 (IEEE 802.3, as zlib's) of the bytes (0 for none).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);
}
