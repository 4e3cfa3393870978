using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A scripted component. Override the lifecycle methods you need; the engine calls only those
/// a type overrides. Order: Awake, OnEnable, Start (before the first Update), FixedUpdate, Update,
/// LateUpdate, OnDisable, OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool _enabled = true;
    internal bool _awoken;
    internal bool _onEnableCalled;
    internal bool _started;
    internal bool _startQueued;
    internal int _updateSlot = -1, _fixedSlot = -1, _lateSlot = -1;
    internal List<Coroutine>? _routines;
    internal readonly BehaviourTypeInfo _typeInfo;

    protected Behaviour() { _typeInfo = BehaviourTypeInfo.Get(GetType()); }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.Current.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _onEnableCalled && !IsDestroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);

    /// <summary>Starts a routine; its first step runs now.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Current.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    /// <summary>
    /// Runs <paramref name="routine"/> on <paramref name="handle"/> and keeps the handle there: a routine the
    /// handle still runs is stopped first, and a handle of this behaviour is used again instead of a new one
    /// (a snake starting its movement at every respawn makes nothing). A <see cref="StepRoutine"/> begins from its
    /// first step. Only for a handle nobody else keeps: whoever held it would see it run again.
    /// </summary>
    public Coroutine RestartCoroutine(ref Coroutine? handle, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (handle is not null && handle.Owner == this) handle.Stop();
        // Started again from inside its own step, the routine and the handle are still in use up the
        // stack: the new run gets a copy and a new handle rather than pulling them from under it.
        if (routine is StepRoutine step)
        {
            if (step.Running) routine = step.Copy();
            else step.Reset();
        }
        Coroutine? reuse = handle is { _stepping: false } ? handle : null;
        handle = World.Current.StartCoroutine(this, routine, reuse);
        return handle;
    }

    /// <summary>
    /// A handle of this behaviour that runs nothing yet, for <see cref="RestartCoroutine"/>: a behaviour
    /// that makes its handles when it is set up makes none in play.
    /// </summary>
    protected Coroutine NewRoutineHandle() => new(this);

    public void StopAllCoroutines()
    {
        List<Coroutine>? list = _routines;
        if (list is null) return;
        // Stopping runs no routine code, so the list is walked as it is and emptied after: nothing is copied.
        for (int i = list.Count - 1; i >= 0; i--) list[i].Stop(unlist: false);
        list.Clear();
    }

    /// <summary>Calls the named parameterless method after <paramref name="time"/> scaled seconds.</summary>
    public void Invoke(string methodName, float time)
    {
        MethodInfo? m = FindMethod(methodName);
        if (m is null)
        {
            Log.Warning($"[Behaviour.Invoke] {GetType().Name} has no method {methodName}.");
            return;
        }
        var c = StartCoroutine(InvokeRoutine(m, time));
        c.InvokeName = methodName;
    }

    public void CancelInvoke(string methodName)
    {
        if (_routines is null) return;
        foreach (Coroutine c in _routines.ToArray())
            if (c.InvokeName == methodName) c.Stop();
    }

    public void CancelInvoke()
    {
        if (_routines is null) return;
        foreach (Coroutine c in _routines.ToArray())
            if (c.InvokeName is not null) c.Stop();
    }

    public bool IsInvoking(string methodName) =>
        _routines is not null && _routines.Exists(c => c.InvokeName == methodName && !c.IsDone);

    private IEnumerator InvokeRoutine(MethodInfo m, float time)
    {
        yield return new WaitForSeconds(time);
        m.Invoke(this, null);
    }

    private MethodInfo? FindMethod(string name)
    {
        for (Type? t = GetType(); t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return m;
        }
        return null;
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _awoken = false;
        _onEnableCalled = false;
        _started = false;
        _startQueued = false;
        _updateSlot = _fixedSlot = _lateSlot = -1;
        _routines = null;
    }
}

/// <summary>Which lifecycle methods a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly Dictionary<Type, BehaviourTypeInfo> s_cache = new();
    private static readonly object s_lock = new();

    public bool HasUpdate, HasFixedUpdate, HasLateUpdate, HasStart;

    public static BehaviourTypeInfo Get(Type type)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue(type, out var info)) return info;
            info = new BehaviourTypeInfo
            {
                HasUpdate = Overrides(type, "Update"),
                HasFixedUpdate = Overrides(type, "FixedUpdate"),
                HasLateUpdate = Overrides(type, "LateUpdate"),
                HasStart = Overrides(type, "Start"),
            };
            s_cache[type] = info;
            return info;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
