using System.Buffers.Binary;

namespace Korvane.Packer;

/// <summary>
/// Writes the sample map: a walled field with a few long walls and scattered rocks, in the oldest layout
/// (52-byte header, then 12-byte cell records column by column).
/// </summary>
internal static class SampleMap
{
    public const int Width = 64;
    public const int Height = 40;
    private const int HeaderSize = 52;
    private const int CellSize = 12;
    private const ushort Blocked = 0x8000;

    public static byte[] Build()
    {
        byte[] file = new byte[HeaderSize + (Width * Height * CellSize)];
        BinaryPrimitives.WriteUInt16LittleEndian(file, Width);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(2), Height);
        "Sample Field"u8.CopyTo(file.AsSpan(4, 14));
        BinaryPrimitives.WriteDoubleLittleEndian(file.AsSpan(20), 46357.0);
        var rocks = new Random(20261226);
        for (int x = 0; x < Width; x++)
        {
            for (int y = 0; y < Height; y++)
            {
                Span<byte> cell = file.AsSpan(HeaderSize + (((x * Height) + y) * CellSize), CellSize);
                bool wall = IsWall(x, y) || rocks.Next(100) < 6;
                BinaryPrimitives.WriteUInt16LittleEndian(cell, (ushort)((wall ? Blocked : 0) | ((x + y) % 8)));
                cell[11] = 255;
            }
        }

        return file;
    }

    private static bool IsWall(int x, int y) =>
        x == 0 || y == 0 || x == Width - 1 || y == Height - 1
        || (x == 20 && y < Height - 8)
        || (x == 42 && y > 7)
        || (y == 20 && x > 44 && x < Width - 6);
}
