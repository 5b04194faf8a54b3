using System.Buffers;
using System.IO.Compression;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Zip.Compression;

namespace Korvane.Zlib;

/// <summary>
/// zlib for the game logic: deflate and inflate streams, one-shot compress and uncompress, Adler-32 and CRC-32.
/// </summary>
/// <remarks>
/// Compression is the framework's. Inflation is SharpZipLib's, because the framework's inflater ends a truncated
/// stream as if it were complete; here a stream that stops before its end (or, in the zlib format, before a
/// matching Adler-32) is an <see cref="InvalidDataException"/>, never a shorter result.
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
        var inflater = new Inflater(noHeader: format == ZlibFormat.Raw);
        inflater.SetInput(input.Array!, input.Offset, input.Count);
        byte[] buffer = ArrayPool<byte>.Shared.Rent((int)Math.Max(1, Math.Min(maxLength, Math.Max(256, input.Count * 4L))));
        try
        {
            int length = InflateAll(inflater, ref buffer, maxLength);
            return buffer.AsSpan(0, length).ToArray();
        }
        catch (SharpZipBaseException ex)
        {
            throw InflationError(ex);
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

    internal static InvalidDataException InflationError(SharpZipBaseException ex) =>
        new($"The compressed data is corrupt or truncated: {ex.Message}", ex);

    private static int InflateAll(Inflater inflater, ref byte[] buffer, int maxLength)
    {
        byte[] probe = new byte[1];
        int length = 0;
        int capacity = Math.Min(buffer.Length, maxLength);
        while (!inflater.IsFinished)
        {
            int count;
            if (length < capacity)
            {
                count = inflater.Inflate(buffer, length, capacity - length);
                length += count;
            }
            else if (capacity < maxLength)
            {
                capacity = Grow(ref buffer, length, maxLength);
                continue;
            }
            else if ((count = inflater.Inflate(probe)) > 0)
            {
                throw new InvalidDataException($"The compressed data inflates to more than {maxLength} bytes.");
            }

            if (count == 0 && inflater.IsNeedingDictionary)
                throw new InvalidDataException("The compressed data needs a preset dictionary.");
            if (count == 0 && inflater.IsNeedingInput && !inflater.IsFinished)
                throw new InvalidDataException("The compressed data ends before the end of its stream.");
        }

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
