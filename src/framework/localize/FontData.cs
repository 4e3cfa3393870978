using Engine.UI;
using Quillmark.Statics;

namespace Quillmark.Localize;

/// <summary>
/// A named text style of a language's font (what a label asks for by key): the face, the outline and
/// the size and spacing adjustments that make the language's script read well at the designed sizes.
/// </summary>
public sealed class FontMaterial
{
    /// <summary>Font resource path of this style's face; empty uses the font data's font.</summary>
    public string _face = string.Empty;
    /// <summary>Outline width in reference pixels; 0 keeps the label's own (none when it has none).</summary>
    public float _outlineWidth;
    /// <summary>Outline colour as #RRGGBB or #RRGGBBAA; empty keeps the label's own.</summary>
    public string _outlineColor = string.Empty;
    /// <summary>Multiplies the label's designed sizes (full-width scripts look larger at equal size).</summary>
    public float _sizeScale = 1f;
    /// <summary>Line advance as a multiple of the size; 0 keeps the label's own.</summary>
    public float _lineSpacing;
    public float _characterSpacing;
}

/// <summary>The packaged font data of one language: its font and its named text styles.</summary>
public sealed class FontData
{
    public sealed class MaterialData
    {
        public string Key = string.Empty;
        public FontMaterial? Material;
    }

    public ELanguage _language = ELanguage.English;
    /// <summary>Font resource path of the labels' font, for example "fonts/NanumSquareRoundB".</summary>
    public string _FontAsset = Font.DefaultPath;
    public List<MaterialData?>? _materialDataList = new();

    public ELanguage Language => _language;
    public Font FontAsset => Font.Load(_FontAsset);
    public IReadOnlyList<MaterialData?>? MaterialDataList => _materialDataList;

    /// <summary>What labels use when no font data can be loaded at all: the default font, one plain style.</summary>
    internal static FontData BuiltInEnglish() => new()
    {
        _language = ELanguage.English,
        _FontAsset = Font.DefaultPath,
        _materialDataList = new() { new MaterialData { Key = "Default", Material = new FontMaterial() } },
    };
}
