using Engine;
using Engine.UI;
using Quillmark.Statics;

namespace Quillmark.Localize;

/// <summary>
/// Keeps its label in the current language's font and in the named text style it asks for.
/// The label's designed sizes are remembered the first time a style is applied, so styles scale
/// from them and never compound.
/// </summary>
public sealed class FontChangeListener : Behaviour
{
    private bool _canChangeFont = true;
    private Label? _tmp;
    private string _materialKey = string.Empty;
    private ELanguage _currentLanguage = ELanguage.English;
    private bool _registeredOnChangeListener;

    private bool _hasDesign;
    private float _designSize, _designMin, _designMax, _designLineSpacing, _designCharSpacing, _designOutlineWidth;
    private Color _designOutlineColor;

    public bool CanChangeFont { get => _canChangeFont; set => _canChangeFont = value; }
    public Label? TMP { get => _tmp; set => _tmp = value; }
    public string MaterialKey { get => _materialKey; set => _materialKey = value ?? string.Empty; }
    public ELanguage CurrentLanguage { get => _currentLanguage; set => _currentLanguage = value; }
    public bool IsRegistered => _registeredOnChangeListener;

    /// <summary>Adds the component to the label's object with the style key.</summary>
    public static FontChangeListener Attach(Label label, string materialKey)
    {
        FontChangeListener l = label.GameObject.AddComponent<FontChangeListener>();
        l._tmp = label;
        l._materialKey = materialKey;
        return l;
    }

    protected override void Start()
    {
        if (!_canChangeFont) return;
        FontManager manager = FontManager.Instance;
        if (manager.CurrentLanguage != _currentLanguage) manager.ApplyFont(this);
        if (_registeredOnChangeListener) return;
        manager.RegisterListener(this);
        _registeredOnChangeListener = true;
    }

    protected override void OnDestroy()
    {
        if (!_registeredOnChangeListener) return;
        if (FontManager.HasInstance) FontManager.Instance.UnregisterListener(this);
        _registeredOnChangeListener = false;
    }

    internal void MarkApplied(ELanguage language) => _currentLanguage = language;

    internal void ApplyMaterial(FontMaterial material, Font dataFont)
    {
        if (_tmp is null) return;
        if (!_hasDesign)
        {
            _hasDesign = true;
            _designSize = _tmp.FontSize;
            _designMin = _tmp.MinSize;
            _designMax = _tmp.MaxSize;
            _designLineSpacing = _tmp.LineSpacing;
            _designCharSpacing = _tmp.CharacterSpacing;
            _designOutlineColor = _tmp.OutlineColor;
            _designOutlineWidth = _tmp.OutlineWidth;
        }
        _tmp.Font = string.IsNullOrWhiteSpace(material._face) ? dataFont : Font.Load(material._face);
        float scale = material._sizeScale > 0f ? material._sizeScale : 1f;
        _tmp.FontSize = _designSize * scale;
        _tmp.MinSize = _designMin * scale;
        _tmp.MaxSize = _designMax * scale;
        _tmp.LineSpacing = material._lineSpacing > 0f ? material._lineSpacing : _designLineSpacing;
        _tmp.CharacterSpacing = _designCharSpacing + material._characterSpacing;
        // A style without an outline of its own keeps the one the label was designed with: the plain
        // style must not strip the outline that keeps a lobby text readable on the pale field.
        _tmp.OutlineWidth = material._outlineWidth > 0f ? material._outlineWidth : _designOutlineWidth;
        _tmp.OutlineColor = !string.IsNullOrEmpty(material._outlineColor) && Color.TryParseHtml(material._outlineColor, out Color c)
            ? c
            : _designOutlineColor;
    }
}
