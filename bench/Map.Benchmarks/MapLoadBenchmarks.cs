using BenchmarkDotNet.Attributes;
using Korvane.Scene.Game.Map.Testing;

namespace Korvane.Scene.Game.Map.Benchmarks;

/// <summary>
/// A map of 36-byte cells from its file to ready (cells, valid points, path finder), on the calling thread:
/// the first load makes every cell, a reload refills them. Measured against reading the same file.
/// </summary>
[MemoryDiagnoser]
public class MapLoadBenchmarks
{
    private string _folder = null!;
    private string _path = null!;

    [Params(250, 1000)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var writer = new MapFileWriter(Size, Size, MapFileLayout.Full);
        var random = new Random(Size);
        writer.Fill((_, _) => random.Next(4) == 0 ? new MapCellRecord(Back: 0x8000, ReservedSeed: 3) : new MapCellRecord(Back: 17, ReservedSeed: 5));
        _folder = Directory.CreateTempSubdirectory("korvane-bench").FullName;
        _path = writer.Save(Path.Combine(_folder, "0.map"));
        Reload();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [IterationSetup(Target = nameof(FirstLoad))]
    public void EmptyTheGrid() => Array.Clear(TMap._MapCells);

    [Benchmark(Baseline = true)]
    public int ReadAllBytes() => File.ReadAllBytes(_path).Length;

    [Benchmark]
    public int Reload() => LoadWhole();

    [Benchmark]
    public int FirstLoad() => LoadWhole();

    private int LoadWhole()
    {
        TMap map = TMap.Create(_path).Result!;
        map.LoadOnCallerThread(-1, -1, -1, -1);
        return map.MapValidPoint.Count;
    }
}
