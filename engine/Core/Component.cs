namespace Engine;

/// <summary>A part of a game object. Created only through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    // Set by colliders: the physics picks them out of an object's components on every move, and a
    // flag is cheaper there than a type test.
    internal bool _isCollider;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached to a game object.");

    internal void Attach(GameObject go) => _gameObject = go;

    internal bool IsAttachedTo(out GameObject? go)
    {
        go = _gameObject;
        return go is not null;
    }

    /// <summary>False for a component that was never attached (only the cloner makes such).</summary>
    public bool HasGameObject => _gameObject is not null;

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? base.Name;
        set { if (_gameObject is not null) _gameObject.Name = value; else base.Name = value; }
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component!);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    /// <summary>Shallow copy used by the cloner; the engine fixes references afterwards.</summary>
    internal Component ShallowCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy._gameObject = null;
        copy.ResetEngineState();
        return copy;
    }

    internal virtual void ResetEngineState() => IsDestroyed = false;

    /// <summary>Called on a fresh clone after all references inside the cloned tree were remapped.</summary>
    protected internal virtual void OnCloned(Component source) { }

    /// <summary>Called when the component is removed at the end of the frame or by an immediate destroy.</summary>
    internal virtual void OnRemovedInternal() { }
}
