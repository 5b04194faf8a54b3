using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;

namespace Korvane.Benchmarking;

/// <summary>
/// What every benchmark adds to the defaults: the memory diagnoser, so that each case reports what it allocates.
/// Each benchmark assembly applies it once: <c>[assembly: Config(typeof(BenchmarkConfig))]</c>.
/// </summary>
public sealed class BenchmarkConfig : ManualConfig
{
    public BenchmarkConfig() => AddDiagnoser(MemoryDiagnoser.Default);
}
