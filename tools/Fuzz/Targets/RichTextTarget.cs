/*
 * Feeds arbitrary bytes to the rich-text markup parser by decoding them as UTF-8 and assigning the
 * result to a new field. The seeds mix valid markup with unbalanced, unknown and out-of-order
 * tags. Besides exceptions, a run fails when the parsed runs hold more characters than the markup
 * had.
 */
using System.Text;
using Korvane.UI;

namespace Korvane.Fuzz.Targets;

/// <summary>The rich-text markup parser, reached as the game logic reaches it: by setting a rich-text field's text.</summary>
internal sealed class RichTextTarget : FuzzTarget
{
    public override string Name => "richtext";

    public override string Summary => "the rich-text markup of UiRichTextField.Text";

    public override IReadOnlyList<byte[]> Seeds { get; } =
    [
        Text("[color=#FF0000]红色[/color] plain [b]bold [size=30]big bold[/size][/b][br]next line"),
        Text("[color=#00FF0080]half[/color][/b][unknown]x[size=0]y[/size][size=201]z"),
        Text("a\r\nb\rc\n[BR][Color=#ABCDEF]d[/COLOR]"),
        Text("[[b]]][color=#12]][size=12.5]x"),
    ];

    public override IReadOnlyList<byte[]> Tokens { get; } =
        new[] { "[b]", "[/b]", "[br]", "[color=#FF0000]", "[/color]", "[size=20]", "[/size]", "[", "]", "\r\n", "=" }
            .Select(Encoding.UTF8.GetBytes).ToArray();

    public override void Run(byte[] input)
    {
        // Invalid UTF-8 becomes replacement characters instead of throwing, so the limit below
        // must use the decoded length, not the byte count.
        string text = Encoding.UTF8.GetString(input);
        var field = new UiRichTextField { Text = text };
        // Markup only ever takes characters away.
        int shown = field.Runs.Sum(run => run.Text.Length);
        if (shown > text.Length)
            throw new InvalidOperationException($"{text.Length} characters of markup made runs of {shown} characters.");
    }

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);
}
