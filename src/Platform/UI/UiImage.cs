using Raylib_cs;

namespace Korvane.UI;

/// <summary>
/// A picture: a PNG file of the package stretched over the bounds and tinted by <see cref="Color"/>, or, without
/// a file, a filled shape (solid, gradient, rounded, bordered) drawn by the toolkit.
/// </summary>
public sealed class UiImage : UiObject
{
    /// <summary>Full path of the image file; none draws the shape.</summary>
    public string? Source { get; set; }

    /// <summary>The tint of the image file, or the fill of the shape (its first colour with a gradient).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The second colour of a gradient fill; none fills with <see cref="Color"/> alone.</summary>
    public Color? GradientColor { get; set; }

    public UiGradientDirection GradientDirection { get; set; }

    public UiImageShape Shape { get; set; }

    /// <summary>Corner radius of a rectangle, in design units.</summary>
    public float CornerRadius { get; set; }

    public Color? BorderColor { get; set; }

    public float BorderWidth { get; set; }
}
