namespace Korvane.Scene.Game.Map;

/// <summary>
/// The working state of the one search or repair that runs at a time (see <see cref="SearchGate"/>), kept between
/// searches so that a search costs what it visits rather than what the map holds.
/// </summary>
internal static class SearchScratch
{
    private static HeapCore<NodeEntry>? _openSet;
    private static int _searchMark;

    /// <summary>An empty open set that can hold <paramref name="capacity"/> nodes.</summary>
    public static HeapCore<NodeEntry> OpenSet(int capacity)
    {
        HeapCore<NodeEntry>? openSet = _openSet;
        if (openSet is null || openSet.Capacity < capacity)
            return _openSet = new HeapCore<NodeEntry>(capacity);

        openSet.Clear();
        return openSet;
    }

    /// <summary>
    /// A number that no node of <paramref name="grid"/> carries in its search mark, either way round, so the new
    /// search starts with nothing closed or refused without clearing the marks of the last one.
    /// </summary>
    public static int NextSearchMark(Node[,] grid)
    {
        if (++_searchMark == int.MaxValue)
        {
            foreach (Node node in grid)
                node.SearchMark = 0;
            _searchMark = 1;
        }

        return _searchMark;
    }
}
