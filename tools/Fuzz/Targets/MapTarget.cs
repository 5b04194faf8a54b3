using System.Buffers.Binary;
using System.Text;
using Korvane.Scene.Game.Map;

namespace Korvane.Fuzz.Targets;

/// <summary>
/// A map file through <see cref="TMap.Create"/> and a whole-map and a region load. Each input's cells are cleared
/// from the shared grid afterwards, so that every input loads into an empty grid and replays alike.
/// </summary>
internal sealed class MapTarget : FuzzTarget
{
    private const int HeaderSize = 52;

    private readonly string _file = Path.Combine(Path.GetTempPath(), $"korvane-fuzz-{Environment.ProcessId}-{Guid.NewGuid():N}.map");

    public override string Name => "map";

    public override string Summary => "TMap.Create and TMap loads of the three cell layouts";

    public override IReadOnlyList<byte[]> Seeds { get; } =
    [
        MapFile(4, 3, tag: [0, 0], version: 0, recordSize: 12),
        MapFile(3, 4, tag: [0x0D, 0x0A], version: 13, recordSize: 14),
        MapFile(2, 2, tag: [0x0D, 0x0A], version: 1, recordSize: 36),
        MapFile(5, 5, tag: [0x0D, 0x0A], version: 2, recordSize: 14)[..(HeaderSize + 30)],
    ];

    // A cell object and its record for every record of the file, the valid-point list and the grid's mark bits.
    public override long AllocationBound(int inputLength) => (1024 * 1024) + (32L * inputLength);

    public override void Run(byte[] input)
    {
        TMap? map;
        try
        {
            File.WriteAllBytes(_file, input);
            // TMap.Create has completed when it returns; its failure is the finding.
#pragma warning disable RS0030
            map = TMap.Create(_file).GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
        finally
        {
            File.Delete(_file);
        }

        if (map?.Header is null)
            return;
        try
        {
            map.LoadOnCallerThread(-1, -1, -1, -1);
            map.LoadOnCallerThread(1, 1, 2, 2);
        }
        finally
        {
            for (int x = 0; x < Math.Min((int)map.Header.wWidth, TMap.GridSize); x++)
            {
                for (int y = 0; y < Math.Min((int)map.Header.wHeight, TMap.GridSize); y++)
                    TMap._MapCells[x, y] = null;
            }
        }
    }

    /// <summary>A map file of the size and layout given: walkable and blocked cells, doors, animations, lights.</summary>
    private static byte[] MapFile(int width, int height, byte[] tag, byte version, int recordSize)
    {
        var file = new byte[HeaderSize + (width * height * recordSize)];
        Span<byte> header = file;
        BinaryPrimitives.WriteUInt16LittleEndian(header, (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], (ushort)height);
        Encoding.ASCII.GetBytes("fuzz map").CopyTo(header[4..]);
        tag.CopyTo(header[18..]);
        BinaryPrimitives.WriteDoubleLittleEndian(header[20..], 45_000.5);
        header[28] = version;
        for (int cell = 0; cell < width * height; cell++)
        {
            Span<byte> record = file.AsSpan(HeaderSize + (cell * recordSize), recordSize);
            BinaryPrimitives.WriteUInt16LittleEndian(record, (ushort)(cell % 3 == 0 ? 0x8000 | cell : cell));
            BinaryPrimitives.WriteUInt16LittleEndian(record[2..], (ushort)(cell * 7));
            BinaryPrimitives.WriteUInt16LittleEndian(record[4..], (ushort)(cell % 5 == 0 ? 0x8001 : 2));
            record[6] = (byte)(cell % 4 == 0 ? 0x81 : 0);
            record[7] = (byte)cell;
            for (int i = 8; i < recordSize; i++)
                record[i] = (byte)(cell + i);
        }

        return file;
    }
}
