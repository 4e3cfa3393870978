using Engine;

namespace Quillmark.Core;

/// <summary>
/// An event with listeners that their owners add and remove. A listener that throws is logged and
/// the others still run.
/// </summary>
public class Signal<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        if (listener is not null) _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (Action<T> l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

public sealed class ChangedCoinEvent : Signal<int> { }

public sealed class ChangeBigCoinEvent : Signal<System.Numerics.BigInteger> { }
