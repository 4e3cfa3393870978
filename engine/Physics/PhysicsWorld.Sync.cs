namespace Engine;

/// <summary>
/// The sync: each collider's shape and contact rules read into its slot, and its place in the grid
/// (or the oversized list) kept; a full pass, or only what changed since the last one.
/// </summary>
public sealed partial class PhysicsWorld
{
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
            if (_slots[i].Oversized)
            {
                if (_oversizeCount == _oversize.Length) Array.Resize(ref _oversize, _oversize.Length * 2);
                _oversize[_oversizeCount++] = i;
            }
            else
            {
                _gridded++;
                gmin = Vector3.Min(gmin, _slots[i].Shape.Min);
                gmax = Vector3.Max(gmax, _slots[i].Shape.Max);
            }
        }
        // Slots past the end are gone (a compaction): let go of what they held.
        for (int i = _colliderCount; i < _slotCount; i++)
            if (_slots[i].InSim) Leave(i);
        _slotCount = _colliderCount;
        _gridMin = gmin;
        _gridMax = gmax;
        FitCells();
    }

    // Sizes the cells from what is simulated now; a changed edge files every collider again.
    private void FitCells()
    {
        float wanted = _grid.Edge;
        if (GridCellSize > 0f) wanted = GridCellSize;
        else if (_actCount > 0)
        {
            // Twice the typical size of what moves (a geometric mean, so a few long walls do not
            // coarsen it): only a moving collider looks for partners, and cells much smaller than
            // it make it visit many cells, or none at all when it spans too many. Resting colliders
            // (feed) only wait to be found, so however many there are they do not size the cells.
            // Before anything has moved, everything counts.
            float mean = _moverCount > 0 ? _moverExpSum / (float)_moverCount : _expSum / (float)_actCount;
            int current = Exponent(_grid.Edge / 1.5f) - 1;
            // A mean near a rounding edge does not switch the edge back and forth (each switch files
            // everything again): it must pass the edge by a quarter step.
            int e = MathF.Abs(mean - current) < 0.75f && _grid.Edge == MathF.ScaleB(1.5f, current + 1) ? current : (int)MathF.Round(mean);
            wanted = MathF.Max(1e-3f, MathF.ScaleB(1.5f, e + 1));
        }
        // A new cell edge, or a map grown far past what is in it (colliders that roamed), rebuilds the grid.
        if (wanted != _grid.Edge || _grid.CellCount > 4 * _grid.EntryCount + 4096)
        {
            _grid.SetEdge(wanted);
            RebuildGrid();
        }
    }

    /// <summary>Brings one slot up to date (shape, cells, contact rules); false when it is not in the simulation.</summary>
    private bool SyncSlot(int i)
    {
        Collider? c = _colliders[i];
        if (c is null || !c.InSimulation)
        {
            if (_slots[i].InSim) Leave(i);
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
            if (_slots[i].InSim) Leave(i);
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

        if (!_slots[i].InSim)
        {
            _slots[i].InSim = true;
            _slots[i].Collider = c;
            _actCount++;
            _layerPop[layer]++;
            _slots[i].Shape = c._shape;
            _slots[i].Exp = SizeExponent(c._shape);
            _expSum += _slots[i].Exp;
            _slots[i].Layer = layer; _slots[i].Row = row; _slots[i].Body = body; _slots[i].Trigger = trigger; _slots[i].Detect = detect; _slots[i].Gen = gen;
            Enter(i);
            MarkDirty(i);
        }
        else
        {
            if (moved)
            {
                _slots[i].Shape = c._shape;
                int e = SizeExponent(c._shape);
                _expSum += e - _slots[i].Exp;
                if (_slots[i].Mover) _moverExpSum += e - _slots[i].Exp;
                else
                {
                    _slots[i].Mover = true;
                    _moverCount++;
                    _moverExpSum += e;
                }
                _slots[i].Exp = e;
                Regrid(i);
                MarkDirty(i);
            }
            if (_slots[i].Layer != layer || _slots[i].Row != row || !ReferenceEquals(_slots[i].Body, body) || _slots[i].Trigger != trigger || _slots[i].Detect != detect || _slots[i].Gen != gen)
            {
                _layerPop[_slots[i].Layer]--;
                _layerPop[layer]++;
                _slots[i].Layer = layer; _slots[i].Row = row; _slots[i].Body = body; _slots[i].Trigger = trigger; _slots[i].Detect = detect; _slots[i].Gen = gen;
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
        if (_slots.Length >= n) return;
        int size = Math.Max(n, _slots.Length * 2);
        Array.Resize(ref _slots, size);
        Array.Resize(ref _dirtyList, size);
    }

    private void MarkDirty(int i)
    {
        if (_slots[i].Dirty) return;
        _slots[i].Dirty = true;
        _dirtyList[_dirtyCount++] = i;
    }

    /// <summary>Takes a slot out of the simulation; its pairs are dropped at the next step.</summary>
    private void Leave(int i)
    {
        if (!_slots[i].Oversized) Unlink(i);
        _slots[i].InSim = false;
        _slots[i].Collider = null;
        _slots[i].Body = null;
        _actCount--;
        _layerPop[_slots[i].Layer]--;
        _expSum -= _slots[i].Exp;
        if (_slots[i].Mover)
        {
            _slots[i].Mover = false;
            _moverCount--;
            _moverExpSum -= _slots[i].Exp;
        }
        _slots[i].Oversized = false;
        MarkDirty(i);
    }

    // Drops every slot from the simulation; the next pass takes them all in again as new.
    private void ClearGrid()
    {
        _regrid = false;
        for (int i = 0; i < _slots.Length; i++)
        {
            _slots[i].InSim = false;
            _slots[i].Collider = null;
            _slots[i].Body = null;
            _slots[i].Oversized = false;
            _slots[i].Dirty = false;
            _slots[i].Mover = false;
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
        for (int k = 0; k < _contacts.PreviousCount; k++)
        {
            int a = _contacts.Previous(k).A._slot, b = _contacts.Previous(k).B._slot;
            if (a >= 0 && a < _slots.Length) MarkDirty(a);
            if (b >= 0 && b < _slots.Length) MarkDirty(b);
        }
    }

    private void ClearCells()
    {
        _grid.Clear();
        for (int i = 0; i < _slots.Length; i++) _slots[i].FirstEntry = -1;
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
            if (!_slots[i].InSim) continue;
            _slots[i].Oversized = false;
            Enter(i);
            MarkDirty(i);
            if (_slots[i].Oversized)
            {
                if (_oversizeCount == _oversize.Length) Array.Resize(ref _oversize, _oversize.Length * 2);
                _oversize[_oversizeCount++] = i;
            }
            else
            {
                _gridded++;
                gmin = Vector3.Min(gmin, _slots[i].Shape.Min);
                gmax = Vector3.Max(gmax, _slots[i].Shape.Max);
            }
        }
        _gridMin = gmin;
        _gridMax = gmax;
    }

    // Files a slot in its cells, or in the oversized list when it spans too many.
    private void Enter(int i)
    {
        CellRange r = _grid.RangeOf(_slots[i].Shape);
        long cells = CellGrid.CellsIn(r);
        if (cells > MaxCellsPerCollider || cells <= 0)
        {
            _slots[i].Oversized = true;
            _slots[i].FirstEntry = -1;
            return;
        }
        _slots[i].Oversized = false;
        _slots[i].Range = r;
        Link(i, r);
    }

    // A slot whose shape changed: move it only if its cells changed.
    private void Regrid(int i)
    {
        CellRange r = _grid.RangeOf(_slots[i].Shape);
        long cells = CellGrid.CellsIn(r);
        bool over = cells > MaxCellsPerCollider || cells <= 0;
        if (!over && !_slots[i].Oversized && r.SameAs(_slots[i].Range)) return;
        if (!_slots[i].Oversized) Unlink(i);
        _slots[i].Oversized = over;
        if (over) return;
        _slots[i].Range = r;
        Link(i, r);
    }

    private void Link(int i, in CellRange r) => _slots[i].FirstEntry = _grid.Link(i, r);

    private void Unlink(int i)
    {
        _grid.Unlink(_slots[i].FirstEntry);
        _slots[i].FirstEntry = -1;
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
        bool wasIn = _slots[i].InSim, wasOver = _slots[i].Oversized;
        bool isIn = SyncSlot(i);
        bool isOver = isIn && _slots[i].Oversized;
        if (wasIn && !wasOver) _gridded--;
        if (isIn && !isOver)
        {
            _gridded++;
            _gridMin = Vector3.Min(_gridMin, _slots[i].Shape.Min);
            _gridMax = Vector3.Max(_gridMax, _slots[i].Shape.Max);
        }
        return (wasIn && wasOver) != isOver;
    }

    private void ListOversized()
    {
        _oversizeCount = 0;
        for (int i = 0; i < _slotCount; i++)
        {
            if (!_slots[i].InSim || !_slots[i].Oversized) continue;
            if (_oversizeCount == _oversize.Length) Array.Resize(ref _oversize, _oversize.Length * 2);
            _oversize[_oversizeCount++] = i;
        }
    }
}
