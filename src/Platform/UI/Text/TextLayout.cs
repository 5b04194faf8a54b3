using System.Text;
using Raylib_cs;

namespace Korvane.UI;

/// <summary>
/// Breaks styled runs into lines: at "\n", and when wrapping, at the width. Latin text breaks after spaces (a word
/// longer than the line is cut), Chinese between any two characters, except that closing punctuation never starts
/// a line and opening punctuation never ends one. Spaces at a break hang past the width. At most
/// <see cref="MaxCharacters"/> characters are laid out: more than a screen can show.
/// </summary>
internal sealed class TextLayout
{
    public const int MaxCharacters = 32_768;

    private readonly List<LaidGlyph> _glyphs = [];
    private readonly List<LaidLine> _lines = [];

    // Working state of one Build.
    private int _lineStart;
    private int _breakAt;
    private float _x;
    private float _y;
    private float _lineSpacing;

    public IReadOnlyList<LaidGlyph> Glyphs => _glyphs;

    public IReadOnlyList<LaidLine> Lines => _lines;

    /// <summary>Width of the longest line.</summary>
    public float Width { get; private set; }

    public float Height { get; private set; }

    /// <summary>Whether the runs held more than <see cref="MaxCharacters"/> characters, those after them left out.</summary>
    public bool Truncated { get; private set; }

    /// <param name="maxWidth">Wrapping width; infinity (or zero and less) for no wrapping.</param>
    public void Build(IReadOnlyList<UiTextRun> runs, float size, Color color, bool bold, float maxWidth, float lineSpacing, IGlyphMetrics metrics)
    {
        _glyphs.Clear();
        _lines.Clear();
        _lineStart = 0;
        _breakAt = -1;
        _x = 0;
        _y = 0;
        _lineSpacing = lineSpacing;
        Width = 0;
        Truncated = false;
        bool wrap = maxWidth > 0 && float.IsFinite(maxWidth);
        int left = MaxCharacters;

        foreach (UiTextRun run in runs)
        {
            if (run.Text.Length > left)
                Truncated = true;
            ReadOnlySpan<char> shown = Shown(run.Text, left);
            left -= shown.Length;
            float runSize = run.Size ?? size;
            Color runColor = run.Color ?? color;
            bool runBold = run.Bold || bold;
            foreach (Rune rune in shown.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp == '\n')
                {
                    EndLine(_glyphs.Count, runSize);
                    continue;
                }

                if (cp == '\t')
                    cp = ' ';
                else if (cp < 0x20)
                    continue;
                float advance = metrics.Advance(cp, runSize);
                if (wrap && _x + advance > maxWidth && _glyphs.Count > _lineStart && !IsSpace(cp))
                    WrapBefore(cp, runSize);
                if (_glyphs.Count > _lineStart && CanBreakBetween(_glyphs[^1].Codepoint, cp))
                    _breakAt = _glyphs.Count;
                _glyphs.Add(new LaidGlyph(cp, _x, advance, runSize, runColor, runBold));
                _x += advance;
            }
        }

        if (_glyphs.Count > _lineStart || _lines.Count > 0)
            EndLine(_glyphs.Count, size);
        Height = _lines.Count == 0 ? 0 : _lines[^1].Y + _lines[^1].Height;
    }

    /// <summary>The part of a run's text that fits in what is left of <see cref="MaxCharacters"/>.</summary>
    public static ReadOnlySpan<char> Shown(string text, int left) => text.AsSpan(0, Math.Clamp(left, 0, text.Length));

    private void WrapBefore(int cp, float size)
    {
        int count = _glyphs.Count;
        if (CanBreakBetween(_glyphs[^1].Codepoint, cp))
            EndLine(count, size);
        else if (_breakAt > _lineStart)
            EndLine(_breakAt, size);
        else if (!IsNoLineStart(cp))
            EndLine(count, size);

        // Otherwise the closing mark hangs past the width rather than start a line.
    }

    /// <summary>Closes the line before glyph <paramref name="at"/>; the glyphs after it open the next line.</summary>
    private void EndLine(int at, float emptySize)
    {
        float width = 0, height = 0;
        for (int i = _lineStart; i < at; i++)
        {
            LaidGlyph g = _glyphs[i];
            height = Math.Max(height, g.Size);
            if (!IsSpace(g.Codepoint))
                width = g.X + g.Advance;
        }

        if (at == _lineStart)
            height = emptySize;
        _lines.Add(new LaidLine(_lineStart, at - _lineStart, width, height, _y));
        Width = Math.Max(Width, width);
        _y += height + _lineSpacing;

        float shift = at < _glyphs.Count ? _glyphs[at].X : _x;
        for (int i = at; i < _glyphs.Count; i++)
            _glyphs[i] = _glyphs[i] with { X = _glyphs[i].X - shift };
        _x -= shift;
        _lineStart = at;
        _breakAt = -1;
        for (int i = at + 1; i < _glyphs.Count; i++)
        {
            if (CanBreakBetween(_glyphs[i - 1].Codepoint, _glyphs[i].Codepoint))
                _breakAt = i;
        }
    }

    private static bool CanBreakBetween(int before, int after)
    {
        if (IsSpace(after))
            return false;
        if (IsSpace(before))
            return true;
        return (IsWide(before) || IsWide(after)) && !IsNoLineStart(after) && !IsNoLineEnd(before);
    }

    private static bool IsSpace(int cp) => cp is ' ' or 0x3000;

    // Chinese, Japanese and Korean scripts, their punctuation and the full-width forms.
    private static bool IsWide(int cp) => cp is (>= 0x2E80 and <= 0xA4CF) or (>= 0xAC00 and <= 0xD7AF)
        or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    private static bool IsNoLineStart(int cp) => cp is '，' or '。' or '、' or '；' or '：' or '？' or '！' or '）' or '》' or '」'
        or '』' or '】' or '〉' or '”' or '’' or '…' or '～' or '·' or ',' or '.' or ';' or ':' or '?' or '!' or ')' or ']' or '%';

    private static bool IsNoLineEnd(int cp) => cp is '（' or '《' or '「' or '『' or '【' or '〈' or '“' or '‘' or '(' or '[';
}
