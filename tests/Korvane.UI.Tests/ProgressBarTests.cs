/*
 * Checks that a progress bar clamps its fill fraction and percent label, while Max and Value read
 * back as they were set, even when negative, NaN or infinite.
 */
namespace Korvane.UI.Tests;

public sealed class ProgressBarTests
{
    [Theory]
    [InlineData(100, 50, 0.5, "50%")]
    [InlineData(100, 100, 1, "100%")]
    [InlineData(100, 150, 1, "100%")]
    [InlineData(100, -5, 0, "0%")]
    [InlineData(100, double.NaN, 0, "0%")]
    [InlineData(100, double.PositiveInfinity, 1, "100%")]
    [InlineData(100, double.NegativeInfinity, 0, "0%")]
    [InlineData(0, 0, 0, "0%")]
    [InlineData(0, 10, 0, "0%")]
    [InlineData(-10, 5, 0, "0%")]
    [InlineData(double.NaN, 5, 0, "0%")]
    [InlineData(double.PositiveInfinity, 5, 0, "0%")]
    [InlineData(3, 1, 1.0 / 3, "33%")]
    public void The_fill_is_the_value_clamped_to_the_range_and_the_values_stay_as_set(double max, double value, double fraction, string label)
    {
        var bar = new UiProgressBar { Max = max, Value = value };

        Assert.Equal(fraction, bar.FillFraction, 9);
        Assert.Equal(label, bar.PercentText);
        // Tuples compare through Equals, under which NaN equals NaN, so the NaN rows pass here
        // where == would fail.
        Assert.Equal((max, value), (bar.Max, bar.Value));
    }
}
