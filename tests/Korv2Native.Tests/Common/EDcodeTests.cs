/*
 * Checks EDcode, which turns bytes and GBK text into six-bit characters, four for every three
 * bytes, and back. Most tests encode with one method and decode with its counterpart, or compare
 * two overloads that must agree. The others pin the limits: a message is 12 bytes or 16
 * characters, the work buffer holds 3072 bytes, and sizes from 10000 give an empty result. The
 * nested packet classes supply writers that fail, block or write a chosen number of bytes, to show
 * what the encoder does around a record's own writer.
 */
using System.Text;
using Korvane.Common;
using Korvane.Encodings;
using Korvane.Engine;

namespace Korvane.Tests.Common;

public class EDcodeTests
{
    /// <summary>
    /// A negative Recog and words with bit 15 set would expose a sign or width mistake. One int and
    /// four 16-bit words make the 12 bytes that become 16 characters.
    /// </summary>
    private static readonly ClientPacket Message = new() { Recog = -123456, Ident = 0x1234, Param = 0xFFFF, Tag = 7, Series = 0x8001 };

    /// <summary>
    /// The first value is the parameter name the exception must carry, so renaming a parameter in
    /// EDcode breaks a row. The casts on null choose between the string and the byte array
    /// overload.
    /// </summary>
    public static TheoryData<string, Action> MissingArguments => new()
    {
        { "str", () => EDcode.DecodePacket((string)null!) },
        { "data", () => EDcode.DecodePacket((byte[])null!) },
        { "data", () => EDcode.DecodeBuff(null!) },
        { "str", () => EDcode.DeCodeString(null!) },
        { "strSrc", () => EDcode.DecodeBuffer(null!) },
        { "src", () => EDcode.DecodeBuffer(null!, 4) },
        { "str", () => EDcode.EncodeString(null!) },
        { "data", () => EDcode.EncodeBuffer(null!) },
        { "data", () => EDcode.EncodeBuffer(null!, 10000) },
        { "obj", () => EDcode.EncodeBuffer<ClientPacket>(null!) },
        { "msgBuf", () => { byte[] target = new byte[16]; EDcode.EncodeMessage(null!, ref target); } },
        { "packet", () => EDcode.EncodeMessage(null!) },
    };

    [Theory]
    [MemberData(nameof(MissingArguments))]
    public void A_missing_argument_is_refused_by_name(string parameter, Action call) =>
        Assert.Equal(parameter, Assert.Throws<ArgumentNullException>(call).ParamName);

    [Fact]
    public void A_message_comes_back_from_its_sixteen_characters()
    {
        string text = EDcode.EncodeMessage(Message);

        Assert.Equal(16, text.Length);
        AssertSameMessage(Message, EDcode.DecodePacket(text));
        AssertSameMessage(Message, EDcode.DecodePacket(Encoding.ASCII.GetBytes(text)));
    }

    /// <summary>
    /// Fifteen characters give null and not an exception. The encoded payload adds enough
    /// characters for the 40-character case, and a decoder that read past the first 16 would not
    /// return the same message.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(15, false)]
    [InlineData(16, true)]
    [InlineData(17, true)]
    [InlineData(40, true)]
    public void DecodePacket_needs_sixteen_characters_and_reads_only_the_first_twelve_bytes(int length, bool decodes)
    {
        string text = (EDcode.EncodeMessage(Message) + EDcode.EncodeString("trailing payload bytes"))[..length];

        ClientPacket? fromText = EDcode.DecodePacket(text);
        ClientPacket? fromBytes = EDcode.DecodePacket(Encoding.ASCII.GetBytes(text));

        Assert.Equal(decodes, fromText is not null);
        Assert.Equal(decodes, fromBytes is not null);
        if (decodes)
        {
            AssertSameMessage(Message, fromText);
            AssertSameMessage(Message, fromBytes);
        }
    }

    /// <summary>
    /// Each text has at least 16 characters, so DecodePacket gets past its length check and must
    /// return some packet, whatever its fields hold.
    /// </summary>
    [Theory]
    [InlineData("!!!!####!!!!####")]
    [InlineData("中文中文中文中文中文中文中文中文")]
    [InlineData("\uD800\uDC00\uD800 lone and paired surrogates \uDC00")]
    public void Text_that_is_not_six_bit_never_throws(string text)
    {
        Assert.NotNull(EDcode.DecodePacket(text));
        Assert.NotNull(EDcode.DeCodeString(text));
        Assert.NotNull(EDcode.DecodeBuffer(text));
    }

    // Short payloads are worked on the stack, long ones in pooled arrays.
    public static TheoryData<string> Payloads => ["", "hello", "玩家 说: 你好!", new string('字', 1536), new string('a', 3000) + "尾"];

    /// <summary>
    /// The 1536 two-byte characters come to exactly 3072 bytes, the most the encoder takes. The
    /// second assertion checks the raw bytes too, so an error that text decoding would hide still
    /// shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Payloads))]
    public void Payload_text_round_trips(string text)
    {
        string encoded = EDcode.EncodeString(text);

        Assert.Equal(text, EDcode.DeCodeString(encoded));
        Assert.Equal(GbkText.GetBytes(text), EDcode.DecodeBuffer(encoded));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(int.MaxValue)]
    public void DecodeBuffer_ignores_its_size(int size)
    {
        string encoded = EDcode.EncodeString("size takes no part");

        Assert.Equal(EDcode.DecodeBuffer(encoded), EDcode.DecodeBuffer(encoded, size));
    }

    /// <summary>
    /// One byte needs two characters, as eight bits do not fit in six, and 3072 bytes give 3072 / 3
    /// * 4 = 4096. Lengths from 10000 up give an empty array, the same answer as for empty input,
    /// so a caller cannot tell the two apart by the result.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(3072, 4096)]
    [InlineData(10000, 0)]
    [InlineData(20000, 0)]
    public void EncodeBuffer_encodes_up_to_3072_bytes_and_answers_empty_from_10000(int length, int characters)
    {
        byte[] data = Bytes(length);

        byte[] encoded = EDcode.EncodeBuffer(data);

        Assert.Equal(characters, encoded.Length);
        if (characters > 0)
            Assert.Equal(data, EDcode.DecodeBuff(encoded));
    }

    /// <summary>
    /// Between the two limits, from 3073 to 9999 bytes, both overloads throw, whereas 10000 bytes
    /// bring an empty answer.
    /// </summary>
    [Theory]
    [InlineData(3073)]
    [InlineData(9999)]
    public void EncodeBuffer_of_more_than_its_work_buffer_holds_is_out_of_range(int length)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => EDcode.EncodeBuffer(Bytes(length)));
        Assert.Throws<ArgumentOutOfRangeException>(() => EDcode.EncodeBuffer(Bytes(length), length));
    }

    [Fact]
    public void EncodeBuffer_with_a_size_encodes_only_that_many_bytes()
    {
        byte[] data = Bytes(100);

        Assert.Equal(Encoding.ASCII.GetString(EDcode.EncodeBuffer(data[..40])), EDcode.EncodeBuffer(data, 40));
        Assert.Equal(4096, EDcode.EncodeBuffer(Bytes(3072), 3072).Length);
        Assert.Equal("", EDcode.EncodeBuffer(data, 0));
    }

    /// <summary>
    /// The size is compared with the 9999 limit before it is compared with the data; in the other
    /// order, 10000 for a three-byte array would be out of range.
    /// </summary>
    [Fact]
    public void EncodeBuffer_with_a_size_above_9999_answers_empty_without_reading_the_data()
    {
        Assert.Equal("", EDcode.EncodeBuffer([1, 2, 3], 10000));
        Assert.Equal("", EDcode.EncodeBuffer([], int.MaxValue));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(101)]
    public void EncodeBuffer_with_a_size_outside_the_data_is_out_of_range(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => EDcode.EncodeBuffer(Bytes(100), size));

    /// <summary>
    /// A record follows the limits of the byte overloads: 0 and 10000 written bytes both give an
    /// empty string, and 3000 give the same text as the plain array.
    /// </summary>
    [Fact]
    public void EncodeBuffer_of_a_record_encodes_its_bytes()
    {
        Assert.Equal(EDcode.EncodeMessage(Message), EDcode.EncodeBuffer(Message));
        Assert.Equal("", EDcode.EncodeBuffer(new Payload(0)));
        Assert.Equal("", EDcode.EncodeBuffer(new Payload(10000)));
        Assert.Equal(EDcode.EncodeBuffer(Bytes(3000), 3000), EDcode.EncodeBuffer(new Payload(3000)));
    }

    [Fact]
    public async Task Encoding_a_record_that_cannot_be_written_fails_after_its_error_line_and_leaves_the_monitors_free()
    {
        using var log = new LogCapture();

        // The writer throws an IOException, but what reaches the caller is a
        // NullReferenceException; the failure itself is found in the log, one error line for each
        // of the two calls.
        Assert.Throws<NullReferenceException>(() => EDcode.EncodeBuffer(new Unwritable()));
        Assert.Throws<NullReferenceException>(() => EDcode.EncodeMessage(new UnwritableMessage()));

        Assert.Equal(2, log.Lines(LogLevel.Error).Count);
        // A thread can re-enter a monitor it already holds, so the check goes through Task.Run.
        // With a monitor still held elsewhere, the time limit turns an endless wait into a failed
        // test.
        await Task.Run(() => EDcode.EncodeBuffer(Bytes(3), 3)).WaitAsync(TimeSpan.FromSeconds(5));
    }

    // A record's writer may wait on an encode of another thread; serialising under the monitor would deadlock here.
    [Fact]
    public async Task A_record_whose_writer_waits_for_another_threads_encode_does_not_deadlock()
    {
        var record = new WaitsForOtherEncodes();

        string encoded = await Task.Run(() => EDcode.EncodeBuffer(record)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(record.OthersFinished, "the other thread's encodes waited for the record's monitors");
        Assert.Equal(16, encoded.Length);
    }

    /// <summary>
    /// Recog 1 is written with its bytes reversed, 00 00 00 01, and read back as little-endian
    /// 0x01000000. Copying the base fields without calling the override would give 1.
    /// </summary>
    [Fact]
    public void A_derived_message_is_written_by_its_own_writer()
    {
        var packet = new ReversedMessage { Recog = 1 };

        ClientPacket decoded = EDcode.DecodePacket(EDcode.EncodeMessage(packet))!;

        Assert.Equal(0x01000000, decoded.Recog);
    }

    [Fact]
    public void EncodeMessage_into_a_caller_array_writes_sixteen_characters_and_leaves_the_rest()
    {
        // The filler 0xEE makes any write beyond the sixteenth byte visible.
        byte[] target = Enumerable.Repeat((byte)0xEE, 24).ToArray();

        Assert.Equal(16, EDcode.EncodeMessage(Message.GetBuffer()!, ref target));

        Assert.Equal(EDcode.EncodeMessage(Message), Encoding.ASCII.GetString(target, 0, 16));
        Assert.All(target[16..], b => Assert.Equal(0xEE, b));
    }

    /// <summary>
    /// Each call misses one requirement by a single byte: 11 bytes of message with enough room,
    /// then a full message with room for 15.
    /// </summary>
    [Fact]
    public void EncodeMessage_into_a_caller_array_needs_twelve_bytes_and_room_for_sixteen()
    {
        byte[] target = new byte[16];
        byte[] small = new byte[15];

        Assert.Throws<ArgumentOutOfRangeException>(() => EDcode.EncodeMessage(new byte[11], ref target));
        Assert.Throws<ArgumentOutOfRangeException>(() => EDcode.EncodeMessage(new byte[12], ref small));
    }

    /// <summary>
    /// The limit counts GBK bytes and not characters: 1536 characters of two bytes fill the 3072
    /// exactly, and one more makes 3074.
    /// </summary>
    [Fact]
    public void EncodeString_holds_at_most_3072_bytes()
    {
        Assert.Equal(4096, EDcode.EncodeString(new string('中', 1536)).Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => EDcode.EncodeString(new string('中', 1537)));
    }

    private static void AssertSameMessage(ClientPacket expected, ClientPacket? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(
            (expected.Recog, expected.Ident, expected.Param, expected.Tag, expected.Series),
            (actual.Recog, actual.Ident, actual.Param, actual.Tag, actual.Series));
    }

    /// <summary>
    /// The cast keeps the low eight bits, so index 37 gives 259 - 256 = 3. As 7 and 256 share no
    /// factor, the values repeat only after 256 bytes, and a shifted or dropped byte shows up in a
    /// comparison.
    /// </summary>
    private static byte[] Bytes(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();

    private sealed class Payload : Packets
    {
        private readonly int _length;

        public Payload() => _length = 0;

        public Payload(int length) => _length = length;

        public override void WritePacket(BinaryWriter writer) => writer.Write(Bytes(_length));
    }

    private sealed class Unwritable : Packets
    {
        public override void WritePacket(BinaryWriter writer) => throw new IOException("no room");
    }

    private sealed class UnwritableMessage : ClientPacket
    {
        public override void WritePacket(BinaryWriter writer) => throw new IOException("no room");
    }

    private sealed class ReversedMessage : ClientPacket
    {
        /// <summary>
        /// Writes four bytes of Recog and eight zeros, which keeps to the 12 bytes a message must
        /// have.
        /// </summary>
        public override void WritePacket(BinaryWriter writer)
        {
            writer.Write(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(Recog));
            writer.Write(new byte[8]);
        }
    }

    /// <summary>Its writer runs the encoders that share its monitors on another thread and waits for them.</summary>
    private sealed class WaitsForOtherEncodes : Packets
    {
        public bool OthersFinished { get; private set; }

        public override void WritePacket(BinaryWriter writer)
        {
            Task others = Task.Run(() =>
            {
                EDcode.EncodeBuffer(Bytes(30));
                EDcode.EncodeBuffer(Bytes(30), 30);
                EDcode.EncodeMessage(Message);
            });
            // This wait is shorter than the ten seconds the test allows for the whole encode. A
            // blocked encoder therefore ends here with false and the test fails with its own
            // message, not with a timeout.
            OthersFinished = others.Wait(TimeSpan.FromSeconds(5));
            // Twelve bytes make the sixteen characters the test expects.
            writer.Write(Bytes(12));
        }
    }
}
