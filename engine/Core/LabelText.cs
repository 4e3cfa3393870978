namespace Engine;

/// <summary>
/// A label's text, held as a string (set through <see cref="Text"/>) or in characters the label keeps
/// (set through <see cref="Set"/>), so a label whose text changes often (a score, a clock, a level)
/// writes into storage it keeps instead of taking a new string each time. Reading <see cref="Text"/>
/// makes the string once, on demand. A cloned label gets storage of its own.
/// </summary>
internal sealed class LabelText : ICloneOnInstantiate
{
    private string? _text = string.Empty;
    private char[] _chars = Array.Empty<char>();
    private int _length;

    /// <summary>Changes whenever the text does (not when the same text is set again).</summary>
    public int Version { get; private set; }

    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            value ??= string.Empty;
            if (!Span.SequenceEqual(value)) Version++;
            _text = value;
            _length = 0;
        }
    }

    public ReadOnlySpan<char> Span => _text is not null ? _text.AsSpan() : _chars.AsSpan(0, _length);

    public int Length => _text?.Length ?? _length;

    /// <summary>
    /// Copies <paramref name="text"/> into the kept storage. Setting the text it already has does
    /// nothing; otherwise nothing is allocated once the storage is large enough for the longest text.
    /// </summary>
    public void Set(ReadOnlySpan<char> text)
    {
        if (Span.SequenceEqual(text)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, Math.Max(16, _chars.Length * 2))];
        // The span may be a slice of this label's own characters; CopyTo moves overlapping ranges safely.
        text.CopyTo(_chars);
        _length = text.Length;
        _text = null;
        Version++;
    }

    object ICloneOnInstantiate.CloneFor(Func<object?, object?> remap)
    {
        var copy = new LabelText { Version = Version, _text = _text };
        if (_text is null)
        {
            copy._chars = _chars.AsSpan(0, _length).ToArray();
            copy._length = _length;
        }
        return copy;
    }
}
