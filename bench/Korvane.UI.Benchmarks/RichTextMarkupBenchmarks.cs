/*
 * Times RichTextMarkup.Parse over three strings that Setup builds beforehand, so making them costs
 * the measurement nothing.
 */
using BenchmarkDotNet.Attributes;

namespace Korvane.UI.Benchmarks;

/// <summary>Parsing the rich-text markup when a notice arrives: text without tags against the same text styled.</summary>
public class RichTextMarkupBenchmarks
{
    private string _plain = string.Empty;
    private string _marked = string.Empty;
    private string _repeated = string.Empty;

    /// <summary>
    /// Counts the characters outside the tags, so the tagged strings are longer than the plain one.
    /// </summary>
    [Params(64, 1024, 65536)]
    public int Length { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _plain = SampleText.Plain(Length);
        _marked = SampleText.Marked(Length);
        // A length of 64 gives 3 + 64 * 4 = 259 characters to parse.
        _repeated = SampleText.RepeatedTags(Length);
    }

    [Benchmark(Baseline = true)]
    public IReadOnlyList<UiTextRun> WithoutTags() => RichTextMarkup.Parse(_plain);

    [Benchmark]
    public IReadOnlyList<UiTextRun> WithTags() => RichTextMarkup.Parse(_marked);

    [Benchmark]
    public IReadOnlyList<UiTextRun> RepeatedTags() => RichTextMarkup.Parse(_repeated);
}
