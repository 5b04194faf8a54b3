/*
 * Checks how TMap turns a map file into the cell grid that maps share, including files that are
 * cut, oversized or missing. A test builds file bytes with MapFileWriter, has MapTestContext save,
 * create and load them, then compares TMap._MapCells, the map's own state and the logged lines.
 * Creating a map reads its header; Load then fills cells and sets the size. Because the grid is
 * static, whatever one load leaves behind is visible to the next, and several tests load a first
 * map just to have old contents to compare against.
 */
using System.Reflection;
using Korvane.Scene.Game.Map.Testing;

namespace Korvane.Scene.Game.Map.Tests;

public sealed class TMapLoadTests : IDisposable
{
    /// <summary>
    /// The field values differ, so a swapped pair shows up. Bit 15 is set in Back and clear in
    /// Front, so the loaded cell has back image 5, front image 7 and type 1. The 22 reserved bytes
    /// count up from 40 and end at 61.
    /// </summary>
    private static readonly MapCellRecord Sample = new(
        Back: 0x8005, Middle: -2, Front: 0x0007, DoorIndex: 0x85, DoorOffset: 0x81, FrontFrame: 3, FrontTick: 4,
        Area: 9, Light: 10, BackIndex: 11, MiddleIndex: 12, ReservedSeed: 40);

    /// <summary>
    /// xUnit builds a new instance for each test case, so a context serves one case and is then
    /// disposed. The grid is static and outlives the instance, and the tests that look for null
    /// cells depend on starting with an empty one.
    /// </summary>
    private readonly MapTestContext _context = new();

    public void Dispose() => _context.Dispose();

    /// <summary>
    /// The tag outranks the version: after 0x0D 0x0A, versions 0, 2 and 13 mean 14-byte records and
    /// the other listed versions 36-byte ones, while the other tags give 12 bytes even for version
    /// 2. The sizes build on each other: 12, plus 2 for the indexes, plus 22 reserved bytes makes
    /// 36.
    /// </summary>
    public static TheoryData<byte, byte, byte, int> Layouts => new()
    {
        { 0x0D, 0x0A, 0, 14 },
        { 0x0D, 0x0A, 2, 14 },
        { 0x0D, 0x0A, 13, 14 },
        { 0x0D, 0x0A, 1, 36 },
        { 0x0D, 0x0A, 14, 36 },
        { 0x0D, 0x0A, 255, 36 },
        { 0x0A, 0x0D, 2, 12 },
        { 0x00, 0x00, 1, 12 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Each_layout_reads_its_record_size_and_fields(byte tag0, byte tag1, byte version, int recordSize)
    {
        var layout = new MapFileLayout(tag0, tag1, version);
        Assert.Equal(recordSize, layout.RecordSize);
        var writer = new MapFileWriter(3, 2, layout);
        // Records are stored column by column, so (2, 1) is record 2 * 2 + 1 = 5, the last of the
        // file. A wrong record size would shift it by five times the error.
        writer[2, 1] = Sample;
        writer[2, 0] = MapCellRecord.Blocked;

        TMap map = _context.LoadWhole(writer);

        Assert.Equal(recordSize == 12, map.FOldMap);
        // Version 0 is reported as 13; the other versions come through as stored, also with the
        // 12-byte layout.
        Assert.Equal(version == 0 ? 13 : version, map.FMapVer);
        Assert.Equal((3, 2), (map.Width, map.Height));
        CellInfo cell = TMap._MapCells[2, 1]!;
        bool indexed = recordSize >= 14;
        Assert.Equal(
            (5, (short)-2, 7, (byte)0x85, (byte)0x81, (byte)3, (byte)4, (byte)9, (byte)10, (byte)1),
            (cell.BackImage, cell.MiddleImage, cell.FrontImage, cell.DoorIndex, cell.DoorOffset, cell.FrontAnimationFrame,
                cell.FrontAnimationTick, cell.btArea, cell.Light, cell.CellType));
        Assert.Equal(indexed ? ((short)11, (short)12) : ((short)0, (short)0), (cell.BackIndex, cell.MiddleIndex));
        // The reserved array has 22 bytes whatever the layout; records that carry none leave it
        // all zero.
        Assert.Equal(recordSize == 36 ? Enumerable.Range(40, 22).Select(i => (byte)i) : new byte[22], cell.Reserved);
        Assert.Equal(1, TMap._MapCells[2, 0]!.CellType);
        Assert.Empty(_context.Errors);
    }

    /// <summary>
    /// The low 15 bits are the image and bit 15 is the block flag: back 0x8005 gives image 5 and
    /// type 1, front 0x8003 gives image 3 and type 2. With both flags set the type is 2, and 0x7FFF
    /// shows that the largest image does not block.
    /// </summary>
    [Theory]
    [InlineData((ushort)0x8005, (ushort)0x0000, 5, 1)]
    [InlineData((ushort)0x8005, (ushort)0x8003, 5, 2)]
    [InlineData((ushort)0x0005, (ushort)0x8003, 5, 2)]
    [InlineData((ushort)0x7FFF, (ushort)0x7FFF, 32767, 0)]
    public void Bit_15_of_the_back_or_front_word_blocks_the_cell_and_the_front_wins(ushort back, ushort front, int backImage, byte cellType)
    {
        var writer = new MapFileWriter(1, 1);
        writer[0, 0] = new MapCellRecord(Back: back, Front: front);

        _context.LoadWhole(writer);

        CellInfo cell = TMap._MapCells[0, 0]!;
        Assert.Equal((backImage, front & 0x7FFF, cellType), (cell.BackImage, cell.FrontImage, cell.CellType));
    }

    [Fact]
    public void The_header_keeps_every_field_and_a_title_with_nuls_keeps_its_fourteen_characters()
    {
        var writer = new MapFileWriter(2, 2) { TitleBytes = [.. "abc"u8, .. new byte[11]], UpdateDate = -0.25 };

        // The map is created but not loaded, so the header holds 2 by 2 while the map's own Width
        // and Height stay 0 until Load.
        TMap map = MapTestContext.Create(_context.Save(writer, "3.map"));

        TMapHeader header = map.Header!;
        Assert.Equal("abc" + new string('\0', 11), header.sTitle);
        Assert.Equal((2, 2, (byte)1, -0.25), (header.wWidth, header.wHeight, header.Ver, header.UpdateDate));
        Assert.Equal([0x0D, 0x0A], header.Tag);
        Assert.Equal(Enumerable.Range(0xA0, 23).Select(i => (byte)i), header.Reserved);
        Assert.Equal("3.map", map.FileName);
        Assert.Same(TMap._MapCells, map.MapCells);
        Assert.Equal((0, 0, false), (map.Width, map.Height, map.Ready));
    }

    /// <summary>
    /// Reflection is used because ordinary access would still compile if the grid became a
    /// property; GetField returns null for one, and code that looks the field up by name would
    /// break.
    /// </summary>
    [Fact]
    public void The_shared_cell_grid_is_a_public_field_of_the_map_class()
    {
        FieldInfo? grid = typeof(TMap).GetField("_MapCells", BindingFlags.Public | BindingFlags.Static);

        Assert.NotNull(grid);
        Assert.Same(TMap._MapCells, grid.GetValue(null));
        Assert.Equal([TMap.GridSize, TMap.GridSize], new[] { TMap._MapCells.GetLength(0), TMap._MapCells.GetLength(1) });
    }

    [Fact]
    public void A_gbk_title_decodes_as_gbk()
    {
        var writer = new MapFileWriter(1, 1) { TitleBytes = MapFileWriter.GbkTitle("比奇城") };

        TMap map = _context.Create(writer);

        // Three characters take six GBK bytes, and the other eight of the fourteen title bytes
        // decode to one NUL each, giving eleven characters in all.
        Assert.Equal("比奇城" + new string('\0', 8), map.Header!.sTitle);
    }

    [Fact]
    public void A_whole_load_completes_on_the_main_thread_with_valid_points_a_finder_and_ready()
    {
        var writer = MapFileWriter.FromRows(["..#", "#..", "..."]);
        TMap map = _context.Create(writer);
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = 0;

        // RunOnFrames drives the load from this thread, so the code after the await has to come
        // back to it. The thread id is stored and compared outside the lambda.
        _context.RunOnFrames(async () =>
        {
            await map.Load();
            resumedOn = Environment.CurrentManagedThreadId;
        });

        Assert.Equal(mainThread, resumedOn);
        Assert.True(map.Ready);
        Assert.NotNull(map.pathFinder);
        Assert.Same(map, PathFinder.Map);
        // The points are listed row by row, x rising within a row: "..#" gives (0, 0) and (1, 0),
        // then "#.." gives (1, 1) and (2, 1).
        Assert.Equal(
            [new(0, 0), new(1, 0), new(1, 1), new(2, 1), new(0, 2), new(1, 2), new(2, 2)],
            map.MapValidPoint);
    }

    /// <summary>
    /// The last column is x + w itself, so a width of 5 from column 10 loads six columns, 10 to 15,
    /// and a size of 0 still loads one cell. Ends beyond the map are clamped: 95 + 10 becomes 99. A
    /// start of -1 in either direction selects the whole map.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, int, int> Regions => new()
    {
        // x, y, w, h => first and last column, first and last row (both ends load)
        { 10, 20, 5, 5, 10, 15, 20, 25 },
        { 95, 95, 10, 10, 95, 99, 95, 99 },
        { 0, 0, 0, 0, 0, 0, 0, 0 },
        { -1, 7, 3, 3, 0, 99, 0, 99 },
        { 4, -1, 3, 3, 0, 99, 0, 99 },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void A_region_load_fills_its_inclusive_rectangle_and_changes_nothing_else(
        int x, int y, int w, int h, int firstColumn, int lastColumn, int firstRow, int lastRow)
    {
        var writer = new MapFileWriter(100, 100);
        writer.Fill((_, _) => MapCellRecord.Blocked);
        TMap map = _context.Create(writer);
        PathFinder? before = map.pathFinder;

        _context.Load(map, x, y, w, h);

        for (int cx = 0; cx < 100; cx++)
        {
            for (int cy = 0; cy < 100; cy++)
            {
                bool inside = cx >= firstColumn && cx <= lastColumn && cy >= firstRow && cy <= lastRow;
                Assert.Equal(inside, TMap._MapCells[cx, cy] is not null);
            }
        }

        // A region load leaves the map not ready, without valid points and with the path finder it
        // had before, since those belong to a whole load.
        Assert.Equal((false, 0), (map.Ready, map.MapValidPoint.Count));
        Assert.Same(before, map.pathFinder);
    }

    /// <summary>
    /// Unlike a start of -1, a size of -1 does not select the whole map: the last column is 0 + -1
    /// = -1, which lies before the first, so the rectangle is empty. Width and height are set all
    /// the same.
    /// </summary>
    [Fact]
    public void A_region_with_negative_sizes_loads_no_cell()
    {
        TMap map = _context.Create(new MapFileWriter(10, 10));

        _context.Load(map, 0, 0, -1, -1);

        Assert.All(TMap._MapCells.Cast<CellInfo?>(), Assert.Null);
        Assert.Equal((10, 10, false), (map.Width, map.Height, map.Ready));
    }

    [Fact]
    public void A_smaller_map_overwrites_only_its_own_cells_and_lists_only_its_own_valid_points()
    {
        var large = new MapFileWriter(200, 200, MapFileLayout.Full);
        large.Fill((_, _) => new MapCellRecord(Back: 0x8000, ReservedSeed: 7));
        _context.LoadWhole(large, "1.map");
        CellInfo kept = TMap._MapCells[150, 5]!;

        var small = new MapFileWriter(100, 100, MapFileLayout.V2);
        TMap map = _context.LoadWhole(small, "2.map");

        // The grid still holds blocked cells out to column 199, so the count of 10,000 shows that
        // the points come from the new map's size and not from everything in the grid.
        Assert.Equal(100 * 100, map.MapValidPoint.Count);
        Assert.All(map.MapValidPoint, p => Assert.True(p.X < 100 && p.Y < 100));
        Assert.Equal(1, TMap._MapCells[100, 0]!.CellType);
        Assert.Equal(1, TMap._MapCells[0, 199]!.CellType);
        Assert.Same(kept, TMap._MapCells[150, 5]);

        // The cell object is reused: refilled from the 14-byte map, its reserved bytes are zero again.
        CellInfo reused = TMap._MapCells[3, 3]!;
        Assert.Equal(0, reused.CellType);
        Assert.Equal(new byte[22], reused.Reserved);
    }

    [Fact]
    public void The_valid_points_of_a_whole_load_are_those_a_scan_of_the_grid_finds()
    {
        var random = new Random(5);
        var writer = new MapFileWriter(130, 70, MapFileLayout.V13);
        // A third of the cells are blocked by the back word and half of the rest by the front
        // word, so about a third of the 9,100 stay open, near 3,033. The range checked at the end
        // guards against a list that is almost empty or almost full.
        writer.Fill((_, _) => random.Next(3) == 0 ? MapCellRecord.Blocked : new MapCellRecord(Front: (ushort)(random.Next(2) << 15)));
        TMap map = _context.LoadWhole(writer);
        // The list is copied before CalcValidPoint runs; if that refilled the same list, the
        // comparison would be of the list with itself.
        IntVector2[] listed = [.. map.MapValidPoint];

        map.CalcValidPoint();

        Assert.Equal(listed, map.MapValidPoint);
        // The file runs column by column but the points run row by row, so a load that collects
        // points while reading must still deliver them in row order.
        Assert.Equal(listed.OrderBy(p => p.Y).ThenBy(p => p.X), listed);
        Assert.All(listed, p => Assert.Equal(0, TMap._MapCells[p.X, p.Y]!.CellType));
        Assert.InRange(listed.Length, 2000, 4500);
    }

    [Fact]
    public void A_reload_refills_the_same_cell_objects()
    {
        TMap map = _context.LoadWhole(new MapFileWriter(5, 5));
        CellInfo before = TMap._MapCells[4, 4]!;
        // These two values are set by hand to stand for state added after the load; the reload has
        // to reset them although it keeps the object.
        before.FishingCell = true;
        before.TileAnimationImage = 9;

        _context.Load(map);

        Assert.Same(before, TMap._MapCells[4, 4]);
        Assert.Equal((false, (short)0), (before.FishingCell, before.TileAnimationImage));
    }

    [Fact]
    public void Two_maps_share_the_cells_and_the_last_load_decides()
    {
        TMap first = _context.LoadWhole(MapFileWriter.FromRows(["...", "..."]), "1.map");
        TMap second = _context.LoadWhole(MapFileWriter.FromRows(["#..", "..."]), "2.map");

        // The first map's file leaves (0, 0) open, yet its answer comes from the shared grid,
        // where the second load blocked that cell.
        Assert.False(first.NewCanMove(0, 0));
        Assert.Same(second, PathFinder.Map);
    }

    /// <summary>
    /// The 52 header bytes promise 10 by 10 cells and no record follows. The load clears (0, 0),
    /// the first cell without a record, and stops. That cell is then open and becomes the one valid
    /// point, while (1, 1) keeps the blocked state of the map loaded before.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_file_of_just_a_header_loads_ready_with_its_first_cell_cleared_and_an_error_line(int layoutIndex)
    {
        MapFileLayout layout = new[] { MapFileLayout.Old, MapFileLayout.V2, MapFileLayout.Full }[layoutIndex];
        _context.LoadWhole(MapFileWriter.FromRows(["##", "##"]), "1.map");
        byte[] header = new MapFileWriter(10, 10, layout).ToArray()[..52];

        TMap map = _context.LoadWhole(header);

        Assert.True(map.Ready);
        Assert.Equal([new IntVector2(0, 0)], map.MapValidPoint);
        Assert.Equal(1, TMap._MapCells[1, 1]!.CellType);
        Assert.Contains("cell (0, 0)", Assert.Single(_context.Errors));
    }

    [Fact]
    public void A_record_cut_short_keeps_the_fields_read_whole_and_later_cells_keep_their_contents()
    {
        _context.LoadWhole(MapFileWriter.FromRows(["##", "##"]), "1.map");
        var writer = new MapFileWriter(2, 2, MapFileLayout.Full);
        writer[0, 0] = Sample;
        writer[0, 1] = Sample;
        // The cut leaves the header, one whole 36-byte record and five bytes of the next. Those
        // five hold the back and middle words and half of the front word, so cell (0, 1) keeps
        // back 5, middle -2 and the back's block flag, while its front image is 0.
        byte[] cut = writer.ToArray()[..(52 + 36 + 5)];

        TMap map = _context.LoadWhole(cut);

        Assert.Equal(5, TMap._MapCells[0, 0]!.BackImage);
        CellInfo partial = TMap._MapCells[0, 1]!;
        Assert.Equal((5, (short)-2, 0, (byte)0, (byte)1), (partial.BackImage, partial.MiddleImage, partial.FrontImage, partial.DoorIndex, partial.CellType));
        Assert.Equal(1, TMap._MapCells[1, 0]!.CellType);
        Assert.True(map.Ready);
        Assert.Contains("cell (0, 1)", Assert.Single(_context.Errors));
    }

    public static TheoryData<int, int, int, int, int> CutRegions => new()
    {
        // whole records in the file; region x, y, w, h
        { 20, 1, 1, 3, 3 },  // the file ends in column 3, inside the region's rows
        { 13, 1, 2, 3, 2 },  // it ends in column 2 before the region's rows: the cut is the column's first region row
        { 9, 1, 2, 3, 2 },   // it ends in column 1 after the region's rows: column 2 has no record of the region
        { 6, 2, 1, 2, 2 },   // it ends before the region's first column
        { 36, 1, 1, 3, 3 },  // the file is whole
    };

    /// <summary>
    /// With 20 records of six rows each, the file ends after (3, 1), because 20 = 3 * 6 + 2. The
    /// region covers columns and rows 1 to 4, so columns 1 and 2 and cell (3, 1) become 3, (3, 2)
    /// becomes 0, and the rest of the region keeps 7.
    /// </summary>
    [Theory]
    [MemberData(nameof(CutRegions))]
    public void A_region_load_of_a_cut_file_stops_at_the_first_region_cell_without_its_record(int records, int x, int y, int w, int h)
    {
        // The first load gives all 36 cells an object and the value 7, which marks a cell the
        // second load did not touch. Grid would fail on a null cell.
        _context.LoadWhole(Filled(6, 6, back: 7), "1.map");
        byte[] cut = Filled(6, 6, back: 3).ToArray()[..(52 + (12 * records))];

        TMap map = MapTestContext.Create(_context.SaveBytes(cut, "2.map"));
        _context.Load(map, x, y, w, h);

        // The plain reading: region cells in file order, filled while their record is there; the first one
        // without it is cleared and ends the load.
        var expected = new int[6, 6];
        bool ended = false;
        for (int cx = 0; cx < 6; cx++)
        {
            for (int cy = 0; cy < 6; cy++)
            {
                bool inRegion = cx >= x && cx <= x + w && cy >= y && cy <= y + h;
                expected[cx, cy] = !inRegion || ended ? 7 : (cx * 6) + cy < records ? 3 : 0;
                // Set after the cell's own value, so that the first region cell without a record
                // gets 0 and the ones after it 7.
                ended |= inRegion && (cx * 6) + cy >= records;
            }
        }

        Assert.Equal(expected, Grid(6, 6, cell => cell.BackImage));
        Assert.Equal(records < 36 ? 1 : 0, _context.Errors.Count);
    }

    private static MapFileWriter Filled(int width, int height, ushort back)
    {
        var writer = new MapFileWriter(width, height, MapFileLayout.Old);
        writer.Fill((_, _) => new MapCellRecord(Back: back));
        return writer;
    }

    private static int[,] Grid(int width, int height, Func<CellInfo, int> field)
    {
        var values = new int[width, height];
        for (int cx = 0; cx < width; cx++)
        {
            for (int cy = 0; cy < height; cy++)
                values[cx, cy] = field(TMap._MapCells[cx, cy]!);
        }

        return values;
    }

    [Fact]
    public void The_oldest_layout_cut_short_logs_an_error_line_too()
    {
        var writer = new MapFileWriter(4, 4, MapFileLayout.Old);
        // Six whole records and eleven of the seventh's twelve bytes remain. Record 6 is cell (1,
        // 2), since 6 = 1 * 4 + 2, and one missing byte is enough for the error.
        byte[] cut = writer.ToArray()[..(52 + (12 * 6) + 11)];

        _context.LoadWhole(cut);

        Assert.Contains("cell (1, 2)", Assert.Single(_context.Errors));
    }

    /// <summary>
    /// A missing file counts as information and not as an error; a null path takes the same way and
    /// leaves the path in the line empty.
    /// </summary>
    [Fact]
    public void A_missing_file_logs_an_information_line_and_gives_null()
    {
        Assert.Null(MapTestContext.CreateOrNull("/no/such/folder/0.map"));
        Assert.Null(MapTestContext.CreateOrNull(null));

        Assert.Equal(["未找到地图文件:/no/such/folder/0.map", "未找到地图文件:"], _context.LogLines.Lines(LogLevel.Information));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(51)]
    public void A_file_shorter_than_the_header_gives_null_with_an_error_line(int length)
    {
        string path = _context.SaveBytes(new byte[length]);

        Assert.Null(MapTestContext.CreateOrNull(path));
        Assert.Single(_context.Errors);
    }

    /// <summary>
    /// The grid takes 1 to 1000 cells in each direction. The sizes 32768 and 65535 have bit 15 set
    /// and must appear unchanged in the error line, so they may not turn negative on the way.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(1001, 10)]
    [InlineData(10, 1001)]
    [InlineData(32768, 10)]
    [InlineData(10, 65535)]
    public void A_header_size_outside_the_grid_gives_null_with_an_error_line(int width, int height)
    {
        var writer = new MapFileWriter(1, 1) { HeaderSize16 = ((ushort)width, (ushort)height) };

        Assert.Null(MapTestContext.CreateOrNull(_context.Save(writer)));
        Assert.Contains($"{width} by {height}", Assert.Single(_context.Errors));
    }

    [Fact]
    public void The_largest_map_loads_and_one_byte_more_is_refused_before_it_is_read()
    {
        var writer = new MapFileWriter(1000, 1000, MapFileLayout.Full);
        writer[999, 999] = MapCellRecord.Blocked;
        byte[] largest = writer.ToArray();
        // 52 header bytes plus 1000 * 1000 records of 36 bytes make 36,000,052, so the file with
        // one more byte is reported as 36000053.
        Assert.Equal(TMap.MaxFileLength, largest.Length);

        TMap map = _context.LoadWhole(largest);
        Assert.Equal(999_999, map.MapValidPoint.Count);
        // The blocked cell is the very last one, so the last point in row order is its left
        // neighbour.
        Assert.Equal(new IntVector2(998, 999), map.MapValidPoint[^1]);

        string tooLong = _context.SaveBytes([.. largest, 0], "1.map");
        Assert.Null(MapTestContext.CreateOrNull(tooLong));
        Assert.Contains("36000053", Assert.Single(_context.Errors));
    }

    [Fact]
    public void Loads_started_together_run_one_after_the_other()
    {
        var open = new MapFileWriter(1000, 1000, MapFileLayout.V2);
        var blocked = new MapFileWriter(1000, 1000, MapFileLayout.Full);
        blocked.Fill((_, _) => MapCellRecord.Blocked);
        TMap first = _context.Create(open, "1.map");
        TMap second = _context.Create(blocked, "2.map");

        _context.RunOnFrames(() => Task.WhenAll(first.Load(), second.Load()));

        // Either load may come last, so the expected type is taken from the first cell. If the two
        // loads interleaved, open and blocked cells would be mixed in the grid.
        byte expected = TMap._MapCells[0, 0]!.CellType;
        Assert.All(TMap._MapCells.Cast<CellInfo?>(), c => Assert.Equal(expected, c!.CellType));
    }
}
