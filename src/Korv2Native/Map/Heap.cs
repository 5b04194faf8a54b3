namespace Korvane.Scene.Game.Map;

/// <summary>
/// A binary heap of fixed capacity over items that know their own slot; the first item compares greatest. Items
/// rise only past parents that compare strictly lower and sink only below children that compare strictly greater
/// (of two equal children the left one). A vacated slot is not cleared.
/// </summary>
public sealed class Heap<T>
    where T : class, IHeapItem<T>
{
    private readonly HeapCore<HeapItemEntry<T>> items;

    public Heap(int maxHeapSize) => items = new HeapCore<HeapItemEntry<T>>(maxHeapSize);

    public int Count => items.Count;

    /// <summary>Adds the item in the last slot and lets it rise; fails on a full heap.</summary>
    public void Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        items.Add(new HeapItemEntry<T>(item));
    }

    /// <summary>Takes the item that compares greatest; the last item moves into its slot and sinks. Fails on an empty heap.</summary>
    public T RemoveFirst() => items.RemoveFirst().Item;

    /// <summary>
    /// Lets an item whose priority has risen move up; an item whose priority fell stays where it is. Fails for an
    /// item that is not in the heap.
    /// </summary>
    public void UpdateItem(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        items.UpdateItem(new HeapItemEntry<T>(item));
    }

    /// <summary>The heap holds this very item (the same object) in the slot that the item names.</summary>
    public bool Contains(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return items.Contains(new HeapItemEntry<T>(item));
    }
}
