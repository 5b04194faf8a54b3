using System.Text;

namespace Korvane.UI.Benchmarks;

/// <summary>Notice-like text of a given length: Chinese sentences with Latin words and numbers.</summary>
internal static class SampleText
{
    private const string Sentence = "本次更新优化了Korvane客户端的资源加载，修复了 3 个已知问题。";

    public static string Plain(int length)
    {
        var text = new StringBuilder(length + Sentence.Length);
        while (text.Length < length)
            text.Append(Sentence);
        return text.ToString(0, length);
    }

    /// <summary>The same length of visible text, every sentence wrapped in colour, size and bold tags.</summary>
    public static string Marked(int length)
    {
        var text = new StringBuilder();
        int visible = 0;
        while (visible < length)
        {
            string part = Sentence[..Math.Min(Sentence.Length, length - visible)];
            text.Append("[color=#ffcc00][b]").Append(part[..(part.Length / 2)]).Append("[/b][/color]")
                .Append("[size=24]").Append(part[(part.Length / 2)..]).Append("[/size][br]");
            visible += part.Length;
        }

        return text.ToString();
    }

    /// <summary>The same length of visible text, a bold tag after every character: one run in one style.</summary>
    public static string RepeatedTags(int length) => "[b]" + string.Concat(Enumerable.Repeat("x[b]", length));
}
