using System.Runtime.CompilerServices;
using Korvane.Engine;

namespace Korvane.Scene.Game.Map;

/// <summary>
/// One cell of the path finder's node grid. A search keeps its bookkeeping in arrays of its own and gives the nodes
/// of the route it finds their parent, costs and heap index; nothing resets a node between searches, so the other
/// nodes keep what they held.
/// </summary>
public class Node : IHeapItem<Node>
{
    /// <summary>The walkability test of path finding, installed by the game logic.</summary>
    public static Func<int, int, bool>? NewCanWalkEx;

    // Set whenever a location is changed, so that a search only rewrites the grid's locations when one may be wrong.
    private static volatile bool _locationsChanged;

    private IntVector2 _location;

    public Node? Parent;

    /// <summary>Cost from the start of the search, in tenths of a cell.</summary>
    public int GCost;

    /// <summary>Estimated cost to the target, in tenths of a cell.</summary>
    public int HCost;

    private int _heapIndex;

    public Node(int x, int y) => _location = new IntVector2(x, y);

    /// <summary>The node's cell.</summary>
    public IntVector2 Location
    {
        get => _location;
        set
        {
            _location = value;
            _locationsChanged = true;
        }
    }

    public int FCost => GCost + HCost;

    /// <summary>The installed <see cref="NewCanWalkEx"/> asked for this cell; fails when none is installed.</summary>
    public bool Walkable
    {
        get
        {
            Func<int, int, bool> canWalk = NewCanWalkEx
                ?? throw new InvalidOperationException("No walkability function is installed in Node.NewCanWalkEx.");
            return canWalk(_location.X, _location.Y);
        }
    }

    /// <summary>The current map's own test of this cell, doors not considered (the test for a target cell).</summary>
    public bool EndPointWalkable => PathFinder.CurrentMap.NewCanMove(_location.X, _location.Y);

    public int HeapIndex
    {
        get => _heapIndex;
        set => _heapIndex = value;
    }

    /// <summary>Changes only the location; parent, costs and heap index keep their values.</summary>
    public void SetNode(int x, int y) => Location = new IntVector2(x, y);

    /// <summary>1 when this node is the better one: the lower total cost, then the lower estimate; 0 when neither.</summary>
    public int CompareTo(Node? nodeToCompare)
    {
        ArgumentNullException.ThrowIfNull(nodeToCompare);
        return Compare(this, nodeToCompare);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Compare(Node node, Node other)
    {
        int fCost = node.GCost + node.HCost;
        int otherFCost = other.GCost + other.HCost;
        if (fCost != otherFCost)
            return fCost < otherFCost ? 1 : -1;
        if (node.HCost != other.HCost)
            return node.HCost < other.HCost ? 1 : -1;
        return 0;
    }

    /// <summary>True once after any location changed; the caller then rewrites the grid's locations.</summary>
    internal static bool TakeLocationsChanged()
    {
        if (!_locationsChanged)
            return false;
        _locationsChanged = false;
        return true;
    }

    /// <summary>Puts the node back on its grid cell without marking the locations as changed.</summary>
    internal void RestoreLocation(int x, int y) => _location = new IntVector2(x, y);
}
