/*
 * Checks how markup becomes runs of text that share one style, and that a plain text field does no
 * such parsing. The markup cases write the runs as one string: Describe puts a run's style in
 * braces after its text, and a bar separates the runs. One test calls the parser directly to bound
 * the memory it allocates.
 */
using System.Globalization;
using Raylib_cs;

namespace Korvane.UI.Tests;

public sealed class RichTextTests
{
    [Theory]
    [InlineData("plain 文字", "plain 文字")]
    [InlineData("[b]粗[/b]体", "粗{b}|体")]
    [InlineData("[B]x[/B]", "x{b}")]
    [InlineData("[color=#ff0000]红[/color]字", "红{FF0000FF}|字")]
    [InlineData("[color=#00ff0080]半[/color]", "半{00FF0080}")]
    [InlineData("[size=30]大[/size]", "大{30}")]
    [InlineData("[color=#00ff00][b]a[/b]b[/color]", "a{00FF00FF,b}|b{00FF00FF}")]
    [InlineData("[size=10][size=20]a[/size]b[/size]", "a{20}|b{10}")]
    [InlineData("一[br]二\r\n三\r四", "一\n二\n三\n四")]
    [InlineData("[url=http://example.com]link[/url]", "[url=http://example.com]link[/url]")]
    [InlineData("[img]http://example.com/a.png[/img]", "[img]http://example.com/a.png[/img]")]
    [InlineData("[/b]x[/color]", "[/b]x[/color]")]
    [InlineData("[color=red]x[/color]", "[color=red]x[/color]")]
    [InlineData("[size=999]x[/size]", "[size=999]x[/size]")]
    [InlineData("[1] 第一条 [", "[1] 第一条 [")]
    [InlineData("", "")]
    [InlineData("a[b]b[b]c[/b]d", "a|bcd{b}")]
    [InlineData("a[b][/b]b[size=12][/size]c", "abc")]
    [InlineData("[b]a[/b][b]b[/b]", "ab{b}")]
    public void Markup_styles_colour_size_bold_and_breaks_and_leaves_everything_else_as_written(string markup, string expected)
    {
        // The inner closing tag returns to the enclosing style, as in the nested sizes 20 and 10.
        // Neighbouring runs of equal style merge, so two bold pieces side by side give one
        // "ab{b}", and a tag pair with nothing inside leaves no run.
        var field = new UiRichTextField { Text = markup };

        Assert.Equal(expected, string.Join("|", field.Runs.Select(Describe)));
        Assert.Equal(markup, field.Text);
    }

    [Fact]
    public void Many_tags_that_keep_the_style_cost_in_proportion_to_the_text()
    {
        // Each "[b]" keeps the text bold: one run, which once grew by copying everything before it at every tag.
        string markup = "[b]" + string.Concat(Enumerable.Repeat("x[b]", 16_384));
        // The counter covers this thread alone, so tests running in parallel do not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();

        IReadOnlyList<UiTextRun> runs = RichTextMarkup.Parse(markup);

        // Read before the assertions, whose expected string would otherwise be counted too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal([new UiTextRun(new string('x', 16_384), Bold: true)], runs);
        // The markup has 3 + 4 × 16,384 = 65,539 characters, so the limit is about 2 MB; copying
        // the growing text at every tag would take some 268 MB.
        Assert.True(allocated < markup.Length * 2 * 16, $"{allocated} bytes allocated for {markup.Length} characters of markup");
    }

    [Fact]
    public void A_plain_text_field_shows_brackets_as_they_are()
    {
        var field = new UiTextField { Text = "[b]x[/b]" };

        Assert.Equal([new UiTextRun("[b]x[/b]")], field.Runs);
    }

    private static string Describe(UiTextRun run)
    {
        // The order is fixed as colour, size, bold, and the expected strings depend on it.
        var style = new List<string>();
        if (run.Color is Color c)
            style.Add($"{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}");
        if (run.Size is float size)
            style.Add(size.ToString(CultureInfo.InvariantCulture));
        if (run.Bold)
            style.Add("b");
        return style.Count == 0 ? run.Text : $"{run.Text}{{{string.Join(",", style)}}}";
    }
}
