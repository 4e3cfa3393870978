using System.Reflection;

namespace Engine.UI;

/// <summary>
/// A widget event. Code listeners are plain delegates (cleared on cloning, so wire them in Awake);
/// persistent listeners name a target object and a method, survive cloning (the target is remapped
/// into the copy) and are how a screen template wires its buttons to the screen.
/// </summary>
public class UiEventBase : ICloneOnInstantiate
{
    private readonly List<(EngineObject Target, string Method, object? Arg)> _persistent = new();
    private readonly Dictionary<(Type, string), MethodInfo?> _methods = new();

    public int PersistentCount => _persistent.Count;

    /// <summary>Calls <paramref name="method"/> on <paramref name="target"/> when the event fires, with <paramref name="arg"/> (or the event's value) as its argument.</summary>
    public void AddPersistentListener(EngineObject target, string method, object? arg = null) => _persistent.Add((target, method, arg));

    public void RemovePersistentListeners(EngineObject target) => _persistent.RemoveAll(p => p.Target == target);

    protected void InvokePersistent(object?[] eventArgs)
    {
        foreach (var (target, name, arg) in _persistent.ToArray())
        {
            if (!EngineObject.IsAlive(target)) continue;
            Type t = target.GetType();
            if (!_methods.TryGetValue((t, name), out MethodInfo? m))
            {
                m = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    .Where(x => x.Name == name && x.GetParameters().Length <= 1)
                    .OrderByDescending(x => x.GetParameters().Length).FirstOrDefault();
                _methods[(t, name)] = m;
                if (m is null) Log.Error($"[UiEvent] {t.Name} has no method {name} to call.");
            }
            if (m is null) continue;
            object?[] args = m.GetParameters().Length == 0 ? Array.Empty<object?>() : new[] { arg ?? (eventArgs.Length > 0 ? eventArgs[0] : null) };
            try { m.Invoke(target, args); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
            catch (ArgumentException e) { Log.Error($"[UiEvent] cannot call {t.Name}.{name}: {e.Message}"); }
        }
    }

    protected static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    object ICloneOnInstantiate.CloneFor(Func<object?, object?> remap)
    {
        var copy = (UiEventBase)Activator.CreateInstance(GetType())!;
        foreach (var (target, method, arg) in _persistent)
            copy._persistent.Add(((EngineObject)(remap(target) ?? target), method, arg is EngineObject eo ? remap(eo) : arg));
        return copy;
    }
}

public sealed class UiEvent : UiEventBase
{
    private readonly List<Action> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        InvokePersistent(Array.Empty<object?>());
        foreach (Action a in _listeners.ToArray()) Safe(a);
    }
}

public sealed class UiEvent<T> : UiEventBase
{
    private readonly List<Action<T>> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        InvokePersistent(new object?[] { value });
        foreach (Action<T> a in _listeners.ToArray()) Safe(() => a(value));
    }
}
