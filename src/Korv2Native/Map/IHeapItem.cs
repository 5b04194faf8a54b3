namespace Korvane.Scene.Game.Map;

/// <summary>An item of a <see cref="Heap{T}"/> that knows its own slot, so that the heap never searches for it.</summary>
public interface IHeapItem<T> : IComparable<T>
{
    int HeapIndex { get; set; }
}
