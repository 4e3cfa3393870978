namespace Engine;

/// <summary>Anything the cameras draw. Indexed by <see cref="RenderService"/>.</summary>
public abstract class Renderer : Component
{
    internal int _renderSlot = -1;

    private Material? _sharedMaterial;
    private bool _ownsMaterial;

    public bool Enabled { get; set; } = true;

    /// <summary>The material as shared with other renderers; changing it changes them all.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; _ownsMaterial = false; }
    }

    /// <summary>
    /// This renderer's own material: on first read a shared material is copied, so that changes
    /// here leave the other renderers alone. Setting it shares the given instance.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _sharedMaterial = _sharedMaterial is null ? new Material(Name) : new Material(_sharedMaterial) { Name = _sharedMaterial.Name + InstanceSuffix };
                _ownsMaterial = true;
            }
            return _sharedMaterial!;
        }
        set => SharedMaterial = value;
    }

    private const string InstanceSuffix = " (Instance)";

    /// <summary>
    /// This renderer's own material, as <see cref="Material"/> gives it, except that a shared material is
    /// copied into <paramref name="spare"/> instead of into a new material. The spare must be the caller's
    /// and drawn by nothing any more: an own material this renderer had before a shared one was put back
    /// on it (a snake's head at every respawn). Without a spare it is <see cref="Material"/>.
    /// </summary>
    public Material GetOwnMaterial(Material? spare)
    {
        if (_ownsMaterial || spare is null) return Material;
        if (ReferenceEquals(spare, _sharedMaterial)) { _ownsMaterial = true; return spare; }
        Material? source = _sharedMaterial;
        if (source is null)
        {
            spare.CopyPropertiesFromMaterial(new Material(Name));
            spare.Name = Name;
        }
        else
        {
            spare.CopyPropertiesFromMaterial(source);
            string name = spare.Name;
            // The name as a copy made here would have it, made again only when the source's name changed.
            if (name.Length != source.Name.Length + InstanceSuffix.Length || !name.StartsWith(source.Name, StringComparison.Ordinal) || !name.EndsWith(InstanceSuffix, StringComparison.Ordinal))
                spare.Name = source.Name + InstanceSuffix;
        }
        _sharedMaterial = spare;
        _ownsMaterial = true;
        return spare;
    }

    /// <summary>A colour for this renderer alone that replaces the material's main colour without copying it.</summary>
    public Color? ColorOverride { get; set; }

    /// <summary>
    /// Always drawn at the mesh's full detail, however small it shows: what the player watches most
    /// (their own snake) keeps its facets and seam lines whole.
    /// </summary>
    public bool KeepsFullDetail { get; set; }

    /// <summary>Draw order inside a material queue: lower first (transparent things later draw on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether the main camera saw it in the last frame drawn or culled (headless runs cull too).</summary>
    public bool IsVisible { get; internal set; }

    public bool IsDrawable => Enabled && HasGameObject && GameObject.ActiveInHierarchy;

    protected internal override void OnCloned(Component source)
    {
        // A clone of a renderer with its own material gets its own copy too, not the original's.
        if (_ownsMaterial && _sharedMaterial is not null) _sharedMaterial = new Material(_sharedMaterial);
        IsVisible = false;
        _renderSlot = -1;
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }

    public Mesh? Mesh
    {
        get => SharedMesh;
        set => SharedMesh = value;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh drawn: the filter's on this object.</summary>
    public virtual Mesh? DrawnMesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.SharedMesh;
        }
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _filter = null;
    }
}

/// <summary>A renderer that holds its own mesh (a snake head's skin); drawn like a mesh renderer.</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    public Mesh? SharedMesh { get; set; }
    public override Mesh? DrawnMesh => SharedMesh;
}

/// <summary>A textured quad that faces the camera (or lies in its object's x-y plane).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>World size before the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public bool FaceCamera { get; set; } = true;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
}
