/*
 * Finds a route on a grid by A* with eight-way movement, using a binary heap as the open set.
 * FindPath takes the cheapest open node, closes it, and gives each usable neighbour a cost, an
 * estimate and a parent; on reaching the target, Retrace follows the parents back. Nodes live as
 * long as the finder and carry their costs, parent and heap index from one search to the next, so
 * an instance can't serve two searches at once. The order of neighbours and the heap's handling of
 * ties decide which of several equal routes is returned.
 */
using Korvane.Engine;

namespace Korvane.Scene.Game.Map.Testing;

/// <summary>
/// The search read word for word, with nothing made faster: its own node grid whose locations it rewrites before
/// every search, a fresh heap of width × height slots and a fresh closed set of nodes per search, the neighbour
/// list rebuilt for every node, the walkability function asked before the closed set. It is the reference that the
/// shell's finder must match route for route, and the slow reading the benchmarks measure against.
/// </summary>
public sealed class LiteralPathFinder
{
    private readonly int _width;
    private readonly int _height;
    private readonly Func<int, int, bool> _walkable;
    private readonly Func<int, int, bool> _endWalkable;
    private readonly LiteralNode[,] _grid;
    /// <summary>
    /// One list reused for every node: the next GetNeighbours call clears it, so a caller must
    /// finish its loop first.
    /// </summary>
    private readonly List<LiteralNode> _neighbours = [];

    public LiteralPathFinder(int width, int height, Func<int, int, bool> walkable, Func<int, int, bool> endWalkable)
    {
        (_width, _height, _walkable, _endWalkable) = (width, height, walkable, endWalkable);
        _grid = new LiteralNode[width, height];
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
                _grid[x, y] = new LiteralNode(x, y);
        }
    }

    /// <summary>The route from start to target, both included; null when the search ends without one.</summary>
    public List<IntVector2>? FindPath(IntVector2 start, IntVector2 target)
    {
        for (int x = 0; x < _width; x++)
        {
            for (int y = 0; y < _height; y++)
                _grid[x, y].Location = new IntVector2(x, y);
        }

        LiteralNode? s = GetNode(start);
        LiteralNode? e = GetNode(target);
        // Null also covers a start or target off the grid. The start's own walkability is never
        // asked, and a start equal to the target gives a route of one cell.
        if (s is null || e is null || !_endWalkable(e.Location.X, e.Location.Y))
            return null;

        // A node is added only when it is neither open nor closed, so it enters at most once per
        // search and width × height slots are enough.
        var openSet = new LiteralHeap(_width * _height);
        var closedSet = new HashSet<LiteralNode>(ReferenceEqualityComparer.Instance);
        // The start keeps any GCost left by an earlier search. That amount is added to every cost
        // in this search alike, so it doesn't change their order.
        openSet.Add(s);
        while (openSet.Count > 0)
        {
            LiteralNode current = openSet.RemoveFirst();
            closedSet.Add(current);
            if (current == e)
                return Retrace(s, e);

            foreach (LiteralNode n in GetNeighbours(current))
            {
                // The target is judged by _endWalkable alone, so a route may end on a cell that
                // _walkable refuses.
                if (n == e)
                {
                    if (!_endWalkable(e.Location.X, e.Location.Y) || closedSet.Contains(e))
                        continue;
                }
                else if (!_walkable(n.Location.X, n.Location.Y) || closedSet.Contains(n))
                {
                    continue;
                }

                int cost = current.GCost + GetDistance(current, n);
                // A node not yet open is always taken, so a GCost left from an earlier search
                // can't block it. An open node is taken again only when the new way is strictly
                // cheaper, so the first of two equal ways stays.
                if (cost < n.GCost || !openSet.Contains(n))
                {
                    n.GCost = cost;
                    n.HCost = GetDistance(n, e);
                    n.Parent = current;
                    if (openSet.Contains(n))
                        openSet.UpdateItem(n);
                    else
                        openSet.Add(n);
                }
            }
        }

        return null;
    }

    private LiteralNode? GetNode(IntVector2 p) =>
        p.X < 0 || p.Y < 0 || p.X >= _width || p.Y >= _height ? null : _grid[p.X, p.Y];

    private List<LiteralNode> GetNeighbours(LiteralNode node)
    {
        _neighbours.Clear();
        // The order is fixed, dx outside and dy inside, from (-1, -1) to (1, 1), and it affects
        // which equal route wins. Diagonal cells are added without a look at the two cells beside
        // them, so a route may cut corners.
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                if (dx == 0 && dy == 0)
                    continue;
                int x = node.Location.X + dx;
                int y = node.Location.Y + dy;
                if (x >= 0 && x < _width && y >= 0 && y < _height)
                    _neighbours.Add(_grid[x, y]);
            }
        }

        return _neighbours;
    }

    private static int GetDistance(LiteralNode a, LiteralNode b)
    {
        int dx = Math.Abs(a.Location.X - b.Location.X);
        int dy = Math.Abs(a.Location.Y - b.Location.Y);
        // A diagonal step costs 14 and a straight one 10, about 10 times √2 and 1 in whole
        // numbers. For dx = 5 and dy = 2 that is 14 × 2 + 10 × 3 = 58.
        return (14 * Math.Min(dx, dy)) + (10 * Math.Abs(dx - dy));
    }

    private static List<IntVector2> Retrace(LiteralNode start, LiteralNode end)
    {
        var route = new List<IntVector2>();
        LiteralNode current = end;
        // Stops at the start by reference, since the start may still hold a parent from an earlier
        // search.
        while (current != start)
        {
            route.Add(current.Location);
            current = current.Parent!;
        }

        route.Add(start.Location);
        route.Reverse();
        return route;
    }

    private sealed class LiteralNode(int x, int y)
    {
        public IntVector2 Location = new(x, y);
        public LiteralNode? Parent;
        public int GCost;
        public int HCost;
        public int HeapIndex;

        public int FCost => GCost + HCost;

        public int CompareTo(LiteralNode other)
        {
            int compare = FCost.CompareTo(other.FCost);
            if (compare == 0)
                compare = HCost.CompareTo(other.HCost);
            // The sign is turned round so that "greater" means nearer the top of the heap: a node
            // with FCost 20 against one with 30 gives 1. Equal FCost is settled by the lower
            // HCost.
            return -compare;
        }
    }

    private sealed class LiteralHeap(int maxHeapSize)
    {
        private readonly LiteralNode[] _items = new LiteralNode[maxHeapSize];

        public int Count { get; private set; }

        public void Add(LiteralNode item)
        {
            item.HeapIndex = Count;
            _items[Count] = item;
            SortUp(item);
            Count++;
        }

        public LiteralNode RemoveFirst()
        {
            LiteralNode first = _items[0];
            Count--;
            // The last item fills the gap at the root and then sinks to its place. The caller must
            // make sure that Count is above zero.
            _items[0] = _items[Count];
            _items[0].HeapIndex = 0;
            SortDown(_items[0]);
            return first;
        }

        /// <summary>
        /// Sifting up is enough because FindPath only ever lowers the cost of an open node.
        /// </summary>
        public void UpdateItem(LiteralNode item) => SortUp(item);

        /// <summary>
        /// An index left from an earlier search or a removal is harmless: the slot must also hold
        /// this very node.
        /// </summary>
        public bool Contains(LiteralNode item) =>
            item.HeapIndex >= 0 && item.HeapIndex < _items.Length && _items[item.HeapIndex] == item;

        private void SortUp(LiteralNode item)
        {
            while (true)
            {
                // For the root, (0 - 1) / 2 is 0 in integer division, so it is compared with
                // itself, gives 0 and ends the loop.
                LiteralNode parent = _items[(item.HeapIndex - 1) / 2];
                if (item.CompareTo(parent) > 0)
                    Swap(item, parent);
                else
                    break;
            }
        }

        private void SortDown(LiteralNode item)
        {
            while (true)
            {
                int left = (item.HeapIndex * 2) + 1;
                int right = (item.HeapIndex * 2) + 2;
                if (left >= Count)
                    return;
                int swapIndex = left;
                // The comparison is strict, so the left child is preferred when both rank equal.
                if (right < Count && _items[left].CompareTo(_items[right]) < 0)
                    swapIndex = right;
                if (item.CompareTo(_items[swapIndex]) < 0)
                    Swap(item, _items[swapIndex]);
                else
                    return;
            }
        }

        private void Swap(LiteralNode a, LiteralNode b)
        {
            _items[a.HeapIndex] = b;
            _items[b.HeapIndex] = a;
            (a.HeapIndex, b.HeapIndex) = (b.HeapIndex, a.HeapIndex);
        }
    }
}
