/*
 * Checks how TMap answers questions about its cells: walking, doors and the choice of valid
 * points. Most tests write a small map with MapFileWriter, load it through the MapTestContext and
 * compare the answers with worked values. Loaded cells live in the static grid TMap._MapCells, so
 * one map's cells can outlast the load of the next, and each TMap judges bounds by its own size.
 * Tests of random picks put a ScriptedRandom into the static RandomRange.Source before calling
 * GetValidPoint, then compare the ranges that were asked for.
 */
using Korvane.Scene.Game.Map.Testing;

namespace Korvane.Scene.Game.Map.Tests;

public sealed class TMapQueryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// context, and Dispose ends it after the case.
    /// </summary>
    private readonly MapTestContext _context = new();

    public void Dispose() => _context.Dispose();

    /// <summary>
    /// The map is 10 by 10, so 9 is the last valid index and 10 the first outside. The values -1
    /// and 1000 lie outside the 1000 by 1000 grid as well, and must answer false instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, false)]
    [InlineData(5, -1, false)]
    [InlineData(1000, 0, false)]
    [InlineData(0, 1000, false)]
    [InlineData(0, 0, true)]
    [InlineData(9, 9, true)]
    [InlineData(10, 0, false)]
    [InlineData(0, 10, false)]
    public void Walkability_answers_only_inside_this_map(int x, int y, bool walkable)
    {
        TMap map = _context.LoadWhole(new MapFileWriter(10, 10));

        Assert.Equal(walkable, map.NewCanMove(x, y));
        Assert.Equal(walkable, map.CanMove(x, y));
    }

    [Fact]
    public void Cells_beyond_this_map_that_a_larger_map_left_are_not_walkable()
    {
        TMap large = _context.LoadWhole(new MapFileWriter(200, 200), "1.map");
        TMap small = _context.LoadWhole(new MapFileWriter(100, 100), "2.map");

        // Asked after the second load: cell (150, 150) still holds what the 200 by 200 map put
        // there. The small map must therefore refuse it by its own width and height, not by the
        // content of the cell.
        Assert.True(large.NewCanMove(150, 150));
        Assert.False(small.NewCanMove(150, 150));
        Assert.False(small.CanMove(100, 0));
        Assert.True(small.CanMove(99, 99));
    }

    [Fact]
    public void A_slot_no_load_reached_is_blocked_and_no_door()
    {
        // Only the size is set and nothing is loaded. Cell (3, 3) is inside that size, so the
        // bounds check lets it through and the answers depend on the slot itself.
        var map = new TMap { Width = 10, Height = 10 };

        Assert.Equal((false, false, 0, false), (map.NewCanMove(3, 3), map.CanMove(3, 3), map.GetDoor(3, 3), map.IsDoorOpen(3, 3)));
    }

    [Fact]
    public void A_closed_door_cell_is_walkable_only_without_the_door_rule_until_opened()
    {
        var writer = new MapFileWriter(10, 10);
        writer[4, 4] = MapCellRecord.Door(5);
        // Index 0x85 is 0x80 plus 5, so this cell belongs to door 5 as well, but its Back value of
        // 0x8000 blocks it. It separates an open door from a walkable cell.
        writer[5, 5] = new MapCellRecord(Back: 0x8000, DoorIndex: 0x85);
        writer[6, 6] = MapCellRecord.Door(0);
        TMap map = _context.LoadWhole(writer);

        Assert.Equal((true, false, 5, false), (map.NewCanMove(4, 4), map.CanMove(4, 4), map.GetDoor(4, 4), map.IsDoorOpen(4, 4)));
        Assert.Equal(0, map.GetDoor(6, 6));

        // The return value does not report success: it is false here, although the next checks
        // show that door 5 was opened.
        Assert.False(map.OpenDoor(4, 4));

        Assert.Equal((true, true), (map.CanMove(4, 4), map.IsDoorOpen(4, 4)));
        // Opening from (4, 4) also opens (5, 5), which has the same door number, yet the cell
        // stays blocked by its Back value.
        Assert.Equal((false, true), (map.CanMove(5, 5), map.IsDoorOpen(5, 5)));
        Assert.False(map.IsDoorOpen(6, 6));
    }

    /// <summary>
    /// The window runs from 10 cells before the point to 9 after it, cut to 0..999 on each axis.
    /// For 15 that is 5..24, for 5 it is -5..14 cut to 0..14, and for 995 it is 985..1004 cut to
    /// 985..999.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int> Windows => new()
    {
        // the cell asked about => the window's first and last column, first and last row
        { 5, 5, 0, 14, 0, 14 },
        { 3, 3, 0, 12, 0, 12 },
        { 15, 15, 5, 24, 5, 24 },
        { 995, 995, 985, 999, 985, 999 },
        { 0, 999, 0, 9, 989, 999 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Opening_and_closing_reach_the_same_window_clipped_to_the_grid(
        int mx, int my, int firstColumn, int lastColumn, int firstRow, int lastRow)
    {
        var writer = new MapFileWriter(1000, 1000, MapFileLayout.Old);
        // With the same door in all the cells, only the window can limit what OpenDoor changes.
        writer.Fill((_, _) => MapCellRecord.Door(7));
        TMap map = _context.LoadWhole(writer);

        map.OpenDoor(mx, my);
        Assert.Equal((firstColumn, lastColumn, firstRow, lastRow), OpenBounds(map, mx, my));
        // The bounds alone would miss a hole inside the window, so the number of open cells must
        // equal its area: 15 * 15 = 225 for the first row of data.
        Assert.Equal((lastColumn - firstColumn + 1) * (lastRow - firstRow + 1), CountOpen(map, mx, my));

        map.CloseDoor(mx, my);
        Assert.Equal(0, CountOpen(map, mx, my));
    }

    [Fact]
    public void Opening_and_closing_change_only_the_cells_of_that_door()
    {
        var writer = new MapFileWriter(20, 20);
        writer[5, 5] = MapCellRecord.Door(3);
        writer[6, 5] = MapCellRecord.Door(3);
        writer[7, 5] = MapCellRecord.Door(4);
        // This cell and the next carry the number 3 without the 0x80 bit, so they are no door
        // cells. One starts with offset 0 and must not be opened, the other starts with 0x80 and
        // must not be closed.
        writer[8, 5] = new MapCellRecord(DoorIndex: 3);
        writer[9, 5] = new MapCellRecord(DoorIndex: 3, DoorOffset: 0x80);
        TMap map = _context.LoadWhole(writer);

        map.OpenDoor(5, 5);
        Assert.Equal((true, true, false), (map.IsDoorOpen(6, 5), map.CanMove(6, 5), map.IsDoorOpen(7, 5)));
        Assert.Equal(0, TMap._MapCells[8, 5]!.DoorOffset);

        // Closing starts from the other cell of door 3, which shows that any cell of a door can
        // stand for the whole door.
        map.CloseDoor(6, 5);
        Assert.Equal((false, false), (map.IsDoorOpen(5, 5), map.IsDoorOpen(6, 5)));
        Assert.Equal(0x80, TMap._MapCells[9, 5]!.DoorOffset);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 1000)]
    [InlineData(3, 3)]
    public void Opening_a_cell_that_is_no_door_changes_nothing(int mx, int my)
    {
        var writer = new MapFileWriter(10, 10);
        writer.Fill((_, _) => new MapCellRecord(DoorIndex: 0));
        TMap map = _context.LoadWhole(writer);

        Assert.False(map.OpenDoor(mx, my));
        // The static grid can hold null slots where nothing was loaded; OfType drops them before
        // the offsets are checked.
        Assert.All(TMap._MapCells.Cast<CellInfo?>().OfType<CellInfo>(), c => Assert.Equal(0, c.DoorOffset));
    }

    [Fact]
    public void Every_valid_point_is_valid_the_last_one_included()
    {
        TMap map = _context.LoadWhole(MapFileWriter.FromRows(["#..", "..#"]));

        // Points are listed row by row, from left to right, without the blocked '#' cells. The
        // near pick depends on this order, as it counts in list positions.
        Assert.Equal([new(1, 0), new(2, 0), new(0, 1), new(1, 1)], map.MapValidPoint);
        Assert.True(map.IsValidPoint(1, 1));
        Assert.True(map.IsValidPoint(1, 0));
        Assert.False(map.IsValidPoint(0, 0));
        Assert.False(map.IsValidPoint(2, 1));
    }

    [Fact]
    public void A_valid_point_of_an_empty_list_is_the_origin_and_of_one_entry_that_entry()
    {
        TMap map = _context.LoadWhole(MapFileWriter.FromRows(["##", "##"]));
        Assert.Equal(IntVector2.Zero, map.GetValidPoint(1, 1, true));

        map.MapValidPoint.Add(new IntVector2(1, 0));
        // The script holds no values, so a list with one entry has to give that entry without a
        // scripted draw.
        RandomRange.Source = new ScriptedRandom();

        Assert.Equal(new IntVector2(1, 0), map.GetValidPoint(1, 0, false));
        Assert.True(map.IsValidPoint(1, 0));
    }

    [Fact]
    public void The_pick_over_the_whole_list_can_land_on_the_last_entry()
    {
        TMap map = _context.LoadWhole(new MapFileWriter(5, 5), "a.map");
        var random = new ScriptedRandom(24);
        RandomRange.Source = random;

        // All 25 cells are valid, so position 24 is row 4, column 4. The upper bound of the draw
        // is exclusive, which is why it must be 25 for the last entry to be reachable.
        Assert.Equal(new IntVector2(4, 4), map.GetValidPoint(2, 2, true));
        Assert.Equal([(0, 25)], random.Ranges);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(60, 2)]
    [InlineData(61, 4)]
    [InlineData(90, 4)]
    [InlineData(91, 8)]
    [InlineData(99, 8)]
    public void A_near_pick_draws_a_window_of_rows_by_weight_around_the_point(int r, int divisor)
    {
        TMap map = _context.LoadWhole(new MapFileWriter(100, 200), "7.map");
        // With no blocked cell, a point's list position is y * width + x, here 10050 for (50,
        // 100).
        int index = (100 * 100) + 50;
        // The draws in order: the weight, rows and cells to go back, rows and cells to go forward,
        // then the position itself. A weight of 0..60 divides the height by 2, 61..90 by 4 and
        // 91..99 by 8, so the row draws are limited to 100, 50 or 25.
        var random = new ScriptedRandom(r, 3, 10, 2, 20, index + 5);
        RandomRange.Source = random;

        IntVector2 picked = map.GetValidPoint(50, 100, false);

        Assert.Equal(new IntVector2(55, 100), picked);
        // Gives lo = 10050 - 310 = 9740 and hi = 10050 + 220 = 10270. The scripted 10055 lies
        // between them and is the point (55, 100).
        int lo = index - ((3 * 100) + 10), hi = index + ((2 * 100) + 20);
        Assert.Equal([(0, 100), (0, 200 / divisor), (0, 50), (0, 200 / divisor), (0, 50), (lo, hi)], random.Ranges);
    }

    [Fact]
    public void A_near_pick_may_reach_the_last_entry()
    {
        TMap map = _context.LoadWhole(new MapFileWriter(100, 100), "7.map");
        var random = new ScriptedRandom(0, 0, 1, 0, 1, 9_999);
        RandomRange.Source = random;

        Assert.Equal(new IntVector2(99, 99), map.GetValidPoint(99, 99, false));
        // The point is at position 9999, so one cell back and one forward give 9998..10000. An
        // upper end equal to the list's count is still allowed, because the draw excludes it.
        Assert.Equal((9_998, 10_000), random.Ranges[^1]);
    }

    /// <summary>
    /// Each row leaves the list of 10000 in one way: position 10 goes back 11 cells to -1 or a row
    /// to -90, and position 9998 goes forward 3 cells to 10001 or a row to 10098.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0, 11, 0, 0)]
    [InlineData(10, 0, 1, 0, 0, 0)]
    [InlineData(98, 99, 0, 0, 0, 3)]
    [InlineData(98, 99, 0, 0, 1, 0)]
    public void A_near_window_outside_the_list_falls_back_to_the_whole_list(int x, int y, int c, int d, int e, int f)
    {
        TMap map = _context.LoadWhole(new MapFileWriter(100, 100), "7.map");
        var random = new ScriptedRandom(0, c, d, e, f, 42);
        RandomRange.Source = random;

        Assert.Equal(new IntVector2(42, 0), map.GetValidPoint(x, y, false));
        // One weight, four distances and then the draw over the whole list, which replaces the
        // window draw.
        Assert.Equal(6, random.Ranges.Count);
        Assert.Equal((0, 10_000), random.Ranges[^1]);
    }

    /// <summary>
    /// A near pick needs a width and a height of at least 100 and a map name that starts with a
    /// digit; each row breaks one of these conditions.
    /// </summary>
    [Theory]
    [InlineData(99, 100, "7.map")]
    [InlineData(100, 99, "7.map")]
    [InlineData(100, 100, "b7.map")]
    public void Small_maps_and_names_without_a_leading_digit_never_pick_near(int width, int height, string name)
    {
        TMap map = _context.LoadWhole(new MapFileWriter(width, height), name);
        var random = new ScriptedRandom(17);
        RandomRange.Source = random;

        Assert.Equal(map.MapValidPoint[17], map.GetValidPoint(5, 5, false));
        Assert.Equal([(0, width * height)], random.Ranges);
    }

    [Fact]
    public void A_point_that_is_not_valid_picks_over_the_whole_list()
    {
        var writer = new MapFileWriter(100, 100);
        writer[5, 5] = MapCellRecord.Blocked;
        TMap map = _context.LoadWhole(writer, "7.map");
        var random = new ScriptedRandom(3);
        RandomRange.Source = random;

        Assert.Equal(new IntVector2(3, 0), map.GetValidPoint(5, 5, false));
        // The blocked cell is missing from the list, which leaves 9999 entries. A single draw
        // shows that no window was tried.
        Assert.Equal([(0, 9_999)], random.Ranges);
    }

    private static (int, int, int, int) OpenBounds(TMap map, int mx, int my)
    {
        IntVector2[] open = OpenCellsNear(map, mx, my).ToArray();
        return (open.Min(p => p.X), open.Max(p => p.X), open.Min(p => p.Y), open.Max(p => p.Y));
    }

    private static int CountOpen(TMap map, int mx, int my) => OpenCellsNear(map, mx, my).Count();

    /// <summary>
    /// Scans 30 cells to each side, well beyond the window of 10 back and 9 forward, so a cell
    /// opened outside the window is seen too. The limits 0 and 999 are the edges of the grid.
    /// </summary>
    private static IEnumerable<IntVector2> OpenCellsNear(TMap map, int mx, int my)
    {
        for (int x = Math.Max(mx - 30, 0); x <= Math.Min(mx + 30, 999); x++)
        {
            for (int y = Math.Max(my - 30, 0); y <= Math.Min(my + 30, 999); y++)
            {
                if (map.IsDoorOpen(x, y))
                    yield return new IntVector2(x, y);
            }
        }
    }
}
