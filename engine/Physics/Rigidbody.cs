namespace Engine;

/// <summary>
/// A kinematic body: it is moved by its transform and is never pushed. It makes the colliders
/// on its object and on its descendants (down to the next body) one unit: they never touch each
/// other, and their contacts are reported to the behaviours of the collider's object and of the
/// body's object.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _detectCollisions = true;

    /// <summary>Always true here: bodies follow their transforms and no forces are simulated.</summary>
    public bool IsKinematic { get; set; } = true;

    /// <summary>Kept for game code that sets it; gravity is not simulated on kinematic bodies.</summary>
    public bool UseGravity { get; set; }

    /// <summary>When false, the colliders of this body report no contacts (queries still see them).</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            World.Current.TryGetService<PhysicsWorld>()?.MarkBodiesChanged();
        }
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>Moves the body; for a kinematic body this is a plain placement of the transform.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    internal static Rigidbody? FindFor(GameObject go)
    {
        for (Transform? t = go.Transform; t is not null; t = t._parent)
        {
            List<Component> comps = t.GameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    internal override void OnRemovedInternal()
    {
        base.OnRemovedInternal();
        World.Current.TryGetService<PhysicsWorld>()?.MarkBodiesChanged();
    }
}
