using Korvane.Engine;

namespace Korvane.Scene.Game.Map;

/// <summary>
/// A* over the eight-connected cells of the current map (<see cref="Map"/>, the map whose finder was made last),
/// on one node grid that the whole process shares. One search or repair runs at a time in the process; the route
/// is handed out point by point and its front can be planned again.
/// </summary>
public sealed class PathFinder
{
    private const int GridSize = TMap.GridSize;
    private const int StraightCost = 10;
    private const int DiagonalCost = 14;

    // A repair plans again up to this many points of the route.
    private const int RepairReach = 32;

    // No route of any map holds more nodes than the grid has; a longer parent chain has a loop.
    private const int MaxRouteLength = GridSize * GridSize;

    private const int StepCount = 8;

    private static readonly Lock GridGate = new();

    // The repair is not cancellable: it runs its loop against a source that nobody cancels.
    private static readonly CancellationTokenSource NeverCancelled = new();

    private static Node[,]? Grid;

    /// <summary>The current map of every search, repair and look-up, whichever finder is asked.</summary>
    public static TMap? Map;

    public static Action? FindPathBeginAction;
    public static Action? FindPathStopAction;
    public static Action? FindPathEndAction;

    /// <summary>Called once by a search that ends without a route, and taken out as it is called.</summary>
    public static Action? FindPathErrorAction;

    /// <summary>The current route, start cell first. From other threads take it through <see cref="GetPathPoint"/> and <see cref="GetPointOver"/>.</summary>
    public List<Node> CurrentPath = [];

    public List<Node> ShortCurrentPath = [];

    /// <summary>The target of the last search that got past its start.</summary>
    public IntVector2 EndPoint;

    /// <summary>Made anew by every search; cancelling it, from any thread, stops the search that made it.</summary>
    public volatile CancellationTokenSource? FindPathCancellToken;

    /// <summary>False from the start of a search until it ends; other threads may poll it.</summary>
    public volatile bool isFindCompleted = true;

    private List<Node> FixCurrentPath = [];
    private readonly List<Node> path = [];
    private readonly List<Node> path2 = [];

    // One lock for both route lists: the search, the repair and the route operations exclude one another on it.
    private readonly Lock _routeGate = new();

    public PathFinder(TMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        Map = map;
    }

    /// <summary>The capacity of every open set: the current map's cell count.</summary>
    public int MaxSize => CurrentMap.Width * CurrentMap.Height;

    internal static TMap CurrentMap =>
        Volatile.Read(ref Map) ?? throw new InvalidOperationException("No map has a path finder yet: load a whole map first.");

    /// <summary>Builds the node grid unless it exists; the grid is published only once every node is in place.</summary>
    public static Task InitGrid()
    {
        try
        {
            lock (GridGate)
            {
                if (Volatile.Read(ref Grid) is null)
                    Volatile.Write(ref Grid, BuildGrid());
            }

            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    /// <summary>
    /// Searches a route from <paramref name="start"/> to <paramref name="target"/> on the calling thread; the task
    /// has completed when this returns. The route lands in <see cref="CurrentPath"/>; a search that ends without one
    /// calls <see cref="FindPathErrorAction"/> once (an error that it raises fails the task).
    /// </summary>
    public Task FindPath(IntVector2 start, IntVector2 target)
    {
        if (!SearchGate.TryEnter(this, out PathFinder? running))
        {
            Log.Error($"A path search or repair is already running: the search from {start} to {target} ends without a route.");

            // A refused search ends like a failed one, without a route; but when the search or repair that runs is
            // this finder's own, the route is that one's to set.
            if (!ReferenceEquals(running, this))
                GetPointOver();
            return CallErrorAction();
        }

        bool found;
        try
        {
            found = Search(start, target);
        }
        finally
        {
            SearchGate.Exit();
        }

        isFindCompleted = true;
        return found ? Task.CompletedTask : CallErrorAction();
    }

    /// <summary>
    /// Plans again from <paramref name="start"/> to the route's point 31 (or its last point, when shorter) and puts
    /// the new stretch in place of the route's front. False when there is no route, no stretch, or the route
    /// changed meanwhile; an error is logged and answered with false.
    /// </summary>
    public bool FixPath(IntVector2 start)
    {
        if (!SearchGate.TryEnter(this, out _))
        {
            Log.Error($"A path search or repair is already running: the repair from {start} is not made.");
            return false;
        }

        try
        {
            return Repair(start);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
        finally
        {
            SearchGate.Exit();
        }
    }

    /// <summary>Takes the route's first point off the route; (-1, -1) when the route is empty.</summary>
    public IntVector2 GetPathPoint()
    {
        var point = new IntVector2(-1, -1);
        lock (_routeGate)
        {
            try
            {
                if (CurrentPath.Count == 0)
                    return point;
                point = CurrentPath[0].Location;
                CurrentPath.RemoveAt(0);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }

        return point;
    }

    /// <summary>Drops the route.</summary>
    public void GetPointOver()
    {
        lock (_routeGate)
            CurrentPath.Clear();
    }

    /// <summary>The chain of parents from <paramref name="endNode"/> back to <paramref name="startNode"/>, in walking order.</summary>
    public List<Node> RetracePath(Node startNode, Node endNode) => Retrace(path, startNode, endNode);

    /// <summary>As <see cref="RetracePath"/>, into the repair's own list.</summary>
    public List<Node> RetracePath2(Node startNode, Node endNode) => Retrace(path2, startNode, endNode);

    private bool Search(IntVector2 start, IntVector2 target)
    {
        var cancellation = new CancellationTokenSource();
        FindPathCancellToken = cancellation;
        isFindCompleted = false;
        lock (_routeGate)
            CurrentPath.Clear();

        try
        {
            ReSetGrid();
            EndPoint = target;

            // A start or target outside the map has no cell: no route.
            if (!TryGetCell(start, out int s) || !TryGetCell(target, out int e) || !NodeOf(e).EndPointWalkable)
                return false;

            if (RunAStar(s, e, cancellation) == SearchOutcome.Found)
            {
                List<Node> route = RetraceCells(path, s, e);
                lock (_routeGate)
                    CurrentPath = route;
                return true;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }

        lock (_routeGate)
            CurrentPath.Clear();
        return false;
    }

    private bool Repair(IntVector2 start)
    {
        bool startInside = TryGetCell(start, out int s);
        int index;
        Node end;
        lock (_routeGate)
        {
            FixCurrentPath.Clear();
            if (CurrentPath.Count == 0)
                return false;
            index = Math.Min(CurrentPath.Count - 1, RepairReach - 1);
            end = CurrentPath[index];
        }

        if (!startInside)
            throw new ArgumentOutOfRangeException(nameof(start), start, "The repair starts outside the current map.");

        // A route planned on an earlier map can end outside this one: no stretch can reach it.
        if (!TryGetCell(end.Location, out int e) || RunAStar(s, e, NeverCancelled) != SearchOutcome.Found)
            return false;

        lock (_routeGate)
        {
            // The route may have been walked or replaced while the stretch was planned.
            if (index >= CurrentPath.Count || !ReferenceEquals(CurrentPath[index], end))
                return false;

            FixCurrentPath = RetraceCells(path2, s, e);
            CurrentPath.RemoveRange(0, index + 1);
            CurrentPath.InsertRange(0, FixCurrentPath);
        }

        return true;
    }

    /// <summary>
    /// The A* loop shared by the search and the repair, over the cells of <see cref="SearchCells"/>. The start's
    /// walkability is not tested and its cost counts on from what it holds; a neighbour is taken when the
    /// walkability function allows it, the target when the map's own test did before the loop. Ties of total cost
    /// go to the lower estimate, then to the heap's order.
    /// </summary>
    private static SearchOutcome RunAStar(int s, int e, CancellationTokenSource cancellation)
    {
        TMap map = CurrentMap;
        int width = map.Width;
        int height = map.Height;
        if (width > GridSize || height > GridSize)
            throw new InvalidOperationException($"The map is {width} by {height} cells, larger than the node grid of {GridSize} by {GridSize}.");

        SearchCells.Cell[] cells = SearchCells.Cells;
        HeapCore<CellEntry> openSet = SearchCells.OpenSet(width * height);
        int stamp = SearchCells.NextStamp();
        (int targetX, int targetY) = SearchCells.CellAt(e);

        cells[s].Mark = SearchCells.Mark(stamp, 0, CellState.Open);
        openSet.Add(new CellEntry(s, cells[s].G, 0));
        while (openSet.Count > 0)
        {
            if (cancellation.IsCancellationRequested)
                return SearchOutcome.Cancelled;

            int current = openSet.RemoveFirst().Cell;
            ref SearchCells.Cell closing = ref cells[current];
            closing.Mark = SearchCells.Closed(closing.Mark);
            if (current == e)
                return SearchOutcome.Found;

            (int x, int y) = SearchCells.CellAt(current);
            int g = closing.G;
            bool inside = (uint)(x - 1) < (uint)(width - 2) && (uint)(y - 1) < (uint)(height - 2);
            for (int direction = 0; direction < StepCount; direction++)
            {
                if (cancellation.IsCancellationRequested)
                    return SearchOutcome.Cancelled;

                int nx = x + StepX[direction];
                int ny = y + StepY[direction];
                if (!inside && ((uint)nx >= (uint)width || (uint)ny >= (uint)height))
                    continue;

                int n = SearchCells.IndexOf(nx, ny);
                ref SearchCells.Cell cell = ref cells[n];
                int mark = cell.Mark;
                int cost = g + StepCost[direction];
                if (SearchCells.IsSeen(mark, stamp))
                {
                    // Closed or refused cells stay as they are; an open one only takes a cheaper cost.
                    if (!SearchCells.IsOpen(mark) || cost >= cell.G)
                        continue;
                    cell.G = cost;
                    cell.Mark = SearchCells.Mark(stamp, direction, CellState.Open);
                    openSet.UpdateItem(new CellEntry(n, cost, Distance(nx, ny, targetX, targetY)));
                }
                else if (n == e || CanWalk(nx, ny))
                {
                    cell.G = cost;
                    cell.Mark = SearchCells.Mark(stamp, direction, CellState.Open);
                    openSet.Add(new CellEntry(n, cost, Distance(nx, ny, targetX, targetY)));
                }
                else
                {
                    // Refused once, not asked again in this search.
                    cell.Mark = SearchCells.Mark(stamp, 0, CellState.Refused);
                }
            }
        }

        return SearchOutcome.NoPath;
    }

    /// <summary>
    /// The route that the search's parents give from <paramref name="s"/> to <paramref name="e"/>, as the grid's
    /// nodes in <paramref name="into"/>. The route's nodes take the parent and costs that the search gave their
    /// cells; the start keeps its parent and estimate, which the search does not set. The chain is followed through
    /// the search's cells, not through the nodes' parents, so the nodes are reached independently of one another.
    /// </summary>
    private List<Node> RetraceCells(List<Node> into, int s, int e)
    {
        SearchCells.Cell[] cells = SearchCells.Cells;
        (int targetX, int targetY) = SearchCells.CellAt(e);
        lock (_routeGate)
        {
            into.Clear();
            Node[,] grid = RequireGrid();
            (int x, int y) = (targetX, targetY);
            for (int cell = e; cell != s;)
            {
                if (into.Count == MaxRouteLength)
                {
                    into.Clear();
                    throw new InvalidOperationException($"The search's parents run past {MaxRouteLength} cells without reaching the start.");
                }

                // The parent's coordinates are the step back from the cell's: the next turn starts from them.
                int direction = SearchCells.Direction(cells[cell].Mark);
                (int parentX, int parentY) = (x - StepX[direction], y - StepY[direction]);
                Node node = grid[x, y];
                node.Parent = grid[parentX, parentY];
                node.GCost = cells[cell].G;
                node.HCost = Distance(x, y, targetX, targetY);
                node.HeapIndex = 0;
                into.Add(node);
                cell = SearchCells.IndexOf(parentX, parentY);
                (x, y) = (parentX, parentY);
            }

            Node start = grid[x, y];
            start.GCost = cells[s].G;
            start.HeapIndex = 0;
            into.Add(start);
            into.Reverse();
            return into;
        }
    }

    private List<Node> Retrace(List<Node> into, Node startNode, Node endNode)
    {
        ArgumentNullException.ThrowIfNull(startNode);
        ArgumentNullException.ThrowIfNull(endNode);
        lock (_routeGate)
        {
            into.Clear();
            for (Node? node = endNode; !ReferenceEquals(node, startNode); node = node.Parent)
            {
                if (node is null || into.Count == MaxRouteLength)
                {
                    into.Clear();
                    throw new InvalidOperationException(node is null
                        ? "The parent chain ends before it reaches the start node."
                        : $"The parent chain runs past {MaxRouteLength} nodes without reaching the start node: it loops.");
                }

                into.Add(node);
            }

            into.Add(startNode);
            into.Reverse();
            return into;
        }
    }

    private static Task CallErrorAction()
    {
        // Taken out before the call: a function installed during the call stays for the next search.
        Action? onError = Interlocked.Exchange(ref FindPathErrorAction, null);
        try
        {
            onError?.Invoke();
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    /// <summary>The cell of <paramref name="location"/> when it lies inside the current map; the node grid must exist.</summary>
    private static bool TryGetCell(IntVector2 location, out int cell)
    {
        TMap map = CurrentMap;
        RequireGrid();
        bool inside = location.X >= 0 && location.Y >= 0 && location.X < map.Width && location.Y < map.Height;
        cell = inside ? SearchCells.IndexOf(location.X, location.Y) : -1;
        return inside;
    }

    private static Node NodeOf(int cell)
    {
        (int x, int y) = SearchCells.CellAt(cell);
        return RequireGrid()[x, y];
    }

    /// <summary>The installed walkability function asked for a cell, as <see cref="Node.Walkable"/> asks it.</summary>
    private static bool CanWalk(int x, int y) => (Node.NewCanWalkEx ?? NoWalkabilityFunction())(x, y);

    private static Func<int, int, bool> NoWalkabilityFunction() =>
        throw new InvalidOperationException("No walkability function is installed in Node.NewCanWalkEx.");

    /// <summary>Octile distance in tenths of a cell: 14 a diagonal step, 10 a straight one.</summary>
    private static int Distance(int x, int y, int toX, int toY)
    {
        // Coordinates lie inside the grid, so the differences never overflow.
        int dx = x - toX;
        int dy = y - toY;
        dx = dx < 0 ? -dx : dx;
        dy = dy < 0 ? -dy : dy;
        return (DiagonalCost * Math.Min(dx, dy)) + (StraightCost * (dx > dy ? dx - dy : dy - dx));
    }

    // The eight steps in the order in which the search takes the neighbours: dx -1, 0, +1, within each dy -1, 0, +1.
    private static ReadOnlySpan<sbyte> StepX => [-1, -1, -1, 0, 0, 1, 1, 1];

    private static ReadOnlySpan<sbyte> StepY => [-1, 0, 1, -1, 1, -1, 0, 1];

    private static ReadOnlySpan<byte> StepCost =>
        [DiagonalCost, StraightCost, DiagonalCost, StraightCost, StraightCost, DiagonalCost, StraightCost, DiagonalCost];

    /// <summary>Puts every node back on its own cell, when any node's location has been changed since the last time.</summary>
    private static void ReSetGrid()
    {
        Node[,] grid = RequireGrid();
        if (!Node.TakeLocationsChanged())
            return;

        for (int x = 0; x < GridSize; x++)
        {
            for (int y = 0; y < GridSize; y++)
                grid[x, y].RestoreLocation(x, y);
        }
    }

    private static Node[,] RequireGrid() =>
        Volatile.Read(ref Grid) ?? throw new InvalidOperationException("The node grid is not built: call PathFinder.InitGrid first.");

    private static Node[,] BuildGrid()
    {
        // Made tile by tile, the search's tiles, rather than column by column: the nodes of a route then lie on a few
        // pages of memory rather than on one page a step, and handing a route out reads them.
        var grid = new Node[GridSize, GridSize];
        for (int tileX = 0; tileX < GridSize; tileX += SearchCells.TileSize)
        {
            for (int tileY = 0; tileY < GridSize; tileY += SearchCells.TileSize)
            {
                for (int x = tileX; x < Math.Min(tileX + SearchCells.TileSize, GridSize); x++)
                {
                    for (int y = tileY; y < Math.Min(tileY + SearchCells.TileSize, GridSize); y++)
                        grid[x, y] = new Node(x, y);
                }
            }
        }

        return grid;
    }

    private enum SearchOutcome
    {
        Found,
        NoPath,
        Cancelled,
    }
}
