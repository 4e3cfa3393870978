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
                _sharedMaterial = _sharedMaterial is null ? new Material(Name) : new Material(_sharedMaterial) { Name = _sharedMaterial.Name + " (Instance)" };
                _ownsMaterial = true;
            }
            return _sharedMaterial!;
        }
        set => SharedMaterial = value;
    }

    /// <summary>A colour for this renderer alone that replaces the material's main colour without copying it.</summary>
    public Color? ColorOverride { get; set; }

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
