using System.Collections;
using Engine;

namespace Vellicor;

/// <summary>
/// The head's trail, newest point first: a ring, so the shift the body makes every spacing (a new
/// point in front, the oldest dropped) moves no memory however long the snake is.
/// </summary>
public sealed class SnakePath : IReadOnlyList<Vector3>
{
    private Vector3[] _points = new Vector3[16];
    private int _first;
    private int _count;

    public int Count => _count;

    public Vector3 this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _points[(_first + index) & (_points.Length - 1)];
        }
    }

    /// <summary>Makes room for <paramref name="capacity"/> points, so growing to that length moves nothing.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity <= _points.Length) return;
        int size = _points.Length;
        while (size < capacity) size *= 2;
        Resize(size);
    }

    public void Clear()
    {
        _first = 0;
        _count = 0;
    }

    /// <summary>Adds a point behind the oldest one (a new tail end).</summary>
    public void Add(Vector3 point)
    {
        if (_count == _points.Length) Grow();
        _points[(_first + _count) & (_points.Length - 1)] = point;
        _count++;
    }

    /// <summary>Puts a point in front and drops the oldest, keeping the count.</summary>
    public void Shift(Vector3 front)
    {
        if (_count == 0) return;
        _first = (_first - 1) & (_points.Length - 1);
        _points[_first] = front;
    }

    public void RemoveLast()
    {
        if (_count > 0) _count--;
    }

    /// <summary>Takes one point out, closing the gap (a cut body; rare, so a plain move).</summary>
    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        int mask = _points.Length - 1;
        for (int i = index; i < _count - 1; i++)
            _points[(_first + i) & mask] = _points[(_first + i + 1) & mask];
        _count--;
    }

    private void Grow() => Resize(_points.Length * 2);

    // Sizes stay powers of two, so a position wraps with a mask.
    private void Resize(int size)
    {
        var bigger = new Vector3[size];
        for (int i = 0; i < _count; i++) bigger[i] = _points[(_first + i) & (_points.Length - 1)];
        _points = bigger;
        _first = 0;
    }

    public IEnumerator<Vector3> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
