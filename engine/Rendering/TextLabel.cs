namespace Engine;

public enum TextLabelAlignment { Center, Left, Right }

/// <summary>
/// Text placed in the world (a snake's level and name), always facing the camera, with an outline.
/// <see cref="FontSize"/> is the height of a line in world units, so the label shrinks and grows with
/// the camera's zoom like the objects around it.
/// </summary>
public sealed class TextLabel : Component
{
    internal int _renderSlot = -1;

    protected internal override void OnCloned(Component source) => _renderSlot = -1;

    private string _text = string.Empty;

    public bool Enabled { get; set; } = true;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public float FontSize { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness as a fraction of the font size; 0 draws none.</summary>
    public float OutlineWidth { get; set; } = 0.08f;

    public TextLabelAlignment Alignment { get; set; } = TextLabelAlignment.Center;

    /// <summary>Labels draw in ascending order, after the 3D scene.</summary>
    public int SortingOrder { get; set; }

    /// <summary>A font name for the backend to resolve; null uses its default.</summary>
    public string? FontName { get; set; }

    public bool IsDrawable => Enabled && _text.Length > 0 && HasGameObject && GameObject.ActiveInHierarchy;
}
