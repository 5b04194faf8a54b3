/*
 * Names a text field's horizontal alignment, which starts as Left, the zero value.
 */
namespace Korvane.UI;

public enum UiTextAlign
{
    Left,
    Center,
    Right,
}
