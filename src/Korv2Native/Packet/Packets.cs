using System.Buffers;
using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Text;
using Korvane.Encodings;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// Base of every packet record: a record reads its fields from a little-endian reader and writes them to a
/// little-endian writer. A record made over a byte array also offers typed readers that walk that array.
/// </summary>
public abstract class Packets
{
    private readonly BinaryReader? binaryReader;

    protected Packets()
    {
    }

    protected Packets(byte[] segment)
    {
        if (segment is null)
            throw new Exception("segment is null");
        binaryReader = new BinaryReader(new MemoryStream(segment, writable: false), Encoding.UTF8);
    }

    public BinaryReader? BinaryReader => binaryReader;

    public virtual void ReadPacket(BinaryReader reader)
    {
    }

    public virtual void WritePacket(BinaryWriter writer)
    {
    }

    public int ReadInt32() => Reader.ReadInt32();

    public uint ReadUInt32() => Reader.ReadUInt32();

    public short ReadInt16() => Reader.ReadInt16();

    public ushort ReadUInt16() => Reader.ReadUInt16();

    public double ReadDouble() => Reader.ReadDouble();

    public byte ReadByte() => Reader.ReadByte();

    /// <summary>
    /// One character decoded from UTF-8. Bytes that are no UTF-8 read as U+FFFD and only they are passed; so does a
    /// character beyond the 16 bits of a char (four bytes), which no char can hold.
    /// </summary>
    /// <exception cref="EndOfStreamException">No whole character is left.</exception>
    public char ReadChar()
    {
        int c = DecodeChar(Reader, move: true);
        return c >= 0 ? (char)c : throw new EndOfStreamException("No whole UTF-8 character is left to read.");
    }

    /// <summary>The character <see cref="ReadChar"/> would read, without moving on; -1 when no whole character is left.</summary>
    public int PeekChar() => DecodeChar(Reader, move: false);

    public bool ReadBoolean() => Reader.ReadBoolean();

    /// <summary>The next <paramref name="size"/> bytes, fewer when the data ends first.</summary>
    public byte[] ReadBytes(int size)
    {
        BinaryReader reader = Reader;
        // The count may come from the wire: never allocate more than is left to read.
        return reader.ReadBytes(size < 0 ? size : (int)Math.Min(size, BytesLeft(reader)));
    }

    /// <summary>The next <paramref name="size"/> 16-bit values; fails at the end of the data.</summary>
    public ushort[] ReadUInt16(int size)
    {
        BinaryReader reader = Reader;
        if (size < 0)
            throw new OverflowException($"A count of {size} values is negative.");
        if (size > BytesLeft(reader) / sizeof(ushort))
            return ReadPastEnd(reader);

        var values = new ushort[size];
        for (int i = 0; i < values.Length; i++)
            values[i] = reader.ReadUInt16();
        return values;
    }

    /// <summary>
    /// A length byte L, then a fixed area of <paramref name="size"/> bytes (L bytes when L is larger) of which
    /// the first L are the GB2312 text; the rest of the area is read and dropped.
    /// </summary>
    public string ReadPascalString(int size)
    {
        int length = Reader.ReadByte();
        byte[] area = ReadBytes(Math.Max(length, size));
        return GbkText.GetString(area.AsSpan(0, length));
    }

    /// <summary>The record as its <see cref="WritePacket"/> writes it, or null (after one error line) when that fails.</summary>
    public byte[]? GetBuffer()
    {
        try
        {
            using var stream = new MemoryStream();
            using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
                WritePacket(writer);
            return stream.ToArray();
        }
        catch (Exception ex)
        {
            Log.Error($"{GetType().Name} could not be written: {ex}");
            return null;
        }
    }

    /// <summary>A new record read from the bytes, or null when its <see cref="ReadPacket"/> fails.</summary>
    public static T? ToPacket<T>(ReadOnlySpan<byte> rawBytes) where T : Packets, new()
    {
        T packet = Create<T>();
        return ReadFrom(packet, rawBytes.ToArray());
    }

    /// <inheritdoc cref="ToPacket{T}(ReadOnlySpan{byte})"/>
    public static T? ToPacket<T>(byte[] rawBytes) where T : Packets, new()
    {
        T packet = Create<T>();
        return ReadFrom(packet, rawBytes);
    }

    private BinaryReader Reader => binaryReader ?? throw new NullReferenceException("The record was made without a byte array to read.");

    // A record's own constructor error reaches the caller as it was raised, not wrapped by the generic activation.
    private static T Create<T>() where T : new()
    {
        try
        {
            return new T();
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(ex.InnerException);
            throw;
        }
    }

    private static T? ReadFrom<T>(T packet, byte[] rawBytes) where T : Packets
    {
        using var stream = new MemoryStream(rawBytes, writable: false);
        using var reader = new BinaryReader(stream, Encoding.UTF8);
        try
        {
            packet.ReadPacket(reader);
            return packet;
        }
        catch (Exception)
        {
            // Bytes the record cannot read are answered with null; the caller decides whether that is an error.
            return null;
        }
    }

    // The reader's own char decoding fails with an argument error on bytes from the wire that decode to more or
    // other than one char, so one character is decoded here from the stream's bytes.
    private static int DecodeChar(BinaryReader reader, bool move)
    {
        Stream stream = reader.BaseStream;
        long start = stream.Position;
        Span<byte> bytes = stackalloc byte[4];
        int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        OperationStatus status = Rune.DecodeFromUtf8(bytes[..read], out Rune rune, out int consumed);
        if (status == OperationStatus.NeedMoreData)
        {
            stream.Position = start;
            return -1;
        }

        stream.Position = move ? start + consumed : start;
        return status == OperationStatus.Done && rune.IsBmp ? rune.Value : Rune.ReplacementChar.Value;
    }

    private static long BytesLeft(BinaryReader reader) => reader.BaseStream.Length - reader.BaseStream.Position;

    // Fails as the reads one by one would, without first making an array of the asked-for size.
    private static ushort[] ReadPastEnd(BinaryReader reader)
    {
        reader.BaseStream.Seek(0, SeekOrigin.End);
        reader.ReadUInt16();
        throw new EndOfStreamException();
    }
}
