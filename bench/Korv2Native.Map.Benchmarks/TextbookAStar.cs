using System.Runtime.CompilerServices;

namespace Korvane.Scene.Game.Map.Benchmarks;

/// <summary>
/// A plain textbook A* over int arrays: cost, parent and closed arrays over the map, a
/// <see cref="PriorityQueue{TElement, TPriority}"/> with repeated entries instead of a decrease-key, eight
/// neighbours, octile costs, ties of total cost broken by the estimate. The yardstick for the shell's finder.
/// Its arrays are made once; <see cref="Reset"/> readies them for the next search.
/// </summary>
internal sealed class TextbookAStar(bool[] blocked, int width, int height)
{
    private readonly int[] _cost = new int[width * height];
    private readonly int[] _parent = new int[width * height];
    private readonly bool[] _closed = new bool[width * height];
    private readonly PriorityQueue<int, long> _open = new();

    /// <summary>Every cell unreached and open, the queue empty: what a fresh search starts from.</summary>
    public void Reset()
    {
        Array.Fill(_cost, int.MaxValue);
        Array.Clear(_closed);
        _open.Clear();
    }

    /// <summary>
    /// The route's cells from start to target, empty when there is none. Needs a <see cref="Reset"/> first. Compiled
    /// fully optimised from its first call: a benchmark iteration calls it only once, too few calls for tiering.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public List<(int X, int Y)> FindPath(int startX, int startY, int targetX, int targetY)
    {
        int start = (startX * height) + startY;
        int target = (targetX * height) + targetY;
        _cost[start] = 0;
        _parent[start] = -1;
        _open.Enqueue(start, Priority(0, Estimate(startX, startY, targetX, targetY)));

        while (_open.TryDequeue(out int current, out _))
        {
            if (_closed[current])
                continue;
            _closed[current] = true;
            if (current == target)
                return Route(target);

            int x = current / height, y = current % height;
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dy = -1; dy <= 1; dy++)
                {
                    int nx = x + dx, ny = y + dy;
                    if ((dx == 0 && dy == 0) || (uint)nx >= (uint)width || (uint)ny >= (uint)height)
                        continue;
                    int next = (nx * height) + ny;
                    if (blocked[next] || _closed[next])
                        continue;
                    int g = _cost[current] + (dx != 0 && dy != 0 ? 14 : 10);
                    if (g >= _cost[next])
                        continue;
                    _cost[next] = g;
                    _parent[next] = current;
                    int h = Estimate(nx, ny, targetX, targetY);
                    _open.Enqueue(next, Priority(g + h, h));
                }
            }
        }

        return [];
    }

    private static long Priority(int f, int h) => ((long)f << 32) | (uint)h;

    private static int Estimate(int x, int y, int targetX, int targetY)
    {
        int dx = Math.Abs(x - targetX), dy = Math.Abs(y - targetY);
        return (14 * Math.Min(dx, dy)) + (10 * Math.Abs(dx - dy));
    }

    private List<(int X, int Y)> Route(int target)
    {
        var route = new List<(int X, int Y)>();
        for (int cell = target; cell != -1; cell = _parent[cell])
            route.Add((cell / height, cell % height));
        route.Reverse();
        return route;
    }
}
