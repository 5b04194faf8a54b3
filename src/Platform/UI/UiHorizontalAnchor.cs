namespace Korvane.UI;

/// <summary>How an element follows its parent's width when the parent is resized.</summary>
public enum UiHorizontalAnchor
{
    /// <summary>Keeps its distance from the parent's left edge.</summary>
    Left,

    /// <summary>Keeps its offset from the parent's centre.</summary>
    Center,

    /// <summary>Keeps its distance from the parent's right edge.</summary>
    Right,

    /// <summary>Keeps both distances: its width grows and shrinks with the parent's.</summary>
    Stretch,
}
