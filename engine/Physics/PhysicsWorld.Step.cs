namespace Engine;

/// <summary>
/// The step: the sync, then the broad phase (the changed colliders look for partners through the
/// grid, the unchanged pairs stand), then the contact set sends what entered and exited.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>One physics step: sync, find the overlapping pairs and send the contacts.</summary>
    public void Step()
    {
        if (_contacts.Dispatching)
        {
            Log.Warning("[Physics] a step was asked for from inside a contact callback; ignored.");
            return;
        }
        SyncChanged();
        _checks = 0;
        FindPairs();
        _checksLastStep = _checks;
        _contacts.Finish();
    }

    private void FindPairs()
    {
        _contacts.BeginStep();
        // Pairs of two unchanged colliders stand as they were.
        for (int k = 0; k < _contacts.PreviousCount; k++)
        {
            ref PairRecord p = ref _contacts.Previous(k);
            int a = p.A._slot, b = p.B._slot;
            if (a < 0 || b < 0 || a >= _slotCount || b >= _slotCount) continue;
            if (_slots[a].Dirty || _slots[b].Dirty || !ReferenceEquals(_slots[a].Collider, p.A) || !ReferenceEquals(_slots[b].Collider, p.B)) continue;
            _contacts.Add(p.A, p.B, p.GenA, p.GenB);
        }
        PlanSearches();
        // The changed ones look for partners. A pair of two changed ones is found from one side only:
        // on one layer by the lower id, across two layers by the layer that has fewer changed ones
        // (a crowd of moving segments that only meet heads leaves the search to the heads).
        for (int d = 0; d < _dirtyCount; d++)
        {
            int i = _dirtyList[d];
            if (!_slots[i].InSim) continue;
            int id = _slots[i].Collider!._id;
            int layerI = _slots[i].Layer;
            if (_slots[i].Oversized)
            {
                // It meets everything itself; of two changed oversized ones, the lower id reports.
                for (int a = 0; a < _slotCount; a++)
                {
                    if (a == i || !_slots[a].InSim || (_slots[a].Dirty && _slots[a].Oversized && _slots[a].Collider!._id < id)) continue;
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
                if (_slots[o].Dirty) continue;
                Candidate(i, o);
            }
            int stamp = NextStamp();
            _slots[i].Stamp = stamp;
            uint row = search;
            CellRange r = _slots[i].Range;
            for (int x = r.X0; x <= r.X1; x++)
                for (int y = r.Y0; y <= r.Y1; y++)
                    for (int z = r.Z0; z <= r.Z1; z++)
                    {
                        int c = _grid.Find(CellGrid.Key(x, y, z));
                        if (c < 0) continue;
                        for (int e = _grid.Head(c); e >= 0; e = _grid.Next(e))
                        {
                            int a = _grid.SlotOf(e);
                            if (_slots[a].Stamp == stamp) continue;
                            _slots[a].Stamp = stamp;
                            int layerA = _slots[a].Layer;
                            if ((row & (1u << layerA)) == 0) continue;
                            if (_slots[a].Dirty && (layerA == layerI ? _slots[a].Collider!._id < id : !Searches(layerI, layerA))) continue;
                            Candidate(i, a);
                        }
                    }
        }
        for (int d = 0; d < _dirtyCount; d++) _slots[_dirtyList[d]].Dirty = false;
        _dirtyCount = 0;
    }

    // Which layers a changed collider on each layer must look through this step.
    private void PlanSearches()
    {
        Array.Clear(_layerDirty);
        for (int d = 0; d < _dirtyCount; d++)
        {
            int i = _dirtyList[d];
            if (_slots[i].InSim && !_slots[i].Oversized) _layerDirty[_slots[i].Layer]++;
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
        if ((_slots[a].Row & (1u << _slots[b].Layer)) == 0) return;
        if (!_slots[a].Trigger && !_slots[b].Trigger) return;
        if (!_slots[a].Detect || !_slots[b].Detect) return;
        Rigidbody? ba = _slots[a].Body;
        if (ba is not null && ReferenceEquals(ba, _slots[b].Body)) return;
        ref WorldShape sa = ref _slots[a].Shape;
        ref WorldShape sb = ref _slots[b].Shape;
        if (!Shapes.AabbOverlap(sa, sb)) return;
        if (!Shapes.Overlap(sa, sb)) return;
        _contacts.Add(_slots[a].Collider!, _slots[b].Collider!, _slots[a].Gen, _slots[b].Gen);
    }
}
