/*
 * Exercises a point quadtree that stores objects in its leaves and answers nearest-object queries.
 * The tests share a small tree centred on the origin, add items at chosen points, then inspect the
 * leaf counts or query the tree. A query looks in one leaf, so results depend on the leaf borders
 * as much as on distance.
 */
using Engine;
using Quillmark.Util.Quadtree;

namespace Vellicor.Tests.Toolkit;

public sealed class QuadtreeTests : ToolkitTestBase
{
    /// <summary>
    /// Items are equal to one another and share a hash code, so a tree that told them apart by
    /// Equals or GetHashCode would merge them. Tests therefore compare results with Assert.Same.
    /// </summary>
    private sealed class Item
    {
        public Item(string name) { Name = name; }
        public string Name { get; }
        public override int GetHashCode() => 42; // every item shares a hash code
        public override bool Equals(object? obj) => obj is Item;
    }

    /// <summary>
    /// Covers -4 to 4 on both axes. A depth limit of 2 means the root plus one level of four 4 by 4
    /// leaves.
    /// </summary>
    private static PointTree<Item> Tree() => new(Vector2.Zero, new Vector2(8, 8), 2);

    [Fact]
    public void A_depth_two_tree_has_four_leaves_of_a_quarter_size_in_order()
    {
        var tree = Tree();
        var leaves = tree.Root.Children;
        Assert.Equal(4, leaves.Count);
        // Children run along x first, then y: index 0 is the lower left and 3 the upper right.
        // Other tests rely on these indexes.
        Assert.Equal(new[] { new Vector2(-2, -2), new Vector2(2, -2), new Vector2(-2, 2), new Vector2(2, 2) },
            leaves.Select(l => l!.Center).ToArray());
        Assert.All(leaves, l => { Assert.True(l!.IsLastDepth); Assert.Equal(new Vector3(4, 4, 0), l.Size); });
        Assert.False(tree.Root.IsLastDepth);
    }

    [Fact]
    public void A_point_on_a_shared_edge_goes_to_the_lower_left_leaf_and_outside_points_are_refused()
    {
        var tree = Tree();
        tree.Add(new Item("centre"), new Vector2(0, 0));
        Assert.Equal(1, tree.Root.Children[0]!.StoredCount);
        // x = 5 lies past the edge at 4, so the item is logged and dropped, and the total stays at
        // 1.
        tree.Add(new Item("outside"), new Vector2(5, 0));
        Assert.True(Logs.Contains("[Quillmark.Util.Quadtree.Node.Add] 정보를 추가하지 못했습니다. pos: "));
        Assert.Equal(1, tree.Root.Children.Sum(c => c!.StoredCount));
    }

    [Fact]
    public void Nearby_searches_only_the_leaf_of_the_query()
    {
        var tree = Tree();
        var far = new Item("far");
        var near = new Item("near");
        tree.Add(far, new Vector2(3, 3));
        // This item is nearer to (1, 1), about 1.6 away against 2.8, but it sits in the upper left
        // leaf, which the query does not search.
        tree.Add(near, new Vector2(-0.5f, 0.5f));
        Assert.True(tree.TryGetNearby(new Vector2(1, 1), out Item? found));
        Assert.Same(far, found);
        Assert.False(tree.TryGetNearby(new Vector2(-1, -1), out Item? none));
        Assert.Null(none);
        // A query point outside the tree finds nothing, although the tree holds items.
        Assert.False(tree.TryGetNearby(new Vector2(9, 9), out _));
    }

    [Fact]
    public void Objects_with_equal_hash_codes_are_kept_apart_and_the_nearest_wins()
    {
        var tree = Tree();
        var a = new Item("a");
        var b = new Item("b");
        tree.Add(a, new Vector2(1, 1));
        tree.Add(b, new Vector2(3, 3));
        Assert.Equal(2, tree.Root.Children[3]!.StoredCount);
        Assert.True(tree.TryGetNearby(new Vector2(2.9f, 2.9f), out Item? found));
        Assert.Same(b, found);
        // Removal must take out b itself; matching by equality could remove a instead.
        tree.Remove(b);
        Assert.True(tree.TryGetNearby(new Vector2(2.9f, 2.9f), out found));
        Assert.Same(a, found);
    }

    /// <summary>
    /// The second Add replaces the stored position because both points fall in the upper right
    /// leaf.
    /// </summary>
    [Fact]
    public void Adding_the_same_object_again_in_its_leaf_moves_it()
    {
        var tree = Tree();
        var a = new Item("a");
        tree.Add(a, new Vector2(1, 1));
        tree.Add(a, new Vector2(3, 3));
        Assert.Equal(1, tree.Root.Children[3]!.StoredCount);
    }

    [Fact]
    public void A_tie_keeps_the_object_added_first()
    {
        var tree = Tree();
        var first = new Item("first");
        tree.Add(first, new Vector2(1, 1));
        tree.Add(new Item("second"), new Vector2(3, 3));
        // (2, 2) is equally far from both items, so a later one must be strictly closer to win.
        Assert.True(tree.TryGetNearby(new Vector2(2, 2), out Item? found));
        Assert.Same(first, found);
    }

    [Fact]
    public void A_depth_limit_of_one_is_a_single_leaf_that_takes_any_position()
    {
        var tree = new PointTree<Item>(Vector2.Zero, new Vector2(2, 2), 1);
        Assert.True(tree.Root.IsLastDepth);
        var item = new Item("x");
        // The root is itself the leaf here and skips the bounds check: (50, 50) is far outside its
        // 2 by 2 area and is still stored.
        tree.Add(item, new Vector2(50, 50));
        Assert.True(tree.TryGetNearby(Vector2.Zero, out Item? found));
        Assert.Same(item, found);
    }

    [Fact]
    public void A_depth_limit_of_three_has_sixteen_leaves_and_Clear_tears_the_tree_down()
    {
        // Two splits take the side from 16 to 8 to 4 and the leaves from 4 to 16.
        var tree = new PointTree<Item>(Vector2.Zero, new Vector2(16, 16), 3);
        var leaves = tree.Root.Children.SelectMany(c => c!.Children).ToList();
        Assert.Equal(16, leaves.Count);
        Assert.All(leaves, l => Assert.Equal(new Vector3(4, 4, 0), l!.Size));
        tree.Add(new Item("a"), new Vector2(7, 7));
        // Clear drops the child nodes as well as the stored items, leaving a bare root.
        tree.Clear();
        Assert.Empty(tree.Root.Children);
        Assert.Equal(0, tree.Root.StoredCount);
    }
}
