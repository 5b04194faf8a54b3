using System.Buffers.Binary;
using System.Reflection;
using System.Text;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Zip.Compression;
using Korvane.Engine;

namespace Korvane;

/// <summary>
/// The compact record form: the members marked with <see cref="CompactMemberAttribute"/>, in index order, with no
/// header, names or count. A text is a tagged length and that many UTF-8 bytes; a 32-bit integer is a tagged
/// integer; a date-time is a little-endian double of days since 1899-12-30. The record data ends early when
/// later members keep their defaults. The stored form is that data as one raw DEFLATE stream.
/// </summary>
public static class CompactRecord
{
    /// <summary>The largest record data accepted, against a hostile stream that inflates without end.</summary>
    public const int MaxRecordBytes = 1 << 20;

    private static readonly DateTime DayZero = new(1899, 12, 30, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Inflates a raw DEFLATE stream and reads the record from it.</summary>
    /// <exception cref="InvalidDataException">The stream or the record is cut short or corrupt.</exception>
    /// <exception cref="InvalidOperationException">An integer tag is unknown.</exception>
    public static T Deserialize<T>(ReadOnlySpan<byte> deflated)
        where T : new() => Read<T>(Inflate(deflated));

    public static byte[] Serialize<T>(T record)
    {
        using var output = new MemoryStream();
        using (var deflate = new System.IO.Compression.DeflateStream(output, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(Write(record));
        return output.ToArray();
    }

    /// <summary>Reads a record from its data; members after the end of the data keep the constructor's defaults.</summary>
    public static T Read<T>(ReadOnlySpan<byte> data)
        where T : new()
    {
        var record = new T();
        object boxed = record!;
        var reader = new CompactReader(data);
        foreach (FieldInfo field in Members(typeof(T)))
        {
            if (reader.AtEnd)
                break;
            field.SetValue(boxed, ReadMember(ref reader, field.FieldType));
        }

        return (T)boxed;
    }

    /// <summary>
    /// An extensible buffer rented from the shared array pool, for building record data; dispose it to give its
    /// array back.
    /// </summary>
    public static PooledBuffer<T> RentBuffer<T>(int minimumCapacity = 256) => new(minimumCapacity);

    public static byte[] Write<T>(T record)
    {
        var output = new List<byte>();
        foreach (FieldInfo field in Members(typeof(T)))
            WriteMember(output, field.FieldType, field.GetValue(record));
        return output.ToArray();
    }

    /// <summary>The tagged form of a signed 32-bit value, in the smallest width that holds it.</summary>
    public static void WriteTaggedInt32(List<byte> output, int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        switch (value)
        {
            case >= 0 and <= 255:
                output.Add(10);
                output.Add((byte)value);
                break;
            case >= -128 and < 0:
                output.Add(11);
                output.Add((byte)(sbyte)value);
                break;
            case >= short.MinValue and <= short.MaxValue:
                output.Add(12);
                BinaryPrimitives.WriteInt16LittleEndian(bytes, (short)value);
                output.AddRange(bytes[..2]);
                break;
            default:
                output.Add(14);
                BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
                output.AddRange(bytes);
                break;
        }
    }

    /// <summary>The record's members: the fields marked with <see cref="CompactMemberAttribute"/>, in index order.</summary>
    internal static IEnumerable<FieldInfo> Members(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Select(f => (Field: f, Member: f.GetCustomAttribute<CompactMemberAttribute>()))
            .Where(m => m.Member is not null)
            .OrderBy(m => m.Member!.Index)
            .Select(m => m.Field);

    private static object ReadMember(ref CompactReader reader, Type type)
    {
        if (type == typeof(string))
        {
            long length = reader.ReadTagged();
            if (length < 0 || length > reader.Remaining)
                throw new InvalidDataException($"A text of {length} bytes does not fit in the {reader.Remaining} bytes left.");
            return Encoding.UTF8.GetString(reader.Take((int)length));
        }

        if (type == typeof(int))
            return reader.ReadCompressedInt32();
        if (type == typeof(DateTime))
            return FromDayCount(BinaryPrimitives.ReadDoubleLittleEndian(reader.Take(8)));
        throw new NotSupportedException($"Members of type {type.Name} have no compact form.");
    }

    private static void WriteMember(List<byte> output, Type type, object? value)
    {
        if (type == typeof(string))
        {
            byte[] text = Encoding.UTF8.GetBytes((string?)value ?? string.Empty);
            WriteTaggedInt32(output, text.Length);
            output.AddRange(text);
        }
        else if (type == typeof(int))
        {
            WriteTaggedInt32(output, (int)value!);
        }
        else if (type == typeof(DateTime))
        {
            Span<byte> bytes = stackalloc byte[8];
            BinaryPrimitives.WriteDoubleLittleEndian(bytes, ToDayCount((DateTime)value!));
            output.AddRange(bytes);
        }
        else
        {
            throw new NotSupportedException($"Members of type {type.Name} have no compact form.");
        }
    }

    private static double ToDayCount(DateTime value) => (value.Ticks - DayZero.Ticks) / (double)TimeSpan.TicksPerDay;

    private static DateTime FromDayCount(double days)
    {
        double ticks = Math.Round(days * TimeSpan.TicksPerDay) + DayZero.Ticks;
        if (double.IsNaN(ticks) || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            throw new InvalidDataException($"The day count {days} is no date.");
        return new DateTime((long)ticks, DateTimeKind.Unspecified);
    }

    private static byte[] Inflate(ReadOnlySpan<byte> deflated)
    {
        var inflater = new Inflater(noHeader: true);
        inflater.SetInput(deflated.ToArray());
        var output = new MemoryStream();
        byte[] buffer = new byte[16 * 1024];
        while (!inflater.IsFinished)
        {
            int count = InflateStep(inflater, buffer);
            output.Write(buffer, 0, count);
            if (output.Length > MaxRecordBytes)
                throw new InvalidDataException($"The record inflates to more than {MaxRecordBytes} bytes.");
            // A call that gives nothing may still reach the final block's end (the buffer was filled exactly
            // before it, or the stream holds no data at all); only a stream left unfinished is cut short.
            if (count == 0 && !inflater.IsFinished)
                throw new InvalidDataException("The compressed record ends before its stream does: the file is cut short.");
        }

        return output.ToArray();
    }

    // The inflater reports a corrupt stream with its own exception kinds, and a broken code table by running off
    // its arrays.
    private static int InflateStep(Inflater inflater, byte[] buffer)
    {
        try
        {
            return inflater.Inflate(buffer);
        }
        catch (Exception ex) when (ex is SharpZipBaseException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"The compressed record is corrupt: {ex.Message}", ex);
        }
    }
}
