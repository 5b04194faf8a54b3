namespace Korvane.Scene.Game.Map;

/// <summary>
/// A cell in the search's open set with its order (total cost, then estimate) in one key: the lower key is the
/// better cell, as <see cref="Node.CompareTo"/> says of nodes. The cell's slot is kept in <see cref="SearchCells.Slots"/>.
/// </summary>
internal readonly struct CellEntry(int cell, int gCost, int hCost) : IHeapEntry<CellEntry>
{
    // Total cost in the high half, estimate in the low half; the total wraps as the nodes' int costs do.
    private readonly long _key = ((long)(gCost + hCost) << 32) | (uint)hCost;

    public int Cell => cell;

    public int HeapIndex
    {
        get => SearchCells.Slots[cell];
        set => SearchCells.Slots[cell] = value;
    }

    public int CompareTo(CellEntry other) => _key < other._key ? 1 : _key > other._key ? -1 : 0;

    public bool Carries(CellEntry other) => cell == other.Cell;
}
