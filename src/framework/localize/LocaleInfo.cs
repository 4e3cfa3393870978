using Engine;
using Engine.UI;

namespace Quillmark.Localize;

/// <summary>Localises its label by key when it starts, and registers it for language changes.</summary>
public sealed class LocaleInfo : Behaviour
{
    private Label? _tmp;
    private string _localeKey = string.Empty;

    public Label? TMP { get => _tmp; set => _tmp = value; }
    public string LocaleKey { get => _localeKey; set => _localeKey = value ?? string.Empty; }

    /// <summary>Adds the component to the label's object with the key.</summary>
    public static LocaleInfo Attach(Label label, string key)
    {
        LocaleInfo info = label.GameObject.AddComponent<LocaleInfo>();
        info._tmp = label;
        info._localeKey = key;
        return info;
    }

    protected override void Start()
    {
        if (_tmp is null || string.IsNullOrEmpty(_localeKey)) return;
        LocaleHelper.Localize(_tmp, _localeKey, Array.Empty<object>());
    }
}
