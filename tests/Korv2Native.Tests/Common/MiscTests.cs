/*
 * Pins the Misc codec, which packs three bytes into four characters from '<' to '{', and the text
 * functions on top of it. Known vectors fix the character values, and round trips compare the
 * decoders that return a new array, fill the caller's array or return a span over a reused buffer.
 * Other tests fix the limits, the errors and which bytes a call may touch. The Encode and
 * RandomBytes helpers make the inputs, with fixed seeds so that a failure repeats.
 */
using Korvane.Common;

namespace Korvane.Tests.Common;

public class MiscTests
{
    /// <summary>
    /// This value lies outside 0x3C to 0x7B, so an encoded character can never be mistaken for an
    /// untouched byte.
    /// </summary>
    private const byte Untouched = 0xEE;

    // The examples are given as masked bytes, so they are encoded with a mask of 0.
    [Theory]
    [InlineData("61 62 63", "55 56 5F 4C")]
    [InlineData("FF 00 80", "7B 3C 3C 68")]
    [InlineData("FF", "7B 3F")]
    [InlineData("FF 00", "7B 3C 48")]
    public void Masked_bytes_encode_to_the_documented_characters_and_back(string masked, string characters)
    {
        // Each character is 0x3C plus a six-bit value, so 55 56 5F 4C carry 19 1A 23 10. In these
        // vectors each of the first three characters holds six bits of one byte, and the fourth
        // gathers the two bits left over from each. A lone FF therefore needs a second character,
        // 3F, for its last two bits.
        byte[] data = Hex.Bytes(masked);
        var encoded = new byte[Misc.GetEncodeLen(data.Length)];

        Assert.Equal(encoded.Length, Misc.Encode(data, encoded, 0));
        Assert.Equal(Hex.Bytes(characters), encoded);

        var decoded = new byte[data.Length];
        Misc.Decode(encoded, decoded, 0);
        Assert.Equal(data, decoded);
    }

    /// <summary>
    /// A cut last group costs one character more than its bytes, without padding: 100 bytes are 33
    /// groups and one byte, so 132 + 2 = 134.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 6)]
    [InlineData(5, 7)]
    [InlineData(12, 16)]
    [InlineData(100, 134)]
    public void Lengths_encode_to_four_characters_per_three_bytes_all_between_lt_and_brace(int length, int characters)
    {
        byte[] data = RandomBytes(length, length);
        // The four spare bytes make a write past the expected end visible; an exact array would
        // turn it into an exception.
        var destination = new byte[characters + 4];
        Array.Fill(destination, Untouched);

        Assert.Equal(characters, Misc.EncodeBuf(data, length, destination));
        Assert.All(destination[..characters], c => Assert.InRange(c, 0x3C, 0x7B));
        Assert.All(destination[characters..], b => Assert.Equal(Untouched, b));
    }

    /// <summary>
    /// Whole groups give three bytes each and a remainder of two or three characters gives one byte
    /// less than its count, so 15 gives 9 + 2. The answer is not clamped: -6 gives -3, so a caller
    /// has to check for negative lengths itself.
    /// </summary>
    [Theory]
    [InlineData(16, 12)]
    [InlineData(15, 11)]
    [InlineData(14, 10)]
    [InlineData(13, 9)]
    [InlineData(2, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    [InlineData(-6, -3)]
    public void GetDecodeLen_gives_three_bytes_per_four_characters_and_nothing_for_a_lone_character(int characters, int bytes) =>
        Assert.Equal(bytes, Misc.GetDecodeLen(characters));

    /// <summary>
    /// Nine bytes fill twelve characters exactly; a thirteenth carries only six bits, too few for a
    /// byte.
    /// </summary>
    [Fact]
    public void A_lone_last_character_is_ignored()
    {
        byte[] text = Encode(RandomBytes(9, 1));
        int decodeLen = 0;

        byte[] longer = [.. text, (byte)'X'];
        byte[] withExtra = Misc.DecodeBuf(longer, longer.Length, ref decodeLen);

        Assert.Equal(9, decodeLen);
        Assert.Equal(Misc.DecodeBuf(text, text.Length, ref decodeLen), withExtra);
    }

    [Fact]
    public void Every_byte_sequence_comes_back_for_every_mask()
    {
        // Putting all 256 values before the random tail makes every byte value meet every mask.
        // The tail varies the total length, so the last group is sometimes whole and sometimes
        // cut.
        byte[] everyValue = Enumerable.Range(0, 256).Select(v => (byte)v).ToArray();
        var random = new Random(7);
        for (int seed = 0; seed < 256; seed++)
        {
            byte[] data = [.. everyValue, .. RandomBytes(random.Next(0, 64), seed)];
            var characters = new byte[Misc.GetEncodeLen(data.Length)];
            Misc.Encode(data, characters, (byte)seed);

            var decoded = new byte[Misc.GetDecodeLen(characters.Length)];
            Misc.Decode(characters, decoded, (byte)seed);
            Assert.Equal(data, decoded);
        }
    }

    /// <summary>
    /// EncodeBuf and DecodeBuf are given no mask here, so the round trip holds only while both
    /// sides agree on the masking they apply.
    /// </summary>
    [Fact]
    public void Random_lengths_round_trip_through_every_decoder()
    {
        var random = new Random(11);
        for (int i = 0; i < 300; i++)
        {
            byte[] data = RandomBytes(random.Next(0, 2000), i);
            byte[] text = Encode(data);
            int decodeLen = 0;

            Assert.Equal(data, Misc.DecodeBuf(text, text.Length, ref decodeLen));
            Assert.Equal(data, Misc.DecodeBuf(text.AsSpan(), text.Length, ref decodeLen).ToArray());
            byte[] target = new byte[data.Length];
            // The caller's own array must come back, not a replacement put into the ref argument.
            Assert.Same(target, Misc.DecodeBuf(text, text.Length, ref decodeLen, ref target));
            Assert.Equal(data, target);
        }
    }

    // Long inputs go through the vector path; one group at a time goes through the scalar steps.
    [Fact]
    public void Long_inputs_give_the_same_characters_and_bytes_as_one_group_at_a_time()
    {
        // Both lengths are whole groups, so cutting at multiples of 3 and 4 never splits one. The
        // comparison also requires that a group's result does not depend on its position.
        byte[] data = RandomBytes(3 * 200, 3);
        // These bytes are not limited to the '<' to '{' range, so both decoding paths must agree
        // on characters the encoder never produces.
        byte[] characters = RandomBytes(4 * 200, 4);

        byte[] encoded = Encode(data);
        int decodeLen = 0;
        byte[] decoded = Misc.DecodeBuf(characters, characters.Length, ref decodeLen);

        for (int g = 0; g < 200; g++)
        {
            Assert.Equal(Encode(data[(3 * g)..(3 * g + 3)]), encoded[(4 * g)..(4 * g + 4)]);
            Assert.Equal(Misc.DecodeBuf(characters[(4 * g)..(4 * g + 4)], 4, ref decodeLen), decoded[(3 * g)..(3 * g + 3)]);
        }
    }

    /// <summary>
    /// Thirty bytes become 40 characters at positions 5 to 44. The answer is 40, not the end
    /// position 45.
    /// </summary>
    [Fact]
    public void EncodeBuf_writes_from_the_offset_and_answers_only_the_characters_written()
    {
        byte[] data = RandomBytes(30, 5);
        var destination = new byte[60];
        Array.Fill(destination, Untouched);

        Assert.Equal(40, Misc.EncodeBuf(data, 30, destination, 5));

        Assert.All(destination[..5], b => Assert.Equal(Untouched, b));
        Assert.Equal(Encode(data), destination[5..45]);
        Assert.All(destination[45..], b => Assert.Equal(Untouched, b));
    }

    /// <summary>
    /// A length of zero or less counts as nothing to do for the encoder, whereas the caller-array
    /// decoder below throws on a negative one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void EncodeBuf_of_no_bytes_writes_nothing(int length)
    {
        var destination = new byte[8];

        Assert.Equal(0, Misc.EncodeBuf([1, 2, 3], length, destination));
        Assert.All(destination, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Lengths_beyond_the_input_and_destinations_too_short_are_out_of_range()
    {
        int decodeLen = 0;
        byte[] small = new byte[2];

        // In order: more bytes asked for than given, 3 places for 4 characters, only 3 places left
        // behind offset 5, more characters asked for than given, and 2 places for 3 decoded bytes.
        Assert.Throws<ArgumentOutOfRangeException>(() => Misc.EncodeBuf([1, 2, 3], 4, new byte[8]));
        Assert.Throws<ArgumentOutOfRangeException>(() => Misc.EncodeBuf([1, 2, 3], 3, new byte[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => Misc.EncodeBuf([1, 2, 3], 3, new byte[8], 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => Misc.DecodeBuf(new byte[4], 5, ref decodeLen));
        Assert.Throws<ArgumentOutOfRangeException>(() => Misc.DecodeBuf(new byte[4], 4, ref decodeLen, ref small));
    }

    /// <summary>
    /// GetDecodeLen(-1) is 0, yet that row must throw too, so the check has to look at the given
    /// length and not at the computed one. decodeLen must still be unassigned when it fails.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(-8)]
    public void A_negative_length_is_refused_by_the_caller_array_decoder_instead_of_answering_a_negative_length(int length)
    {
        int decodeLen = 0;
        byte[] target = new byte[16];

        Assert.Throws<ArgumentOutOfRangeException>(() => Misc.DecodeBuf(new byte[16], length, ref decodeLen, ref target));
        Assert.Equal(0, decodeLen);
    }

    [Fact]
    public void The_caller_array_decoder_leaves_the_bytes_after_the_result_untouched()
    {
        byte[] data = RandomBytes(50, 6);
        byte[] text = Encode(data);
        var target = new byte[64];
        Array.Fill(target, Untouched);
        int decodeLen = 0;

        Misc.DecodeBuf(text, text.Length, ref decodeLen, ref target);

        Assert.Equal(data, target[..50]);
        Assert.All(target[50..], b => Assert.Equal(Untouched, b));
    }

    /// <summary>
    /// One mebibyte of data is the largest accepted result; the four appended characters add three
    /// bytes to it.
    /// </summary>
    [Fact]
    public void The_span_decoder_accepts_one_mebibyte_and_refuses_more_without_decoding()
    {
        byte[] data = RandomBytes(1024 * 1024, 8);
        byte[] text = Encode(data);
        int decodeLen = 0;

        Assert.Equal(data, Misc.DecodeBuf(text.AsSpan(), text.Length, ref decodeLen).ToArray());

        byte[] longer = [.. text, .. Encode([1, 2, 3])];
        // The odd start value shows that the refusal comes before decodeLen is written.
        decodeLen = -7;
        Assert.Throws<ArgumentOutOfRangeException>(() => Misc.DecodeBuf(longer.AsSpan(), longer.Length, ref decodeLen));
        Assert.Equal(-7, decodeLen);
    }

    /// <summary>
    /// The returned span is a view of a buffer that the thread's next span decode reuses, so a
    /// caller must copy what it wants to keep.
    /// </summary>
    [Fact]
    public void A_second_span_decode_on_the_same_thread_overwrites_the_first_view()
    {
        int decodeLen = 0;
        Span<byte> first = Misc.DecodeBuf(Encode([1, 2, 3]).AsSpan(), 4, ref decodeLen);

        Misc.DecodeBuf(Encode([7, 8, 9]).AsSpan(), 4, ref decodeLen);

        Assert.Equal([7, 8, 9], first.ToArray());
    }

    [Fact]
    public void Two_threads_decoding_at_once_each_get_their_own_bytes()
    {
        byte[][] inputs = [Encode(RandomBytes(3000, 1)), Encode(RandomBytes(3000, 2))];
        // Releases both threads together so that their decode loops overlap.
        using var start = new Barrier(2);
        // Each thread counts in its own slot, so no lock is needed. The assertion waits until
        // after Join, because an exception thrown inside a plain thread would end the test
        // process.
        var mismatches = new int[2];

        Thread[] threads = [.. Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            int length = 0;
            byte[] expected = Misc.DecodeBuf(inputs[t], inputs[t].Length, ref length);
            start.SignalAndWait();
            for (int i = 0; i < 2000; i++)
            {
                int decodeLen = 0;
                Span<byte> view = Misc.DecodeBuf(inputs[t].AsSpan(), inputs[t].Length, ref decodeLen);
                // Holds the view for a moment, giving the other thread time to overwrite it if the
                // two shared a buffer.
                Thread.SpinWait(50);
                if (!view.SequenceEqual(expected))
                    mismatches[t]++;
            }
        }))];
        foreach (Thread thread in threads)
            thread.Start();
        foreach (Thread thread in threads)
            thread.Join();

        Assert.Equal([0, 0], mismatches);
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("中文 and ASCII, 混合")]
    public void Texts_round_trip_through_their_GBK_bytes(string text)
    {
        string encoded = Misc.EncodeString(text);

        Assert.All(encoded, c => Assert.InRange(c, '<', '{'));
        Assert.Equal(text, Misc.DecodeString(encoded));
    }

    /// <summary>
    /// The limit is 1024 groups of three bytes, which fill 4096 characters. It is reached here with
    /// ASCII letters, which take one byte each in GBK.
    /// </summary>
    [Fact]
    public void EncodeString_holds_the_encoding_of_at_most_3072_bytes()
    {
        Assert.Equal(4096, Misc.EncodeString(new string('a', 3072)).Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => Misc.EncodeString(new string('a', 3073)));
    }

    /// <summary>
    /// GetEncodeLen gives the exact size, so the whole array is text without unused bytes at the
    /// end.
    /// </summary>
    private static byte[] Encode(byte[] data)
    {
        var characters = new byte[Misc.GetEncodeLen(data.Length)];
        Misc.EncodeBuf(data, data.Length, characters);
        return characters;
    }

    private static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
