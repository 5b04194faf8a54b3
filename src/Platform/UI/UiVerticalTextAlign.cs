/*
 * Names the three vertical placements a text can have: top, middle or bottom.
 */
namespace Korvane.UI;

public enum UiVerticalTextAlign
{
    Top,
    Middle,
    Bottom,
}
