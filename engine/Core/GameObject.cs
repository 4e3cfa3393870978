/*
 * Keeps a game object's components in one list, with the transform put in first by both
 * constructors, and answers component queries by scanning it. Registration, activation and lookup
 * by name go to World.Current, which is also told of each component added here. Queries skip
 * destroyed components, since these can remain listed until they are removed. Searches through
 * descendants and ancestors follow the transform links and leave out inactive objects unless
 * asked, though templates are accepted as a starting point without being active.
 */
namespace Engine;

/// <summary>A scene object: a name, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = new();
    /// <summary>
    /// This is the object's own switch, while _activeInHierarchy below is the state that also
    /// depends on its ancestors. The two can differ, as for a switched-on child of an inactive
    /// parent.
    /// </summary>
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _persistent;
    internal int _worldSlot = -1;

    /// <summary>True for a template held by the resource registry: it is never updated or drawn.</summary>
    public bool IsAsset { get; internal set; }

    public Transform Transform { get; }

    /// <summary>Physics and render layer index, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // Setting the same layer again returns early, so the physics is not told of a change
            // that did not happen. The value is stored as given; keeping to the range is up to the
            // caller.
            if (_layer == value) return;
            _layer = value;
            // The physics reads the layer when a collider changes, so a layer change is one.
            List<Component> comps = _components;
            // A collider whose _physics is null is passed over.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Collider c) c._physics?.MarkStructureChanged(c);
        }
    }

    private int _layer;

    public string Tag { get; set; } = "Untagged";

    /// <summary>Scene index the object belongs to; -1 once it is kept across scene loads.</summary>
    public int SceneIndex { get; internal set; }

    /// <summary>True when the object's root is kept across scene loads.</summary>
    public bool IsKeptAcrossLoads => Transform.Root.GameObject._persistent;

    public GameObject() : this("GameObject") { }

    /// <summary>Creates an active object at the scene root. A <see cref="Transform"/> subtype among the types becomes its transform.</summary>
    public GameObject(string name, params Type[] components)
    {
        Name = name;
        Type transformType = typeof(Transform);
        // If several transform types are given, the last one wins.
        foreach (Type t in components)
            if (typeof(Transform).IsAssignableFrom(t)) transformType = t;
        Transform = (Transform)Activator.CreateInstance(transformType)!;
        // Must come before the transform is used, because Component.GameObject throws while
        // nothing is attached.
        Transform.Attach(this);
        _components.Add(Transform);
        // Comes before the other components are added, because AddComponent reports each of them
        // to the world.
        World.Current.Register(this);
        // A second pass, so the transform comes first in the list wherever its type stood in the
        // arguments.
        foreach (Type t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    /// <summary>
    /// Used by the cloner with a transform that is already made. It does not register the object,
    /// so the caller must do that when the object is ready.
    /// </summary>
    internal GameObject(string name, Transform transform, bool asset)
    {
        Name = name;
        Transform = transform;
        transform.Attach(this);
        _components.Add(transform);
        IsAsset = asset;
    }

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Destroying marks the object at once, so this turns false even while the stored flag is still
    /// set.
    /// </summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public void SetActive(bool value) => World.Current.SetActive(this, value);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        // Checked at run time because the type arrives as a value; T in the generic overload is
        // already held to a concrete component by its constraints.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("A game object has exactly one transform.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        // Attached and listed before the world hears of it, so code run from that call can reach
        // the game object and find the component.
        c.Attach(this);
        _components.Add(c);
        World.Current.OnComponentAdded(this, c);
        return c;
    }

    /// <summary>
    /// T may be an interface as well as a component type. With several matches, the one added first
    /// is returned.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        List<Component> list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Earlier contents are dropped, so a caller can keep one list for repeated queries and
        // avoid a new array each time.
        results.Clear();
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>The first component of type T on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // A template passes although it is not active in the hierarchy, so its parts can be looked
        // up.
        if (!includeInactive && !ActiveInHierarchy && !IsAsset) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (Transform child in Transform._children)
        {
            GameObject go = child.GameObject;
            // A switched-off child is skipped together with everything below it.
            if (!includeInactive && !go._activeSelf) continue;
            T? found = go.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(this, includeInactive, result, true);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(this, includeInactive, results, true);
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> result, bool isRoot) where T : class
    {
        // Only the starting object needs the hierarchy test. Below it the own switch is enough,
        // because each object on the way down has passed: if A is off and its child B is on, the
        // walk returns at A and never reaches B.
        if (!includeInactive && (isRoot ? !(go.ActiveInHierarchy || go.IsAsset) : !go._activeSelf)) return;
        foreach (Component c in go._components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        foreach (Transform child in go.Transform._children)
            CollectInChildren(child.GameObject, includeInactive, result, false);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t is not null; t = t._parent)
        {
            // An inactive object is stepped over rather than ending the climb, since its parent
            // may still be active. The search starts at this object itself, not at its parent.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy && !t.GameObject.IsAsset) continue;
            T? c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// This is the live list, not a copy, and destroyed components are not filtered out of it.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Finds an active root-level or nested object by name.</summary>
    public static GameObject? Find(string name) => World.Current.FindByName(name);
}
