namespace Korvane.Scene.Game.Map;

/// <summary>
/// The working state of the one search or repair that runs at a time (see <see cref="SearchGate"/>), kept between
/// searches so that a search costs what it visits rather than what the map holds.
/// </summary>
internal static class SearchScratch
{
    private static Heap<Node>? _openSet;
    private static int[]? _closedMarks;
    private static int _closedMark;

    /// <summary>An empty open set that can hold <paramref name="capacity"/> nodes.</summary>
    public static Heap<Node> OpenSet(int capacity)
    {
        Heap<Node>? openSet = _openSet;
        if (openSet is null || openSet.Capacity < capacity)
            return _openSet = new Heap<Node>(capacity);

        openSet.Clear();
        return openSet;
    }

    /// <summary>An empty closed set over the grid's cells.</summary>
    public static ClosedSet NewClosedSet()
    {
        _closedMarks ??= new int[TMap.GridSize * TMap.GridSize];

        // Each search marks its cells with a number of its own, so no search has to clear the marks of the last.
        if (++_closedMark == int.MaxValue)
        {
            Array.Clear(_closedMarks);
            _closedMark = 1;
        }

        return new ClosedSet(_closedMarks, _closedMark);
    }
}
