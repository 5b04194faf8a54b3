using BenchmarkDotNet.Attributes;

namespace Korvane.Scene.Game.Map.Benchmarks;

/// <summary>Loading a map again, its cells already made (they are refilled in place), against reading its file.</summary>
[MemoryDiagnoser]
public class MapLoadBenchmarks
{
    private BenchmarkMapFile _file = null!;

    [Params(250, 1000)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _file = new BenchmarkMapFile(Size);
        _file.LoadWhole();
    }

    [GlobalCleanup]
    public void Cleanup() => _file.Dispose();

    [Benchmark(Baseline = true)]
    public int ReadAllBytes() => _file.ReadAllBytes();

    [Benchmark]
    public int Reload() => _file.LoadWhole();
}
