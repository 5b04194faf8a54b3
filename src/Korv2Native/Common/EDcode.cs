using System.Runtime.CompilerServices;

namespace Korvane.Common;

/// <summary>
/// What the game logic calls to turn messages, payload text and packet records into six-bit text and back.
/// Encoders work in buffers made once for the process, each under a monitor on itself; decoders work on the
/// stack for short input and in arrays borrowed from the shared pool otherwise. Every result is new and belongs
/// to the caller.
/// </summary>
// Work space on the stack is always written before it is read.
[SkipLocalsInit]
public class EDcode
{
    /// <summary>Inputs of this many bytes or more make the <c>EncodeBuffer</c> forms answer an empty result.</summary>
    private const int BUFFERSIZE = 10000;

    private static readonly byte[] EncodeStringBuffer = new byte[4096];

    // Lock order: EncodeBufferBuffer, then EncodeBufferBuffer2, never the other way round.
    private static readonly byte[] EncodeBufferBuffer = new byte[4096];
    private static readonly byte[] EncodeBufferBuffer2 = new byte[4096];

    private static readonly byte[] EncodeMessageBuffer = new byte[256];

    /// <summary>The message of the first twelve bytes that <paramref name="str"/> decodes to, or null when fewer decode.</summary>
    public static ClientPacket? DecodePacket(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        using var characters = new PooledBytes(str.Length * 2, stackalloc byte[PooledBytes.StackSize]);
        return DecodeMessage(ToGbk(str, characters.Span));
    }

    /// <summary>The message of the first twelve bytes that the characters decode to, or null when fewer decode.</summary>
    public static ClientPacket? DecodePacket(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return DecodeMessage(data);
    }

    /// <summary>The bytes that all of <paramref name="data"/> decodes to.</summary>
    public static byte[] DecodeBuff(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int decodeLen = 0;
        return Misc.DecodeBuf(data, data.Length, ref decodeLen);
    }

    /// <summary>The bytes that <paramref name="str"/> decodes to, as GBK text.</summary>
    public static string DeCodeString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        using var characters = new PooledBytes(str.Length * 2, stackalloc byte[PooledBytes.StackSize]);
        ReadOnlySpan<byte> text = ToGbk(str, characters.Span);
        using var bytes = new PooledBytes(Misc.GetDecodeLen(text.Length), stackalloc byte[PooledBytes.StackSize]);
        Misc.Decode(text, bytes.Span);
        return HUtil32.GetString(bytes.Span);
    }

    /// <summary>The bytes that <paramref name="strSrc"/> decodes to.</summary>
    public static byte[] DecodeBuffer(string strSrc)
    {
        ArgumentNullException.ThrowIfNull(strSrc);
        using var characters = new PooledBytes(strSrc.Length * 2, stackalloc byte[PooledBytes.StackSize]);
        ReadOnlySpan<byte> text = ToGbk(strSrc, characters.Span);
        var bytes = new byte[Misc.GetDecodeLen(text.Length)];
        Misc.Decode(text, bytes);
        return bytes;
    }

    /// <summary>The same as <see cref="DecodeBuffer(string)"/>: <paramref name="size"/> takes no part.</summary>
    public static byte[] DecodeBuffer(string src, int size)
    {
        ArgumentNullException.ThrowIfNull(src);
        return DecodeBuffer(src);
    }

    /// <summary>The six-bit text of the GBK bytes of <paramref name="str"/> (at most 3072 of them).</summary>
    public static string EncodeString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        using var bytes = new PooledBytes(str.Length * 2, stackalloc byte[PooledBytes.StackSize]);
        lock (EncodeStringBuffer)
        {
            int written = Misc.Encode(ToGbk(str, bytes.Span), EncodeStringBuffer);
            return HUtil32.GetString(EncodeStringBuffer.AsSpan(0, written));
        }
    }

    /// <summary>The characters of all of <paramref name="data"/> (at most 3072 bytes), or an empty array for 10000 bytes or more.</summary>
    public static byte[] EncodeBuffer(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        lock (EncodeBufferBuffer)
        {
            if (data.Length >= BUFFERSIZE)
                return [];
            int written = Misc.Encode(data, EncodeBufferBuffer);
            return EncodeBufferBuffer.AsSpan(0, written).ToArray();
        }
    }

    /// <summary>The six-bit text of the first <paramref name="bufsize"/> bytes of <paramref name="data"/>, or empty text for a bufsize above 9999.</summary>
    public static string EncodeBuffer(byte[] data, int bufsize)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (bufsize > BUFFERSIZE - 1)
            return string.Empty;
        ArgumentOutOfRangeException.ThrowIfNegative(bufsize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bufsize, data.Length);
        return EncodeCopy(data.AsSpan(0, bufsize));
    }

    /// <summary>The six-bit text of the record's bytes, or empty text when it writes none or 10000 or more.</summary>
    public static string EncodeBuffer<T>(T obj) where T : Packets, new()
    {
        ArgumentNullException.ThrowIfNull(obj);
        // The record is written before any monitor is taken: its writer may be waiting on another thread's encode.
        byte[] bytes = Serialise(obj);
        if (bytes.Length is < 1 or > BUFFERSIZE - 1)
            return string.Empty;
        return EncodeCopy(bytes);
    }

    /// <summary>Writes the sixteen characters of the first twelve bytes of <paramref name="msgBuf"/> into <paramref name="encBuff"/>; answers 16.</summary>
    public static int EncodeMessage(byte[] msgBuf, ref byte[] encBuff)
    {
        ArgumentNullException.ThrowIfNull(msgBuf);
        ArgumentNullException.ThrowIfNull(encBuff);
        ArgumentOutOfRangeException.ThrowIfLessThan(msgBuf.Length, ClientPacket.PackSize, nameof(msgBuf));
        return Misc.Encode(msgBuf.AsSpan(0, ClientPacket.PackSize), encBuff);
    }

    /// <summary>The sixteen characters of the message's five fields.</summary>
    public static string EncodeMessage(ClientPacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        Span<byte> message = stackalloc byte[ClientPacket.PackSize];
        WriteMessage(packet, message);
        lock (EncodeMessageBuffer)
        {
            int written = Misc.Encode(message, EncodeMessageBuffer);
            return HUtil32.GetString(EncodeMessageBuffer.AsSpan(0, written));
        }
    }

    /// <summary>The GBK bytes of the text in work space of twice its length, which always suffices.</summary>
    private static ReadOnlySpan<byte> ToGbk(string text, Span<byte> space) => space[..HUtil32.WriteGbk(text, space)];

    private static ClientPacket? DecodeMessage(ReadOnlySpan<byte> characters)
    {
        using var bytes = new PooledBytes(Misc.GetDecodeLen(characters.Length), stackalloc byte[PooledBytes.StackSize]);
        Misc.Decode(characters, bytes.Span);
        return ClientPacket.FromMessage(bytes.Span);
    }

    private static string EncodeCopy(ReadOnlySpan<byte> data)
    {
        lock (EncodeBufferBuffer)
        {
            lock (EncodeBufferBuffer2)
            {
                ArgumentOutOfRangeException.ThrowIfGreaterThan(data.Length, EncodeBufferBuffer2.Length, nameof(data));
                data.CopyTo(EncodeBufferBuffer2);
                int written = Misc.Encode(EncodeBufferBuffer2.AsSpan(0, data.Length), EncodeBufferBuffer);
                return HUtil32.GetString(EncodeBufferBuffer.AsSpan(0, written));
            }
        }
    }

    // A plain message is written straight from its fields; a derived record may write itself differently.
    private static void WriteMessage(ClientPacket packet, Span<byte> message)
    {
        if (packet.GetType() == typeof(ClientPacket))
        {
            packet.WriteMessage(message);
            return;
        }

        byte[] bytes = Serialise(packet);
        ArgumentOutOfRangeException.ThrowIfLessThan(bytes.Length, ClientPacket.PackSize, nameof(packet));
        bytes.AsSpan(0, ClientPacket.PackSize).CopyTo(message);
    }

    private static byte[] Serialise(Packets record) =>
        record.GetBuffer() ?? throw new NullReferenceException($"The {record.GetType().Name} record could not be written; the error log holds why.");
}
