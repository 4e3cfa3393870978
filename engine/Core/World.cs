/*
 * Keeps the state of one engine world (live objects, update lists, routines, systems, queued
 * destruction) and lets Step drive it in a fixed order. A behaviour passes through Awake,
 * OnEnable, the start queue and then the update lists; its flags _awoken, _onEnableCalled and
 * _started record how far it got and decide which callbacks it is still owed. Destruction has two
 * halves: MarkDestroyed sets flags and stops updates at once, while FinalizeDestroy later runs the
 * callbacks and unlinks the object. Callbacks may change the lists being walked, so the loops work
 * on snapshots or recheck the flags after each call. Exceptions from lifecycle callbacks are
 * logged, so one failing behaviour does not end the frame.
 */
using System.Collections;

namespace Engine;

/// <summary>The phases of a frame in which engine systems can run.</summary>
public enum FramePhase
{
    /// <summary>After input, before any behaviour runs (service callbacks are pumped here).</summary>
    PreUpdate,
    /// <summary>Inside each fixed step, after FixedUpdate (physics).</summary>
    FixedStep,
    /// <summary>After Update and routines, before LateUpdate (animators, tweens).</summary>
    PostUpdate,
    /// <summary>After LateUpdate, before drawing.</summary>
    PreRender,
    /// <summary>Drawing.</summary>
    Render,
    /// <summary>After end-of-frame routines and destruction.</summary>
    EndOfFrame,
}

/// <summary>A per-world engine service (physics, rendering lists, UI, audio...).</summary>
public interface IWorldService
{
    /// <summary>
    /// GetService calls this once, after the service is stored, so the service can already be
    /// looked up from inside its own Attach.
    /// </summary>
    void Attach(World world);
}

/// <summary>
/// Holds every live object and runs the frame loop: input, fixed steps, Update, routines,
/// LateUpdate, drawing, end-of-frame routines, destruction, then any pending scene load.
/// </summary>
public sealed class World
{
    private static World? s_current;

    /// <summary>The world the static engine API talks to.</summary>
    public static World Current
    {
        // The first use without a world builds a headless one, so static calls work before any
        // host has created a world.
        get => s_current ??= new World(new HeadlessBackend());
        private set => s_current = value;
    }

    /// <summary>
    /// The two lambdas read and write a slot number kept on the item itself. Each behaviour list
    /// below uses a slot field of its own, so a behaviour can be in several lists at once.
    /// </summary>
    private readonly SlotList<GameObject> _objects = new(g => g._worldSlot, (g, s) => g._worldSlot = s);
    private readonly SlotList<Behaviour> _updaters = new(b => b._updateSlot, (b, s) => b._updateSlot = s);
    private readonly SlotList<Behaviour> _fixedUpdaters = new(b => b._fixedSlot, (b, s) => b._fixedSlot = s);
    private readonly SlotList<Behaviour> _lateUpdaters = new(b => b._lateSlot, (b, s) => b._lateSlot = s);
    private Behaviour[] _updateBuffer = new Behaviour[64];
    /// <summary>
    /// Shared by the object queries, so each query overwrites the last one's contents; code that
    /// calls out to behaviours must first copy what it needs into a list of its own.
    /// </summary>
    private GameObject[] _objectBuffer = new GameObject[64];
    /// <summary>
    /// Behaviours that are enabled but have not had Start; _startQueued on the behaviour keeps it
    /// from being queued twice.
    /// </summary>
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Coroutine> _routines = new();
    private Coroutine[] _routineBuffer = new Coroutine[64];
    /// <summary>
    /// Objects already marked destroyed whose callbacks and unlinking wait for ProcessDestroyQueue.
    /// </summary>
    private readonly List<EngineObject> _pendingDestroy = new();
    /// <summary>
    /// Objects here are not marked yet and go on living as usual until the game time reaches At.
    /// </summary>
    private readonly List<(EngineObject Obj, double At)> _delayedDestroy = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<(FramePhase Phase, int Order, Action Run)> _systems = new();
    /// <summary>
    /// Sorted run list per phase, built on first use; null means the phase must be built again.
    /// </summary>
    private readonly Action[]?[] _systemsByPhase = new Action[]?[Enum.GetValues<FramePhase>().Length];
    /// <summary>
    /// A depth rather than a flag, so scopes can nest: objects are templates until the outermost
    /// scope is disposed.
    /// </summary>
    private int _assetScope;
    /// <summary>
    /// Holds one index only: a second request in the same frame replaces the first, and null means
    /// no load is waiting.
    /// </summary>
    private int? _pendingSceneLoad;

    public World(IBackend backend, Func<double>? realtime = null)
    {
        Backend = backend;
        Input = new InputState();
        // The clock is static, so making a new world also restarts time for everything that reads
        // it.
        Time.Reset(realtime ?? backend.GetRealTime);
        // Set before the backend is attached, so backend code that goes through World.Current
        // reaches this world and not the previous one.
        Current = this;
        backend.Attach(this);
    }

    /// <summary>Makes a fresh world current (tests, a new run). The old world is dropped.</summary>
    public static World Create(IBackend? backend = null, Func<double>? realtime = null) =>
        new(backend ?? new HeadlessBackend(), realtime);

    public IBackend Backend { get; }
    public InputState Input { get; }
    /// <summary>
    /// Stays -1 until the first scene load, and objects registered before then carry -1 as their
    /// scene index.
    /// </summary>
    public int ActiveSceneIndex { get; private set; } = -1;
    public bool QuitRequested { get; private set; }
    public int ObjectCount => _objects.Count;
    /// <summary>
    /// Only records the last RaiseApplicationPause; Step does not read it, and what holds the scene
    /// still is FreezeScene.
    /// </summary>
    public bool IsPaused { get; private set; }

    /// <summary>When set, behaviours, physics and routines are frozen (a full-screen ad over the app).</summary>
    public bool FreezeScene { get; set; }

    public event Action<int>? SceneLoaded;
    public event Action? Quitting;

    // ---------- services and systems ----------

    public T GetService<T>() where T : class, IWorldService, new()
    {
        // The key is the exact type argument, so asking for a base type does not find a service
        // stored under its derived type.
        if (_services.TryGetValue(typeof(T), out object? s)) return (T)s;
        var created = new T();
        // Stored before Attach, so a service that is requested again while attaching is found here
        // instead of being created a second time without end.
        _services[typeof(T)] = created;
        created.Attach(this);
        return created;
    }

    /// <summary>
    /// Never creates the service, so callers can notify one that may not be in use without bringing
    /// it to life.
    /// </summary>
    public T? TryGetService<T>() where T : class, IWorldService =>
        _services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    /// <summary>Runs <paramref name="run"/> in a frame phase; lower order first, then registration order.</summary>
    public void AddSystem(FramePhase phase, Action run, int order = 0)
    {
        _systems.Add((phase, order, run));
        // Dropping the cached array leaves a pass in progress on its old one: a system added or
        // removed by a running system takes effect the next time the phase runs.
        _systemsByPhase[(int)phase] = null;
    }

    public void RemoveSystem(FramePhase phase, Action run)
    {
        // Removes each registration of an equal delegate in this phase. A lambda written out again
        // is not equal to the first, so callers must keep the delegate they registered.
        _systems.RemoveAll(s => s.Phase == phase && s.Run == run);
        _systemsByPhase[(int)phase] = null;
    }

    private void RunSystems(FramePhase phase)
    {
        Action[] list = _systemsByPhase[(int)phase] ?? BuildSystemList(phase);
        foreach (Action a in list)
        {
            // Caught per system, so a failing one does not keep the later ones in the phase from
            // running.
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    // Kept out of RunSystems: a lambda capturing the phase there would allocate its closure on every call.
    // A loop and an index sort rather than a query: a query over the value tuples compiles a dozen
    // generic methods on the first frame of every start.
    private Action[] BuildSystemList(FramePhase phase)
    {
        // Indices are sorted instead of the systems because List.Sort is not stable, and the index
        // settles ties. Orders 5, 0, 0 at indices 0, 1, 2 give 1, 2, 0.
        var picked = new List<int>();
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i].Phase == phase) picked.Add(i);
        // By order, then by when the system was added.
        picked.Sort((a, b) => _systems[a].Order != _systems[b].Order ? _systems[a].Order.CompareTo(_systems[b].Order) : a.CompareTo(b));
        var list = new Action[picked.Count];
        for (int i = 0; i < list.Length; i++) list[i] = _systems[picked[i]].Run;
        _systemsByPhase[(int)phase] = list;
        return list;
    }

    // ---------- templates ----------

    /// <summary>Objects created inside this scope are templates: not live, no lifecycle calls.</summary>
    public IDisposable AssetScope()
    {
        _assetScope++;
        return new ScopeExit(() => _assetScope--);
    }

    private sealed class ScopeExit : IDisposable
    {
        /// <summary>
        /// Cleared after the first Dispose, so disposing twice lowers the scope depth only once.
        /// </summary>
        private Action? _exit;
        public ScopeExit(Action exit) { _exit = exit; }
        public void Dispose() { _exit?.Invoke(); _exit = null; }
    }

    // ---------- registration and activation ----------

    internal void Register(GameObject go)
    {
        // Templates never enter _objects, so queries, scene loads and application events do not
        // see them.
        if (_assetScope > 0)
        {
            go.IsAsset = true;
            go._activeInHierarchy = false;
            return;
        }
        go.SceneIndex = ActiveSceneIndex;
        // A parent is not considered here; OnParentChanged corrects the state when the object is
        // put under one.
        go._activeInHierarchy = go._activeSelf;
        _objects.Add(go);
    }

    internal void RegisterClone(GameObject go)
    {
        go.SceneIndex = ActiveSceneIndex;
        // Left inactive whatever its own flag says, so OnComponentAdded runs no Awake on a
        // half-built copy; the callbacks come when the tree is activated.
        go._activeInHierarchy = false;
        _objects.Add(go);
    }

    internal void OnComponentAdded(GameObject go, Component c)
    {
        if (go.IsAsset || go.IsDestroyed) return;
        // On an inactive object nothing is called now: ActivateTree runs the Awake when the object
        // first becomes active.
        if (c is Behaviour b && go._activeInHierarchy)
        {
            AwakeBehaviour(b);
            // Awake may have disabled or destroyed the behaviour or deactivated its object, so the
            // conditions are read again before OnEnable.
            if (b._enabled && go._activeInHierarchy && !b.IsDestroyed) EnableBehaviour(b);
        }
        RaiseComponentAdded(c);
    }

    /// <summary>Raised for every component that joins a live object (engine services index them).</summary>
    public event Action<Component>? ComponentAdded;

    /// <summary>Raised when a component leaves for good.</summary>
    public event Action<Component>? ComponentRemoved;

    /// <summary>
    /// An event can be raised only inside its declaring class, so this method opens it to the rest
    /// of the engine.
    /// </summary>
    internal void RaiseComponentAdded(Component c) => ComponentAdded?.Invoke(c);

    /// <summary>Raised when an object's active-in-hierarchy state flips.</summary>
    public event Action<GameObject, bool>? ActivationChanged;

    internal void SetActive(GameObject go, bool value)
    {
        if (go.IsDestroyed || go._activeSelf == value) return;
        // The object's own flag changes even under an inactive parent. There the effective state
        // stays false and nothing runs, but a later ActivateTree on the parent finds the flag set
        // and activates this object too.
        go._activeSelf = value;
        if (go.IsAsset) return;
        bool parentActive = go.Transform._parent is null || go.Transform._parent.GameObject._activeInHierarchy;
        bool now = value && parentActive;
        if (now != go._activeInHierarchy)
        {
            if (now) ActivateTree(go); else DeactivateTree(go);
        }
    }

    internal void OnParentChanged(GameObject go)
    {
        if (go.IsAsset || go.IsDestroyed) return;
        Transform? p = go.Transform._parent;
        // Under a template parent the activation state is left alone and the parent is not
        // notified.
        if (p is not null && p.GameObject.IsAsset) return;
        // Same rule as in SetActive: active means the object's own flag is set and the parent, if
        // there is one, is active in the hierarchy.
        bool now = go._activeSelf && (p is null || p.GameObject._activeInHierarchy);
        if (now != go._activeInHierarchy)
        {
            if (now) ActivateTree(go); else DeactivateTree(go);
        }
        p?.OnChildrenChanged();
    }

    internal void ActivateTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Set before any callback, so code in Awake or OnEnable already sees the object as active.
        // An object's own components run before its children, so a parent's Awake comes before a
        // child's.
        go._activeInHierarchy = true;
        ActivationChanged?.Invoke(go, true);
        List<Component> comps = go._components;
        // Walked by index with Count read afresh, because Awake may add components. Those were
        // already woken by OnComponentAdded, and their flags make this loop pass over them.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            if (!b._awoken) AwakeBehaviour(b);
            // The callback switched the object off again; the nested DeactivateTree has dealt with
            // what was enabled, so going on would enable behaviours on an inactive object.
            if (!go._activeInHierarchy) return;
            if (b._enabled && !b._onEnableCalled && !b.IsDestroyed) EnableBehaviour(b);
            if (!go._activeInHierarchy) return;
        }
        List<Transform> children = go.Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i].GameObject;
            // A callback may already have activated this child or deactivated the parent, so both
            // states are checked for each child.
            if (child._activeSelf && !child._activeInHierarchy && go._activeInHierarchy) ActivateTree(child);
        }
    }

    internal void DeactivateTree(GameObject go)
    {
        go._activeInHierarchy = false;
        ActivationChanged?.Invoke(go, false);
        List<Component> comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Deactivating the object stops its routines (true), whereas disabling just the
            // behaviour, in OnBehaviourEnabledChanged, leaves them running.
            if (comps[i] is Behaviour b && b._onEnableCalled) DisableBehaviour(b, true);
        }
        List<Transform> children = go.Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i].GameObject;
            if (child._activeInHierarchy) DeactivateTree(child);
        }
    }

    private static void AwakeBehaviour(Behaviour b)
    {
        // Set before the call, so activation triggered from inside Awake does not run it again,
        // and an Awake that throws is not retried.
        b._awoken = true;
        try { b.CallAwake(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void EnableBehaviour(Behaviour b)
    {
        b._onEnableCalled = true;
        // A behaviour that has had Start goes straight back to updating; a new one waits for
        // FlushStarts, so it gets no Update before its Start.
        if (b._started) AddToUpdateLists(b);
        else if (!b._startQueued) { b._startQueued = true; _startQueue.Add(b); }
        try { b.CallOnEnable(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void DisableBehaviour(Behaviour b, bool stopRoutines)
    {
        b._onEnableCalled = false;
        // Only the update lists are cleared. An entry still in the start queue stays there, and
        // FlushStarts drops it if the behaviour is still disabled by then.
        RemoveFromUpdateLists(b);
        try { b.CallOnDisable(); }
        catch (Exception e) { Log.Exception(e); }
        if (stopRoutines) b.StopAllCoroutines();
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        GameObject go = b.GameObject;
        // On an inactive object the changed flag is merely kept; ActivateTree reads it when the
        // object becomes active.
        if (go.IsAsset || go.IsDestroyed || b.IsDestroyed || !go._activeInHierarchy) return;
        if (b._enabled)
        {
            if (!b._awoken) AwakeBehaviour(b);
            // Awake may have changed _enabled or already led to OnEnable, so both are checked
            // again.
            if (!b._onEnableCalled && b._enabled) EnableBehaviour(b);
        }
        else if (b._onEnableCalled)
        {
            DisableBehaviour(b, false);
        }
    }

    private void AddToUpdateLists(Behaviour b)
    {
        // Only behaviours whose type has the callback are listed, so the rest cost nothing per
        // frame.
        if (b._typeInfo.HasUpdate) _updaters.Add(b);
        if (b._typeInfo.HasFixedUpdate) _fixedUpdaters.Add(b);
        if (b._typeInfo.HasLateUpdate) _lateUpdaters.Add(b);
    }

    private void RemoveFromUpdateLists(Behaviour b)
    {
        // Also called for behaviours that were never listed, such as one disabled before its
        // Start, so Remove has to accept an absent item.
        _updaters.Remove(b);
        _fixedUpdaters.Remove(b);
        _lateUpdaters.Remove(b);
    }

    private void FlushStarts()
    {
        // Count is read on each turn, so behaviours enabled by a Start are started in this same
        // flush.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            Behaviour b = _startQueue[i];
            // Cleared even when the entry is skipped, so a behaviour disabled before its Start can
            // be queued again when it is next enabled.
            b._startQueued = false;
            if (b.IsDestroyed || !b._onEnableCalled || b._started) continue;
            b._started = true;
            // Listed before Start runs: if Start disables or destroys the behaviour, that call
            // takes it out of the lists again, which adding it afterwards would undo.
            AddToUpdateLists(b);
            if (!b._typeInfo.HasStart) continue;
            try { b.CallStart(); }
            catch (Exception e) { Log.Exception(e); }
        }
        _startQueue.Clear();
    }

    // ---------- routines ----------

    internal Coroutine StartCoroutine(Behaviour? owner, IEnumerator routine) => StartCoroutine(owner, routine, null);

    /// <summary>
    /// Starts a routine, on <paramref name="reuse"/> when that is a finished or stopped handle of the same
    /// owner (its owner stopped it first): the routine then runs exactly as on a new handle, last in the
    /// step order, without one being made.
    /// </summary>
    internal Coroutine StartCoroutine(Behaviour? owner, IEnumerator routine, Coroutine? reuse)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Coroutine c;
        // Any other handle, such as one still running or belonging to another owner, is ignored
        // and a new one is made.
        if (reuse is not null && reuse.IsDone && ReferenceEquals(reuse.Owner, owner))
        {
            c = reuse;
            c.Rearm(routine);
            // A handle stopped in this frame is still in the list, where it was first started.
            if (c._listed) { _routines.Remove(c); c._listed = false; }
        }
        else c = new Coroutine(owner, routine);
        if (owner is not null)
        {
            if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
            {
                Log.Warning($"[Coroutine] {owner.Name}: a routine cannot start while its object is inactive or destroyed.");
                // The caller still gets a handle, already stopped and never listed, so it need not
                // handle null.
                c.Stop();
                return c;
            }
            (owner._routines ??= new List<Coroutine>()).Add(c);
        }
        _routines.Add(c);
        c._listed = true;
        // Must be set before the first step. Pass numbers start at 1, so -1 matches none and the
        // routine can be stepped by the next pass.
        c._startPass = _inRoutinePass ? _routinePass : -1;
        // The first step is taken at once, inside the caller's StartCoroutine, and not in the next
        // routine pass.
        c.Step();
        return c;
    }

    /// <summary>Starts a routine hosted by the world itself: it lives until it ends or is stopped.</summary>
    public Coroutine StartRoutine(IEnumerator routine) => StartCoroutine(null, routine);

    // A pass steps the routines listed when it began; one started (or started again) during the pass waits for the next.
    private int _routinePass;
    /// <summary>
    /// Lets StartCoroutine tell whether it was called from inside a pass, and so whether the new
    /// routine must sit that pass out.
    /// </summary>
    private bool _inRoutinePass;

    private void StepRoutines(Coroutine.WaitKind? only)
    {
        int n = _routines.Count;
        // Grows to at least double: from 64, a need of 65 gives 128 and a need of 200 gives 200.
        if (_routineBuffer.Length < n) _routineBuffer = new Coroutine[Math.Max(n, _routineBuffer.Length * 2)];
        _routines.CopyTo(_routineBuffer);
        int pass = ++_routinePass;
        _inRoutinePass = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                Coroutine c = _routineBuffer[i];
                // Cleared so the buffer does not keep finished routines alive between passes.
                _routineBuffer[i] = null!;
                // A routine earlier in the pass may have stopped this one, or stopped and
                // restarted it.
                if (c.IsDone || c._startPass == pass) continue;
                // With a kind given, only routines waiting for exactly that are stepped; with
                // null, IsReady decides for each routine.
                if (only is { } kind)
                {
                    if (c._wait != kind) continue;
                    // Skips a routine whose recorded fixed step has already reached the current
                    // count, so it waits for a later one.
                    if (kind == Coroutine.WaitKind.FixedStep && c._lastFixedStep >= Time.FixedStepCount) continue;
                }
                else if (!c.IsReady(this)) continue;
                c.Step();
            }
        }
        finally { _inRoutinePass = false; }
        // Finished routines leave the list in place (no predicate, nothing made).
        int kept = 0;
        // Live routines slide down to index kept in their old order. With A, B, C and B done, A
        // and C end up at 0 and 1, kept is 2, and one trailing entry is removed.
        for (int i = 0; i < _routines.Count; i++)
        {
            Coroutine c = _routines[i];
            if (c.IsDone) { c._listed = false; continue; }
            _routines[kept++] = c;
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    // ---------- destruction ----------

    internal void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delay > 0f)
        {
            _delayedDestroy.Add((obj, Time.TimeAsDouble + delay));
            return;
        }
        if (obj is Transform t) { Log.Error($"[World.Destroy] {t.Name}: destroy the game object, not its transform."); return; }
        // The object counts as destroyed from here on, but OnDisable and OnDestroy wait for
        // ProcessDestroyQueue at the end of the frame.
        MarkDestroyed(obj);
        _pendingDestroy.Add(obj);
    }

    internal void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null) return;
        if (obj is Transform) { Log.Error("[World.DestroyImmediate] destroy the game object, not its transform."); return; }
        if (!obj.IsDestroyed) MarkDestroyed(obj);
        // The object may already be queued by an earlier Destroy; taking it out keeps it from
        // being finalized a second time.
        _pendingDestroy.Remove(obj);
        FinalizeDestroy(obj);
    }

    private void MarkDestroyed(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                go.IsDestroyed = true;
                foreach (Component c in go._components) MarkComponentDestroyed(c);
                // The whole subtree is marked now, so a child does not go on updating for the rest
                // of the frame after its parent is destroyed.
                foreach (Transform child in go.Transform._children)
                    if (!child.GameObject.IsDestroyed) MarkDestroyed(child.GameObject);
                break;
            case Component comp:
                MarkComponentDestroyed(comp);
                break;
            default:
                // Assets (materials, textures, sprites) are destroyed at once too.
                obj.IsDestroyed = true;
                break;
        }
    }

    private void MarkComponentDestroyed(Component c)
    {
        // _onEnableCalled and _awoken are left as they are: FinalizeDestroy reads them to know
        // which callbacks are still owed.
        c.IsDestroyed = true;
        if (c is Behaviour b)
        {
            RemoveFromUpdateLists(b);
            b.StopAllCoroutines();
        }
        // The physics stops hearing a destroyed collider (or a body's colliders) at once, not at the frame's end.
        else if (c is Collider col) col._physics?.MarkStructureChanged(col);
        else if (c is Rigidbody) TryGetService<PhysicsWorld>()?.MarkBodiesChanged();
    }

    private void FinalizeDestroy(EngineObject obj)
    {
        // Objects that are neither game objects nor components match no case; the flag set by
        // MarkDestroyed is all they need.
        switch (obj)
        {
            case GameObject go:
                {
                    // A torn-down field is thousands of objects: the tree and the component copies the
                    // callbacks walk (they may add or remove components) come from lists kept for it.
                    List<GameObject> tree = RentTree();
                    List<Component> comps = RentComponents();
                    CollectTree(go, tree);
                    // Each OnDisable in the tree runs before the first OnDestroy, while parent
                    // links and component lists are still in place.
                    foreach (GameObject g in tree)
                    {
                        comps.Clear();
                        comps.AddRange(g._components);
                        foreach (Component c in comps)
                            if (c is Behaviour b && b._onEnableCalled) CallDisableOnDestroy(b);
                    }
                    foreach (GameObject g in tree)
                    {
                        comps.Clear();
                        comps.AddRange(g._components);
                        foreach (Component c in comps)
                            if (c is Behaviour b && b._awoken) CallOnDestroy(b);
                    }
                    comps.Clear();
                    _componentBuffers.Push(comps);
                    Transform? parent = go.Transform._parent;
                    if (parent is not null)
                    {
                        parent._children.Remove(go.Transform);
                        go.Transform._parent = null;
                        // A parent that is itself being destroyed is not told, as its layout of
                        // children no longer matters.
                        if (!parent.IsDestroyed) parent.OnChildrenChanged();
                    }
                    foreach (GameObject g in tree)
                    {
                        g._activeInHierarchy = false;
                        _objects.Remove(g);
                        foreach (Component c in g._components)
                        {
                            c.OnRemovedInternal();
                            ComponentRemoved?.Invoke(c);
                        }
                    }
                    tree.Clear();
                    _treeBuffers.Push(tree);
                    break;
                }
            case Component comp:
                {
                    if (comp is Behaviour b)
                    {
                        if (b._onEnableCalled) CallDisableOnDestroy(b);
                        if (b._awoken) CallOnDestroy(b);
                    }
                    // Detached only after the callbacks, so OnDisable and OnDestroy still find the
                    // component on its object.
                    if (comp.IsAttachedTo(out GameObject? owner)) owner!._components.Remove(comp);
                    comp.OnRemovedInternal();
                    ComponentRemoved?.Invoke(comp);
                    break;
                }
        }
    }

    // A destroy inside an OnDestroy (DestroyImmediate) takes lists of its own, so the buffers are stacks.
    private readonly Stack<List<GameObject>> _treeBuffers = new();
    private readonly Stack<List<Component>> _componentBuffers = new();

    private List<GameObject> RentTree() => _treeBuffers.Count > 0 ? _treeBuffers.Pop() : new List<GameObject>();

    private List<Component> RentComponents() => _componentBuffers.Count > 0 ? _componentBuffers.Pop() : new List<Component>();

    private static void CallDisableOnDestroy(Behaviour b)
    {
        // Cleared before the call so OnDisable cannot run twice. The update lists need no work
        // here, as marking already removed the behaviour.
        b._onEnableCalled = false;
        try { b.CallOnDisable(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void CallOnDestroy(Behaviour b)
    {
        // A behaviour whose object was never active has had no Awake, so it gets no OnDestroy
        // either; clearing the flag keeps the call from being repeated.
        b._awoken = false;
        try { b.CallOnDestroy(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void CollectTree(GameObject go, List<GameObject> into)
    {
        // Parents go in before their children, which sets the order of the destroy callbacks.
        into.Add(go);
        foreach (Transform child in go.Transform._children) CollectTree(child.GameObject, into);
    }

    private void ProcessDestroyQueue()
    {
        // Walked backwards so RemoveAt does not shift entries still to be visited.
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].At > Time.TimeAsDouble) continue;
            EngineObject obj = _delayedDestroy[i].Obj;
            _delayedDestroy.RemoveAt(i);
            // With no delay this marks the object and queues it, so the loop below finalizes it in
            // the same call; one already destroyed in the meantime is ignored.
            Destroy(obj, 0f);
        }
        // Each round may queue more objects from OnDestroy. The limit of 64 rounds stops an
        // endless chain from hanging the frame; what is left waits for the next call.
        int guard = 0;
        while (_pendingDestroy.Count > 0 && guard++ < 64)
        {
            // Copied and cleared first, because callbacks add to the list while the batch is being
            // finalized.
            EngineObject[] batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (EngineObject obj in batch) FinalizeDestroy(obj);
        }
    }

    internal void DontDestroyOnLoad(EngineObject? obj)
    {
        GameObject? go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go is null) return;
        // The mark goes on the root, since LoadSceneNow looks only at roots: keeping one child
        // keeps its whole tree.
        go = go.Transform.Root.GameObject;
        go._persistent = true;
        go.SceneIndex = -1;
    }

    /// <summary>Hands an object kept across loads back to the active scene, so the next load drops it.</summary>
    public void MoveToActiveScene(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        go = go.Transform.Root.GameObject;
        go._persistent = false;
        go.SceneIndex = ActiveSceneIndex;
    }

    // ---------- queries ----------

    internal GameObject? FindByName(string name)
    {
        // Only the first n entries of the shared buffer belong to this snapshot.
        int n = _objects.Snapshot(ref _objectBuffer);
        for (int i = 0; i < n; i++)
        {
            GameObject go = _objectBuffer[i];
            if (go.ActiveInHierarchy && go.Name == name) return go;
        }
        return null;
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        int n = _objects.Snapshot(ref _objectBuffer);
        for (int i = 0; i < n; i++)
        {
            GameObject go = _objectBuffer[i];
            // Destroyed objects stay listed until they are finalized, so they have to be filtered
            // out here.
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            T? c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : Component
    {
        var result = new List<T>();
        int n = _objects.Snapshot(ref _objectBuffer);
        for (int i = 0; i < n; i++)
        {
            GameObject go = _objectBuffer[i];
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            // Tests each component, so an object carrying two matches contributes both.
            foreach (Component c in go._components)
                if (c is T t && !c.IsDestroyed) result.Add(t);
        }
        return result;
    }

    /// <summary>All live root objects, in creation order.</summary>
    public List<GameObject> GetRootObjects()
    {
        // A new list for each call, so the caller may destroy or create objects while walking it.
        var result = new List<GameObject>();
        int n = _objects.Snapshot(ref _objectBuffer);
        for (int i = 0; i < n; i++)
        {
            GameObject go = _objectBuffer[i];
            if (!go.IsDestroyed && go.Transform._parent is null) result.Add(go);
        }
        return result;
    }

    // ---------- scenes ----------

    internal void RequestSceneLoad(int index) => _pendingSceneLoad = index;

    /// <summary>Loads a scene now: non-persistent objects are destroyed, then the scene's builder runs.</summary>
    public void LoadSceneNow(int index)
    {
        // Cleared first, so an unknown index is not tried again each frame, while a request made
        // during this load survives for the next Step.
        _pendingSceneLoad = null;
        // Looked up before anything is destroyed, so a bad index leaves the running scene as it
        // was.
        if (!SceneManager.TryGetBuilder(index, out Action? build))
        {
            Log.Error($"[SceneManager.LoadScene] no scene registered at index {index}.");
            return;
        }
        foreach (GameObject root in GetRootObjects())
        {
            if (root._persistent) continue;
            // Finalized on the spot and not queued, so the old scene is gone before the builder
            // runs.
            MarkDestroyed(root);
            FinalizeDestroy(root);
        }
        // Finishes objects that were already queued or that the OnDestroy callbacks above have
        // just queued.
        ProcessDestroyQueue();
        // Changed after the teardown and before the build, because Register stamps new objects
        // with this index.
        ActiveSceneIndex = index;
        try { build!(); }
        catch (Exception e) { Log.Exception(e); }
        StartupTrace.Mark($"scene {index} built");
        // Raised even when the builder threw, so listeners may meet a partly built scene.
        SceneLoaded?.Invoke(index);
    }

    // ---------- application events ----------

    private List<Behaviour> ActiveBehaviours()
    {
        // Collected before any callback runs, since a callback may start a query that overwrites
        // _objectBuffer.
        var list = new List<Behaviour>();
        int n = _objects.Snapshot(ref _objectBuffer);
        for (int i = 0; i < n; i++)
        {
            GameObject go = _objectBuffer[i];
            if (!go.ActiveInHierarchy) continue;
            foreach (Component c in go._components)
                if (c is Behaviour b && b._onEnableCalled && !b.IsDestroyed) list.Add(b);
        }
        return list;
    }

    /// <summary>Raised after behaviours got OnApplicationPause (services listen here).</summary>
    public event Action<bool>? ApplicationPaused;

    public void RaiseApplicationPause(bool paused)
    {
        // Set before the callbacks, so behaviours that read IsPaused see the new state.
        IsPaused = paused;
        foreach (Behaviour b in ActiveBehaviours())
        {
            try { b.CallOnApplicationPause(paused); }
            catch (Exception e) { Log.Exception(e); }
        }
        ApplicationPaused?.Invoke(paused);
    }

    public void RaiseApplicationFocus(bool focused)
    {
        foreach (Behaviour b in ActiveBehaviours())
        {
            try { b.CallOnApplicationFocus(focused); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// Sets a flag and nothing more: Step does not stop for it, and RaiseQuit is a separate call.
    /// </summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Tells behaviours the app is ending and saves preferences.</summary>
    public void RaiseQuit()
    {
        foreach (Behaviour b in ActiveBehaviours())
        {
            try { b.CallOnApplicationQuit(); }
            catch (Exception e) { Log.Exception(e); }
        }
        Quitting?.Invoke();
        // Saved last, so preferences changed by OnApplicationQuit or a Quitting listener are
        // written too.
        Prefs.Save();
    }

    // ---------- the frame ----------

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> unscaled seconds.</summary>
    public void Step(double deltaSeconds)
    {
        // Read once, so a change of FreezeScene during the frame takes effect in the next one and
        // cannot leave half a frame run.
        bool frozen = FreezeScene;
        Time.BeginFrame(deltaSeconds, frozen);

        Backend.PollInput(Input);
        Input.BeginFrame();
        RunSystems(FramePhase.PreUpdate);

        if (!frozen)
        {
            // Gives waiting behaviours their Start before the first FixedUpdate can reach them.
            FlushStarts();
            // May run several times or not at all in a frame, depending on the time gathered.
            while (Time.BeginFixedStep())
            {
                try
                {
                    // The static lambda captures nothing, so the delegate is cached and no garbage
                    // is made per step.
                    RunPhase(_fixedUpdaters, static b => b.CallFixedUpdate());
                    RunSystems(FramePhase.FixedStep);
                    StepRoutines(Coroutine.WaitKind.FixedStep);
                }
                finally { Time.EndFixedStep(); }
            }
            // Flushed again for behaviours enabled during the fixed steps, so they too get Start
            // before Update.
            FlushStarts();
            RunPhase(_updaters, static b => b.CallUpdate());
            StepRoutines(null);
            RunSystems(FramePhase.PostUpdate);
            RunPhase(_lateUpdaters, static b => b.CallLateUpdate());
        }
        // From here on the steps run in a frozen frame as well, including end-of-frame routines,
        // destruction and a pending scene load.
        RunSystems(FramePhase.PreRender);
        Backend.BeginFrame();
        RunSystems(FramePhase.Render);
        Backend.EndFrame();
        StepRoutines(Coroutine.WaitKind.EndOfFrame);
        // A torn-down field or screen lands here: the frame log names it when it is heavy.
        using (FrameNotes.Span("objects destroyed", 1.0)) ProcessDestroyQueue();
        RunSystems(FramePhase.EndOfFrame);
        // Done after the destroy queue and outside the phases, so no update or draw loop is
        // running while the scene is replaced.
        if (_pendingSceneLoad is { } scene) LoadSceneNow(scene);
        Input.EndFrame();
    }

    private void RunPhase(SlotList<Behaviour> list, Action<Behaviour> call)
    {
        // A behaviour listed during the pass is not in the snapshot and is first called in the
        // next one.
        int n = list.Snapshot(ref _updateBuffer);
        for (int i = 0; i < n; i++)
        {
            Behaviour b = _updateBuffer[i];
            _updateBuffer[i] = null!;
            // An earlier behaviour in the pass may have destroyed or disabled this one after the
            // snapshot was taken.
            if (b.IsDestroyed || !b._onEnableCalled) continue;
            try { call(b); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
