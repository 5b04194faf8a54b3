using System.Buffers;

namespace Korvane.Engine;

/// <summary>
/// A growable buffer whose storage is rented from the shared array pool: growing rents a larger array and gives
/// the old one back, and <see cref="Dispose"/> gives the last one back. Use it within one scope; a buffer that is
/// dropped without being disposed only leaves its array to the collector.
/// </summary>
public ref struct PooledBuffer<T>
{
    private T[]? _array;
    private int _length;

    public PooledBuffer(int minimumCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(minimumCapacity);
        _array = minimumCapacity > 0 ? ArrayPool<T>.Shared.Rent(minimumCapacity) : null;
    }

    public readonly int Length => _length;

    public readonly int Capacity => _array?.Length ?? 0;

    public readonly ReadOnlySpan<T> WrittenSpan => _array.AsSpan(0, _length);

    public void Add(T item)
    {
        GetSpan(1)[0] = item;
        _length++;
    }

    public void AddRange(scoped ReadOnlySpan<T> items)
    {
        items.CopyTo(GetSpan(items.Length));
        _length += items.Length;
    }

    /// <summary>Room for at least <paramref name="sizeHint"/> more items after the written ones; <see cref="Advance"/> counts what was written.</summary>
    public Span<T> GetSpan(int sizeHint = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sizeHint);
        EnsureRoom(Math.Max(sizeHint, 1));
        return _array.AsSpan(_length);
    }

    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, Capacity - _length);
        _length += count;
    }

    public void Clear() => _length = 0;

    public readonly T[] ToArray() => WrittenSpan.ToArray();

    public void Dispose()
    {
        T[]? array = _array;
        _array = null;
        _length = 0;
        if (array is not null)
            ArrayPool<T>.Shared.Return(array, clearArray: System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>());
    }

    private void EnsureRoom(int more)
    {
        if (Capacity - _length >= more)
            return;
        long needed = (long)_length + more;
        if (needed > Array.MaxLength)
            throw new InvalidOperationException($"A pooled buffer holds at most {Array.MaxLength} items; {needed} were asked for.");
        int capacity = (int)Math.Min(Array.MaxLength, Math.Max(needed, Math.Max(16L, 2L * Capacity)));
        T[] larger = ArrayPool<T>.Shared.Rent(capacity);
        WrittenSpan.CopyTo(larger);
        T[]? old = _array;
        _array = larger;
        if (old is not null)
            ArrayPool<T>.Shared.Return(old, clearArray: System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>());
    }
}
