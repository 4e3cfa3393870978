namespace Engine;

/// <summary>One overlapping pair of a step, by the creation ids of its two colliders.</summary>
internal struct PairRecord
{
    public long Key;
    public Collider A, B;
    public int GenA, GenB;
    public bool Entered;
}

/// <summary>
/// The contacts of the previous and the current step, each sorted by pair key: the current one is
/// filled by the broad phase, compared with the previous one, and the enter and exit contacts are
/// sent to both sides' behaviours in key order (so it does not depend on how the pairs were found).
/// </summary>
internal sealed class ContactSet
{
    private PairRecord[] _prev = new PairRecord[256], _cur = new PairRecord[256];
    private int _prevCount, _curCount;
    private int[] _exits = new int[64], _enters = new int[64];
    private int _exitCount, _enterCount;

    private readonly struct PairKeyComparer : IComparer<PairRecord>
    {
        public int Compare(PairRecord x, PairRecord y) => x.Key.CompareTo(y.Key);
    }

    /// <summary>True while the contacts are being sent.</summary>
    public bool Dispatching { get; private set; }

    /// <summary>Pairs of the last finished step.</summary>
    public int PreviousCount => _prevCount;

    /// <summary>A pair of the last finished step.</summary>
    public ref PairRecord Previous(int k) => ref _prev[k];

    /// <summary>Starts the current step's list.</summary>
    public void BeginStep() => _curCount = 0;

    public void Add(Collider ca, Collider cb, int ga, int gb)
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

    /// <summary>Sorts the current pairs, sends what entered and exited, and makes them the previous ones.</summary>
    public void Finish()
    {
        StructSort.Sort(_cur, _curCount, default(PairKeyComparer));
        Diff();
        Dispatch();
        // The current contacts become the previous ones; drop stale references.
        (_prev, _cur) = (_cur, _prev);
        Array.Clear(_cur, 0, _prevCount);
        _prevCount = _curCount;
        _curCount = 0;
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
        Dispatching = true;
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
        finally { Dispatching = false; }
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
}
