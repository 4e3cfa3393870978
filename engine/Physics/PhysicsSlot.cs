namespace Engine;

/// <summary>
/// What the physics world holds of one collider slot since the last sync: the collider, its shape
/// in world space, its contact rules, where it is filed in the grid, and the step's marks.
/// </summary>
internal struct PhysicsSlot
{
    /// <summary>The collider while it is in the simulation, else null.</summary>
    public Collider? Collider;
    public bool InSim;
    public WorldShape Shape;
    public int Layer;
    /// <summary>The layers it meets (its row of the collision matrix).</summary>
    public uint Row;
    public Rigidbody? Body;
    public bool Trigger;
    /// <summary>False when its body does not detect collisions.</summary>
    public bool Detect;
    /// <summary>Its life at the last sync: leaving the simulation starts a new one.</summary>
    public int Gen;
    /// <summary>The binary exponent of its largest side, for sizing the cells.</summary>
    public int Exp;
    /// <summary>It spans too many cells and is tested against everything instead.</summary>
    public bool Oversized;
    /// <summary>It moved since it came into the simulation.</summary>
    public bool Mover;
    /// <summary>The last search that visited it (one visit per search however many cells it shares).</summary>
    public int Stamp;
    public CellRange Range;
    /// <summary>It changed since the last step and looks for partners again.</summary>
    public bool Dirty;
    /// <summary>The first of its entries in the grid, or -1.</summary>
    public int FirstEntry;
}
