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

    /// <summary>The runs of a marked-up text, each in a style of its own: neighbours never share one.</summary>
    public static IReadOnlyList<UiTextRun> Parse(string text)
    {
        var runs = new List<UiTextRun>();
        var pending = new StringBuilder();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0;
        Style current = default, pendingStyle = default;
        bool restyled = false;

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\r')
            {
                Append('\n');
                i += i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                continue;
            }

            if (c != '[' || !TryReadTag(text, i, out string name, out string? value, out int end))
            {
                Append(c);
                i++;
                continue;
            }

            if (!Apply(name, value))
            {
                for (int k = i; k < end; k++)
                    Append(text[k]);
            }

            i = end;
        }

        Emit();
        return runs;

        // A tag only changes the style; text in one style gathers until the style changes, so each character is
        // copied once whatever the tags around it.
        bool Apply(string name, string? value)
        {
            switch (name)
            {
                case "br" or "br/" when value is null:
                    Append('\n');
                    return true;
                case "b" when value is null:
                    bold++;
                    break;
                case "/b" when value is null && bold > 0:
                    bold--;
                    break;
                case "color" when value is not null && ColorText.TryParse(value, out Color color):
                    colors.Push(color);
                    break;
                case "/color" when value is null && colors.Count > 0:
                    colors.Pop();
                    break;
                case "size" when value is not null && TryParseSize(value, out float size):
                    sizes.Push(size);
                    break;
                case "/size" when value is null && sizes.Count > 0:
                    sizes.Pop();
                    break;
                default:
                    return false;
            }

            current = new Style(colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null, bold > 0);
            restyled = true;
            return true;
        }

        void Append(char c)
        {
            if (restyled)
            {
                if (pending.Length > 0 && current != pendingStyle)
                    Emit();
                pendingStyle = current;
                restyled = false;
            }

            pending.Append(c);
        }

        void Emit()
        {
            if (pending.Length == 0)
                return;
            runs.Add(new UiTextRun(pending.ToString(), pendingStyle.Color, pendingStyle.Size, pendingStyle.Bold));
            pending.Clear();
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

    private readonly record struct Style(Color? Color, float? Size, bool Bold);
}
