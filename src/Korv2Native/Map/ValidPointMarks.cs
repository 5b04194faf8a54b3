using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using Korvane.Engine;

namespace Korvane.Scene.Game.Map;

/// <summary>
/// The walkable cells of a map as one bit a cell, row by row. Cells are marked in the grid's own order (column by
/// column) and listed in the valid-point order (row by row), so neither pass strides across the grid.
/// </summary>
internal sealed class ValidPointMarks : IDisposable
{
    private const int WordsPerRow = (TMap.GridSize + 63) / 64;
    private readonly ulong[] _rows = ArrayPool<ulong>.Shared.Rent(WordsPerRow * TMap.GridSize);
    private int _count;

    public ValidPointMarks() => Array.Clear(_rows, 0, WordsPerRow * TMap.GridSize);

    public void Mark(int x, int y)
    {
        _rows[(y * WordsPerRow) + (x / 64)] |= 1UL << (x % 64);
        _count++;
    }

    /// <summary>Replaces the list's contents with the marked cells, row by row (y outer, x inner).</summary>
    public void ListInto(List<IntVector2> points)
    {
        CollectionsMarshal.SetCount(points, _count);
        Span<IntVector2> listed = CollectionsMarshal.AsSpan(points);
        int next = 0;
        for (int y = 0; y < TMap.GridSize; y++)
        {
            for (int word = 0; word < WordsPerRow; word++)
            {
                for (ulong bits = _rows[(y * WordsPerRow) + word]; bits != 0; bits &= bits - 1)
                    listed[next++] = new IntVector2((word * 64) + BitOperations.TrailingZeroCount(bits), y);
            }
        }
    }

    public void Dispose() => ArrayPool<ulong>.Shared.Return(_rows);
}
