using Korvane.Benchmarking;
using Korvane.Scene.Game.Map.Testing;

namespace Korvane.Scene.Game.Map.Benchmarks;

/// <summary>A map file of 36-byte cells, a quarter of them blocked, in a temporary folder of its own.</summary>
internal sealed class BenchmarkMapFile : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-bench").FullName;

    // The 36-byte layout: its last 22 bytes are the cell's reserved bytes.
    private const int RecordSize = 36;
    private readonly int _size;

    public BenchmarkMapFile(int size)
    {
        _size = size;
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
        TMap map = Completed.Result(TMap.Create(Path))!;
        map.LoadOnCallerThread(-1, -1, -1, -1);
        return map.MapValidPoint.Count;
    }

    public int ReadAllBytes() => File.ReadAllBytes(Path).Length;

    /// <summary>
    /// The least that any load into the grid's cells must do: reach every cell object of the map and its own
    /// reserved array, and put a value into each from the cell's record. The cells must exist.
    /// </summary>
    public int TouchCells(byte[] file)
    {
        CellInfo?[,] cells = TMap._MapCells;
        int walkable = 0;
        int offset = TMapHeader.Size;
        for (int x = 0; x < _size; x++)
        {
            for (int y = 0; y < _size; y++, offset += RecordSize)
            {
                CellInfo cell = cells[x, y]!;
                cell.CellType = (byte)(file[offset + 1] >> 7);
                file.AsSpan(offset + RecordSize - CellInfo.ReservedLength, CellInfo.ReservedLength).CopyTo(cell.Reserved);
                walkable += cell.CellType ^ 1;
            }
        }

        return walkable;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
