/*
 * Compares HUtil32 with the framework's encoder in two categories, each with its own baseline.
 * Setup builds a text of the chosen kind and length and encodes it once with the framework. The
 * GetBytes pair then reads that text and the GetString pair those bytes, so both sides of a pair
 * get equal input.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Korvane.Common;

namespace Korvane.Benchmarks;

/// <summary>
/// The utilities' GBK conversions (no look-alike characters, no byte swallowed after a stray lead byte) against the
/// framework's code page 936 called directly.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class GbkBenchmarks
{
    private static readonly Encoding Gbk = CodePage936();

    private string _text = "";
    private byte[] _bytes = [];

    [Params(16, 200)]
    public int Length { get; set; }

    [Params(TextKind.SixBit, TextKind.Chinese)]
    public TextKind Kind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        string pattern = Kind == TextKind.SixBit ? "<=>?@ABCXYZ[\\]^_`abcxyz{" : "玩家说你好今天天气不错 ok 中文";
        // The extra repeat covers the remainder of the division before the cut: for 200 characters
        // of the 24-character pattern, 200 / 24 + 1 = 9 repeats give 216, cut to 200.
        _text = string.Concat(Enumerable.Repeat(pattern, Length / pattern.Length + 1))[..Length];
        _bytes = Gbk.GetBytes(_text);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("GetBytes")]
    public byte[] EncodingGetBytes() => Gbk.GetBytes(_text);

    [Benchmark]
    [BenchmarkCategory("GetBytes")]
    public byte[] HUtil32GetBytes() => HUtil32.GetBytes(_text);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("GetString")]
    public string EncodingGetString() => Gbk.GetString(_bytes);

    [Benchmark]
    [BenchmarkCategory("GetString")]
    public string HUtil32GetString() => HUtil32.GetString(_bytes);

    private static Encoding CodePage936()
    {
        // .NET has code page 936 only through this provider, so registration must come before
        // GetEncoding.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(936);
    }

    public enum TextKind
    {
        SixBit,
        Chinese,
    }
}
