using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Korvane.Engine;

namespace Korvane.Scene.Game.Map;

/// <summary>
/// One map file. <see cref="Create"/> reads the file and its header; <see cref="Load"/> parses the cell records
/// on a worker thread into the one cell grid that every map shares, so the last load decides what every map's
/// queries see.
/// </summary>
public sealed partial class TMap
{
    /// <summary>The cell grid and the node grid are this many cells on each side.</summary>
    public const int GridSize = 1000;

    // Header plus a full grid of the largest record: no map file can be longer.
    internal const long MaxFileLength = TMapHeader.Size + ((long)GridSize * GridSize * FullRecordSize);

    private const int OldRecordSize = 12;
    private const int V2RecordSize = 14;
    private const int FullRecordSize = 36;
    private const ushort BlockBit = 0x8000;
    private const ushort ImageMask = 0x7FFF;

    // Loads write the shared grid without locks: one at a time, whichever map they belong to.
    private static readonly SemaphoreSlim LoadGate = new(1, 1);

    public TMapHeader? Header;

    /// <summary>True for the oldest layout (12-byte cells).</summary>
    public bool FOldMap;

    /// <summary>The header's layout version, 13 when the file says 0.</summary>
    public byte FMapVer;

    /// <summary>Width in cells, set by every load; 0 until the first.</summary>
    public int Width;

    /// <summary>Height in cells, set by every load; 0 until the first.</summary>
    public int Height;

    /// <summary>The cell grid shared by every map, indexed [x, y]; a slot stays empty until a load reaches it.</summary>
    public static readonly CellInfo?[,] _MapCells = new CellInfo?[GridSize, GridSize];

    public CellInfo?[,]? MapCells;

    /// <summary>The file-name part of <see cref="FilePath"/>, extension kept.</summary>
    public string? FileName;

    private byte[]? Bytes;

    public string? FilePath;

    /// <summary>The walkable cells of the last whole-map load, row by row.</summary>
    public List<IntVector2> MapValidPoint = [];

    public bool bEndPoint;

    /// <summary>Made by every whole-map load; making it makes this map the one every search uses.</summary>
    public PathFinder? pathFinder;

    public PathFinder? ShortPathFinder;

    /// <summary>Set at the end of a whole-map load and never reset; safe to poll from any thread.</summary>
    public volatile bool Ready;

    /// <summary>
    /// Reads the map file at <paramref name="filepath"/> and its header on the caller's thread; the task has
    /// completed when this returns. Null for a missing, short, oversized or ill-sized file; a read error fails the task.
    /// </summary>
    public static Task<TMap?> Create(string? filepath)
    {
        try
        {
            return Task.FromResult(Open(filepath));
        }
        catch (Exception ex)
        {
            return Task.FromException<TMap?>(ex);
        }
    }

    /// <summary>
    /// Parses the cells on a worker thread and completes on the main thread. With every argument -1 the whole map
    /// loads and is then made ready for queries and searches; otherwise only the region x to x + w, y to y + h
    /// (both ends included) loads.
    /// </summary>
    public async Task Load(int x = -1, int y = -1, int w = -1, int h = -1)
    {
        await LoadGate.WaitAsync();
        try
        {
            await Frames.SwitchToWorker();
            LoadOnCallerThread(x, y, w, h);
        }
        finally
        {
            LoadGate.Release();
        }

        await Frames.SwitchToMainThread();
    }

    /// <summary>Rebuilds <see cref="MapValidPoint"/>: the walkable cells of this map's size, row by row.</summary>
    public void CalcValidPoint()
    {
        int width = Math.Min(Width, GridSize);
        int height = Math.Min(Height, GridSize);
        using var marks = new ValidPointMarks();
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                if (_MapCells[x, y] is { CellType: 0 })
                    marks.Mark(x, y);
            }
        }

        marks.ListInto(MapValidPoint);
    }

    /// <summary>The body of <see cref="Load"/> without its thread switches.</summary>
    internal void LoadOnCallerThread(int x, int y, int w, int h)
    {
        bool whole = x == -1 && y == -1 && w == -1 && h == -1;

        // A whole load marks the walkable cells as it fills them, sparing the valid-point scan a pass over the grid.
        using ValidPointMarks? marks = whole ? new ValidPointMarks() : null;
        bool complete;
        if (FOldMap)
            complete = TOldMapInfo_Load(x, y, w, h, marks);
        else if (FMapVer is 13 or 2)
            complete = TMapInfoV2_Load(x, y, w, h, marks);
        else
            complete = TMapInfo_Load(x, y, w, h, marks);

        if (marks is not null)
        {
            // A load that stopped early left later cells as they were: only a scan of the grid knows them.
            if (complete)
                marks.ListInto(MapValidPoint);
            else
                CalcValidPoint();
            pathFinder = new PathFinder(this);
            Ready = true;
        }
    }

    private static TMap? Open(string? filepath)
    {
        if (string.IsNullOrEmpty(filepath) || !File.Exists(filepath))
        {
            Log.Info("未找到地图文件:" + filepath);
            return null;
        }

        var map = new TMap
        {
            FilePath = filepath,
            MapCells = _MapCells,
            FileName = Path.GetFileName(filepath),
        };
        byte[]? bytes = ReadMapFile(filepath);
        if (bytes is null)
            return null;
        map.Bytes = bytes;
        if (bytes.Length < TMapHeader.Size)
        {
            Log.Error($"Map file {filepath} holds {bytes.Length} bytes, fewer than its {TMapHeader.Size}-byte header.");
            return null;
        }

        map.Header = new TMapHeader(bytes);
        if (!FitsGrid(map.Header.wWidth) || !FitsGrid(map.Header.wHeight))
        {
            Log.Error($"Map file {filepath} is {map.Header.wWidth} by {map.Header.wHeight} cells; a map is 1 to {GridSize} cells on each side.");
            return null;
        }

        map.FOldMap = !map.Header.HasNewLayoutTag;
        map.FMapVer = map.Header.Ver == 0 ? (byte)13 : map.Header.Ver;
        return map;
    }

    private static byte[]? ReadMapFile(string filepath)
    {
        using var stream = new FileStream(filepath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        long length = stream.Length;
        if (length > MaxFileLength)
        {
            Log.Error($"Map file {filepath} holds {length} bytes, more than the largest map ({MaxFileLength} bytes).");
            return null;
        }

        // Every byte is read into the array, so it need not be cleared first.
        byte[] bytes = GC.AllocateUninitializedArray<byte>((int)length);
        stream.ReadExactly(bytes);
        return bytes;
    }

    // The size fields are read as signed 16-bit values by the loads, so 32768 and more would be negative.
    private static bool FitsGrid(ushort size) => size is >= 1 and <= GridSize;

    private bool TOldMapInfo_Load(int pX, int pY, int pW, int pH, ValidPointMarks? marks) =>
        LoadCells(OldRecordSize, pX, pY, pW, pH, marks);

    private bool TMapInfoV2_Load(int pX, int pY, int pW, int pH, ValidPointMarks? marks) =>
        LoadCells(V2RecordSize, pX, pY, pW, pH, marks);

    private bool TMapInfo_Load(int pX, int pY, int pW, int pH, ValidPointMarks? marks) =>
        LoadCells(FullRecordSize, pX, pY, pW, pH, marks);

    /// <summary>
    /// Fills the grid cells of the region from their records. Both region ends count; a region with pX or pY of -1
    /// covers every cell. A record cut short by the end of the file ends the load with an error line: the cells
    /// before it stay filled, the cell under way keeps the fields that were read whole, and later cells keep
    /// their previous contents. False when the load stopped early; the walkable cells filled are marked.
    /// </summary>
    private bool LoadCells(int recordSize, int pX, int pY, int pW, int pH, ValidPointMarks? marks)
    {
        byte[]? data = Bytes;
        if (data is null || data.Length < TMapHeader.Size)
        {
            Log.Error($"Map {FileName} has no header to load cells from.");
            return false;
        }

        Width = BinaryPrimitives.ReadInt16LittleEndian(data);
        Height = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(2));
        if (pX == -1 && pY == -1 && pW == -1 && pH == -1)
            (pX, pY, pW, pH) = (0, 0, Width, Height);

        bool everyCell = pX == -1 || pY == -1;
        int firstColumn = everyCell ? 0 : Math.Max(pX, 0);
        int firstRow = everyCell ? 0 : Math.Max(pY, 0);
        long lastColumn = everyCell ? Width - 1 : Math.Min((long)pX + pW, Width - 1);
        long lastRow = everyCell ? Height - 1 : Math.Min((long)pY + pH, Height - 1);

        long wholeRecords = (data.Length - TMapHeader.Size) / recordSize;
        for (int cx = firstColumn; cx <= lastColumn; cx++)
        {
            // A column of the grid lies in one run of memory, as its records do in the file.
            Span<CellInfo?> column = MemoryMarshal.CreateSpan(ref _MapCells[cx, 0], GridSize);
            long columnStart = (long)cx * Height;
            int wholeRows = (int)Math.Clamp(wholeRecords - columnStart, 0, Height);
            int lastWholeRow = (int)Math.Min(lastRow, wholeRows - 1);
            if (lastWholeRow >= firstRow)
            {
                int offset = (int)(TMapHeader.Size + ((columnStart + firstRow) * recordSize));
                ReadOnlySpan<byte> records = data.AsSpan(offset, (lastWholeRow - firstRow + 1) * recordSize);
                Span<CellInfo?> cells = column[firstRow..(lastWholeRow + 1)];
                ValidPointMarks.Column walkable = marks is null ? default : marks.ColumnAt(cx, firstRow);

                // One loop for each layout, so that the record size is a constant in each.
                switch (recordSize)
                {
                    case OldRecordSize:
                        FillColumn(cells, records, OldRecordSize, walkable);
                        break;
                    case V2RecordSize:
                        FillColumn(cells, records, V2RecordSize, walkable);
                        break;
                    default:
                        FillColumn(cells, records, FullRecordSize, walkable);
                        break;
                }
            }

            int cutRow = Math.Max(firstRow, wholeRows);
            if (cutRow <= lastRow)
            {
                CellInfo cell = column[cutRow] ??= new CellInfo();
                int cutOffset = (int)Math.Min(TMapHeader.Size + ((columnStart + cutRow) * recordSize), data.Length);
                FillCutCell(cell, data.AsSpan(cutOffset), recordSize);
                Log.Error($"Map {FileName} ends inside the record of cell ({cx}, {cutRow}): {data.Length - cutOffset} of its {recordSize} bytes are there.");
                return false;
            }
        }

        return true;
    }

    /// <summary>Fills a run of one column's cells from their records, making the cells that do not exist yet.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FillColumn(Span<CellInfo?> cells, ReadOnlySpan<byte> records, int recordSize, ValidPointMarks.Column walkable)
    {
        for (int i = 0; i < cells.Length; i++)
        {
            CellInfo cell = cells[i] ??= new CellInfo();
            FillCell(cell, records.Slice(i * recordSize, recordSize), recordSize);
            if (cell.CellType == 0)
                walkable.Mark(i);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FillCell(CellInfo cell, ReadOnlySpan<byte> record, int recordSize)
    {
        // Bytes 0 to 11 are the same in every layout: read as two words, then taken apart.
        ulong words = BinaryPrimitives.ReadUInt64LittleEndian(record);
        uint bytes = BinaryPrimitives.ReadUInt32LittleEndian(record[8..]);
        ushort back = (ushort)words;
        ushort front = (ushort)(words >> 32);
        ushort indices = recordSize >= V2RecordSize ? BinaryPrimitives.ReadUInt16LittleEndian(record[12..]) : (ushort)0;
        cell.BackIndex = (byte)indices;
        cell.BackImage = back & ImageMask;
        cell.MiddleIndex = (byte)(indices >> 8);
        cell.MiddleImage = (short)(words >> 16);
        cell.FrontIndex = 0;
        cell.FrontImage = front & ImageMask;
        cell.DoorIndex = (byte)(words >> 48);
        cell.DoorOffset = (byte)(words >> 56);
        cell.FrontAnimationFrame = (byte)bytes;
        cell.FrontAnimationTick = (byte)(bytes >> 8);
        cell.MiddleAnimationFrame = 0;
        cell.MiddleAnimationTick = 0;
        cell.TileAnimationImage = 0;
        cell.TileAnimationOffset = 0;
        cell.TileAnimationFrames = 0;
        cell.btArea = (byte)(bytes >> 16);
        cell.Light = (byte)(bytes >> 24);
        if (recordSize == FullRecordSize)
            record.Slice(V2RecordSize, CellInfo.ReservedLength).CopyTo(cell.Reserved);
        else
            Array.Clear(cell.Reserved);
        cell.FishingCell = false;
        cell.CellType = (front & BlockBit) != 0 ? (byte)2 : (back & BlockBit) != 0 ? (byte)1 : (byte)0;
    }

    /// <summary>
    /// Fills a cell from the part of its record that the file holds: the fields that are there whole, the others
    /// cleared. A missing field reads as zero, so the bytes there are padded with zeros up to the last whole field.
    /// </summary>
    private static void FillCutCell(CellInfo cell, ReadOnlySpan<byte> rest, int recordSize)
    {
        int whole = WholeFieldBytes(rest.Length);
        Span<byte> record = stackalloc byte[FullRecordSize];
        record.Clear();
        rest[..whole].CopyTo(record);
        FillCell(cell, record[..recordSize], recordSize);
    }

    // Fields end at bytes 2, 4, 6 (the three words), then at every byte up to 14, then at 36 (the reserved block).
    private static int WholeFieldBytes(int available) => available switch
    {
        >= FullRecordSize => FullRecordSize,
        >= V2RecordSize => V2RecordSize,
        >= 6 => available,
        _ => available & ~1,
    };
}
