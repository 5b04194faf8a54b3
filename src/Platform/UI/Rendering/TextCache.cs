namespace Korvane.UI;

/// <summary>A text field's laid-out lines and what they were laid out for.</summary>
internal sealed class TextCache
{
    public TextLayout Layout { get; } = new();

    public TextKey Key { get; set; }
}
