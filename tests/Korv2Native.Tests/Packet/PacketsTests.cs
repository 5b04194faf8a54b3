/*
 * Pins how a Packets record reads values out of a byte array and how it is turned into bytes and
 * back. The reader tests wrap hand-built bytes in the private Record, call its readers and compare
 * values, stream positions and exceptions. Readers of one record share one stream position, so the
 * order of calls inside a test is part of what it checks. The small subclasses at the end feed
 * GetBuffer and ToPacket a record that writes nothing, one that fails and one that makes a full
 * round trip.
 */
using System.Text;
using Korvane.Engine;

namespace Korvane.Tests.Packet;

public class PacketsTests
{
    [Fact]
    public void Typed_readers_walk_the_array_little_endian_from_where_the_last_stopped()
    {
        // BitConverter uses the machine's own byte order, so this array is little-endian where the
        // machine is. It holds 4+4+2+2+8+1+2+1+1 = 25 bytes, the é taking two, and the reads below
        // must follow the same order of types.
        byte[] bytes =
        [
            .. BitConverter.GetBytes(-2), .. BitConverter.GetBytes(3_000_000_000u), .. BitConverter.GetBytes((short)-3),
            .. BitConverter.GetBytes((ushort)0xBEEF), .. BitConverter.GetBytes(2.5), 0x7F, .. "é"u8, .. "Z"u8, 0x02,
        ];
        var record = new Record(bytes);

        Assert.Equal(-2, record.ReadInt32());
        Assert.Equal(3_000_000_000u, record.ReadUInt32());
        Assert.Equal(-3, record.ReadInt16());
        Assert.Equal(0xBEEF, record.ReadUInt16());
        Assert.Equal(2.5, record.ReadDouble());
        Assert.Equal(0x7F, record.ReadByte());
        Assert.Equal('é', record.ReadChar());
        // Peeking must not move the position: the next ReadChar has to give the same Z.
        Assert.Equal('Z', record.PeekChar());
        Assert.Equal('Z', record.ReadChar());
        Assert.True(record.ReadBoolean());
        // All 25 bytes are used up here. Peeking reports the end as -1, while a read throws.
        Assert.Equal(-1, record.PeekChar());
        Assert.Throws<EndOfStreamException>(() => record.ReadInt32());
    }

    /// <summary>
    /// In DA44 the 44 cannot continue the sequence DA began, so it is read again as D. In E4B841
    /// the two bytes before 41 form one broken sequence and give one replacement. F09F9880 is a
    /// valid character but does not fit in a single char, so it gives one replacement too.
    /// </summary>
    [Theory]
    [InlineData("41", "A")]
    [InlineData("E4B8AD 41", "中A")]
    [InlineData("DA44", "\uFFFDD")]
    [InlineData("FF 80 41", "\uFFFD\uFFFDA")]
    [InlineData("E4B841", "\uFFFDA")]
    [InlineData("F09F9880 41", "\uFFFDA")]
    [InlineData("41 E4B8", "A")]
    [InlineData("", "")]
    public void ReadChar_decodes_one_UTF8_character_and_reads_bytes_that_are_none_as_a_replacement(string hex, string expected)
    {
        var record = new Record(Hex.Bytes(hex));
        var read = new StringBuilder();

        while (record.PeekChar() is int next and >= 0)
        {
            char c = record.ReadChar();
            Assert.Equal(next, c);
            read.Append(c);
        }

        Assert.Equal(expected, read.ToString());
        // For "41 E4B8" the loop stops at an unfinished character, not at a clean end, and
        // ReadChar must throw there as well.
        Assert.Throws<EndOfStreamException>(() => record.ReadChar());
    }

    [Fact]
    public void A_record_made_without_an_array_has_no_reader()
    {
        var record = new Record();

        Assert.Null(record.BinaryReader);
        Assert.Throws<NullReferenceException>(() => record.ReadInt32());
    }

    [Fact]
    public void A_missing_array_is_refused_with_its_message()
    {
        Exception error = Assert.Throws<Exception>(() => new Record(null!));

        Assert.Equal("segment is null", error.Message);
    }

    [Fact]
    public void ReadBytes_answers_what_is_left_when_the_data_ends_first()
    {
        var record = new Record([1, 2, 3, 4, 5]);

        Assert.Equal([1, 2], record.ReadBytes(2));
        Assert.Equal([3, 4, 5], record.ReadBytes(10));
        Assert.Empty(record.ReadBytes(10));
    }

    /// <summary>
    /// The bytes consumed are 1 + max(length, size): 1 + 10 = 11 for "abc" in an area of 10, 1 + 20
    /// = 21 when the text outgrows the area, 1 + 2 = 3 for a negative size. The length counts
    /// bytes, not characters: D6D0CEC4 is four bytes for two characters. A trailing 99 must stay
    /// unread.
    /// </summary>
    [Theory]
    [InlineData("03 616263 00000000000000", 10, "abc", 11)]
    [InlineData("03 616263 7A7A7A7A7A7A7A 99", 10, "abc", 11)]
    [InlineData("14 6162636465666768696A6B6C6D6E6F7071727374 99", 10, "abcdefghijklmnopqrst", 21)]
    [InlineData("00 99", 0, "", 1)]
    [InlineData("02 6162 99", -5, "ab", 3)]
    [InlineData("04 D6D0CEC4 0000", 6, "中文", 7)]
    public void ReadPascalString_reads_a_length_byte_and_then_the_larger_of_the_length_and_the_area(string hex, int size, string text, int consumed)
    {
        var record = new Record(Hex.Bytes(hex));

        Assert.Equal(text, record.ReadPascalString(size));
        Assert.Equal(consumed, record.BinaryReader!.BaseStream.Position);
    }

    [Fact]
    public void ReadPascalString_over_cut_data_fails_after_reading_what_was_there()
    {
        var record = new Record(Hex.Bytes("05 616263"));

        Assert.Throws<ArgumentOutOfRangeException>(() => record.ReadPascalString(5));
        // Nothing is rolled back on failure: the length byte and the three bytes present stay
        // consumed, 1 + 3 = 4.
        Assert.Equal(4, record.BinaryReader!.BaseStream.Position);
    }

    [Fact]
    public void ReadUInt16_reads_the_values_in_order_and_fails_when_the_data_runs_out()
    {
        var record = new Record([1, 0, 2, 0, 3, 0, 4]);

        Assert.Equal([1, 2], record.ReadUInt16(2));
        // Three bytes are left, one whole value and a stray byte, so a short array is not returned
        // as ReadBytes would do.
        Assert.Throws<EndOfStreamException>(() => record.ReadUInt16(2));
        Assert.Throws<OverflowException>(() => new Record([1, 0]).ReadUInt16(-1));
    }

    [Fact]
    public void Counts_from_the_wire_never_allocate_beyond_the_bytes_left()
    {
        byte[] bytes = Hex.Bytes("02 6162 0000");
        // The counter covers the current thread alone, so both readings must be taken on one
        // thread, with no await between them.
        long before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(5, new Record(bytes).ReadBytes(int.MaxValue).Length);
        // The text itself is complete here, so an area reaching far past the end is tolerated,
        // unlike a text that is cut.
        Assert.Equal("ab", new Record(bytes).ReadPascalString(400_000_000));
        Assert.Throws<EndOfStreamException>(() => new Record(bytes).ReadUInt16(400_000_000));

        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
    }

    [Fact]
    public void GetBuffer_of_a_record_that_writes_nothing_is_empty_not_null()
    {
        // A null buffer would make the left side null, which is not equal to 0, so this also rules
        // out null.
        Assert.Equal(0, new Record().GetBuffer()?.Length);
        Assert.Equal(0, new WritesNothing().GetBuffer()?.Length);
    }

    [Fact]
    public void GetBuffer_logs_one_error_line_and_answers_null_when_the_record_cannot_be_written()
    {
        using var log = new LogCapture();

        Assert.Null(new FailsToWrite().GetBuffer());

        string line = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains("cannot be written here", line);
    }

    [Fact]
    public void ToPacket_lets_a_missing_array_and_a_failing_constructor_reach_the_caller()
    {
        // The cast selects the array overload, as there is one for spans too. Throws accepts the
        // exact exception type, so a wrapped constructor failure would not pass on the next line.
        Assert.Throws<ArgumentNullException>(() => Packets.ToPacket<ClientPacket>((byte[])null!));
        Assert.Throws<InvalidOperationException>(() => Packets.ToPacket<FailsToConstruct>([1, 2, 3]));
    }

    [Fact]
    public void ToPacket_of_a_record_that_reads_nothing_gives_the_record()
    {
        Assert.NotNull(Packets.ToPacket<WritesNothing>([]));
        Assert.NotNull(Packets.ToPacket<WritesNothing>(ReadOnlySpan<byte>.Empty));
    }

    [Fact]
    public void Records_read_and_write_through_their_own_overrides()
    {
        var record = new NamedRecord { Name = "Löwe" };

        NamedRecord copy = Packets.ToPacket<NamedRecord>(record.GetBuffer()!)!;

        Assert.Equal("Löwe", copy.Name);
        // BinaryWriter puts the byte count before the text: "Löwe" is 5 bytes in UTF-8, plus 1 for
        // the length, 6 in all.
        Assert.Equal(Encoding.UTF8.GetByteCount("Löwe") + 1, record.GetBuffer()!.Length);
    }

    private sealed class Record : Packets
    {
        public Record()
        {
        }

        public Record(byte[] segment) : base(segment)
        {
        }
    }

    private sealed class WritesNothing : Packets;

    private sealed class FailsToWrite : Packets
    {
        public override void WritePacket(BinaryWriter writer) => throw new InvalidOperationException("cannot be written here");
    }

    private sealed class FailsToConstruct : Packets
    {
        public FailsToConstruct() => throw new InvalidOperationException("no record");
    }

    private sealed class NamedRecord : Packets
    {
        public string Name = "";

        /// <summary>
        /// Must mirror WritePacket: ReadString expects the length prefix that Write(string) puts
        /// first.
        /// </summary>
        public override void ReadPacket(BinaryReader reader) => Name = reader.ReadString();

        public override void WritePacket(BinaryWriter writer) => writer.Write(Name);
    }
}
