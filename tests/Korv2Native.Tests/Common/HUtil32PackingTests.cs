using Korvane.Common;

namespace Korvane.Tests.Common;

public sealed class HUtil32PackingTests
{
    [Theory]
    [InlineData(1, 2, 0x0002_0001)]
    [InlineData(-1, 0, -1)] // the low part is not masked
    [InlineData(0x1_2345, 1, 0x1_2345)]
    [InlineData(0, 0x1_2345, 0x2345_0000)]
    [InlineData(0x5678, 0x1234, 0x1234_5678)]
    public void MakeLong_of_two_int32_leaves_the_low_part_unmasked(int low, int high, int expected) =>
        Assert.Equal(expected, HUtil32.MakeLong(low, high));

    [Fact]
    public void MakeLong_of_narrow_parts_keeps_sixteen_bits_of_each()
    {
        Assert.Equal(0xFFFF, HUtil32.MakeLong((short)-1, 0));
        Assert.Equal(0x0001_FFFF, HUtil32.MakeLong((ushort)0xFFFF, 0x1_0001));
        Assert.Equal(-1, HUtil32.MakeLong((short)-1, (short)-1));
        Assert.Equal(unchecked((int)0xFFFF_FFFE), HUtil32.MakeLong((short)-2, (ushort)0xFFFF));
        Assert.Equal(HUtil32.MakeLong(1, -2), HUtil32.MakeLong(1.9, -2.9));
    }

    [Theory]
    [InlineData(0x34, 0x12, 0x1234)]
    [InlineData(0x134, 0, 0x0134)]
    [InlineData(0, 0x1FF, 0xFF00)]
    [InlineData(0x1_0000, 0, 0)]
    public void MakeWord_keeps_the_low_sixteen_bits(int low, int high, int expected) =>
        Assert.Equal((ushort)expected, HUtil32.MakeWord(low, high));

    [Theory]
    [InlineData(0x1234_5678, 0x1234, 0x5678)]
    [InlineData(-1, 0xFFFF, 0xFFFF)]
    [InlineData(0x0000_8000, 0, 0x8000)]
    public void Words_of_an_int32(int dword, int hi, int lo)
    {
        Assert.Equal((ushort)hi, HUtil32.HiWord(dword));
        Assert.Equal((ushort)lo, HUtil32.LoWord(dword));
    }

    [Theory]
    [InlineData(0x0000_0001_0000_0002L, 1, 2)]
    [InlineData(-1L, -1, -1)]
    [InlineData(0x7FFF_FFFF_8000_0000L, int.MaxValue, int.MinValue)]
    public void Halves_of_an_int64(long value, int hi, int lo)
    {
        Assert.Equal(hi, HUtil32.HiInt(value));
        Assert.Equal(lo, HUtil32.LoInt(value));
    }

    [Theory]
    [InlineData(0x1234, 0x12, 0x34)]
    [InlineData(-1, 0xFF, 0xFF)]
    [InlineData(0x0080, 0x00, 0x80)]
    public void Bytes_of_a_word(short word, byte hi, byte lo)
    {
        Assert.Equal(hi, HUtil32.HiByte(word));
        Assert.Equal(lo, HUtil32.LoByte(word));
        Assert.Equal(hi, HUtil32.HiByte((int)word));
        Assert.Equal(lo, HUtil32.LoByte((int)word));
    }

    [Fact]
    public void The_int32_byte_forms_read_bits_8_to_15_and_0_to_7_only()
    {
        Assert.Equal(0x56, HUtil32.HiByte(0x1234_5678));
        Assert.Equal(0x78, HUtil32.LoByte(0x1234_5678));
    }
}
