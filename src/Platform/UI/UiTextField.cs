using Raylib_cs;

namespace Korvane.UI;

/// <summary>Plain text, Chinese and Latin alike; "\n" breaks a line, and <see cref="WordWrap"/> breaks at the width.</summary>
public class UiTextField : UiObject
{
    private string _text = string.Empty;
    private IReadOnlyList<UiTextRun> _runs = [];

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_text, value, StringComparison.Ordinal))
                return;
            _text = value;
            _runs = ParseRuns(value);
            TextVersion++;
        }
    }

    /// <summary>The name of a registered font; none (or a name not registered) draws with the default font.</summary>
    public string? Font { get; set; }

    /// <summary>Text height in design units.</summary>
    public float FontSize { get; set; } = 20;

    public Color Color { get; set; } = Color.White;

    public bool Bold { get; set; }

    /// <summary>A drop shadow one unit down and right; none draws no shadow.</summary>
    public Color? ShadowColor { get; set; }

    public UiTextAlign Align { get; set; }

    public UiVerticalTextAlign VerticalAlign { get; set; }

    /// <summary>Extra space between lines, in design units.</summary>
    public float LineSpacing { get; set; } = 4;

    public bool WordWrap { get; set; }

    /// <summary>The text as styled runs; a plain field is one run in its own style.</summary>
    public IReadOnlyList<UiTextRun> Runs => _runs;

    /// <summary>Counts the changes of <see cref="Text"/>, so that a laid-out text can tell it is stale.</summary>
    internal int TextVersion { get; private set; }

    protected virtual IReadOnlyList<UiTextRun> ParseRuns(string text) => text.Length == 0 ? [] : [new UiTextRun(text)];
}
