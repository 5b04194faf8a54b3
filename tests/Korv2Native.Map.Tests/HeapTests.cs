/*
 * Checks the fixed-capacity heap that hands out path nodes by lowest cost, and the node ordering
 * it relies on. Each node stores its own slot in HeapIndex, which the heap writes on every move
 * and reads back to find the node. A cost change is therefore only seen after UpdateItem is
 * called. The tests read HeapIndex directly to pin where ties and moves leave the nodes, because
 * that decides which of several equal routes a search returns.
 */
namespace Korvane.Scene.Game.Map.Tests;

public sealed class HeapTests
{
    /// <summary>
    /// The sign is the reverse of a usual comparison: 1 means this node is better. Costs 10+5 and
    /// 5+10 both total 15, so the lower estimate of 5 wins.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 20, 0, 1)]
    [InlineData(20, 0, 10, 5, -1)]
    [InlineData(10, 5, 5, 10, 1)]
    [InlineData(5, 10, 10, 5, -1)]
    [InlineData(10, 5, 10, 5, 0)]
    [InlineData(0, 15, 15, 0, -1)]
    public void A_node_is_better_for_a_lower_total_then_a_lower_estimate(int g, int h, int otherG, int otherH, int expected)
    {
        Assert.Equal(expected, NewNode(0, g, h).CompareTo(NewNode(1, otherG, otherH)));
        Assert.Equal(-expected, NewNode(1, otherG, otherH).CompareTo(NewNode(0, g, h)));
    }

    [Fact]
    public void Nodes_come_out_by_lowest_total_then_lowest_estimate()
    {
        // The fixed seed keeps runs alike. Only 15 cost pairs exist for 200 nodes, so ties are
        // plentiful.
        var random = new Random(7);
        var heap = new Heap<Node>(200);
        var nodes = Enumerable.Range(0, 200).Select(i => NewNode(i, random.Next(0, 5) * 10, random.Next(0, 3) * 10)).ToList();
        nodes.ForEach(heap.Add);

        var taken = new List<Node>();
        while (heap.Count > 0)
            taken.Add(heap.RemoveFirst());

        // Compares cost keys and not nodes, because the order among equal nodes is not part of
        // this check.
        Assert.Equal(nodes.Select(Key).Order(), taken.Select(Key));
    }

    [Fact]
    public void Of_two_equal_nodes_the_first_added_stays_on_top()
    {
        var heap = new Heap<Node>(4);
        Node first = NewNode(1, 10, 10), second = NewNode(2, 10, 10);

        heap.Add(first);
        heap.Add(second);

        // The second node lands in slot 1 below its equal and stays there, since rising takes a
        // strictly better cost.
        Assert.Equal((0, 1), (first.HeapIndex, second.HeapIndex));
        Assert.Same(first, heap.RemoveFirst());
    }

    [Fact]
    public void Of_two_equal_children_the_left_one_rises_when_the_last_item_sinks()
    {
        var heap = new Heap<Node>(4);
        Node top = NewNode(0, 0, 0), left = NewNode(1, 10, 0), right = NewNode(2, 10, 0), last = NewNode(3, 30, 0);
        foreach (Node node in new[] { top, left, right, last })
            heap.Add(node);

        Assert.Same(top, heap.RemoveFirst());

        // Taking the top moves the last node, cost 30, into slot 0. Both children cost 10, so the
        // left one rises and the moved node ends in slot 1.
        Assert.Equal((0, 1, 2), (left.HeapIndex, last.HeapIndex, right.HeapIndex));
    }

    [Fact]
    public void A_full_heap_refuses_another_item_until_one_is_taken()
    {
        var heap = new Heap<Node>(1);
        heap.Add(NewNode(0, 1, 1));

        // The refused node is better than the one held, yet it does not push it out.
        Assert.Throws<InvalidOperationException>(() => heap.Add(NewNode(1, 0, 0)));
        Assert.Equal(1, heap.Count);

        heap.RemoveFirst();
        Node again = NewNode(2, 0, 0);
        heap.Add(again);
        Assert.Equal((1, 0), (heap.Count, again.HeapIndex));
    }

    [Fact]
    public void Taking_from_an_empty_heap_fails_and_changes_nothing()
    {
        var heap = new Heap<Node>(2);

        Assert.Throws<InvalidOperationException>(() => heap.RemoveFirst());

        Assert.Equal(0, heap.Count);
        // Adding after the failure shows that the count did not slip below zero.
        Node node = NewNode(0, 0, 0);
        heap.Add(node);
        Assert.Same(node, heap.RemoveFirst());
    }

    /// <summary>
    /// With one item nothing else moves into the top slot, with three another node does. The taken
    /// node must count as gone in both cases.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_taken_item_is_no_longer_contained(int items)
    {
        var heap = new Heap<Node>(4);
        var nodes = Enumerable.Range(0, items).Select(i => NewNode(i, i * 10, 0)).ToList();
        nodes.ForEach(heap.Add);

        Node taken = heap.RemoveFirst();

        Assert.False(heap.Contains(taken));
        Assert.All(nodes.Skip(1), n => Assert.True(heap.Contains(n)));
    }

    [Fact]
    public void An_item_with_an_index_from_a_larger_heap_is_not_contained_until_added()
    {
        Node node = NewNode(0, 0, 0);
        // An index of 500 lies beyond the capacity of 8 and -3 lies below zero. Both must give
        // false and not an array error, because a node may carry any index before Add overwrites
        // it.
        node.HeapIndex = 500;
        var heap = new Heap<Node>(8);

        Assert.False(heap.Contains(node));
        node.HeapIndex = -3;
        Assert.False(heap.Contains(node));

        heap.Add(node);
        Assert.Equal(0, node.HeapIndex);
        Assert.True(heap.Contains(node));
    }

    [Fact]
    public void An_item_whose_cost_fell_rises_past_strictly_worse_parents_and_stops_at_an_equal_one()
    {
        var heap = new Heap<Node>(8);
        // Costs 10 to 70 are added in rising order, so no node moves and node i sits in slot i.
        var nodes = Enumerable.Range(0, 7).Select(i => NewNode(i, 10 + (i * 10), 0)).ToList();
        nodes.ForEach(heap.Add);
        Node last = nodes[6];
        Assert.Equal(6, last.HeapIndex);

        // From slot 6 the parents are slot 2, cost 30, and slot 0, cost 10. The new cost of 10
        // beats the first and ties with the second, so the node stops in slot 2.
        last.GCost = 10;
        heap.UpdateItem(last);
        Assert.Equal(2, last.HeapIndex);

        last.GCost = 0;
        heap.UpdateItem(last);
        Assert.Equal(0, last.HeapIndex);
    }

    /// <summary>
    /// UpdateItem only moves a node towards the top. After a rise in cost the worse node stays
    /// first, so callers may only use it for falling costs.
    /// </summary>
    [Fact]
    public void An_item_whose_cost_rose_stays_where_it_is()
    {
        var heap = new Heap<Node>(4);
        Node top = NewNode(0, 0, 0), other = NewNode(1, 10, 0);
        heap.Add(top);
        heap.Add(other);

        top.GCost = 100;
        heap.UpdateItem(top);

        Assert.Equal((0, 1), (top.HeapIndex, other.HeapIndex));
    }

    [Fact]
    public void Updating_an_item_that_is_not_in_the_heap_fails_and_leaves_the_heap_alone()
    {
        var heap = new Heap<Node>(4);
        Node inside = NewNode(0, 50, 0), stranger = NewNode(1, 0, 0);
        heap.Add(inside);
        heap.Add(NewNode(2, 60, 0));
        // Slot 1 is valid but holds another node, so a range check is not enough: the slot must
        // hold this very node. Otherwise the stranger's cost of 0 would carry it to the top.
        stranger.HeapIndex = 1;

        Assert.Throws<InvalidOperationException>(() => heap.UpdateItem(stranger));

        Assert.Same(inside, heap.RemoveFirst());
        Assert.Equal(1, heap.Count);
    }

    [Fact]
    public void Set_node_changes_only_the_location()
    {
        Node parent = NewNode(9, 0, 0);
        Node node = new(1, 2) { Parent = parent, GCost = 30, HCost = 40, HeapIndex = 5 };

        node.SetNode(7, 8);

        // The 70 is the total derived from 30 and 40.
        Assert.Equal((new IntVector2(7, 8), 30, 40, 70, 5), (node.Location, node.GCost, node.HCost, node.FCost, node.HeapIndex));
        Assert.Same(parent, node.Parent);
    }

    /// <summary>
    /// The id becomes the X coordinate, which plays no part in the ordering.
    /// </summary>
    private static Node NewNode(int id, int g, int h) => new(id, 0) { GCost = g, HCost = h };

    /// <summary>
    /// Sorting these pairs upwards gives the order in which the heap should hand nodes out.
    /// </summary>
    private static (int, int) Key(Node n) => (n.FCost, n.HCost);
}
