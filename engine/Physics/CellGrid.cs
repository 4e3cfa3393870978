using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A box of grid cells, inclusive on every side.</summary>
internal struct CellRange
{
    public int X0, Y0, Z0, X1, Y1, Z1;

    public readonly bool SameAs(in CellRange o) =>
        X0 == o.X0 && Y0 == o.Y0 && Z0 == o.Z0 && X1 == o.X1 && Y1 == o.Y1 && Z1 == o.Z1;
}

/// <summary>
/// The physics world's uniform grid: an open-addressing map from a cell key to a cell, each cell a
/// chain of entries naming the slots filed there. The entries come from one shared pool, so a new
/// cell costs no allocation; each entry also knows its cell and the one before it there, and a
/// slot's entries are chained together, so a slot leaves its cells without searching them.
/// </summary>
internal sealed class CellGrid
{
    private const int CellLimit = 1 << 20;

    private long[] _mapKeys = new long[1024];
    private int[] _mapCells = NewEmptyMap(1024);
    private int _mapMask = 1023;
    private int[] _cellHead = new int[256];
    private int _cellCount;
    private int[] _entrySlot = new int[1024], _entryNext = new int[1024];
    private int[] _entryPrev = new int[1024], _entryCell = new int[1024], _entryOwnerNext = new int[1024];
    private int _entryUsed, _freeEntry = -1;
    private int _entryCount;

    /// <summary>The cell edge in world units.</summary>
    public float Edge { get; private set; } = 1f;

    public float InvEdge { get; private set; } = 1f;

    /// <summary>Cells made since the last clear (a cell stays once made).</summary>
    public int CellCount => _cellCount;

    /// <summary>Entries in use: one per slot per cell it is filed in.</summary>
    public int EntryCount => _entryCount;

    /// <summary>A new edge; the caller files everything again.</summary>
    public void SetEdge(float edge)
    {
        Edge = edge;
        InvEdge = 1f / edge;
    }

    public void Clear()
    {
        Array.Fill(_mapCells, -1);
        _cellCount = 0;
        _entryCount = 0;
        _entryUsed = 0;
        _freeEntry = -1;
    }

    // Cells are centred on multiples of the cell edge, so a flat field around y = 0 sits in one layer of cells.
    public int CellOf(float v)
    {
        float c = MathF.Floor(v * InvEdge + 0.5f);
        return c < -CellLimit ? -CellLimit : c > CellLimit - 1 ? CellLimit - 1 : (int)c;
    }

    public static long Key(int x, int y, int z) =>
        ((long)(x + CellLimit) << 42) | ((long)(y + CellLimit) << 21) | (long)(z + CellLimit);

    public CellRange RangeOf(in WorldShape s) => new()
    {
        X0 = CellOf(s.Min.x), Y0 = CellOf(s.Min.y), Z0 = CellOf(s.Min.z),
        X1 = CellOf(s.Max.x), Y1 = CellOf(s.Max.y), Z1 = CellOf(s.Max.z),
    };

    public static long CellsIn(in CellRange r) => (long)(r.X1 - r.X0 + 1) * (r.Y1 - r.Y0 + 1) * (r.Z1 - r.Z0 + 1);

    /// <summary>The first entry of a cell's chain, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Head(int cell) => _cellHead[cell];

    /// <summary>The next entry in the same cell, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Next(int entry) => _entryNext[entry];

    /// <summary>The slot an entry files.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int SlotOf(int entry) => _entrySlot[entry];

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

    /// <summary>The cell under a key, or -1 when none was made.</summary>
    public int Find(long key)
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

    /// <summary>Files a slot in every cell of a range; returns the first of its own chain of entries.</summary>
    public int Link(int slot, in CellRange r)
    {
        int first = -1;
        for (int x = r.X0; x <= r.X1; x++)
            for (int y = r.Y0; y <= r.Y1; y++)
                for (int z = r.Z0; z <= r.Z1; z++)
                {
                    int c = CellFor(Key(x, y, z));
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
                    _entrySlot[e] = slot;
                    _entryCell[e] = c;
                    _entryPrev[e] = -1;
                    _entryNext[e] = head;
                    if (head >= 0) _entryPrev[head] = e;
                    _cellHead[c] = e;
                    _entryOwnerNext[e] = first;
                    first = e;
                    _entryCount++;
                }
        return first;
    }

    /// <summary>Takes a slot's chain of entries (from <see cref="Link"/>) out of their cells.</summary>
    public void Unlink(int first)
    {
        for (int e = first; e >= 0;)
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
    }
}
