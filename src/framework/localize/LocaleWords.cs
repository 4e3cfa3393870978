using Engine;
using Engine.UI;
using Quillmark.Statics;

namespace Quillmark.Localize;

/// <summary>
/// Localises a label made of several keyed words in a row ("STAGE" and "RESULT"), with an optional
/// fixed ending ("!"), when it starts and again after every language change.
/// </summary>
public sealed class LocaleWords : Behaviour
{
    private Label? _tmp;
    private string[] _keys = Array.Empty<string>();
    private string _ending = string.Empty;
    private Action? _onChange;

    public IReadOnlyList<string> Keys => _keys;

    /// <summary>Adds the component to the label's object with its keys, in reading order, and its ending.</summary>
    public static LocaleWords Attach(Label label, string ending, params string[] keys)
    {
        LocaleWords words = label.GameObject.AddComponent<LocaleWords>();
        words._tmp = label;
        words._keys = keys ?? Array.Empty<string>();
        words._ending = ending ?? string.Empty;
        return words;
    }

    /// <summary>The text for the current language.</summary>
    public string Compose() => string.Join(" ", _keys.Select(k => k.Locale())) + _ending;

    protected override void Start()
    {
        Apply();
        _onChange = Apply;
        FontManager.Instance.RegisteListener(_onChange);
    }

    protected override void OnDestroy()
    {
        if (_onChange is not null && FontManager.HasInstance) FontManager.Instance.UnregisteListener(_onChange);
        _onChange = null;
    }

    private void Apply()
    {
        if (!EngineObject.IsAlive(_tmp) || _keys.Length == 0) return;
        _tmp!.Text = Compose();
    }
}
