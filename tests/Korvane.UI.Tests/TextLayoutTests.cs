/*
 * Checks line breaking, line stacking and the character limit of the text layout without a font.
 * FixedMetrics gives each character a width that can be worked out by hand, Build lays the runs
 * out, and the tests read back Lines and Glyphs. The Lines helper turns the glyph ranges back into
 * strings.
 */
using System.Text;
using Raylib_cs;

namespace Korvane.UI.Tests;

public sealed class TextLayoutTests
{
    [Theory]
    [InlineData("abc def", 20, "abc|def")]
    [InlineData("abcdefgh", 10, "ab|cd|ef|gh")]
    [InlineData("一二三四五", 30, "一二三|四五")]
    [InlineData("hello世界", 24, "hello|世界")]
    [InlineData("一二，三", 20, "一|二，|三")]
    [InlineData("一《二》", 20, "一|《二》")]
    [InlineData("a\n\nb", 100, "a||b")]
    [InlineData("a\r\nb\u0007c", 100, "a|bc")]
    [InlineData("one two three", 0, "one two three")]
    [InlineData("ab  cd", 8, "ab|cd")]
    public void Lines_break_at_line_ends_and_at_the_width_between_words_or_chinese_characters(string text, float width, string expected)
    {
        var layout = new TextLayout();

        // At size 8 a Latin letter is 4 wide and a Chinese character 8. Width 20 holds two Chinese
        // characters, but a comma may not start a line, so "一二，三" breaks before "二". An opening
        // bracket may not end one, so "《二》" stays whole although it is 24 wide. Width 0 means no
        // wrapping.
        layout.Build([new UiTextRun(text)], 8, Color.White, false, width, 0, new FixedMetrics());

        Assert.Equal(expected, string.Join("|", Lines(layout)));
    }

    [Fact]
    public void Lines_stack_by_their_tallest_glyph_and_a_trailing_space_adds_no_width()
    {
        var layout = new TextLayout();

        layout.Build([new UiTextRun("ab "), new UiTextRun("大 \nc", Size: 20)], 8, Color.White, false, float.PositiveInfinity, 2, new FixedMetrics());

        // The first line is 4 + 4 + 4 + 20 = 32 wide without its last space and 20 high, after its
        // tallest glyph. The second starts at 20 + 2 spacing = 22 and ends at 42, the total
        // height.
        Assert.Equal([(0f, 20f, 32f), (22f, 20f, 10f)], layout.Lines.Select(l => (l.Y, l.Height, l.Width)));
        Assert.Equal(42f, layout.Height);
        Assert.Equal(32f, layout.Width);
    }

    [Theory]
    [InlineData(5_000_000, 0, true)]
    [InlineData(30_000, 10_000, true)]
    [InlineData(TextLayout.MaxCharacters, 0, false)]
    public void At_most_max_characters_are_laid_out_across_the_runs(int first, int second, bool truncated)
    {
        var layout = new TextLayout();
        UiTextRun[] runs = second > 0 ? [new UiTextRun(new string('a', first)), new UiTextRun(new string('b', second), Bold: true)] : [new UiTextRun(new string('a', first))];

        layout.Build(runs, 8, Color.White, false, 400, 0, new FixedMetrics());

        Assert.Equal((Math.Min(first + second, TextLayout.MaxCharacters), truncated), (layout.Glyphs.Count, layout.Truncated));
        // Each letter is 4 wide, so a width of 400 holds 100 per line. Text of exactly the maximum
        // length is not reported as truncated.
        Assert.Equal((int)Math.Ceiling(TextLayout.MaxCharacters / 100.0), layout.Lines.Count);
    }

    private static IEnumerable<string> Lines(TextLayout layout) => layout.Lines.Select(line =>
    {
        var text = new StringBuilder();
        for (int i = line.Start; i < line.Start + line.Count; i++)
            text.Append(char.ConvertFromUtf32(layout.Glyphs[i].Codepoint));
        // A line's glyph range may still hold the spaces at which it was broken, so they are
        // trimmed before comparing.
        return text.ToString().TrimEnd(' ');
    });

    /// <summary>Latin half the size wide, everything else the size.</summary>
    private sealed class FixedMetrics : IGlyphMetrics
    {
        public float Advance(int codepoint, float size) => codepoint < 0x80 ? size / 2 : size;
    }
}
