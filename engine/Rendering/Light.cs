namespace Engine;

public enum LightType { Directional }

/// <summary>The scene's sun: shines along its transform's forward axis.</summary>
public sealed class Light : Component
{
    internal int _renderSlot = -1;

    protected internal override void OnCloned(Component source) => _renderSlot = -1;

    public bool Enabled { get; set; } = true;
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;
}

/// <summary>Scene-wide look, per world: ambient light and optional fog and vignette.</summary>
public sealed class RenderSettings
{
    public Color AmbientLight { get; set; } = new(0.45f, 0.47f, 0.55f);
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.8f, 0.85f, 0.95f);
    public float FogStartDistance { get; set; } = 80f;
    public float FogEndDistance { get; set; } = 200f;

    /// <summary>
    /// Scales the screen size meshes are judged by when a coarser stand-in is chosen: 1 as measured,
    /// below 1 switches to coarser meshes sooner, 0 always draws full detail.
    /// </summary>
    public float LodScale
    {
        get => _lodScale;
        set => _lodScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }
    private float _lodScale = 1f;

    /// <summary>Darkening of the screen's corners, 0 (none) to 1.</summary>
    public float Vignette { get; set; }

    public static RenderSettings Current => World.Current.GetService<RenderService>().Settings;
}
