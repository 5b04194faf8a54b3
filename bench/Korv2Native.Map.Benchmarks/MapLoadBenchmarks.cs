using BenchmarkDotNet.Attributes;
using Korvane.Benchmarking;

namespace Korvane.Scene.Game.Map.Benchmarks;

/// <summary>
/// Loading a map whose cells an earlier load made (they are refilled in place), against the floor of the cell
/// model: reading the file and then reaching every cell and its reserved array once.
/// </summary>
public class MapLoadBenchmarks
{
    private BenchmarkMapFile _file = null!;
    private byte[] _bytes = [];
    private TMap _map = null!;

    [Params(250, 1000)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _file = new BenchmarkMapFile(Size);
        _file.LoadWhole();
        _bytes = File.ReadAllBytes(_file.Path);
        _map = Completed.Result(TMap.Create(_file.Path))!;
    }

    [GlobalCleanup]
    public void Cleanup() => _file.Dispose();

    [Benchmark(Baseline = true)]
    public int ReadAndTouchCells() => _file.TouchCells(File.ReadAllBytes(_file.Path));

    [Benchmark]
    public int ReadAllBytes() => _file.ReadAllBytes();

    [Benchmark]
    public int TouchCells() => _file.TouchCells(_bytes);

    /// <summary>From the file to a ready map: <see cref="TMap.Create"/>, then the whole-map load.</summary>
    [Benchmark]
    public int Reload() => _file.LoadWhole();

    /// <summary>The whole-map load of a map already created, which parses the bytes it keeps.</summary>
    [Benchmark]
    public int LoadAgain()
    {
        _map.LoadOnCallerThread(-1, -1, -1, -1);
        return _map.MapValidPoint.Count;
    }
}
