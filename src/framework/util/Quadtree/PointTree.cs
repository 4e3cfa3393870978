using Engine;

namespace Quillmark.Util.Quadtree;

/// <summary>
/// A fixed-depth quadtree over a rectangle that answers which stored object lies nearest to a
/// point within that point's leaf.
/// </summary>
public sealed class PointTree<T> where T : notnull
{
    private readonly PointNode<T> _rootNode;

    public PointTree(Vector2 center, Vector2 size, int depthLimit)
    {
        _rootNode = new PointNode<T>(center, size, 1, depthLimit);
    }

    internal PointNode<T> Root => _rootNode;

    public void Add(T t, Vector2 pos)
    {
        if (t is null)
        {
            Log.Error("[Quillmark.Util.Quadtree.PointTree.Add] no object to add.");
            return;
        }
        _rootNode.Add(t, pos);
    }

    public void Remove(T t)
    {
        if (t is null) return;
        _rootNode.Remove(t);
    }

    public void Clear() => _rootNode.Clear();

    public bool TryGetNearby(Vector2 pos, out T? value) => _rootNode.TryGetNearby(pos, out value);
}
