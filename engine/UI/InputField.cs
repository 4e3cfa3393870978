/*
 * Holds a string being edited and mirrors it into a label. Text reaches _text by two routes,
 * SetText from code and Update from typed characters, and both run Filter and then Limit before
 * storing it. ActivateInputField starts an edit and DeactivateInputField ends it, whether the
 * cause is a key, a deselect, a disable or lost interactivity. The IsFocused guards make repeated
 * calls harmless, so OnEndEdit fires once per edit.
 */
using System.Text;

namespace Engine.UI;

public enum InputContentType { Standard, IntegerNumber, Alphanumeric }

/// <summary>
/// Single-line text entry. A press focuses it; typed characters go in up to the character limit;
/// Enter, Escape or a press elsewhere ends the edit and fires <see cref="OnEndEdit"/>. The text is
/// shown as typed (no markup), since it is the player's own.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IDeselectHandler
{
    private string _text = "";
    /// <summary>
    /// Unscaled seconds since focus began; Refresh takes the caret's blink phase from it.
    /// </summary>
    private float _blink;

    public Label? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    /// <summary>
    /// Zero or less means no limit. A lowered limit trims existing text when it is next set or at
    /// the next focused Update.
    /// </summary>
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; }
    public bool IsFocused { get; private set; }

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    public string Text { get => _text; set => SetText(value, true); }
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        string v = Limit(Filter(value ?? ""));
        // Compared after filtering, so setting "12a" on an integer field that holds "12" raises no
        // event.
        bool changed = v != _text;
        _text = v;
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private string Filter(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (Rune r in s.EnumerateRunes())
        {
            if (Rune.IsControl(r)) continue;
            // A minus sign is accepted only while nothing has been kept yet: "-1-2" becomes "-12".
            // A lone "-" passes, so the text need not parse as a number.
            if (ContentType == InputContentType.IntegerNumber && !(Rune.IsDigit(r) || (r.Value == '-' && sb.Length == 0))) continue;
            if (ContentType == InputContentType.Alphanumeric && !Rune.IsLetterOrDigit(r)) continue;
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    /// <summary>Cuts to the character limit, counting whole characters (a surrogate pair is one).</summary>
    private string Limit(string s)
    {
        if (CharacterLimit <= 0) return s;
        int count = 0, i = 0;
        foreach (Rune r in s.EnumerateRunes())
        {
            // count is in runes and i in UTF-16 units: with limit 2, a letter, a surrogate pair
            // and a letter are cut at index 3.
            if (count == CharacterLimit) return s[..i];
            count++;
            i += r.Utf16SequenceLength;
        }
        return s;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) ActivateInputField();
    }

    public void ActivateInputField()
    {
        if (IsFocused) return;
        IsFocused = true;
        _blink = 0f;
        EventSystem.Current.SetSelected(GameObject);
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        // Cleared before the event, so a handler that disables the field meets the guard above
        // instead of firing the event again.
        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    public void OnDeselect() => DeactivateInputField();

    protected override void Update()
    {
        if (!IsFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        _blink += Time.UnscaledDeltaTime;
        string before = _text;
        var sb = new StringBuilder(_text);
        foreach (char c in Input.InputString)
        {
            if (c == '\b')
            {
                if (sb.Length > 0)
                {
                    // Backspace removes both halves of a surrogate pair, since half a pair is not
                    // valid text.
                    int cut = sb.Length >= 2 && char.IsLowSurrogate(sb[^1]) && char.IsHighSurrogate(sb[^2]) ? 2 : 1;
                    sb.Length -= cut;
                }
            }
            else if (c == '\n' || c == '\r') { Commit(sb, before); DeactivateInputField(); return; }
            else sb.Append(c);
        }
        // Committed before the key check, so OnEndEdit carries characters typed in the same frame.
        // Escape keeps them too.
        Commit(sb, before);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Escape)) DeactivateInputField();
        Refresh();
    }

    private void Commit(StringBuilder sb, string before)
    {
        string v = Limit(Filter(sb.ToString()));
        if (v == before) return;
        _text = v;
        OnValueChanged.Invoke(v);
    }

    private void Refresh()
    {
        if (TextComponent is { } t)
        {
            t.RichText = false;
            // The bar shows in even half-seconds: _blink 0.3 gives 0 and shows it, 0.7 gives 1 and
            // puts a space there.
            bool caret = IsFocused && ((int)(_blink * 2f) % 2 == 0);
            t.Text = _text + (caret ? "|" : IsFocused ? " " : "");
            // Text longer than the box keeps its end (and the caret) in view.
            t.Alignment = t.PreferredWidth > t.RectTransform.Rect.width ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        }
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0 && !IsFocused;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) DeactivateInputField();
    }
}
