/*
 * Checks the zlib codec against known vectors, the framework's decoders and the machine's own
 * zlib. The cases compress and uncompress through the one-shot calls and through streams, in both
 * the zlib and the raw format. Damaged, truncated or oversized input must fail with
 * InvalidDataException and never give a shorter or different result. Sample and Corrupt produce
 * repeatable data from seeded generators, and ReadAll and ReadByByte drain a stream in large or
 * single-byte reads.
 */
using System.IO.Compression;
using System.Text;

namespace Korvane.Zlib.Tests;

public sealed class ZlibCodecTests
{
    // zlib's own output for "hello world" (level 6) and for no bytes, and the raw DEFLATE body of the former.
    private const string HelloZlib = "789CCB48CDC9C95728CF2FCA4901001A0B045D";
    /// <summary>
    /// The zlib form without its two header bytes, 789C, and without the four checksum bytes at its
    /// end.
    /// </summary>
    private const string HelloRaw = "CB48CDC9C95728CF2FCA490100";
    /// <summary>
    /// The last four bytes are the Adler-32 of no data, which is 1 because the sum starts there.
    /// </summary>
    private const string EmptyZlib = "789C030000000001";

    [Theory]
    [InlineData("Wikipedia", 0x11E60398u)]
    [InlineData("123456789", 0x091E01DEu)]
    [InlineData("", 1u)]
    public void Adler32_matches_the_known_vectors(string text, uint expected) =>
        Assert.Equal(expected, ZlibCodec.Adler32(Encoding.ASCII.GetBytes(text)));

    [Theory]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    [InlineData("", 0u)]
    public void Crc32_matches_the_known_vectors(string text, uint expected) =>
        Assert.Equal(expected, ZlibCodec.Crc32(Encoding.ASCII.GetBytes(text)));

    /// <summary>
    /// "0300" is one final block holding nothing but its end marker. The last row has two extra
    /// bytes after the checksum: reading stops at the end of the stream and ignores them.
    /// </summary>
    [Theory]
    [InlineData(HelloZlib, ZlibFormat.Zlib, "hello world")]
    [InlineData(HelloRaw, ZlibFormat.Raw, "hello world")]
    [InlineData(EmptyZlib, ZlibFormat.Zlib, "")]
    [InlineData("0300", ZlibFormat.Raw, "")]
    [InlineData(HelloZlib + "0102", ZlibFormat.Zlib, "hello world")]
    public void Uncompress_reads_streams_made_by_zlib(string hex, ZlibFormat format, string expected) =>
        Assert.Equal(expected, Encoding.ASCII.GetString(ZlibCodec.Uncompress(Convert.FromHexString(hex), format)));

    [Theory]
    [InlineData(0, ZlibFormat.Zlib, CompressionLevel.Optimal)]
    [InlineData(0, ZlibFormat.Raw, CompressionLevel.Fastest)]
    [InlineData(0, ZlibFormat.Zlib, CompressionLevel.SmallestSize)]
    [InlineData(1, ZlibFormat.Zlib, CompressionLevel.NoCompression)]
    [InlineData(1_000, ZlibFormat.Raw, CompressionLevel.Optimal)]
    [InlineData(300_000, ZlibFormat.Zlib, CompressionLevel.Fastest)]
    [InlineData(300_000, ZlibFormat.Raw, CompressionLevel.SmallestSize)]
    public void Compress_gives_a_valid_stream_that_zlib_and_the_framework_read_back(int size, ZlibFormat format, CompressionLevel level)
    {
        byte[] data = Sample(size);

        byte[] compressed = ZlibCodec.Compress(data, format, level);

        Assert.Equal(data, ZlibCodec.Uncompress(compressed, format));
        // A second decoder, so that a mistake shared by the codec's two directions cannot pass
        // unseen.
        Assert.Equal(data, FrameworkInflate(compressed, format));
        if (format == ZlibFormat.Zlib)
        {
            // The zlib format requires the first two bytes, read as a big-endian number, to be a
            // multiple of 31: 0x789C is 30,876, or 996 × 31.
            Assert.Equal(0, ((compressed[0] << 8) | compressed[1]) % 31);
            // The stream ends with the checksum of the uncompressed data, high byte first.
            Assert.Equal(ZlibCodec.Adler32(data), System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(compressed.AsSpan(^4)));
        }
    }

    [Fact]
    public void Compressing_no_bytes_gives_the_stream_zlib_gives()
    {
        // Leaving out the format selects the zlib form.
        Assert.Equal(EmptyZlib, Convert.ToHexString(ZlibCodec.Compress([])));
        Assert.Equal("0300", Convert.ToHexString(ZlibCodec.Compress([], ZlibFormat.Raw)));
    }

    [Theory]
    [InlineData(ZlibFormat.Zlib)]
    [InlineData(ZlibFormat.Raw)]
    public void Every_truncation_of_a_stream_is_an_error_not_a_shorter_result(ZlibFormat format)
    {
        byte[] compressed = ZlibCodec.Compress(Sample(2_000), format);

        // Starts at 0, so empty input must fail as well. In the zlib form the last cuts still hold
        // all the data and lack only part of the checksum, which is an error too.
        for (int cut = 0; cut < compressed.Length; cut++)
        {
            byte[] prefix = compressed[..cut];
            Assert.Throws<InvalidDataException>(() => ZlibCodec.Uncompress(prefix, format));
            Assert.Throws<InvalidDataException>(() => ReadAll(ZlibCodec.InflateStream(new MemoryStream(prefix), format)));
        }
    }

    [Fact]
    public void A_wrong_checksum_or_corrupt_data_is_an_error()
    {
        byte[] wrongSum = Convert.FromHexString(HelloZlib);
        // Flips one bit of the checksum and leaves the data intact, so only the comparison of
        // checksums can find it.
        wrongSum[^1] ^= 1;
        // Skips six hex digits, the header and the first data byte, and puts FF in that byte's
        // place. Its low three bits mark a final block of type 3, which DEFLATE reserves as
        // invalid.
        byte[] badBlock = Convert.FromHexString("789CFF" + HelloZlib[6..]);

        Assert.Throws<InvalidDataException>(() => ZlibCodec.Uncompress(wrongSum));
        Assert.Throws<InvalidDataException>(() => ZlibCodec.Uncompress(badBlock));
        Assert.Throws<InvalidDataException>(() => ReadAll(ZlibCodec.InflateStream(new MemoryStream(wrongSum))));
    }

    // Streams zlib refuses: distances back beyond the bytes inflated so far (raw, and in the zlib form with a checksum
    // that happens to match), an invalid set of code lengths, and a zlib header that asks for a preset dictionary.
    [Theory]
    [InlineData("030200", ZlibFormat.Raw)]
    [InlineData("4B044200", ZlibFormat.Raw)]
    [InlineData("1B6A6A01", ZlibFormat.Raw)]
    [InlineData("789C03020000030001", ZlibFormat.Zlib)]
    [InlineData("789C25CB88187C0328CDC8EDBA2A4EA81111AB65E99A", ZlibFormat.Zlib)]
    [InlineData("78BB00000001030000000001", ZlibFormat.Zlib)]
    public void Streams_that_zlib_refuses_are_an_InvalidDataException_both_ways(string hex, ZlibFormat format)
    {
        byte[] data = Convert.FromHexString(hex);

        // Confirms first that zlib itself refuses the stream, so each row rests on the reference
        // and not only on the codec's own behaviour.
        Assert.Null(SystemZlib.Inflate(data, format, ZlibCodec.DefaultMaxLength));
        Assert.Throws<InvalidDataException>(() => ZlibCodec.Uncompress(data, format));
        Assert.Throws<InvalidDataException>(() => ReadAll(ZlibCodec.InflateStream(new MemoryStream(data), format)));
    }

    [Fact]
    public void A_stream_that_needs_a_preset_dictionary_says_so()
    {
        // In 0xBB the bit 0x20 is set, which announces a preset dictionary, and 0x78BB is still a
        // multiple of 31, so the header passes its own check and the dictionary is what stops it.
        var error = Assert.Throws<InvalidDataException>(() => ZlibCodec.Uncompress(Convert.FromHexString("78BB00000001030000000001")));

        Assert.Contains("preset dictionary", error.Message);
    }

    // Corrupted copies of streams of every block kind: each either inflates to exactly what zlib gives or fails
    // as it does, through the one-shot call and through the stream fed one byte at a time.
    [Theory]
    [InlineData(ZlibFormat.Zlib, CompressionLevel.Optimal)]
    [InlineData(ZlibFormat.Raw, CompressionLevel.Optimal)]
    [InlineData(ZlibFormat.Raw, CompressionLevel.Fastest)]
    [InlineData(ZlibFormat.Zlib, CompressionLevel.NoCompression)]
    public void Corrupted_streams_inflate_as_zlib_inflates_them(ZlibFormat format, CompressionLevel level)
    {
        // A fixed seed for each row makes a failure repeatable, while different formats and levels
        // get different damage.
        var random = new Random((int)format * 10 + (int)level);
        byte[] original = ZlibCodec.Compress(Sample(3_000), format, level);
        int disagreements = 0;

        for (int i = 0; i < 1_500; i++)
        {
            byte[] corrupted = Corrupt(original, random);
            // Null stands for a refusal, and a result longer than 100,000 bytes counts as one. The
            // one-shot call below gets the same limit, so both sides stop at the same length.
            byte[]? expected = SystemZlib.Inflate(corrupted, format, 100_000);

            if (!Agrees(expected, () => ZlibCodec.Uncompress(corrupted, format, 100_000)))
                disagreements++;
            // The one-byte feed is run on every tenth copy, 150 of the 1,500.
            if (i % 10 == 0 && !Agrees(expected, () => ReadAll(ZlibCodec.InflateStream(new TrickleStream(corrupted), format)), 100_000))
                disagreements++;
        }

        Assert.Equal(0, disagreements);
    }

    [Theory]
    [InlineData(100_000, 100_000, true)]
    [InlineData(100_000, 99_999, false)]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    public void Uncompress_refuses_output_beyond_its_limit(int size, int maxLength, bool fits)
    {
        // Zeros compress to far fewer bytes than they inflate to, so the limit has to act on the
        // output and not on the input's size. It is inclusive: 100,000 bytes fit a limit of
        // 100,000, and a limit of 0 still allows an empty result.
        byte[] compressed = ZlibCodec.Compress(new byte[size]);

        if (fits)
            Assert.Equal(size, ZlibCodec.Uncompress(compressed, maxLength: maxLength).Length);
        else
            Assert.Throws<InvalidDataException>(() => ZlibCodec.Uncompress(compressed, maxLength: maxLength));
    }

    // The end of the stream is found however the input arrives: one byte per read, the output taken byte by byte.
    [Theory]
    [InlineData(ZlibFormat.Zlib)]
    [InlineData(ZlibFormat.Raw)]
    public void A_stream_fed_one_byte_at_a_time_reads_whole_and_every_cut_fails(ZlibFormat format)
    {
        byte[] data = Sample(5_000);
        byte[] compressed = ZlibCodec.Compress(data, format);

        // Both ends are slow here: the source gives one byte per read and ReadByByte asks for one
        // at a time.
        Assert.Equal(data, ReadByByte(ZlibCodec.InflateStream(new TrickleStream(compressed), format)));
        for (int cut = 0; cut < compressed.Length; cut++)
        {
            byte[] prefix = compressed[..cut];
            Assert.Throws<InvalidDataException>(() => ReadByByte(ZlibCodec.InflateStream(new TrickleStream(prefix), format)));
        }
    }

    // A read of no bytes makes the inflater look for input whenever it holds none: finding the input at its end
    // then must not fail a stream whose last bytes are still to come.
    [Theory]
    [InlineData(ZlibFormat.Raw)]
    [InlineData(ZlibFormat.Zlib)]
    public void Reads_of_no_bytes_between_small_reads_do_not_fail_a_whole_stream(ZlibFormat format)
    {
        // The 5,000 zeros shrink to a few bytes, so much output is still waiting, to be taken
        // seven bytes at a time, when little or no input is left.
        byte[] data = [.. Sample(1_000), .. new byte[5_000]];
        using Stream inflate = ZlibCodec.InflateStream(new MemoryStream(ZlibCodec.Compress(data, format)), format);
        var read = new List<byte>();
        byte[] buffer = new byte[7];

        int count;
        do
        {
            // A read into an empty buffer returns 0 without meaning the end, so only the count of
            // the next read decides whether the loop goes on.
            Assert.Equal(0, inflate.Read([]));
            count = inflate.Read(buffer);
            read.AddRange(buffer[..count]);
        }
        while (count > 0);

        Assert.Equal(data, read);
    }

    [Fact]
    public void Streams_carry_data_written_and_read_in_pieces()
    {
        byte[] data = Sample(50_000);
        var buffer = new MemoryStream();
        // The block must end before the buffer is read, since disposing the deflater writes the
        // last data and the checksum. leaveOpen keeps the buffer usable afterwards.
        using (Stream deflate = ZlibCodec.DeflateStream(buffer, leaveOpen: true))
        {
            // The pieces do not divide the data evenly: 64 of 777 bytes make 49,728, and the last
            // has 272.
            for (int i = 0; i < data.Length; i += 777)
                deflate.Write(data, i, Math.Min(777, data.Length - i));
        }

        buffer.Position = 0;
        using Stream inflate = ZlibCodec.InflateStream(buffer, leaveOpen: true);
        var read = new List<byte>();
        int b;
        while ((b = inflate.ReadByte()) >= 0)
            read.Add((byte)b);

        Assert.Equal(data, read);
        // A disposed MemoryStream reports CanRead as false, so this shows that disposing the
        // deflater left the buffer open.
        Assert.True(buffer.CanRead);
    }

    private static byte[] Sample(int size)
    {
        // Seeded by the size, so the same size always gives the same bytes. About a quarter of
        // them are random and the rest follow a repeating a to g pattern, which gives the
        // compressor both repeats and literals to encode.
        var random = new Random(size);
        var data = new byte[size];
        for (int i = 0; i < size; i++)
            data[i] = random.Next(4) == 0 ? (byte)random.Next(256) : (byte)('a' + (i % 7));
        return data;
    }

    private static byte[] Corrupt(byte[] original, Random random)
    {
        // Works on a copy, since the caller damages the same original again and again.
        byte[] corrupted = (byte[])original.Clone();
        int at = random.Next(corrupted.Length);
        switch (random.Next(3))
        {
            case 0:
                // Flips exactly one bit, so the byte always changes.
                corrupted[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                // The new value may equal the old one, so a copy can stay intact; it must then
                // inflate normally on both sides.
                corrupted[at] = (byte)random.Next(256);
                break;
            default:
                corrupted[at] = (byte)random.Next(256);
                // Also cuts the tail. The upper bound is exclusive, so at least one byte is lost,
                // and when the cut falls at the changed byte that byte goes too.
                return corrupted[..random.Next(at, corrupted.Length)];
        }

        return corrupted;
    }

    /// <summary>
    /// True when both sides succeed with equal bytes or both refuse. Only InvalidDataException
    /// counts as a refusal; another exception type passes through and fails the test.
    /// </summary>
    private static bool Agrees(byte[]? expected, Func<byte[]> inflate, int maxLength = int.MaxValue)
    {
        try
        {
            byte[] actual = inflate();
            return expected is not null && actual.Length <= maxLength && actual.AsSpan().SequenceEqual(expected);
        }
        catch (InvalidDataException)
        {
            return expected is null;
        }
    }

    private static byte[] ReadByByte(Stream stream)
    {
        // Disposes the stream it was given, also when reading throws, so a caller can create it
        // inline.
        using (stream)
        {
            var read = new List<byte>();
            int b;
            // ReadByte returns -1 at the end, which is why the result is held in an int and cast
            // only when stored.
            while ((b = stream.ReadByte()) >= 0)
                read.Add((byte)b);
            return read.ToArray();
        }
    }

    private static byte[] FrameworkInflate(byte[] compressed, ZlibFormat format)
    {
        var input = new MemoryStream(compressed);
        using Stream inflate = format == ZlibFormat.Raw
            ? new DeflateStream(input, CompressionMode.Decompress)
            : new ZLibStream(input, CompressionMode.Decompress);
        return ReadAll(inflate);
    }

    private static byte[] ReadAll(Stream stream)
    {
        using (stream)
        {
            var output = new MemoryStream();
            stream.CopyTo(output);
            return output.ToArray();
        }
    }
}
