namespace Korvane.Scene.Game.Map;

/// <summary>
/// The bookkeeping of the one search or repair that runs at a time (see <see cref="SearchGate"/>), held in arrays
/// indexed by cell rather than in the grid's node objects: a search reads eight bytes a cell instead of a whole
/// object, so the part of the map that it covers stays in the cache. Cells are numbered tile by tile (tiles of 8 by
/// 8 cells), so that the cells around any cell lie on few pages of memory whichever way a search runs. The arrays
/// live as long as the process, so a search costs what it visits rather than what the map holds.
/// </summary>
internal static class SearchCells
{
    public const int Count = TMap.GridSize * TMap.GridSize;

    /// <summary>The side of a tile of cells numbered together.</summary>
    public const int TileSize = 1 << TileBits;

    private const int TileBits = 3;
    private const int TileMask = TileSize - 1;
    private const int TilesPerSide = TMap.GridSize >> TileBits;

    // A mark holds the search's number, the direction from the cell's parent to the cell and the cell's state.
    private const int StateBits = 2;
    private const int DirectionBits = 3;
    private const int StampShift = StateBits + DirectionBits;
    private const int StateMask = (1 << StateBits) - 1;
    private const int LastStamp = int.MaxValue >> StampShift;

    /// <summary>Per cell: the cost from the start, kept between searches as a node's cost is, and the mark.</summary>
    public static readonly Cell[] Cells = new Cell[Count];

    /// <summary>Per cell: its slot in the open set, valid while it is open.</summary>
    public static readonly int[] Slots = new int[Count];

    private static HeapCore<CellEntry>? _openSet;
    private static int _stamp;

    /// <summary>An empty open set that can hold <paramref name="capacity"/> cells.</summary>
    public static HeapCore<CellEntry> OpenSet(int capacity)
    {
        HeapCore<CellEntry>? openSet = _openSet;
        if (openSet is null || openSet.Capacity < capacity)
            return _openSet = new HeapCore<CellEntry>(capacity);

        openSet.Clear();
        return openSet;
    }

    /// <summary>
    /// A search number that no cell's mark carries, so the new search starts with every cell unseen without
    /// clearing the marks of the last one.
    /// </summary>
    public static int NextStamp()
    {
        if (++_stamp > LastStamp)
        {
            for (int i = 0; i < Cells.Length; i++)
                Cells[i].Mark = 0;
            _stamp = 1;
        }

        return _stamp;
    }

    /// <summary>The number of cell (x, y), both from 0 to the grid size less one.</summary>
    public static int IndexOf(int x, int y) =>
        ((((x >> TileBits) * TilesPerSide) + (y >> TileBits)) << (2 * TileBits)) | ((x & TileMask) << TileBits) | (y & TileMask);

    /// <summary>The cell that <see cref="IndexOf"/> numbered <paramref name="cell"/>.</summary>
    public static (int X, int Y) CellAt(int cell)
    {
        int tile = cell >> (2 * TileBits);
        int tileX = tile / TilesPerSide;
        return (((tileX << TileBits) | ((cell >> TileBits) & TileMask)), (((tile - (tileX * TilesPerSide)) << TileBits) | (cell & TileMask)));
    }

    public static int Mark(int stamp, int direction, CellState state) => (stamp << StampShift) | (direction << StateBits) | (int)state;

    /// <summary>The search numbered <paramref name="stamp"/> has opened, closed or refused the cell.</summary>
    public static bool IsSeen(int mark, int stamp) => mark >> StampShift == stamp;

    /// <summary>The cell is open, in the search that <see cref="IsSeen"/> names.</summary>
    public static bool IsOpen(int mark) => (mark & StateMask) == (int)CellState.Open;

    public static int Closed(int mark) => (mark & ~StateMask) | (int)CellState.Closed;

    /// <summary>The direction in which the cell's parent stepped to reach it.</summary>
    public static int Direction(int mark) => (mark >> StateBits) & ((1 << DirectionBits) - 1);

    public struct Cell
    {
        public int G;
        public int Mark;
    }
}

internal enum CellState
{
    Unseen,
    Open,
    Closed,
    Refused,
}
