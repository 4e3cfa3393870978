namespace Engine;

/// <summary>Base of the trigger and solid colliders.</summary>
public abstract class Collider : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    public bool IsTrigger { get; set; } = true;

    protected virtual void OnEnabledChanged() { }
}
