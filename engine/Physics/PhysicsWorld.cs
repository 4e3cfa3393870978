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
public sealed class PhysicsWorld : IWorldService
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
    private Collider?[] _act = new Collider?[256];
    private bool[] _inSim = new bool[256];
    private WorldShape[] _shape = new WorldShape[256];
    private int[] _layer = new int[256];
    private uint[] _row = new uint[256];
    private Rigidbody?[] _body = new Rigidbody?[256];
    private bool[] _trigger = new bool[256];
    private bool[] _detect = new bool[256];
    private int[] _gen = new int[256];
    private int[] _exp = new int[256];
    private bool[] _oversized = new bool[256];
    private int[] _stamp = new int[256];
    private CellRange[] _range = new CellRange[256];
    private bool[] _dirty = new bool[256];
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
    private bool[] _mover = new bool[256];
    private int _moverCount;
    private long _moverExpSum;
    private int _checks, _checksLastStep;
    private bool _regrid = true;

    // The grid: an open-addressing map from a cell key to a cell, each cell a list of slots.
    private float _cell = 1f, _invCell = 1f;
    private long[] _mapKeys = new long[1024];
    private int[] _mapCells = NewEmptyMap(1024);
    private int _mapMask = 1023;
    // A cell's slots are a chain of entries from one shared pool, so a new cell costs no allocation.
    private int[] _cellHead = new int[256];
    private int _cellCount;
    private int[] _entrySlot = new int[1024], _entryNext = new int[1024];
    // Each entry also knows its cell and the one before it there, and a slot chains its own entries,
    // so a slot leaves its cells without searching them.
    private int[] _entryPrev = new int[1024], _entryCell = new int[1024], _entryOwnerNext = new int[1024];
    private int[] _slotEntry = new int[256];
    private int _entryUsed, _freeEntry = -1;
    private int _entryCount;
    private int[] _oversize = new int[16];
    private int _oversizeCount;
    private int _gridded;
    private Vector3 _gridMin, _gridMax;

    // Contacts of the previous and the current step, sorted by pair key.
    private PairRecord[] _prev = new PairRecord[256], _cur = new PairRecord[256];
    private int _prevCount, _curCount;
    private int[] _exits = new int[64], _enters = new int[64];
    private int _exitCount, _enterCount;
    private bool _dispatching;

    // Scratch for overlap queries.
    private OverlapCandidate[] _overlap = new OverlapCandidate[64];

    private struct CellRange
    {
        public int X0, Y0, Z0, X1, Y1, Z1;

        public readonly bool SameAs(in CellRange o) =>
            X0 == o.X0 && Y0 == o.Y0 && Z0 == o.Z0 && X1 == o.X1 && Y1 == o.Y1 && Z1 == o.Z1;
    }

    private struct PairRecord
    {
        public long Key;
        public Collider A, B;
        public int GenA, GenB;
        public bool Entered;
    }

    private readonly struct PairKeyComparer : IComparer<PairRecord>
    {
        public int Compare(PairRecord x, PairRecord y) => x.Key.CompareTo(y.Key);
    }

    private struct OverlapCandidate
    {
        public float SqrDistance;
        public int Id;
        public Collider Collider;
    }

    private readonly struct OverlapComparer : IComparer<OverlapCandidate>
    {
        public int Compare(OverlapCandidate x, OverlapCandidate y)
        {
            int c = x.SqrDistance.CompareTo(y.SqrDistance);
            return c != 0 ? c : x.Id.CompareTo(y.Id);
        }
    }

    /// <summary>Grid cell edge in world units; 0 (the default) sizes it from the colliders at each step.</summary>
    public float GridCellSize { get; set; }

    /// <summary>The cell edge the last sync used.</summary>
    public float CurrentCellSize => _cell;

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
    public int ContactCount => _prevCount;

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

    // ---------- sync and grid ----------

    /// <summary>Reads every simulated collider's shape from its transform and brings the grid up to date.</summary>
    public void Sync()
    {
        _syncedStructure = _structureVersion;
        _syncedMatrix = Physics.s_matrixVersion;
        _fullSyncDue = false;
        _pendingCount = 0;
        ClearMoved();
        // Many holes (destroyed colliders) slow every pass; close them up now and then.
        if (ManyHoles) CompactColliders();
        EnsureSlotCapacity(_colliders.Length);
        if (_regrid) ClearGrid();

        _oversizeCount = 0;
        _gridded = 0;
        Vector3 gmin = new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
        Vector3 gmax = new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);
        for (int i = 0; i < _colliderCount; i++)
        {
            if (!SyncSlot(i)) continue;
            if (_oversized[i])
            {
                if (_oversizeCount == _oversize.Length) Array.Resize(ref _oversize, _oversize.Length * 2);
                _oversize[_oversizeCount++] = i;
            }
            else
            {
                _gridded++;
                gmin = Vector3.Min(gmin, _shape[i].Min);
                gmax = Vector3.Max(gmax, _shape[i].Max);
            }
        }
        // Slots past the end are gone (a compaction): let go of what they held.
        for (int i = _colliderCount; i < _slotCount; i++)
            if (_inSim[i]) Leave(i);
        _slotCount = _colliderCount;
        _gridMin = gmin;
        _gridMax = gmax;
        FitCells();
    }

    // Sizes the cells from what is simulated now; a changed edge files every collider again.
    private void FitCells()
    {
        float wanted = _cell;
        if (GridCellSize > 0f) wanted = GridCellSize;
        else if (_actCount > 0)
        {
            // Twice the typical size of what moves (a geometric mean, so a few long walls do not
            // coarsen it): only a moving collider looks for partners, and cells much smaller than
            // it make it visit many cells, or none at all when it spans too many. Resting colliders
            // (feed) only wait to be found, so however many there are they do not size the cells.
            // Before anything has moved, everything counts.
            float mean = _moverCount > 0 ? _moverExpSum / (float)_moverCount : _expSum / (float)_actCount;
            int current = Exponent(_cell / 1.5f) - 1;
            // A mean near a rounding edge does not switch the edge back and forth (each switch files
            // everything again): it must pass the edge by a quarter step.
            int e = MathF.Abs(mean - current) < 0.75f && _cell == MathF.ScaleB(1.5f, current + 1) ? current : (int)MathF.Round(mean);
            wanted = MathF.Max(1e-3f, MathF.ScaleB(1.5f, e + 1));
        }
        // A new cell edge, or a map grown far past what is in it (colliders that roamed), rebuilds the grid.
        if (wanted != _cell || _cellCount > 4 * _entryCount + 4096)
        {
            _cell = wanted;
            _invCell = 1f / wanted;
            RebuildGrid();
        }
    }

    /// <summary>Brings one slot up to date (shape, cells, contact rules); false when it is not in the simulation.</summary>
    private bool SyncSlot(int i)
    {
        Collider? c = _colliders[i];
        if (c is null || !c.InSimulation)
        {
            if (_inSim[i]) Leave(i);
            return false;
        }
        Transform t = c.Transform;
        t._physicsWatch = this;
        int version = t.Version;
        bool moved = false;
        if (version != c._syncedTransformVersion || !ReferenceEquals(t, c._syncedTransform) || c._shapeVersion != c._syncedShapeVersion)
        {
            c.ComputeWorldShape(t, out c._shape);
            c._syncedTransformVersion = version;
            c._syncedTransform = t;
            c._syncedShapeVersion = c._shapeVersion;
            moved = true;
        }
        // Bodies change only with the hierarchy (which resets the epoch seen) or with the bodies themselves.
        if (c._syncedBodyEpoch != _bodyEpoch || (c._body is not null && c._body.IsDestroyed))
        {
            c._body = Rigidbody.FindFor(c.GameObject);
            c._syncedBodyEpoch = _bodyEpoch;
        }
        if (!c._shape.IsFinite)
        {
            if (!c._warnedNonFinite)
            {
                c._warnedNonFinite = true;
                Log.Warning($"[Physics] {c.Name}: the collider's placement is not a finite number; it is left out until it is.");
            }
            if (_inSim[i]) Leave(i);
            return false;
        }
        int layer = c.GameObject.Layer;
        if ((uint)layer >= LayerMask.LayerCount)
        {
            if (!c._warnedLayer)
            {
                c._warnedLayer = true;
                Log.Warning($"[Physics] {c.Name}: layer {layer} is outside 0..31; the collider is treated as on layer 0.");
            }
            layer = 0;
        }
        uint row = Physics.CollisionRow(layer);
        Rigidbody? body = c._body;
        bool trigger = c.IsTrigger;
        bool detect = body is null || body.DetectCollisions;
        int gen = c._generation;

        if (!_inSim[i])
        {
            _inSim[i] = true;
            _act[i] = c;
            _actCount++;
            _layerPop[layer]++;
            _shape[i] = c._shape;
            _exp[i] = SizeExponent(c._shape);
            _expSum += _exp[i];
            _layer[i] = layer; _row[i] = row; _body[i] = body; _trigger[i] = trigger; _detect[i] = detect; _gen[i] = gen;
            Enter(i);
            MarkDirty(i);
        }
        else
        {
            if (moved)
            {
                _shape[i] = c._shape;
                int e = SizeExponent(c._shape);
                _expSum += e - _exp[i];
                if (_mover[i]) _moverExpSum += e - _exp[i];
                else
                {
                    _mover[i] = true;
                    _moverCount++;
                    _moverExpSum += e;
                }
                _exp[i] = e;
                Regrid(i);
                MarkDirty(i);
            }
            if (_layer[i] != layer || _row[i] != row || !ReferenceEquals(_body[i], body) || _trigger[i] != trigger || _detect[i] != detect || _gen[i] != gen)
            {
                _layerPop[_layer[i]]--;
                _layerPop[layer]++;
                _layer[i] = layer; _row[i] = row; _body[i] = body; _trigger[i] = trigger; _detect[i] = detect; _gen[i] = gen;
                MarkDirty(i);
            }
        }
        return true;
    }

    private static int SizeExponent(in WorldShape s)
    {
        Vector3 size = s.Max - s.Min;
        return Exponent(MathF.Max(size.x, MathF.Max(size.y, size.z)));
    }

    private static int Exponent(float v)
    {
        if (!(v > 1e-6f)) return -20;
        return ((BitConverter.SingleToInt32Bits(v) >> 23) & 0xFF) - 127;
    }

    private void EnsureSlotCapacity(int n)
    {
        if (_act.Length >= n) return;
        int size = Math.Max(n, _act.Length * 2);
        Array.Resize(ref _act, size);
        Array.Resize(ref _inSim, size);
        Array.Resize(ref _shape, size);
        Array.Resize(ref _layer, size);
        Array.Resize(ref _row, size);
        Array.Resize(ref _body, size);
        Array.Resize(ref _trigger, size);
        Array.Resize(ref _detect, size);
        Array.Resize(ref _gen, size);
        Array.Resize(ref _exp, size);
        Array.Resize(ref _oversized, size);
        Array.Resize(ref _mover, size);
        Array.Resize(ref _stamp, size);
        Array.Resize(ref _range, size);
        Array.Resize(ref _dirty, size);
        Array.Resize(ref _dirtyList, size);
        Array.Resize(ref _slotEntry, size);
    }

    private void MarkDirty(int i)
    {
        if (_dirty[i]) return;
        _dirty[i] = true;
        _dirtyList[_dirtyCount++] = i;
    }

    /// <summary>Takes a slot out of the simulation; its pairs are dropped at the next step.</summary>
    private void Leave(int i)
    {
        if (!_oversized[i]) Unlink(i);
        _inSim[i] = false;
        _act[i] = null;
        _body[i] = null;
        _actCount--;
        _layerPop[_layer[i]]--;
        _expSum -= _exp[i];
        if (_mover[i])
        {
            _mover[i] = false;
            _moverCount--;
            _moverExpSum -= _exp[i];
        }
        _oversized[i] = false;
        MarkDirty(i);
    }

    // Drops every slot from the simulation; the next pass takes them all in again as new.
    private void ClearGrid()
    {
        _regrid = false;
        for (int i = 0; i < _act.Length; i++)
        {
            _inSim[i] = false;
            _act[i] = null;
            _body[i] = null;
            _oversized[i] = false;
            _dirty[i] = false;
            _mover[i] = false;
        }
        _dirtyCount = 0;
        _actCount = 0;
        _expSum = 0;
        _moverCount = 0;
        _moverExpSum = 0;
        Array.Clear(_layerPop);
        _slotCount = 0;
        ClearCells();
        // Every pair is found afresh: mark the carried contacts as changed by dirtying both ends.
        for (int k = 0; k < _prevCount; k++)
        {
            int a = _prev[k].A._slot, b = _prev[k].B._slot;
            if (a >= 0 && a < _dirty.Length) MarkDirty(a);
            if (b >= 0 && b < _dirty.Length) MarkDirty(b);
        }
    }

    private void ClearCells()
    {
        Array.Fill(_mapCells, -1);
        _cellCount = 0;
        _entryCount = 0;
        _entryUsed = 0;
        _freeEntry = -1;
        Array.Fill(_slotEntry, -1);
    }

    // Re-files every simulated slot under the current cell edge. Which slots are oversized depends
    // on the edge, so the gridded count and bounds the ray walk clips to are made again too.
    private void RebuildGrid()
    {
        ClearCells();
        _oversizeCount = 0;
        _gridded = 0;
        Vector3 gmin = new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
        Vector3 gmax = new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);
        for (int i = 0; i < _slotCount; i++)
        {
            if (!_inSim[i]) continue;
            _oversized[i] = false;
            Enter(i);
            MarkDirty(i);
            if (_oversized[i])
            {
                if (_oversizeCount == _oversize.Length) Array.Resize(ref _oversize, _oversize.Length * 2);
                _oversize[_oversizeCount++] = i;
            }
            else
            {
                _gridded++;
                gmin = Vector3.Min(gmin, _shape[i].Min);
                gmax = Vector3.Max(gmax, _shape[i].Max);
            }
        }
        _gridMin = gmin;
        _gridMax = gmax;
    }

    private const int CellLimit = 1 << 20;

    // Cells are centred on multiples of the cell edge, so a flat field around y = 0 sits in one layer of cells.
    private int CellOf(float v)
    {
        float c = MathF.Floor(v * _invCell + 0.5f);
        return c < -CellLimit ? -CellLimit : c > CellLimit - 1 ? CellLimit - 1 : (int)c;
    }

    private static long CellKey(int x, int y, int z) =>
        ((long)(x + CellLimit) << 42) | ((long)(y + CellLimit) << 21) | (long)(z + CellLimit);

    private static int[] NewEmptyMap(int size)
    {
        var m = new int[size];
        Array.Fill(m, -1);
        return m;
    }

    private int Hash(long key)
    {
        ulong h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 32) & _mapMask;
    }

    private int FindCell(long key)
    {
        for (int h = Hash(key); ; h = (h + 1) & _mapMask)
        {
            int c = _mapCells[h];
            if (c < 0) return -1;
            if (_mapKeys[h] == key) return c;
        }
    }

    private int CellFor(long key)
    {
        int h = Hash(key);
        for (; ; h = (h + 1) & _mapMask)
        {
            int c = _mapCells[h];
            if (c < 0) break;
            if (_mapKeys[h] == key) return c;
        }
        if ((_cellCount + 1) * 2 > _mapCells.Length)
        {
            GrowMap();
            h = Hash(key);
            while (_mapCells[h] >= 0) h = (h + 1) & _mapMask;
        }
        if (_cellCount == _cellHead.Length) Array.Resize(ref _cellHead, _cellHead.Length * 2);
        int cell = _cellCount++;
        _cellHead[cell] = -1;
        _mapKeys[h] = key;
        _mapCells[h] = cell;
        return cell;
    }

    private void GrowMap()
    {
        long[] keys = _mapKeys;
        int[] cells = _mapCells;
        _mapKeys = new long[keys.Length * 2];
        _mapCells = NewEmptyMap(keys.Length * 2);
        _mapMask = _mapKeys.Length - 1;
        for (int k = 0; k < keys.Length; k++)
        {
            if (cells[k] < 0) continue;
            int h = Hash(keys[k]);
            while (_mapCells[h] >= 0) h = (h + 1) & _mapMask;
            _mapKeys[h] = keys[k];
            _mapCells[h] = cells[k];
        }
    }

    private CellRange RangeOf(in WorldShape s) => new()
    {
        X0 = CellOf(s.Min.x), Y0 = CellOf(s.Min.y), Z0 = CellOf(s.Min.z),
        X1 = CellOf(s.Max.x), Y1 = CellOf(s.Max.y), Z1 = CellOf(s.Max.z),
    };

    private static long CellsIn(in CellRange r) => (long)(r.X1 - r.X0 + 1) * (r.Y1 - r.Y0 + 1) * (r.Z1 - r.Z0 + 1);

    // Files a slot in its cells, or in the oversized list when it spans too many.
    private void Enter(int i)
    {
        CellRange r = RangeOf(_shape[i]);
        long cells = CellsIn(r);
        if (cells > MaxCellsPerCollider || cells <= 0)
        {
            _oversized[i] = true;
            _slotEntry[i] = -1;
            return;
        }
        _oversized[i] = false;
        _range[i] = r;
        Link(i, r);
    }

    // A slot whose shape changed: move it only if its cells changed.
    private void Regrid(int i)
    {
        CellRange r = RangeOf(_shape[i]);
        long cells = CellsIn(r);
        bool over = cells > MaxCellsPerCollider || cells <= 0;
        if (!over && !_oversized[i] && r.SameAs(_range[i])) return;
        if (!_oversized[i]) Unlink(i);
        _oversized[i] = over;
        if (over) return;
        _range[i] = r;
        Link(i, r);
    }

    private void Link(int i, in CellRange r)
    {
        int first = -1;
        for (int x = r.X0; x <= r.X1; x++)
            for (int y = r.Y0; y <= r.Y1; y++)
                for (int z = r.Z0; z <= r.Z1; z++)
                {
                    int c = CellFor(CellKey(x, y, z));
                    int e = _freeEntry;
                    if (e >= 0) _freeEntry = _entryNext[e];
                    else
                    {
                        if (_entryUsed == _entrySlot.Length)
                        {
                            int size = _entrySlot.Length * 2;
                            Array.Resize(ref _entrySlot, size);
                            Array.Resize(ref _entryNext, size);
                            Array.Resize(ref _entryPrev, size);
                            Array.Resize(ref _entryCell, size);
                            Array.Resize(ref _entryOwnerNext, size);
                        }
                        e = _entryUsed++;
                    }
                    int head = _cellHead[c];
                    _entrySlot[e] = i;
                    _entryCell[e] = c;
                    _entryPrev[e] = -1;
                    _entryNext[e] = head;
                    if (head >= 0) _entryPrev[head] = e;
                    _cellHead[c] = e;
                    _entryOwnerNext[e] = first;
                    first = e;
                    _entryCount++;
                }
        _slotEntry[i] = first;
    }

    private void Unlink(int i)
    {
        for (int e = _slotEntry[i]; e >= 0;)
        {
            int nextOwn = _entryOwnerNext[e];
            int before = _entryPrev[e], after = _entryNext[e];
            if (before < 0) _cellHead[_entryCell[e]] = after;
            else _entryNext[before] = after;
            if (after >= 0) _entryPrev[after] = before;
            _entryNext[e] = _freeEntry;
            _freeEntry = e;
            _entryCount--;
            e = nextOwn;
        }
        _slotEntry[i] = -1;
    }

    private void EnsureSynced()
    {
        if (Physics.AutoSyncTransforms) SyncChanged();
        else if (_structureVersion != _syncedStructure)
        {
            if (_fullSyncDue || _regrid || ManyHoles) Sync();
            else SyncPending();
        }
    }

    private bool ManyHoles => _holes > 64 && _holes * 2 > _colliderCount;

    private bool FullSyncNeeded() => _fullSyncDue || _regrid || ManyHoles || _syncedMatrix != Physics.s_matrixVersion;

    /// <summary>
    /// What a step needs: every collider as it is now. Only the colliders that came, went, were
    /// switched or moved since the last sync are read; a field of resting feed costs nothing here.
    /// </summary>
    private void SyncChanged()
    {
        if (SyncEverythingEachStep || FullSyncNeeded()) { Sync(); return; }
        bool oversizeChanged = SyncPendingSlots();
        for (int k = 0; k < _movedCount; k++)
        {
            Collider c = _moved[k];
            _moved[k] = null!;
            c._moveQueued = false;
            int i = c._slot;
            // Gone, or taken in by the pending pass above.
            if (i < 0 || i >= _colliderCount || !ReferenceEquals(_colliders[i], c)) continue;
            if (SyncCounted(i)) oversizeChanged = true;
        }
        _movedCount = 0;
        if (oversizeChanged) ListOversized();
        FitCells();
    }

    /// <summary>
    /// A query after colliders came, went or were switched: only those are brought up to date, so a
    /// field where items come and go between the queries does not pay for a pass over everything.
    /// Placements of the others stay as the last sync saw them, as they would without the change.
    /// </summary>
    private void SyncPending()
    {
        if (SyncPendingSlots()) ListOversized();
    }

    // Brings the pending slots up to date; true when the oversized list must be made again.
    private bool SyncPendingSlots()
    {
        _syncedStructure = _structureVersion;
        EnsureSlotCapacity(_colliders.Length);
        bool oversizeChanged = false;
        for (int k = 0; k < _pendingCount; k++)
        {
            int i = _pending[k];
            if (i >= _colliderCount) continue;
            if (SyncCounted(i)) oversizeChanged = true;
        }
        _pendingCount = 0;
        if (_colliderCount > _slotCount) _slotCount = _colliderCount;
        return oversizeChanged;
    }

    // One slot brought up to date outside a full pass, keeping the grid's bounds and counts; the
    // bounds only grow until the next full pass, which is safe for the ray walk that uses them.
    private bool SyncCounted(int i)
    {
        bool wasIn = _inSim[i], wasOver = _oversized[i];
        bool isIn = SyncSlot(i);
        bool isOver = isIn && _oversized[i];
        if (wasIn && !wasOver) _gridded--;
        if (isIn && !isOver)
        {
            _gridded++;
            _gridMin = Vector3.Min(_gridMin, _shape[i].Min);
            _gridMax = Vector3.Max(_gridMax, _shape[i].Max);
        }
        return (wasIn && wasOver) != isOver;
    }

    private void ListOversized()
    {
        _oversizeCount = 0;
        for (int i = 0; i < _slotCount; i++)
        {
            if (!_inSim[i] || !_oversized[i]) continue;
            if (_oversizeCount == _oversize.Length) Array.Resize(ref _oversize, _oversize.Length * 2);
            _oversize[_oversizeCount++] = i;
        }
    }

    // ---------- the step ----------

    /// <summary>One physics step: sync, find the overlapping pairs and send the contacts.</summary>
    public void Step()
    {
        if (_dispatching)
        {
            Log.Warning("[Physics] a step was asked for from inside a contact callback; ignored.");
            return;
        }
        SyncChanged();
        _checks = 0;
        FindPairs();
        _checksLastStep = _checks;
        StructSort.Sort(_cur, _curCount, default(PairKeyComparer));
        Diff();
        Dispatch();
        // The current contacts become the previous ones; drop stale references.
        (_prev, _cur) = (_cur, _prev);
        Array.Clear(_cur, 0, _prevCount);
        _prevCount = _curCount;
        _curCount = 0;
    }

    private void FindPairs()
    {
        _curCount = 0;
        // Pairs of two unchanged colliders stand as they were.
        for (int k = 0; k < _prevCount; k++)
        {
            ref PairRecord p = ref _prev[k];
            int a = p.A._slot, b = p.B._slot;
            if (a < 0 || b < 0 || a >= _slotCount || b >= _slotCount) continue;
            if (_dirty[a] || _dirty[b] || !ReferenceEquals(_act[a], p.A) || !ReferenceEquals(_act[b], p.B)) continue;
            AddPair(p.A, p.B, p.GenA, p.GenB);
        }
        PlanSearches();
        // The changed ones look for partners. A pair of two changed ones is found from one side only:
        // on one layer by the lower id, across two layers by the layer that has fewer changed ones
        // (a crowd of moving segments that only meet heads leaves the search to the heads).
        for (int d = 0; d < _dirtyCount; d++)
        {
            int i = _dirtyList[d];
            if (!_inSim[i]) continue;
            int id = _act[i]!._id;
            int layerI = _layer[i];
            if (_oversized[i])
            {
                // It meets everything itself; of two changed oversized ones, the lower id reports.
                for (int a = 0; a < _slotCount; a++)
                {
                    if (a == i || !_inSim[a] || (_dirty[a] && _oversized[a] && _act[a]!._id < id)) continue;
                    Candidate(i, a);
                }
                continue;
            }
            uint search = _searchMask[layerI];
            if (search == 0) continue;
            for (int k = 0; k < _oversizeCount; k++)
            {
                int o = _oversize[k];
                // A changed oversized collider scans everything itself.
                if (_dirty[o]) continue;
                Candidate(i, o);
            }
            int stamp = NextStamp();
            _stamp[i] = stamp;
            uint row = search;
            CellRange r = _range[i];
            for (int x = r.X0; x <= r.X1; x++)
                for (int y = r.Y0; y <= r.Y1; y++)
                    for (int z = r.Z0; z <= r.Z1; z++)
                    {
                        int c = FindCell(CellKey(x, y, z));
                        if (c < 0) continue;
                        for (int e = _cellHead[c]; e >= 0; e = _entryNext[e])
                        {
                            int a = _entrySlot[e];
                            if (_stamp[a] == stamp) continue;
                            _stamp[a] = stamp;
                            int layerA = _layer[a];
                            if ((row & (1u << layerA)) == 0) continue;
                            if (_dirty[a] && (layerA == layerI ? _act[a]!._id < id : !Searches(layerI, layerA))) continue;
                            Candidate(i, a);
                        }
                    }
        }
        for (int d = 0; d < _dirtyCount; d++) _dirty[_dirtyList[d]] = false;
        _dirtyCount = 0;
    }

    // Which layers a changed collider on each layer must look through this step.
    private void PlanSearches()
    {
        Array.Clear(_layerDirty);
        for (int d = 0; d < _dirtyCount; d++)
        {
            int i = _dirtyList[d];
            if (_inSim[i] && !_oversized[i]) _layerDirty[_layer[i]]++;
        }
        for (int l = 0; l < LayerMask.LayerCount; l++)
        {
            uint mask = 0;
            if (_layerDirty[l] > 0)
            {
                uint row = Physics.CollisionRow(l);
                for (int m = 0; m < LayerMask.LayerCount; m++)
                {
                    if ((row & (1u << m)) == 0 || _layerPop[m] == 0) continue;
                    // Unchanged partners are found only by the changed side; changed ones by the searching layer.
                    bool clean = _layerPop[m] > _layerDirty[m];
                    if (clean || (_layerDirty[m] > 0 && (m == l || Searches(l, m)))) mask |= 1u << m;
                }
            }
            _searchMask[l] = mask;
        }
    }

    // Of two different layers, the one with fewer changed colliders looks for the pairs between their changed ones.
    private bool Searches(int layer, int other) =>
        _layerDirty[layer] < _layerDirty[other] || (_layerDirty[layer] == _layerDirty[other] && layer < other);

    private void Candidate(int a, int b)
    {
        _checks++;
        if ((_row[a] & (1u << _layer[b])) == 0) return;
        if (!_trigger[a] && !_trigger[b]) return;
        if (!_detect[a] || !_detect[b]) return;
        Rigidbody? ba = _body[a];
        if (ba is not null && ReferenceEquals(ba, _body[b])) return;
        ref WorldShape sa = ref _shape[a];
        ref WorldShape sb = ref _shape[b];
        if (!Shapes.AabbOverlap(sa, sb)) return;
        if (!Shapes.Overlap(sa, sb)) return;
        AddPair(_act[a]!, _act[b]!, _gen[a], _gen[b]);
    }

    private void AddPair(Collider ca, Collider cb, int ga, int gb)
    {
        if (ca._id > cb._id) { (ca, cb) = (cb, ca); (ga, gb) = (gb, ga); }
        if (_curCount == _cur.Length)
        {
            Array.Resize(ref _cur, _cur.Length * 2);
            if (_prev.Length < _cur.Length) Array.Resize(ref _prev, _cur.Length);
        }
        _cur[_curCount++] = new PairRecord
        {
            Key = ((long)ca._id << 32) | (uint)cb._id,
            A = ca, B = cb, GenA = ga, GenB = gb,
        };
    }

    private void Diff()
    {
        _exitCount = 0;
        _enterCount = 0;
        int i = 0, j = 0;
        while (i < _prevCount || j < _curCount)
        {
            if (j >= _curCount || (i < _prevCount && _prev[i].Key < _cur[j].Key))
            {
                if (_prev[i].Entered) AddIndex(ref _exits, ref _exitCount, i);
                i++;
            }
            else if (i >= _prevCount || _cur[j].Key < _prev[i].Key)
            {
                AddIndex(ref _enters, ref _enterCount, j);
                j++;
            }
            else
            {
                ref PairRecord p = ref _prev[i];
                ref PairRecord c = ref _cur[j];
                if (p.GenA == c.GenA && p.GenB == c.GenB && p.Entered) c.Entered = true;
                else
                {
                    if (p.Entered) AddIndex(ref _exits, ref _exitCount, i);
                    AddIndex(ref _enters, ref _enterCount, j);
                }
                i++;
                j++;
            }
        }
    }

    private static void AddIndex(ref int[] list, ref int count, int value)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = value;
    }

    private void Dispatch()
    {
        _dispatching = true;
        try
        {
            for (int k = 0; k < _exitCount; k++)
            {
                PairRecord p = _prev[_exits[k]];
                Deliver(p.A, p.B, false);
                Deliver(p.B, p.A, false);
            }
            for (int k = 0; k < _enterCount; k++)
            {
                ref PairRecord p = ref _cur[_enters[k]];
                // A collider that left the simulation earlier in this dispatch takes part in nothing more.
                if (!p.A.InSimulation || p.A._generation != p.GenA || !p.B.InSimulation || p.B._generation != p.GenB)
                {
                    p.Entered = false;
                    continue;
                }
                p.Entered = true;
                Collider a = p.A, b = p.B;
                Deliver(a, b, true);
                Deliver(b, a, true);
            }
        }
        finally { _dispatching = false; }
    }

    private static void Deliver(Collider self, Collider other, bool enter)
    {
        if (!self.HasGameObject) return;
        GameObject go = self.GameObject;
        DeliverTo(go, other, enter);
        Rigidbody? body = self._body;
        if (body is not null && !body.IsDestroyed && body.HasGameObject && !ReferenceEquals(body.GameObject, go))
            DeliverTo(body.GameObject, other, enter);
    }

    private static void DeliverTo(GameObject go, Collider other, bool enter)
    {
        List<Component> comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            // Checked per receiver: an earlier callback may have switched this one off.
            if (b.IsDestroyed || !b._enabled || !b._onEnableCalled || !go.ActiveInHierarchy) continue;
            try
            {
                if (enter) b.CallOnTriggerEnter(other);
                else b.CallOnTriggerExit(other);
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    // ---------- queries ----------

    private bool Passes(int a, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << _layer[a])) != 0 && (hitTriggers || !_trigger[a]);

    private static bool HitTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && Physics.QueriesHitTriggers);

    private int NextStamp()
    {
        if (++_stampValue == int.MaxValue)
        {
            Array.Clear(_stamp);
            _stampValue = 1;
        }
        return _stampValue;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        if (!IsFinite(origin) || !IsFinite(direction) || !(direction.SqrMagnitude > 0f) || !(maxDistance >= 0f)) return false;
        Vector3 d = direction.Normalized;
        EnsureSynced();
        bool triggers = HitTriggers(q);
        int stamp = NextStamp();
        float best = maxDistance;
        int bestIdx = -1;
        Vector3 bestNormal = default;

        for (int k = 0; k < _oversizeCount; k++)
            TestRay(_oversize[k], origin, d, layerMask, triggers, ref best, ref bestIdx, ref bestNormal);

        if (_gridded > 0 && ClipToGrid(origin, d, best, out float tEnter, out float tExit))
        {
            Vector3 p = origin + d * tEnter;
            int cx = CellOf(p.x), cy = CellOf(p.y), cz = CellOf(p.z);
            float span = tExit - tEnter;
            float estimate = span * (MathF.Abs(d.x) + MathF.Abs(d.y) + MathF.Abs(d.z)) * _invCell;
            if (!(estimate <= MaxCellsPerQuery))
            {
                for (int a = 0; a < _slotCount; a++)
                    if (_inSim[a] && !_oversized[a]) TestRay(a, origin, d, layerMask, triggers, ref best, ref bestIdx, ref bestNormal);
            }
            else
            {
                int stepX = Math.Sign(d.x), stepY = Math.Sign(d.y), stepZ = Math.Sign(d.z);
                float tMaxX = NextBoundary(origin.x, d.x, cx), tMaxY = NextBoundary(origin.y, d.y, cy), tMaxZ = NextBoundary(origin.z, d.z, cz);
                float tdX = d.x != 0f ? _cell / MathF.Abs(d.x) : float.PositiveInfinity;
                float tdY = d.y != 0f ? _cell / MathF.Abs(d.y) : float.PositiveInfinity;
                float tdZ = d.z != 0f ? _cell / MathF.Abs(d.z) : float.PositiveInfinity;
                int guard = MaxCellsPerQuery * 3 + 8;
                while (guard-- > 0)
                {
                    VisitCellRay(cx, cy, cz, stamp, origin, d, layerMask, triggers, ref best, ref bestIdx, ref bestNormal);
                    float tNext = MathF.Min(tMaxX, MathF.Min(tMaxY, tMaxZ));
                    if (best <= tNext || tNext > MathF.Min(tExit, best)) break;
                    if (tMaxX <= tMaxY && tMaxX <= tMaxZ) { cx += stepX; tMaxX += tdX; }
                    else if (tMaxY <= tMaxZ) { cy += stepY; tMaxY += tdY; }
                    else { cz += stepZ; tMaxZ += tdZ; }
                }
            }
        }

        if (bestIdx < 0) return false;
        hit = new RaycastHit(_act[bestIdx]!, origin + d * best, bestNormal, best);
        return true;
    }

    private float NextBoundary(float o, float d, int cell)
    {
        if (d > 0f) return ((cell + 0.5f) * _cell - o) / d;
        if (d < 0f) return ((cell - 0.5f) * _cell - o) / d;
        return float.PositiveInfinity;
    }

    private bool ClipToGrid(Vector3 o, Vector3 d, float maxDistance, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = _gridMin[i], hi = _gridMax[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float a = (lo - oi) / di, b = (hi - oi) / di;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    private void VisitCellRay(int cx, int cy, int cz, int stamp, Vector3 o, Vector3 d, int mask, bool triggers,
        ref float best, ref int bestIdx, ref Vector3 bestNormal)
    {
        long key = CellKey(cx, cy, cz);
        int c = FindCell(key);
        if (c < 0) return;
        for (int e = _cellHead[c]; e >= 0; e = _entryNext[e])
        {
            int a = _entrySlot[e];
            if (_stamp[a] == stamp) continue;
            _stamp[a] = stamp;
            TestRay(a, o, d, mask, triggers, ref best, ref bestIdx, ref bestNormal);
        }
    }

    private void TestRay(int a, Vector3 o, Vector3 d, int mask, bool triggers, ref float best, ref int bestIdx, ref Vector3 bestNormal)
    {
        if (!Passes(a, mask, triggers)) return;
        if (!Shapes.Ray(o, d, best, _shape[a], out float t, out Vector3 n)) return;
        if (t < best || bestIdx < 0 || (t == best && _act[a]!._id < _act[bestIdx]!._id))
        {
            best = t;
            bestIdx = a;
            bestNormal = n;
        }
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        if (!IsFinite(origin) || !IsFinite(direction) || !(direction.SqrMagnitude > 0f) || !(maxDistance >= 0f)) return Array.Empty<RaycastHit>();
        Vector3 d = direction.Normalized;
        EnsureSynced();
        bool triggers = HitTriggers(q);
        var hits = new List<(RaycastHit Hit, int Id)>();
        for (int a = 0; a < _slotCount; a++)
        {
            if (!_inSim[a] || !Passes(a, layerMask, triggers)) continue;
            if (Shapes.Ray(origin, d, maxDistance, _shape[a], out float t, out Vector3 n))
                hits.Add((new RaycastHit(_act[a]!, origin + d * t, n, t), _act[a]!._id));
        }
        hits.Sort((x, y) => x.Hit.Distance != y.Hit.Distance ? x.Hit.Distance.CompareTo(y.Hit.Distance) : x.Id.CompareTo(y.Id));
        return hits.ConvertAll(h => h.Hit).ToArray();
    }

    /// <summary>Collects the colliders touching a sphere into the scratch buffer, sorted nearest first.</summary>
    private int CollectOverlaps(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q, bool stopAtFirst)
    {
        if (!IsFinite(center) || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        EnsureSynced();
        bool triggers = HitTriggers(q);
        WorldShape probe = default;
        probe.Kind = ShapeKind.Sphere;
        probe.P0 = probe.P1 = center;
        probe.Radius = radius;
        Vector3 r = new(radius, radius, radius);
        probe.Min = center - r;
        probe.Max = center + r;
        int stamp = NextStamp();
        int found = 0;

        for (int k = 0; k < _oversizeCount; k++)
        {
            if (TestOverlap(_oversize[k], probe, layerMask, triggers, ref found) && stopAtFirst) return found;
        }
        int x0 = CellOf(probe.Min.x), y0 = CellOf(probe.Min.y), z0 = CellOf(probe.Min.z);
        int x1 = CellOf(probe.Max.x), y1 = CellOf(probe.Max.y), z1 = CellOf(probe.Max.z);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells > MaxCellsPerQuery || cells <= 0)
        {
            for (int a = 0; a < _slotCount; a++)
                if (_inSim[a] && !_oversized[a] && TestOverlap(a, probe, layerMask, triggers, ref found) && stopAtFirst) return found;
        }
        else
        {
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                    {
                        long key = CellKey(x, y, z);
                        int c = FindCell(key);
                        if (c < 0) continue;
                        for (int e = _cellHead[c]; e >= 0; e = _entryNext[e])
                        {
                            int a = _entrySlot[e];
                            if (_stamp[a] == stamp) continue;
                            _stamp[a] = stamp;
                            if (TestOverlap(a, probe, layerMask, triggers, ref found) && stopAtFirst) return found;
                        }
                    }
        }
        StructSort.Sort(_overlap, found, default(OverlapComparer));
        return found;
    }

    private bool TestOverlap(int a, in WorldShape probe, int mask, bool triggers, ref int found)
    {
        if (!Passes(a, mask, triggers)) return false;
        ref WorldShape s = ref _shape[a];
        if (!Shapes.AabbOverlap(probe, s) || !Shapes.Overlap(probe, s)) return false;
        if (found == _overlap.Length) Array.Resize(ref _overlap, _overlap.Length * 2);
        _overlap[found++] = new OverlapCandidate { SqrDistance = Shapes.SqrDistance(probe.P0, s), Id = _act[a]!._id, Collider = _act[a]! };
        return true;
    }

    internal Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q)
    {
        int n = CollectOverlaps(center, radius, layerMask, q, false);
        var result = new Collider[n];
        for (int i = 0; i < n; i++) result[i] = _overlap[i].Collider;
        Array.Clear(_overlap, 0, n);
        return result;
    }

    internal int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask, QueryTriggerInteraction q)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = CollectOverlaps(center, radius, layerMask, q, false);
        int m = Math.Min(n, results.Length);
        for (int i = 0; i < m; i++) results[i] = _overlap[i].Collider;
        Array.Clear(_overlap, 0, n);
        return m;
    }

    internal bool CheckSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q)
    {
        int n = CollectOverlaps(center, radius, layerMask, q, true);
        Array.Clear(_overlap, 0, n);
        return n > 0;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
}

/// <summary>
/// An in-place sort that takes its comparer as a struct type argument, so nothing is boxed and
/// no delegate is made (the library sorts wrap a comparer and allocate on every call).
/// </summary>
internal static class StructSort
{
    public static void Sort<T, TComparer>(T[] items, int count, TComparer cmp) where TComparer : struct, IComparer<T>
    {
        if (count > 1) QuickSort(items, 0, count - 1, cmp, 2 * (BitLength(count) + 1));
    }

    private static int BitLength(int n)
    {
        int b = 0;
        while (n > 0) { b++; n >>= 1; }
        return b;
    }

    private static void QuickSort<T, TComparer>(T[] a, int lo, int hi, TComparer cmp, int depth) where TComparer : struct, IComparer<T>
    {
        while (hi - lo > 16)
        {
            if (depth-- == 0) { HeapSort(a, lo, hi, cmp); return; }
            int mid = lo + ((hi - lo) >> 1);
            if (cmp.Compare(a[mid], a[lo]) < 0) (a[mid], a[lo]) = (a[lo], a[mid]);
            if (cmp.Compare(a[hi], a[lo]) < 0) (a[hi], a[lo]) = (a[lo], a[hi]);
            if (cmp.Compare(a[hi], a[mid]) < 0) (a[hi], a[mid]) = (a[mid], a[hi]);
            T pivot = a[mid];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (cmp.Compare(a[i], pivot) < 0) i++;
                while (cmp.Compare(pivot, a[j]) < 0) j--;
                if (i <= j)
                {
                    (a[i], a[j]) = (a[j], a[i]);
                    i++;
                    j--;
                }
            }
            // Recurse into the smaller side, loop on the larger.
            if (j - lo < hi - i)
            {
                if (lo < j) QuickSort(a, lo, j, cmp, depth);
                lo = i;
            }
            else
            {
                if (i < hi) QuickSort(a, i, hi, cmp, depth);
                hi = j;
            }
        }
        for (int i = lo + 1; i <= hi; i++)
        {
            T v = a[i];
            int j = i - 1;
            while (j >= lo && cmp.Compare(a[j], v) > 0) { a[j + 1] = a[j]; j--; }
            a[j + 1] = v;
        }
    }

    private static void HeapSort<T, TComparer>(T[] a, int lo, int hi, TComparer cmp) where TComparer : struct, IComparer<T>
    {
        int n = hi - lo + 1;
        for (int i = n / 2 - 1; i >= 0; i--) SiftDown(a, lo, i, n, cmp);
        for (int end = n - 1; end > 0; end--)
        {
            (a[lo], a[lo + end]) = (a[lo + end], a[lo]);
            SiftDown(a, lo, 0, end, cmp);
        }
    }

    private static void SiftDown<T, TComparer>(T[] a, int lo, int i, int n, TComparer cmp) where TComparer : struct, IComparer<T>
    {
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= n) return;
            if (child + 1 < n && cmp.Compare(a[lo + child], a[lo + child + 1]) < 0) child++;
            if (cmp.Compare(a[lo + i], a[lo + child]) >= 0) return;
            (a[lo + i], a[lo + child]) = (a[lo + child], a[lo + i]);
            i = child;
        }
    }
}
