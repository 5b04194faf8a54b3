namespace Korvane.Tests;

public sealed class CompactReaderTests
{
    [Theory]
    [InlineData(new byte[] { 0x0A, 0xFF }, 255)]
    [InlineData(new byte[] { 0x0B, 0x80 }, -128)]
    [InlineData(new byte[] { 0x0C, 0x38, 0xFF }, -200)]
    [InlineData(new byte[] { 0x0D, 0xFF, 0xFF }, 65_535)]
    [InlineData(new byte[] { 0x0E, 0xC0, 0x63, 0xFF, 0xFF }, -40_000)]
    [InlineData(new byte[] { 0x0F, 0xFF, 0xFF, 0xFF, 0xFF }, -1)]
    public void A_compressed_int32_is_read_from_each_tagged_form(byte[] data, int expected)
    {
        var reader = new CompactReader(data);

        Assert.Equal(expected, reader.ReadCompressedInt32());
        Assert.True(reader.AtEnd);
    }

    [Fact]
    public void The_writers_forms_read_back_in_order_with_16_bit_values_between_them()
    {
        var data = new List<byte>();
        CompactRecord.WriteTaggedInt32(data, 300);
        data.AddRange([0x34, 0x12, 0xFE, 0xFF]);
        CompactRecord.WriteTaggedInt32(data, int.MinValue);
        var reader = new CompactReader([.. data]);

        Assert.Equal(300, reader.ReadCompressedInt32());
        Assert.Equal(0x1234, reader.ReadUInt16());
        Assert.Equal(-2, reader.ReadInt16());
        Assert.Equal(int.MinValue, reader.ReadCompressedInt32());
        Assert.Equal(0, reader.Remaining);
    }

    [Fact]
    public void At_its_end_a_reader_gives_zero_and_takes_nothing()
    {
        var reader = new CompactReader();

        Assert.True(reader.AtEnd);
        Assert.Equal((0, (short)0, (ushort)0, 0), (reader.ReadCompressedInt32(), reader.ReadInt16(), reader.ReadUInt16(), reader.ReadCompressedInt32()));
        Assert.Equal(0, reader.Position);
    }

    [Theory]
    [InlineData(new byte[] { 0x0E, 0x01, 0x02 }, true, typeof(InvalidDataException), "ends 2 bytes early")]
    [InlineData(new byte[] { 0x0A }, true, typeof(InvalidDataException), "ends 1 bytes early")]
    [InlineData(new byte[] { 0x34 }, false, typeof(InvalidDataException), "ends 1 bytes early")]
    [InlineData(new byte[] { 0x07 }, true, typeof(InvalidOperationException), "Unknown integer tag 7")]
    [InlineData(new byte[] { 0x10 }, true, typeof(InvalidOperationException), "A 64-bit integer (tag 16)")]
    public void A_value_cut_short_or_an_unknown_tag_is_an_error(byte[] data, bool compressed, Type expected, string message)
    {
        Exception error = Assert.ThrowsAny<Exception>(() =>
        {
            var reader = new CompactReader(data);
            _ = compressed ? reader.ReadCompressedInt32() : reader.ReadInt16();
        });

        Assert.IsType(expected, error);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_rented_buffer_grows_as_record_data_is_added()
    {
        using var buffer = CompactRecord.RentBuffer<int>(4);
        for (int i = 0; i < 100; i++)
            buffer.Add(i);

        Assert.Equal(Enumerable.Range(0, 100), buffer.ToArray());
    }
}
