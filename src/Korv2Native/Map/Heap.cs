namespace Korvane.Scene.Game.Map;

/// <summary>
/// A binary heap of fixed capacity whose first item compares greatest. Items rise only past parents that compare
/// strictly lower and sink only below children that compare strictly greater (of two equal children the left one),
/// so items that compare equal keep the order in which they reached their slots: that order decides among routes
/// of equal cost. A vacated slot is not cleared.
/// </summary>
public sealed class Heap<T>
    where T : class, IHeapItem<T>
{
    private readonly T[] items;
    private int currentItemCount;

    public Heap(int maxHeapSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxHeapSize);
        items = new T[maxHeapSize];
    }

    public int Count => currentItemCount;

    internal int Capacity => items.Length;

    /// <summary>Adds the item in the last slot and lets it rise; fails on a full heap.</summary>
    public void Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.HeapIndex = currentItemCount;
        if (currentItemCount == items.Length)
            throw new InvalidOperationException($"The heap is full: it holds {items.Length} items.");

        items[currentItemCount] = item;
        SortUp(item);
        currentItemCount++;
    }

    /// <summary>Takes the item that compares greatest; the last item moves into its slot and sinks.</summary>
    public T RemoveFirst()
    {
        if (currentItemCount == 0)
            throw new InvalidOperationException("The heap is empty.");

        T first = items[0];
        currentItemCount--;
        T last = items[currentItemCount];
        items[0] = last;
        last.HeapIndex = 0;
        SortDown(last);
        return first;
    }

    /// <summary>Lets an item whose priority has risen move up; an item whose priority fell stays where it is.</summary>
    public void UpdateItem(T item)
    {
        if (!Contains(item))
            throw new InvalidOperationException("The item is not in the heap.");
        SortUp(item);
    }

    /// <summary>The heap holds this very item (the same object) in the slot that the item names.</summary>
    public bool Contains(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        int index = item.HeapIndex;
        return (uint)index < (uint)currentItemCount && ReferenceEquals(items[index], item);
    }

    /// <summary>Empties the heap for reuse; the slots keep their references, as vacated slots always do.</summary>
    internal void Clear() => currentItemCount = 0;

    private void SortUp(T item)
    {
        while (item.HeapIndex > 0)
        {
            T parent = items[(item.HeapIndex - 1) / 2];
            if (item.CompareTo(parent) <= 0)
                return;
            Swap(item, parent);
        }
    }

    private void SortDown(T item)
    {
        while (true)
        {
            int left = (2 * item.HeapIndex) + 1;
            int right = left + 1;
            if (left >= currentItemCount)
                return;

            T child = items[left];
            if (right < currentItemCount && child.CompareTo(items[right]) < 0)
                child = items[right];
            if (item.CompareTo(child) >= 0)
                return;
            Swap(item, child);
        }
    }

    private void Swap(T itemA, T itemB)
    {
        int indexA = itemA.HeapIndex;
        int indexB = itemB.HeapIndex;
        items[indexA] = itemB;
        items[indexB] = itemA;
        itemA.HeapIndex = indexB;
        itemB.HeapIndex = indexA;
    }
}
