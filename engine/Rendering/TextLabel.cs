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

    private LabelText _text = new();

    public bool Enabled { get; set; } = true;

    public string Text
    {
        get => _text.Text;
        set => _text.Text = value;
    }

    /// <summary>The text without making a string of it: what the renderer draws from.</summary>
    public ReadOnlySpan<char> TextSpan => _text.Span;

    public int TextLength => _text.Length;

    /// <summary>Changes whenever the text does (not when the same text is set again).</summary>
    public int TextVersion => _text.Version;

    /// <summary>
    /// Copies <paramref name="text"/> into the label's own storage. Setting the text it already has does
    /// nothing; otherwise nothing is allocated once the storage is large enough for the longest text.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text) => _text.Set(text);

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

    public bool IsDrawable => Enabled && TextLength > 0 && HasGameObject && GameObject.ActiveInHierarchy;
}
