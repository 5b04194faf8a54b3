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

    public ValidPointMarks() => Array.Clear(_rows, 0, WordsPerRow * TMap.GridSize);

    public void Mark(int x, int y) => ColumnAt(x, y).Mark(0);

    /// <summary>The marks of column <paramref name="x"/> from row <paramref name="firstRow"/> down.</summary>
    public Column ColumnAt(int x, int firstRow) =>
        new(_rows.AsSpan((firstRow * WordsPerRow) + (x / 64), ((TMap.GridSize - firstRow - 1) * WordsPerRow) + 1), 1UL << (x % 64));

    /// <summary>Replaces the list's contents with the marked cells, row by row (y outer, x inner).</summary>
    public void ListInto(List<IntVector2> points)
    {
        int count = 0;
        foreach (ulong word in _rows.AsSpan(0, WordsPerRow * TMap.GridSize))
            count += BitOperations.PopCount(word);
        CollectionsMarshal.SetCount(points, count);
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

    /// <summary>One column's marks: row i of the column is bit <c>bit</c> of word i × words per row. Empty marks nothing.</summary>
    public readonly ref struct Column(Span<ulong> words, ulong bit)
    {
        private readonly Span<ulong> _words = words;

        public void Mark(int row)
        {
            if (!_words.IsEmpty)
                _words[row * WordsPerRow] |= bit;
        }
    }
}
