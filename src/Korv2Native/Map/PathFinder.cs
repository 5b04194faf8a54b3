using System.Runtime.CompilerServices;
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
    private const int GridTile = 8;
    private const int StraightCost = 10;
    private const int DiagonalCost = 14;

    // A repair plans again up to this many points of the route.
    private const int RepairReach = 32;

    // No route of any map holds more nodes than the grid has; a longer parent chain has a loop.
    private const int MaxRouteLength = GridSize * GridSize;

    private static readonly Lock GridGate = new();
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

            // A start or target outside the map has no node: no route.
            Node? s = GetNode(start);
            Node? e = GetNode(target);
            if (s is null || e is null || !e.EndPointWalkable)
                return false;

            if (RunAStar(s, e, cancellation.Token) == SearchOutcome.Found)
            {
                lock (_routeGate)
                    CurrentPath = RetracePath(s, e);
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
        Node? s = GetNode(start);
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

        if (s is null)
            throw new ArgumentOutOfRangeException(nameof(start), start, "The repair starts outside the current map.");

        // A route planned on an earlier map can end outside this one: no stretch can reach it.
        Node? e = GetNode(end.Location);
        if (e is null || RunAStar(s, e, CancellationToken.None) != SearchOutcome.Found)
            return false;

        lock (_routeGate)
        {
            // The route may have been walked or replaced while the stretch was planned.
            if (index >= CurrentPath.Count || !ReferenceEquals(CurrentPath[index], end))
                return false;

            FixCurrentPath = RetracePath2(s, e);
            CurrentPath.RemoveRange(0, index + 1);
            CurrentPath.InsertRange(0, FixCurrentPath);
        }

        return true;
    }

    /// <summary>
    /// The A* loop shared by the search and the repair. The start's walkability is not tested and its costs count
    /// on from what it holds; a neighbour is taken when the walkability function allows it, the target when the
    /// map's own test does. Ties of total cost go to the lower estimate, then to the heap's order.
    /// </summary>
    private static SearchOutcome RunAStar(Node s, Node e, CancellationToken cancellation)
    {
        TMap map = CurrentMap;
        int width = map.Width;
        int height = map.Height;
        Node[,] grid = RequireGrid();
        HeapCore<NodeEntry> openSet = SearchScratch.OpenSet(width * height);
        int mark = SearchScratch.NextSearchMark(grid);

        openSet.Add(new NodeEntry(s));
        while (openSet.Count > 0)
        {
            if (cancellation.IsCancellationRequested)
                return SearchOutcome.Cancelled;

            Node current = openSet.RemoveFirst().Node;
            current.SearchMark = mark;
            if (ReferenceEquals(current, e))
                return SearchOutcome.Found;

            IntVector2 at = current.Location;
            for (int dx = -1; dx <= 1; dx++)
            {
                int x = at.X + dx;
                for (int dy = -1; dy <= 1; dy++)
                {
                    if (cancellation.IsCancellationRequested)
                        return SearchOutcome.Cancelled;

                    int y = at.Y + dy;
                    if ((dx == 0 && dy == 0) || (uint)x >= (uint)width || (uint)y >= (uint)height)
                        continue;
                    Visit(openSet, grid[x, y], current, e, mark, dx != 0 && dy != 0 ? DiagonalCost : StraightCost);
                }
            }
        }

        return SearchOutcome.NoPath;
    }

    /// <summary>Opens a neighbour of the current node, or lowers its cost when it is open already.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Visit(HeapCore<NodeEntry> openSet, Node neighbour, Node current, Node e, int mark, int stepCost)
    {
        // The node's mark tells whether this search has closed it (mark) or its walk test refused it (-mark).
        int neighbourMark = neighbour.SearchMark;
        if (neighbourMark == mark || neighbourMark == -mark)
            return;

        // Only a node that passed its walk test is in the open set, so an open node is not asked again.
        bool open = openSet.Contains(new NodeEntry(neighbour));
        bool refused = ReferenceEquals(neighbour, e) ? !e.EndPointWalkable : !open && !neighbour.Walkable;
        if (refused)
        {
            neighbour.SearchMark = -mark;
            return;
        }

        int cost = current.GCost + stepCost;
        if (open && cost >= neighbour.GCost)
            return;

        neighbour.GCost = cost;
        neighbour.HCost = GetDistance(neighbour.Location, e.Location);
        neighbour.Parent = current;
        var entry = new NodeEntry(neighbour);
        if (open)
            openSet.UpdateItem(entry);
        else
            openSet.Add(entry);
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

    private static Node? GetNode(IntVector2 location)
    {
        TMap map = CurrentMap;
        if (location.X < 0 || location.Y < 0 || location.X >= map.Width || location.Y >= map.Height)
            return null;
        return RequireGrid()[location.X, location.Y];
    }

    /// <summary>Octile distance in tenths of a cell: 14 a diagonal step, 10 a straight one.</summary>
    private static int GetDistance(IntVector2 from, IntVector2 to)
    {
        int dx = Math.Abs(from.X - to.X);
        int dy = Math.Abs(from.Y - to.Y);
        return (DiagonalCost * Math.Min(dx, dy)) + (StraightCost * Math.Abs(dx - dy));
    }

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
        // Made tile by tile rather than column by column: a node's neighbours then lie close to it in memory,
        // which is what a search reads.
        var grid = new Node[GridSize, GridSize];
        for (int tileX = 0; tileX < GridSize; tileX += GridTile)
        {
            for (int tileY = 0; tileY < GridSize; tileY += GridTile)
            {
                for (int x = tileX; x < Math.Min(tileX + GridTile, GridSize); x++)
                {
                    for (int y = tileY; y < Math.Min(tileY + GridTile, GridSize); y++)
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
