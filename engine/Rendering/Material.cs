namespace Engine;

/// <summary>
/// How a surface looks: a main colour, an optional texture (with scale and offset), a lit or flat
/// look, and an outline. Many renderers share one instance (they then draw as one instanced batch);
/// <see cref="Renderer.Material"/> gives a renderer its own copy. Named properties ("_Color",
/// "_OutlineColor", "_OutlineWidth", "_TintColor", any other) are kept for code that sets them by name.
/// </summary>
public sealed class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string OutlineColorProperty = "_OutlineColor";
    public const string OutlineWidthProperty = "_OutlineWidth";
    public const string TintColorProperty = "_TintColor";
    public const string MainTexProperty = "_MainTex";

    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, Texture?> _textures = new();

    public Material() : this("Material") { }

    public Material(string name)
    {
        Name = name;
        _colors[ColorProperty] = Color.White;
    }

    /// <summary>A copy of <paramref name="source"/> (its properties, not its identity).</summary>
    public Material(Material source) : this(source.Name)
    {
        CopyPropertiesFromMaterial(source);
    }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexProperty);
        set => SetTexture(MainTexProperty, value);
    }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public Vector2 MainTextureOffset { get; set; }

    /// <summary>Shaded by the scene's light and ambient; false draws the colour flat (glows, decals).</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Drawn after opaque geometry with alpha blending, without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>Draws every renderer of this material and mesh in one instanced call.</summary>
    public bool EnableInstancing { get; set; } = true;

    /// <summary>Switches the outline pass on or off without losing its width and colour.</summary>
    public bool OutlineEnabled { get; set; }

    public Color OutlineColor
    {
        get => _colors.TryGetValue(OutlineColorProperty, out Color c) ? c : Color.Black;
        set => SetColor(OutlineColorProperty, value);
    }

    /// <summary>Outline thickness: 1 is about a twentieth of a unit sphere's diameter.</summary>
    public float OutlineWidth
    {
        get => GetFloat(OutlineWidthProperty);
        set => SetFloat(OutlineWidthProperty, value);
    }

    /// <summary>Lower queues draw first; within a queue, renderers' sorting orders decide.</summary>
    public int RenderQueue { get; set; }

    /// <summary>Bumped on every change, so a backend can cache what it derives from the material.</summary>
    public int Version { get; private set; }

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Material {Name}: {name} set to {value}; kept {GetFloat(name)}.");
            return;
        }
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;

    public void SetColor(string name, Color value)
    {
        _colors[name] = value;
        Version++;
    }

    public Color GetColor(string name) => _colors.TryGetValue(name, out Color c) ? c : Color.White;

    public void SetTexture(string name, Texture? value)
    {
        _textures[name] = value;
        Version++;
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out Texture? t) ? t : null;

    /// <summary>The colour drawn: the main colour times the tint, when one is set.</summary>
    public Color EffectiveColor => _colors.TryGetValue(TintColorProperty, out Color tint) ? Color * tint : Color;

    /// <summary>True when the outline pass draws: switched on with a width above zero.</summary>
    public bool DrawsOutline => OutlineEnabled && OutlineWidth > 0f;

    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        _floats.Clear(); _colors.Clear(); _textures.Clear();
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        Lit = source.Lit;
        Transparent = source.Transparent;
        EnableInstancing = source.EnableInstancing;
        OutlineEnabled = source.OutlineEnabled;
        RenderQueue = source.RenderQueue;
        Version++;
    }
}
