using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Korvane.Engine.Benchmarks;

/// <summary>
/// A text of numbered parts ("x:", a number, " y:", a formatted fraction) built with the pooled builder, against
/// the framework's <see cref="StringBuilder"/> made for the call: what renting instead of allocating saves.
/// </summary>
public class PooledTextBenchmarks
{
    private static readonly CompositeFormat PartFormat = CompositeFormat.Parse(" y:{0:000} z:{1:P}");

    [Params(10, 1000)]
    public int Parts { get; set; }

    [Benchmark(Baseline = true)]
    public int FrameworkBuilder()
    {
        var text = new StringBuilder();
        for (int i = 0; i < Parts; i++)
        {
            text.Append("x:").Append(i);
            text.AppendFormat(CultureInfo.InvariantCulture, PartFormat, i, i / 100.0);
        }

        return text.Length;
    }

    [Benchmark]
    public int PooledBuilder()
    {
        using var text = new PooledTextBuilder();
        for (int i = 0; i < Parts; i++)
        {
            text.Append("x:");
            text.Append(i);
            text.AppendFormat(PartFormat, i, i / 100.0);
        }

        return text.Length;
    }
}
