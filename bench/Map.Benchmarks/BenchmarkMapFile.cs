using Korvane.Scene.Game.Map.Testing;

namespace Korvane.Scene.Game.Map.Benchmarks;

/// <summary>A map file of 36-byte cells, a quarter of them blocked, in a temporary folder of its own.</summary>
internal sealed class BenchmarkMapFile : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-bench").FullName;

    public BenchmarkMapFile(int size)
    {
        var writer = new MapFileWriter(size, size, MapFileLayout.Full);
        var random = new Random(size);
        writer.Fill((_, _) => random.Next(4) == 0
            ? new MapCellRecord(Back: 0x8000, ReservedSeed: 3)
            : new MapCellRecord(Back: 17, Light: 2, ReservedSeed: 5));
        Path = writer.Save(System.IO.Path.Combine(_folder, "0.map"));
    }

    public string Path { get; }

    /// <summary>From the file to a ready map: cells, valid points and path finder.</summary>
    public int LoadWhole()
    {
        TMap map = TMap.Create(Path).Result!;
        map.LoadOnCallerThread(-1, -1, -1, -1);
        return map.MapValidPoint.Count;
    }

    public int ReadAllBytes() => File.ReadAllBytes(Path).Length;

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
