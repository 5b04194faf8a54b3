namespace Korvane.Scene.Game.Map;

/// <summary>The cells a search has closed: those whose mark is the search's own.</summary>
internal readonly struct ClosedSet(int[] marks, int mark)
{
    public void Add(int x, int y) => marks[(x * TMap.GridSize) + y] = mark;

    public bool Contains(int x, int y) => marks[(x * TMap.GridSize) + y] == mark;
}
