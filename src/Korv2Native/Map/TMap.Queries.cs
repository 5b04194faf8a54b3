using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Korvane.Engine;

namespace Korvane.Scene.Game.Map;

// Questions asked of the loaded cells. None raises: points outside the grid and empty slots answer false or 0.
public sealed partial class TMap
{
    // Doors are found in a window around the cell asked about: this many cells before it and after it on each axis.
    private const int DoorWindowBefore = 10;
    private const int DoorWindowAfter = 9;

    // The near pick of a valid point applies to maps at least this large.
    private const int NearPickMinSize = 100;

    /// <summary>The cell is walkable, doors not considered.</summary>
    public bool NewCanMove(int mx, int my) => TryGetMapCell(mx, my, out CellInfo? cell) && cell.CellType == 0;

    /// <summary>The cell is walkable and, if it belongs to a door, the door is open.</summary>
    public bool CanMove(int mx, int my) =>
        TryGetMapCell(mx, my, out CellInfo? cell) && cell.CellType == 0
        && ((cell.DoorIndex & CellInfo.DoorBit) == 0 || (cell.DoorOffset & CellInfo.OpenBit) != 0);

    /// <summary>The door number of the cell, or 0 when it belongs to no door.</summary>
    public int GetDoor(int mx, int my) =>
        TryGetDoorCell(mx, my, out CellInfo? cell) ? cell.DoorIndex & CellInfo.DoorNumberMask : 0;

    public bool IsDoorOpen(int mx, int my) =>
        TryGetDoorCell(mx, my, out CellInfo? cell) && (cell.DoorOffset & CellInfo.OpenBit) != 0;

    /// <summary>Opens the door of the cell: every cell of that door near it. The result is always false.</summary>
    public bool OpenDoor(int mx, int my)
    {
        SetDoorOpen(mx, my, open: true);
        return false;
    }

    /// <summary>Closes the door of the cell, over the same cells that <see cref="OpenDoor"/> opens. Always false.</summary>
    public bool CloseDoor(int mx, int my)
    {
        SetDoorOpen(mx, my, open: false);
        return false;
    }

    /// <summary>(x, y) is one of the valid points of the last whole-map load.</summary>
    public bool IsValidPoint(int x, int y) => IndexOfValidPoint(new IntVector2(x, y)) >= 0;

    /// <summary>
    /// A random valid point; on a large map whose file name starts with a digit, usually one near (x, y) when
    /// (x, y) is valid itself. (0, 0) when the map has no valid point. <paramref name="allmap"/> has no effect.
    /// </summary>
    public IntVector2 GetValidPoint(int x, int y, bool allmap)
    {
        List<IntVector2> points = MapValidPoint;
        int count = points.Count;
        if (count == 0)
            return IntVector2.Zero;

        if (AllowsNearPick())
        {
            int index = IndexOfValidPoint(new IntVector2(x, y));
            if (index >= 0 && TryPickNear(index, count, out int near))
                return points[near];
        }

        return points[RandomRange.Range(0, count)];
    }

    /// <summary>Has no effect.</summary>
    public void SetCenter(int x, int y)
    {
    }

    private bool TryGetMapCell(int mx, int my, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CellInfo? cell)
    {
        // Slots beyond this map's size hold what a larger map left there: they are not this map's cells.
        if ((uint)mx >= (uint)Math.Min(Width, GridSize) || (uint)my >= (uint)Math.Min(Height, GridSize))
        {
            cell = null;
            return false;
        }

        cell = _MapCells[mx, my];
        return cell is not null;
    }

    private static bool TryGetDoorCell(int mx, int my, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CellInfo? cell)
    {
        cell = (uint)mx < GridSize && (uint)my < GridSize ? _MapCells[mx, my] : null;
        return cell is not null && (cell.DoorIndex & CellInfo.DoorBit) != 0;
    }

    private static void SetDoorOpen(int mx, int my, bool open)
    {
        if (!TryGetDoorCell(mx, my, out CellInfo? asked))
            return;

        // A door is the set of door cells that share a number; cells without the door bit are never part of one.
        byte doorIndex = (byte)(CellInfo.DoorBit | (asked.DoorIndex & CellInfo.DoorNumberMask));
        int lastColumn = Math.Min(mx + DoorWindowAfter, GridSize - 1);
        int lastRow = Math.Min(my + DoorWindowAfter, GridSize - 1);
        for (int i = Math.Max(mx - DoorWindowBefore, 0); i <= lastColumn; i++)
        {
            for (int j = Math.Max(my - DoorWindowBefore, 0); j <= lastRow; j++)
            {
                CellInfo? cell = _MapCells[i, j];
                if (cell is null || cell.DoorIndex != doorIndex)
                    continue;
                cell.DoorOffset = open ? (byte)(cell.DoorOffset | CellInfo.OpenBit) : (byte)(cell.DoorOffset & ~CellInfo.OpenBit);
            }
        }
    }

    private bool AllowsNearPick() =>
        Width >= NearPickMinSize && Height >= NearPickMinSize && FileName is { Length: > 0 } name && char.IsAsciiDigit(name[0]);

    /// <summary>
    /// Draws a window of list entries around <paramref name="index"/>: up to a half, a quarter or an eighth of the
    /// height in rows (weights 61, 30 and 9 in a hundred) and half the width in columns, each way.
    /// </summary>
    private bool TryPickNear(int index, int count, out int picked)
    {
        int r = RandomRange.Range(0, 100);
        int divisor = r < 61 ? 2 : r < 91 ? 4 : 8;
        int c = RandomRange.Range(0, Height / divisor);
        int d = RandomRange.Range(0, Width / 2);
        long lo = index - (((long)c * Width) + d);
        int e = RandomRange.Range(0, Height / divisor);
        int f = RandomRange.Range(0, Width / 2);
        long hi = index + (((long)e * Width) + f);
        if (lo < 0 || hi > count)
        {
            picked = 0;
            return false;
        }

        picked = RandomRange.Range((int)lo, (int)hi);
        return true;
    }

    // A valid point is eight bytes: compare them as 64-bit numbers so the search runs vectorised.
    private int IndexOfValidPoint(IntVector2 point) =>
        MemoryMarshal.Cast<IntVector2, long>(CollectionsMarshal.AsSpan(MapValidPoint)).IndexOf(Unsafe.As<IntVector2, long>(ref point));
}
