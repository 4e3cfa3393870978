using Engine;
using Engine.Json;
using Engine.UI;
using Quillmark.UI;

namespace Quillmark.Util.STM;

/// <summary>The toast's settings asset "Quillmark/SimpleToastMessageSettings".</summary>
public sealed class SimpleToastMessageSettings
{
    /// <summary>A code-drawn sprite by name (see <see cref="UiSpriteNames"/>); empty keeps the template's picture.</summary>
    [SerializeField] private string _bgSprite = string.Empty;
    [SerializeField] private Color _bgColor = new(0f, 0f, 0f, 0.5f);
    [SerializeField] private Vector2 _posOffset = Vector2.Zero;
    /// <summary>Resource path of the text font; empty for none.</summary>
    [SerializeField] private string _fontAsset = string.Empty;
    [SerializeField] private FontMaterial? _fontMaterial = null;
    [SerializeField] private int _sortingOrder = 20;

    public Sprite? BgSprite => UiSpriteNames.Resolve(_bgSprite);
    public Color BgColor => _bgColor;
    public Vector2 PositionOffset => _posOffset;
    public Font? FontAsset => string.IsNullOrWhiteSpace(_fontAsset) ? null : Font.Load(_fontAsset);
    public FontMaterial? FontMaterial => _fontMaterial;
    public int SortingOrder => _sortingOrder;
}
