/*
 * Answers ray casts and sphere queries from the shapes stored in the slots at the last sync. A
 * nearest-hit cast or sphere query checks its input, calls EnsureSynced, tests the oversized
 * colliders from their own list, and then visits the grid cells in reach. If that would take more
 * than MaxCellsPerQuery cells, it scans the slots instead, as RaycastAll does for its whole
 * search. The stamps and the overlap buffer are shared state, so queries must run one at a time,
 * and each overlap query copies what it needs from the buffer and clears it before returning.
 */
namespace Engine;

/// <summary>The world's ray casts and sphere overlaps, answered from the grid the steps keep.</summary>
public sealed partial class PhysicsWorld
{
    // Scratch for overlap queries.
    private OverlapCandidate[] _overlap = new OverlapCandidate[64];

    private struct OverlapCandidate
    {
        public float SqrDistance;
        public int Id;
        public Collider Collider;
    }

    /// <summary>
    /// Equal distances, such as several colliders containing the centre, fall back to the id, so
    /// the order does not depend on which cell was visited first.
    /// </summary>
    private readonly struct OverlapComparer : IComparer<OverlapCandidate>
    {
        public int Compare(OverlapCandidate x, OverlapCandidate y)
        {
            int c = x.SqrDistance.CompareTo(y.SqrDistance);
            return c != 0 ? c : x.Id.CompareTo(y.Id);
        }
    }

    /// <summary>
    /// Relies on the layer being within 0..31: an int shift uses only the low five bits of its
    /// count, so 32 would test layer 0.
    /// </summary>
    private bool Passes(int a, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << _slots[a].Layer)) != 0 && (hitTriggers || !_slots[a].Trigger);

    private static bool HitTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && Physics.QueriesHitTriggers);

    /// <summary>
    /// Starts a new search. A slot counts as visited when its Stamp equals the returned value, so
    /// no marks need clearing between searches.
    /// </summary>
    private int NextStamp()
    {
        if (++_stampValue == int.MaxValue)
        {
            // Before the counter can overflow, the marks are wiped and counting restarts at 1;
            // otherwise an old mark could match a reused number and hide a collider.
            for (int i = 0; i < _slots.Length; i++) _slots[i].Stamp = 0;
            _stampValue = 1;
        }
        return _stampValue;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        // The negated comparisons also reject NaN, which fails every ordered comparison. An
        // infinite maxDistance is accepted.
        if (!IsFinite(origin) || !IsFinite(direction) || !(direction.SqrMagnitude > 0f) || !(maxDistance >= 0f)) return false;
        Vector3 d = direction.Normalized;
        EnsureSynced();
        bool triggers = HitTriggers(q);
        int stamp = NextStamp();
        // The search limit as well as the result: it shrinks with each closer hit, so later tests
        // and the grid walk cover less of the ray.
        float best = maxDistance;
        int bestIdx = -1;
        Vector3 bestNormal = default;

        for (int k = 0; k < _oversizeCount; k++)
            TestRay(_oversize[k], origin, d, layerMask, triggers, ref best, ref bestIdx, ref bestNormal);

        if (_gridded > 0 && ClipToGrid(origin, d, best, out float tEnter, out float tExit))
        {
            Vector3 p = origin + d * tEnter;
            int cx = _grid.CellOf(p.x), cy = _grid.CellOf(p.y), cz = _grid.CellOf(p.z);
            float span = tExit - tEnter;
            float estimate = span * (MathF.Abs(d.x) + MathF.Abs(d.y) + MathF.Abs(d.z)) * _grid.InvEdge;
            // The estimate is the number of cell boundaries crossed: a span of 10 along one axis
            // with an edge of 2 gives 5. Written negated so that a NaN estimate also takes the
            // scan.
            if (!(estimate <= MaxCellsPerQuery))
            {
                for (int a = 0; a < _slotCount; a++)
                    if (_slots[a].InSim && !_slots[a].Oversized) TestRay(a, origin, d, layerMask, triggers, ref best, ref bestIdx, ref bestNormal);
            }
            else
            {
                // A walk from cell to cell. The tMax values are distances from the ray's origin,
                // not from the entry point, to the next boundary on each axis, so they compare
                // directly with tExit and best.
                int stepX = Math.Sign(d.x), stepY = Math.Sign(d.y), stepZ = Math.Sign(d.z);
                float tMaxX = NextBoundary(origin.x, d.x, cx), tMaxY = NextBoundary(origin.y, d.y, cy), tMaxZ = NextBoundary(origin.z, d.z, cz);
                // The distance along the ray between two boundaries of one axis: edge 2 and d.x
                // 0.5 give 4. An axis the ray does not move on gets infinity and is not stepped.
                float tdX = d.x != 0f ? _grid.Edge / MathF.Abs(d.x) : float.PositiveInfinity;
                float tdY = d.y != 0f ? _grid.Edge / MathF.Abs(d.y) : float.PositiveInfinity;
                float tdZ = d.z != 0f ? _grid.Edge / MathF.Abs(d.z) : float.PositiveInfinity;
                // A hard cap on steps, so the loop ends even if rounding keeps the distances from
                // advancing.
                int guard = MaxCellsPerQuery * 3 + 8;
                while (guard-- > 0)
                {
                    VisitCellRay(cx, cy, cz, stamp, origin, d, layerMask, triggers, ref best, ref bestIdx, ref bestNormal);
                    float tNext = MathF.Min(tMaxX, MathF.Min(tMaxY, tMaxZ));
                    // A hit can lie beyond the current cell, because whole shapes are tested, so
                    // the walk may stop only once best is no farther than this cell's exit. It
                    // also stops when the next cell begins past the grid.
                    if (best <= tNext || tNext > MathF.Min(tExit, best)) break;
                    if (tMaxX <= tMaxY && tMaxX <= tMaxZ) { cx += stepX; tMaxX += tdX; }
                    else if (tMaxY <= tMaxZ) { cy += stepY; tMaxY += tdY; }
                    else { cz += stepZ; tMaxZ += tdZ; }
                }
            }
        }

        if (bestIdx < 0) return false;
        hit = new RaycastHit(_slots[bestIdx].Collider!, origin + d * best, bestNormal, best);
        return true;
    }

    /// <summary>
    /// Cells are centred on multiples of the edge, hence the half: with edge 2, cell 0 spans -1 to
    /// 1, so from 0.5 with d = 1 the boundary is 0.5 away.
    /// </summary>
    private float NextBoundary(float o, float d, int cell)
    {
        if (d > 0f) return ((cell + 0.5f) * _grid.Edge - o) / d;
        if (d < 0f) return ((cell - 0.5f) * _grid.Edge - o) / d;
        return float.PositiveInfinity;
    }

    /// <summary>
    /// Intersects the ray with the grid's bounds one axis at a time, narrowing t0..t1. For bounds
    /// -5..5, origin -10, direction 1 and limit 12, the result is 5..12. An origin inside keeps t0
    /// at 0.
    /// </summary>
    private bool ClipToGrid(Vector3 o, Vector3 d, float maxDistance, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = _gridMin[i], hi = _gridMax[i];
            // Nearly parallel to this pair of planes: dividing would blow up, so the origin alone
            // decides whether the ray can be inside.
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
        long key = CellGrid.Key(cx, cy, cz);
        int c = _grid.Find(key);
        if (c < 0) return;
        for (int e = _grid.Head(c); e >= 0; e = _grid.Next(e))
        {
            int a = _grid.SlotOf(e);
            if (_slots[a].Stamp == stamp) continue;
            // Marked before the filter runs, so a rejected collider is not looked at again in its
            // other cells either.
            _slots[a].Stamp = stamp;
            TestRay(a, o, d, mask, triggers, ref best, ref bestIdx, ref bestNormal);
        }
    }

    private void TestRay(int a, Vector3 o, Vector3 d, int mask, bool triggers, ref float best, ref int bestIdx, ref Vector3 bestNormal)
    {
        if (!Passes(a, mask, triggers)) return;
        if (!Shapes.Ray(o, d, best, _slots[a].Shape, out float t, out Vector3 n)) return;
        // The bestIdx test lets in a first hit at exactly maxDistance. On equal distances the
        // lower id wins, which keeps the result independent of visiting order.
        if (t < best || bestIdx < 0 || (t == best && _slots[a].Collider!._id < _slots[bestIdx].Collider!._id))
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
        // Each slot is seen once, oversized ones included, so no stamp is needed and a collider
        // adds at most one hit.
        for (int a = 0; a < _slotCount; a++)
        {
            if (!_slots[a].InSim || !Passes(a, layerMask, triggers)) continue;
            if (Shapes.Ray(origin, d, maxDistance, _slots[a].Shape, out float t, out Vector3 n))
                hits.Add((new RaycastHit(_slots[a].Collider!, origin + d * t, n, t), _slots[a].Collider!._id));
        }
        // List.Sort is not stable, so the id is needed to give equal distances a fixed order.
        hits.Sort((x, y) => x.Hit.Distance != y.Hit.Distance ? x.Hit.Distance.CompareTo(y.Hit.Distance) : x.Id.CompareTo(y.Id));
        return hits.ConvertAll(h => h.Hit).ToArray();
    }

    /// <summary>Collects the colliders touching a sphere into the scratch buffer, sorted nearest first.</summary>
    private int CollectOverlaps(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q, bool stopAtFirst)
    {
        // A radius of zero is valid and acts as a point test; a negative, NaN or infinite one
        // finds nothing.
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
            // An early return skips the sort, which is fine only because a caller passing
            // stopAtFirst uses the count and not the order.
            if (TestOverlap(_oversize[k], probe, layerMask, triggers, ref found) && stopAtFirst) return found;
        }
        int x0 = _grid.CellOf(probe.Min.x), y0 = _grid.CellOf(probe.Min.y), z0 = _grid.CellOf(probe.Min.z);
        int x1 = _grid.CellOf(probe.Max.x), y1 = _grid.CellOf(probe.Max.y), z1 = _grid.CellOf(probe.Max.z);
        // The cast makes the products long, but each difference is still computed as int and can
        // wrap for far-apart cells; a count of zero or less therefore goes to the scan too.
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells > MaxCellsPerQuery || cells <= 0)
        {
            for (int a = 0; a < _slotCount; a++)
                if (_slots[a].InSim && !_slots[a].Oversized && TestOverlap(a, probe, layerMask, triggers, ref found) && stopAtFirst) return found;
        }
        else
        {
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                    {
                        long key = CellGrid.Key(x, y, z);
                        int c = _grid.Find(key);
                        if (c < 0) continue;
                        for (int e = _grid.Head(c); e >= 0; e = _grid.Next(e))
                        {
                            int a = _grid.SlotOf(e);
                            // Without this check a collider filed in several cells would appear in
                            // the results more than once.
                            if (_slots[a].Stamp == stamp) continue;
                            _slots[a].Stamp = stamp;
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
        ref WorldShape s = ref _slots[a].Shape;
        // The cheap box test runs first to spare the exact shape test for most misses.
        if (!Shapes.AabbOverlap(probe, s) || !Shapes.Overlap(probe, s)) return false;
        if (found == _overlap.Length) Array.Resize(ref _overlap, _overlap.Length * 2);
        _overlap[found++] = new OverlapCandidate { SqrDistance = Shapes.SqrDistance(probe.P0, s), Id = _slots[a].Collider!._id, Collider = _slots[a].Collider! };
        return true;
    }

    internal Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q)
    {
        int n = CollectOverlaps(center, radius, layerMask, q, false);
        var result = new Collider[n];
        for (int i = 0; i < n; i++) result[i] = _overlap[i].Collider;
        // Clears the used entries so the buffer does not keep removed colliders alive.
        Array.Clear(_overlap, 0, n);
        return result;
    }

    /// <summary>
    /// Returns the number written, not the number found: with 5 overlaps and room for 2, the
    /// nearest two are stored and 2 is returned. Elements past that count keep their old contents.
    /// </summary>
    internal int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask, QueryTriggerInteraction q)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = CollectOverlaps(center, radius, layerMask, q, false);
        int m = Math.Min(n, results.Length);
        for (int i = 0; i < m; i++) results[i] = _overlap[i].Collider;
        // Clears all n collected entries, not just the m copied, since the buffer holds references
        // to the rest as well.
        Array.Clear(_overlap, 0, n);
        return m;
    }

    /// <summary>
    /// Stops at the first overlap, so n is 0 or 1.
    /// </summary>
    internal bool CheckSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q)
    {
        int n = CollectOverlaps(center, radius, layerMask, q, true);
        Array.Clear(_overlap, 0, n);
        return n > 0;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
}
