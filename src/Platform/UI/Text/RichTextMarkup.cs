/*
 * Turns a marked-up string into runs of text that share colour, size and boldness, in one pass
 * from left to right. Parse gathers characters in a buffer, TryReadTag recognises the bracket
 * syntax, and Apply decides whether the tag means anything at that point. Apply flushes the buffer
 * before it changes a style, so buffered text keeps the style it was written under.
 */
using System.Globalization;
using System.Text;
using Raylib_cs;

namespace Korvane.UI;

/// <summary>
/// Parses the rich-text markup into styled runs. Only the tags below style text; a bracket that does not open a
/// well-formed tag, and a closing tag with nothing open, stay in the text as written.
/// </summary>
internal static class RichTextMarkup
{
    public const float MinSize = 1;
    public const float MaxSize = 200;

    public static IReadOnlyList<UiTextRun> Parse(string text)
    {
        var runs = new List<UiTextRun>();
        var pending = new StringBuilder();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        // A depth rather than a flag: in "[b]x[b]y[/b]z[/b]" the z is still bold.
        int bold = 0;

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\r')
            {
                pending.Append('\n');
                // "\r\n" counts as one line break, and so does a lone "\r".
                i += i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                continue;
            }

            if (c != '[' || !TryReadTag(text, i, out string name, out string? value, out int end))
            {
                pending.Append(c);
                i++;
                continue;
            }

            // A refused tag is copied from the source text, which keeps its casing, since the name
            // was lower-cased.
            if (!Apply(name, value))
                pending.Append(text, i, end - i);

            i = end;
        }

        Flush();
        return runs;

        // Each style has its own stack or counter, so tags may overlap: in
        // "[b][size=30]x[/b]y[/size]" the y is size 30 and not bold.
        bool Apply(string name, string? value)
        {
            switch (name)
            {
                case "br" or "br/" when value is null:
                    pending.Append('\n');
                    return true;
                case "b" when value is null:
                    Flush();
                    bold++;
                    return true;
                case "/b" when value is null && bold > 0:
                    Flush();
                    bold--;
                    return true;
                case "color" when value is not null && ColorText.TryParse(value, out Color color):
                    Flush();
                    colors.Push(color);
                    return true;
                case "/color" when value is null && colors.Count > 0:
                    Flush();
                    colors.Pop();
                    return true;
                case "size" when value is not null && TryParseSize(value, out float size):
                    Flush();
                    sizes.Push(size);
                    return true;
                case "/size" when value is null && sizes.Count > 0:
                    Flush();
                    sizes.Pop();
                    return true;
                default:
                    return false;
            }
        }

        void Flush()
        {
            if (pending.Length == 0)
                return;
            var run = new UiTextRun(
                pending.ToString(),
                colors.Count > 0 ? colors.Peek() : null,
                sizes.Count > 0 ? sizes.Peek() : null,
                bold > 0);
            pending.Clear();
            // Giving the last run the new text makes the comparison cover style alone. Equal
            // styles merge, so "a[b][/b]c" yields one run, "ac".
            if (runs.Count > 0 && runs[^1] is var last && last with { Text = run.Text } == run)
                runs[^1] = last with { Text = last.Text + run.Text };
            else
                runs.Add(run);
        }
    }

    /// <summary>
    /// Signs, spaces and exponents are refused: "12.5" passes, "+12" and "1e2" do not. NaN fails
    /// the range comparisons.
    /// </summary>
    private static bool TryParseSize(string value, out float size) =>
        float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out size)
        && size >= MinSize && size <= MaxSize;

    /// <summary>Reads "[name]" or "[name=value]" at <paramref name="start"/>; the name is lower-cased.</summary>
    private static bool TryReadTag(string text, int start, out string name, out string? value, out int end)
    {
        name = string.Empty;
        value = null;
        end = start;
        const int longestTag = 32;
        // The closing bracket must be among the next 32 characters, so a stray "[" never scans the
        // whole text. For a "[" at the very end the count is 0 and nothing is found.
        int close = text.IndexOf(']', start + 1, Math.Min(longestTag, text.Length - start - 1));
        if (close < 0)
            return false;
        ReadOnlySpan<char> body = text.AsSpan(start + 1, close - start - 1);
        int equals = body.IndexOf('=');
        ReadOnlySpan<char> namePart = equals < 0 ? body : body[..equals];
        // Refusing "[" in a name lets "[[b]" keep its first bracket as text and open the tag at
        // the second.
        if (namePart.IsEmpty || namePart.ContainsAny('[', ' ', '\n'))
            return false;
        name = namePart.ToString().ToLowerInvariant();
        value = equals < 0 ? null : body[(equals + 1)..].ToString();
        end = close + 1;
        return true;
    }
}
