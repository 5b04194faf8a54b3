using BenchmarkDotNet.Attributes;

namespace Korvane.Scene.Game.Map.Benchmarks;

/// <summary>
/// The first load of a map into an empty cell grid, which makes every cell, against reading its file. The grid is
/// emptied before each iteration, so each iteration runs once.
/// </summary>
public class MapFirstLoadBenchmarks
{
    private BenchmarkMapFile _file = null!;

    [Params(250, 1000)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup() => _file = new BenchmarkMapFile(Size);

    [GlobalCleanup]
    public void Cleanup() => _file.Dispose();

    [IterationSetup]
    public void EmptyTheGrid()
    {
        Array.Clear(TMap._MapCells);
        GC.Collect();
    }

    [Benchmark(Baseline = true)]
    public int ReadAllBytes() => _file.ReadAllBytes();

    [Benchmark]
    public int FirstLoad() => _file.LoadWhole();
}
