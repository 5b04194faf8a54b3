namespace Korvane.Scene.Game.Map;

/// <summary>
/// One item of a <see cref="HeapCore{TEntry}"/>, carried in a struct so that the heap's steps are compiled for each
/// kind of item, with direct calls that the runtime can inline, instead of being shared through interface calls.
/// </summary>
internal interface IHeapEntry<TEntry>
    where TEntry : struct, IHeapEntry<TEntry>
{
    /// <summary>The carried item's slot in the heap.</summary>
    int HeapIndex { get; set; }

    /// <summary>Greater than 0 when this item comes before <paramref name="other"/>.</summary>
    int CompareTo(TEntry other);

    /// <summary>Both entries carry the same item object.</summary>
    bool Carries(TEntry other);
}
