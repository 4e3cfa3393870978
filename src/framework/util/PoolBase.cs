using System.Collections;
using Engine;

namespace Quillmark.Util;

/// <summary>The untyped face of a pool, so a pooled item can talk to its pool without knowing its type.</summary>
public interface IPoolBase
{
    bool Contains(object item);
    void Return(object item);
    void Terminate(object item);
}

/// <summary>Implemented by pooled classes that want to know their pool and hear each step of their life.</summary>
public interface IPoolObject
{
    IPoolBase? OwnPool { get; set; }
    void OnGenerate();
    void OnGet();
    void OnReturn();
    void OnTerminate();
}

/// <summary>
/// A pool of reusable items made from one template. Hands out the most recently returned item first,
/// grows one item at a time when asked to, and never holds more than <see cref="Capacity"/> items.
/// The pool never activates an item: an item shows itself in its own OnGet.
/// </summary>
public abstract class PoolBase<T> : IPoolBase where T : class
{
    /// <summary>The largest capacity a pool accepts (the largest array length the runtime allows).</summary>
    public const int Limit = 2147483591;

    private readonly HashSet<T> actives;
    private readonly List<T> inactives;
    private readonly Func<T, T?> generator;
    private readonly Action<T> terminator;

    public T Origin { get; }

    public int Capacity { get; private set; }

    public int Count => actives.Count + inactives.Count;
    public int ActiveCount => actives.Count;
    public int InactiveCount => inactives.Count;
    public int AvailableCount => Capacity - ActiveCount;
    public int EmptyCount => Capacity - Count;

    protected PoolBase(T origin, Func<T, T?> generator, Action<T> terminator, int capacity)
    {
        actives = new HashSet<T>(ReferenceEqualityComparer.Instance);
        inactives = new List<T>();
        if (generator is null) throw new ArgumentNullException(null, "PoolBase : generator is null");
        if (terminator is null) throw new ArgumentNullException(null, "PoolBase : terminator is null");
        Origin = origin;
        this.generator = generator;
        this.terminator = terminator;
        // Through the virtual slots on purpose: a derived pool may shape its own growth.
        Resize(capacity, false);
        Prepare(capacity, true);
    }

    bool IPoolBase.Contains(object item) => Contains(item as T);
    void IPoolBase.Return(object item) => Return(item as T);
    void IPoolBase.Terminate(object item) => Terminate(item as T);

    protected virtual void OnGenerate(T item) { }
    protected virtual void OnGet(T item) { }
    protected virtual void OnReturn(T item) { }
    protected virtual void OnTerminate(T item) { }

    /// <summary>The next item (most recently returned first), a new one while there is room, or null.</summary>
    public T? Get(bool increaseCapacity = true)
    {
        if (inactives.Count > 0)
        {
            int last = inactives.Count - 1;
            T item = inactives[last];
            inactives.RemoveAt(last);
            actives.Add(item);
            RaiseGet(item);
            return item;
        }
        if (increaseCapacity && EmptyCount <= 0) Resize(SaturatingAdd(Capacity, 1), false);
        if (EmptyCount <= 0) return null;
        if (!TryGenerate(out T? made)) return null;
        actives.Add(made);
        RaiseGet(made);
        return made;
    }

    /// <summary>Takes back a handed-out item. Anything else (null, waiting, foreign) is ignored.</summary>
    public void Return(T? item)
    {
        if (IsTrueNull(item) || !actives.Remove(item!)) return;
        RaiseReturn(item!);
        inactives.Add(item!);
    }

    public void ReturnAll()
    {
        T[] items = CloneActives();
        foreach (T item in items) RaiseReturn(item);
        inactives.AddRange(items);
        actives.Clear();
    }

    /// <summary>Disposes of one item of this pool for good, handed out or waiting.</summary>
    public void Terminate(T? item)
    {
        if (IsTrueNull(item)) return;
        if (actives.Remove(item!))
        {
            RaiseReturn(item!);
            RaiseTerminate(item!);
            return;
        }
        int index = IndexOfInactive(item!);
        if (index < 0) return;
        inactives.RemoveAt(index);
        RaiseTerminate(item!);
    }

    /// <summary>Disposes of every item. The capacity stays, so later gets make fresh items.</summary>
    public virtual void Clear(bool trimExcess = false)
    {
        foreach (T item in CloneActives())
        {
            RaiseReturn(item);
            RaiseTerminate(item);
        }
        actives.Clear();
        T[] waiting = inactives.ToArray();
        inactives.Clear();
        foreach (T item in waiting) RaiseTerminate(item);
        if (trimExcess) TrimExcess();
    }

    public virtual void Resize(int capacity, bool trimExcess = false)
    {
        if (capacity < 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        if (capacity == Capacity) return;
        if (capacity > Limit)
        {
            Log.Info(string.Format("{0} : {1} greater than {2}({3}/{4})", "Resize", "capacity", "Limit", capacity, Limit));
            return;
        }
        if (capacity < ActiveCount) return;
        bool grew = capacity > Capacity;
        Capacity = capacity;
        if (grew) return;
        int surplus = Count - capacity;
        if (surplus > 0)
        {
            int start = inactives.Count - surplus;
            T[] removed = inactives.GetRange(start, surplus).ToArray();
            inactives.RemoveRange(start, surplus);
            foreach (T item in removed) RaiseTerminate(item);
        }
        if (trimExcess) TrimExcess();
    }

    /// <summary>Pre-creates <paramref name="count"/> waiting items, all or nothing as far as room goes.</summary>
    public void Prepare(int count, bool increaseCapacity = true)
    {
        if (count <= 0) return;
        if (increaseCapacity && EmptyCount < count) Resize(SaturatingAdd(Capacity, count), false);
        if (EmptyCount < count) return;
        int needed = inactives.Count + count;
        if (needed > inactives.Capacity) inactives.Capacity = GetOptimalCapacity(needed);
        for (int i = 0; i < count; i++)
        {
            if (!TryGenerate(out T? made)) continue;
            RaiseReturn(made);
            inactives.Add(made);
        }
        // Room among the handed-out items for every item made so far: the first time more of them are out
        // at once than ever before (a field at its fullest) does not grow the set in the middle of play.
        actives.EnsureCapacity(Count);
    }

    public bool Contains(T? item) => !IsTrueNull(item) && (actives.Contains(item!) || IndexOfInactive(item!) >= 0);

    /// <summary>Sorts the waiting items; <see cref="Get"/> then hands out the last of the sorted list first.</summary>
    public void SortInactives(Comparison<T> comparison) => inactives.Sort(comparison);

    public OnePassEnumerator<T> GetActives() => new(actives.GetEnumerator());
    public OnePassEnumerator<T> GetInactives() => new(inactives.GetEnumerator());

    public T[] CloneActives()
    {
        var copy = new T[actives.Count];
        actives.CopyTo(copy);
        return copy;
    }

    public T[] CloneInactives() => inactives.ToArray();

    protected void TrimExcess()
    {
        actives.TrimExcess();
        inactives.Capacity = Math.Max(inactives.Count, GetOptimalCapacity(inactives.Count));
    }

    /// <summary>A plain reference test: a destroyed scene object that is still referenced is not null here.</summary>
    protected static bool IsTrueNull(T? obj) => obj is null;

    protected static int GetOptimalCapacity(int count)
    {
        if (count < 4) return 4;
        if (count >= Limit) return Limit;
        int power = 4;
        while (power < count)
        {
            if (power > Limit / 2) return Limit;
            power <<= 1;
        }
        return power;
    }

    private static int SaturatingAdd(int a, int b) => MathUtil.SaturatingAdd(a, b);

    private int IndexOfInactive(T item)
    {
        for (int i = 0; i < inactives.Count; i++)
            if (ReferenceEquals(inactives[i], item)) return i;
        return -1;
    }

    private bool TryGenerate(out T made)
    {
        T? item = null;
        try
        {
            item = generator(Origin);
            if (item is null)
            {
                made = null!;
                return false;
            }
            RaiseGenerate(item);
            made = item;
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            if (item is not null) RaiseTerminate(item);
            made = null!;
            return false;
        }
    }

    private void RaiseGenerate(T item)
    {
        IPoolObject? po = item as IPoolObject;
        if (po is not null) po.OwnPool = this;
        OnGenerate(item);
        po?.OnGenerate();
    }

    private void RaiseGet(T item)
    {
        OnGet(item);
        (item as IPoolObject)?.OnGet();
    }

    private void RaiseReturn(T item)
    {
        OnReturn(item);
        (item as IPoolObject)?.OnReturn();
    }

    private void RaiseTerminate(T item)
    {
        try
        {
            OnTerminate(item);
            if (item is IPoolObject po)
            {
                po.OnTerminate();
                po.OwnPool = null;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        try
        {
            terminator(item);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

/// <summary>
/// A one-pass walk over a pool's live collection: no copy is made, it cannot be rewound, and a change
/// to the pool while it is in use makes the next step fail with the collection's own error.
/// </summary>
public sealed class OnePassEnumerator<T> : IEnumerator<T>, IEnumerable<T>
{
    private IEnumerator<T> _inner;

    internal OnePassEnumerator(IEnumerator<T> inner) { _inner = inner; }

    public T Current => _inner.Current;
    object? IEnumerator.Current => Current;
    public bool MoveNext() => _inner.MoveNext();
    public void Reset() => throw new NotSupportedException("A pool enumerator cannot be rewound.");
    public void Dispose() => _inner.Dispose();

    /// <summary>Lets a foreach walk it; the walk consumes this enumerator.</summary>
    public OnePassEnumerator<T> GetEnumerator() => this;
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => this;
    IEnumerator IEnumerable.GetEnumerator() => this;
}
