/*
 * Lets HeapCore sift class items; the slot number lives in the item, so copied entries agree on
 * it.
 */
namespace Korvane.Scene.Game.Map;

/// <summary>Carries any heap item, reached through its interface.</summary>
internal readonly struct HeapItemEntry<T>(T item) : IHeapEntry<HeapItemEntry<T>>
    where T : class, IHeapItem<T>
{
    public T Item => item;

    public int HeapIndex
    {
        get => item.HeapIndex;
        set => item.HeapIndex = value;
    }

    public int CompareTo(HeapItemEntry<T> other) => item.CompareTo(other.Item);

    /// <summary>
    /// Tests identity, because an item's stale slot number may point at another item.
    /// </summary>
    public bool Carries(HeapItemEntry<T> other) => ReferenceEquals(item, other.Item);
}
