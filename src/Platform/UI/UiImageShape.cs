namespace Korvane.UI;

/// <summary>The outline an image without a source file fills.</summary>
public enum UiImageShape
{
    Rectangle,

    /// <summary>An ellipse inside the bounds; with a gradient, the colour runs from the centre to the rim.</summary>
    Ellipse,
}
