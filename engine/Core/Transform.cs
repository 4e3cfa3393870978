/*
 * Keeps a scene tree of local placements and derives world placement from it only when asked.
 * Setters store local values and call MarkDirty, which pushes an out-of-date flag down to the
 * descendants; world getters call UpdateWorld, which pulls fresh values down from the parents and
 * caches them. World setters convert their value into the parent's space and then go through the
 * local setters. SetParent keeps the parent link and the child lists in step, then tells the
 * physics service, the world and the subclass hook, in that order.
 */
using System.Collections;

namespace Engine;

/// <summary>Position, rotation and scale of a game object, relative to its parent.</summary>
public class Transform : Component, IEnumerable<Transform>
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    internal Transform? _parent;
    /// <summary>
    /// List order is sibling order. An entry here must match that child's _parent, so change both
    /// together, as SetParent does.
    /// </summary>
    internal List<Transform> _children = new();

    /// <summary>
    /// The four cached fields below are valid only while this is false, so read them after
    /// UpdateWorld. It starts true so that the first read computes them.
    /// </summary>
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    // The physics that holds colliders of this object: told when the placement stops being current.
    internal PhysicsWorld? _physicsWatch;

    /// <summary>Bumped whenever this transform's world placement may have changed.</summary>
    public int Version { get; private set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int ChildCount => _children.Count;

    /// <summary>
    /// Makes room for <paramref name="count"/> children, so that a parent whose children come and go
    /// (a snake's segments) does not grow its list in the middle of play.
    /// </summary>
    public void EnsureChildCapacity(int count) => _children.EnsureCapacity(count);
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalizing on each write stops rounding errors from building up over repeated turns
        // such as Rotate.
        set { _localRotation = value.Normalized; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return _worldPosition; }
        // Under an unrotated parent at (10, 0, 0) with scale 2, setting (14, 0, 0) stores the
        // local position (2, 0, 0).
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        // World rotation is parent * local, so the parent's inverse goes on the left to leave the
        // local part.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>
    /// The product of the local scales up the chain, axis by axis. It ignores rotation between
    /// levels, so under a rotated, unevenly scaled parent it can differ from the scale held in the
    /// matrix.
    /// </summary>
    public Vector3 LossyScale
    {
        get { UpdateWorld(); return _lossyScale; }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { UpdateWorld(); return _localToWorld; }
    }

    /// <summary>
    /// The inverse is not cached: keep the result in a local when converting many points.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.Inverse;

    public Vector3 Forward
    {
        get => Rotation * Vector3.Forward;
        set => Rotation = Quaternion.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Rotation * Vector3.Right;
        // Turns from the world's right axis, not from the current one, so the whole earlier
        // rotation is replaced, roll included.
        set => Rotation = Quaternion.FromToRotation(Vector3.Right, value);
    }

    public Vector3 Up
    {
        get => Rotation * Vector3.Up;
        set => Rotation = Quaternion.FromToRotation(Vector3.Up, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Writes both fields before a single MarkDirty, so Version rises by one, where two separate
    /// setters would raise it by two.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = rotation.Normalized;
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => LocalToWorldMatrix.MultiplyPoint3x4(p);

    /// <summary>
    /// Undoes position, then rotation, then scale, the reverse of how they are applied. With no
    /// rotation, position (1, 0, 0) and scale 2, the point (5, 0, 0) gives 4 / 2 = 2 on x.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        UpdateWorld();
        Vector3 local = Quaternion.Inverse(_worldRotation) * (p - _worldPosition);
        return new Vector3(SafeDiv(local.x, _lossyScale.x), SafeDiv(local.y, _lossyScale.y), SafeDiv(local.z, _lossyScale.z));
    }

    public Vector3 TransformDirection(Vector3 d) => Rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation) * d;
    /// <summary>
    /// Unlike TransformDirection, this goes through the matrix and so applies scale as well as
    /// rotation; neither adds the position.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => LocalToWorldMatrix.MultiplyVector(v);

    public Vector3 InverseTransformVector(Vector3 v)
    {
        Vector3 local = Quaternion.Inverse(Rotation) * v;
        Vector3 s = LossyScale;
        return new Vector3(SafeDiv(local.x, s.x), SafeDiv(local.y, s.y), SafeDiv(local.z, s.z));
    }

    /// <summary>
    /// An axis scaled to zero has no inverse; answering 0 keeps infinities and NaN from spreading
    /// into stored local values.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // In Self space the offset is turned by this rotation but not scaled, so a step of 1 moves
        // one world unit whatever the scale.
        if (relativeTo == Space.World) Position += translation;
        else Position += TransformDirection(translation);
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) LocalRotation = _localRotation * Quaternion.AngleAxis(angle, axis);
        else Rotation = Quaternion.AngleAxis(angle, axis) * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 dir = worldPosition - Position;
        // The limit is a squared length, so a target within about 0.000001 units gives no usable
        // direction and the rotation stays as it was.
        if (dir.SqrMagnitude > 1E-12f) Rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.Up);
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.Up);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // A cycle would make the parent walks in Root and IsChildOf run forever.
        if (parent is not null && (parent == this || parent.IsChildOf(this)))
        {
            Log.Error($"[Transform.SetParent] {Name}: a transform cannot become a child of itself or its descendant.");
            return;
        }
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // Must be read before the links change, because these getters compute through the old
        // parent.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                // Fields are written directly so that the one MarkDirty below covers them all.
                _localPosition = pos; _localRotation = rot; _localScale = scale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(pos);
                _localRotation = (Quaternion.Inverse(parent.Rotation) * rot).Normalized;
                // A world scale of 6 under a parent scale of 2 is stored as 3.
                Vector3 ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(scale.x, ps.x), SafeDiv(scale.y, ps.y), SafeDiv(scale.z, ps.z));
            }
        }
        // Runs after the links are set, so the listeners called next see the new parent. Without
        // worldPositionStays the local values are untouched, but the world placement still has to
        // be recomputed.
        MarkDirty();
        World.Current.TryGetService<PhysicsWorld>()?.HierarchyChanged(this);
        World.Current.OnParentChanged(GameObject);
        OnTransformParentChanged();
    }

    /// <summary>Hook for subclasses (layout) when the parent changes.</summary>
    protected virtual void OnTransformParentChanged() { }

    /// <summary>Hook for subclasses when the children list changes.</summary>
    protected internal virtual void OnChildrenChanged() { }

    /// <summary>
    /// Counts a transform as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        List<Transform> list = _parent._children;
        // Removal comes first, so the index refers to the list without this entry: of three
        // children, int.MaxValue clamps to 2, the last place.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.OnChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        // Goes backwards because SetParent removes each child from this list as it runs.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            // The first sibling with the name is taken for good: if two children are called A and
            // only the second holds B, "A/B" gives null.
            foreach (Transform child in current._children)
            {
                if (child.GameObject.Name == part) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        // A match deep under an earlier child wins over a direct child later in the list. The
        // starting transform itself is not tested.
        foreach (Transform child in _children)
        {
            if (child.GameObject.Name == name) return child;
            Transform? found = child.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Walks a copy, so a loop body may re-parent or reorder children; the cost is a new list for
    /// each loop.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => _children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Relies on a rule UpdateWorld keeps: a transform becomes current only after its parent has.
    /// Below an out-of-date transform everything is therefore out of date already, and the walk can
    /// stop there.
    /// </summary>
    internal void MarkDirty()
    {
        // A transform already out of date was not read since its last change, so whoever reads it
        // next (the physics included) sees this change too: only the first change is announced.
        if (_worldDirty) { Version++; return; }
        _worldDirty = true;
        Version++;
        _physicsWatch?.TransformMoved(this);
        List<Transform> children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        if (_parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
            _localToWorld = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        }
        else
        {
            // This read refreshes the parent, and through it the ancestors, so it must come before
            // the direct reads of the parent's cached fields below.
            Matrix4x4 pm = _parent.LocalToWorldMatrix;
            _localToWorld = pm * Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
            _worldPosition = _localToWorld.GetPosition();
            _worldRotation = (_parent._worldRotation * _localRotation).Normalized;
            Vector3 ps = _parent._lossyScale;
            _lossyScale = new Vector3(ps.x * _localScale.x, ps.y * _localScale.y, ps.z * _localScale.z);
        }
        _worldDirty = false;
    }

    /// <summary>Copies the local placement of another transform (used by the cloner).</summary>
    internal void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        MarkDirty();
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _parent = null;
        // A new list instead of Clear leaves the old list's entries intact for anything else that
        // refers to it. The local placement is kept.
        _children = new List<Transform>();
        _worldDirty = true;
        _physicsWatch = null;
    }
}

public enum Space { World, Self }
