namespace Korvane.Scene.Game.Map.Benchmarks;

/// <summary>
/// A plain textbook A* over int arrays: fresh cost, parent and closed arrays per search, a
/// <see cref="PriorityQueue{TElement, TPriority}"/> with repeated entries instead of a decrease-key, eight
/// neighbours, octile costs, ties of total cost broken by the estimate. The yardstick for the shell's finder.
/// </summary>
internal static class TextbookAStar
{
    /// <summary>The route's cells from start to target, empty when there is none.</summary>
    public static List<(int X, int Y)> FindPath(bool[] blocked, int width, int height, int startX, int startY, int targetX, int targetY)
    {
        int cells = width * height;
        int[] cost = new int[cells];
        int[] parent = new int[cells];
        bool[] closed = new bool[cells];
        Array.Fill(cost, int.MaxValue);
        var open = new PriorityQueue<int, long>();
        int start = (startX * height) + startY;
        int target = (targetX * height) + targetY;
        cost[start] = 0;
        parent[start] = -1;
        open.Enqueue(start, Priority(0, Estimate(startX, startY, targetX, targetY)));

        while (open.TryDequeue(out int current, out _))
        {
            if (closed[current])
                continue;
            closed[current] = true;
            if (current == target)
                return Route(parent, target, height);

            int x = current / height, y = current % height;
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dy = -1; dy <= 1; dy++)
                {
                    int nx = x + dx, ny = y + dy;
                    if ((dx == 0 && dy == 0) || (uint)nx >= (uint)width || (uint)ny >= (uint)height)
                        continue;
                    int next = (nx * height) + ny;
                    if (blocked[next] || closed[next])
                        continue;
                    int g = cost[current] + (dx != 0 && dy != 0 ? 14 : 10);
                    if (g >= cost[next])
                        continue;
                    cost[next] = g;
                    parent[next] = current;
                    int h = Estimate(nx, ny, targetX, targetY);
                    open.Enqueue(next, Priority(g + h, h));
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

    private static List<(int X, int Y)> Route(int[] parent, int target, int height)
    {
        var route = new List<(int X, int Y)>();
        for (int cell = target; cell != -1; cell = parent[cell])
            route.Add((cell / height, cell % height));
        route.Reverse();
        return route;
    }
}
