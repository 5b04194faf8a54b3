namespace Korvane.Scene.Game.Map;

/// <summary>
/// Carries a search node in the path finder's open set, with the node's order (total cost, then estimate) taken
/// when the entry is made, so that sifting compares entries without reading the nodes. An entry is made after
/// every change of its node's costs.
/// </summary>
internal readonly struct NodeEntry(Node node) : IHeapEntry<NodeEntry>
{
    // Total cost in the high half, estimate in the low half: the lower key is the better node, as Node.CompareTo says.
    private readonly long _key = ((long)(node.GCost + node.HCost) << 32) | (uint)node.HCost;

    public Node Node => node;

    public int HeapIndex
    {
        get => node.HeapIndex;
        set => node.HeapIndex = value;
    }

    public int CompareTo(NodeEntry other) => _key < other._key ? 1 : _key > other._key ? -1 : 0;

    public bool Carries(NodeEntry other) => ReferenceEquals(node, other.Node);
}
