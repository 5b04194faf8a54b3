namespace Korvane.UI;

/// <summary>Which screen dimension the content scale follows.</summary>
public enum UiScreenMatch
{
    /// <summary>The design fits the screen in both dimensions: the smaller of the two ratios wins.</summary>
    WidthOrHeight,

    /// <summary>The design width spans the screen width.</summary>
    Width,

    /// <summary>The design height spans the screen height.</summary>
    Height,
}
