/*
 * Builds a map file in memory from a grid of cell records and can put it on disk. Cells are set
 * through the indexer, Fill or FromRows, and the title, date and size override through properties;
 * ToArray reads them all when it runs, and Save writes its result to a path. The layout chosen at
 * construction fixes the record size, so the BackIndex, MiddleIndex and reserved bytes of a cell
 * are dropped when the layout is too short for them.
 */
using System.Buffers.Binary;
using System.Text;

namespace Korvane.Scene.Game.Map.Testing;

/// <summary>
/// Writes map files for tests and benchmarks (nothing in the shell writes them): a 52-byte header, then one record
/// per cell, column by column.
/// </summary>
public sealed class MapFileWriter
{
    private const int HeaderSize = 52;
    private static readonly Encoding Gbk = ResolveGbk();
    private readonly MapCellRecord[] _cells;

    public MapFileWriter(int width, int height, MapFileLayout? layout = null)
    {
        Width = width;
        Height = height;
        Layout = layout ?? MapFileLayout.Full;
        // A negative size gives an empty cell array instead of raising here, while Width and
        // Height keep the value they were given.
        _cells = new MapCellRecord[Math.Max(width, 0) * Math.Max(height, 0)];
    }

    /// <summary>'#' blocked, anything else open; row r is y = r, character c is x = c.</summary>
    public static MapFileWriter FromRows(string[] rows, MapFileLayout? layout = null)
    {
        // The first row sets the width, so the rows must be of equal length.
        var writer = new MapFileWriter(rows[0].Length, rows.Length, layout);
        for (int y = 0; y < rows.Length; y++)
        {
            for (int x = 0; x < rows[y].Length; x++)
                writer[x, y] = rows[y][x] == '#' ? MapCellRecord.Blocked : MapCellRecord.Open;
        }

        return writer;
    }

    public int Width { get; }

    public int Height { get; }

    public MapFileLayout Layout { get; }

    /// <summary>The 14 title bytes; null writes zeros.</summary>
    public byte[]? TitleBytes { get; set; }

    public double UpdateDate { get; set; } = 45000.5;

    /// <summary>Overrides the header's size fields (for sizes the cells do not follow).</summary>
    public (ushort Width, ushort Height)? HeaderSize16 { get; set; }

    public MapCellRecord this[int x, int y]
    {
        // Column-major, in the order of the file: with Height 5, cell (2, 3) is at 2 * 5 + 3 = 13.
        get => _cells[(x * Height) + y];
        set => _cells[(x * Height) + y] = value;
    }

    public void Fill(Func<int, int, MapCellRecord> cell)
    {
        for (int x = 0; x < Width; x++)
        {
            for (int y = 0; y < Height; y++)
                this[x, y] = cell(x, y);
        }
    }

    public static byte[] GbkTitle(string title)
    {
        byte[] bytes = new byte[14];
        // CopyTo raises when the encoded title is longer than 14 bytes; a shorter one keeps zeros
        // behind it.
        Gbk.GetBytes(title).CopyTo(bytes, 0);
        return bytes;
    }

    public byte[] ToArray()
    {
        int size = Layout.RecordSize;
        byte[] file = new byte[HeaderSize + (_cells.Length * size)];
        WriteHeader(file);
        for (int i = 0; i < _cells.Length; i++)
            WriteRecord(file.AsSpan(HeaderSize + (i * size), size), _cells[i]);
        return file;
    }

    public string Save(string path)
    {
        File.WriteAllBytes(path, ToArray());
        return path;
    }

    private void WriteHeader(Span<byte> file)
    {
        (ushort width, ushort height) = HeaderSize16 ?? ((ushort)Width, (ushort)Height);
        BinaryPrimitives.WriteUInt16LittleEndian(file, width);
        BinaryPrimitives.WriteUInt16LittleEndian(file[2..], height);
        (TitleBytes ?? new byte[14]).AsSpan(0, 14).CopyTo(file[4..]);
        file[18] = Layout.Tag0;
        file[19] = Layout.Tag1;
        BinaryPrimitives.WriteDoubleLittleEndian(file[20..], UpdateDate);
        file[28] = Layout.Version;
        // Fills bytes 29 to 51, the rest of the header, with 0xA0 to 0xB6 so that they are not
        // zero.
        for (int i = 0; i < 23; i++)
            file[29 + i] = (byte)(0xA0 + i);
    }

    private static Encoding ResolveGbk()
    {
        // Code page 936 is not among the encodings .NET offers by default, so the provider has to
        // be registered before GetEncoding.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(936);
    }

    private static void WriteRecord(Span<byte> record, MapCellRecord cell)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(record, cell.Back);
        BinaryPrimitives.WriteInt16LittleEndian(record[2..], cell.Middle);
        BinaryPrimitives.WriteUInt16LittleEndian(record[4..], cell.Front);
        record[6] = cell.DoorIndex;
        record[7] = cell.DoorOffset;
        record[8] = cell.FrontFrame;
        record[9] = cell.FrontTick;
        record[10] = cell.Area;
        record[11] = cell.Light;
        // A 12-byte record ends after Light; writing on would run past its span.
        if (record.Length < 14)
            return;
        record[12] = cell.BackIndex;
        record[13] = cell.MiddleIndex;
        // Runs 22 times for a 36-byte record and not at all for a 14-byte one.
        for (int i = 14; i < record.Length; i++)
            record[i] = cell.ReservedByte(i - 14);
    }
}
