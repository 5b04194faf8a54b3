/*
 * Checks HUtil32's date helpers: day counts to and from DateTime, parsing of date texts, and day
 * differences. Day 0 is 30 December 1899, and the fraction is the part of the day. The conversion
 * tests run both ways, so the two methods must stay exact inverses down to the millisecond.
 */
using System.Globalization;
using Korvane.Common;

namespace Korvane.Tests.Common;

public sealed class HUtil32DateTests
{
    /// <summary>
    /// Fractions are added on a straight line, so -0.25 is six hours before day 0, which is 18:00
    /// on the 29th. The last two rows are the first and last whole days a DateTime can hold.
    /// </summary>
    public static TheoryData<double, DateTime> DayCounts => new()
    {
        { 0, new DateTime(1899, 12, 30) },
        { 1.5, new DateTime(1899, 12, 31, 12, 0, 0) },
        { 45000.5, new DateTime(2023, 3, 15, 12, 0, 0) },
        { -1, new DateTime(1899, 12, 29) },
        { -0.25, new DateTime(1899, 12, 29, 18, 0, 0) },
        // A negative count with a fraction continues the same linear scale (the OLE-date form gives 06:00 here).
        { -1.25, new DateTime(1899, 12, 28, 18, 0, 0) },
        { -693593, new DateTime(1, 1, 1) },
        { 2958465, new DateTime(9999, 12, 31) },
    };

    [Theory]
    [MemberData(nameof(DayCounts))]
    public void Day_counts_and_dates_convert_both_ways(double days, DateTime date)
    {
        Assert.Equal(date, HUtil32.DoubleToDateTime(days));
        Assert.Equal(days, HUtil32.DateTimeToDouble(date));
    }

    /// <summary>
    /// A double near 2,958,465 has steps of about 0.04 milliseconds, so the count is slightly off
    /// and rounding to whole milliseconds restores the date.
    /// </summary>
    public static TheoryData<DateTime> RoundTripDates => new()
    {
        new DateTime(2024, 2, 29, 23, 59, 59, 999),
        new DateTime(1899, 12, 29, 0, 0, 0, 1),
        new DateTime(1800, 7, 4, 5, 6, 7, 890),
        new DateTime(1, 1, 1, 0, 0, 0, 1),
        new DateTime(9999, 12, 31, 23, 59, 59, 999),
    };

    [Theory]
    [MemberData(nameof(RoundTripDates))]
    public void Dates_to_the_millisecond_survive_a_round_trip_on_both_sides_of_the_epoch(DateTime date) =>
        Assert.Equal(date, HUtil32.DoubleToDateTime(HUtil32.DateTimeToDouble(date)));

    /// <summary>
    /// The amount is divided by the 86,400,000 milliseconds of a day. Cutting off the fraction
    /// would give 1 for 1.5.
    /// </summary>
    [Theory]
    [InlineData(1.5, 2)]
    [InlineData(-1.5, -2)]
    [InlineData(1.4, 1)]
    public void The_added_amount_is_rounded_to_a_whole_millisecond_away_from_zero(double milliseconds, int expected) =>
        Assert.Equal(new DateTime(1899, 12, 30).AddMilliseconds(expected), HUtil32.DoubleToDateTime(milliseconds / 86_400_000));

    /// <summary>
    /// 2958466 and -693594 lie one day beyond each end. The name "xd" is checked as well, so
    /// renaming the parameter breaks this test.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(2958466)]
    [InlineData(-693594)]
    [InlineData(1e300)]
    public void A_count_outside_the_range_of_dates_is_refused(double days) =>
        Assert.Throws<ArgumentOutOfRangeException>("xd", () => HUtil32.DoubleToDateTime(days));

    [Theory]
    [InlineData("")]
    [InlineData("  \t")]
    public void Blank_texts_give_today_and_now(string blank)
    {
        DateTime before = DateTime.Now;
        DateTime date = HUtil32.Str_ToDate(blank);
        DateTime time = HUtil32.Str_ToTime(blank);
        DateTime after = DateTime.Now;

        // The clock is read before and after, so a run that crosses midnight may match either day.
        Assert.True(date == before.Date || date == after.Date);
        Assert.InRange(time, before, after);
    }

    [Fact]
    public void Date_texts_are_read_with_the_invariant_culture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        // German order would read 03/01/2024 as 3 January; the expected 1 March shows that the
        // thread's culture plays no part.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(new DateTime(2024, 3, 1), HUtil32.Str_ToDate("03/01/2024"));
            Assert.Equal(new DateTime(2024, 3, 1, 12, 30, 5), HUtil32.Str_ToTime("2024-03-01 12:30:05"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Missing_and_malformed_date_texts_fail()
    {
        Assert.Throws<NullReferenceException>(() => HUtil32.Str_ToDate(null!));
        Assert.Throws<NullReferenceException>(() => HUtil32.Str_ToTime(null!));
        Assert.Throws<FormatException>(() => HUtil32.Str_ToDate("not a date"));
        Assert.Throws<FormatException>(() => HUtil32.Str_ToTime("2024-13-01"));
    }

    /// <summary>
    /// Months count 30 days and years 360. From 2024-02-29 to 2025-03-01 that is 360 + 30 + (1 -
    /// 29) = 362, and from 31 January to 1 February 30 + (1 - 31) = 0. Times of day do not count,
    /// and an earlier end gives 0. The rows list the start first, but GetDayCount takes the end
    /// first.
    /// </summary>
    [Theory]
    [InlineData("2024-01-31", "2024-02-01", 0)]
    [InlineData("2024-02-28", "2024-03-01", 3)]
    [InlineData("2023-05-10", "2024-05-10", 360)]
    [InlineData("2024-02-28", "2024-02-29", 1)]
    [InlineData("2024-02-29", "2025-03-01", 362)]
    [InlineData("2023-12-31", "2024-01-01", 0)]
    [InlineData("2023-12-30", "2024-01-01", 1)]
    [InlineData("2024-01-01 09:00", "2024-01-01 23:00", 0)]
    [InlineData("2024-05-10", "2024-05-09", 0)]
    [InlineData("2024-01-01 11:00", "2024-01-01 10:00", 0)]
    public void GetDayCount_counts_thirty_day_months_and_is_zero_backwards(string min, string max, int expected) =>
        Assert.Equal(expected, HUtil32.GetDayCount(Parse(max), Parse(min)));

    private static DateTime Parse(string text) => DateTime.Parse(text, CultureInfo.InvariantCulture);
}
