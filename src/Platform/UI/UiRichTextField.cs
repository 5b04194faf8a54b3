namespace Korvane.UI;

/// <summary>
/// Text with a small markup: [color=#RRGGBB]…[/color] (or #RRGGBBAA), [size=N]…[/size], [b]…[/b] and [br] or "\n"
/// for a line break. It only styles text: nothing is fetched and no link is followed, and anything else in square
/// brackets is shown as it stands. Wraps at the field's width unless <see cref="UiTextField.WordWrap"/> is off.
/// </summary>
public sealed class UiRichTextField : UiTextField
{
    public UiRichTextField() => WordWrap = true;

    protected override IReadOnlyList<UiTextRun> ParseRuns(string text) => RichTextMarkup.Parse(text);
}
