namespace Korvane.Common;

/// <summary>
/// The six-bit text of the game protocol. Every data byte is masked with <see cref="bySeed"/>; every three masked
/// bytes become four characters from "&lt;" (0x3C) to "{" (0x7B), six bits each. Six-bit text is ASCII, so it passes
/// the protocol's GBK conversions unchanged and never holds a frame code.
/// </summary>
public partial class Misc
{
    /// <summary>Added to every six-bit value to make its character: 0 is "&lt;", 63 is "{".</summary>
    private const byte byBase = 60;

    /// <summary>
    /// The mask XOR-ed into every data byte before encoding and after decoding. It is part of the wire format:
    /// it must equal the value the game server uses, or every message in either direction is garbled.
    /// Change it here only together with the server.
    /// </summary>
    private const byte bySeed = 0xAC;

    /// <summary>The largest result of the span form of <see cref="DecodeBuf(ReadOnlySpan{byte}, int, ref int)"/>.</summary>
    private const int DecodeBufBufferSize = 1024 * 1024;

    // One buffer per thread: receive threads decoding at once must not see each other's bytes.
    [ThreadStatic]
    private static byte[]? DecodeBufBuffer;

    /// <summary>
    /// Encodes the first <paramref name="Len"/> bytes of <paramref name="Buf"/> into <paramref name="DstBuf"/> from
    /// <paramref name="dstOffset"/> on and answers the number of characters written; 0 when Len is 0 or negative.
    /// </summary>
    public static int EncodeBuf(byte[] Buf, int Len, byte[] DstBuf, int dstOffset = 0)
    {
        if (Len <= 0)
            return 0;
        return Encode(Source(Buf, Len), DstBuf.AsSpan(dstOffset));
    }

    /// <summary>
    /// Decodes <paramref name="Len"/> characters of <paramref name="Buf"/> into <paramref name="dstBuffer"/> from
    /// index 0 and answers it; <paramref name="decodeLen"/> is the number of bytes written.
    /// </summary>
    public static byte[] DecodeBuf(byte[] Buf, int Len, ref int decodeLen, ref byte[] dstBuffer)
    {
        ReadOnlySpan<byte> source = Source(Buf, Len);
        decodeLen = GetDecodeLen(Len);
        Decode(source, Destination(dstBuffer, decodeLen));
        return dstBuffer;
    }

    /// <summary>Decodes <paramref name="Len"/> characters of <paramref name="Buf"/> into a new array of exactly <paramref name="decodeLen"/> bytes.</summary>
    public static byte[] DecodeBuf(byte[] Buf, int Len, ref int decodeLen)
    {
        ReadOnlySpan<byte> source = Source(Buf, Len);
        decodeLen = GetDecodeLen(Len);
        var bytes = new byte[decodeLen];
        Decode(source, bytes);
        return bytes;
    }

    /// <summary>
    /// Decodes <paramref name="Len"/> characters of <paramref name="Buf"/> into this thread's work buffer and answers a
    /// view of its first <paramref name="decodeLen"/> bytes, valid until this thread's next call.
    /// </summary>
    public static Span<byte> DecodeBuf(ReadOnlySpan<byte> Buf, int Len, ref int decodeLen)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(Len);
        int length = GetDecodeLen(Len);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, DecodeBufBufferSize, nameof(decodeLen));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(Len, Buf.Length);
        ReadOnlySpan<byte> source = Buf[..Len];
        decodeLen = length;
        Span<byte> view = (DecodeBufBuffer ??= new byte[DecodeBufBufferSize]).AsSpan(0, length);
        Decode(source, view);
        return view;
    }

    /// <summary>The number of bytes that <paramref name="Len"/> characters decode to; a lone last character adds nothing.</summary>
    public static int GetDecodeLen(int Len) => GetDecodeLen(Len / 4, Len % 4);

    /// <summary>The six-bit text of the GBK bytes of <paramref name="Str"/> (at most 3072 bytes).</summary>
    public static string EncodeString(string Str)
    {
        byte[] bytes = HUtil32.GetBytes(Str);
        var characters = new byte[4096];
        int written = EncodeBuf(bytes, bytes.Length, characters);
        return HUtil32.GetString(characters.AsSpan(0, written));
    }

    /// <summary>The GBK text of the bytes that the characters of <paramref name="Str"/> decode to.</summary>
    public static string DecodeString(string Str)
    {
        byte[] characters = HUtil32.GetBytes(Str);
        int decodeLen = 0;
        byte[] bytes = DecodeBuf(characters, Str.Length, ref decodeLen);
        return HUtil32.GetString(bytes);
    }

    /// <summary>The number of characters that <paramref name="length"/> bytes encode to.</summary>
    internal static int GetEncodeLen(int length) => 4 * (length / 3) + (length % 3) switch
    {
        1 => 2,
        2 => 3,
        _ => 0,
    };

    internal static int Encode(ReadOnlySpan<byte> source, Span<byte> destination) => Encode(source, destination, bySeed);

    internal static void Decode(ReadOnlySpan<byte> source, Span<byte> destination) => Decode(source, destination, bySeed);

    /// <summary>Encodes all of <paramref name="source"/> into the start of <paramref name="destination"/>; answers the characters written.</summary>
    internal static int Encode(ReadOnlySpan<byte> source, Span<byte> destination, byte seed)
    {
        int length = GetEncodeLen(source.Length);
        if (destination.Length < length)
        {
            throw new ArgumentOutOfRangeException(nameof(destination),
                $"{source.Length} bytes encode to {length} characters; the destination has room for {destination.Length}.");
        }

        int read = EncodeVectors(source, destination, seed);
        int written = read / 3 * 4;
        for (; read + 3 <= source.Length; read += 3, written += 4)
            EncodeGroup(source.Slice(read, 3), destination.Slice(written, 4), seed);
        EncodeTail(source[read..], destination[written..], seed);
        return length;
    }

    /// <summary>Decodes all of <paramref name="source"/> into <paramref name="destination"/>, which holds exactly the decoded length.</summary>
    internal static void Decode(ReadOnlySpan<byte> source, Span<byte> destination, byte seed)
    {
        int read = DecodeVectors(source, destination, seed);
        int written = read / 4 * 3;
        for (; read + 4 <= source.Length; read += 4, written += 3)
            DecodeGroup(source.Slice(read, 4), destination.Slice(written, 3), seed);
        DecodeTail(source[read..], destination[written..], seed);
    }

    private static int GetDecodeLen(int cycles, int bytesLeft) => 3 * cycles + bytesLeft switch
    {
        2 => 1,
        3 => 2,
        _ => 0,
    };

    // A negative length is refused by every form alike, never turned into a negative result.
    private static ReadOnlySpan<byte> Source(byte[] buffer, int Len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(Len);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(Len, buffer.Length);
        return buffer.AsSpan(0, Len);
    }

    private static Span<byte> Destination(byte[] buffer, int length)
    {
        if (length > buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(buffer), $"The result has {length} bytes; the destination has room for {buffer.Length}.");
        return buffer.AsSpan(0, length);
    }

    private static void EncodeGroup(ReadOnlySpan<byte> data, Span<byte> characters, byte seed)
    {
        int c0 = data[0] ^ seed;
        int c1 = data[1] ^ seed;
        int c2 = data[2] ^ seed;
        characters[3] = (byte)(byBase + (((c2 >> 2) & 0x30) | (c0 & 0x0C) | ((c1 >> 2) & 0x03)));
        characters[0] = (byte)(byBase + (((c0 >> 2) & 0x3C) | (c0 & 0x03)));
        characters[1] = (byte)(byBase + (((c1 >> 2) & 0x3C) | (c1 & 0x03)));
        characters[2] = (byte)(byBase + (c2 & 0x3F));
    }

    // A last group of one byte gives two characters, of two bytes three.
    private static void EncodeTail(ReadOnlySpan<byte> data, Span<byte> characters, byte seed)
    {
        if (data.IsEmpty)
            return;

        int c0 = data[0] ^ seed;
        characters[0] = (byte)(byBase + (((c0 >> 2) & 0x3C) | (c0 & 0x03)));
        if (data.Length == 1)
        {
            characters[1] = (byte)(byBase + ((c0 >> 2) & 0x03));
            return;
        }

        int c1 = data[1] ^ seed;
        characters[1] = (byte)(byBase + (((c1 >> 2) & 0x3C) | (c1 & 0x03)));
        characters[2] = (byte)(byBase + ((c0 & 0x0C) | ((c1 >> 2) & 0x03)));
    }

    // Characters outside "<" to "{" are not rejected: their bits take part as they are.
    private static void DecodeGroup(ReadOnlySpan<byte> characters, Span<byte> data, byte seed)
    {
        int s0 = (byte)(characters[0] - byBase);
        int s1 = (byte)(characters[1] - byBase);
        int s2 = (byte)(characters[2] - byBase);
        int s3 = (byte)(characters[3] - byBase);
        data[2] = (byte)((((s3 << 2) & 0xC0) | s2) ^ seed);
        data[0] = (byte)((((s0 << 2) & 0xF0) | (s3 & 0x0C) | (s0 & 0x03)) ^ seed);
        data[1] = (byte)((((s1 << 2) & 0xF0) | ((s3 << 2) & 0x0C) | (s1 & 0x03)) ^ seed);
    }

    // Two characters give one byte, three give two; a single character left over is ignored.
    private static void DecodeTail(ReadOnlySpan<byte> characters, Span<byte> data, byte seed)
    {
        if (characters.Length < 2)
            return;

        int s0 = (byte)(characters[0] - byBase);
        int s1 = (byte)(characters[1] - byBase);
        if (characters.Length == 2)
        {
            data[0] = (byte)((((s0 << 2) & 0xF0) | ((s1 << 2) & 0x0C) | (s0 & 0x03)) ^ seed);
            return;
        }

        int s2 = (byte)(characters[2] - byBase);
        data[1] = (byte)((((s1 << 2) & 0xF0) | ((s2 << 2) & 0x0C) | (s1 & 0x03)) ^ seed);
        data[0] = (byte)((((s0 << 2) & 0xF0) | (s2 & 0x0C) | (s0 & 0x03)) ^ seed);
    }
}
