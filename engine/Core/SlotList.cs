namespace Engine;

/// <summary>
/// An ordered list with O(1) removal by slot: removed entries leave a hole that the next
/// iteration compacts. Iteration sees a stable snapshot without allocating.
/// </summary>
internal sealed class SlotList<T> where T : class
{
    private T?[] _items = new T?[64];
    private int _count;
    private int _holes;
    // Entries the last snapshot wrote: a shorter snapshot clears the rest, or the buffer would keep
    // destroyed objects (and everything they reach) alive until the list grows that long again.
    private int _written;
    private readonly Func<T, int> _getSlot;
    private readonly Action<T, int> _setSlot;

    public SlotList(Func<T, int> getSlot, Action<T, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Count => _count - _holes;

    public void Add(T item)
    {
        if (_getSlot(item) >= 0) return;
        if (_count == _items.Length) Compact();
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = item;
        _setSlot(item, _count);
        _count++;
    }

    public void Remove(T item)
    {
        int slot = _getSlot(item);
        if (slot < 0 || slot >= _count || !ReferenceEquals(_items[slot], item)) return;
        _items[slot] = null;
        _setSlot(item, -1);
        _holes++;
    }

    /// <summary>
    /// Compacts and copies the live entries to the front of <paramref name="buffer"/> (grown when
    /// short); returns their number. Past them the buffer holds nothing. One buffer per list: a
    /// snapshot taken while another of the same list is read ends the first at its own length.
    /// </summary>
    public int Snapshot(ref T[] buffer)
    {
        Compact();
        if (buffer.Length < _count) buffer = new T[Math.Max(_count, buffer.Length * 2)];
        Array.Copy(_items, buffer, _count);
        int stale = Math.Min(_written, buffer.Length);
        if (stale > _count) Array.Clear(buffer, _count, stale - _count);
        _written = _count;
        return _count;
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            T? item = _items[r];
            if (item is null) continue;
            if (w != r) { _items[w] = item; _setSlot(item, w); }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++) if (_items[i] is { } item) _setSlot(item, -1);
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }
}
