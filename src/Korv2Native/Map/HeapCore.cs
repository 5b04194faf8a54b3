namespace Korvane.Scene.Game.Map;

/// <summary>
/// The binary heap behind <see cref="Heap{T}"/> and the path finder's open set: fixed capacity, the first item
/// compares greatest. Items rise only past parents that compare strictly lower and sink only below children that
/// compare strictly greater (of two equal children the left one), so among items that compare equal the order in
/// which they reached their slots decides: that order decides among routes of equal cost. A vacated slot is not
/// cleared.
/// </summary>
internal sealed class HeapCore<TEntry>
    where TEntry : struct, IHeapEntry<TEntry>
{
    private readonly TEntry[] items;
    private int currentItemCount;

    public HeapCore(int maxHeapSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxHeapSize);
        items = new TEntry[maxHeapSize];
    }

    public int Count => currentItemCount;

    public int Capacity => items.Length;

    public void Add(TEntry item)
    {
        item.HeapIndex = currentItemCount;
        if (currentItemCount == items.Length)
            throw new InvalidOperationException($"The heap is full: it holds {items.Length} items.");

        items[currentItemCount] = item;
        SortUp(item);
        currentItemCount++;
    }

    public TEntry RemoveFirst()
    {
        if (currentItemCount == 0)
            throw new InvalidOperationException("The heap is empty.");

        TEntry first = items[0];
        currentItemCount--;
        TEntry last = items[currentItemCount];
        items[0] = last;
        last.HeapIndex = 0;
        SortDown(last);
        return first;
    }

    public void UpdateItem(TEntry item)
    {
        if (!Contains(item))
            throw new InvalidOperationException("The item is not in the heap.");
        SortUp(item);
    }

    public bool Contains(TEntry item)
    {
        int index = item.HeapIndex;
        return (uint)index < (uint)currentItemCount && items[index].Carries(item);
    }

    /// <summary>Empties the heap for reuse; the slots keep their items, as vacated slots always do.</summary>
    public void Clear() => currentItemCount = 0;

    private void SortUp(TEntry item)
    {
        TEntry[] slots = items;
        int index = item.HeapIndex;
        while (index > 0)
        {
            int parentIndex = (index - 1) / 2;
            TEntry parent = slots[parentIndex];
            if (item.CompareTo(parent) <= 0)
                break;
            Place(slots, parent, index);
            index = parentIndex;
        }

        Place(slots, item, index);
    }

    private void SortDown(TEntry item)
    {
        TEntry[] slots = items;
        int count = currentItemCount;
        int index = item.HeapIndex;
        while (true)
        {
            int left = (2 * index) + 1;
            int right = left + 1;
            if (left >= count)
                break;

            int childIndex = right < count && slots[left].CompareTo(slots[right]) < 0 ? right : left;
            TEntry child = slots[childIndex];
            if (item.CompareTo(child) >= 0)
                break;
            Place(slots, child, index);
            index = childIndex;
        }

        Place(slots, item, index);
    }

    // A sift moves the item's hole instead of swapping at every level: the slots end as the swaps would leave them.
    private static void Place(TEntry[] slots, TEntry item, int index)
    {
        slots[index] = item;
        item.HeapIndex = index;
    }
}
