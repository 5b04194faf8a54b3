using System.Text;
using BenchmarkDotNet.Attributes;
using Raylib_cs;

namespace Korvane.UI.Benchmarks;

/// <summary>
/// Laying a text out into lines, which happens again whenever its text, width or scale changes: one long line
/// against the same text wrapped at a dialog's width. The baseline is the least any layout does: read every
/// character and its advance.
/// </summary>
public class TextLayoutBenchmarks
{
    private readonly TextLayout _layout = new();
    private readonly FixedMetrics _metrics = new();
    private UiTextRun[] _runs = [];

    [Params(100, 2000)]
    public int Length { get; set; }

    [GlobalSetup]
    public void Setup() => _runs = [new UiTextRun(SampleText.Plain(Length))];

    [Benchmark(Baseline = true)]
    public float ReadAdvances()
    {
        float width = 0;
        foreach (Rune rune in _runs[0].Text.EnumerateRunes())
            width += _metrics.Advance(rune.Value, 20);
        return width;
    }

    [Benchmark]
    public int OneLine()
    {
        _layout.Build(_runs, 20, Color.White, false, float.PositiveInfinity, 4, _metrics);
        return _layout.Lines.Count;
    }

    [Benchmark]
    public int WrappedAt520()
    {
        _layout.Build(_runs, 20, Color.White, false, 520, 4, _metrics);
        return _layout.Lines.Count;
    }

    private sealed class FixedMetrics : IGlyphMetrics
    {
        public float Advance(int codepoint, float size) => codepoint < 0x80 ? size * 0.55f : size;
    }
}
