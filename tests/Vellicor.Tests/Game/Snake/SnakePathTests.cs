/*
 * Runs random adds, shifts and removals on a SnakePath and on a plain list side by side, with a
 * seeded generator so that a failing run can be repeated. Counts are compared after each step and
 * the contents once at the end.
 */
using Engine;

namespace Vellicor.Tests.Game;

/// <summary>The head's trail ring against a plain list doing the same edits, across growth and wrap-around.</summary>
public sealed class SnakePathTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void The_ring_holds_what_a_list_given_the_same_edits_holds(int seed)
    {
        var rng = new Random(seed);
        var path = new SnakePath();
        var list = new List<Vector3>();
        for (int step = 0; step < 4000; step++)
        {
            // Room made mid-way keeps what is there, wrapped or not.
            if (step % 997 == 500) path.EnsureCapacity(path.Count * 3 + 1);
            var v = new Vector3(step, rng.Next(100), 0);
            int op = rng.Next(10);
            // Below two entries the step must add, so a removal leaves at least one entry and
            // rng.Next(list.Count) has an index to pick.
            if (op < 3 || list.Count < 2) { path.Add(v); list.Add(v); }
            else if (op < 8)
            {
                path.Shift(v);
                list.Insert(0, v);
                list.RemoveAt(list.Count - 1);
            }
            else if (op == 8) { path.RemoveLast(); list.RemoveAt(list.Count - 1); }
            else
            {
                int i = rng.Next(list.Count);
                path.RemoveAt(i);
                list.RemoveAt(i);
            }
            Assert.Equal(list.Count, path.Count);
        }
        Assert.Equal(list, path.ToList());
        Assert.Throws<ArgumentOutOfRangeException>(() => path[path.Count]);
    }

    [Fact]
    public void Shifting_an_empty_trail_leaves_it_empty()
    {
        var path = new SnakePath();
        // With no last point to drop, the shifted point must not stay behind as a first entry.
        path.Shift(Vector3.One);
        path.RemoveLast();
        Assert.Empty(path);
    }
}
