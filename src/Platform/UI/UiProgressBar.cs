using Raylib_cs;

namespace Korvane.UI;

/// <summary>
/// A bar filled by <see cref="Value"/> out of <see cref="Max"/>. Both are kept as set; the drawing clamps: a value
/// below 0 or NaN shows empty, one above the maximum full, and a maximum that is not a positive number shows empty.
/// </summary>
public sealed class UiProgressBar : UiObject
{
    private static readonly string[] PercentLabels = Enumerable.Range(0, 101).Select(p => $"{p}%").ToArray();

    public double Max { get; set; } = 100;

    public double Value { get; set; }

    public Color TrackColor { get; set; } = new(20, 24, 36, 230);

    public Color FillColor { get; set; } = new(210, 160, 70, 255);

    /// <summary>The fill's colour at its right end; none fills with <see cref="FillColor"/> alone.</summary>
    public Color? FillEndColor { get; set; }

    public Color? BorderColor { get; set; }

    public float CornerRadius { get; set; }

    /// <summary>Draws the whole percentage in the middle of the bar.</summary>
    public bool ShowPercent { get; set; }

    public float LabelSize { get; set; } = 14;

    public Color LabelColor { get; set; } = Color.White;

    /// <summary>The filled share of the bar, from 0 to 1.</summary>
    public double FillFraction
    {
        get
        {
            if (!(Max > 0) || double.IsPositiveInfinity(Max) || double.IsNaN(Value))
                return 0;
            return Math.Clamp(Value, 0, Max) / Max;
        }
    }

    /// <summary>The label <see cref="ShowPercent"/> draws: the fill as a whole percentage, rounded down.</summary>
    public string PercentText => PercentLabels[(int)Math.Floor(FillFraction * 100)];
}
