namespace Korvane.UI;

public enum UiGradientDirection
{
    /// <summary>From <see cref="UiImage.Color"/> at the top to <see cref="UiImage.GradientColor"/> at the bottom.</summary>
    Vertical,

    /// <summary>From <see cref="UiImage.Color"/> at the left to <see cref="UiImage.GradientColor"/> at the right.</summary>
    Horizontal,
}
