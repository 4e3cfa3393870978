using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The physics of one world. It indexes the world's colliders, and at every fixed step it finds
/// the overlapping pairs through a uniform grid, compares them with the previous step and sends
/// the enter and exit contacts, in the order of the colliders' creation. It also answers ray
/// casts and overlap queries. A step in steady state allocates nothing.
/// </summary>
/// <remarks>
/// The grid is kept from step to step: a sync moves only the colliders whose shape, cells or
/// contact rules changed, and only those look for new partners. A pair of two unchanged colliders
/// is carried over from the previous step as it was, so a crowded field where most colliders rest
/// (feed, walls) costs in proportion to what moves. The contacts are sorted by the pair's creation
/// ids before they are sent, so the order does not depend on how the pairs were found.
/// </remarks>
public sealed partial class PhysicsWorld : IWorldService
{
    private const int MaxCellsPerCollider = 64;
    private const int MaxCellsPerQuery = 4096;

    // Every indexed collider, in creation order; removals leave holes until a compaction.
    private Collider?[] _colliders = new Collider?[256];
    private int _colliderCount;
    private int _holes;
    private int _nextId;
    private int _structureVersion;
    private int _syncedStructure = -1;
    private int _bodyEpoch;

    // Per collider slot (its index in _colliders): what the simulation holds of it since the last sync.
    private PhysicsSlot[] _slots = new PhysicsSlot[256];
    private int[] _dirtyList = new int[256];
    private int _dirtyCount;
    private int _slotCount;
    // Slots whose place in the simulation changed since the last sync (added, removed, switched on or off).
    private int[] _pending = new int[64];
    private int _pendingCount;
    private bool _fullSyncDue = true;
    // Colliders whose transform or shape changed since the last step's sync.
    private Collider[] _moved = new Collider[256];
    private int _movedCount;
    private int _syncedMatrix = -1;
    // In-simulation colliders per layer at the last sync, and the changed ones among them this step.
    private readonly int[] _layerPop = new int[LayerMask.LayerCount];
    private readonly int[] _layerDirty = new int[LayerMask.LayerCount];
    private readonly uint[] _searchMask = new uint[LayerMask.LayerCount];
    private int _actCount;
    private int _stampValue;
    private long _expSum;
    // The colliders that moved since they came into the simulation, and their size exponents: the
    // cells are sized for them, so a field of resting feed does not shrink the cells under the snakes.
    private int _moverCount;
    private long _moverExpSum;
    private int _checks, _checksLastStep;
    private bool _regrid = true;

    private readonly CellGrid _grid = new();
    private int[] _oversize = new int[16];
    private int _oversizeCount;
    private int _gridded;
    private Vector3 _gridMin, _gridMax;

    private readonly ContactSet _contacts = new();

    /// <summary>Grid cell edge in world units; 0 (the default) sizes it from the colliders at each step.</summary>
    public float GridCellSize { get; set; }

    /// <summary>The cell edge the last sync used.</summary>
    public float CurrentCellSize => _grid.Edge;

    /// <summary>Pairs the last step tested for an overlap (its broad phase's output).</summary>
    public int PairChecksLastStep => _checksLastStep;

    /// <summary>Colliders in the simulation at the last sync.</summary>
    public int SimulatedColliderCount => _actCount;

    /// <summary>
    /// When true every step reads every collider again, as it did before the moved list; it exists
    /// so the tests can hold the step that reads only what changed against the one that reads all.
    /// </summary>
    internal bool SyncEverythingEachStep { get; set; }

    /// <summary>Overlapping pairs found by the last step.</summary>
    public int ContactCount => _contacts.PreviousCount;

    public static PhysicsWorld Current => World.Current.GetService<PhysicsWorld>();

    public void Attach(World world)
    {
        world.ComponentAdded += OnComponentAdded;
        world.ComponentRemoved += OnComponentRemoved;
        world.ActivationChanged += OnActivationChanged;
        world.AddSystem(FramePhase.FixedStep, Step, SystemOrder.Physics);
        foreach (Collider c in world.FindObjectsOfType<Collider>(true)) Add(c);
    }

    // ---------- index ----------

    private void OnComponentAdded(Component c)
    {
        if (c is Collider col) Add(col);
        else if (c is Rigidbody) MarkBodiesChanged();
    }

    private void OnComponentRemoved(Component c)
    {
        if (c is Collider col) Remove(col);
        else if (c is Rigidbody) MarkBodiesChanged();
    }

    private void OnActivationChanged(GameObject go, bool active)
    {
        List<Component> comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider col) continue;
            // Leaving the simulation starts a new life: coming back while overlapping gives a fresh enter.
            if (!active) col._generation++;
            if (col._slot >= 0) Pend(col._slot);
            _structureVersion++;
        }
    }

    internal void Add(Collider c)
    {
        if (c._slot >= 0 || c.IsDestroyed || !c.HasGameObject || c.GameObject.IsAsset) return;
        if (_colliderCount == _colliders.Length) CompactColliders();
        if (_colliderCount == _colliders.Length) Array.Resize(ref _colliders, _colliders.Length * 2);
        c._id = ++_nextId;
        c._slot = _colliderCount;
        c._physics = this;
        _colliders[_colliderCount++] = c;
        Pend(c._slot);
        _structureVersion++;
    }

    internal void Remove(Collider c)
    {
        int slot = c._slot;
        if (slot < 0 || slot >= _colliderCount || !ReferenceEquals(_colliders[slot], c)) return;
        _colliders[slot] = null;
        c._slot = -1;
        c._physics = null;
        _holes++;
        Pend(slot);
        _structureVersion++;
    }

    internal void MarkStructureChanged(Collider c)
    {
        if (c._slot >= 0) Pend(c._slot);
        _structureVersion++;
    }

    internal void MarkBodiesChanged()
    {
        _bodyEpoch++;
        _fullSyncDue = true;
        _structureVersion++;
    }

    // The first change of a watched transform since it was last read.
    internal void TransformMoved(Transform t)
    {
        List<Component> comps = t.GameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component comp = comps[i];
            if (!comp._isCollider) continue;
            Collider c = Unsafe.As<Collider>(comp);
            if (ReferenceEquals(c._physics, this)) QueueMoved(c);
        }
    }

    // A new parent can bring a new body: the colliders below look for theirs again at their next
    // read, which the move that a new parent is (the transforms are marked changed) brings about.
    internal void HierarchyChanged(Transform t)
    {
        List<Component> comps = t.GameObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component comp = comps[i];
            if (comp._isCollider && ReferenceEquals(Unsafe.As<Collider>(comp)._physics, this))
                Unsafe.As<Collider>(comp)._syncedBodyEpoch = -1;
        }
        List<Transform> children = t._children;
        for (int i = 0; i < children.Count; i++) HierarchyChanged(children[i]);
    }

    internal void QueueMoved(Collider c)
    {
        if (c._moveQueued || _fullSyncDue) return;
        c._moveQueued = true;
        // A collider is queued once, so room for every collider is the most this list needs.
        if (_movedCount == _moved.Length) Array.Resize(ref _moved, Math.Max(_moved.Length * 2, _colliders.Length));
        _moved[_movedCount++] = c;
    }

    private void ClearMoved()
    {
        for (int k = 0; k < _movedCount; k++) _moved[k]._moveQueued = false;
        Array.Clear(_moved, 0, _movedCount);
        _movedCount = 0;
    }

    private void Pend(int slot)
    {
        if (_fullSyncDue) return;
        // Past a few hundred changes a full pass is as cheap.
        if (_pendingCount == 512) { _fullSyncDue = true; _pendingCount = 0; return; }
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
        _pending[_pendingCount++] = slot;
    }

    private void CompactColliders()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _colliderCount; r++)
        {
            Collider? c = _colliders[r];
            if (c is null) continue;
            if (w != r) { _colliders[w] = c; c._slot = w; }
            w++;
        }
        Array.Clear(_colliders, w, _colliderCount - w);
        _colliderCount = w;
        _holes = 0;
        // Slots moved: the grid and the per-slot tables are rebuilt at the next sync.
        _regrid = true;
        _fullSyncDue = true;
        _pendingCount = 0;
    }
}
