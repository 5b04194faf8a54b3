namespace Korvane.UI;

/// <summary>How an element follows its parent's height when the parent is resized.</summary>
public enum UiVerticalAnchor
{
    /// <summary>Keeps its distance from the parent's top edge.</summary>
    Top,

    /// <summary>Keeps its offset from the parent's middle.</summary>
    Middle,

    /// <summary>Keeps its distance from the parent's bottom edge.</summary>
    Bottom,

    /// <summary>Keeps both distances: its height grows and shrinks with the parent's.</summary>
    Stretch,
}
