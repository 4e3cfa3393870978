/*
 * Splits a rectangle into quarters down to a fixed depth and finds the stored object closest to a
 * point. The constructor builds the whole subtree at once, and Add and TryGetNearby then descend
 * one child per level through ChildAt until they reach a leaf. Both use the same choice of child,
 * so a lookup lands in the leaf where an object at that position was stored. Remove gets no
 * position and so searches every branch.
 */
using Engine;

namespace Quillmark.Util.Quadtree;

/// <summary>
/// One node of a fixed-depth point quadtree. Only the leaves hold objects; every node down to the
/// depth limit is built with the tree.
/// </summary>
public sealed class PointNode<T> where T : notnull
{
    public const int CHILD_NODE_SIZE = 4;

    public sealed class Data
    {
        public Data(T target, Vector2 pos)
        {
            Target = target;
            Pos = pos;
        }

        public T Target { get; }
        public Vector2 Pos { get; }
    }

    private readonly int _depthSelf;
    private readonly int _depthLimit;
    private readonly Vector2 _boundLeftBottom;
    private readonly Vector2 _boundRightTop;
    private Dictionary<T, Data>? _dataSet;
    private List<PointNode<T>?>? _childNodes;

    public PointNode(Vector2 center, Vector2 size, int depth, int depthLimit)
    {
        Center = center;
        Size = new Vector3(size.x, size.y, 0f);
        _depthSelf = depth;
        _depthLimit = depthLimit;
        // Half the size on each side of the center: center (0, 0) and size (8, 8) give corners
        // (-4, -4) and (4, 4).
        _boundLeftBottom = center - size / 2f;
        _boundRightTop = center + size / 2f;
        _dataSet = new Dictionary<T, Data>(KeyComparer());

        if (depth < depthLimit)
        {
            // Child centers sit a quarter of the size away from this center. For size (8, 8)
            // around (0, 0) they are (±2, ±2), each child 4 by 4. Each level multiplies the nodes
            // by four, so a depth limit of 4 from depth 1 makes 64 leaves.
            float qx = size.x / 4f, qy = size.y / 4f;
            Vector2 half = size / 2f;
            _childNodes = new List<PointNode<T>?>(CHILD_NODE_SIZE)
            {
                new(center + new Vector2(-qx, -qy), half, depth + 1, depthLimit),
                new(center + new Vector2(qx, -qy), half, depth + 1, depthLimit),
                new(center + new Vector2(-qx, qy), half, depth + 1, depthLimit),
                new(center + new Vector2(qx, qy), half, depth + 1, depthLimit),
            };
        }
    }

    public Vector2 Center { get; }
    public Vector3 Size { get; }
    public bool IsLastDepth => _depthSelf == _depthLimit;

    internal int Depth => _depthSelf;
    internal IReadOnlyList<PointNode<T>?> Children => _childNodes ?? (IReadOnlyList<PointNode<T>?>)Array.Empty<PointNode<T>?>();
    /// <summary>
    /// Counts this node alone, not its subtree: inner nodes report 0.
    /// </summary>
    internal int StoredCount => _dataSet?.Count ?? 0;

    /// <summary>
    /// Edges are inclusive on all sides, so neighbouring children share their border and leave no
    /// gap between them.
    /// </summary>
    public bool InBound(Vector2 pos) =>
        _boundLeftBottom.x <= pos.x && pos.x <= _boundRightTop.x &&
        _boundLeftBottom.y <= pos.y && pos.y <= _boundRightTop.y;

    public void Add(T t, Vector2 pos)
    {
        if (IsLastDepth)
        {
            if (_dataSet is null) return;
            // Adding an object already in this leaf replaces its entry, and with it the position.
            _dataSet[t] = new Data(t, pos);
            return;
        }
        PointNode<T>? child = ChildAt(pos);
        if (child is null)
        {
            // Reached when the position lies outside the bounds, or after Clear has dropped the
            // children.
            Log.Error(string.Format("[Quillmark.Util.Quadtree.Node.Add] 정보를 추가하지 못했습니다. pos: {0}", pos));
            return;
        }
        child.Add(t, pos);
    }

    public void Remove(T t)
    {
        if (IsLastDepth)
        {
            _dataSet?.Remove(t);
            return;
        }
        if (_childNodes is null) return;
        // Leaves that don't hold the object ignore the call, so removing an unknown object is
        // harmless.
        foreach (PointNode<T>? child in _childNodes) child?.Remove(t);
    }

    /// <summary>
    /// Compares only objects in the leaf containing the point; a closer one just across the border
    /// is not considered. False when that leaf is empty or the point is out of bounds.
    /// </summary>
    public bool TryGetNearby(Vector2 pos, out T? value)
    {
        value = default;
        if (!IsLastDepth)
        {
            PointNode<T>? child = ChildAt(pos);
            return child is not null && child.TryGetNearby(pos, out value);
        }
        if (_dataSet is null || _dataSet.Count == 0) return false;

        float best = float.PositiveInfinity;
        bool found = false;
        foreach (Data data in _dataSet.Values)
        {
            float d = (data.Pos - pos).SqrMagnitude;
            // Squared distances keep the same order without a square root: offsets (1, 0) and (3,
            // 4) compare as 1 and 25. On a tie the entry met first stays.
            if (!found || d < best)
            {
                best = d;
                value = data.Target;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Tears the node and its subtree down; a cleared tree is built anew, not reused.</summary>
    public void Clear()
    {
        if (_childNodes is not null)
        {
            for (int i = 0; i < _childNodes.Count; i++)
            {
                _childNodes[i]?.Clear();
                _childNodes[i] = null;
            }
            _childNodes.Clear();
            _childNodes = null;
        }
        if (_dataSet is not null)
        {
            _dataSet.Clear();
            _dataSet = null;
        }
    }

    private PointNode<T>? ChildAt(Vector2 pos)
    {
        if (_childNodes is null) return null;
        foreach (PointNode<T>? child in _childNodes)
        {
            // The first match wins, so list order settles shared borders: with the center at (0,
            // 0), the point (0, 0) goes to the lower left child.
            if (child is not null && child.InBound(pos)) return child;
        }
        return null;
    }

    // Objects are keyed by themselves: reference identity for classes, so two distinct objects
    // never share an entry however their hash codes or Equals behave.
    private static IEqualityComparer<T> KeyComparer() =>
        typeof(T).IsValueType ? EqualityComparer<T>.Default : (IEqualityComparer<T>)(object)ReferenceEqualityComparer.Instance;
}
