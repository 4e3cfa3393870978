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

    // The text is held either as a string (set through Text) or in the label's own characters (set
    // through SetText), so a label whose text changes often (a level counter) writes into storage it
    // keeps instead of making a string each time. Reading Text makes the string once, on demand.
    private string? _text = string.Empty;
    private char[] _chars = Array.Empty<char>();
    private int _length;
    private int _version;

    public bool Enabled { get; set; } = true;

    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            value ??= string.Empty;
            if (!TextSpan.SequenceEqual(value)) _version++;
            _text = value;
            _length = 0;
        }
    }

    /// <summary>The text without making a string of it: what the renderer draws from.</summary>
    public ReadOnlySpan<char> TextSpan => _text is not null ? _text.AsSpan() : _chars.AsSpan(0, _length);

    public int TextLength => _text?.Length ?? _length;

    /// <summary>Changes whenever the text does (not when the same text is set again).</summary>
    public int TextVersion => _version;

    /// <summary>
    /// Copies <paramref name="text"/> into the label's own storage. Setting the text it already has does
    /// nothing; otherwise nothing is allocated once the storage is large enough for the longest text.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (TextSpan.SequenceEqual(text)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, Math.Max(16, _chars.Length * 2))];
        // The span may be a slice of this label's own characters; CopyTo moves overlapping ranges safely.
        text.CopyTo(_chars);
        _length = text.Length;
        _text = null;
        _version++;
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

    public bool IsDrawable => Enabled && TextLength > 0 && HasGameObject && GameObject.ActiveInHierarchy;
}
