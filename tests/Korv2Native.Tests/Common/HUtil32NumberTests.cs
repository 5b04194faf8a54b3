using System.Globalization;
using Korvane.Common;

namespace Korvane.Tests.Common;

public sealed class HUtil32NumberTests
{
    [Theory]
    [InlineData(2.45, 3)]
    [InlineData(2.44, 2)]
    [InlineData(2.3, 2)]
    [InlineData(2.5, 3)]
    [InlineData(1.45, 2)]
    [InlineData(0.45, 1)]
    [InlineData(0.44, 0)]
    [InlineData(3.95, 4)]
    [InlineData(7.0, 7)]
    [InlineData(0.0, 0)]
    [InlineData(-0.3, 0)]
    [InlineData(-0.6, 0)]
    [InlineData(-1.0, 0)]
    [InlineData(-1.5, -1)]
    [InlineData(-2.3, -1)]
    [InlineData(-2.5, -2)]
    [InlineData(-2.6, -2)]
    [InlineData(-7.0, -6)]
    public void Round_adds_a_half_rounds_to_a_tenth_and_truncates(double value, int expected)
    {
        Assert.Equal(expected, HUtil32.Round(value));
        Assert.Equal(expected, HUtil32.Round((object)value));
    }

    [Fact]
    public void Round_of_an_object_converts_numbers_texts_and_null_whatever_the_culture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(3, HUtil32.Round((object)"2.45"));
            Assert.Equal(2, HUtil32.Round((object)2));
            Assert.Equal(4, HUtil32.Round((object)3.95m));
            Assert.Equal(0, HUtil32.Round((object?)null!));
            Assert.Throws<FormatException>(() => HUtil32.Round((object)"2,4x"));
            Assert.Throws<InvalidCastException>(() => HUtil32.Round(new object()));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(5, 5, 5, true)]
    [InlineData(5, 6, 4, false)]
    [InlineData(4, 5, 9, false)]
    [InlineData(9, 5, 9, true)]
    [InlineData(-3, -5, 0, true)]
    public void RangeInDefined_includes_both_bounds(int value, int min, int max, bool expected)
    {
        Assert.Equal(expected, HUtil32.RangeInDefined(value, min, max));
        Assert.Equal(expected, HUtil32.RangeInDefined((long)value, min, max));
    }

    [Fact]
    public void RangeInDefined_compares_an_int64_value_in_full()
    {
        Assert.False(HUtil32.RangeInDefined(0x1_0000_0005L, 0, 10));
        Assert.Equal(-2, HUtil32._MIN(-2, 3));
        Assert.Equal(3, HUtil32._MAX(-2, 3));
    }

    [Theory]
    [InlineData("192.168.1.10", 3_232_235_786L)]
    [InlineData("1.2.3.4.5", 16_909_060L)]
    [InlineData("300.0.0.1", 5_033_164_801L)]
    [InlineData("0.0.0.0", 0L)]
    [InlineData("", -1L)]
    [InlineData(null, -1L)]
    public void IpToInt_packs_four_unmasked_pieces(string? ip, long expected) =>
        Assert.Equal(expected, HUtil32.IpToInt(ip!));

    [Theory]
    [InlineData("1.2.3", typeof(IndexOutOfRangeException))]
    [InlineData("1.x.3.4", typeof(FormatException))]
    [InlineData("1.2.3.", typeof(FormatException))]
    [InlineData("1.99999999999999999999.3.4", typeof(OverflowException))]
    public void IpToInt_rejects_short_and_non_numeric_addresses(string ip, Type error) =>
        Assert.Throws(error, () => HUtil32.IpToInt(ip));

    [Fact]
    public void Sequence_is_never_negative_and_varies()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++)
        {
            int value = HUtil32.Sequence();
            Assert.InRange(value, 0, int.MaxValue);
            seen.Add(value);
        }

        Assert.True(seen.Count > 990);
    }
}
